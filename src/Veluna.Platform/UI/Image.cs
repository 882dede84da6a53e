/*
 * Builds the quads for a sprite, a plain colour or a whole texture shown in a rect. Property
 * setters only store a changed value and mark the vertices dirty; the base class calls
 * PopulateMesh when the mesh is next needed. For a sprite, that method works out texture
 * coordinates, mirrors them, fits the aspect ratio, then either hands over to Sliced or trims one
 * quad for a fill. The order matters, as each step works on the corners and coordinates left by
 * the one before.
 */
using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

public enum ImageType : byte { Simple, Sliced, Filled }
public enum FillMethod : byte { Horizontal, Vertical }

/// <summary>A sprite (or a plain colour when it has none) drawn in its rect: simple, 9-sliced or filled; optionally mirrored.</summary>
public class Image : Graphic
{
    Sprite? _sprite;
    ImageType _type;
    float _fill = 1f;
    FillMethod _fillMethod;
    bool _fillFromEnd;
    bool _flipX, _flipY;
    bool _preserveAspect;
    float _ppuMultiplier = 1f;

    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; SetVerticesDirty(); } } }
    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    /// <summary>
    /// Clamping comes before the comparison, so setting 1.5 on a full image causes no rebuild.
    /// </summary>
    public float FillAmount { get => _fill; set { value = Math.Clamp(value, 0f, 1f); if (_fill != value) { _fill = value; SetVerticesDirty(); } } }
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    /// <summary>Fills from the right (or top) instead of the left (or bottom).</summary>
    public bool FillFromEnd { get => _fillFromEnd; set { if (_fillFromEnd != value) { _fillFromEnd = value; SetVerticesDirty(); } } }
    public bool FlipX { get => _flipX; set { if (_flipX != value) { _flipX = value; SetVerticesDirty(); } } }
    public bool FlipY { get => _flipY; set { if (_flipY != value) { _flipY = value; SetVerticesDirty(); } } }
    /// <summary>Sliced borders are drawn at texel size divided by this (3 draws them a third as wide).</summary>
    public float PixelsPerUnitMultiplier { get => _ppuMultiplier; set { value = MathF.Max(0.01f, value); if (_ppuMultiplier != value) { _ppuMultiplier = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Sets the rect's size to the sprite's texel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        // With both anchors at one point the parent's size adds nothing, so SizeDelta alone is the
        // size.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = _sprite.Rect.Size;
    }

    protected override void PopulateMesh(UIMesh mesh, Rect rect)
    {
        var tex = _sprite?.Texture;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (_sprite is not null)
        {
            // Texel edges become texture fractions: a sprite from x 64 to 128 in a 256-wide
            // texture gets u 0.25 to 0.5.
            var ts = new Vector2(tex!.Width, tex.Height);
            uv0 = _sprite.Rect.Min / ts;
            uv1 = _sprite.Rect.Max / ts;
        }
        if (_flipX) (uv0.X, uv1.X) = (uv1.X, uv0.X);
        if (_flipY) (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
        var min = rect.Min;
        var max = rect.Max;
        if (_preserveAspect && _sprite is not null && _sprite.Rect.Height > 0 && rect.Height > 0)
        {
            var aspect = _sprite.Rect.Width / _sprite.Rect.Height;
            var c = rect.Center;
            var w = rect.Width;
            var h = rect.Height;
            // The side that is too long shrinks: a 200x100 sprite (aspect 2) becomes 200x100 in a
            // 300x100 rect and 100x50 in a 100x100 one, centred in both.
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            min = c - new Vector2(w, h) / 2;
            max = c + new Vector2(w, h) / 2;
        }

        if (_type == ImageType.Sliced && _sprite is not null && _sprite.Border != Vector4.Zero)
        {
            Sliced(mesh, tex!, min, max, uv0, uv1);
            return;
        }
        if (_type == ImageType.Filled)
        {
            // Without a quad, Render returns before the effects, so an empty fill casts no shadow
            // either.
            if (_fill <= 0f) return;
            if (_fillMethod == FillMethod.Horizontal)
            {
                // Size and texture range are cut by the same fraction, so the picture is
                // uncovered, not squeezed.
                var w = (max.X - min.X) * _fill;
                var du = (uv1.X - uv0.X) * _fill;
                if (_fillFromEnd) { min.X = max.X - w; uv0.X = uv1.X - du; }
                else { max.X = min.X + w; uv1.X = uv0.X + du; }
            }
            else
            {
                // v runs down the texture while y runs up.
                var h = (max.Y - min.Y) * _fill;
                var dv = (uv1.Y - uv0.Y) * _fill;
                // The edge the fill starts from keeps its v. With v 0 to 1 and a fill of 0.25, the
                // top shows 0 to 0.25 and the bottom 0.75 to 1.
                if (_fillFromEnd) { min.Y = max.Y - h; uv1.Y = uv0.Y + dv; }
                else { max.Y = min.Y + h; uv0.Y = uv1.Y - dv; }
            }
        }
        mesh.AddQuad(tex, min, max, uv0, uv1, Color);
    }

    void Sliced(UIMesh mesh, UITexture tex, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1)
    {
        var b = _sprite!.Border; // left, bottom, right, top
        var ts = new Vector2(tex.Width, tex.Height);
        var size = max - min;
        // Rect units per border texel; the setter's minimum of 0.01 keeps the division finite.
        var k = 1f / _ppuMultiplier;
        // Borders shrink together when the rect is smaller than both of them.
        var sx = (b.X + b.Z) * k > size.X && b.X + b.Z > 0 ? size.X / (b.X + b.Z) : k;
        // Borders of 20 and 20 at k 1 in a height of 30 give 0.75, so each takes 15 and the middle
        // row vanishes. Width is scaled separately.
        var sy = (b.Y + b.W) * k > size.Y && b.Y + b.W > 0 ? size.Y / (b.Y + b.W) : k;
        Span<float> xs = [min.X, min.X + b.X * sx, max.X - b.Z * sx, max.X];
        Span<float> ys = [min.Y, min.Y + b.Y * sy, max.Y - b.W * sy, max.Y];
        // The change in u per sprite texel, negative when mirrored. Borders keep their full texels
        // here, so a shrunken border is scaled, not cropped.
        var du = (uv1.X - uv0.X) / (_sprite.Rect.Width / ts.X) / ts.X;
        Span<float> us = [uv0.X, uv0.X + b.X * du, uv1.X - b.Z * du, uv1.X];
        var dv = (uv1.Y - uv0.Y) / (_sprite.Rect.Height / ts.Y) / ts.Y;
        // v of the bottom edge is uv1.Y.
        Span<float> vs = [uv1.Y, uv1.Y - b.Y * dv, uv0.Y + b.W * dv, uv0.Y];
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                // Skips cells with no area, from a missing border or a middle squeezed out by the
                // borders.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                // Row 0 is the bottom one, so the cell's upper v, vs[y + 1], goes in the first
                // coordinate, as uv0 does for a single quad.
                mesh.AddQuad(tex, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y]), Color);
            }
    }
}

/// <summary>A whole texture (a render target, a downloaded picture) drawn in its rect.</summary>
public sealed class RawImage : Graphic
{
    UITexture? _texture;
    Rect _uvRect = new(0, 0, 1, 1);

    public UITexture? Texture { get => _texture; set { if (_texture != value) { _texture = value; SetVerticesDirty(); } } }
    public Rect UVRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    /// <summary>
    /// UVRect's smaller v lands on the top edge, as with sprites; without a texture the quad is
    /// plain colour.
    /// </summary>
    protected override void PopulateMesh(UIMesh mesh, Rect rect)
        => mesh.AddQuad(_texture, rect.Min, rect.Max, _uvRect.Min, _uvRect.Max, Color);
}
