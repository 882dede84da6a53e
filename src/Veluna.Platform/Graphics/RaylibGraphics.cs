/*
 * Renders through Raylib and its lower-level Rlgl calls, keeping handles to the GPU textures and
 * render targets it creates. The 2D calls turn y-up positions into y-down ones with Height, which
 * follows the bound render target. Grey, soft clip and backdrop are state: each setter stores its
 * value and calls ApplyUiProgram, which flushes the pending batch and picks one of eight shader
 * variants. 3D drawing sits between Begin3D and End3D, and DrawCube lights its faces on the CPU
 * from the values left by SetLight. EndFrame unwinds leftover state, then writes a requested
 * capture before presenting.
 */
using System.Numerics;
using Raylib_cs;
using Veluna.Platform.Core;
using Color = Veluna.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Veluna.Platform.Graphics;

/// <summary>
/// Draws through Raylib. The only place where y-up layout coordinates become Raylib's y-down ones. 3D is drawn with
/// our own left-handed view and projection matrices (x right, y up, z forward), so no coordinate is flipped.
/// </summary>
public sealed unsafe partial class RaylibGraphics : IGraphicsBackend
{
    /// <summary>
    /// Keyed by the GPU texture id. It also holds the colour texture of each render target, so Get
    /// serves both kinds.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _textures = new();
    /// <summary>
    /// The full render target under the id of its colour texture, needed for binding it and for
    /// freeing it.
    /// </summary>
    private readonly Dictionary<int, RenderTexture2D> _targets = new();
    /// <summary>
    /// Rectangles in y-up pixels, each already intersected with the ones below it; ApplyScissor
    /// converts them on use.
    /// </summary>
    private readonly Stack<Rect> _scissors = new();
    private RenderTexture? _target;
    /// <summary>
    /// The path waiting for EndFrame, or null when no capture is pending.
    /// </summary>
    private string? _capture;
    /// <summary>
    /// This and the next two fields are set by Begin3D and read by DrawCube to decide which faces
    /// point at the viewer.
    /// </summary>
    private Vector3 _eye;
    private Vector3 _viewDir = Vector3.UnitZ;
    private bool _orthographic;
    /// <summary>
    /// Kept at unit length, because DrawCube uses its dot product with a normal directly as
    /// brightness.
    /// </summary>
    private Vector3 _lightDir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
    private Color _lightColor = Color.White;
    private Color _ambient = new(0.25f, 0.25f, 0.3f);
    // The interface program with each effect built in or left out (UiGrey | UiClip | UiBackdrop): the
    // rasteriser runs every branch of a program, so an effect that is off costs nothing only when absent.
    private const int UiGrey = 1, UiClip = 2, UiBackdrop = 4;
    /// <summary>
    /// Indexed by the flags or-ed together: grey with clip is 1 | 2 = 3, and index 0 is the variant
    /// with no effect.
    /// </summary>
    private readonly Shader[] _uiShaders = new Shader[8];
    private bool _uiReady;
    /// <summary>
    /// Set when any variant fails to build. It is not reset, so later requests answer false without
    /// compiling again.
    /// </summary>
    private bool _uiFailed;
    /// <summary>
    /// The variant Raylib is now drawing with, or -1 for its own default shader. It keeps the
    /// BeginShaderMode and EndShaderMode calls paired.
    /// </summary>
    private int _uiActive = -1;
    private bool _grey;
    private readonly Stack<(Rect Rect, float Radius, float Softness)> _softClips = new();
    private Texture? _backdrop;
    private float _backdropBlend;

