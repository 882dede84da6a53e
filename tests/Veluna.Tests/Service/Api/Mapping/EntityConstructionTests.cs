/*
 * Checks how API records become entities and how later records change them. MasterMapping.Create
 * builds an entity from a full or a history element, and Update copies a history element onto an
 * existing entity while leaving its id alone. ApplySelf does the same for a whole user record, and
 * EntityRows.Collect for lists whose rows may be unusable. Nearly all tests work on plain objects
 * in memory; only the last one needs a host, because it goes through DatabaseManager.Instance.
 */
using System.Numerics;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Hosting;
using Veluna.Service.Api.Mapping;
using Full = Veluna.Infrastructure.Api.Type.GetMaster200Response;
using History = Veluna.Infrastructure.Api.Type.GetMasterHistory200Response;

namespace Veluna.Tests.Service.Api.Mapping;

public class EntityConstructionTests
{
    private const string Id1 = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";
    private const string Id2 = "3f2504e0-4f89-41d3-9a0c-0305e82c3302";

    [Fact]
    public void CubeFromHistoryHasNoPanelOrLandmarksAndUpdatesOnlyItsOwnFields()
    {
        // A cube history element brings neither an information id nor landmarks, so these start as
        // 0 and as an empty list that can be counted, not as null.
        var cube = MasterMapping.Create(new History.CubeHistoriesArrayElement { cube_id = 3, name = "A", asset_path = "c/3" });
        Assert.Equal((0L, 0), (cube.InformationId, cube.LandMarks.Count));

        // The foreign id 99 shows that Update does not touch the key: the cube is still 3
        // afterwards, while its name, description and path are replaced.
        cube.Update(new History.CubeHistoriesArrayElement { cube_id = 99, name = "B", description = "d", asset_path = "c/b" });

        Assert.Equal((3L, "B", "d", "c/b"), (cube.Id, cube.Name, cube.Description, cube.AssetPath));
    }

    /// <summary>
    /// An NPC is spread over three kinds of history: its own fields, its scenario and its place.
    /// Each has its own Update overload, and each must leave the parts of the others alone.
    /// </summary>
    [Fact]
    public void NpcHistoriesFillScenarioAndPlaceSeparately()
    {
        var npc = MasterMapping.Create(new History.NpcHistoriesArrayElement { npc_id = 5, name = "G", avatar_id = 2, npc_category_id = 4 });
        Assert.Equal((0L, 0L, Vector3.Zero), (npc.ScenarioId, npc.Location.CubeId, npc.Location.Position));

        npc.Update(new History.NpcScenarioHistoriesArrayElement { npc_id = 5, scenario_id = 8 });
        npc.Update(new History.NpcLocationHistoriesArrayElement
        {
            npc_id = 5,
            cube_id = 1,
            position = new() { x = 1, y = 2, z = 3 },
            rotation = new() { w = 1 },
        });
        // Comes last on purpose. If this overload reset what it does not carry, scenario 8 and the
        // place in cube 1 would be gone in the assertions below.
        npc.Update(new History.NpcHistoriesArrayElement { npc_id = 5, name = "H", avatar_id = 7, npc_category_id = 1 });

        Assert.Equal((8L, 1L, new Vector3(1, 2, 3), Quaternion.Identity), (npc.ScenarioId, npc.Location.CubeId, npc.Location.Position, npc.Location.Rotation));
        Assert.Equal(("H", 7L, 1L), (npc.Name, npc.CharacterId, npc.CategoryId));
    }

    [Fact]
    public void CubeObjectHistoriesUpdateNamesPlaceAndScenario()
    {
        var obj = MasterMapping.Create(new History.CubeObjectHistoriesArrayElement { cube_object_id = 7, name = "Sign" });

        obj.Update(new History.CubeObjectLocationHistoriesArrayElement { cube_object_id = 7, cube_id = 2, position = new() { x = 4 }, rotation = new() { w = 1 } });
        obj.Update(new History.CubeObjectScenarioHistoriesArrayElement { cube_object_id = 7, scenario_id = 6 });
        // Leaves out the object id and again runs after the place and scenario updates, so it
        // would expose an overload that clears them.
        obj.Update(new History.CubeObjectHistoriesArrayElement { name = "Board", description = "b" });

        Assert.Equal(("Board", "b", 6L, 2L, 4f), (obj.Name, obj.Description, obj.ScenarioId, obj.Location.CubeId, obj.Location.Position.X));
    }

