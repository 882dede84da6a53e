/*
 * Mirrors a graphic by rewriting its mesh vertices, leaving the transform as it is. The flip
 * methods only change two flags and mark the graphic's vertices dirty; the mirroring itself
 * happens in ModifyMesh, from the flags as they stand when the mesh is built.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>Mirrors a graphic about the centre of its rect, horizontally, vertically or both.</summary>
public sealed class FlipImage : Component, IMeshModifier
{
    private Graphic? _graphic;
    private RectTransform? _rectTransform;
    private bool _flipX;
    private bool _flipY;

    public Graphic? Graphic { get => _graphic ??= GetComponent<Graphic>(); set => _graphic = value; }

    public bool IsFlippedX => _flipX;

    public bool IsFlippedY => _flipY;

    private RectTransform RectTransform => _rectTransform ??= (RectTransform)Transform;

    // A graphic looks its modifiers up once; one added later must tell it.
    protected override void Awake() => Graphic?.RefreshModifiers();

    public void FlipX() => FlipX(!_flipX);

    public void FlipX(bool right)
    {
        // An unchanged flag returns early, so repeated calls with the same value cause no mesh
        // rebuild.
        if (_flipX == right) return;
        _flipX = right;
        Graphic?.SetVerticesDirty();
    }

    public void FlipY() => FlipY(!_flipY);

    public void FlipY(bool downward)
    {
        if (_flipY == downward) return;
        _flipY = downward;
        Graphic?.SetVerticesDirty();
    }

    /// <summary>
    /// Toggling both axes turns the current picture by 180 degrees, and a second call restores it.
    /// </summary>
    public void Reverse()
    {
        _flipX = !_flipX;
        _flipY = !_flipY;
        Graphic?.SetVerticesDirty();
    }

    public void ModifyMesh(Graphic graphic, UIMesh mesh)
    {
        if (!_flipX && !_flipY) return;
        var rt = RectTransform;
        var size = rt.Rect.Size;
        var pivot = Vector2.Clamp(rt.Pivot, Vector2.Zero, Vector2.One);
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            var p = v.Position;
            // With width 100 and pivot 0, x = 10 becomes -(10 + 0 - 100) = 90; with pivot 0.5 it
            // becomes -10.
            if (_flipX) p.X = Mirror(p.X, size.X, pivot.X);
            if (_flipY) p.Y = Mirror(p.Y, size.Y, pivot.Y);
            v.Position = p;
            vertices[i] = v;
        }
    }

    /// <summary>About the rect's centre, which lies at w × (0.5 − p) from the pivot.</summary>
    public static float Mirror(float value, float length, float pivot) => -(value + (2 * length * pivot - length));
}
