/*
 * Fixes the exact JSON in which login, master and user data are saved, and checks that the same
 * text loads into databases with working key lookups. Filled databases are built mostly through
 * the API mappings, serialized inside their save-data wrappers and compared with hand-written
 * JSON. The read tests start from that same JSON and serialize the result once more, so a member
 * lost or reordered on either path shows up as a text difference.
 */
using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.SaveData;
using Veluna.Infrastructure.Api.Type;
using Veluna.AppCore.Json;
using Veluna.Service.Api.Mapping;
using Full = Veluna.Infrastructure.Api.Type.GetMaster200Response;

namespace Veluna.Tests.Domain.Data.SaveData;

public class SaveRecordTests
{
    /// <summary>
    /// Lets the expected JSON be written with single quotes. It replaces each one, so the test
    /// values themselves must not contain an apostrophe.
    /// </summary>
    private static string J(string singleQuoted) => singleQuoted.Replace('\'', '"');

    /// <summary>
    /// These ids are fixed because the expected user JSON holds numbers worked out from them;
    /// changing one means changing the matching _high and _low values too.
    /// </summary>
    private const string UserId = "0190a3f2-7c4e-4a01-8b2d-5e6f70819a2b";
    private const string FriendId = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";
    private const string NotificationId = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2b";

    [Fact]
    public void LoginCacheWritesItsThreeMembersAndReadsBack()
    {
        var json = RecordJson.Serialize(new LoginCacheSaveData("veluna01", "pass word", "Mika"));

        // The comparison is on text, so member names with their leading underscore, their order
        // and the absence of spaces are all part of the saved form.
        Assert.Equal(J("{'_velunaId':'veluna01','_password':'pass word','_velunaName':'Mika'}"), json);
        var back = RecordJson.Deserialize<LoginCacheSaveData>(json)!;
        Assert.Equal(("veluna01", "pass word", "Mika"), (back.VelunaId, back.Password, back.VelunaName));
    }

    /// <summary>
    /// Puts at least one row in each table that MasterJson lists. The values here and the JSON
    /// below must be changed together.
    /// </summary>
    private static MasterDatabase FilledMaster()
    {
        var db = new MasterDatabase { UpdatedAt = 1700000000000 };
        db.AppTextTable.TryAdd(MasterMapping.Create(new Full.AppTextArrayElement { text_id = 1, text = "t", description = "d" }));
        db.AvatarTable.TryAdd(MasterMapping.Create(new Full.AvatarsArrayElement
        {
            avatar_id = 2,
            name = "Ann",
            description = "desc",
            asset_path = "av/ann",
            image_path = "img/ann",
        }));
        // A second avatar, built directly and with an empty description, shows that a table writes
        // several rows in order and that empty text is written as '' and not left out.
        db.AvatarTable.TryAdd(new AvatarEntity(4, "Bo", "", "av/bo", "img/bo"));
        db.AvatarEmotionTable.TryAdd(MasterMapping.Create(new Full.AvatarEmotionsArrayElement { emotion_id = 3, name = "smile", animation_id = 77 }));
        // The cube carries its information and landmarks nested, as the API sends them, while the
        // saved cube keeps only their ids: _informationId 10 and _landMarks [20,21]. The nested
        // objects go to their own tables below.
        var cube = new Full.CubesArrayElement
        {
            cube_id = 1,
            name = "Plaza",
            description = "p",
            asset_path = "cube/1",
            information = new() { information_id = 10, description = "i", image_path = "img/i" },
            land_marks = [new() { landmark_id = 20, name = "Tower", description = "tall", image_path = "img/t" }, new() { landmark_id = 21 }],
        };
        db.CubeTable.TryAdd(MasterMapping.Create(cube));
        db.InformationTable.TryAdd(MasterMapping.Create(cube.information));
        // Only landmark 20 is stored as a row. The cube still lists 21, so saving and loading must
        // cope with an id that has no row behind it.
        db.LandMarkTable.TryAdd(MasterMapping.Create(cube.land_marks[0]));
        // Coordinates left unset stay at 0 and are still written out, so the rotation with only w
        // set becomes x 0, y 0, z 0, w 1.
        db.NpcTable.TryAdd(MasterMapping.Create(new Full.NpcsArrayElement
        {
            npc_id = 5,
            name = "Guide",
            description = "g",
            avatar_id = 2,
            npc_category_id = 4,
            scenario_id = 6,
            location = new() { cube_id = 1, position = new() { x = 1.5f, y = 0, z = -2 }, rotation = new() { w = 1 } },
        }));
        db.CubeObjectTable.TryAdd(MasterMapping.Create(new Full.CubeObjectsArrayElement
        {
            cube_object_id = 7,
            name = "Sign",
            description = "s",
            scenario_id = 6,
            location = new() { cube_id = 1, position = new() { y = 1 }, rotation = new() { y = 0.5f, w = 1 } },
        }));
        // Like the cube, the scenario is split up: its own row keeps just the first node id, and
        // nodes and edges go to separate tables. The edge points to node 101, which has no row.
        var scenario = new Full.ScenariosArrayElement
        {
            scenario_id = 6,
            name = "Hello",
            description = "h",
            first_node_id = 100,
            nodes = [new() { node_id = 100, node_type = 1, message = "Hi", content = new() { answers = ["Yes", "No"], url_link = "https://example.com", app_id = 9 } }],
            edges = [new() { edge_id = 200, from_node_id = 100, to_node_id = 101, condition = 1 }],
        };
        db.ScenarioTable.TryAdd(MasterMapping.Create(scenario));
        db.ScenarioNodeTable.TryAdd(MasterMapping.Create(scenario.nodes[0]));
        db.ScenarioEdgeTable.TryAdd(MasterMapping.Create(scenario.edges[0]));
        db.AppCallTable.TryAdd(MasterMapping.Create(new Full.AppCallArrayElement
        {
            app_id = 9,
            name = "App",
            description = "a",
            accept_platform = 1,
            android_schema_name = "as",
            android_package_name = "ap",
            ios_schema_name = "is",
            ios_app_store_id = "ia",
        }));
        return db;
    }

