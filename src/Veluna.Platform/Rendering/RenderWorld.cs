using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Rendering;

/// <summary>Something drawn by the world renderer that makes its items per camera (particles, billboards).</summary>
public interface IWorldDrawable
{
    /// <summary>Whether the drawable's object is on a layer the camera draws and the drawable wants drawing at all.</summary>
    bool IsDrawable { get; }

    int Layer { get; }

    void CollectDraws(Camera camera, DrawList list);
}

/// <summary>Work done on a camera's picture after the world is drawn and before it reaches the screen.</summary>
public interface ICameraPostProcess
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }

    void AfterWorld(Camera camera, RenderTexture target, IGraphicsBackend graphics);

    /// <summary>Whether it works on this frame's picture; when none does, the camera may draw straight to the screen.</summary>
    bool WantsPicture => true;

    /// <summary>True when it needs the world drawn again, though the pipeline could keep the last picture.</summary>
    bool NeedsNewPicture => false;
}

/// <summary>A growable, reused list of draw items.</summary>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public ref DrawItem Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[Count++];
        item = default;
        return ref item;
    }

    public ReadOnlySpan<DrawItem> Items => _items.AsSpan(0, Count);

    public Span<DrawItem> WritableItems => _items.AsSpan(0, Count);
}

/// <summary>
/// The world renderer of one engine: it keeps the enabled renderers, lights and cameras, and in the render phase
/// draws every base camera (and the overlay cameras stacked on it) through the graphics backend: culling by layer
/// and view, one draw item per renderer, shadows and sky by the backend. A camera that needs its picture for later
/// work (a post-process or a render pass) draws into a colour target of its own, which is then shown.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    internal static readonly EngineKey<RenderWorld> Key = new("the engine, when it is made");
    private static int _stamp;

    private readonly Engine _engine;
    private readonly List<Renderer> _renderers = new(256);
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _sortedCameras = new();
    private readonly List<IWorldDrawable> _drawables = new();
    private readonly DrawList _draws = new();
    private readonly PartBatches _parts = new();

    /// <summary>
    /// How far past the shadow distance from the shadow focus off-screen casters are still handed on: the light's box
    /// is a square around the focus, whose corners lie further out than its sides.
    /// </summary>
    private const float ShadowReach = 1.5f;
    private IDisposable? _hook;
    private RenderTexture? _colourTarget;

    internal RenderWorld(Engine engine) => _engine = engine;

    public static RenderWorld For(Engine engine) => engine.Registry.Get(Key);

    public Engine Engine => _engine;

    /// <summary>Extensions of the drawing of each camera (render passes).</summary>
    public RenderPipeline Pipeline { get; } = new();

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Items handed to the backend by the last frame, over every camera.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Renderers the last frame left out because no camera saw them.</summary>
    public int LastCulledCount { get; private set; }

    private void EnsureHooked() => _hook ??= _engine.Loop.AddSystem(FramePhase.Render, this, order: 0);

    internal void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        EnsureHooked();
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        var i = r.RegistryIndex;
        if (i < 0) return;
        var last = _renderers[^1];
        _renderers[i] = last;
        last.RegistryIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.RegistryIndex = -1;
        r.IsVisible = false;
    }

    internal void Add(Light l)
    {
        EnsureHooked();
        if (!_lights.Contains(l)) _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);

    internal void Add(Camera c)
    {
        EnsureHooked();
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    public void Add(IWorldDrawable d)
    {
        EnsureHooked();
        if (!_drawables.Contains(d)) _drawables.Add(d);
    }

    public void Remove(IWorldDrawable d) => _drawables.Remove(d);

    /// <summary>The light that lights the world now: the settings' sun, else the first active directional light.</summary>
    public Light? Sun
    {
        get
        {
            var s = RenderSettings.For(_engine).Sun;
            if (s is { IsActiveAndEnabled: true }) return s;
            foreach (var l in _lights)
                if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first base camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag)) return c;
            foreach (var c in _cameras)
                if (c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Base) return c;
            return null;
        }
    }

    public void RunPhase(FramePhase phase)
    {
        if (phase != FramePhase.Render) return;
        Render();
    }

    /// <summary>Draws every base camera, lowest depth first.</summary>
    public void Render()
    {
        foreach (var r in _renderers) r.IsVisible = false;
        _sortedCameras.Clear();
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Base) _sortedCameras.Add(c);
        _sortedCameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        var drawn = 0;
        foreach (var camera in _sortedCameras) drawn += RenderStack(camera);
        LastDrawCount = drawn;
        var culled = 0;
        foreach (var r in _renderers)
            if (!r.IsVisible) culled++;
        LastCulledCount = culled;
    }

    private int RenderStack(Camera camera)
    {
        var g = _engine.Graphics;
        var passes = Pipeline.HasWorkFor(camera);
        var needsTarget = camera.TargetTexture is null && (passes || camera.HasPostProcess);
        RenderTexture? target = camera.TargetTexture;
        if (needsTarget) target = ColourTarget(g, passes ? 1f : camera.RenderScale);
        camera.ColorTarget = target;
        // A pass may hold on to the picture of an earlier frame (the blurred world behind the interface); then the
        // world is not drawn again for it.
        var kept = target is not null && Pipeline.KeepsPicture(camera) && !camera.NeedsNewPicture();
        var drawn = kept ? 0 : RenderOne(camera, target, camera.ClearFlags);
        Pipeline.Run(this, camera, target, kept);
        if (target is not null && !kept) camera.RunPostProcesses(target, g);
        foreach (var overlay in camera.Stack)
        {
            if (overlay is null || !overlay.IsActiveAndEnabled || overlay.RenderType != CameraRenderType.Overlay) continue;
            overlay.ColorTarget = target;
            // An overlay that sees no layer (one that only carries passes) draws no scene.
            if (overlay.CullingMask != 0) drawn += RenderOne(overlay, target, overlay.ClearFlags == CameraClear.Sky ? CameraClear.DepthOnly : overlay.ClearFlags);
            Pipeline.Run(this, overlay, target, kept, camera);
        }
        if (needsTarget && target is not null) g.Blit(target, null, BlitProgram.Copy, BlitUniforms.Plain);
        return drawn;
    }

    private RenderTexture ColourTarget(IGraphicsBackend g, float scale)
    {
        int w = Math.Max(1, (int)(g.Width * scale)), h = Math.Max(1, (int)(g.Height * scale));
        if (_colourTarget is { IsDestroyed: false } t && t.Width == w && t.Height == h) return t;
        if (_colourTarget is not null) g.DestroyTexture(_colourTarget);
        return _colourTarget = g.CreateRenderTexture(w, h);
    }

    private int RenderOne(Camera camera, RenderTexture? target, CameraClear clear)
    {
        var frame = Interlocked.Increment(ref _stamp);
        var view = BuildView(camera, target, clear);
        _draws.Clear();
        Collect(camera, frame, view);
        _engine.Graphics.DrawScene(view, _draws.Items);
        return _draws.Count;
    }

    private SceneView BuildView(Camera camera, RenderTexture? target, CameraClear clear)
    {
        var settings = RenderSettings.For(_engine);
        var t = camera.Transform;
        var view = new SceneView
        {
            Position = t.Position,
            Rotation = t.Rotation,
            FieldOfView = camera.FieldOfView,
            Orthographic = camera.Orthographic,
            OrthographicSize = camera.OrthographicSize,
            Near = camera.NearClip,
            Far = camera.FarClip,
            Target = target,
            Clear = clear,
            Background = camera.BackgroundColor,
            AmbientSky = settings.AmbientSky * settings.AmbientIntensity,
            AmbientEquator = settings.AmbientEquator * settings.AmbientIntensity,
            AmbientGround = settings.AmbientGround * settings.AmbientIntensity,
            Fog = settings.Fog,
            FogColor = settings.FogColor,
            FogStart = settings.FogStart,
            FogEnd = settings.FogEnd,
            ShadowDistance = settings.ShadowDistance,
        };
        var sun = Sun;
        if (sun is not null)
        {
            view.LightDirection = Vector3.Normalize(sun.Transform.Forward);
            view.LightColor = sun.FinalColor;
            view.Shadows = sun.Quality;
            view.ShadowStrength = Math.Clamp(sun.ShadowStrength, 0, 1);
            var bounce = sun.BounceIntensity;
            view.AmbientSky *= bounce;
            view.AmbientEquator *= bounce;
            view.AmbientGround *= bounce;
        }
        else
        {
            view.LightDirection = -Vector3.UnitY;
            view.LightColor = Color.Black;
        }
        // Shadows are centred a little ahead of the camera, on the ground it looks at.
        var fwd = view.Forward;
        var ahead = MathF.Abs(fwd.Y) > 0.05f && fwd.Y < 0 ? MathF.Min(-view.Position.Y / fwd.Y, settings.ShadowDistance * 0.5f) : settings.ShadowDistance * 0.35f;
        view.ShadowFocus = view.Position + fwd * MathF.Max(0, ahead);
        if (settings.Skybox is { } sky && clear == CameraClear.Sky)
        {
            view.Sky = new SkyParameters
            {
                Enabled = true,
                Top = sky.GetColor(RenderSettings.TopColorId),
                Horizon = sky.GetColor(RenderSettings.HorizonColorId),
                Bottom = sky.GetColor(RenderSettings.BottomColorId),
                Exponent = sky.HasValue(RenderSettings.ExponentId) ? sky.GetFloat(RenderSettings.ExponentId) : 1.5f,
                SunSize = sky.HasValue(RenderSettings.SunSizeId) ? sky.GetFloat(RenderSettings.SunSizeId) : 2.5f,
                SunColor = sun is null ? Color.Black : sun.FinalColor,
            };
        }
        return view;
    }

    private void Collect(Camera camera, int frame, in SceneView view)
    {
        var g = _engine.Graphics;
        var frustum = new ViewFrustum(view, camera.Aspect);
        var mask = camera.CullingMask;
        var shadowRange = view.Shadows != ShadowQuality.None ? view.ShadowDistance : 0f;
        foreach (var r in _renderers)
        {
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (r.DrawnMaterial is not { } material) continue;
            if (!r.Prepare(frame, out var mesh, out var model)) continue;
            var (c, radius) = mesh.BoundingSphere;
            var centre = Vector3.Transform(c, model);
            var scale = MathF.Sqrt(MathF.Max(model.M11 * model.M11 + model.M12 * model.M12 + model.M13 * model.M13,
                MathF.Max(model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23,
                    model.M31 * model.M31 + model.M32 * model.M32 + model.M33 * model.M33)));
            var worldRadius = radius * scale;
            var visible = frustum.Intersects(centre, worldRadius);
            // Off screen but close enough to throw a shadow into view (the backend culls to the light's box).
            var shadow = !visible && r.CastShadows && shadowRange > 0
                && Vector3.Distance(centre, view.ShadowFocus) <= shadowRange * ShadowReach + worldRadius;
            if (r is SkinnedMeshRenderer { IsRigid: true } part
                && _parts.TryAdd(part, material, mesh, model, frame, visible, shadow, centre, worldRadius)) continue;
            if (!visible && !shadow) continue;
            ref var item = ref _draws.Add();
            Fill(ref item, mesh, model, material, g);
            item.CastShadows = r.CastShadows;
            item.ReceiveShadows = r.ReceiveShadows;
            item.ShadowOnly = !visible;
            item.SortKey = Vector3.DistanceSquared(centre, view.Position);
            item.Centre = centre;
            item.Radius = worldRadius;
            item.Static = r is MeshRenderer && r.NoteStill(mesh, model);
            if (visible) r.IsVisible = true;
        }
        _parts.Emit(_draws, view.Position, g);
        _parts.EndFrame(frame);
        foreach (var d in _drawables)
            if (d.IsDrawable && (mask & (1 << d.Layer)) != 0) d.CollectDraws(camera, _draws);
    }

    /// <summary>Fills a draw item from a material (colour, main texture with its scale and offset, surface and blending).</summary>
    public static void Fill(ref DrawItem item, Content.MeshAsset mesh, in Matrix4x4 model, Material material, IGraphicsBackend graphics)
    {
        item.Mesh = mesh;
        item.Model = model;
        item.Color = material.Color;
        item.Texture = material.ResolveTexture(Material.MainTexId, graphics);
        var s = material.MainTextureScale;
        var o = material.MainTextureOffset;
        item.TextureTransform = new Vector4(s.X, s.Y, o.X, o.Y);
        var shader = material.Shader.Name;
        item.Surface = shader is Shader.Unlit or Shader.Particle ? SurfaceKind.Unlit : SurfaceKind.Lit;
        item.Blend = shader == Shader.Particle ? BlendKind.Additive : material.IsTransparent ? BlendKind.Alpha : BlendKind.Opaque;
        item.Flat = material.IsKeywordEnabled(Shader.Keywords.FlatShading);
        item.DoubleSided = material.IsKeywordEnabled(Shader.Keywords.DoubleSided);
        item.AlphaClip = material.IsKeywordEnabled(Shader.Keywords.AlphaClip);
    }
}

