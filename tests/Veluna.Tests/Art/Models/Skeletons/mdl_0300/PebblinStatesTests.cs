/*
 * Enters the mascot's states on a CellRig, moves them through given frames and checks the cells of
 * eyes (E), body (B) and sleep bubble (S). Most checks use StartsWith, so cells reported after the
 * expected ones do not count. Other tests cover what frames alone do not show: states entered
 * under a changed name, windows during a blend, cells left by an earlier state, and two mascots in
 * one host.
 */
using Veluna.Art.Models.Skeletons;
using Veluna.Art.Models.Skeletons.mdl_0300;

namespace Veluna.Tests.Art.Models.Skeletons.mdl_0300;

/// <summary>The mascot's eyes, body and sleep bubble through its states, recognised by their ids.</summary>
public sealed class PebblinStatesTests : IDisposable
{
    private const string P = "OzmundYuusha_Pebblin_AnimationState_";

    /// <summary>
    /// The rig's root also carries the running and walking scripts, because the test of the renamed
    /// call states asks the root for a MascotBlinkScript and needs one to be there.
    /// </summary>
    private readonly CellRig _rig = new(PebblinStates.Skeleton, PebblinStates.States, addToRoot: root =>
    {
        root.AddComponent<PebblinObjectScript_RunningAnimation>();
        root.AddComponent<PebblinObjectScript_WalkingAnimation>();
    });

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Only the listed frames are sampled, and cells persist between them. In "0 237 300" the
    /// standby reaches E(2,4) in its last blink, then jumps over the reopening; frame 300 is frame
    /// 40 of the next 260-frame pass, which changes nothing, so E(2,4) is still expected. In the
    /// same way 120.5 in NakiStandbyMotion is frame 0 of its second pass and keeps E(2,2), while
    /// 125 is frame 5 and shows E(0,3).
    /// </summary>
    [Theory]
    [InlineData("AttackMotion", "0 10", "E(0,3) B(0,0)")]
    [InlineData("AttackMotion", "0 10 30", "E(1,3) B(0,0)")]
    // The pose loop shows E(2,3) only at entry; from frame 17 on every pass shows E(1,3).
    [InlineData("AttackPoseMotion", "0 10", "E(2,3) B(0,0)")]
    [InlineData("AttackPoseMotion", "0 17.5 20.5", "E(1,3) B(0,0)")]
    [InlineData("AttackPoseStandbyMotion", "0 78", "E(2,4) B(0,0)")]
    // Surprise: the body sweats from frame 1 and the bounded last window stays after the clip.
    [InlineData("BikkuriMotion", "0 10", "E(0,2) B(2,0)")]
    [InlineData("BikkuriMotion", "0 10 31 40", "E(2,2) B(0,0)")]
    [InlineData("ConfusedMotion", "0 10", "E(1,2) B(0,0)")]
    [InlineData("ConfusedMotion", "0 12", "E(2,2) B(0,0)")]
    [InlineData("JumpingMotion", "0 10", "E(3,4) B(0,0)")]
    [InlineData("JumpingMotion", "0 10 23", "E(0,4) B(0,0)")]
    [InlineData("NakiMotion", "0 20 40", "E(0,3) B(0,0)")]
    // Frame 0 and frames 118 and 119 of every 120-frame pass change nothing.
    [InlineData("NakiStandbyMotion", "0 50 118.5", "E(2,2) B(0,0)")]
    [InlineData("NakiStandbyMotion", "0 50 120.5", "E(2,2) B(0,0)")]
    [InlineData("NakiStandbyMotion", "0 50 125", "E(0,3) B(0,0)")]
    // Napping moves only the bubble.
    [InlineData("NappingMotion", "0 14", "E(2,4) B(0,0) S(5,2)")]
    [InlineData("NappingMotion", "0 14 30", "E(2,4) B(0,0) S(4,2)")]
    [InlineData("RestToNap", "0 30", "E(1,2) B(0,0)")]
    [InlineData("RestToNap", "0 30 63 70", "E(2,4) B(0,0)")]
    [InlineData("RunToRestMotion", "0 20 38", "E(0,4) B(0,0)")]
    [InlineData("ShitariMotion", "0 20", "E(1,3) B(0,0)")]
    [InlineData("SmileMotion", "0 12.5", "E(1,4) B(0,0)")]
    [InlineData("SmileMotion", "0 20 50", "E(3,4) B(1,0)")]
    // The 260-frame standby blinks at 88-94, twice at 160-174 and at 234-240.
    [InlineData("StandbyMotion", "0 87", "E(0,4) B(0,0)")]
    [InlineData("StandbyMotion", "0 91", "E(2,4) B(0,0)")]
    [InlineData("StandbyMotion", "0 167", "E(0,4) B(0,0)")]
    [InlineData("StandbyMotion", "0 171", "E(2,4) B(0,0)")]
    [InlineData("StandbyMotion", "0 237 300", "E(2,4) B(0,0)")]
    [InlineData("StandbyMotion_v2", "0 76", "E(2,4) B(0,0)")]
    // Waking: the bubble keeps S(5,2) once shown; the eyes open from 33.
    [InlineData("WakeMotion", "0 14 20", "E(3,3) B(0,0) S(5,2)")]
    [InlineData("WakeMotion", "0 14 20 32 34", "E(0,4) B(0,0) S(5,2)")]
    [InlineData("WinPoseMotion", "0 14 20", "E(2,3) B(0,0)")]
    [InlineData("WinPoseStandbyMotion", "0 76", "E(2,4) B(0,0)")]
    public void Frames_show_the_cells_of_their_windows(string state, string frames, string cells) =>
        Assert.StartsWith(cells, _rig.Run(P + state, CellRig.Frames(frames)).Cells);

