/*
 * Drives MasterService against a scripted IMasterApi and a temporary save folder, covering full
 * updates, history updates, loading and deleting. An update compares the stamp in the master
 * database with the server stamp in the app database, and when they differ it checks the answer,
 * fills the tables, saves them and takes over the stamp from the response header. The databases
 * sit behind the DatabaseManager singleton, so tests set the stamps first, run the service through
 * the rig and then read tables, save file and input block count. History tests call Held first to
 * get a filled database.
 */
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Tests.AppCore.SaveData;
using Full = Veluna.Infrastructure.Api.Type.GetMaster200Response;
using History = Veluna.Infrastructure.Api.Type.GetMasterHistory200Response;

namespace Veluna.Tests.Service.Api;

public sealed class MasterServiceTests : IDisposable
{
    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up on each use because ApplyMasterDatabase swaps the object; a cached reference would
    /// go on showing the old tables.
    /// </summary>
    private static MasterDatabase Master => DatabaseManager.Instance.MasterDatabase;

    private static AppDatabase App => DatabaseManager.Instance.AppDatabase;

    private string MasterSave => Path.Combine(_rig.SaveDirectory, ServiceRig.MasterFile + ".save");

    /// <summary>
    /// The response header that carries the data's stamp. Its value, not the server stamp in the
    /// app database, is what ends up in Master.UpdatedAt.
    /// </summary>
    private static (string, string) Stamp(long value) => ("Veluna-App-Masterupdate", value.ToString());

    /// <summary>
    /// Landmark names include the cube id, so when two cubes list the same landmark the name tells
    /// whose row was kept: landmark 5 is "lm5-of-2" or "lm5-of-1".
    /// </summary>
    private static Full.CubesArrayElement Cube(long id, long information, params long[] landmarks) => new()
    {
        cube_id = id,
        name = "cube" + id,
        information = new() { information_id = information, description = "info" + id },
        land_marks = landmarks.Select(l => new Full.CubesArrayElement.LandMarksArrayElement { landmark_id = l, name = $"lm{l}-of-{id}" }).ToArray(),
    };

    /// <summary>
    /// Builds a new object on each call, so a test may alter its copy freely. Avatars, cubes and
    /// nodes are listed out of id order on purpose, which lets the assertions tell table order from
    /// answer order.
    /// </summary>
    public static Full Sample() => new()
    {
        avatars = [new() { avatar_id = 2, name = "b" }, new() { avatar_id = 1, name = "a" }],
        cubes = [Cube(2, 20, 7, 5), Cube(1, 10, 5)],
        npcs = [new()
        {
            npc_id = 4, name = "guide", avatar_id = 3, npc_category_id = 2, scenario_id = 9,
            location = new() { cube_id = 1, position = new() { x = 1.5f, y = 0, z = -2 }, rotation = new() { w = 1 } },
        }],
        scenarios = [new()
        {
            scenario_id = 9, name = "talk", first_node_id = 91,
            nodes = [new() { node_id = 92, node_type = 2, content = new() { answers = ["yes", "no"] } },
                new() { node_id = 91, node_type = 1, message = "hello", content = new() { url_link = "https://veluna.example/", app_id = 3 } }],
            edges = [new() { edge_id = 1, from_node_id = 91, to_node_id = 92, condition = 0 }],
        }],
        app_calls = [new() { app_id = 3, name = "app", accept_platform = 2, android_package_name = "example.app" }],
    };

    private void Answer(ApiResult<Full> answer) => _rig.MasterApi.On(nameof(IMasterApi.GetMaster), _ => answer);

    private bool Update() => _rig.Run(() => MasterService.UpdateMaster(default));

    [Fact]
    public void With_the_stamps_equal_nothing_is_asked()
    {
        // Equal stamps mean the data is current, so the update succeeds without a request.
        // GetMaster has no script here, and a call to it would throw.
        Master.UpdatedAt = 8;
        App.ServerMasterDataUpdatedAt = 8;

        Assert.True(Update());

        Assert.Empty(_rig.MasterApi.Calls);
    }

