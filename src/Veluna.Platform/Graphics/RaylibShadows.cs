using System.Numerics;
using Raylib_cs;
using Veluna.Platform.Content;

namespace Veluna.Platform.Graphics;

/// <summary>The sun's view of a frame: its view-projection and the part of the map its box covers.</summary>
internal struct ShadowFrame
{
    public Matrix4x4 ViewProjection;
    public Vector2 Scale;
}

// The sun's shadow map. The sun does not move, so the depth of what stands still (the cube's buildings, trees,
// ground) is drawn once into a map of its own and copied into the working map; each frame only what moves is drawn
// over the copy, after the texels it covered the frame before are copied back. The light's box is fitted to what
// the camera sees of the shadowed square around its focus and kept while the view stays inside it; the map's texels
// keep their size, so the box only decides how much of the map is used. Casters outside the box are skipped, and
// faces turned away from the sun are not drawn: in a closed mesh the faces towards the sun are nearer to it.
public sealed unsafe partial class RaylibGraphics
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;

    private struct DepthTarget
    {
        public uint Framebuffer;
        public uint Depth;

        public readonly RenderTexture2D AsRenderTexture => new()
        {
            Id = Framebuffer,
            Texture = new Texture2D { Id = Depth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = (PixelFormat)19 },
            Depth = new Texture2D { Id = Depth, Width = ShadowMapSize, Height = ShadowMapSize, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    private Matrix4x4 _depthViewProj;
    private Program3D? _depthBound;

    private DepthTarget _shadowStatic;
    private DepthTarget _shadowWorking;
    private bool _shadowMapsTried;
    private bool _shadowMapsReady;

    // The light's box in the sun's space (x, y across the light; z along it) and its size in texels.
    private bool _boxValid;
    private Vector2 _boxMin, _boxMax;
    private float _boxZ, _boxTexel;
    private Vector3 _boxDirection;
    private int _boxWidth, _boxHeight;

    // What the static map holds, in the order it was drawn; any difference draws it again.
    private MeshAsset?[] _staticMeshes = new MeshAsset?[64];
    private int[] _staticVersions = new int[64];
    private Matrix4x4[] _staticModels = new Matrix4x4[64];
    private int _staticCount = -1;

    // Texels of the working map the moving casters covered last frame (x0, y0, x1, y1; empty when x1 <= x0).
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    /// <summary>How many times the still casters' depth has been drawn (tests and frame logs read it).</summary>
    public int StaticShadowRedraws { get; private set; }

    /// <summary>Casters drawn into the shadow map by the last <see cref="DrawScene"/> (still ones only when they were redrawn).</summary>
    public int LastShadowCasters { get; private set; }

    private bool EnsureShadowMaps()
    {
        if (_shadowMapsTried) return _shadowMapsReady;
        _shadowMapsTried = true;
        if (!GlNative.Available) return false;
        _shadowMapsReady = TryDepthTarget(out _shadowStatic) && TryDepthTarget(out _shadowWorking);
        return _shadowMapsReady;
    }

    private static bool TryDepthTarget(out DepthTarget target)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.EnableFramebuffer(fbo);
        GlNative.NoColourBuffers();
        Rlgl.DisableFramebuffer();
        var complete = Rlgl.FramebufferComplete(fbo);
        // Filtered and compared: one lookup weighs the four nearest texels' comparisons.
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(depth, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        GlNative.CompareDepth(depth);
        target = new DepthTarget { Framebuffer = fbo, Depth = depth };
        return complete;
    }

    /// <summary>Brings the working map up to date for this view; false when nothing in view takes shadows.</summary>
    private bool RenderShadowMap(in SceneView view, ReadOnlySpan<DrawItem> items, float aspect, out ShadowFrame frame)
    {
        frame = default;
        LastShadowCasters = 0;
        var dir = Vector3.Normalize(view.LightDirection);
        var rotation = Core.Transform.LookRotation(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY);
        var inverse = Quaternion.Inverse(rotation);
        var half = MathF.Max(4f, view.ShadowDistance);
        var depthRange = half * 4f;
        var texel = half * 2f / ShadowMapSize;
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
            _boxWidth = Math.Clamp((int)MathF.Round((_boxMax.X - _boxMin.X) / texel), 1, ShadowMapSize);
            _boxHeight = Math.Clamp((int)MathF.Round((_boxMax.Y - _boxMin.Y) / texel), 1, ShadowMapSize);
            _boxMax = _boxMin + new Vector2(_boxWidth, _boxHeight) * texel;
            _boxZ = focus.Z;
            _boxTexel = texel;
            _boxDirection = dir;
            _boxValid = true;
        }
        var centre = new Vector3((_boxMin + _boxMax) * 0.5f, _boxZ);
        var eye = Vector3.Transform(centre, rotation) - dir * depthRange * 0.5f;
        var lightView = ViewMatrix(eye, rotation);
        var lightProjection = Orthographic((_boxMax.X - _boxMin.X) * 0.5f, (_boxMax.Y - _boxMin.Y) * 0.5f, 0.1f, depthRange);
        var lightVP = lightView * lightProjection;
        frame.ViewProjection = lightVP;
        frame.Scale = new Vector2(_boxWidth, _boxHeight) / ShadowMapSize;

        var zMin = _boxZ - depthRange * 0.5f;
        var zMax = _boxZ + depthRange * 0.5f;
        var stillChanged = boxChanged || !SameStillCasters(items, inverse, zMin, zMax);
        Rlgl.DrawRenderBatchActive();
        if (stillChanged)
        {
            BeginDepth(_shadowStatic, lightVP, clear: true);
            _staticCount = 0;
            foreach (ref readonly var item in items)
            {
                if (!IsStillCaster(item) || !InBox(item, inverse, zMin, zMax)) continue;
                NoteStillCaster(item);
                DrawDepth(item);
            }
            EndDepth();
            StaticShadowRedraws++;
            CopyDepth(0, 0, _boxWidth, _boxHeight);
        }
        else if (_dirtyX1 > _dirtyX0 && _dirtyY1 > _dirtyY0)
        {
            CopyDepth(_dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1);
        }

        // What moves, over the copy; the texels it covers are copied back next frame. Single items first, then
        // joined parts, so each program is bound once.
        _dirtyX0 = _dirtyY0 = int.MaxValue;
        _dirtyX1 = _dirtyY1 = int.MinValue;
        var began = false;
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (ref readonly var item in items)
            {
                if (Joined(item) != (pass == 1) || !item.CastShadows || item.Blend != BlendKind.Opaque || IsStillCaster(item) || !InBox(item, inverse, zMin, zMax))
                    continue;
                if (!began) BeginDepth(_shadowWorking, lightVP, clear: false);
                began = true;
                DrawDepth(item);
                var local = Vector3.Transform(item.Centre, inverse);
                _dirtyX0 = Math.Min(_dirtyX0, (int)MathF.Floor((local.X - item.Radius - _boxMin.X) / texel) - 2);
                _dirtyY0 = Math.Min(_dirtyY0, (int)MathF.Floor((local.Y - item.Radius - _boxMin.Y) / texel) - 2);
                _dirtyX1 = Math.Max(_dirtyX1, (int)MathF.Ceiling((local.X + item.Radius - _boxMin.X) / texel) + 2);
                _dirtyY1 = Math.Max(_dirtyY1, (int)MathF.Ceiling((local.Y + item.Radius - _boxMin.Y) / texel) + 2);
            }
        }
        if (began) EndDepth();
        _dirtyX0 = Math.Max(0, _dirtyX0);
        _dirtyY0 = Math.Max(0, _dirtyY0);
        _dirtyX1 = Math.Min(_boxWidth, _dirtyX1);
        _dirtyY1 = Math.Min(_boxHeight, _dirtyY1);
        return true;
    }

    private static float Area(Vector2 min, Vector2 max) => MathF.Max(0, max.X - min.X) * MathF.Max(0, max.Y - min.Y);

    private static bool IsStillCaster(in DrawItem item) => item.Static && item.CastShadows && item.Blend == BlendKind.Opaque;

    /// <summary>Whether the item's sphere reaches into the light's box (across it and along it).</summary>
    private bool InBox(in DrawItem item, Quaternion inverse, float zMin, float zMax)
    {
        var p = Vector3.Transform(item.Centre, inverse);
        var r = item.Radius;
        return p.X + r > _boxMin.X && p.X - r < _boxMax.X && p.Y + r > _boxMin.Y && p.Y - r < _boxMax.Y && p.Z + r > zMin && p.Z - r < zMax;
    }

    private bool SameStillCasters(ReadOnlySpan<DrawItem> items, Quaternion inverse, float zMin, float zMax)
    {
        if (_staticCount < 0) return false;
        var n = 0;
        foreach (ref readonly var item in items)
        {
            if (!IsStillCaster(item) || !InBox(item, inverse, zMin, zMax)) continue;
            if (n >= _staticCount || !ReferenceEquals(_staticMeshes[n], item.Mesh) || _staticVersions[n] != item.Mesh.Version || _staticModels[n] != item.Model)
                return false;
            n++;
        }
        return n == _staticCount;
    }

    private void NoteStillCaster(in DrawItem item)
    {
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

    private void BeginDepth(in DepthTarget target, in Matrix4x4 lightVP, bool clear)
    {
        Raylib.BeginTextureMode(target.AsRenderTexture);
        Rlgl.Viewport(0, 0, _boxWidth, _boxHeight);
        if (clear)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, _boxWidth, _boxHeight);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        _depthViewProj = Matrix4x4.Transpose(lightVP);
        _depthBound = null;
        BeginMeshes();
    }

    private void DrawDepth(in DrawItem item)
    {
        var p = Joined(item) ? _depthParts! : _depth!;
        if (p != _depthBound)
        {
            Rlgl.EnableShader(p.Shader.Id);
            LastSceneProgramBinds++;
            Rlgl.SetUniformMatrix(p.ViewProj, _depthViewProj);
            _depthBound = p;
            _partCount = -1;
        }
        SetPlacement(p, item, normals: false);
        var gpu = Upload(item.Mesh);
        Rlgl.EnableVertexArray(gpu.Depth is { } d ? d.VaoId : gpu.Mesh.VaoId);
        // Closed pieces without their faces turned from the sun; open ones (and two-sided materials) whole.
        var closed = item.DoubleSided ? 0 : gpu.ClosedCount;
        if (closed > 0) DrawRange(0, closed, cullOff: false);
        if (closed < gpu.IndexCount) DrawRange(closed, gpu.IndexCount - closed, cullOff: true);
        LastShadowCasters++;
    }

    private void EndDepth()
    {
        EndMeshes();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies a rectangle of texels of the still casters' depth into the working map.</summary>
    private void CopyDepth(int x0, int y0, int x1, int y1)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, _shadowStatic.Framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, _shadowWorking.Framebuffer);
        GlNative.BlitDepth(x0, y0, x1, y1);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }
}
