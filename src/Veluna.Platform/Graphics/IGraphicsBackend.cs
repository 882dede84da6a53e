using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.Graphics;

/// <summary>
/// The drawing calls the platform needs. 2D coordinates are screen pixels with y up from the bottom-left corner;
/// texture source rectangles are texels with rows counted from the top of the image. 3D uses the transform axes
/// (x right, y up, z forward). All calls are made on the main thread, between <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/> for the draw calls.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>Drawable width in pixels.</summary>
    int Width { get; }

    int Height { get; }

    void BeginFrame(Color clear);

    /// <summary>Presents the frame (a pending <see cref="CaptureFrame"/> is written first).</summary>
    void EndFrame();

    /// <summary>Creates a texture from tightly packed RGBA8 rows, top row first.</summary>
    Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Bilinear);

    /// <summary>Loads an image file (PNG among others) as a texture; null when it cannot be read.</summary>
    Texture? LoadTexture(string path, TextureFilter filter = TextureFilter.Bilinear);

    /// <summary>Replaces a region of a texture with tightly packed RGBA8 rows.</summary>
    void UpdateTexture(Texture texture, RectInt region, ReadOnlySpan<byte> rgba);

    void DestroyTexture(Texture texture);

    RenderTexture CreateRenderTexture(int width, int height);

    /// <summary>Redirects drawing into <paramref name="target"/> until <see cref="EndRenderTarget"/>; y up within it too.</summary>
    void BeginRenderTarget(RenderTexture target);

    void EndRenderTarget();

    void DrawRect(Rect rect, Color color);

    /// <summary>Draws a quad with per-corner positions, texture coordinates and colours; no texture means plain colour.</summary>
    void DrawQuad(Texture? texture, in Quad quad);

    /// <summary>Draws <paramref name="source"/> texels of <paramref name="texture"/> into <paramref name="dest"/>, tinted.</summary>
    void DrawTexture(Texture texture, Rect dest, Rect source, Color tint);

    /// <summary>
    /// Draws further 2D quads and textures desaturated (texels included) until switched off; false when the backend
    /// cannot, and callers then grey the vertex colours themselves.
    /// </summary>
    bool SetGreyscale(bool on) => false;

    /// <summary>
    /// Fades further 2D drawing out beyond <paramref name="rect"/> (rounded by <paramref name="cornerRadius"/>, over
    /// <paramref name="softness"/> pixels) until popped; false when the backend cannot (callers then clip hard).
    /// </summary>
    bool PushSoftClip(Rect rect, float cornerRadius, float softness) => false;

    void PopSoftClip() { }

    /// <summary>
    /// Mixes into further 2D quads, by <paramref name="blend"/>, the backdrop texture at the same screen position
    /// (a blurred picture of what lies behind); null switches it off. False when the backend cannot.
    /// </summary>
    bool SetBackdrop(Texture? backdrop, float blend) => false;

    /// <summary>Clips further 2D drawing to the intersection of <paramref name="rect"/> with the current clip.</summary>
    void PushScissor(Rect rect);

    void PopScissor();

    /// <summary>Text in the backend's built-in font (ASCII only); <paramref name="position"/> is the top-left corner in y-up space.</summary>
    void DrawDebugText(string text, Vector2 position, float size, Color color);

    Vector2 MeasureDebugText(string text, float size);

    void Begin3D(in CameraView camera);

    void End3D();

    /// <summary>The light for flat-shaded 3D: a direction the light travels along, its colour and an ambient term.</summary>
    void SetLight(Vector3 direction, Color color, Color ambient);

    /// <summary>A unit cube centred on the origin, placed by <paramref name="model"/> (row-vector convention), lit.</summary>
    void DrawCube(in Matrix4x4 model, Color color);

    void DrawLine3D(Vector3 from, Vector3 to, Color color);

    /// <summary>
    /// Draws one camera's picture of the world into <see cref="SceneView.Target"/> (the screen when null): the clear,
    /// the sky, the sun's shadow map from the casters among <paramref name="items"/>, then the opaque items and the
    /// blended ones far to near.
    /// </summary>
    void DrawScene(in SceneView view, ReadOnlySpan<DrawItem> items);

    /// <summary>Replaces <paramref name="destination"/> (the screen when null) with <paramref name="source"/> drawn through a program, stretched to fit.</summary>
    void Blit(Texture source, RenderTexture? destination, BlitProgram program, in BlitUniforms uniforms);

    /// <summary>Writes the current frame as a PNG when it is presented; <see cref="CaptureError"/> tells how that went.</summary>
    void CaptureFrame(string pngPath);

    /// <summary>Why the last frame asked for was not written; null when it was, or when none was asked for.</summary>
    string? CaptureError { get; }
}

public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>A GPU texture known by a backend id.</summary>
public class Texture
{
    internal Texture(int id, int width, int height)
    {
        Id = id;
        Width = width;
        Height = height;
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"Texture#{Id} {Width}x{Height}";

    /// <summary>For backends outside this assembly.</summary>
    public static Texture Create(int id, int width, int height) => new(id, width, height);
}

/// <summary>A texture that can be drawn into.</summary>
public sealed class RenderTexture : Texture
{
    internal RenderTexture(int id, int width, int height) : base(id, width, height) { }

    public static new RenderTexture Create(int id, int width, int height) => new(id, width, height);
}

/// <summary>
/// Four corners in order bottom-left, bottom-right, top-right, top-left (y-up screen pixels), with texture
/// coordinates in [0, 1] (v counted from the top of the texture) and colours.
/// </summary>
public struct Quad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color C0, C1, C2, C3;

    public static Quad FromRect(Rect r, Color color) => FromRect(r, new Rect(0, 0, 1, 1), color);

    /// <summary>A rectangle mapped to normalised texture coordinates <paramref name="uv"/> (x, y from the top-left, width, height).</summary>
    public static Quad FromRect(Rect r, Rect uv, Color color) => new()
    {
        P0 = new(r.XMin, r.YMin),
        P1 = new(r.XMax, r.YMin),
        P2 = new(r.XMax, r.YMax),
        P3 = new(r.XMin, r.YMax),
        Uv0 = new(uv.XMin, uv.YMax),
        Uv1 = new(uv.XMax, uv.YMax),
        Uv2 = new(uv.XMax, uv.YMin),
        Uv3 = new(uv.XMin, uv.YMin),
        C0 = color,
        C1 = color,
        C2 = color,
        C3 = color,
    };
}

/// <summary>A 3D viewpoint for <see cref="IGraphicsBackend.Begin3D"/>.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfViewDegrees = 60f, bool Orthographic = false);
