/*
 * Checks how a state behaviour turns clip time into texture cells, using small tables that differ
 * in mode, guard and windows. CellRig compiles the tables and gives each one an animator state,
 * which the tests enter and then update at chosen frames. Cells carry over between updates, so a
 * result depends on the whole list of frames and not just on the last.
 */
using Veluna.Art.Models.Skeletons;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;

namespace Veluna.Tests.Art.Models.Skeletons;

/// <summary>The window mechanism every character shares, on a small face of its own (10-frame clips).</summary>
public sealed class CellStateBehaviourTests : IDisposable
{
    /// <summary>
    /// A part's size divides the 1024 by 512 texture into its grid: 128 gives the eyes 8 columns
    /// and 4 rows, 256 gives the face 4 and 2. Eye column 1 is therefore the offset 1/8.
    /// </summary>
    private static readonly CellSkeleton Face = new("TestFace", 1024, 512,
    [
        new(CellPart.Face, "Face", 256),
        new(CellPart.Eyes, "Eyes", 128),
    ]);

    /// <summary>
    /// T_Unguarded repeats T_Loop except for Guard, so any difference between them comes from that
    /// flag. In T_Once, E(2,0) stands only in the loop windows and so shows which set was read.
    /// </summary>
    private static readonly CellStateTable[] States =
    [
        new("T_OneShot", "clip_one", 10, CellMode.OneShot, "E(0,0) F(0,0)", "2-4 E(1,0) | 6-8 F(1,0) | 8+ E(2,0)"),
        new("T_Loop", "clip_loop", 10, CellMode.Loop, "E(0,0) F(0,0)", "5-6 E(1,0) | 8+ E(2,0)"),
        new("T_Unguarded", "clip_unguarded", 10, CellMode.Loop, "E(0,0) F(0,0)", "5-6 E(1,0) | 8+ E(2,0)") { Guard = false },
        new("T_Once", "clip_once", 10, CellMode.OnceThenLoop, "E(0,0) F(0,0)", "7-8 E(1,0) | 8+ F(1,0)") { LoopWindows = "2-3 E(2,0)" },
        new("T_Enter", null, 0, CellMode.EnterOnly, "E(3,1) F(1,1)"),
    ];

    /// <summary>
    /// xUnit creates the class anew for each case, so cells, materials and the first-pass flag
    /// start fresh.
    /// </summary>
    private readonly CellRig _rig = new(Face, States);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// For "0 3 7 9 25", frame 3 sets E(1,0), 7 sets F(1,0), 9 replaces only the eyes with E(2,0),
    /// and 25 is still inside 8+.
    /// </summary>
    [Theory]
    [InlineData("T_OneShot", "0 1.5", "E(0,0) F(0,0)")]
    [InlineData("T_OneShot", "0 2", "E(1,0) F(0,0)")]
    [InlineData("T_OneShot", "0 3.9", "E(1,0) F(0,0)")]
    // A time in a gap leaves the earlier window's cells.
    [InlineData("T_OneShot", "0 3 5", "E(1,0) F(0,0)")]
    [InlineData("T_OneShot", "0 3 7", "E(1,0) F(1,0)")]
    // The open last window holds after the clip has ended.
    [InlineData("T_OneShot", "0 3 7 9 25", "E(2,0) F(1,0)")]
    // Entered in the middle: the enter cells, then only what the window holding that time names.
    [InlineData("T_OneShot", "7", "E(0,0) F(1,0)")]
    // A loop at 2.99 matches as at 0.99.
    [InlineData("T_Loop", "0 29.9", "E(2,0) F(0,0)")]
    [InlineData("T_Loop", "0 29.9 35.5", "E(1,0) F(0,0)")]
    [InlineData("T_Loop", "0 5.5 12", "E(1,0) F(0,0)")]
    // A negative time matches no loop window.
    [InlineData("T_Loop", "-1", "E(0,0) F(0,0)")]
    [InlineData("T_Enter", "0 5", "E(3,1) F(1,1)")]
    public void An_update_shows_the_first_window_that_holds_its_time(string state, string frames, string cells) =>
        Assert.Equal(cells, _rig.Run(state, CellRig.Frames(frames)).Cells);

    [Fact]
    public void Every_entry_shows_the_enter_cells_whatever_the_time()
    {
        _rig.Run("T_OneShot", 0, 9);
        _rig.Enter("T_Enter");
        Assert.Equal("E(3,1) F(1,1)", _rig.Cells);
        // Entering at 9.5 puts the face back to F(0,0), then the 8+ window sets the eyes in the
        // same step.
        _rig.Enter("T_Loop", 9.5f);
        Assert.Equal("E(2,0) F(0,0)", _rig.Cells);
        _rig.Enter("T_Loop", 1);
        Assert.Equal("E(0,0) F(0,0)", _rig.Cells);
    }