    /// <summary>
    /// Tables appear in the order in which they are written, which differs in places from the order
    /// in which the API nests the data. Whole floats are written without a decimal part, as in
    /// 'y':0 beside 'x':1.5.
    /// </summary>
    private static readonly string MasterJson =
        J("{'_database':{'_updatedAt':1700000000000,") +
        J("'_appTextTable':{'_entities':[{'_id':1,'_text':'t','_description':'d'}]},") +
        J("'_avatarTable':{'_entities':[{'_id':2,'_name':'Ann','_description':'desc','_assetPath':'av/ann','_imagePath':'img/ann'},") +
        J("{'_id':4,'_name':'Bo','_description':'','_assetPath':'av/bo','_imagePath':'img/bo'}]},") +
        J("'_avatarEmotionTable':{'_entities':[{'_id':3,'_name':'smile','_animationId':77}]},") +
        J("'_cubeTable':{'_entities':[{'_id':1,'_name':'Plaza','_description':'p','_assetPath':'cube/1','_informationId':10,'_landMarks':[20,21]}]},") +
        J("'_informationTable':{'_entities':[{'_id':10,'_description':'i','_imagePath':'img/i'}]},") +
        J("'_landMarkTable':{'_entities':[{'_id':20,'_name':'Tower','_description':'tall','_imagePath':'img/t'}]},") +
        J("'_npcTable':{'_entities':[{'_id':5,'_name':'Guide','_description':'g','_avatarId':2,'_categoryId':4,'_scenarioId':6,") +
        J("'_location':{'_cubeId':1,'_position':{'x':1.5,'y':0,'z':-2},'_rotation':{'x':0,'y':0,'z':0,'w':1}}}]},") +
        J("'_cubeObjectTable':{'_entities':[{'_id':7,'_name':'Sign','_description':'s','_scenarioId':6,") +
        J("'_location':{'_cubeId':1,'_position':{'x':0,'y':1,'z':0},'_rotation':{'x':0,'y':0.5,'z':0,'w':1}}}]},") +
        J("'_scenarioTable':{'_entities':[{'_id':6,'_name':'Hello','_description':'h','_firstNodeId':100}]},") +
        J("'_scenarioNodeTable':{'_entities':[{'_id':100,'_type':1,'_message':'Hi','_content':{'_answers':['Yes','No'],'_urlLink':'https://example.com','_appId':9}}]},") +
        J("'_scenarioEdgeTable':{'_entities':[{'_id':200,'_fromNodeId':100,'_toNodeId':101,'_condition':1}]},") +
        J("'_appCallTable':{'_entities':[{'_id':9,'_name':'App','_description':'a','_acceptPlatform':1,'_androidSchemaName':'as',") +
        J("'_androidPackageName':'ap','_iosSchemaName':'is','_iosAppStoreId':'ia'}]}}}");

    [Fact]
    public void MasterRecordWritesTheSavedShape()
    {
        Assert.Equal(MasterJson, RecordJson.Serialize(new MasterDataSaveData(FilledMaster())));
    }

