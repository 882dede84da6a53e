/*
 * Checks the JSON form of the API records in both directions. Requests must write exact field
 * names in a fixed order, and answers must tolerate members the records do not know. Some records
 * also have accessors with C# names, which read the wire fields but must not appear in the output.
 */
using Veluna.Infrastructure.Api.Type;
using Veluna.AppCore.Json;

namespace Veluna.Tests.AppCore.Json;

public class RecordJsonTests
{
    /// <summary>
    /// Lets the expected JSON be written with single quotes. Every apostrophe is replaced, so the
    /// values themselves cannot contain one.
    /// </summary>
    private static string J(string singleQuoted) => singleQuoted.Replace('\'', '"');

    /// <summary>
    /// Pairs each request with its exact text. Booleans left unset are still written as false, and
    /// the UUIDs property appears as "uuids".
    /// </summary>
    public static TheoryData<object, string> Requests() => new()
    {
        { new PostAuthLoginRequest { veluna_id = "id", password = "pw" }, "{'veluna_id':'id','password':'pw'}" },
        {
            new PostAuthSignupRequest { e_mail = "m", password = "p", name = "n", veluna_id = "v", birthday = "b", phone_number = "t", gender = "g" },
            "{'e_mail':'m','password':'p','name':'n','veluna_id':'v','birthday':'b','phone_number':'t','gender':'g','is_agreed_tos':false,'is_agreed_pp':false}"
        },
        { new PostChatFriendFriendIdRequest { message_type = -1, message = "x" }, "{'message_type':-1,'message':'x'}" },
        { new PostChatCubeCubeIdRequest { message_type = -1, message = "x" }, "{'message_type':-1,'message':'x'}" },
        { new PostProfileLookupRequest { UUIDs = ["a", "b"] }, "{'uuids':['a','b']}" },
        { new PutUserFriendshipResponseRequest { friend_request_id = 4, response = true }, "{'friend_request_id':4,'response':true}" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsWriteTheirFieldsInOrderAndNoAccessors(object record, string expected)
    {
        // The parameter is typed as object, so the record's own type is passed to select the
        // fields to write.
        Assert.Equal(J(expected), System.Text.Json.JsonSerializer.Serialize(record, record.GetType(), RecordJson.Options));
    }

    [Fact]
    public void AnswersReadNestedRecordsAndIgnoreUnknownMembers()
    {
        // "future" stands for a member the record lacks and must be skipped. "blocks" is left out
        // on purpose and must read as null, not as an empty list.
        var json = J("{'uuid':'u','veluna_id':'v','name':'n','avatars':[{'avatar_id':2,'is_active':true}],'future':{'a':1}," +
            "'flags':{'profile_status_mute_flag':true},'friends':[{'friend_id':1,'uuid':'f','name':'F'}],'cubes':[{'cube_id':1}]}");

        var user = RecordJson.Deserialize<GetUser200Response>(json)!;

        Assert.Equal(("u", 2L, true), (user.uuid, user.avatars![0].avatar_id, user.flags!.profile_status_mute_flag));
        Assert.Equal("F", user.friends![0].name);
        Assert.Null(user.blocks);
    }

    [Fact]
    public void AccessorsReadTheWireFields()
    {
        var status = RecordJson.Deserialize<PostProfileLookupStatus200Response>(J("{'users':[{'uuid':'u','status':{'is_secret':true,'is_online':false}}]}"))!;
        var message = RecordJson.Deserialize<ChatMessage>(J("{'message_id':'m','message_type':2,'created_at':5}"))!;

        Assert.Equal(("u", true, false), (status.Users![0].UUID, status.Users[0].Status!.IsSecret, status.Users[0].Status!.IsOnline));
        Assert.Equal(("m", 2, 5L), (message.MessageId, message.MessageType, message.CreatedAt));
        // Only three fields were in the input; the rest are written as null or 0 rather than
        // omitted, and no accessor name appears.
        Assert.Equal(J("{'message_id':'m','uuid':null,'name':null,'message_type':2,'message':null,'created_at':5,'updated_at':0}"), RecordJson.Serialize(message));
    }
}