/// <summary>The six planes of a camera's view, for sphere tests.</summary>
public readonly struct ViewFrustum
{
    private readonly Vector3 _origin, _forward, _right, _up;
    private readonly float _near, _far, _tanX, _tanY, _cosX, _cosY;
    private readonly bool _ortho;
    private readonly float _halfW, _halfH;

    public ViewFrustum(in SceneView view, float aspect)
    {
        _origin = view.Position;
        _forward = view.Forward;
        _up = view.Up;
        _right = Vector3.Cross(_up, _forward);
        _near = view.Near;
        _far = view.Far;
        _ortho = view.Orthographic;
        _tanY = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        _tanX = _tanY * aspect;
        _cosX = 1f / MathF.Sqrt(1 + _tanX * _tanX);
        _cosY = 1f / MathF.Sqrt(1 + _tanY * _tanY);
        _halfH = view.OrthographicSize;
        _halfW = view.OrthographicSize * aspect;
    }

    public bool Intersects(Vector3 centre, float radius)
    {
        var d = centre - _origin;
        var z = Vector3.Dot(d, _forward);
        if (z < _near - radius || z > _far + radius) return false;
        var x = MathF.Abs(Vector3.Dot(d, _right));
        var y = MathF.Abs(Vector3.Dot(d, _up));
        if (_ortho) return x <= _halfW + radius && y <= _halfH + radius;
        // Distance to a side plane through the origin: (x - z tan) cos.
        return (x - z * _tanX) * _cosX <= radius && (y - z * _tanY) * _cosY <= radius;
    }
}