    /// <summary>
    /// Whoever holds a node's content must see later changes, so Update has to fill the existing
    /// content object instead of putting a new one in its place.
    /// </summary>
    [Fact]
    public void ScenarioNodeUpdateKeepsItsContentObject()
    {
        var node = MasterMapping.Create(new History.ScenarioNodeHistoriesArrayElement
        {
            node_id = 100,
            node_type = 1,
            message = "a",
            content = new() { answers = ["x"], url_link = "u", app_id = 1 },
        });
        var content = node.Content;

        // Omits url_link, which was "u" before. The link becomes an empty string, so a missing
        // value overwrites the old one and is not read as "unchanged".
        node.Update(new History.ScenarioNodeHistoriesArrayElement { node_id = 100, node_type = 2, message = "b", content = new() { answers = ["y", "z"], app_id = 3 } });

        Assert.Same(content, node.Content);
        Assert.Equal((2L, "b", "", 3L), (node.Type, node.Message, content.UrlLink, content.AppId));
        Assert.Equal(["y", "z"], content.Answers);
    }

    /// <summary>
    /// A scenario history element does not name the first node, so the id stays 0 until
    /// UpdateFirstNodeId sets it. The later Update must keep that 100 while it replaces name and
    /// description.
    /// </summary>
    [Fact]
    public void ScenarioFromHistoryGetsItsFirstNodeLater()
    {
        var scenario = MasterMapping.Create(new History.ScenarioHistoriesArrayElement { scenario_id = 6, name = "S" });
        Assert.Equal(0, scenario.FirstNodeId);

        scenario.UpdateFirstNodeId(100);
        scenario.Update(new History.ScenarioHistoriesArrayElement { name = "T", description = "d" });

        Assert.Equal((100L, "T", "d"), (scenario.FirstNodeId, scenario.Name, scenario.Description));
    }

    /// <summary>
    /// Each update element carries a different id from the entity's, for example 9 against 2 for
    /// the avatar. The entity keeps its own, and the other fields checked take the new values.
    /// </summary>
    [Fact]
    public void HistoryUpdatesOverwriteEveryFieldButTheId()
    {
        // Created from the full master record and updated from a history one, so both sources have
        // to lead to the same entity type.
        var avatar = MasterMapping.Create(new Full.AvatarsArrayElement { avatar_id = 2, name = "a" });
        avatar.Update(new History.AvatarHistoriesArrayElement { avatar_id = 9, name = "b", description = "c", asset_path = "d", image_path = "e" });
        Assert.Equal((2L, "b", "c", "d", "e"), (avatar.Id, avatar.Name, avatar.Description, avatar.AssetPath, avatar.ImagePath));

        var edge = MasterMapping.Create(new History.ScenarioEdgeHistoriesArrayElement { edge_id = 200, from_node_id = 1 });
        edge.Update(new History.ScenarioEdgeHistoriesArrayElement { edge_id = 0, from_node_id = 2, to_node_id = 3, condition = 4 });
        Assert.Equal((200L, 2L, 3L, 4L), (edge.Id, edge.FromNodeId, edge.ToNodeId, edge.Condition));

        var app = MasterMapping.Create(new History.AppCallHistoriesArrayElement { app_id = 9 });
        app.Update(new History.AppCallHistoriesArrayElement { app_id = 1, accept_platform = 3, ios_app_store_id = "id" });
        Assert.Equal((9L, 3, "id"), (app.Id, app.AcceptPlatform, app.IosAppStoreId));
    }

    [Fact]
    public void AppCallTextIsOneLinePerFieldStartingWithTheId()
    {
        var app = MasterMapping.Create(new Full.AppCallArrayElement { app_id = 9, name = "App", accept_platform = 1 });

        var lines = app.ToString().Split(Environment.NewLine);

        // Eight field lines, each ended by a line break, split into nine pieces, of which the last
        // is empty.
        Assert.Equal(9, lines.Length);
        Assert.Equal("", lines[^1]);
        // The description was never set and still gets its line, with nothing after the colon.
        Assert.Equal(["_id:9", "_name:App", "_description:", "_acceptPlatform:1"], lines[..4]);
    }

    /// <summary>
    /// Pairs avatar lists with the active id expected from them. Without a marked entry the answer
    /// is 1, even when the list holds only 3 and 5; with 5 and 7 both marked, the earlier one wins.
    /// </summary>
    public static TheoryData<GetUser200Response.AvatarsArrayElement[]?, long> ActiveAvatars() => new()
    {
        { null, 1 },
        { [], 1 },
        { [new() { avatar_id = 3 }, new() { avatar_id = 5 }], 1 },
        { [new() { avatar_id = 3 }, new() { avatar_id = 5, is_active = true }, new() { avatar_id = 7, is_active = true }], 5 },
    };

    [Theory]
    [MemberData(nameof(ActiveAvatars))]
    public void ActiveAvatarIsTheFirstMarkedOrOne(GetUser200Response.AvatarsArrayElement[]? avatars, long expected)
    {
        var db = new UserDatabase();

        db.ApplySelf(new GetUser200Response { avatars = avatars });

        Assert.Equal(expected, db.AvatarId);
        // No list stays no list; an empty one stays empty.
        Assert.Equal(avatars?.Select(a => a.avatar_id).ToArray(), db.Avatars);
    }

