using System.Numerics;
using Veluna.Platform.Content;

namespace Veluna.Platform.Graphics;

/// <summary>What the shadow pass does this frame besides drawing the moving casters.</summary>
/// <param name="RedrawStill">The still casters' map is drawn again and copied whole into the working map.</param>
/// <param name="CopyBack">Otherwise, the texels (x0, y0, x1, y1) the moving casters covered last frame, copied back from it.</param>
internal readonly record struct ShadowWork(bool RedrawStill, (int X0, int Y0, int X1, int Y1) CopyBack)
{
    public bool CopiesBack => CopyBack.X1 > CopyBack.X0 && CopyBack.Y1 > CopyBack.Y0;
}

/// <summary>
/// The decisions of the sun's shadow map, apart from the drawing: the light's box, fitted to what the camera sees of
/// the shadowed square around its focus and kept while the view stays inside it (the map's texels keep their size,
/// so the box only decides how much of the map is used); which casters reach into it; when the still casters' map
/// must be drawn again (a new box, or any still caster added, gone, moved or changed in place); and which texels of
/// the working map the moving casters cover.
/// </summary>
internal sealed class ShadowPlan(int mapSize)
{
    // The light's box in the sun's space (x, y across the light; z along it) and its size in texels.
    private bool _boxValid;
    private Vector2 _boxMin, _boxMax;
    private float _boxZ, _boxTexel;
    private Vector3 _boxDirection;
    private int _boxWidth, _boxHeight;

    // This frame's turn into the sun's space and the box's reach along the light.
    private Quaternion _inverse = Quaternion.Identity;
    private float _zMin, _zMax;

    // What the still map holds, in the order it was drawn; any difference draws it again.
    private MeshAsset?[] _staticMeshes = new MeshAsset?[64];
    private int[] _staticVersions = new int[64];
    private Matrix4x4[] _staticModels = new Matrix4x4[64];
    private int _staticCount = -1;

    // Texels of the working map the moving casters covered (x0, y0, x1, y1; empty when x1 <= x0).
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    /// <summary>The box across the light, in the sun's space.</summary>
    public (Vector2 Min, Vector2 Max) Box => (_boxMin, _boxMax);

    /// <summary>The box along the light, in the sun's space.</summary>
    public (float Min, float Max) Depth => (_zMin, _zMax);

    /// <summary>The part of the map the box covers, in texels.</summary>
    public int Width => _boxWidth;

    public int Height => _boxHeight;

    /// <summary>The turn from the sun's space into the world.</summary>
    public Quaternion Rotation => Quaternion.Inverse(_inverse);

    /// <summary>Texels the moving casters of the last frame planned cover (x0, y0, x1, y1).</summary>
    public (int X0, int Y0, int X1, int Y1) Covered => (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1);

    public static bool IsStillCaster(in DrawItem item) => item.Static && item.CastShadows && item.Blend == BlendKind.Opaque;

    /// <summary>A still caster whose depth is in the still map.</summary>
    public bool CastsStill(in DrawItem item) => IsStillCaster(item) && Reaches(item);

    /// <summary>A caster drawn each frame over the copy of the still map.</summary>
    public bool CastsMoving(in DrawItem item) => item.CastShadows && item.Blend == BlendKind.Opaque && !IsStillCaster(item) && Reaches(item);

    /// <summary>Whether the item's sphere reaches into the light's box (across it and along it).</summary>
    public bool Reaches(in DrawItem item)
    {
        var p = Vector3.Transform(item.Centre, _inverse);
        var r = item.Radius;
        return p.X + r > _boxMin.X && p.X - r < _boxMax.X && p.Y + r > _boxMin.Y && p.Y - r < _boxMax.Y && p.Z + r > _zMin && p.Z - r < _zMax;
    }

