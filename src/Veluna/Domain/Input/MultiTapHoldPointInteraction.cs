/*
 * Recognises a run of short presses whose last one is held, as a state machine that moves only
 * when Process is called. Process reads the current phase, compares the control with the press or
 * release point, and either waits, advances the phase or cancels. Times come from the context, and
 * timeouts set on it bring a cancel even if the control does not move again. Progress lives in the
 * instance's fields between calls, and only Reset takes the phase back to None, so Reset has to
 * run before another sequence can start.
 */
using Veluna.Platform.InputActions;

namespace Veluna.Domain.Input;

/// <summary>
/// Some quick taps and then a hold: starts at the first press, performs once the last tap is pressed and keeps
/// performing while held, cancels after the release (plus <see cref="endDelay"/>) or when a tap is too slow.
/// </summary>
public sealed class MultiTapHoldPointInteraction : IInputInteraction
{
    public enum TapPhase
    {
        None = 0,
        WaitingForNextRelease = 1,
        WaitingForNextPress = 2,
        WaitingForRelease = 3,
        WaitingForEnd = 4,
    }

    public const string RegisteredName = "MultiTapHoldPoint";

    // Public fields are the parameters a binding can set by name.
#pragma warning disable SA1401, IDE1006
    public float tapTime = 0.1f;
    public float tapDelay = 0.1f;
    public int tapCount = 2;
    /// <summary>
    /// With the defaults a value of 0.4 keeps a press held but cannot begin one, so small wobbles
    /// around one threshold do not count as extra taps.
    /// </summary>
    public float pressPoint = 0.5f;
    public float releasePoint = 0.375f;
    public float endDelay;
#pragma warning restore SA1401, IDE1006

    private TapPhase _currentTapPhase;
    private double _currentTapStartTime;
    private double _currentTapReleaseTime;
    /// <summary>
    /// Presses counted so far, including the one now down; a press back during the end delay does
    /// not add to it.
    /// </summary>
    private int _currentTapCount;

    public TapPhase CurrentPhase => _currentTapPhase;

    /// <summary>
    /// Zero or a negative value on a binding means the global input setting; endDelay has no such
    /// fallback, and zero there means no delay.
    /// </summary>
    private float TapTimeOrDefault => tapTime > 0 ? tapTime : InputSettings.DefaultTapTime;

    private float TapDelayOrDefault => tapDelay > 0 ? tapDelay : InputSettings.MultiTapDelayTime;

    private float PressPointOrDefault => pressPoint > 0 ? pressPoint : InputSettings.DefaultButtonPressPoint;

    private float ReleasePointOrDefault => releasePoint > 0 ? releasePoint : InputSettings.ButtonReleaseThreshold;

    /// <summary>Makes the interaction nameable by bindings; runs before the first scene is loaded.</summary>
    public static void Register() => InputInteractions.Register<MultiTapHoldPointInteraction>(RegisteredName);

    public void Process(ref InputInteractionContext context)
    {
        // A timeout cancels in whichever phase it arrives, before the phase is looked at.
        if (context.TimerHasExpired)
        {
            context.Canceled();
            return;
        }

        double now = context.Time;
        switch (_currentTapPhase)
        {
            case TapPhase.None:
                if (!context.ControlIsActuated(PressPointOrDefault))
                {
                    return;
                }

                _currentTapStartTime = now;
                _currentTapCount++;
                // With tapCount 2 the first press gives 1 < 2 and waits for its release; with
                // tapCount 1 or less the first press is already the hold and performs at once.
                if (_currentTapCount < tapCount)
                {
                    _currentTapPhase = TapPhase.WaitingForNextRelease;
                    context.Started();
                }
                else
                {
                    _currentTapPhase = TapPhase.WaitingForRelease;
                    context.Started();
                    context.PerformedAndStayPerformed();
                }

                break;

            case TapPhase.WaitingForNextRelease:
                if (context.ControlIsActuated(ReleasePointOrDefault))
                {
                    return;
                }

                // Measured from press to release; exactly the limit still passes.
                if (now - _currentTapStartTime > TapTimeOrDefault)
                {
                    context.Canceled();
                    return;
                }

                _currentTapReleaseTime = now;
                _currentTapPhase = TapPhase.WaitingForNextPress;
                context.SetTimeout(TapDelayOrDefault);
                break;

            case TapPhase.WaitingForNextPress:
                if (!context.ControlIsActuated(PressPointOrDefault))
                {
                    return;
                }

                if (now - _currentTapReleaseTime > TapDelayOrDefault)
                {
                    context.Canceled();
                    return;
                }

                _currentTapCount++;
                _currentTapStartTime = now;
                if (_currentTapCount < tapCount)
                {
                    _currentTapPhase = TapPhase.WaitingForNextRelease;
                    // Taps after the first also get a timer, so one held too long cancels without
                    // waiting for its release.
                    context.SetTimeout(TapTimeOrDefault);
                }
                else
                {
                    _currentTapPhase = TapPhase.WaitingForRelease;
                    context.PerformedAndStayPerformed();
                }

                break;

            case TapPhase.WaitingForRelease:
                if (context.ControlIsActuated(ReleasePointOrDefault))
                {
                    context.PerformedAndStayPerformed();
                    return;
                }

                _currentTapPhase = TapPhase.WaitingForEnd;
                _currentTapReleaseTime = now;
                context.SetTimeout(endDelay);
                break;

            case TapPhase.WaitingForEnd:
                // With endDelay 0.2, a release at 1.0 and a press at 1.1 resume the hold, since
                // 0.1 < 0.2. With endDelay 0 this condition holds at the next call, so the hold
                // cannot resume.
                if (now - _currentTapReleaseTime >= endDelay)
                {
                    context.Canceled();
                }
                else if (context.ControlIsActuated(PressPointOrDefault))
                {
                    _currentTapPhase = TapPhase.WaitingForRelease;
                    context.PerformedAndStayPerformed();
                }

                break;
        }
    }

    public void Reset()
    {
        _currentTapPhase = TapPhase.None;
        _currentTapStartTime = 0;
        _currentTapReleaseTime = 0;
        _currentTapCount = 0;
    }
}