    [Fact]
    public void The_full_master_data_rebuilds_nine_tables_and_is_saved()
    {
        // A master database without data has the stamp -1, so any other server stamp, here 1,
        // makes the update ask for the data.
        App.ServerMasterDataUpdatedAt = 1;
        Answer(Reply.Ok(Sample(), headers: Stamp(30)));

        Assert.True(Update());

        // Tables enumerate by ascending id although the answer lists avatar 2 first. A cube's own
        // landmark list, in contrast, keeps the answer's order, 7 before 5.
        Assert.Equal([1L, 2], Master.AvatarTable.Select(a => a.Id));
        Assert.Equal([7L, 5], Master.CubeTable.GetByPrimaryKey(2)!.LandMarks);
        Assert.Equal([10L, 20], Master.InformationTable.Select(i => i.Id));
        // Landmark 5 belongs to both cubes: the row met first is kept.
        Assert.Equal(["lm5-of-2", "lm7-of-2"], Master.LandMarkTable.Select(l => l.Name));
        NpcEntity npc = Master.NpcTable.GetByPrimaryKey(4)!;
        Assert.Equal((3L, 2L, 9L, 1L, 1.5f, 1f), (npc.CharacterId, npc.CategoryId, npc.ScenarioId, npc.Location.CubeId, npc.Location.Position.X, npc.Location.Rotation.W));
        Assert.Equal(91, Master.ScenarioTable.GetByPrimaryKey(9)!.FirstNodeId);
        Assert.Equal([91L, 92], Master.ScenarioNodeTable.Select(n => n.Id));
        Assert.Equal(["yes", "no"], Master.ScenarioNodeTable.GetByPrimaryKey(92)!.Content.Answers);
        Assert.Equal(91, Master.ScenarioEdgeTable.GetByPrimaryKey(1)!.FromNodeId);
        Assert.Equal("example.app", Master.AppCallTable.GetByPrimaryKey(3)!.AndroidPackageName);
        // The stamp is 30 from the header, although the server stamp that triggered the update was
        // 1.
        Assert.Equal(30, Master.UpdatedAt);
        Assert.True(File.Exists(MasterSave));
        // A count of zero shows that no input block outlives the operation; one left behind would
        // keep the player's input off.
        Assert.Equal(0, InputActionReceiver.BlockCount);

        // An empty database is swapped in first, so the values checked after loading can only have
        // come from the save file.
        DatabaseManager.Instance.ApplyMasterDatabase(new MasterDatabase());
        Assert.True(_rig.Run(() => MasterService.LoadMaster(default)));
        Assert.Equal(30, Master.UpdatedAt);
        Assert.Equal(1.5f, Master.NpcTable.GetByPrimaryKey(4)!.Location.Position.X);
        Assert.Equal(["yes", "no"], Master.ScenarioNodeTable.GetByPrimaryKey(92)!.Content.Answers);
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Theory]
    [InlineData("cubes")]
    [InlineData("scenarios")]
    public void A_missing_list_empties_its_tables(string list)
    {
        App.ServerMasterDataUpdatedAt = 1;
        Full answer = Sample();
        if (list == "cubes")
            answer.cubes = null;
        else
            answer.scenarios = null;
        Answer(Reply.Ok(answer, headers: Stamp(30)));

        Assert.True(Update());

        int[] counts = [Master.CubeTable.Count, Master.InformationTable.Count, Master.LandMarkTable.Count,
            Master.ScenarioTable.Count, Master.ScenarioNodeTable.Count, Master.ScenarioEdgeTable.Count];
        // Each list feeds three tables. The sample's cubes give 2 cubes, 2 information rows and 2
        // landmarks, since landmark 5 is shared; its scenario gives 1 scenario, 2 nodes and 1
        // edge.
        Assert.Equal(list == "cubes" ? [0, 0, 0, 1, 2, 1] : [2, 2, 2, 0, 0, 0], counts);
        Assert.Equal(2, Master.AvatarTable.Count);
    }

    /// <summary>
    /// Each case carries a usable stamp, so the refusal has to come from the status, the body or a
    /// missing nested part. The redirect matters because Reply.Status reports a transport error
    /// only from 400 up, so the service must check the code itself.
    /// </summary>
    public static TheoryData<string, ApiResult<Full>> InvalidAnswers() => new()
    {
        { "redirect", Reply.Status<Full>(302, Stamp(30)) },
        { "no body", Reply.Ok<Full>(null, headers: Stamp(30)) },
        { "broken body", Reply.Undecodable<Full>(200, Stamp(30)) },
        { "cube without information", Reply.Ok(Change(m => m.cubes![1].information = null), headers: Stamp(30)) },
        { "cube without landmarks", Reply.Ok(Change(m => m.cubes![0].land_marks = null), headers: Stamp(30)) },
        { "npc without location", Reply.Ok(Change(m => m.npcs![0].location = null), headers: Stamp(30)) },
        { "npc without position", Reply.Ok(Change(m => m.npcs![0].location!.position = null), headers: Stamp(30)) },
        { "node without content", Reply.Ok(Change(m => m.scenarios![0].nodes![1].content = null), headers: Stamp(30)) },
        { "scenario without edges", Reply.Ok(Change(m => m.scenarios![0].edges = null), headers: Stamp(30)) },
        { "missing avatar", Reply.Ok(Change(m => m.avatars = [m.avatars![0], null!]), headers: Stamp(30)) },
    };