    [Fact]
    public void A_transition_on_the_layer_holds_the_windows_of_guarded_states_only()
    {
        // During a blend At steps by time, here 5.5/30 of a second out of 1000, so T_Loop stays
        // current.
        _rig.Enter("T_Loop").BeginTransitionOut().At(5.5f);
        Assert.Equal("E(0,0) F(0,0)", _rig.Cells);

        _rig.Enter("T_Unguarded").BeginTransitionOut().At(5.5f);
        Assert.Equal("E(1,0) F(0,0)", _rig.Cells);
    }

    [Fact]
    public void A_state_entered_through_a_blend_shows_its_enter_cells_at_once()
    {
        // Leaves E(2,0) showing, so that E(0,0) afterwards can only come from the new entry.
        _rig.Run("T_OneShot", 0, 9);
        _rig.BeginTransitionInto("T_Loop");
        Assert.Equal("E(0,0) F(0,0)", _rig.Cells);
    }

    [Fact]
    public void Updates_change_nothing_while_layer_0_plays_a_state_of_another_name()
    {
        // Under the tested name, frames 3 and 9 would show E(1,0) and E(2,0).
        _rig.Enter("T_OneShot", 0, renamed: true).At(3).At(9);
        Assert.Equal("E(0,0) F(0,0)", _rig.Cells);
    }

    [Fact]
    public void A_once_then_loop_state_plays_its_first_pass_once_in_the_life_of_its_behaviour()
    {
        _rig.Run("T_Once", 0, 2.5f, 7.5f);
        Assert.Equal("E(1,0) F(0,0)", _rig.Cells);
        Assert.False(_rig.Behaviour("T_Once").FirstPassDone);
        // Reaching the open 8+ window completes the first pass, before the clip's 10 frames are
        // over.
        _rig.At(8.5f);
        Assert.Equal("E(1,0) F(1,0)", _rig.Cells);
        Assert.True(_rig.Behaviour("T_Once").FirstPassDone);
        // Frame 12.5 is 2.5 in the second pass: the loop window sets the eyes, and the face keeps
        // F(1,0).
        _rig.At(12.5f);
        Assert.Equal("E(2,0) F(1,0)", _rig.Cells);

        // Entered again: the enter cells, then only the loop windows.
        _rig.Run("T_Once", 0, 7.5f, 8.5f);
        Assert.Equal("E(0,0) F(0,0)", _rig.Cells);
        _rig.At(2.5f);
        Assert.Equal("E(2,0) F(0,0)", _rig.Cells);
    }

    [Fact]
    public void The_parts_are_taken_on_the_first_entry_and_kept()
    {
        _rig.Enter("T_Loop");
        var eyes = _rig.Part(CellPart.Eyes);
        var stand = new SceneObject("Eyes", _rig.Root.Transform);
        stand.AddComponent<Veluna.Platform.Rendering.MeshRenderer>().SharedMaterial = Veluna.Platform.Rendering.Material.Create(Veluna.Platform.Rendering.Shader.Lit);
        // From here a lookup by name under the root would find only the new object.
        eyes.Transform.SetParent(null);

        _rig.At(9);
        Assert.Equal(2f / 8, eyes.GetComponent<Veluna.Platform.Rendering.Renderer>()!.Material!.GetTextureOffset("_BaseMap").X);
        Assert.Equal(0f, stand.GetComponent<Veluna.Platform.Rendering.Renderer>()!.Material!.GetTextureOffset("_BaseMap").X);
    }

    [Fact]
    public void A_missing_part_is_left_alone_and_the_others_still_change()
    {
        // Only Idle has played so far, and it has no behaviours, so the face is gone before the
        // first entry looks for it.
        EngineObject.DestroyImmediate(_rig.Part(CellPart.Face));
        var errors = _rig.Host.Engine.Errors.ReportCount;

        _rig.Run("T_OneShot", 0, 3);

        Assert.Equal(1f / 8, _rig.Material(CellPart.Eyes).GetTextureOffset("_BaseMap").X);
        Assert.Equal(errors, _rig.Host.Engine.Errors.ReportCount);
    }

    [Fact]
    public void Each_part_gets_a_material_of_its_own_with_its_keyword()
    {
        _rig.Enter("T_OneShot");
        var eyes = _rig.Part(CellPart.Eyes).GetComponent<Veluna.Platform.Rendering.Renderer>()!;
        // Asked before the test reads Material, so that read cannot be what made the material.
        Assert.True(eyes.HasOwnMaterial);
        Assert.True(eyes.Material!.IsKeywordEnabled("_BaseMap"));
        Assert.NotSame(eyes.SharedMaterial, eyes.Material);
    }

    [Fact]
    public void Updates_allocate_nothing()
    {
        _rig.Run("T_Loop", 0, 5.5f);
        var behaviour = _rig.Behaviour("T_Loop");
        var animator = _rig.Animator;
        // An unmeasured call first lets one-time work such as JIT compilation finish.
        behaviour.OnStateUpdate(animator, default, 0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) behaviour.OnStateUpdate(animator, default, 0);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
