using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;

namespace Veluna.Platform.UI;

/// <summary>A texture the UI can draw; the renderer that made it owns <see cref="Handle"/>.</summary>
public sealed class UITexture(int width, int height, object? handle = null)
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GlyphAtlasPage, UITexture> s_atlas = new();

    /// <summary>The texture standing for a glyph atlas page; renderers upload the page again when its version moves.</summary>
    public static UITexture ForAtlas(GlyphAtlasPage page) =>
        s_atlas.GetValue(page, static p => new UITexture(p.Size, p.Size) { AtlasPage = p });

    public GlyphAtlasPage? AtlasPage { get; private init; }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Graphics.Texture, UITexture> s_wrapped = new();

    /// <summary>The one UI texture standing for a backend texture (a render texture, a blurred picture).</summary>
    public static UITexture ForTexture(Graphics.Texture texture) =>
        s_wrapped.GetValue(texture, static t => new UITexture(t.Width, t.Height, t));

    public int Width { get; } = width;
    public int Height { get; } = height;
    public object? Handle { get; set; } = handle;
}

/// <summary>A region of a texture with a pivot and 9-slice borders (left, bottom, right, top in texels).</summary>
public sealed class Sprite(UITexture texture, Rect rect, Vector2 pivot, Vector4 border = default)
{
    public UITexture Texture { get; } = texture;
    /// <summary>Texel rect, rows from the top of the texture.</summary>
    public Rect Rect { get; } = rect;
    public Vector2 Pivot { get; } = pivot;
    public Vector4 Border { get; } = border;

    public static Sprite Whole(UITexture texture, Vector4 border = default) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), border);
}

public enum UIMaterial : byte { Default, Greyscale }

public struct UIVertex
{
    public Vector2 Position;
    public Vector2 UV;
    public Color Color;

    public UIVertex(Vector2 position, Vector2 uv, Color color) { Position = position; UV = uv; Color = color; }
}

/// <summary>Quads (four vertices each: bottom-left, top-left, top-right, bottom-right) with one texture per quad.</summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> Vertices = [];
    public readonly List<UITexture?> Textures = [];

    public int QuadCount => Textures.Count;

    public void Clear() { Vertices.Clear(); Textures.Clear(); }

    public void AddQuad(UITexture? texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
        => AddQuad(texture, min, max, uvMin, uvMax, color, color, color, color);

    /// <summary>UVs have v down (row 0 at the top of the texture).</summary>
    public void AddQuad(UITexture? texture, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color bl, Color tl, Color tr, Color br)
    {
        Vertices.Add(new UIVertex(min, new Vector2(uvMin.X, uvMax.Y), bl));
        Vertices.Add(new UIVertex(new Vector2(min.X, max.Y), uvMin, tl));
        Vertices.Add(new UIVertex(max, new Vector2(uvMax.X, uvMin.Y), tr));
        Vertices.Add(new UIVertex(new Vector2(max.X, min.Y), uvMax, br));
        Textures.Add(texture);
    }
}

/// <summary>Changes a graphic's local mesh after it is built (mirroring, gradients, effects).</summary>
public interface IMeshModifier
{
    void ModifyMesh(Graphic graphic, UIMesh mesh);
}

/// <summary>What the UI draws through: textured quads in screen space (y up) and a clip stack.</summary>
public interface IUIRenderer
{
    /// <summary>Screen size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Draws quads of world-space vertices; <paramref name="alpha"/> multiplies every vertex's alpha.</summary>
    void DrawQuads(ReadOnlySpan<UIVertex> vertices, IReadOnlyList<UITexture?> textures, int firstQuad, int quadCount, UIMaterial material, float alpha);

    void PushClip(Rect screenRect);
    void PopClip();

    /// <summary>Fades further drawing out beyond a rounded rect; false when the renderer cannot (the caller clips hard instead).</summary>
    bool PushSoftClip(Rect screenRect, float cornerRadius, float softness) => false;

    void PopSoftClip() { }

    /// <summary>Mixes a backdrop texture, at the same screen position, into further quads; null switches it off.</summary>
    void SetBackdrop(UITexture? backdrop, float blend) { }
}

/// <summary>A renderer that draws nothing and counts what it was given; for headless runs and tests.</summary>
public sealed class HeadlessUIRenderer : IUIRenderer
{
    public Vector2 ScreenSize { get; set; } = new(540, 960);
    public int QuadCount { get; private set; }
    public int DrawCalls { get; private set; }
    public int ClipDepth { get; private set; }

    public void ResetCounters() { QuadCount = 0; DrawCalls = 0; }

    public void DrawQuads(ReadOnlySpan<UIVertex> vertices, IReadOnlyList<UITexture?> textures, int firstQuad, int quadCount, UIMaterial material, float alpha)
    {
        QuadCount += quadCount;
        DrawCalls++;
    }

    public void PushClip(Rect screenRect) => ClipDepth++;
    public void PopClip() => ClipDepth--;

    public int SoftClipDepth { get; private set; }
    public UITexture? Backdrop { get; private set; }
    public int BackdropDraws { get; private set; }

    public bool PushSoftClip(Rect screenRect, float cornerRadius, float softness)
    {
        SoftClipDepth++;
        return true;
    }

    public void PopSoftClip() => SoftClipDepth--;

    public void SetBackdrop(UITexture? backdrop, float blend)
    {
        Backdrop = backdrop;
        if (backdrop is not null) BackdropDraws++;
    }
}
