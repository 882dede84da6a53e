using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Cameras;

/// <summary>
/// The virtual cameras, target groups and the brain of one engine, updated after every late update: groups move
/// to their centres, every enabled virtual camera computes its pose, then the brain puts the real camera there.
/// </summary>
public sealed class CameraSystem : IFrameSystem
{
    internal static readonly EngineKey<CameraSystem> Key = new("the engine, when it is made");

    private readonly Engine _engine;
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<TargetGroup> _groups = new();
    private IDisposable? _hook;

    internal CameraSystem(Engine engine) => _engine = engine;

    public static CameraSystem For(Engine engine) => engine.Registry.Get(Key);

    public IReadOnlyList<VirtualCamera> VirtualCameras => _cameras;

    public CameraBrain? Brain
    {
        get => _brain;
        internal set
        {
            _brain = value;
            Hook();
        }
    }

    private CameraBrain? _brain;

    private void Hook() => _hook ??= _engine.Loop.AddSystem(FramePhase.LateUpdate, this, order: 1000);

    internal void Add(VirtualCamera c)
    {
        Hook();
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(VirtualCamera c) => _cameras.Remove(c);

    internal void Add(TargetGroup g)
    {
        Hook();
        if (!_groups.Contains(g)) _groups.Add(g);
    }

    internal void Remove(TargetGroup g) => _groups.Remove(g);

    /// <summary>The enabled virtual camera with the highest priority; the most recently enabled among equals.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder)) best = c;
            }
            return best;
        }
    }

    public void RunPhase(FramePhase phase) => Update();

    /// <summary>One camera update: groups, virtual cameras, then the brain.</summary>
    public void Update()
    {
        var brain = _brain is { IsActiveAndEnabled: true } b ? b : null;
        var dt = brain is { IgnoreTimeScale: true } ? _engine.Time.UnscaledDeltaTime : _engine.Time.DeltaTime;
        foreach (var g in _groups)
            if (g.IsActiveAndEnabled) g.UpdatePosition();
        var aspect = brain?.OutputCamera?.Aspect ?? (float)_engine.Graphics.Width / Math.Max(1, _engine.Graphics.Height);
        for (var i = 0; i < _cameras.Count; i++)
            if (_cameras[i].IsActiveAndEnabled) _cameras[i].UpdateState(dt, aspect);
        brain?.Apply(Live, dt);
    }
}
