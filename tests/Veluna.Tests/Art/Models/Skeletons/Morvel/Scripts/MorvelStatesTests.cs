using Veluna.Art.Models.Skeletons;
using Veluna.Art.Models.Skeletons.Morvel.Scripts;

namespace Veluna.Tests.Art.Models.Skeletons.Morvel.Scripts;

/// <summary>Morvel's eyes, mouth and face through its expressions and the rock-paper-scissors states.</summary>
public sealed class MorvelStatesTests : IDisposable
{
    private const string P = "MORVELVELUNA_AnimationState_";
    private readonly CellRig _rig = new(MorvelStates.Skeleton, MorvelStates.States);

    public void Dispose() => _rig.Dispose();

    [Theory]
    // The game's motion ends on the closed window 83-84, which turns the face too.
    [InlineData("JankenMotion", "0 83.5 86", "E(0,12) F(2,4) M(0,10)")]
    [InlineData("JankenMotion", "0 82.5 86", "E(1,12) F(0,4) M(0,10)")]
    [InlineData("JankenMotion", "0 36", "E(4,12) F(0,4) M(0,10)")]
    // The game's standby loop counts in 90 frames: E(0,12) from 79 to the end of each pass.
    [InlineData("JankenStandbyMotion", "0 75", "E(4,12) F(2,4) M(0,10)")]
    [InlineData("JankenStandbyMotion", "0 75 85", "E(0,12) F(2,4) M(0,10)")]
    [InlineData("JankenStandbyMotion", "0 75 85 165", "E(4,12) F(2,4) M(0,10)")]
    // No window for 106-107: the eyes keep E(4,14).
    [InlineData("LostMotion", "0 100 106.5", "E(4,14) F(0,4) M(0,10)")]
    [InlineData("LostMotion", "0 100 110.5", "E(0,14) F(0,4) M(0,10)")]
    // Before the first window the enter cells stay: clap, laugh and joy from 7, angry from 11, sad from 15.
    [InlineData("ClapMotion", "0 6.5", "E(0,14) F(0,4) M(0,10)")]
    [InlineData("AngryMotion", "0 10.5", "E(0,12) F(0,4) M(0,10)")]
    [InlineData("SadMotion", "0 14.5", "E(0,14) F(0,4) M(0,10)")]
    // Each ends on the enter cell of its loop.
    [InlineData("LaughMotion", "0 30", "E(0,13) F(0,4) M(0,10)")]
    [InlineData("LaughMotion_loop", "0", "E(0,13) F(0,4) M(0,10)")]
    [InlineData("SadMotion", "0 30", "E(4,11) F(0,4) M(0,10)")]
    [InlineData("AngryMotion", "0 49", "E(1,12) F(0,4) M(0,10)")]
    [InlineData("AngryMotionStandby", "0 76.5", "E(4,12) F(0,4) M(0,10)")]
    [InlineData("YorokobiMotion", "0 20 40", "E(0,14) F(0,4) M(0,10)")]
    public void Frames_show_the_cells_of_their_windows(string state, string frames, string cells) =>
        Assert.Equal(cells, _rig.Run(P + state, CellRig.Frames(frames)).Cells);

    [Theory]
    [InlineData("0 76.5", "E(4,11)")]
    [InlineData("0 77.5", "E(3,14)")]
    [InlineData("0 77.5 78.5 79.5", "E(2,14)")]
    // Later passes: E(3,14), E(4,11), E(3,14) in 75-78 and E(2,14) from 78 on.
    [InlineData("0 78.5 155.5", "E(3,14)")]
    [InlineData("0 78.5 156.5", "E(4,11)")]
    [InlineData("0 78.5 158.5", "E(2,14)")]
    // A first pass whose end the updates skip is still over: the next pass does not hold the half-closed eyes.
    [InlineData("0 77.5 80.5", "E(2,14)")]
    [InlineData("0 77.5 80.5 120", "E(2,14)")]
    [InlineData("0 77.5 79.5 156.5", "E(4,11)")]
    public void The_sad_loop_ends_its_first_pass_even_when_the_updates_skip_its_end(string frames, string eyes)
    {
        _rig.Run(P + "SadMotion_loop", CellRig.Frames(frames));
        Assert.StartsWith(eyes, _rig.Cells);
    }

    [Fact]
    public void The_mouth_never_leaves_its_one_cell()
    {
        foreach (var table in MorvelStates.States)
        {
            _rig.Enter(table.Class);
            Assert.EndsWith("M(0,10)", _rig.Cells);
            for (var f = 0.5f; f < table.Frames * 2; f += 1) _rig.At(f);
            Assert.EndsWith("M(0,10)", _rig.Cells);
        }
    }

    [Fact]
    public void The_won_face_shows_through_the_blend_in_and_gives_way_on_the_first_update_after_it()
    {
        _rig.BeginTransitionInto(P + "WonMotion");
        Assert.Equal("E(0,12) F(2,4) M(0,10)", _rig.Cells);
        _rig.Animator.Play("anim_Morvel_Janken-WonMotion", 0, 2.5f / 58);
        _rig.Animator.Step(0);
        Assert.Equal("E(2,12) F(0,4) M(0,10)", _rig.Cells);

        // Also when layer 0 plays another clip: the entry's own update already turns the face.
        _rig.Enter(P + "WonMotion", 0, renamed: true);
        Assert.Equal("E(0,12) F(0,4) M(0,10)", _rig.Cells);
        _rig.At(2.5f);
        Assert.Equal("E(0,12) F(0,4) M(0,10)", _rig.Cells);
    }

    [Fact]
    public void The_standby_loop_blinks_also_while_blending_out()
    {
        _rig.Enter(P + "StandbyMotion").BeginTransitionOut().At(75);
        Assert.Equal("E(4,14) F(0,4) M(0,10)", _rig.Cells);
    }

    [Fact]
    public void The_angry_standby_loop_enables_the_main_texture_keyword_on_the_eyes_and_the_mouth()
    {
        _rig.Enter(P + "AngryMotionStandby");
        Assert.True(_rig.Material(CellPart.Eyes).IsKeywordEnabled("_MainTex"));
        Assert.True(_rig.Material(CellPart.Mouth).IsKeywordEnabled("_MainTex"));
        Assert.True(_rig.Material(CellPart.Face).IsKeywordEnabled("_BaseMap"));
        Assert.False(_rig.Material(CellPart.Face).IsKeywordEnabled("_MainTex"));
    }
}
