namespace Veluna.Art.Models.Skeletons.mdl_0300;

/// <summary>The mascot's blink while it walks: 1.5 s after the walk begins, then every 3.18 s while it lasts.</summary>
public sealed class PebblinObjectScript_WalkingAnimation : MascotBlinkScript
{
    public static readonly BlinkChain Walk = new("anc_2650", nameof(HalfClosedEyes1), 1.5f,
    [
        new(nameof(HalfClosedEyes1), 1, 4, nameof(ClosedEyes), 0.06f),
        new(nameof(ClosedEyes), 2, 4, nameof(HalfClosedEyes2), 0.06f),
        new(nameof(HalfClosedEyes2), 1, 4, nameof(OpenedEyes), 0.06f),
        new(nameof(OpenedEyes), 0, 4, nameof(HalfClosedEyes1), 3f),
    ]);

    public override BlinkChain Chain => Walk;

    private void HalfClosedEyes1() => Step(0);

    private void ClosedEyes() => Step(1);

    private void HalfClosedEyes2() => Step(2);

    private void OpenedEyes() => Step(3);
}