    // Raylib's default vertex stage feeds these inputs. One program for the interface's effects: greying, a soft
    // rounded clip (in window pixels, origin bottom left) and a backdrop texture seen through the quad.
    private const string UiFragment = """

        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 clipRect;
        uniform vec2 clipShape;
        uniform int backdropBottomUp;
        uniform float backdropBlend;
        uniform vec2 targetSize;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifdef BACKDROP
            {
                vec2 uv = gl_FragCoord.xy / targetSize;
                if (backdropBottomUp == 0) uv.y = 1.0 - uv.y;
                vec3 b = texture(texture1, uv).rgb * fragColor.rgb;
                c.rgb = mix(c.rgb, b, backdropBlend);
            }
        #endif
        #ifdef GREY
            {
                float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = vec3(y);
            }
        #endif
        #ifdef CLIP
            {
                vec2 centre = (clipRect.xy + clipRect.zw) * 0.5;
                vec2 halfSize = (clipRect.zw - clipRect.xy) * 0.5;
                float r = min(clipShape.x, min(halfSize.x, halfSize.y));
                vec2 q = abs(gl_FragCoord.xy - centre) - (halfSize - vec2(r));
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
                c.a *= 1.0 - smoothstep(-max(clipShape.y, 0.5), 0.0, d);
            }
        #endif
            finalColor = c;
        }
        """;

    /// <summary>
    /// Follows the bound render target, so layout and the y flips below work on the surface being
    /// drawn to.
    /// </summary>
    public int Width => _target?.Width ?? Raylib.GetScreenWidth();

