using System.Numerics;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Input;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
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

    private sealed class Walker(Transform transform) : IAdventureWalker
    {
        // Completed on the main thread, so the turn that follows runs there at once.
        public readonly TaskCompletionSource Walk = new();
        public Vector3? WalkedTo;
        public Vector3? TurnedTo;
        public Transform Transform { get; } = transform;

        // As the avatar's scripted walk does, it blocks the stick once as it starts.
        public Task MoveToPosition(Vector3 target, CancellationToken cancellationToken)
        {
            AdventureViewPresenter.DisableMoveStick();
            WalkedTo = target;
            cancellationToken.Register(() => Walk.TrySetCanceled());
            return Walk.Task;
        }

        public Task TurnToDirection(Vector3 direction, CancellationToken cancellationToken)
        {
            TurnedTo = direction;
            return Task.CompletedTask;
        }
    }

    private readonly ScreenRig _rig = new();
    private readonly MasterDatabase _savedMaster = DatabaseManager.Instance.MasterDatabase;
    private readonly MasterDatabase _master = new();
    private readonly Action<CubeScreen>? _savedOpenTop = CubeScreen.OpenTopLayout;
    private readonly Func<IAdventureWalker?> _savedPlayer = AdventureViewPresenter.LocalPlayer;
    private readonly Walker _walker;
    private readonly Partner _partner;
    private int _openTops;
    private int _stick;
    private VirtualCamera _camera = null!;
    private TargetGroup _group = null!;

    public AdventureViewPresenterTests()
    {
        DatabaseManager.Instance.ApplyMasterDatabase(_master);
        var graph = new ScenarioGraph().Question(1, "Q", "X", "Y").Talk(2, "A").Edge(1, 2, 0);
        foreach (var node in graph.Nodes) _master.ScenarioNodeTable.TryAdd(node);
        foreach (var edge in graph.Edges) _master.ScenarioEdgeTable.TryAdd(edge);
        _master.ScenarioTable.TryAdd(new ScenarioEntity(7, "S", "", 1));
        _master.ScenarioTable.TryAdd(new ScenarioEntity(8, "broken", "", 99));
        _master.NpcTable.TryAdd(new NpcEntity(1, "guide", "", 1, 1, 7, default));
        _master.NpcTable.TryAdd(new NpcEntity(2, "quiet", "", 1, 1, -1, default));
        _master.NpcTable.TryAdd(new NpcEntity(3, "lost", "", 1, 1, 8, default));
        _walker = _rig.Host.Run(() => new Walker(new SceneObject("Player").Transform));
        _partner = _rig.Host.Run(() =>
        {
            var npc = new SceneObject("Npc");
            npc.Transform.Position = new Vector3(4, 0, 3);
            return new Partner(npc.Transform, 1);
        });
        CubeScreen.OpenTopLayout = screen =>
        {
            _openTops++;
            screen.GetPresenter<AdventureViewPresenter>()?.Hide();
        };
        AdventureViewPresenter.LocalPlayer = () => _walker;
        AdventureViewPresenter.OnDisableMoveStick = () => _stick--;
        AdventureViewPresenter.OnEnableMoveStick = () => _stick++;
        _rig.Run(() => _rig.Navigator.OpenOverlay<AdventureViewPresenter>(new AdventureViewStore()));
        _rig.Host.Run(() =>
        {
            var store = Presenter.Store!;
            store.GroupCamera = _camera = new SceneObject("GroupCamera").AddComponent<VirtualCamera>();
            store.TargetGroup = _group = new SceneObject("Group").AddComponent<TargetGroup>();
        });
        _walker.WalkedTo = null;
    }

    public void Dispose()
    {
        CubeScreen.OpenTopLayout = _savedOpenTop;
        AdventureViewPresenter.LocalPlayer = _savedPlayer;
        AdventureViewPresenter.OnDisableMoveStick = null;
        AdventureViewPresenter.OnEnableMoveStick = null;
        DatabaseManager.Instance.ApplyMasterDatabase(_savedMaster);
        CubeScreen.UiInfoStack.Clear();
        _rig.Dispose();
    }

    private AdventureViewPresenter Presenter => _rig.Navigator.GetScreen<CubeScreen>()!.GetPresenter<AdventureViewPresenter>()!;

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
        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.Equal(-2, _stick);
        Assert.Equal(AdventureViewPresenter.ConversationPriority, _camera.Priority);
        Assert.Same(_partner.Transform, _camera.Follow);
        Assert.Equal([_partner.Transform, _walker.Transform], _group.Targets.Select(t => t.Object));
        // 1.5 short of the character on the level line between them.
        var expected = new Vector3(4, 0, 3) - 1.5f * Vector3.Normalize(new Vector3(4, 0, 3));
        Assert.Equal(expected.X, _walker.WalkedTo!.Value.X, 4);
        Assert.Equal(expected.Z, _walker.WalkedTo.Value.Z, 4);

        _rig.Host.Run(() => _walker.Walk.SetResult());
        Assert.NotNull(_walker.TurnedTo);
        _rig.Host.Run(() => Presenter.View!.Items[0].TextButton!.Press());
        Tap();
        Tap();
        Assert.Equal(AdventureOutcome.Finished, _rig.Host.RunUntil(play, 20));
        Assert.Equal(AdventureViewPresenter.RestPriority, _camera.Priority);
        Assert.Equal(0, _stick);
        Assert.Equal(1, _openTops);
        Assert.False(Presenter.IsPlaying);
    }

    private static void AssertFacing(Transform transform, Vector3 direction)
    {
        var forward = transform.Forward;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(forward.X, 0, forward.Z)), Vector3.Normalize(direction)), -1f, 1f));
        Assert.True(angle < 0.03f, $"facing {forward}, not {direction}");
    }

    [Fact]
    public void The_character_faces_the_avatar_while_they_talk_and_turns_back_once_the_conversation_is_over()
    {
        var play = Play(_partner);
        _rig.Host.StepSeconds(2);
        // The character stands at (4, 0, 3) facing along +z; the avatar starts at the origin.
        AssertFacing(_partner.Transform, new Vector3(-4, 0, -3));

        _rig.Host.Run(() => _walker.Transform.Position = new Vector3(4, 0, 1));
        _rig.Host.StepSeconds(2);
        AssertFacing(_partner.Transform, -Vector3.UnitZ);

        _rig.Host.Run(() => Presenter.View!.Items[1].TextButton!.Press());
        _rig.Host.RunUntil(play, 20);
        _rig.Host.StepSeconds(3);
        Assert.Equal(Quaternion.Identity, _partner.Transform.Rotation);
    }

    [Fact]
    public void A_conversation_that_closes_before_the_walk_ends_cuts_the_walk_and_skips_the_turn()
    {
        var play = Play(_partner);
        _rig.Host.Run(() => Presenter.View!.Items[1].TextButton!.Press());
        _rig.Host.RunUntil(play, 20);
        _rig.Step(2);
        Assert.Null(_walker.TurnedTo);
        Assert.Equal(0, _stick);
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
        var play = _rig.Host.Run(() => AdventureViewPresenter.PlayAsync(new Partner(_partner.Transform, id)));
        Assert.Equal(AdventureOutcome.NotStarted, _rig.Host.RunUntil(play, 20));
        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.Equal(0, _stick);
        Assert.Null(_walker.WalkedTo);
    }

    [Fact]
    public void A_scenario_that_cannot_be_played_restores_camera_stick_and_the_top_view()
    {
        var play = _rig.Host.Run(() => AdventureViewPresenter.PlayAsync(new Partner(_partner.Transform, 3)));
        Assert.Equal(AdventureOutcome.NotStarted, _rig.Host.RunUntil(play, 20));
        Assert.Equal(AdventureViewPresenter.RestPriority, _camera.Priority);
        Assert.Equal(0, _stick);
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
        Assert.Equal(-2, _stick);
    }
}
