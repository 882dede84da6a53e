namespace Veluna.Platform.Runtime;

/// <summary>The phases of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input is polled, focus and pause signals go out; then Input systems run (e.g. a UI event system).</summary>
    Input,

    /// <summary>Scene loads, due timers, posted continuations, delayed calls, starts, component updates, frame-provider work, OnUpdate subscribers; then Update systems.</summary>
    Update,

    /// <summary>Tween systems.</summary>
    Tween,

    /// <summary>Animator systems.</summary>
    Animation,

    /// <summary>Component late updates; then LateUpdate systems.</summary>
    LateUpdate,

    /// <summary>Between the backend's begin and end of frame: 3D and UI drawing systems, in their order.</summary>
    Render,

    /// <summary>End-of-frame waiters and systems, then deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>A subsystem that the loop runs once per frame in the phase it was registered for.</summary>
public interface IFrameSystem
{
    void RunPhase(FramePhase phase);
}

/// <summary>Adapts a delegate to <see cref="IFrameSystem"/>.</summary>
public sealed class FrameSystem(Action<FramePhase> run) : IFrameSystem
{
    public void RunPhase(FramePhase phase) => run(phase);
}
