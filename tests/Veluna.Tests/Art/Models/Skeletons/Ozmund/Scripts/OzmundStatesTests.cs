/*
 * Checks which cells Ozmund's state tables leave on the eyes and the mouth. Each case enters a
 * state through CellRig, updates it at the listed frames in order, and compares what shows at the
 * end. Frames between the listed ones are not played, so a window takes effect only when a listed
 * frame falls inside it.
 */
using Veluna.Art.Models.Skeletons;
using Veluna.Art.Models.Skeletons.Ozmund.Scripts;

namespace Veluna.Tests.Art.Models.Skeletons.Ozmund.Scripts;

/// <summary>Ozmund's eyes and mouth through its expressions and the rock-paper-scissors states.</summary>
public sealed class OzmundStatesTests : IDisposable
{
    /// <summary>
    /// Completes the class names in the rows; the rig looks tables up by the full name and throws
    /// on an unknown one.
    /// </summary>
    private const string P = "OZMUNDVELUNA_AnimationState_";
    /// <summary>
    /// Building the rig compiles every table against the skeleton, so one that does not compile
    /// fails each test here before its body runs.
    /// </summary>
    private readonly CellRig _rig = new(OzmundStates.Skeleton, OzmundStates.States);

    /// <summary>
    /// The rig created its own host, so disposing the rig disposes that host too.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// In the last row, 633.5 is 73.5 frames into the third pass (2 x 280 = 560), so it must match
    /// the row for 73.5.
    /// </summary>
    [Theory]
    // The 280-frame standby blinks five times a pass: 70-77, twice at 135-150 with one open frame between, 170-177, 271-278.
    [InlineData("0 60", "E(0,13) M(6,13)")]
    [InlineData("0 73.5", "E(4,13) M(6,13)")]
    [InlineData("0 100", "E(0,13) M(6,13)")]
    [InlineData("0 138.5", "E(4,13) M(6,13)")]
    [InlineData("0 142.5", "E(0,13) M(6,13)")]
    [InlineData("0 146.5", "E(4,13) M(6,13)")]
    [InlineData("0 160", "E(0,13) M(6,13)")]
    [InlineData("0 174.5", "E(3,13) M(6,13)")]
    [InlineData("0 277.5", "E(1,13) M(6,13)")]
    [InlineData("0 279", "E(0,13) M(6,13)")]
    [InlineData("0 560 633.5", "E(4,13) M(6,13)")]
    public void The_standby_loop_blinks_five_times_a_pass(string frames, string cells) =>
        Assert.Equal(cells, _rig.Run(P + "StandbyMotion", CellRig.Frames(frames)).Cells);

    /// <summary>
    /// A middle frame sets up cells for a later one to keep or replace: in the angry motion 44.5
    /// shows E(5,8), and 60 then has to replace it with E(6,11).
    /// </summary>
    [Theory]
    [InlineData("JankenMotion", "0 60", "E(3,10) M(6,13)")]
    [InlineData("JankenMotion", "0 78.5", "E(4,10) M(6,13)")]
    [InlineData("JankenMotion", "0 80", "E(5,10) M(6,13)")]
    [InlineData("JankenMotion", "0 81.5", "E(3,13) M(6,13)")]
    [InlineData("JankenMotion", "0 90", "E(0,13) M(6,13)")]
    // The lost motion keeps E(0,8) to 107 and ends on the neutral cells, mouth included.
    [InlineData("JankenLostMotion", "0 60 106.5", "E(0,8) M(7,13)")]
    [InlineData("JankenLostMotion", "0 60 112", "E(0,13) M(6,13)")]
    [InlineData("JankenWonMotion", "0 1.5", "E(1,13) M(6,13)")]
    [InlineData("JankenWonMotion", "0 30 60", "E(0,13) M(6,13)")]
    [InlineData("JankenPon_StandbyMotion", "0 75", "E(4,13) M(6,13)")]
    [InlineData("AngryMotion", "0 10.5", "E(5,12) M(7,13)")]
    [InlineData("AngryMotion", "0 44.5", "E(5,8) M(7,13)")]
    [InlineData("AngryMotion", "0 44.5 60", "E(6,11) M(7,13)")]
    [InlineData("AngryStandbyMotion", "0 77", "E(5,8) M(7,13)")]
    [InlineData("ClapMotion", "0 9.5", "E(0,13) M(6,13)")]
    [InlineData("ClapMotion", "0 30", "E(0,12) M(6,13)")]
    [InlineData("LaughMotion", "0 20", "E(0,12) M(6,13)")]
    [InlineData("LaughMotion_Loop", "0", "E(0,12) M(6,13)")]
    [InlineData("SadMotion", "0 15.5", "E(0,9) M(7,13)")]
    [InlineData("SadMotion", "0 20", "E(3,9) M(7,13)")]
    [InlineData("SadMotion_Loop", "0 77.5", "E(5,9) M(7,13)")]
    [InlineData("ResetExpression", "0", "E(0,13) M(6,13)")]
    [InlineData("YorokobiMotion", "0 20 35", "E(0,13) M(6,13)")]
    public void Frames_show_the_cells_of_their_windows(string state, string frames, string cells) =>
        Assert.Equal(cells, _rig.Run(P + state, CellRig.Frames(frames)).Cells);

    /// <summary>
    /// The first pass holds E(0,8) at 76.5, while the frames from 153.5 on show the blink of later
    /// passes. Each row needs a behaviour that has not finished its first pass, which the new rig
    /// provides.
    /// </summary>
    [Theory]
    [InlineData("0 76.5", "E(0,8) M(7,13)")]
    [InlineData("0 77.5 78.5 79.5", "E(3,8) M(7,13)")]
    // Reaching 79 without an update in 77-79 ends the first pass at once.
    [InlineData("0 79.5", "E(3,8) M(7,13)")]
    [InlineData("0 79.5 153.5", "E(2,8) M(7,13)")]
    [InlineData("0 79.5 156", "E(5,9) M(7,13)")]
    [InlineData("0 79.5 159.5", "E(3,8) M(7,13)")]
    public void The_lost_standby_loop_plays_its_first_pass_once(string frames, string cells)
    {
        _rig.Run(P + "JankenLostStandbyMotion", CellRig.Frames(frames));
        Assert.Equal(cells, _rig.Cells);
    }

    [Fact]
    public void The_lost_standby_loop_works_on_the_main_texture()
    {
        // Entering is enough: the keywords and offsets are checked without any further update.
        _rig.Enter(P + "JankenLostStandbyMotion");
        Assert.True(_rig.Material(CellPart.Eyes).IsKeywordEnabled("_MainTex"));
        Assert.True(_rig.Material(CellPart.Mouth).IsKeywordEnabled("_MainTex"));
        // CellRig reads cells from _BaseMap alone, so this equality is what ties the cells checked
        // elsewhere to _MainTex in this state.
        Assert.Equal(_rig.Material(CellPart.Eyes).GetTextureOffset("_MainTex"), _rig.Material(CellPart.Eyes).GetTextureOffset("_BaseMap"));
    }
}
