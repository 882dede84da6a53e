/*
 * Plays single states on a CellRig, moves them to chosen frames and compares the atlas cells the
 * rig then reports with a string such as "E(0,14) F(0,4) M(3,10)", where each pair is column and
 * row. The frame lists matter as much as the last frame, because a cell stays shown until another
 * window replaces it. xUnit builds the class anew for each case, so every case starts on a fresh
 * rig and Dispose releases it.
 */
using Veluna.Art.Models.Skeletons.Tibbo.Scripts;

namespace Veluna.Tests.Art.Models.Skeletons.Tibbo.Scripts;

/// <summary>Tibbo's eyes, mouth and head through its expressions.</summary>
public sealed class TibboStatesTests : IDisposable
{
    /// <summary>
    /// Put before a short state name to form the full class name the rig looks up.
    /// </summary>
    private const string P = "TibboVELUNA_AnimationState_";
    private readonly CellRig _rig = new(TibboStates.Skeleton, TibboStates.States);

    public void Dispose() => _rig.Dispose();

    [Theory]
    // Angry: frame 11 changes the mouth alone; from 47 on the eyes show E(1,14) and the mouth keeps M(3,10).
    [InlineData("AngryMotion", "0 10.5", "E(0,14) F(0,4) M(3,10)")]
    [InlineData("AngryMotion", "0 11.5", "E(0,14) F(0,4) M(5,10)")]
    [InlineData("AngryMotion", "0 20", "E(1,14) F(0,4) M(4,10)")]
    [InlineData("AngryMotion", "0 20 43.5 60", "E(1,14) F(0,4) M(3,10)")]
    // The angry loop changes nothing in frames 0-73 of a pass.
    [InlineData("AngryMotion_loop", "0 73.5", "E(1,14) F(0,4) M(3,10)")]
    [InlineData("AngryMotion_loop", "0 76.5 79.5 150", "E(1,14) F(0,4) M(3,10)")]
    [InlineData("AngryMotion_loop", "0 156.5", "E(4,14) F(0,4) M(3,10)")]
    // Clap: 51 and 52 both show E(1,15); from 53 the eyes move to row 16.
    [InlineData("ClapMotion", "0 51.5", "E(1,15) F(0,4) M(0,10)")]
    [InlineData("ClapMotion", "0 52.5", "E(1,15) F(0,4) M(0,10)")]
    [InlineData("ClapMotion", "0 53.5", "E(0,16) F(0,4) M(0,10)")]
    [InlineData("ClapMotion", "0 30", "E(5,15) F(0,4) M(0,10)")]
    // Sad: from 39 only the mouth changes back.
    [InlineData("SadMotion", "0 20", "E(3,11) F(0,4) M(5,10)")]
    [InlineData("SadMotion", "0 20 39.5", "E(3,11) F(0,4) M(3,10)")]
    [InlineData("SadMotion_loop", "0 78.5", "E(4,11) F(0,4) M(3,10)")]
    [InlineData("SadMotion_loop", "0 78.5 79.5", "E(3,11) F(0,4) M(3,10)")]
    [InlineData("LaughMotion", "0 8.5", "E(2,15) F(0,4) M(0,10)")]
    [InlineData("LaughMotion", "0 8.5 20", "E(5,15) F(0,4) M(0,10)")]
    [InlineData("LaughMotion_loop", "0 20", "E(5,15) F(0,4) M(0,10)")]
    [InlineData("ResetExpression", "0", "E(0,16) F(0,4) M(0,10)")]
    [InlineData("StandbyMotion", "0 75", "E(4,16) F(0,4) M(0,10)")]
    [InlineData("StandbyMotion", "0 75 79.5", "E(0,16) F(0,4) M(0,10)")]
    [InlineData("YorokobiMotion", "0 20", "E(5,15) F(0,4) M(0,10)")]
    [InlineData("YorokobiMotion", "0 20 40", "E(0,16) F(0,4) M(0,10)")]
    public void Frames_show_the_cells_of_their_windows(string state, string frames, string cells) =>
        Assert.Equal(cells, _rig.Run(P + state, CellRig.Frames(frames)).Cells);

    /// <summary>
    /// Both halves run on one rig, so the order counts: the standby leaves E(4,16) and M(0,10)
    /// behind for the angry loop to replace.
    /// </summary>
    [Fact]
    public void Only_the_standby_loop_applies_windows_while_blending_out()
    {
        // Frame 75 shows E(4,16) here just as it does without a transition.
        _rig.Enter(P + "StandbyMotion").BeginTransitionOut().At(75);
        Assert.Equal("E(4,16) F(0,4) M(0,10)", _rig.Cells);

        // E(1,14) and M(3,10) are what the angry loop shows from its entry; frame 76.5 must not
        // change them during the blend.
        _rig.Enter(P + "AngryMotion_loop").BeginTransitionOut().At(76.5f);
        Assert.Equal("E(1,14) F(0,4) M(3,10)", _rig.Cells);
    }

    [Fact]
    public void Every_entry_shows_the_head_at_its_one_cell()
    {
        foreach (var table in Veluna.Art.Models.Skeletons.Tibbo.Scripts.TibboStates.States)
        {
            // The table holds the full class name already, so the prefix is not added.
            _rig.Enter(table.Class);
            Assert.Contains("F(0,4)", _rig.Cells);
        }
    }
}