    /// <summary>
    /// Fits the box to this view and decides the frame's work; when the still map is to be drawn again, its casters
    /// (<see cref="CastsStill"/>, in item order) are what it then holds. False when nothing in view takes shadows.
    /// </summary>
    public bool Plan(in SceneView view, ReadOnlySpan<DrawItem> items, float aspect, out ShadowFrame frame, out ShadowWork work)
    {
        frame = default;
        work = default;
        var dir = Vector3.Normalize(view.LightDirection);
        var rotation = Core.Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        var inverse = Quaternion.Inverse(rotation);
        var half = MathF.Max(4f, view.ShadowDistance);
        var depthRange = half * 4f;
        var texel = half * 2f / mapSize;
        var focus = Vector3.Transform(view.ShadowFocus, inverse);
        // The shadowed square: around the focus, its centre on the texel grid.
        var squareMin = new Vector2(MathF.Floor(focus.X / texel) * texel - half, MathF.Floor(focus.Y / texel) * texel - half);
        var squareMax = squareMin + new Vector2(half * 2);
        if (!ViewInLight(view, aspect, items, inverse, squareMin, squareMax, half, out var needMin, out var needMax)) return false;

        var boxChanged = !_boxValid || _boxDirection != dir || _boxTexel != texel
            || needMin.X < _boxMin.X || needMin.Y < _boxMin.Y || needMax.X > _boxMax.X || needMax.Y > _boxMax.Y
            || Area(_boxMin, _boxMax) > 2.5f * Area(needMin, needMax) + half * half * 0.05f
            || MathF.Abs(focus.Z - _boxZ) > half * 0.25f;
        if (boxChanged)
        {
            // A margin round what is needed, so a drifting view keeps the box (and the still casters' map) for a while.
            var margin = MathF.Max(needMax.X - needMin.X, needMax.Y - needMin.Y) * 0.15f + texel * 4;
            var min = Vector2.Max(needMin - new Vector2(margin), squareMin);
            var max = Vector2.Min(needMax + new Vector2(margin), squareMax);
            _boxMin = new Vector2(MathF.Floor(min.X / texel), MathF.Floor(min.Y / texel)) * texel;
            _boxMax = new Vector2(MathF.Ceiling(max.X / texel), MathF.Ceiling(max.Y / texel)) * texel;
            _boxWidth = Math.Clamp((int)MathF.Round((_boxMax.X - _boxMin.X) / texel), 1, mapSize);
            _boxHeight = Math.Clamp((int)MathF.Round((_boxMax.Y - _boxMin.Y) / texel), 1, mapSize);
            _boxMax = _boxMin + new Vector2(_boxWidth, _boxHeight) * texel;
            _boxZ = focus.Z;
            _boxTexel = texel;
            _boxDirection = dir;
            _boxValid = true;
        }
        var centre = new Vector3((_boxMin + _boxMax) * 0.5f, _boxZ);
        var eye = Vector3.Transform(centre, rotation) - dir * depthRange * 0.5f;
        var lightView = RaylibGraphics.ViewMatrix(eye, rotation);
        var lightProjection = RaylibGraphics.Orthographic((_boxMax.X - _boxMin.X) * 0.5f, (_boxMax.Y - _boxMin.Y) * 0.5f, 0.1f, depthRange);
        frame.ViewProjection = lightView * lightProjection;
        frame.Scale = new Vector2(_boxWidth, _boxHeight) / mapSize;

        _inverse = inverse;
        _zMin = _boxZ - depthRange * 0.5f;
        _zMax = _boxZ + depthRange * 0.5f;
        var redraw = boxChanged || !SameStillCasters(items);
        work = new ShadowWork(redraw, (_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1));
        if (redraw) NoteStillCasters(items);

        // What moves is drawn over the copy; the texels it covers are copied back next frame.
        _dirtyX0 = _dirtyY0 = int.MaxValue;
        _dirtyX1 = _dirtyY1 = int.MinValue;
        foreach (ref readonly var item in items)
        {
            if (!CastsMoving(item)) continue;
            var local = Vector3.Transform(item.Centre, inverse);
            _dirtyX0 = Math.Min(_dirtyX0, (int)MathF.Floor((local.X - item.Radius - _boxMin.X) / texel) - 2);
            _dirtyY0 = Math.Min(_dirtyY0, (int)MathF.Floor((local.Y - item.Radius - _boxMin.Y) / texel) - 2);
            _dirtyX1 = Math.Max(_dirtyX1, (int)MathF.Ceiling((local.X + item.Radius - _boxMin.X) / texel) + 2);
            _dirtyY1 = Math.Max(_dirtyY1, (int)MathF.Ceiling((local.Y + item.Radius - _boxMin.Y) / texel) + 2);
        }
        _dirtyX0 = Math.Max(0, _dirtyX0);
        _dirtyY0 = Math.Max(0, _dirtyY0);
        _dirtyX1 = Math.Min(_boxWidth, _dirtyX1);
        _dirtyY1 = Math.Min(_boxHeight, _dirtyY1);
        return true;
    }

    private static float Area(Vector2 min, Vector2 max) => MathF.Max(0, max.X - min.X) * MathF.Max(0, max.Y - min.Y);

