using Veluna.Art.Models.Skeletons.Quillo.Scripts;

namespace Veluna.Tests.Art.Models.Skeletons.Quillo.Scripts;

/// <summary>Quillo's face through its states: what the eyes and the face show after updates at the given frames.</summary>
public sealed class QuilloStatesTests : IDisposable
{
    private const string P = "QuilloVELUNA_AnimationState_";
    private readonly CellRig _rig = new(QuilloStates.Skeleton, QuilloStates.States);

    public void Dispose() => _rig.Dispose();

    [Theory]
    // Before the first window the enter cells stay.
    [InlineData("ClapMotion", "0 7.5", "E(1,23) F(0,3)")]
    [InlineData("AngryMotion", "0 9.5", "E(4,22) F(2,3)")]
    [InlineData("StandbyMotion", "0 71.5", "E(0,25) F(0,3)")]
    // The clap's last window starts at 53: 52-53 is a gap that keeps the eyes of 51-52.
    [InlineData("ClapMotion", "0 51.5 52.5", "E(0,23) F(0,3)")]
    [InlineData("ClapMotion", "0 51.5 53.5", "E(0,25) F(0,3)")]
    // The angry look narrows and widens the eyes while the face flushes and calms.
    [InlineData("AngryMotion", "0 10.5 11.5 20", "E(3,22) F(3,5)")]
    [InlineData("AngryMotion", "0 44.5", "E(1,22) F(3,3)")]
    [InlineData("AngryMotion", "0 47 70", "E(3,22) F(2,3)")]
    // The angry loop shows E(3,22) from frame 78 to the end of every pass.
    [InlineData("AngryMotion_loop", "0 77.5", "E(1,22) F(2,3)")]
    [InlineData("AngryMotion_loop", "0 77.5 78.5", "E(3,22) F(2,3)")]
    [InlineData("AngryMotion_loop", "0 77.5 239.5", "E(3,22) F(2,3)")]
    // The laugh ends on E(2,24) with the face at its enter cell, which the laugh loop shows on entry.
    [InlineData("LaughMotion", "0 12 75", "E(2,24) F(3,2)")]
    [InlineData("LaughMotion_loop", "0", "E(2,24) F(3,2)")]
    [InlineData("ResetExpression", "0", "E(0,25) F(0,3)")]
    [InlineData("SadMotion", "0 10.5", "E(1,20) F(2,0)")]
    [InlineData("SadMotion", "0 10.5 11.5 30", "E(3,21) F(0,0)")]
    // Standby blinks in the last frames of each pass and opens again at 78.
    [InlineData("StandbyMotion", "0 74.5", "E(3,25) F(0,3)")]
    [InlineData("StandbyMotion", "0 234.5", "E(3,25) F(0,3)")]
    [InlineData("StandbyMotion", "0 74.5 78.5", "E(0,25) F(0,3)")]
    // Joy: the face smiles with the eyes and returns to the standby cells.
    [InlineData("YorokobiMotion", "0 20", "E(2,24) F(0,2)")]
    [InlineData("YorokobiMotion", "0 20 30.5", "E(4,24) F(1,2)")]
    [InlineData("YorokobiMotion", "0 20 45", "E(0,25) F(0,3)")]
    public void Frames_show_the_cells_of_their_windows(string state, string frames, string cells) =>
        Assert.Equal(cells, _rig.Run(P + state, CellRig.Frames(frames)).Cells);

    [Theory]
    // First entry: the sad cells until 77, the face steps back to F(3,0) and the eyes end on E(1,20).
    [InlineData("0 76.5", "E(3,21) F(0,0)")]
    [InlineData("0 77.5", "E(0,20) F(1,0)")]
    [InlineData("0 77.5 78.5 79.5", "E(1,20) F(3,0)")]
    // Later passes move only the eyes; the face stays F(3,0).
    [InlineData("0 77.5 78.5 79.5 155.5", "E(0,20) F(3,0)")]
    [InlineData("0 77.5 78.5 79.5 157", "E(4,21) F(3,0)")]
    [InlineData("0 77.5 78.5 79.5 150", "E(1,20) F(3,0)")]
    public void The_sad_loop_plays_its_first_pass_once_then_only_its_eye_windows(string frames, string cells) =>
        Assert.Equal(cells, _rig.Run(P + "SadMotion_loop", CellRig.Frames(frames)).Cells);

    [Fact]
    public void The_sad_loop_entered_again_keeps_its_enter_face_for_as_long_as_it_plays()
    {
        _rig.Run(P + "SadMotion_loop", 0, 79.5f);
        Assert.Equal("E(3,21) F(3,0)", _rig.Cells);

        _rig.Run(P + "StandbyMotion", 10).Run(P + "SadMotion_loop", 0);
        Assert.Equal("E(3,21) F(0,0)", _rig.Cells);
        _rig.At(77.5f).At(79.5f);
        Assert.Equal("E(1,20) F(0,0)", _rig.Cells);
    }
}