    [Fact]
    public void MasterRecordReadsBackWithWorkingLookups()
    {
        // Starts from the hand-written text and not from a fresh serialization, so a mistake made
        // equally by writer and reader cannot cancel itself out.
        var db = RecordJson.Deserialize<MasterDataSaveData>(MasterJson)!.Database;

        Assert.Equal(1700000000000, db.UpdatedAt);
        // Looking up the second row by id shows that the key index is rebuilt on loading, since
        // the JSON holds only the plain list of entities.
        Assert.True(db.AvatarTable.TryGetByPrimaryKey(4, out var bo));
        Assert.Equal("img/bo", bo.ImagePath);
        Assert.Equal("Ann", db.AvatarTable.GetByPrimaryKey(2)!.Name);
        Assert.Equal([20L, 21L], db.CubeTable.GetByPrimaryKey(1)!.LandMarks);
        var npc = db.NpcTable.GetByPrimaryKey(5)!;
        // CharacterId returns the value that the API calls avatar_id and the record saves as
        // _avatarId.
        Assert.Equal(2, npc.CharacterId);
        Assert.Equal(new Vector3(1.5f, 0, -2), npc.Location.Position);
        Assert.Equal(Quaternion.Identity, npc.Location.Rotation);
        Assert.Equal(["Yes", "No"], db.ScenarioNodeTable.GetByPrimaryKey(100)!.Content.Answers);
        Assert.Equal("ia", db.AppCallTable.GetByPrimaryKey(9)!.IosAppStoreId);
        // Writing the loaded database again must give the same text, which also covers the members
        // not checked one by one above.
        Assert.Equal(MasterJson, RecordJson.Serialize(new MasterDataSaveData(db)));
    }

    [Fact]
    public void EmptyMasterTablesAreObjectsWithEmptyEntityArrays()
    {
        var json = RecordJson.Serialize(new MasterDataSaveData(new MasterDatabase()));

        // A database that was never filled has -1 as its update time, and an empty table is still
        // an object with an empty _entities array, not null or a missing member.
        Assert.StartsWith(J("{'_database':{'_updatedAt':-1,'_appTextTable':{'_entities':[]},'_avatarTable':{'_entities':[]},"), json);
        Assert.EndsWith(J("'_appCallTable':{'_entities':[]}}}"), json);
    }

    /// <summary>
    /// Combines the ways in which user data arrives: tokens through the session, the profile
    /// through ApplySelf, and blocks and notifications added straight to their tables.
    /// </summary>
    private static UserDatabase FilledUser()
    {
        var db = new UserDatabase();
        // Gives the session real values, so that their absence from the saved text means
        // something.
        db.Session.SetNewToken("a.e30.c", "refresh-secret");
        // ApplySelf reduces the avatars to the ids [2,3] and takes 2, the one flagged active, as
        // _activeAvatarId. The two flags not set here are saved as false.
        db.ApplySelf(new GetUser200Response
        {
            uuid = UserId,
            veluna_id = "veluna01",
            name = "Mika",
            avatars = [new() { avatar_id = 2, is_active = true }, new() { avatar_id = 3 }],
            flags = new() { profile_login_time_mute_flag = true, profile_status_mute_flag = true, profile_veluna_id_mute_flag = true },
            friends = [new() { friend_id = 11, uuid = FriendId, name = "Ren" }],
            friend_requests = [new() { friend_request_id = 12, uuid = FriendId, name = "Sora", status = 0 }],
            cubes = [new() { cube_id = 1 }],
        });
        db.UUIDString = UserId;
        // A small fixed time that the expected JSON repeats as '_updatedAt':5.
        db.UpdateAt = 5;
        db.BlockTable.TryAdd(new BlockEntity(13, FriendId));
        db.NotificationTable.TryAdd(new UserNotificationEntity(UUIDV7.FromString(NotificationId), 1, "hello", 1700));
        return db;
    }

