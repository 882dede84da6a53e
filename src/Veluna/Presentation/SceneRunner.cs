using System.Numerics;
using R3;
using Veluna.AppCore;
using Veluna.Domain.Observable;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation;

/// <summary>
/// The loaded scene as the rest of the system reaches it: the per-frame tick, focus and pause, the world camera,
/// the scene's anchor transforms, the realtime event hub and a token that lives as long as the scene.
/// </summary>
public interface ISceneRunner : ISceneSignals, IDisposable
{
    /// <summary>
    /// The current engine's runner in charge; the start-up step that initialises it puts it in charge, and it stays
    /// after its disposal until the next one.
    /// </summary>
    public static ISceneRunner? Current => SceneSignals.Current as ISceneRunner;

    IWorldCamera WorldCamera { get; }

    /// <summary>The frame's delta time in seconds; null before initialisation and after disposal.</summary>
    Subject<float>? OnUpdate { get; }
}

public interface IWorldCamera
{
    Camera? Camera { get; }

    /// <summary>The cameras drawn over the world camera, in order.</summary>
    WorldCameraData Data { get; }

    /// <summary>What renders the world camera's image as the blurred backdrop of translucent UI (its translucent-image source), if it has one.</summary>
    Component? BlurSource { get; }

    Transform? Transform { get; }

    Ray ScreenPointToRay(ref Vector2 screenPoint);

    Vector3 WorldToScreenPoint(ref Vector3 worldPosition, RectTransform targetParent);
}

/// <summary>The overlay cameras stacked on the world camera.</summary>
public sealed class WorldCameraData
{
    private readonly List<Camera> _withoutCamera = [];

    internal Camera? Camera { get; set; }

    /// <summary>The world camera's own stack, which the world renderer draws over its picture in order.</summary>
    public List<Camera> CameraStack => Camera is { } camera && EngineObject.IsAlive(camera) ? camera.Stack : _withoutCamera;
}

/// <summary>The scene runner on the scene's top root; every user reaches it through <see cref="ISceneRunner.Current"/>.</summary>
public sealed class SceneRunner : Component, ISceneRunner
{
    private readonly WorldCameraImpl _worldCamera = new();
    private readonly SceneRootImpl _sceneRoot = new();
    private Subjects? _subjects;
    private Subject<float>? _onUpdate;
    private Subject<bool>? _onAppFocus;
    private Subject<bool>? _onAppPause;

    public IWorldCamera WorldCamera => _worldCamera;

    public ISceneRoot Root => _sceneRoot;

    public Subjects? Subjects => _subjects;

    public Subject<float>? OnUpdate => _onUpdate;

    public Subject<bool>? OnAppFocus => _onAppFocus;

    public Subject<bool>? OnAppPause => _onAppPause;

    public CancellationToken CancellationToken => DestroyCancellationToken;

    /// <summary>Wires what the scene made: the world camera and the three anchors.</summary>
    public void Configure(Camera? worldCamera, Transform? world, Transform? virtualCamera, Transform? npc)
    {
        _worldCamera.Camera = worldCamera;
        _sceneRoot.World = world;
        _sceneRoot.VirtualCamera = virtualCamera;
        _sceneRoot.Npc = npc;
    }

    public Task Initialize(CancellationToken cancellationToken)
    {
        _subjects = new Subjects();
        _onUpdate = new Subject<float>();
        _onAppFocus = new Subject<bool>();
        _onAppPause = new Subject<bool>();
        if (GameInstance.Instance is { } root)
        {
            if (root.UICamera is { } ui) _worldCamera.Data.CameraStack.Add(ui);
            if (root.FrontUICamera is { } front) _worldCamera.Data.CameraStack.Add(front);
        }
        return Task.CompletedTask;
    }

    protected override void Update() => _onUpdate?.OnNext(Engine.Time.DeltaTime);

    protected override void OnApplicationFocus(bool focused) => _onAppFocus?.OnNext(focused);

    protected override void OnApplicationPause(bool paused) => _onAppPause?.OnNext(paused);

    private static readonly RootState<QuitHandlers> QuittingSlot = new("the quit handlers", static () => new QuitHandlers());

    /// <summary>Runs <paramref name="handler"/> when the root's application quits (the composition closes the realtime channel here).</summary>
    public static void AddQuitHandler(AppRoot root, Action handler) => root.Get(QuittingSlot).Handlers += handler;

    protected override void OnApplicationQuit() => AppRoot.For(Engine).Get(QuittingSlot).Handlers?.Invoke();

    public void Dispose()
    {
        TerminateService.DisposeAndClear(ref _subjects);
        TerminateService.DisposeAndClear(ref _onUpdate);
        TerminateService.DisposeAndClear(ref _onAppFocus);
        TerminateService.DisposeAndClear(ref _onAppPause);
        _worldCamera.Data.CameraStack.Clear();
    }

    private sealed class QuitHandlers
    {
        public Action? Handlers;
    }

    private sealed class WorldCameraImpl : IWorldCamera
    {
        public Camera? Camera
        {
            get => Data.Camera;
            set => Data.Camera = value;
        }

        public WorldCameraData Data { get; } = new();

        public Component? BlurSource => Camera is { } camera && EngineObject.IsAlive(camera) ? camera.GetComponent<Platform.Rendering.TranslucentImageSource>() : null;

        public Transform? Transform => Camera is { } camera && EngineObject.IsAlive(camera) ? camera.Transform : null;

        public Ray ScreenPointToRay(ref Vector2 screenPoint) =>
            Camera is { } camera ? camera.ScreenPointToRay(screenPoint) : new Ray(Vector3.Zero, Vector3.UnitZ);

        public Vector3 WorldToScreenPoint(ref Vector3 worldPosition, RectTransform targetParent)
        {
            var screen = Camera?.WorldToScreenPoint(worldPosition) ?? Vector3.Zero;
            // Canvases draw in screen space, so the rect's own inverse places the point without a camera.
            var local = targetParent.ScreenToLocal(new Vector2(screen.X, screen.Y));
            return float.IsFinite(local.X) && float.IsFinite(local.Y)
                ? new Vector3(local.X, local.Y, 0)
                : new Vector3(screen.X, screen.Y, 0);
        }
    }

    private sealed class SceneRootImpl : ISceneRoot
    {
        public Transform? World { get; set; }

        public Transform? VirtualCamera { get; set; }

        public Transform? Npc { get; set; }
    }
}
