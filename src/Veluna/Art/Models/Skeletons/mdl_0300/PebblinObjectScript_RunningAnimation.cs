namespace Veluna.Art.Models.Skeletons.mdl_0300;

/// <summary>
/// The mascot's blink while it runs: a first long closing, then a quick blink every 3.18 s, for as long as the
/// run state plays.
/// </summary>
public sealed class PebblinObjectScript_RunningAnimation : MascotBlinkScript
{
    public static readonly BlinkChain Run = new("anc_2680", nameof(HalfClosedEyes1), 0.0005f,
    [
        new(nameof(HalfClosedEyes1), 1, 4, nameof(ClosedEyes1), 0.06f),
        new(nameof(ClosedEyes1), 0, 3, nameof(HalfClosedEyes2), 2f),
        new(nameof(HalfClosedEyes2), 1, 4, nameof(OpenedEyes1), 0.06f),
        new(nameof(OpenedEyes1), 0, 4, nameof(HalfClosedEyes3), 3f),
        new(nameof(HalfClosedEyes3), 1, 4, nameof(ClosedEyes2), 0.06f),
        new(nameof(ClosedEyes2), 2, 4, nameof(HalfClosedEyes4), 0.06f),
        new(nameof(HalfClosedEyes4), 1, 4, nameof(OpenedEyes2), 0.06f),
        new(nameof(OpenedEyes2), 0, 4, nameof(HalfClosedEyes3), 3f),
    ]);

    public override BlinkChain Chain => Run;

    private void HalfClosedEyes1() => Step(0);

    private void ClosedEyes1() => Step(1);

    private void HalfClosedEyes2() => Step(2);

    private void OpenedEyes1() => Step(3);

    private void HalfClosedEyes3() => Step(4);

    private void ClosedEyes2() => Step(5);

    private void HalfClosedEyes4() => Step(6);

    private void OpenedEyes2() => Step(7);
}