    public int Height => _target?.Height ?? Raylib.GetScreenHeight();

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToR(clear));
    }

    public void EndFrame()
    {
        // The effects are cleared first and then applied, which flushes what was batched under
        // them and returns to Raylib's default shader for the next frame.
        _grey = false;
        _softClips.Clear();
        _backdrop = null;
        ApplyUiProgram();
        while (_scissors.Count > 0) PopScissor();
        // The target has to be left before the read-back, which takes its pixels from the screen.
        if (_target is not null) EndRenderTarget();
        if (_capture is { } path)
        {
            // Cleared before the work starts, so one request is tried once, even if saving fails.
            _capture = null;
            // Draw calls are batched; flush them so the read-back sees the whole frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // A relative path was resolved only to create its folder; the export gets the path
                // as given.
                CaptureError = Raylib.ExportImage(image, path) ? null : "the image could not be saved there";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // File errors become a message and don't leave the method, so the frame still
                // reaches EndDrawing.
                CaptureError = e.Message;
            }
            finally
            {
                // The screen image is unmanaged memory, so it is released whether or not the
                // export worked.
                Raylib.UnloadImage(image);
            }
        }
        Raylib.EndDrawing();
    }

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Expected width * height * 4 bytes.", nameof(rgba));
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            // The image merely points at the caller's pinned bytes. The upload finishes inside the
            // fixed block, and the image must not be unloaded, since Raylib does not own that
            // memory.
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        return Register(tex, filter);
    }

    public Texture? LoadTexture(string path, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (!File.Exists(path)) return null;
        var tex = Raylib.LoadTexture(path);
        // Raylib reports a failed load as id 0. It is turned into null here, before Register,
        // which would throw on it.
        return tex.Id == 0 ? null : Register(tex, filter);
    }

    /// <summary>
    /// Shared end of creating and loading: sets the filter and stores the handle under the GPU id,
    /// which becomes the public id.
    /// </summary>
    private Texture Register(Texture2D tex, TextureFilter filter)
    {
        if (tex.Id == 0) throw new InvalidOperationException("The texture could not be created.");
        Raylib.SetTextureFilter(tex, filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        var t = Texture.Create((int)tex.Id, tex.Width, tex.Height);
        _textures[t.Id] = tex;
        return t;
    }

    public void UpdateTexture(Texture texture, RectInt region, ReadOnlySpan<byte> rgba)
    {
        var tex = Get(texture);
        // Checked here because the upload goes to native code with the region as given. The next
        // check makes sure the span holds four bytes for each texel of that region.
        if (region.X < 0 || region.Y < 0 || region.X + region.Width > texture.Width || region.Y + region.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(region));
        if (rgba.Length != region.Width * region.Height * 4) throw new ArgumentException("Expected width * height * 4 bytes.", nameof(rgba));
        Raylib.UpdateTextureRec(tex, new Rectangle(region.X, region.Y, region.Width, region.Height), rgba);
    }

    public void DestroyTexture(Texture texture)
    {
        if (texture.IsDestroyed) return;
        texture.IsDestroyed = true;
        // Render targets are tried first: UnloadRenderTexture frees the colour texture as well, so
        // that texture is only removed from the map and not unloaded a second time.
        if (_targets.Remove(texture.Id, out var rt))
        {
            _textures.Remove(texture.Id);
            Raylib.UnloadRenderTexture(rt);
        }
        else if (_textures.Remove(texture.Id, out var tex))
        {
            Raylib.UnloadTexture(tex);
        }
    }

    public RenderTexture CreateRenderTexture(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) throw new InvalidOperationException("The render texture could not be created.");
        Raylib.SetTextureFilter(rt.Texture, Raylib_cs.TextureFilter.Bilinear);
        // Filters reaching past an edge (the blurs) take the edge's own texels, not the far side's.
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        // The public id is the colour texture's and not the framebuffer's, so the result can be
        // drawn like any other texture.
        var t = RenderTexture.Create((int)rt.Texture.Id, width, height);
        _targets[t.Id] = rt;
        _textures[t.Id] = rt.Texture;
        return t;
    }

    public void BeginRenderTarget(RenderTexture target)
    {
        // Raylib's EndTextureMode goes back to the screen, not to an outer target, so a nested
        // target would lose its parent.
        if (_target is not null) throw new InvalidOperationException("Render targets do not nest.");
        if (!_targets.TryGetValue(target.Id, out var rt)) throw new ObjectDisposedException(target.ToString());
        Raylib.BeginTextureMode(rt);
        // Set only after binding succeeded. From here Width and Height give the target's size.
        _target = target;
    }

    public void EndRenderTarget()
    {
        if (_target is null) return;
        Raylib.EndTextureMode();
        _target = null;
    }

    /// <summary>
    /// The top edge in y-down space is Height minus YMax: with height 600, a rectangle from y 10 to
    /// 30 starts at 570.
    /// </summary>
    public void DrawRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, Height - rect.YMax, rect.Width, rect.Height), ToR(color));

    public void DrawQuad(Texture? texture, in Quad q)
    {
        var h = Height;
        // With no texture, the default one is bound; it is plain white, so the vertex colours come
        // out unchanged.
        var id = texture is null ? Rlgl.GetTextureIdDefault() : Get(texture).Id;
        // Render textures are stored bottom row first, while the quad's v counts from the top, so
        // v is mirrored for them.
        var flipV = texture is RenderTexture;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        // Counter-clockwise on a y-down screen: top-left, bottom-left, bottom-right, top-right.
        Vertex(q.P3, q.Uv3, q.C3, h, flipV);
        Vertex(q.P0, q.Uv0, q.C0, h, flipV);
        Vertex(q.P1, q.Uv1, q.C1, h, flipV);
        Vertex(q.P2, q.Uv2, q.C2, h, flipV);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Colour and texture coordinate go before the position, because Rlgl attaches the current ones
    /// when the position is submitted. With h 600, y 100 becomes 500; a mirrored v of 0.25 becomes
    /// 0.75.
    /// </summary>
    private static void Vertex(Vector2 p, Vector2 uv, Color c, int h, bool flipV)
    {
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.TexCoord2f(uv.X, flipV ? 1 - uv.Y : uv.Y);
        Rlgl.Vertex2f(p.X, h - p.Y);
    }

    /// <summary>
    /// For a render texture 100 high, source rows 10 to 30 from the top lie at 70 to 90 in storage,
    /// so the source becomes y 70 with height -20; Raylib takes the negative height as a vertical
    /// flip.
    /// </summary>
    public void DrawTexture(Texture texture, Rect dest, Rect source, Color tint)
    {
        var tex = Get(texture);
        var src = new Rectangle(source.X, source.Y, source.Width, source.Height);
        // Render textures are stored bottom row first.
        if (texture is RenderTexture) src = new Rectangle(source.X, texture.Height - source.YMax, source.Width, -source.Height);
        Raylib.DrawTexturePro(tex, src, new Rectangle(dest.X, Height - dest.YMax, dest.Width, dest.Height), Vector2.Zero, 0, ToR(tint));
    }

    public bool SetGreyscale(bool on)
    {
        // An unchanged value returns early, because ApplyUiProgram would otherwise break the batch
        // for nothing.
        if (on == _grey) return true;
        if (on && !EnsureUiShader()) return false;
        _grey = on;
        ApplyUiProgram();
        return true;
    }

    /// <summary>
    /// On false nothing is pushed. As a shader failure is permanent, the stack then stays empty and
    /// a matching PopSoftClip does nothing.
    /// </summary>
    public bool PushSoftClip(Rect rect, float cornerRadius, float softness)
    {
        if (!EnsureUiShader()) return false;
        _softClips.Push((rect, cornerRadius, softness));
        ApplyUiProgram();
        return true;
    }

    public void PopSoftClip()
    {
        if (_softClips.Count == 0) return;
        _softClips.Pop();
        ApplyUiProgram();
    }

    public bool SetBackdrop(Texture? backdrop, float blend)
    {
        // Only switching a backdrop on needs the shaders, so null is accepted even where they
        // failed to build.
        if (backdrop is not null && !EnsureUiShader()) return false;
        if (ReferenceEquals(backdrop, _backdrop) && blend == _backdropBlend) return true;
        _backdrop = backdrop;
        _backdropBlend = blend;
        ApplyUiProgram();
        return true;
    }

    /// <summary>
    /// Builds all eight variants on the first request for an effect, so an interface that uses none
    /// pays nothing. It is all or nothing: a single failure turns the effects off for this
    /// instance.
    /// </summary>
    private bool EnsureUiShader()
    {
        if (_uiReady) return true;
        if (_uiFailed) return false;
        for (var v = 0; v < _uiShaders.Length; v++)
        {
            // GLSL wants the version line first, so the defines follow it. The shader text opens
            // with an empty line, which ends the last define.
            var shader = LoadFragmentProgram("#version 330" + ((v & UiGrey) != 0 ? "\n#define GREY" : "") + ((v & UiClip) != 0 ? "\n#define CLIP" : "")
                + ((v & UiBackdrop) != 0 ? "\n#define BACKDROP" : "") + UiFragment);
            // Raylib can hand back its default shader when compiling fails, so that id counts as a
            // failure too.
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                _uiFailed = true;
                return false;
            }
            _uiShaders[v] = shader;
        }
        _uiReady = true;
        return true;
    }

    /// <summary>Flushes what was drawn under the old state, then switches the interface program on or off with the new uniforms.</summary>
    private void ApplyUiProgram()
    {
        Rlgl.DrawRenderBatchActive();
        // A backdrop destroyed while still set is no longer in the map and is treated as off,
        // which keeps the lookup further down from failing.
        var backdropOn = _backdrop is not null && _textures.ContainsKey(_backdrop.Id);
        // Grey with a backdrop gives 1 | 4 = 5, for example. Only the top soft clip takes part, so
        // nested ones replace and do not combine.
        var variant = (_grey ? UiGrey : 0) | (_softClips.Count > 0 ? UiClip : 0) | (backdropOn ? UiBackdrop : 0);
        if (variant == 0 || !_uiReady)
        {
            if (_uiActive >= 0) Raylib.EndShaderMode();
            _uiActive = -1;
            // Unit 1 is emptied so the old backdrop does not stay bound, then unit 0 is made
            // active again, where Raylib binds its own textures.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
            return;
        }
        var s = _uiShaders[variant];
        if (_softClips.Count > 0)
        {
            var (r, radius, soft) = _softClips.Peek();
            // Left in y-up pixels without a flip, because gl_FragCoord also counts from the bottom
            // left.
            var rect = new Vector4(r.XMin, r.YMin, r.XMax, r.YMax);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "clipRect"), &rect, ShaderUniformDataType.Vec4);
            var shape = new Vector2(radius, soft);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "clipShape"), &shape, ShaderUniformDataType.Vec2);
        }
        // When just the values changed, the same shader stays on; the flush at the top has already
        // drawn the earlier geometry with the old values.
        if (_uiActive != variant)
        {
            if (_uiActive >= 0) Raylib.EndShaderMode();
            Raylib.BeginShaderMode(s);
            _uiActive = variant;
        }
        if (!backdropOn)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        else
        {
            // The shader divides the pixel position by this size to find the matching point of the
            // backdrop.
            var size = new Vector2(Width, Height);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "targetSize"), &size, ShaderUniformDataType.Vec2);
            // A render texture's first row is its bottom one, as in gl_FragCoord; other textures
            // start at the top, so the shader flips v for them.
            var bottomUp = _backdrop is RenderTexture ? 1 : 0;
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "backdropBottomUp"), &bottomUp, ShaderUniformDataType.Int);
            var blend = Math.Clamp(_backdropBlend, 0, 1);
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "backdropBlend"), &blend, ShaderUniformDataType.Float);
            // A sampler uniform takes the number of the texture unit, not the texture id.
            var unit = 1;
            Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "texture1"), &unit, ShaderUniformDataType.Sampler2D);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_textures[_backdrop!.Id].Id);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    public void PushScissor(Rect rect)
    {
        // A nested clip is cut to the one around it, so a child cannot draw outside its parent.
        var r = _scissors.Count > 0 ? _scissors.Peek().Intersect(rect) : rect;
        _scissors.Push(r);
        ApplyScissor(r);
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) throw new InvalidOperationException("PopScissor without PushScissor.");
        _scissors.Pop();
        // Raylib holds a single scissor rectangle, so ending it removes clipping altogether and
        // the outer one has to be set again.
        Raylib.EndScissorMode();
        if (_scissors.Count > 0) ApplyScissor(_scissors.Peek());
    }

    /// <summary>
    /// Rounds outward so partly covered pixels stay visible: x from 10.2 to 20.5 becomes 10 to 21,
    /// a width of 11. An empty intersection can give a negative size, which is raised to 0.
    /// </summary>
    private void ApplyScissor(Rect r)
    {
        var x0 = (int)MathF.Floor(r.XMin);
        var x1 = (int)MathF.Ceiling(r.XMax);
        var top = (int)MathF.Floor(Height - r.YMax);
        var bottom = (int)MathF.Ceiling(Height - r.YMin);
        Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    public void DrawDebugText(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(position.X, Height - position.Y), size, size / 10f, ToR(color));

    /// <summary>
    /// Uses the same font and the same spacing of a tenth of the size as DrawDebugText; the two
    /// must change together or measured text will not match drawn text.
    /// </summary>
    public Vector2 MeasureDebugText(string text, float size) => Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);

    public void Begin3D(in CameraView camera)
    {
        _eye = camera.Position;
        // Position and target must differ, as a zero vector cannot be normalised.
        _viewDir = Vector3.Normalize(camera.Target - camera.Position);
        _orthographic = camera.Orthographic;
        var rotation = Core.Transform.LookRotation(_viewDir, camera.Up);
        var aspect = (float)Width / Math.Max(1, Height);
        // For an orthographic camera FieldOfViewDegrees acts as a size, not an angle: 10 at an
        // aspect of 2 passes 10 across and 5 up.
        var projection = camera.Orthographic
            ? Orthographic(camera.FieldOfViewDegrees * 0.5f * aspect, camera.FieldOfViewDegrees * 0.5f, 0.01f, 1000f)
            : Perspective(camera.FieldOfViewDegrees, aspect, 0.01f, 1000f);
        Begin3DMatrices(ViewMatrix(camera.Position, rotation), projection);
        // DrawCube picks the visible faces itself, so the winding of its triangles does not have
        // to suit the GPU's culling.
        Rlgl.DisableBackfaceCulling();
    }

    public void End3D()
    {
        // Culling is state at flush time, so flush while it is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    public void SetLight(Vector3 direction, Color color, Color ambient)
    {
        // A zero direction cannot be normalised, so the light then points straight down.
        _lightDir = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitY;
        _lightColor = color;
        _ambient = ambient;
    }

    /// <summary>
    /// The order must match the face numbers in FaceCorners, because DrawCube uses one index for
    /// both.
    /// </summary>
    private static readonly Vector3[] CubeNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    public void DrawCube(in Matrix4x4 model, Color color)
    {
        Span<Vector3> world = stackalloc Vector3[8];
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // Each bit of the index picks the side on one axis: 5 is binary 101, giving (0.5,
            // -0.5, 0.5).
            var local = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            world[i] = Vector3.Transform(local, model);
            corners[i] = world[i];
        }
        Rlgl.Begin(DrawMode.Triangles);
        for (var f = 0; f < 6; f++)
        {
            // Normalised after the transform, so scaling in the model does not brighten or darken
            // the face.
            var n = Vector3.Normalize(Vector3.TransformNormal(CubeNormals[f], model));
            FaceCorners(f, out var a, out var b, out var c, out var d);
            // Faces turned away are skipped, so a convex box needs no depth sorting.
            var toEye = _orthographic ? -_viewDir : _eye - (world[a] + world[c]) * 0.5f;
            // Corners a and c are diagonal, so their mean is the face's centre and the vector runs
            // from there to the eye. An edge-on face gives 0 and is skipped as well.
            if (Vector3.Dot(n, toEye) <= 0) continue;
            // Light straight down on an upward face gives 1; faces turned away from the light are
            // held at 0 and show the ambient term alone.
            var diffuse = MathF.Max(0, Vector3.Dot(n, -_lightDir));
            var shade = new Color(
                color.R * (_ambient.R + _lightColor.R * diffuse),
                color.G * (_ambient.G + _lightColor.G * diffuse),
                color.B * (_ambient.B + _lightColor.B * diffuse),
                color.A);
            Rlgl.Color4ub(shade.R8, shade.G8, shade.B8, shade.A8);
            // Two triangles share the diagonal from a to c and together cover the face.
            Tri(corners[a], corners[b], corners[c]);
            Tri(corners[a], corners[c], corners[d]);
        }
        Rlgl.End();
    }

    // Corner index bits: 1 = +x, 2 = +y, 4 = +z.
    private static void FaceCorners(int face, out int a, out int b, out int c, out int d)
    {
        (a, b, c, d) = face switch
        {
            0 => (1, 3, 7, 5),
            1 => (0, 4, 6, 2),
            2 => (2, 6, 7, 3),
            3 => (0, 1, 5, 4),
            4 => (4, 5, 7, 6),
            _ => (0, 2, 3, 1),
        };
    }

    /// <summary>
    /// Only submits vertices with the current colour, so it has to run between Rlgl.Begin and
    /// Rlgl.End.
    /// </summary>
    private static void Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
    }

    public void DrawLine3D(Vector3 from, Vector3 to, Color color) => Raylib.DrawLine3D(from, to, ToR(color));

    /// <summary>
    /// Just stores the request, and EndFrame does the work. A second call in the same frame
    /// replaces the first path, and the error from an earlier capture is cleared.
    /// </summary>
    public void CaptureFrame(string pngPath)
    {
        _capture = pngPath;
        CaptureError = null;
    }

    public string? CaptureError { get; private set; }

    /// <summary>
    /// The common gate for drawing and updating: a destroyed texture or an unknown id throws before
    /// any native call uses its handle.
    /// </summary>
    private Texture2D Get(Texture texture)
    {
        if (texture.IsDestroyed || !_textures.TryGetValue(texture.Id, out var tex)) throw new ObjectDisposedException(texture.ToString());
        return tex;
    }

    internal static RColor ToR(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