    [Theory]
    [MemberData(nameof(InvalidAnswers))]
    public void An_answer_that_fails_or_is_incomplete_changes_no_table(string why, ApiResult<Full> answer)
    {
        App.ServerMasterDataUpdatedAt = 1;
        // This row is a marker: if the tables were cleared before the answer had been checked in
        // full, avatar 99 would be gone.
        Master.AvatarTable.TryAdd(new AvatarEntity(99, "kept", "", "", ""));
        Answer(answer);

        Assert.False(Update(), why);

        Assert.Equal([99L], Master.AvatarTable.Select(a => a.Id));
        Assert.Empty(Master.CubeTable);
        Assert.Equal(-1, Master.UpdatedAt);
        Assert.False(File.Exists(MasterSave));
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void A_failed_save_keeps_the_tables_but_not_the_stamp()
    {
        App.ServerMasterDataUpdatedAt = 1;
        Answer(Reply.Ok(Sample(), headers: Stamp(30)));
        // The failure hits after the tables have been filled, while the save file is being
        // written.
        _rig.Files.FailAt = SaveStep.WriteTemp;

        Assert.False(Update());

        Assert.Equal(2, Master.AvatarTable.Count);
        // The stamp moves only after a successful save. Staying at -1 it still differs from the
        // server stamp, so the next update fetches again, which the request count of 2 confirms.
        Assert.Equal(-1, Master.UpdatedAt);
        _rig.Files.FailAt = null;
        Assert.True(Update());
        Assert.Equal(2, _rig.MasterApi.Count(nameof(IMasterApi.GetMaster)));
        Assert.Equal(30, Master.UpdatedAt);
    }

    /// <summary>
    /// Kind 1 adds a cube, and 3 removes it. The name plays no part in a removal, so those records
    /// pass an empty one.
    /// </summary>
    private static History.CubeHistoriesArrayElement CubeChange(long type, long id, string name) =>
        new() { event_type = type, cube_id = id, name = name };

    /// <summary>
    /// Fills the database from the sample at stamp 30, then moves the server stamp to 40 so that a
    /// history update finds a difference. The order matters: UpdateMaster has to finish before the
    /// second stamp is set.
    /// </summary>
    private void Held()
    {
        App.ServerMasterDataUpdatedAt = 1;
        Answer(Reply.Ok(Sample(), headers: Stamp(30)));
        Assert.True(Update());
        App.ServerMasterDataUpdatedAt = 40;
    }

    /// <summary>
    /// Asks for the changes since 30, the stamp Held leaves behind. Without a stamp header the
    /// answer carries no new stamp.
    /// </summary>
    private bool UpdateHistory(History history, params (string, string)[] headers)
    {
        _rig.MasterApi.On(nameof(IMasterApi.GetMasterHistory), _ => Reply.Ok(history, headers: headers));
        return _rig.Run(() => MasterService.UpdateMasterHistory(30, default));
    }

    [Fact]
    public void Change_records_add_update_and_remove_rows_and_a_change_to_a_row_not_held_is_passed_over()
    {
        Held();
        // Pairs records that apply with records that must have no effect: avatar 77, NPC 66 and
        // scenario 404 are not held, cube 1 already exists when it is added, and cube 55 is
        // removed without being there.
        var history = new History
        {
            avatar_histories = [new() { event_type = 2, avatar_id = 1, name = "renamed" }, new() { event_type = 2, avatar_id = 77, name = "nobody" }],
            cube_histories = [CubeChange(1, 3, "new"), CubeChange(1, 1, "ignored"), CubeChange(3, 2, ""), CubeChange(3, 55, "")],
            npc_location_histories = [
                new() { event_type = 3, npc_id = 4, cube_id = 2, position = new() { x = 9 }, rotation = new() { w = 1 } },
                new() { event_type = 1, npc_id = 66, cube_id = 2, position = new(), rotation = new() }],
            npc_scenario_histories = [new() { event_type = 2, npc_id = 4, scenario_id = 10 }],
            scenario_node_histories = [
                new() { event_type = 1, scenario_id = 9, node_id = 93, is_first = true, content = new() { answers = ["ok"] } },
                new() { event_type = 2, scenario_id = 9, node_id = 92, message = "changed", content = new() { url_link = "u" } },
                new() { event_type = 1, scenario_id = 404, node_id = 94, is_first = true, content = new() }],
        };

        Assert.True(UpdateHistory(history, Stamp(40)));

        Assert.Equal("renamed", Master.AvatarTable.GetByPrimaryKey(1)!.Name);
        Assert.False(Master.AvatarTable.Contains(77));
        // From cubes 1 and 2, adding 3 and removing 2 leaves 1 and 3. The add for cube 1 does not
        // overwrite the held row, so its name stays "cube1".
        Assert.Equal([1L, 3], Master.CubeTable.Select(c => c.Id));
        Assert.Equal("cube1", Master.CubeTable.GetByPrimaryKey(1)!.Name);
        NpcEntity npc = Master.NpcTable.GetByPrimaryKey(4)!;
        // In a location record kind 3 still sets the location and the NPC row stays, unlike a cube
        // record of kind 3, which deletes its row.
        Assert.Equal((2L, 9f, 10L), (npc.Location.CubeId, npc.Location.Position.X, npc.ScenarioId));
        Assert.Single(Master.NpcTable);
        // A node added with is_first also redirects its scenario, moving the first node from 91 to
        // 93.
        Assert.Equal(93, Master.ScenarioTable.GetByPrimaryKey(9)!.FirstNodeId);
        ScenarioNodeEntity node = Master.ScenarioNodeTable.GetByPrimaryKey(92)!;
        Assert.Equal(("changed", "u"), (node.Message, node.Content.UrlLink));
        Assert.Equal(40, Master.UpdatedAt);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void An_unknown_change_kind_fails_the_answer_before_anything_is_applied(long kind)
    {
        Held();
        // The odd record stands last, behind a valid rename and a valid add. Both must stay
        // unapplied, which shows that the whole history is checked before the first table changes.
        var history = new History
        {
            avatar_histories = [new() { event_type = 2, avatar_id = 1, name = "renamed" }],
            cube_histories = [CubeChange(1, 3, "new"), CubeChange(kind, 1, "odd")],
        };

        Assert.False(UpdateHistory(history, Stamp(40)));

        Assert.Equal("a", Master.AvatarTable.GetByPrimaryKey(1)!.Name);
        Assert.False(Master.CubeTable.Contains(3));
        Assert.Equal(30, Master.UpdatedAt);
    }

    [Fact]
    public void A_node_change_without_content_fails_the_answer()
    {
        Held();
        Assert.False(UpdateHistory(new History { scenario_node_histories = [new() { event_type = 2, node_id = 91 }] }));
        Assert.Equal("hello", Master.ScenarioNodeTable.GetByPrimaryKey(91)!.Message);
    }

    [Fact]
    public void With_the_stamps_equal_the_history_is_asked_for_but_not_applied()
    {
        Held();
        // Matches the stamp Held stored. Unlike UpdateMaster, the history update sends its request
        // even so and only then leaves the records unapplied, so avatar 1 survives its removal
        // record.
        App.ServerMasterDataUpdatedAt = 30;

        Assert.True(UpdateHistory(new History { avatar_histories = [new() { event_type = 3, avatar_id = 1 }] }));

        Assert.True(Master.AvatarTable.Contains(1));
        Assert.Equal(30L, _rig.MasterApi.Calls.Last().Args[0]);
    }

    [Fact]
    public void Deleting_the_master_data_forgets_its_stamp_and_keeps_the_tables()
    {
        Assert.Equal(MasterDeleteResult.NotExists, _rig.Run(MasterService.TryDeleteMaster));
        Held();

        Assert.Equal(MasterDeleteResult.Success, _rig.Run(MasterService.TryDeleteMaster));

        Assert.False(File.Exists(MasterSave));
        // Back at -1 the stamp differs from the server's, so the next update fetches the data anew
        // although the tables are still filled.
        Assert.Equal(-1, Master.UpdatedAt);
        Assert.Equal(2, Master.AvatarTable.Count);
        Assert.Equal(MasterDeleteResult.NotExists, _rig.Run(MasterService.TryDeleteMaster));
    }

    [Fact]
    public void Without_a_readable_save_file_loading_keeps_the_data()
    {
        // Kept to prove that neither a missing file nor three bytes of junk makes LoadMaster swap
        // in another database object.
        MasterDatabase held = Master;
        Assert.False(_rig.Run(() => MasterService.LoadMaster(default)));
        File.WriteAllBytes(MasterSave, [1, 2, 3]);
        Assert.False(_rig.Run(() => MasterService.LoadMaster(default)));
        Assert.Same(held, Master);
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    private static Full Change(Action<Full> change)
    {
        Full master = Sample();
        change(master);
        return master;
    }
}
