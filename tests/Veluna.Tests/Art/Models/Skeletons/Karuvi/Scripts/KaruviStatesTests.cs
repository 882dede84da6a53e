using Veluna.Art.Models.Skeletons.Karuvi.Scripts;

namespace Veluna.Tests.Art.Models.Skeletons.Karuvi.Scripts;

/// <summary>Karuvi's face through its expressions and the rock-paper-scissors states.</summary>
public sealed class KaruviStatesTests : IDisposable
{
    private const string P = "KaruviVELUNA_AnimationState_";
    private readonly CellRig _rig = new(KaruviStates.Skeleton, KaruviStates.States);

    public void Dispose() => _rig.Dispose();

    [Theory]
    // The clap's last window is closed: what was shown when the updates left it stays.
    [InlineData("ClapMotion", "0 52.5 60", "E(0,14) F(0,3)")]
    [InlineData("ClapMotion", "0 20 51.5 54", "E(3,12) F(1,3)")]
    // The laugh's last window 10-30 holds to the end of its 50 frames; the laugh loop enters on the same cells.
    [InlineData("LaughMotion", "0 20 45 70", "E(0,12) F(1,3)")]
    [InlineData("LaughMotion_loop", "0", "E(0,12) F(1,3)")]
    [InlineData("JankenWonMotion", "0 1.5", "E(3,12) F(0,3)")]
    [InlineData("JankenWonMotion", "0 1.5 30 60", "E(0,14) F(1,3)")]
    // The lost motion holds F(0,0) from 29 to 90 and F(4,0) from 93 to 105, then returns to the standby cells.
    [InlineData("LostMotion", "0 28.5 60", "E(0,11) F(0,0)")]
    [InlineData("LostMotion", "0 28.5 100", "E(0,11) F(4,0)")]
    [InlineData("LostMotion", "0 106.5 120", "E(0,14) F(0,3)")]
    // The angry motion's last window sets only the eyes: the face keeps F(4,0) of 45-47.
    [InlineData("AngryMotion", "0 20", "E(5,14) F(0,0)")]
    [InlineData("AngryMotion", "0 46 48", "E(5,13) F(4,0)")]
    [InlineData("AngryMotion_loop", "0 78", "E(5,12) F(4,0)")]
    [InlineData("SadMotion", "0 9.5", "E(3,11) F(3,0)")]
    [InlineData("SadMotion", "0 9.5 20", "E(0,11) F(0,0)")]
    // The game: E(3,10) from 37 to 75, a blink with the face turning, and E(3,10) again from 80.
    [InlineData("animationState_JankenMotion", "0 50", "E(3,10) F(2,3)")]
    [InlineData("animationState_JankenMotion", "0 75.5", "E(0,10) F(3,3)")]
    [InlineData("animationState_JankenMotion", "0 77.5 85", "E(3,10) F(1,2)")]
    [InlineData("JankenStandbyMotion", "0", "E(3,10) F(1,2)")]
    [InlineData("JankenStandbyMotion", "0 75.5", "E(2,10) F(1,2)")]
    [InlineData("JankenStandbyMotion", "0 75.5 78.5", "E(3,10) F(1,2)")]
    [InlineData("StandbyMotion", "0 76", "E(3,14) F(0,3)")]
    [InlineData("StandbyMotion", "0 76 79.5", "E(0,14) F(0,3)")]
    [InlineData("ResetExpression", "0", "E(0,14) F(0,3)")]
    [InlineData("YorokobiMotion", "0 20 35", "E(0,14) F(0,3)")]
    public void Frames_show_the_cells_of_their_windows(string state, string frames, string cells) =>
        Assert.Equal(cells, _rig.Run((state.StartsWith("animationState", StringComparison.Ordinal) ? "KaruviVELUNA_" : P) + state, CellRig.Frames(frames)).Cells);

    [Theory]
    [InlineData("0 75.5", "E(0,11) F(0,0)")]
    [InlineData("0 76.5 77.5 78.5", "E(3,11) F(3,0)")]
    [InlineData("0 76.5 77.5 78.5 79.5", "E(3,11) F(4,0)")]
    // Later passes move only the eyes (74-79).
    [InlineData("0 76.5 77.5 78.5 79.5 156.5", "E(5,11) F(4,0)")]
    [InlineData("0 76.5 77.5 78.5 79.5 159.5", "E(3,11) F(4,0)")]
    public void The_sad_loop_plays_its_first_pass_once(string frames, string cells) =>
        Assert.Equal(cells, _rig.Run(P + "SadMotion_loop", CellRig.Frames(frames)).Cells);

    [Fact]
    public void The_sad_loop_entered_again_keeps_its_sad_face()
    {
        _rig.Run(P + "SadMotion_loop", 0, 79.5f);
        _rig.Run(P + "SadMotion_loop", 0, 76.5f, 79.5f);
        Assert.Equal("E(3,11) F(0,0)", _rig.Cells);
    }
}
