/*
 * Runs LoginLogic.EnterCubeThrough against a recording world route, a fake realtime endpoint and a
 * local content folder, and checks the order of the steps and what a failed entry leaves behind.
 * The constructor sets up a state in which an entry succeeds, and a test then breaks one condition
 * before calling Enter. A full entry settles the avatar, opens the loading, gets the content,
 * opens the channel and joins, then builds cube, player, screen and characters. Route and
 * FakeRealtime log these steps, while the shared databases hold the resulting cube and avatar ids.
 * The last two tests cover the master data overrides of LoginLogic.Test instead.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Rendering;
using Veluna.Service.App;
using Veluna.Tests.AppCore.SaveData;
using Veluna.Tests.Presentation;
using Veluna.Tests.Presentation.World;
using Veluna.Tests.Service.Api;
using Veluna.AppCore.Startup;

namespace Veluna.Tests.Domain.Logic;

public sealed class CubeEntryTests : IDisposable
{
    private readonly ServiceRig _services;
    private readonly ScreenRig _content;
    private readonly FakeRealtime _realtime = new();
    private readonly Route _route = new();
    /// <summary>
    /// Field initializers run before the constructor body, so the folder exists when the
    /// configuration takes its address from it.
    /// </summary>
    private readonly TempDirectory _host = new();

    public CubeEntryTests()
    {
        // The content host is a folder holding an empty main catalog: the content update finds everything there.
        var config = new GameConfig(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "", new Uri(_host.Path + "/").AbsoluteUri.TrimEnd('/'),
            "test", ServiceRig.MasterFile, ServiceRig.LoginFile, ServiceRig.UserFile, "u:p", SaveSettings.Key, SaveSettings.Salt, SaveSettings.Iv);
        var content = new ScreenContent();
        // The same ScreenContent serves both rigs, and the screen rig runs on the host of the
        // service rig, so the services have to be built first.
        _services = new ServiceRig(content.Outside(new AppOverrides { Config = config, Realtime = _realtime.Endpoint }));
        _content = new ScreenRig(_services.Host, content, initialize: false);
        // MainCatalog contains the device's app version, so the path can be formed only once the
        // services exist.
        Directory.CreateDirectory(Path.GetDirectoryName(MainCatalog)!);
        File.WriteAllBytes(MainCatalog, new Veluna.Platform.Content.ContentCatalog { Id = "main" }.ToJsonBytes());
        var master = DatabaseManager.Instance.MasterDatabase;
        // Up to date with the server, so no master fetch is made.
        master.UpdatedAt = 0;
        // The old asset path makes the override visible: LoginLogic.Test has to turn it into
        // CUBE_1 and leave the name and description alone.
        master.CubeTable.TryAdd(new CubeEntity(1, "広場", "街の真ん中", "CUBE_OLD", 0, []));
        master.NpcTable.TryAdd(new NpcEntity(1, "guide", "", 1, 0, 5, new Veluna.Domain.Data.Entity.Location(1, Vector3.Zero, Quaternion.Identity)));
        master.ScenarioNodeTable.TryAdd(new ScenarioNodeEntity(1, 1, "hello", new ScenarioNodeEntity.ContentObject(["a", "b"], "https://x.example", 7)));
        // Id 11 is one of the links that the override adds, so this row shows whether an existing
        // one is kept.
        master.AppCallTable.TryAdd(new AppCallEntity(11, "kept", "", 1, "s", "p", "s", "i"));
        // With an active avatar the entry needs no dialog and sends no avatar change; tests for
        // other cases replace this answer.
        Avatars(new GetUserAvatar200Response.AvatarsArrayElement { avatar_id = 3, is_active = true });
        _services.UserApi.On(nameof(IUserApi.PutUserAvatar), _ => Reply.Ok(new PutUserAvatar200Response()));
    }

    /// <summary>
    /// The screen rig goes before the services whose host it uses, and the folder goes last.
    /// </summary>
    public void Dispose()
    {
        _content.Dispose();
        _services.Dispose();
        _host.Dispose();
    }

    private string MainCatalog => Path.Combine(_host.Path, "AssetBundle", "Desktop", "catalog_" + _services.Host.Engine.Device.AppVersion + ".json");

    /// <summary>
    /// Calling this with a bare null passes a null array, not an array with one null in it, and
    /// scripts a reply that cannot be decoded.
    /// </summary>
    private void Avatars(params GetUserAvatar200Response.AvatarsArrayElement[]? avatars) =>
        _services.UserApi.On(nameof(IUserApi.GetUserAvatar), _ => avatars is null
            ? Reply.Undecodable<GetUserAvatar200Response>()
            : Reply.Ok(new GetUserAvatar200Response { avatars = avatars }));

    /// <summary>
    /// Zero stands for no cube: a failure after the channel is open has to bring the id back to it.
    /// </summary>
    private static long CubeId => DatabaseManager.Instance.AppDatabase.CubeId;

    /// <summary>The world's steps, each recorded; one can be made to fail or throw.</summary>
    private sealed class Route : ICubeEntryRoute
    {
        /// <summary>
        /// Both fields are compared with the names passed to Step. FailAt matters only where a
        /// method returns Step's result, so it has no effect on the dialog, loading, retry or
        /// screen steps; ThrowAt works for them too.
        /// </summary>
        public string? FailAt;
        public string? ThrowAt;
        public long Chosen = 1;
        /// <summary>
        /// Answers to the retry question, used up in order. An empty queue answers false, so a
        /// single true means one more try and then going back.
        /// </summary>
        public Queue<bool> ContentRetries = new();
        public Action? BeforeContentRetry;
        public IReadOnlyList<long>? Offered;
        public readonly List<string> Steps = [];
        public IReadOnlyList<ProgressSource>? Tasks;
        /// <summary>
        /// Goes up when a loading opens and down when it is disposed, so 0 after an entry means
        /// that each opened loading was closed once.
        /// </summary>
        public int LoadingsOpen;
        public float[] ProgressSeen = [];

        private sealed class TestCube : ICubeInstance
        {
            public Material? SkyboxMaterial => null;
            public ISunSettings Light => null!;
        }

        private sealed class Loading(Route route) : IDisposable
        {
            public void Dispose() => route.LoadingsOpen--;
        }

        public CancellationToken SceneCancellationToken => CancellationToken.None;

        /// <summary>
        /// The name is recorded before the throw, so a step that fails or throws still shows in the
        /// list.
        /// </summary>
        private bool Step(string name)
        {
            Steps.Add(name);
            if (ThrowAt == name) throw new InvalidOperationException(name);
            return FailAt != name;
        }

        public Task<long> ShowSelectCharacterDialog(IReadOnlyList<long> avatarIds, CancellationToken cancellationToken)
        {
            Step("dialog");
            Offered = avatarIds;
            return Task.FromResult(Chosen);
        }

        public Task<IDisposable> OpenProgressLoading(IReadOnlyList<ProgressSource> tasks, IReadOnlyList<TipsCarouselCellData> tips)
        {
            Step("loading");
            Tasks = tasks;
            LoadingsOpen++;
            return Task.FromResult<IDisposable>(new Loading(this));
        }

        public Task<bool> OfferContentRetry(CancellationToken cancellationToken)
        {
            Step("content retry?");
            // Runs before the answer is given, so a test can put the content in place in time for
            // the retry that follows.
            BeforeContentRetry?.Invoke();
            return Task.FromResult(ContentRetries.Count > 0 && ContentRetries.Dequeue());
        }

        /// <summary>
        /// A null cube is how this step reports failure; the other loading steps return false.
        /// </summary>
        public Task<ICubeInstance?> LoadCube(long cubeId, CancellationToken cancellationToken) =>
            Task.FromResult<ICubeInstance?>(Step("cube") ? new TestCube() : null);

        public Task<bool> LoadPlayer(CancellationToken cancellationToken)
        {
            // Takes the progress of the first task at the moment the player step begins. Tasks is
            // set by OpenProgressLoading, so the loading must have been opened before this.
            ProgressSeen = [Tasks![0].Progress.CurrentValue];
            return Task.FromResult(Step("player"));
        }

        public Task OpenCubeScreen()
        {
            Step("screen");
            return Task.CompletedTask;
        }

        public Task<bool> LoadNpc(long cubeId, CancellationToken cancellationToken) => Task.FromResult(Step("npc"));

        /// <summary>
        /// Bypasses Step, so cleanup is recorded but cannot be made to fail.
        /// </summary>
        public void TearDown() => Steps.Add("teardown");
    }

    private bool Enter() => _services.Run(() => LoginLogic.EnterCubeThrough(_route, CancellationToken.None));

    [Fact]
    public void An_entry_joins_cube_one_and_builds_the_world_in_order_under_the_progress_loading()
    {
        Assert.True(Enter());

        Assert.Equal(["loading", "cube", "player", "screen", "npc"], _route.Steps);
        Assert.Equal(["CreateChannel", "BeginCubeStream"], _realtime.Calls);
        Assert.True(_realtime.ChannelOpen);
        Assert.Equal(1, CubeId);
        Assert.Equal(0, _route.LoadingsOpen);
        // Half of the real progress is reached when the player step starts, and all of it once the
        // entry is done.
        Assert.Equal(0.5f, _route.ProgressSeen[0]);
        Assert.Equal(1f, _route.Tasks![0].Progress.CurrentValue);
        // The second source is the one with a made-up title, and its value ends above 1, so it
        // must not be read as a fraction.
        Assert.True(_route.Tasks[1].Progress.CurrentValue > 1f);
        Assert.Contains(_route.Tasks[1].Name, StringConstants.Loading.FakeTaskTitles);
        Assert.Equal(3, DatabaseManager.Instance.UserDatabase.AvatarId);
        Assert.Equal(0, _services.UserApi.Count(nameof(IUserApi.PutUserAvatar)));
    }

    /// <summary>
    /// The first try fails and the queued true allows another; that fails too, and the empty queue
    /// then answers false. The question is therefore asked twice, and no channel is opened.
    /// </summary>
    [Fact]
    public void Content_that_cannot_be_had_is_offered_again_and_going_back_builds_nothing()
    {
        File.Delete(MainCatalog);
        _route.ContentRetries = new([true]);

        Assert.False(Enter());

        Assert.Equal(["loading", "content retry?", "content retry?"], _route.Steps);
        Assert.Empty(_realtime.Calls);
        Assert.Equal(0, CubeId);
        Assert.Equal(0, _route.LoadingsOpen);
    }

    [Fact]
    public void Content_that_arrives_on_another_try_lets_the_entry_go_on()
    {
        var catalog = File.ReadAllBytes(MainCatalog);
        File.Delete(MainCatalog);
        _route.ContentRetries = new([true]);
        // The catalog returns while the question is open, so the second try finds it and the entry
        // goes on without a second question.
        _route.BeforeContentRetry = () => File.WriteAllBytes(MainCatalog, catalog);

        Assert.True(Enter());

        Assert.Equal(["loading", "content retry?", "cube", "player", "screen", "npc"], _route.Steps);
        Assert.Equal(1, CubeId);
    }

    /// <summary>
    /// These steps come after the channel is open, so each failure must close the channel, tear the
    /// world down, dispose the loading and reset the cube id.
    /// </summary>
    [Theory]
    [InlineData("join")]
    [InlineData("cube")]
    [InlineData("player")]
    [InlineData("npc")]
    public void A_failure_after_the_channel_closes_it_takes_the_world_down_and_leaves_no_cube(string step)
    {
        // The join is answered by the realtime endpoint and not by the route, so it needs its own
        // switch.
        if (step == "join") _realtime.JoinAccepted = false;
        else _route.FailAt = step;

        Assert.False(Enter());

        Assert.Equal(0, CubeId);
        Assert.False(_realtime.ChannelOpen);
        Assert.Equal("teardown", _route.Steps[^1]);
        Assert.Equal(0, _route.LoadingsOpen);
        if (step == "join") Assert.DoesNotContain("cube", _route.Steps);

        // A second entry on the same objects shows that the failed one left nothing behind that
        // blocks a new try.
        _realtime.JoinAccepted = true;
        _route.FailAt = null;
        _route.Steps.Clear();
        Assert.True(Enter());
        Assert.Equal(1, CubeId);
        Assert.DoesNotContain("teardown", _route.Steps);
    }

    /// <summary>
    /// The loading, the channel and the cube id must be cleaned up on an exception as well, and the
    /// exception must not be turned into a false result.
    /// </summary>
    [Fact]
    public void An_error_in_a_step_cleans_up_the_same_way_and_reaches_the_caller()
    {
        _route.ThrowAt = "screen";

        var error = _services.Fails(() => LoginLogic.EnterCubeThrough(_route, CancellationToken.None));

        Assert.IsType<InvalidOperationException>(error);
        Assert.Equal(0, CubeId);
        Assert.False(_realtime.ChannelOpen);
        Assert.Equal("teardown", _route.Steps[^1]);
        Assert.Equal(0, _route.LoadingsOpen);
    }

    [Fact]
    public void A_channel_that_cannot_be_built_ends_the_entry_without_a_join_and_keeps_the_cube_id()
    {
        // Neither 0 nor the 1 of a joined cube, so a reset and a join would both be noticed.
        DatabaseManager.Instance.AppDatabase.CubeId = 7;
        _realtime.ChannelAllowed = false;

        Assert.False(Enter());

        Assert.Equal(7, CubeId);
        Assert.Equal(["CreateChannel"], _realtime.Calls);
        // No teardown is expected here: the entry ended before the world was touched.
        Assert.Equal(["loading"], _route.Steps);
        Assert.Equal(0, _route.LoadingsOpen);
    }

    [Fact]
    public void Without_an_active_avatar_the_user_chooses_one_from_the_owned_ones_in_server_order_and_the_choice_is_sent()
    {
        // The ids are out of numeric order and none is active, so the dialog must appear and a
        // sorted list would be noticed.
        Avatars(new() { avatar_id = 4 }, new() { avatar_id = 1 }, new() { avatar_id = 2 });
        _route.Chosen = 2;

        Assert.True(Enter());

        Assert.Equal([4L, 1L, 2L], _route.Offered);
        Assert.Equal(1, _services.UserApi.Count(nameof(IUserApi.PutUserAvatar)));
        // The choice has to reach the server and, as checked next, the local database as well.
        Assert.Equal(2L, _services.UserApi.Calls.Single(c => c.Method == nameof(IUserApi.PutUserAvatar)).Args[0]);
        Assert.Equal(2, DatabaseManager.Instance.UserDatabase.AvatarId);
    }

    [Fact]
    public void A_failed_avatar_lookup_asks_nothing_replaces_nothing_and_ends_the_entry()
    {
        Avatars(null);
        // A stored avatar from before lets the test see that a failed lookup does not overwrite
        // it.
        DatabaseManager.Instance.UserDatabase.AvatarId = 5;

        Assert.False(Enter());

        // Not even the loading opens, because the avatar is settled before it.
        Assert.Empty(_route.Steps);
        Assert.Empty(_realtime.Calls);
        Assert.Equal(0, _services.UserApi.Count(nameof(IUserApi.PutUserAvatar)));
        Assert.Equal(5, DatabaseManager.Instance.UserDatabase.AvatarId);
    }

    [Fact]
    public void The_master_overrides_change_only_their_fields_add_the_links_once_and_skip_what_is_absent()
    {
        var master = DatabaseManager.Instance.MasterDatabase;
        // Takes away a row that the override wants to change; it must be skipped, not created.
        master.NpcTable.TryRemove(1);

        // Runs twice because the links must be added only once; a second set would show in the id
        // list below.
        LoginLogic.Test();
        LoginLogic.Test();

        Assert.True(master.CubeTable.TryGetByPrimaryKey(1, out var cube));
        Assert.Equal(("広場", "街の真ん中", "CUBE_1"), (cube.Name, cube.Description, cube.AssetPath));
        Assert.False(master.NpcTable.Contains(1));
        Assert.True(master.ScenarioNodeTable.TryGetByPrimaryKey(1, out var node));
        // Only the type changes, from 1 to 3; the message, link and app id keep the values from
        // the constructor.
        Assert.Equal((3L, "hello", "https://x.example", 7L), (node.Type, node.Message, node.Content.UrlLink, node.Content.AppId));
        Assert.Equal(["a", "b"], node.Content.Answers);
        Assert.Equal([10L, 11L, 12L], master.AppCallTable.Select(a => a.Id));
        Assert.True(master.AppCallTable.TryGetByPrimaryKey(11, out var kept));
        Assert.Equal("kept", kept.Name);
        // Row 11 is left out because it was there before and keeps its own platform value of 1.
        Assert.All(master.AppCallTable.Where(a => a.Id != 11), a => Assert.Equal(3, a.AcceptPlatform));
    }

    [Fact]
    public void The_character_override_gives_character_one_the_second_scenario()
    {
        // The constructor's row for character 1 is still present here, so the override has
        // something to change.
        LoginLogic.Test();
        Assert.True(DatabaseManager.Instance.MasterDatabase.NpcTable.TryGetByPrimaryKey(1, out var npc));
        Assert.Equal(2, npc.ScenarioId);
    }
}
