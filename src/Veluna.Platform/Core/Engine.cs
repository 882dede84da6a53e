using Veluna.Platform.Animation;
using Veluna.Platform.Audio;
using Veluna.Platform.Cameras;
using Veluna.Platform.Device;
using Veluna.Platform.Graphics;
using Veluna.Platform.Input;
using Veluna.Platform.Navigation;
using Veluna.Platform.Physics;
using Veluna.Platform.Rendering;
using Veluna.Platform.Runtime;
using Veluna.Platform.Windowing;

namespace Veluna.Platform.Core;

/// <summary>
/// One running instance of the platform: the frame loop, scenes, templates and the backends a host supplies.
/// <see cref="Current"/> flows with the logical call context, so tests can run several engines side by side.
/// </summary>
public sealed class Engine
{
    private static readonly AsyncLocal<Engine?> CurrentEngine = new();

    public Engine(IGraphicsBackend graphics, IInputBackend input, IWindowBackend window, IAudioBackend audio, DeviceInfo device)
    {
        Graphics = graphics;
        Input = input;
        Window = window;
        Audio = audio;
        Device = device;
        Registry = new EngineRegistry(this);
        Lifecycle = new ComponentLifecycle(this);
        Scenes = new SceneManager(this);
        Templates = new ObjectTemplates(this);
        Loop = new FrameLoop(this);
        // The world's systems: every engine has them, and each joins the frame only once it has something to run.
        // The UI toolkit's systems are the host's to register (this tier knows nothing of them).
        Registry.Register(RenderWorld.Key, new RenderWorld(this));
        Registry.Register(RenderSettings.Key, new RenderSettings());
        Registry.Register(PhysicsWorld.Key, new PhysicsWorld(this));
        Registry.Register(AnimatorSystem.Key, new AnimatorSystem(this));
        Registry.Register(CameraSystem.Key, new CameraSystem(this));
        Registry.Register(NavMeshSurfaces.Key, new NavMeshSurfaces());
    }

    /// <summary>The engine of the calling flow; set by the host that runs it.</summary>
    public static Engine? Current => CurrentEngine.Value;

    /// <summary>Makes this engine current for the calling flow (and the tasks it starts).</summary>
    public void MakeCurrent() => CurrentEngine.Value = this;

    public FrameLoop Loop { get; }

    public FrameTime Time => Loop.Time;

    public SceneManager Scenes { get; }

    public ObjectTemplates Templates { get; }

    public IGraphicsBackend Graphics { get; }

    public IInputBackend Input { get; }

    public IWindowBackend Window { get; }

    public IAudioBackend Audio { get; }

    public DeviceInfo Device { get; }

    public ErrorSink Errors { get; } = new();

    /// <summary>The engine's systems and the per-engine state of the code that runs on it, one entry per key.</summary>
    public EngineRegistry Registry { get; }

    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>
    /// Defers awake and enable calls of objects created inside the scope until it closes, so a builder can wire
    /// fields and children first. Scopes nest.
    /// </summary>
    public IDisposable BeginBuild() => Lifecycle.BuildScope();

    internal void DestroyAtEndOfFrame(EngineObject obj) => Lifecycle.DestroyAtEndOfFrame(obj);
}