    private bool SameStillCasters(ReadOnlySpan<DrawItem> items)
    {
        if (_staticCount < 0) return false;
        var n = 0;
        foreach (ref readonly var item in items)
        {
            if (!CastsStill(item)) continue;
            if (n >= _staticCount || !ReferenceEquals(_staticMeshes[n], item.Mesh) || _staticVersions[n] != item.Mesh.Version || _staticModels[n] != item.Model)
                return false;
            n++;
        }
        return n == _staticCount;
    }

    private void NoteStillCasters(ReadOnlySpan<DrawItem> items)
    {
        _staticCount = 0;
        foreach (ref readonly var item in items)
        {
            if (!CastsStill(item)) continue;
            if (_staticCount == _staticMeshes.Length)
            {
                Array.Resize(ref _staticMeshes, _staticCount * 2);
                Array.Resize(ref _staticVersions, _staticCount * 2);
                Array.Resize(ref _staticModels, _staticCount * 2);
            }
            _staticMeshes[_staticCount] = item.Mesh;
            _staticVersions[_staticCount] = item.Mesh.Version;
            _staticModels[_staticCount++] = item.Model;
        }
    }

    /// <summary>
    /// What of the view's receivers lies in the shadowed square, as a box in the sun's space: the camera's view
    /// between its near plane and the square's far side, cut to the heights the receivers in view span.
    /// </summary>
    private static bool ViewInLight(in SceneView view, float aspect, ReadOnlySpan<DrawItem> items, Quaternion inverse,
        Vector2 squareMin, Vector2 squareMax, float half, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var low = float.MaxValue;
        var high = float.MinValue;
        foreach (ref readonly var item in items)
        {
            if (item.ShadowOnly || !item.ReceiveShadows || item.Surface != SurfaceKind.Lit) continue;
            float y, extent;
            if (item.Parts is null)
            {
                var (bmin, bmax) = item.Mesh.Bounds;
                var c = (bmin + bmax) * 0.5f;
                var e = (bmax - bmin) * 0.5f;
                ref readonly var m = ref item.Model;
                y = c.X * m.M12 + c.Y * m.M22 + c.Z * m.M32 + m.M42;
                extent = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
            }
            else
            {
                y = item.Centre.Y;
                extent = item.Radius;
            }
            low = MathF.Min(low, y - extent);
            high = MathF.Max(high, y + extent);
        }
        if (low > high) return false;

        // The view's corners at its near plane and as far as the square reaches.
        var forward = view.Forward;
        var up = view.Up;
        var right = Vector3.Cross(up, forward);
        var far = MathF.Min(view.Far, Vector3.Distance(view.Position, view.ShadowFocus) + half * 1.5f);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var d = i < 4 ? view.Near : far;
            float sx = (i & 1) == 0 ? -1 : 1, sy = (i & 2) == 0 ? -1 : 1;
            var across = view.Orthographic
                ? right * (sx * view.OrthographicSize * aspect) + up * (sy * view.OrthographicSize)
                : right * (sx * d * MathF.Tan(view.FieldOfView * MathF.PI / 360f) * aspect) + up * (sy * d * MathF.Tan(view.FieldOfView * MathF.PI / 360f));
            corners[i] = view.Position + forward * d + across;
        }
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        void Take(Vector3 p, ref Vector2 lo, ref Vector2 hi)
        {
            var l = Vector3.Transform(p, inverse);
            lo = Vector2.Min(lo, new Vector2(l.X, l.Y));
            hi = Vector2.Max(hi, new Vector2(l.X, l.Y));
        }
        // Corners inside the receivers' heights, and where the view's edges cross those heights.
        ReadOnlySpan<(int A, int B)> edges = [(0, 1), (2, 3), (0, 2), (1, 3), (4, 5), (6, 7), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
        foreach (var p in corners)
            if (p.Y >= low && p.Y <= high) Take(p, ref lo, ref hi);
        foreach (var (a, b) in edges)
        {
            var pa = corners[a];
            var pb = corners[b];
            var dy = pb.Y - pa.Y;
            if (MathF.Abs(dy) < 1e-6f) continue;
            foreach (var level in (ReadOnlySpan<float>)[low, high])
            {
                var t = (level - pa.Y) / dy;
                if (t > 0 && t < 1) Take(Vector3.Lerp(pa, pb, t), ref lo, ref hi);
            }
        }
        min = Vector2.Max(lo, squareMin);
        max = Vector2.Min(hi, squareMax);
        return max.X > min.X && max.Y > min.Y;
    }
}
