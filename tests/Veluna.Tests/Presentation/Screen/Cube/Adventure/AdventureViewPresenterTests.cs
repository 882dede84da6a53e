/*
 * Tests a conversation with a character in the world: the avatar's walk and turn, the group
 * camera, the blocks on the movement stick, the panel mark and the outcome of PlayAsync. The
 * constructor fills the master tables, loads the player, opens the head-up display and then the
 * adventure overlay, and gives the overlay's store a camera and a target group. Tests start a
 * conversation through Play, answer by pressing an item or calling Tap, and run the host until the
 * task completes. Closing goes through the top layout handler, which counts itself in _openTops
 * and hides the presenter.
 */
using System.Numerics;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Input;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Tests.Presentation.World;
using Veluna.Presentation.World.Player;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Domain.Logic;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Tests.Presentation.Screen.Cube.Adventure.AdventureControl;

namespace Veluna.Tests.Presentation.Screen.Cube.Adventure;

public sealed class AdventureViewPresenterTests : IDisposable
{
    private sealed class Partner(Transform transform, long id) : IAdventurePartner
    {
        public long Id { get; } = id;
        public Transform Transform { get; } = transform;
    }

    // The world with the own avatar standing at the origin facing +z, and the head-up display with its stick.
    private readonly WorldRig _rig = new();
    private readonly LocalPlayer _player;
    private readonly MoveStick _stick;
    /// <summary>
    /// The character with id 1, whose scenario can be played.
    /// </summary>
    private readonly Partner _partner;
    private int _openTops;
    private VirtualCamera _camera = null!;
    private TargetGroup _group = null!;

    public AdventureViewPresenterTests()
    {
        var master = DatabaseManager.Instance.MasterDatabase;
        // Answer X leads to the talk A, answer Y has no edge. Pressing item 1 is therefore the
        // short way to close a conversation, with no tap after it.
        var graph = new ScenarioGraph().Question(1, "Q", "X", "Y").Talk(2, "A").Edge(1, 2, 0);
        foreach (var node in graph.Nodes) master.ScenarioNodeTable.TryAdd(node);
        foreach (var edge in graph.Edges) master.ScenarioEdgeTable.TryAdd(edge);
        master.ScenarioTable.TryAdd(new ScenarioEntity(7, "S", "", 1));
        // There is no node 99, so this scenario exists but cannot be converted.
        master.ScenarioTable.TryAdd(new ScenarioEntity(8, "broken", "", 99));
        // The three characters cover three cases: scenario 7 plays, -1 means there is none, and 8
        // is the broken one.
        master.NpcTable.TryAdd(new NpcEntity(1, "guide", "", 1, 1, 7, default));
        master.NpcTable.TryAdd(new NpcEntity(2, "quiet", "", 1, 1, -1, default));
        master.NpcTable.TryAdd(new NpcEntity(3, "lost", "", 1, 1, 8, default));
        LoginLogic._testCube = null;
        _player = _rig.LoadPlayer().Local.LocalPlayer!;
        _rig.Host.Run(() =>
        {
            // Position and facing are fixed because the expected stopping point and angles are
            // worked out from them.
            _player.Transform.Position = Vector3.Zero;
            _player.Transform.Rotation = Quaternion.Identity;
            // As the shipped avatar's body, which comes to rest once nothing drives it.
            _player.RigidBody!.Drag = 6;
        });
        _rig.Run(() => _rig.Screens.Navigator.OpenOverlay<GUIViewPresenter>(new GUIViewStore()));
        _stick = Assert.IsType<MoveStick>(_rig.Screens.Navigator.GetScreen<CubeScreen>()!.GetPresenter<GUIViewPresenter>()!.View!.MoveStick);
        _partner = _rig.Host.Run(() =>
        {
            var npc = new SceneObject("Npc");
            npc.Transform.Position = new Vector3(4, 0, 3);
            return new Partner(npc.Transform, 1);
        });
        // Stands for the return to the top view. Hiding the presenter here is part of closing, and
        // the count shows that it happened once.
        _rig.Host.Run(() => CubeScreen.SetTopLayout(screen =>
        {
            _openTops++;
            screen.GetPresenter<AdventureViewPresenter>()?.Hide();
        }));
        _rig.Run(() => _rig.Screens.Navigator.OpenOverlay<AdventureViewPresenter>(new AdventureViewStore()));
        // Comes after the overlay is opened, because the store is reached through its presenter.
        _rig.Host.Run(() =>
        {
            var store = Presenter.Store!;
            store.GroupCamera = _camera = new SceneObject("GroupCamera").AddComponent<VirtualCamera>();
            store.TargetGroup = _group = new SceneObject("Group").AddComponent<TargetGroup>();
        });
    }

