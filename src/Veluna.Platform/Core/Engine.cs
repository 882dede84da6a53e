using Veluna.Platform.Audio;
using Veluna.Platform.Device;
using Veluna.Platform.Graphics;
using Veluna.Platform.Input;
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
        Lifecycle = new ComponentLifecycle(this);
        Scenes = new SceneManager(this);
        Templates = new ObjectTemplates(this);
        Loop = new FrameLoop(this);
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

    internal ComponentLifecycle Lifecycle { get; }

    /// <summary>
    /// Defers awake and enable calls of objects created inside the scope until it closes, so a builder can wire
    /// fields and children first. Scopes nest.
    /// </summary>
    public IDisposable BeginBuild() => Lifecycle.BuildScope();

    internal void DestroyAtEndOfFrame(EngineObject obj) => Lifecycle.DestroyAtEndOfFrame(obj);
}