    [Fact]
    public void A_joined_id_matches_only_a_state_of_that_whole_name()
    {
        // The control: under its own name the state shows the surprise cells at frame 10.
        _rig.Run(P + "BikkuriMotion", 0, 10);
        Assert.StartsWith("E(0,2) B(2,0)", _rig.Cells);
        // Under another name the entry still resets the eyes and body to E(0,4) B(0,0), but frames
        // 10 and 20 no longer bring the surprise cells.
        _rig.Enter(P + "BikkuriMotion", 0, renamed: true).At(10).At(20);
        Assert.StartsWith("E(0,4) B(0,0)", _rig.Cells);
    }

    [Fact]
    public void Windows_apply_while_the_animator_blends()
    {
        // Frame 10 gives the same cells as without a transition, unlike Tibbo's angry loop, which
        // holds still while blending out.
        _rig.Enter(P + "BikkuriMotion").BeginTransitionOut().At(10);
        Assert.StartsWith("E(0,2) B(2,0)", _rig.Cells);
    }

    [Theory]
    [InlineData("BikkuriStandbyMotion", "E(2,4)", "E(2,2)")]
    [InlineData("ConfusedStandbyMotion", "E(2,4)", "E(2,2)")]
    [InlineData("ShitariStandbyMotion", "E(2,4)", "E(1,3)")]
    public void The_standby_states_without_entry_cells_keep_what_the_motion_left_until_their_blink(string state, string blink, string last)
    {
        // The smile leaves E(3,4) B(1,0), which differs from the open eyes and plain body, so a
        // reset by the next state would show.
        _rig.Run(P + "SmileMotion", 0, 20);
        // Frames 5 and 40 lie before the blink, so both parts must still show the smile's cells.
        _rig.Run(P + state, 5, 40);
        Assert.StartsWith("E(3,4) B(1,0)", _rig.Cells);
        _rig.At(78);
        Assert.Equal(blink, _rig.CellOf(CellPart.Eyes));
        // After the blink the eyes take the standby's own last cell, not the smile's E(3,4) from
        // before it.
        _rig.At(79.5f);
        Assert.Equal(last, _rig.CellOf(CellPart.Eyes));
    }

    [Theory]
    [InlineData("RunningMotionCall")]
    [InlineData("WalkingMotionCall")]
    public void A_call_state_entered_under_another_name_shows_open_eyes_but_starts_no_blink(string state)
    {
        // Starting from the smile makes the change to E(0,4) B(0,0) visible; on a fresh rig open
        // eyes would prove little.
        _rig.Run(P + "SmileMotion", 0, 20);
        _rig.Enter(P + state, 0, renamed: true);
        Assert.StartsWith("E(0,4) B(0,0)", _rig.Cells);
        Assert.False(_rig.Root.GetComponent<MascotBlinkScript>()!.IsInvoking());
        // IsInvoking asks one component; the engine's queue covers every delayed call in the host,
        // so neither script can have one waiting.
        Assert.Equal(0, _rig.Host.Engine.Loop.DelayedCalls.PendingCount);
    }

    [Fact]
    public void Each_mascot_moves_its_own_tagged_parts()
    {
        // The second rig joins the first one's host, so parts with the same tags exist twice in
        // one scene.
        using var other = new CellRig(PebblinStates.Skeleton, PebblinStates.States, host: _rig.Host);
        // The first mascot moves before the second. If the second's smile reached the wrong parts,
        // the first would no longer show E(0,4) B(0,0).
        _rig.Run(P + "StandbyMotion", 0, 20);
        other.Run(P + "SmileMotion", 0, 20);
        Assert.StartsWith("E(3,4) B(1,0)", other.Cells);
        Assert.StartsWith("E(0,4) B(0,0)", _rig.Cells);
    }
}