    [Fact]
    public void OwnUserUpdateDropsFriendsWithBadIdsAndReplacesTablesWhole()
    {
        var db = new UserDatabase();
        // A leftover row that the new record does not mention. It has to vanish, which shows that
        // the table is replaced and not merged.
        db.FriendTable.TryAdd(new FriendEntity(99, default, "stale"));

        // The uuid is treated differently in the two lists: a friend whose uuid does not parse is
        // dropped, while a friend request keeps its uuid as plain text and survives with "free
        // text".
        db.ApplySelf(new GetUser200Response
        {
            uuid = Id1,
            friends = [new() { friend_id = 2, uuid = Id2, name = "ok" }, new() { friend_id = 3, uuid = "not-a-uuid", name = "bad" }],
            friend_requests = [new() { friend_request_id = 4, uuid = "free text", status = 1 }],
        });

        Assert.Equal([2L], db.FriendTable.Select(f => f.Id));
        Assert.Equal(Id2, db.FriendTable[0].Uuid.ToString());
        Assert.Equal("free text", db.FriendRequestTable.GetByPrimaryKey(4)!.UUID);
        Assert.Equal(Id1, db.UUID.ToString());
        // The record has neither flags nor cubes. Flags become an object all the same, whereas the
        // missing cube list stays null.
        Assert.NotNull(db.Flags);
        Assert.Null(db.Cubes);
    }

    /// <summary>
    /// Pins the state before any login or load: no token, a readable web token with exp 0, three
    /// sounds at volume 0.8 and -1 as the update stamp, the same value RemoveUpdatedAt sets.
    /// </summary>
    [Fact]
    public void ANewUserDatabaseStartsEmpty()
    {
        var db = new UserDatabase();

        Assert.Null(db.Session.AccessToken);
        Assert.Equal(0, db.Session.JsonWebToken.exp);
        Assert.Equal([("MASTER", 0.8f, false), ("BGM", 0.8f, false), ("SE", 0.8f, false)], db.LocalSetting.Sounds.Select(s => (s.Name, s.Volume, s.Mute)));
        Assert.Equal(-1, db.UpdateAt);
        Assert.Null(db.Flags);
        Assert.Empty(db.FriendTable);
        Assert.Empty(db.NotificationTable);
    }

    [Fact]
    public void NotificationsAndBadRowsAreSkippedNotThrown()
    {
        // TryCreate turns down the rows whose id is too short or null, and Collect leaves those
        // out, so one bad row does not cost the valid one beside it.
        var rows = EntityRows.Collect<GetUserNotification200Response.NotificationsArrayElement, UserNotificationEntity>(
            [new() { notification_id = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2b", message = "m" }, new() { notification_id = "short" }, new() { notification_id = null }],
            UserMapping.TryCreate);

        Assert.Equal(["m"], rows.Select(r => r.Message));
    }

    /// <summary>
    /// Removing the stamp sets it to -1 but keeps the loaded data, so the avatar row and the user's
    /// name remain readable.
    /// </summary>
    [Fact]
    public void StampRemovalKeepsTheRows()
    {
        var master = new MasterDatabase { UpdatedAt = 10 };
        master.AvatarTable.TryAdd(new AvatarEntity(1, "a", "", "", ""));
        var user = new UserDatabase { UpdateAt = 10, Name = "n" };

        master.RemoveUpdatedAt();
        user.RemoveUpdatedAt();

        Assert.Equal((-1L, 1), (master.UpdatedAt, master.AvatarTable.Count));
        Assert.Equal((-1L, "n"), (user.UpdateAt, user.Name));
    }

    [Fact]
    public void TheManagerSwapsTheMasterAndUserDatabasesWhole()
    {
        // Started before DatabaseManager.Instance is read, so that the manager belongs to this
        // host.
        using var host = TestApp.Host();
        var manager = DatabaseManager.Instance;
        var app = manager.AppDatabase;
        var pageId = app.PageId;
        var freshMaster = new MasterDatabase();
        var freshUser = new UserDatabase();
        manager.ApplyMasterDatabase(freshMaster);
        manager.ApplyUserDatabase(freshUser);

        Assert.Same(freshMaster, manager.MasterDatabase);
        Assert.Same(freshUser, manager.UserDatabase);
        // The application database is not part of the swap.
        Assert.Same(app, manager.AppDatabase);
        // The page id was copied before the swap, so this also catches a change inside the same
        // application database object.
        Assert.Equal(pageId, manager.AppDatabase.PageId);
    }
}