    public void Dispose() => _rig.Dispose();

    // The blocks on the display's stick.
    private int StickBlocks => _stick.OperationBlockCount;

    /// <summary>
    /// Drops the height, so distances are measured on the ground.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private AdventureViewPresenter Presenter => _rig.Screens.Navigator.GetScreen<CubeScreen>()!.GetPresenter<AdventureViewPresenter>()!;

    /// <summary>
    /// Steps two frames, enough for the conversation to open and the walk to begin but not to end.
    /// </summary>
    private Task<AdventureOutcome> Play(IAdventurePartner partner)
    {
        var play = _rig.Host.Run(() => AdventureViewPresenter.PlayAsync(partner));
        _rig.Step(2);
        return play;
    }

    private void Tap() => _rig.Host.Run(() => Presenter.View!.OnPointerClick(new PointerEventData()));

    [Fact]
    public void A_conversation_walks_the_avatar_up_frames_both_and_gives_camera_and_stick_back_when_it_closes()
    {
        var play = Play(_partner);
        // The conversation holds the stick alone; the general input receiver is not blocked.
        Assert.Equal(0, InputActionReceiver.BlockCount);
        // One block of the conversation's own, one of the walk as it starts.
        Assert.Equal(2, StickBlocks);
        Assert.Equal(AdventureViewPresenter.ConversationPriority, _camera.Priority);
        Assert.Same(_partner.Transform, _camera.Follow);
        Assert.Equal([_partner.Transform, _player.Transform], _group.Targets.Select(t => t.Object));

        // The walk ends within its arrival distance of the point 1.5 short of the character on the level line
        // between them, give or take the glide of a body coming to rest; then the avatar turns to the character.
        _rig.Host.StepSeconds(LocalPlayer.WalkSeconds + LocalPlayer.TurnSeconds);
        // The way to the character is 5 long, with direction (0.8, 0, 0.6). Taking 1.5 of it off
        // (4, 0, 3) gives (2.8, 0, 2.1).
        var expected = new Vector3(4, 0, 3) - 1.5f * Vector3.Normalize(new Vector3(4, 0, 3));
        var stood = Vector2.Distance(Flat(_player.Transform.Position), Flat(expected));
        Assert.True(stood < LocalPlayer.WalkArrivalDistance + 0.1f, $"the avatar stopped {stood} from where it was sent");
        // The body glides a little after the walk, so the turn is judged loosely.
        AssertFacing(_player.Transform, _partner.Transform.Position - _player.Transform.Position, 15 * MathF.PI / 180);
        // The end of the walk does not end the conversation, which still waits for its answer.
        Assert.False(play.IsCompleted);
        // Answer X brings up the talk A, so this way of closing needs taps after the press.
        _rig.Host.Run(() => Presenter.View!.Items[0].TextButton!.Press());
        Tap();
        Tap();
        Assert.Equal(AdventureOutcome.Finished, _rig.Host.RunUntil(play, 20));
        Assert.Equal(AdventureViewPresenter.RestPriority, _camera.Priority);
        Assert.Equal(0, StickBlocks);
        Assert.Equal(1, _openTops);
        Assert.False(Presenter.IsPlaying);
    }