    /// <summary>
    /// UUIDs are saved in two forms: as 64-bit halves for the user, friends and notification ids,
    /// and as text for friend requests and blocks. _high is the first 16 hex digits read as a
    /// number, _low the last 16. The _low value 10028775777945885227 is above the signed 64-bit
    /// maximum, so it has to be written and read as unsigned. The sounds are the defaults, as
    /// FilledUser leaves them alone.
    /// </summary>
    private static readonly string UserJson =
        J("{'_database':{'_setting':{'_sounds':[{'_name':'MASTER','_volume':0.8,'_mute':false},") +
        J("{'_name':'BGM','_volume':0.8,'_mute':false},{'_name':'SE','_volume':0.8,'_mute':false}]},") +
        J("'_updatedAt':5,'_uuid':{'_high':112770252547181057,'_low':10028775777945885227},") +
        J("'_uuidString':'0190a3f2-7c4e-4a01-8b2d-5e6f70819a2b','_velunaId':'veluna01','_name':'Mika','_activeAvatarId':2,'_avatars':[2,3],") +
        J("'_flags':{'_profileLoginTimeMute':true,'_profileCurrentCubeMute':false,'_profileStatusMuteFlag':true,'_profileFriendRequestBlock':false,'_profileVelunaIdMute':true},") +
        J("'_friends':{'_entities':[{'_id':11,'_uuid':{'_high':4550048359981334995,'_low':11100250505466360577},'_name':'Ren'}]},") +
        J("'_friendRequests':{'_entities':[{'_id':12,'_uuid':'3f2504e0-4f89-41d3-9a0c-0305e82c3301','_name':'Sora','_status':0}]},") +
        J("'_cubes':[1],") +
        J("'_blocks':{'_entities':[{'_id':13,'_uuid':'3f2504e0-4f89-41d3-9a0c-0305e82c3301'}]},") +
        J("'_notifications':{'_entities':[{'_id':{'_high':112770252547193345,'_low':10028775777945885227},'_type':1,'_message':'hello','_createdAt':1700}]}}}");

    [Fact]
    public void UserRecordWritesTheSavedShapeWithoutTheSession()
    {
        var json = RecordJson.Serialize(new UserDataSaveData(FilledUser()));

        Assert.Equal(UserJson, json);
        // The equality above already implies this, but a separate check keeps the rule visible if
        // the expected JSON is ever edited: tokens do not go into the save.
        Assert.DoesNotContain("refresh-secret", json);
    }

    [Fact]
    public void UserRecordReadsBackWithoutTokensAndWithWorkingLookups()
    {
        var db = RecordJson.Deserialize<UserDataSaveData>(UserJson)!.Database;

        // The session is not part of the record, so a loaded user has null tokens until
        // SetNewToken is called again.
        Assert.Null(db.Session.AccessToken);
        Assert.Null(db.Session.RefreshToken);
        Assert.Equal(UserId, db.UUID.ToString());
        Assert.Equal([2L, 3L], db.Avatars!);
        Assert.True(db.Flags!.ProfileVelunaIdMute);
        Assert.Equal(FriendId, db.FriendTable.GetByPrimaryKey(11)!.Uuid.ToString());
        Assert.Equal("Sora", db.FriendRequestTable.GetByPrimaryKey(12)!.Name);
        // This table is keyed by a UUID, so the lookup works only if the id rebuilt from its two
        // halves equals the one parsed from text.
        Assert.Equal("hello", db.NotificationTable.GetByPrimaryKey(UUIDV7.FromString(NotificationId))!.Message);
        Assert.Equal(["MASTER", "BGM", "SE"], db.LocalSetting.Sounds.Select(s => s.Name));
        Assert.Equal(UserJson, RecordJson.Serialize(new UserDataSaveData(db)));
    }

    [Fact]
    public void UserRecordBeforeTheFirstUpdateKeepsDefaultsAndReadsBackEquivalent()
    {
        // Covers saving before ApplySelf has run, when the profile members have not been filled.
        var json = RecordJson.Serialize(new UserDataSaveData(new UserDatabase()));

        Assert.Contains(J("'_sounds':[{'_name':'MASTER','_volume':0.8,'_mute':false},"), json);
        Assert.Contains(J("'_updatedAt':-1,"), json);
        var back = RecordJson.Deserialize<UserDataSaveData>(json)!.Database;
        Assert.Equal(-1, back.UpdateAt);
        // Flags stays null through the round trip rather than turning into an object with false
        // values, so readers must allow for null before the first update.
        Assert.Null(back.Flags);
        Assert.Empty(back.FriendTable);
        Assert.Equal(json, RecordJson.Serialize(new UserDataSaveData(back)));
    }

    [Fact]
    public void SavedSoundSettingsReplaceTheDefaults()
    {
        var db = new UserDatabase();
        // Two sounds instead of the three defaults, and in another order. If loading added to the
        // default list instead of replacing it, the result would have five entries.
        db.LocalSetting.Sounds = [new SettingDatabase.Sound("SE", 0.25f, true), new SettingDatabase.Sound("BGM")];

        var back = RecordJson.Deserialize<UserDataSaveData>(RecordJson.Serialize(new UserDataSaveData(db)))!.Database;

        // The sound made from a name alone takes volume 0.8 and is not muted. SE keeps its 0.25
        // and its mute flag, so saved values win over the defaults.
        Assert.Equal([("SE", 0.25f, true), ("BGM", 0.8f, false)], back.LocalSetting.Sounds.Select(s => (s.Name, s.Volume, s.Mute)));
    }
}
