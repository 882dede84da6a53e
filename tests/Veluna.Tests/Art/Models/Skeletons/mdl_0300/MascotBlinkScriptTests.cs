using Veluna.Art.Models.Skeletons;
using Veluna.Art.Models.Skeletons.mdl_0300;

namespace Veluna.Tests.Art.Models.Skeletons.mdl_0300;

/// <summary>The mascot's timed blinks while it runs or walks, on the virtual clock.</summary>
public sealed class MascotBlinkScriptTests : IDisposable
{
    private const string P = "OzmundYuusha_Pebblin_AnimationState_";

    // Fine frames, so each step runs within half a millisecond of when it is due.
    private readonly CellRig _rig = new(PebblinStates.Skeleton, PebblinStates.States, frameSeconds: 0.0005, addToRoot: root =>
    {
        root.AddComponent<PebblinObjectScript_RunningAnimation>();
        root.AddComponent<PebblinObjectScript_WalkingAnimation>();
    });

    private double _start;

    public void Dispose() => _rig.Dispose();

    private void Begin(string state)
    {
        _rig.Enter(P + state);
        _start = _rig.Host.Engine.Time.UnscaledTimeAsDouble;
    }

    /// <summary>Runs the clock to <paramref name="seconds"/> after the state was entered.</summary>
    private string EyesAt(double seconds)
    {
        _rig.Host.StepSeconds(_start + seconds - _rig.Host.Engine.Time.UnscaledTimeAsDouble);
        return _rig.CellOf(CellPart.Eyes);
    }

    private int Pending => _rig.Host.Engine.Loop.DelayedCalls.PendingCount;

    [Theory]
    // A first long closing on E(0,3), then a quick blink every 3.18 s.
    [InlineData("RunningMotionCall", "0.03 E(1,4) | 0.1 E(0,3) | 2.0 E(0,3) | 2.09 E(1,4) | 2.5 E(0,4) | 5.0 E(0,4) | 5.15 E(1,4) | 5.21 E(2,4) | 5.27 E(1,4) | 5.4 E(0,4) | 8.27 E(0,4) | 8.33 E(1,4) | 8.39 E(2,4) | 8.5 E(0,4) | 11.51 E(1,4)")]
    // Nothing for 1.5 s, then the same quick blink every 3.18 s.
    [InlineData("WalkingMotionCall", "1.4 E(0,4) | 1.53 E(1,4) | 1.59 E(2,4) | 1.65 E(1,4) | 1.8 E(0,4) | 4.71 E(1,4) | 4.77 E(2,4) | 5.0 E(0,4) | 7.89 E(1,4)")]
    public void The_chain_steps_through_its_cells_while_its_state_plays(string state, string timeline)
    {
        Begin(state);
        foreach (var sample in timeline.Split('|', StringSplitOptions.TrimEntries))
        {
            var at = double.Parse(sample[..sample.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(sample[(sample.IndexOf(' ') + 1)..] == EyesAt(at), $"at {sample}: {_rig.CellOf(CellPart.Eyes)}");
            Assert.Equal(1, Pending);
        }
    }

    [Fact]
    public void Leaving_the_run_ends_the_chain_at_its_next_step_without_a_change()
    {
        Begin("RunningMotionCall");
        Assert.Equal("E(0,3)", EyesAt(1.0));
        _rig.Leave();
        Assert.Equal("E(0,3)", EyesAt(2.2));
        Assert.Equal(0, Pending);
        Assert.Equal("E(0,3)", EyesAt(6));
    }

    [Fact]
    public void A_walk_shorter_than_one_and_a_half_seconds_shows_no_blink()
    {
        Begin("WalkingMotionCall");
        EyesAt(1.2);
        _rig.Leave();
        Assert.Equal("E(0,4)", EyesAt(1.7));
        Assert.Equal(0, Pending);
    }

    [Fact]
    public void Entering_the_run_again_restarts_one_chain_instead_of_adding_a_second()
    {
        Begin("RunningMotionCall");
        Assert.Equal("E(0,3)", EyesAt(1.0));
        _rig.Leave();
        _rig.Enter(P + "RunningMotionCall");
        // The first chain's next step (due at 2.06) is gone; the new chain closes the eyes for 2 s from 1.06.
        Assert.Equal(1, Pending);
        Assert.Equal("E(0,3)", EyesAt(2.2));
        Assert.Equal(1, Pending);
        Assert.Equal("E(1,4)", EyesAt(3.09));
        Assert.Equal(1, Pending);
    }
}