    /// <summary>
    /// The angle in radians between where the transform faces and the direction, both laid flat.
    /// Rounding can push the dot product just past 1, where Acos gives NaN, hence the clamp. The
    /// direction needs a level part, as a zero vector cannot be normalized.
    /// </summary>
    private static float Off(Transform transform, Vector3 direction)
    {
        var forward = transform.Forward;
        var level = new Vector3(direction.X, 0, direction.Z);
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), Vector3.Normalize(level)), -1f, 1f));
    }

    /// <summary>
    /// The default of 0.03 radians is a little under 2 degrees.
    /// </summary>
    private static void AssertFacing(Transform transform, Vector3 direction, float within = 0.03f)
    {
        var angle = Off(transform, direction);
        Assert.True(angle < within, $"facing {transform.Forward}, not {direction}");
    }

    [Fact]
    public void The_character_faces_the_avatar_while_they_talk_and_turns_back_once_the_conversation_is_over()
    {
        var play = Play(_partner);
        _rig.Host.StepSeconds(LocalPlayer.WalkSeconds + LocalPlayer.TurnSeconds);
        // The character stands at (4, 0, 3) facing along +z; the avatar walked up from the origin.
        AssertFacing(_partner.Transform, _player.Transform.Position - _partner.Transform.Position);

        _rig.Host.Run(() =>
        {
            // Stopped first, so that the body does not glide away from the spot it is put on.
            _player.RigidBody!.Velocity = Vector3.Zero;
            // Straight along -z from the character at (4, 0, 3), so a character that keeps
            // following the avatar must end up facing -z.
            _player.Transform.Position = new Vector3(4, 0, 1);
        });
        _rig.Host.StepSeconds(2);
        AssertFacing(_partner.Transform, -Vector3.UnitZ);

        _rig.Host.Run(() => Presenter.View!.Items[1].TextButton!.Press());
        _rig.Host.RunUntil(play, 20);
        // The turn back starts when the conversation is over, so it needs time after the task
        // completes.
        _rig.Host.StepSeconds(3);
        Assert.Equal(Quaternion.Identity, _partner.Transform.Rotation);
    }

    [Fact]
    public void A_conversation_that_closes_before_the_walk_ends_cuts_the_walk_and_skips_the_turn()
    {
        var play = Play(_partner);
        _rig.Host.Run(() => Presenter.View!.Items[1].TextButton!.Press());
        _rig.Host.RunUntil(play, 20);
        // Waits as long as a full walk and turn would take, so one that had not been cut would
        // show.
        _rig.Host.StepSeconds(LocalPlayer.WalkSeconds + LocalPlayer.TurnSeconds);
        // Cut a few frames in: far short of the character, and never turned to face it.
        Assert.True(_player.Transform.Position.Length() < 1f, $"the avatar walked on to {_player.Transform.Position}");
        // Facing +z, the avatar starts about 0.93 radians off the character, whose direction has a
        // z part of 0.6. Staying above 0.3 means it did not turn.
        Assert.True(Off(_player.Transform, _partner.Transform.Position - _player.Transform.Position) > 0.3f, "the avatar turned to the character");
        Assert.Equal(0, StickBlocks);
    }

    [Fact]
    public void While_a_conversation_is_open_its_panel_is_marked_open_and_closing_it_clears_the_mark()
    {
        var play = Play(_partner);
        Assert.Contains(AdventureViewPresenter.PanelName, CubeScreen.UiInfoStack);
        _rig.Host.Run(() => Presenter.View!.Items[1].TextButton!.Press());
        _rig.Host.RunUntil(play, 20);
        Assert.DoesNotContain(AdventureViewPresenter.PanelName, CubeScreen.UiInfoStack);
    }

    [Theory]
    [InlineData(2L)]
    [InlineData(42L)]
    public void A_character_without_a_conversation_starts_nothing_and_leaves_input_free(long id)
    {
        // Character 2 has a row without a scenario, 42 has no row at all; both end the same way.
        var play = _rig.Host.Run(() => AdventureViewPresenter.PlayAsync(new Partner(_partner.Transform, id)));
        Assert.Equal(AdventureOutcome.NotStarted, _rig.Host.RunUntil(play, 20));
        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.Equal(0, StickBlocks);
        // A few more frames, in case a walk had been started and had not yet moved the avatar.
        _rig.Step(10);
        Assert.Equal(Vector3.Zero, _player.Transform.Position);
    }

    [Fact]
    public void A_scenario_that_cannot_be_played_restores_camera_stick_and_the_top_view()
    {
        // Unlike a character without a scenario, this one gets as far as the conversion before it
        // fails, so the top view is opened again once.
        var play = _rig.Host.Run(() => AdventureViewPresenter.PlayAsync(new Partner(_partner.Transform, 3)));
        Assert.Equal(AdventureOutcome.NotStarted, _rig.Host.RunUntil(play, 20));
        Assert.Equal(AdventureViewPresenter.RestPriority, _camera.Priority);
        Assert.Equal(0, StickBlocks);
        Assert.Equal(1, _openTops);
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void Touching_the_character_again_during_a_conversation_starts_no_second_one()
    {
        var first = Play(_partner);
        var second = Play(_partner);
        Assert.Equal(AdventureOutcome.NotStarted, _rig.Host.RunUntil(second, 20));
        Assert.False(first.IsCompleted);
        // Still the two blocks of the first conversation: the refused one neither adds a block nor
        // releases one.
        Assert.Equal(2, StickBlocks);
    }
}
