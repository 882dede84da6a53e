/*
 * Replays a table of API endpoint calls against a loopback HTTP server and checks both what goes
 * on the wire and how the reply is reported. Endpoints.All holds the rows; a theory receives a
 * row's name, looks the row up and invokes its delegate on new clients. Run prepares the shared
 * server, sets the session token, makes the call and returns the Outcome with the captured
 * request. The truncated, refused and unanswered cases bypass Run, because they need another
 * server, no server, or control while the call is pending. One server serves the whole class, so
 * its answer must be set before a call uses it.
 */
using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.App;
using Veluna.TestSupport;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.Infrastructure.Api;

/// <summary>
/// Says which header set a row expects. The values build on each other: Common is the six
/// application headers, and CommonBearer is those six followed by Authorization. Content-Type is
/// tracked apart, in EndpointCase.ContentType, because it varies independently of the set.
/// </summary>
public enum Headers
{
    None,
    Common,
    CommonBearer,
}

/// <summary>One endpoint call with what must go on the wire for it.</summary>
public sealed record EndpointCase(
    string Name, Func<ApiServer, Task<Outcome>> Call, Role Role, string Method, string Target, Headers Headers,
    bool ContentType = false, string? Body = null, System.Type? Record = null, int SuccessStatus = 200);

/// <summary>
/// Holds the expectations for the endpoint calls. Target leaves out the role's base path, which the
/// request test puts in front. Body is compared as exact text, so property order and spacing count.
/// A null Record marks a call whose result is the untyped ApiResult, and the tests branch on that.
/// ContentType is separate from Body because some GET rows expect the header with an empty body.
/// </summary>
public static class Endpoints
{
    /// <summary>
    /// Shared by the calls and by the targets and bodies expected of them, so both sides of a
    /// comparison change together.
    /// </summary>
    private const string Uuid = "0f8e2c4a-1b3d-4e5f-8a6b-7c9d0e1f2a3b";

    /// <summary>
    /// Names must be unique, since Get looks them up with Single; a "+" suffix marks another
    /// argument set for the same method. The variants pin down edge cases. A null argument drops
    /// its query parameter, and so does the blank message id " ", leaving "?limit=30", while a zero
    /// is sent, as in "?offset=0". Path text is escaped, so "a/b?c=d&amp;e f" becomes
    /// "a%2Fb%3Fc%3Dd%26e%20f", and ".." becomes "%2E%2E", because plain dots would be read as a
    /// step up the path. Lists keep their order and duplicates, and an empty list is sent as [].
    /// </summary>
    public static readonly EndpointCase[] All =
    [
        new("GetAuthHealthCheck", async c => Outcome.Of(await c.AppApi.GetAuthHealthCheck(default)), Role.AuthHealth, "GET", "/healthcheck", Headers.None),
        new("GetApiHealthcheck", async c => Outcome.Of(await c.AppApi.GetApiHealthcheck(default)), Role.ApiHealth, "GET", "/healthcheck", Headers.None),
        new("GetChatHealthcheck", async c => Outcome.Of(await c.AppApi.GetChatHealthcheck(default)), Role.ChatHealth, "GET", "/healthcheck", Headers.None),

        new("PostAuthLogin", async c => Outcome.Of(await c.AuthApi.PostAuthLogin("vid", "pw", default)), Role.Auth, "POST", "/auth/login", Headers.Common, true,
            """{"veluna_id":"vid","password":"pw"}""", typeof(PostAuthLogin200Response)),
        new("PostAuthRefresh", async c => Outcome.Of(await c.AuthApi.PostAuthRefresh(Uuid, "rt", default)), Role.Auth, "POST", "/auth/refresh", Headers.Common, true,
            $$"""{"uuid":"{{Uuid}}","refresh_token":"rt"}""", typeof(PostAuthRefresh200Response)),
        new("PostAuthSignup", async c => Outcome.Of(await c.AuthApi.PostAuthSignup("a@b.c", "pw", "nm", "vid", "2000-01-02", "09012345678", "1", false, false, default)),
            Role.Auth, "POST", "/auth/signup", Headers.Common, true,
            """{"e_mail":"a@b.c","password":"pw","name":"nm","veluna_id":"vid","birthday":"2000-01-02","phone_number":"09012345678","gender":"1","is_agreed_tos":false,"is_agreed_pp":false}""",
            typeof(PostAuthSignup201Response), 201),
        new("PostAuthSignupResend", async c => Outcome.Of(await c.AuthApi.PostAuthSignupResend("vid", "tx", "pw", default)), Role.Auth, "POST", "/auth/signup/resend", Headers.Common, true,
            """{"veluna_id":"vid","transaction_id":"tx","password":"pw"}"""),
        new("PostAuthSignupRegister", async c => Outcome.Of(await c.AuthApi.PostAuthSignupRegister("vid", "tx", "1234", default)), Role.Auth, "POST", "/auth/signup/register", Headers.Common, true,
            """{"veluna_id":"vid","transaction_id":"tx","pin_code":"1234"}"""),
        new("PostAuthHelpId", async c => Outcome.Of(await c.AuthApi.PostAuthHelpId("a@b.c", "2000-01-02", default)), Role.Auth, "POST", "/auth/help/id", Headers.Common, true,
            """{"e_mail":"a@b.c","birthday":"2000-01-02"}""", typeof(PostAuthHelpId200Response)),
        new("PostAuthHelpIdRegister", async c => Outcome.Of(await c.AuthApi.PostAuthHelpIdRegister("tx", "1234", default)), Role.Auth, "POST", "/auth/help/id/register", Headers.Common, true,
            """{"transaction_id":"tx","pin_code":"1234"}""", typeof(PostAuthHelpIdRegister200Response)),
        new("PostAuthHelpPassword", async c => Outcome.Of(await c.AuthApi.PostAuthHelpPassword("a@b.c", "vid", default)), Role.Auth, "POST", "/auth/help/password", Headers.Common, true,
            """{"e_mail":"a@b.c","veluna_id":"vid"}""", typeof(PostAuthHelpPassword200Response)),
        new("PostAuthHelpPasswordRegister", async c => Outcome.Of(await c.AuthApi.PostAuthHelpPasswordRegister("tx", "1234", default)), Role.Auth, "POST", "/auth/help/password/register", Headers.Common, true,
            """{"transaction_id":"tx","pin_code":"1234"}""", typeof(PostAuthHelpPasswordRegister200Response)),
        new("PostAuthHelpPasswordReset", async c => Outcome.Of(await c.AuthApi.PostAuthHelpPasswordReset("tx", "1234", "npw", default)), Role.Auth, "POST", "/auth/help/password/reset", Headers.Common, true,
            """{"transaction_id":"tx","pin_code":"1234","password":"npw"}"""),
        new("PostAuthWithdraw", async c => Outcome.Of(await c.AuthApi.PostAuthWithdraw("vid", "pw", "a@b.c", default)), Role.Auth, "POST", "/auth/withdraw", Headers.Common, true,
            """{"veluna_id":"vid","password":"pw","e_mail":"a@b.c"}""", typeof(PostAuthWithdraw200Response)),
        new("PostAuthWithdrawRegister", async c => Outcome.Of(await c.AuthApi.PostAuthWithdrawRegister("tx", "1234", default)), Role.Auth, "POST", "/auth/withdraw/register", Headers.Common, true,
            """{"transaction_id":"tx","pin_code":"1234"}"""),

        new("GetChatCubeCubeId", async c => Outcome.Of(await c.ChatApi.GetChatCubeCubeId(1, 30, null, default)), Role.Chat, "GET", "/chat/cube/1?limit=30", Headers.CommonBearer,
            Record: typeof(GetChatCubeCubeId200Response)),
        new("GetChatCubeCubeId+message", async c => Outcome.Of(await c.ChatApi.GetChatCubeCubeId(1, 30, "m", default)), Role.Chat, "GET", "/chat/cube/1?limit=30&message_id=m", Headers.CommonBearer,
            Record: typeof(GetChatCubeCubeId200Response)),
        new("PostChatCubeCubeId", async c => Outcome.Of(await c.ChatApi.PostChatCubeCubeId(1, 2, "hi", default)), Role.Chat, "POST", "/chat/cube/1", Headers.CommonBearer, true,
            """{"message_type":2,"message":"hi"}""", typeof(ChatMessage)),
        new("GetChatCubeCubeIdMessageId", async c => Outcome.Of(await c.ChatApi.GetChatCubeCubeIdMessageId(1, Uuid, default)), Role.Chat, "GET", "/chat/cube/1/" + Uuid, Headers.CommonBearer, true,
            Record: typeof(ChatMessage)),
        new("GetChatFriendFriendId", async c => Outcome.Of(await c.ChatApi.GetChatFriendFriendId(5, 30, " ", default)), Role.Chat, "GET", "/chat/friend/5?limit=30", Headers.CommonBearer,
            Record: typeof(GetChatFriendFriendId200Response)),
        new("PostChatFriendFriendId", async c => Outcome.Of(await c.ChatApi.PostChatFriendFriendId(5, 2, "hi", default)), Role.Chat, "POST", "/chat/friend/5", Headers.CommonBearer, true,
            """{"message_type":2,"message":"hi"}""", typeof(ChatMessage)),
        new("GetChatFriendFriendIdMessageId", async c => Outcome.Of(await c.ChatApi.GetChatFriendFriendIdMessageId(5, "m", default)), Role.Chat, "GET", "/chat/friend/5/m", Headers.CommonBearer, true,
            Record: typeof(ChatMessage)),
        new("DeleteChatFriendFriendIdMessageId", async c => Outcome.Of(await c.ChatApi.DeleteChatFriendFriendIdMessageId(5, "m", default)), Role.Chat, "DELETE", "/chat/friend/5/m", Headers.CommonBearer),
        new("PutChatFriendFriendIdMessageIdRead", async c => Outcome.Of(await c.ChatApi.PutChatFriendFriendIdMessageIdRead(5, "m", default)), Role.Chat, "PUT", "/chat/friend/5/m/read", Headers.CommonBearer),
        new("PostChatFriendLatest", async c => Outcome.Of(await c.ChatApi.PostChatFriendLatest([1, 2], default)), Role.Chat, "POST", "/chat/friend/latest", Headers.CommonBearer, true,
            """{"friend_ids":[1,2]}""", typeof(PostChatFriendLatest200Response)),
        new("PostChatFriendLatest+empty", async c => Outcome.Of(await c.ChatApi.PostChatFriendLatest([], default)), Role.Chat, "POST", "/chat/friend/latest", Headers.CommonBearer, true,
            """{"friend_ids":[]}""", typeof(PostChatFriendLatest200Response)),
        new("PostChatFriendUnread", async c => Outcome.Of(await c.ChatApi.PostChatFriendUnread([3], default)), Role.Chat, "POST", "/chat/friend/unread", Headers.CommonBearer, true,
            """{"friend_ids":[3]}""", typeof(PostChatFriendUnread200Response)),

        new("GetMaster", async c => Outcome.Of(await c.MasterApi.GetMaster(default)), Role.Api, "GET", "/master", Headers.CommonBearer, Record: typeof(GetMaster200Response)),
        new("GetMasterHistory", async c => Outcome.Of(await c.MasterApi.GetMasterHistory(5, default)), Role.Api, "GET", "/master/history?timestamp=5", Headers.CommonBearer,
            Record: typeof(GetMasterHistory200Response)),
        new("GetMasterHistory+none", async c => Outcome.Of(await c.MasterApi.GetMasterHistory(null, default)), Role.Api, "GET", "/master/history", Headers.CommonBearer,
            Record: typeof(GetMasterHistory200Response)),

        new("GetProfileUuid", async c => Outcome.Of(await c.ProfileApi.GetProfileUuid(Uuid, default)), Role.Api, "GET", "/profile/" + Uuid, Headers.CommonBearer, Record: typeof(UserProfile)),
        new("GetProfileSearchVelunaId", async c => Outcome.Of(await c.ProfileApi.GetProfileSearchVelunaId("a/b?c=d&e f", default)), Role.Api, "GET",
            "/profile/search/a%2Fb%3Fc%3Dd%26e%20f", Headers.CommonBearer, Record: typeof(UserProfile)),
        new("GetProfileSearchVelunaId+dots", async c => Outcome.Of(await c.ProfileApi.GetProfileSearchVelunaId("..", default)), Role.Api, "GET",
            "/profile/search/%2E%2E", Headers.CommonBearer, Record: typeof(UserProfile)),
        new("PostProfileLookup", async c => Outcome.Of(await c.ProfileApi.PostProfileLookup(["u2", "u1", "u2"], default)), Role.Api, "POST", "/profile/lookup", Headers.CommonBearer, true,
            """{"uuids":["u2","u1","u2"]}""", typeof(PostProfileLookup200Response)),
        new("PostProfileLookupCore", async c => Outcome.Of(await c.ProfileApi.PostProfileLookupCore(["u1", "u2"], default)), Role.Api, "POST", "/profile/lookup/core", Headers.CommonBearer, true,
            """{"uuids":["u1","u2"]}""", typeof(PostProfileLookupCore200Response)),
        new("PostProfileLookupStatus", async c => Outcome.Of(await c.ProfileApi.PostProfileLookupStatus([], default)), Role.Api, "POST", "/profile/lookup/Status", Headers.CommonBearer, true,
            """{"uuids":[]}""", typeof(PostProfileLookupStatus200Response)),

        new("GetSystemMessage", async c => Outcome.Of(await c.SystemApi.GetSystemMessage(20, 40, null, default)), Role.Api, "GET", "/system/message?limit=20&offset=40", Headers.CommonBearer,
            Record: typeof(GetSystemMessage200Response)),
        new("GetSystemMessage+category", async c => Outcome.Of(await c.SystemApi.GetSystemMessage(null, null, 3, default)), Role.Api, "GET", "/system/message?category_type=3", Headers.CommonBearer,
            Record: typeof(GetSystemMessage200Response)),
        new("GetSystemMessage+zero", async c => Outcome.Of(await c.SystemApi.GetSystemMessage(null, 0, null, default)), Role.Api, "GET", "/system/message?offset=0", Headers.CommonBearer,
            Record: typeof(GetSystemMessage200Response)),
        new("GetSystemMessage+none", async c => Outcome.Of(await c.SystemApi.GetSystemMessage(null, null, null, default)), Role.Api, "GET", "/system/message", Headers.CommonBearer,
            Record: typeof(GetSystemMessage200Response)),
        new("PutSystemMessageIdRead", async c => Outcome.Of(await c.SystemApi.PutSystemMessageIdRead(12, default)), Role.Api, "PUT", "/system/message/12/read", Headers.CommonBearer),
        new("PutSystemMessageAllRead", async c => Outcome.Of(await c.SystemApi.PutSystemMessageAllRead(default)), Role.Api, "PUT", "/system/message/all/read", Headers.CommonBearer),
        new("GetSystemMessageUnread", async c => Outcome.Of(await c.SystemApi.GetSystemMessageUnread(default)), Role.Api, "GET", "/system/message/unread", Headers.CommonBearer,
            Record: typeof(GetSystemMessageUnread200Response)),
        new("GetSystemMaintenance", async c => Outcome.Of(await c.SystemApi.GetSystemMaintenance(default)), Role.Api, "GET", "/system/maintenance", Headers.CommonBearer,
            Record: typeof(GetSystemMaintenance200Response)),

        new("GetUser", async c => Outcome.Of(await c.UserApi.GetUser(default)), Role.Api, "GET", "/user", Headers.CommonBearer, Record: typeof(GetUser200Response)),
        new("GetUserHistory", async c => Outcome.Of(await c.UserApi.GetUserHistory(null, default)), Role.Api, "GET", "/user/history", Headers.CommonBearer, Record: typeof(GetUserHistory200Response)),
        new("GetUserHistory+zero", async c => Outcome.Of(await c.UserApi.GetUserHistory(0, default)), Role.Api, "GET", "/user/history?timestamp=0", Headers.CommonBearer,
            Record: typeof(GetUserHistory200Response)),
        new("GetUserAvatar", async c => Outcome.Of(await c.UserApi.GetUserAvatar(default)), Role.Api, "GET", "/user/avatar", Headers.CommonBearer, Record: typeof(GetUserAvatar200Response)),
        new("PutUserAvatar", async c => Outcome.Of(await c.UserApi.PutUserAvatar(7, default)), Role.Api, "PUT", "/user/avatar", Headers.CommonBearer, true,
            """{"avatar_id":7}""", typeof(PutUserAvatar200Response)),
        new("GetUserCube", async c => Outcome.Of(await c.UserApi.GetUserCube(default)), Role.Api, "GET", "/user/cube", Headers.CommonBearer, Record: typeof(GetUserCube200Response)),
        new("GetUserFriendship", async c => Outcome.Of(await c.UserApi.GetUserFriendship(default)), Role.Api, "GET", "/user/friendship", Headers.CommonBearer,
            Record: typeof(GetUserFriendship200Response)),
        new("PostUserFriendshipRequest", async c => Outcome.Of(await c.UserApi.PostUserFriendshipRequest(Uuid, default)), Role.Api, "POST", "/user/friendship/request", Headers.CommonBearer, true,
            $$"""{"uuid":"{{Uuid}}"}""", typeof(PostUserFriendshipRequest200Response)),
        new("PutUserFriendshipResponse", async c => Outcome.Of(await c.UserApi.PutUserFriendshipResponse(9, true, default)), Role.Api, "PUT", "/user/friendship/response", Headers.CommonBearer, true,
            """{"friend_request_id":9,"response":true}""", typeof(PutUserFriendshipResponse200Response)),
        new("GetUserFlag", async c => Outcome.Of(await c.UserApi.GetUserFlag(default)), Role.Api, "GET", "/user/flag", Headers.CommonBearer, Record: typeof(GetUserFlag200Response)),
        new("PutUserFlag", async c => Outcome.Of(await c.UserApi.PutUserFlag(true, false, true, false, true, default)), Role.Api, "PUT", "/user/flag", Headers.CommonBearer, true,
            """{"profile_login_time_mute_flag":true,"profile_current_cube_mute_flag":false,"profile_status_mute_flag":true,"profile_friend_request_block_flag":false,"profile_veluna_id_mute_flag":true}""",
            typeof(PutUserFlag200Response)),
        new("GetUserBlock", async c => Outcome.Of(await c.UserApi.GetUserBlock(default)), Role.Api, "GET", "/user/block", Headers.CommonBearer, Record: typeof(GetUserBlock200Response)),
        new("PostUserBlock", async c => Outcome.Of(await c.UserApi.PostUserBlock(Uuid, default)), Role.Api, "POST", "/user/block", Headers.CommonBearer, true,
            $$"""{"uuid":"{{Uuid}}"}""", typeof(PostUserBlock201Response), 201),
        new("DeleteUserBlockId", async c => Outcome.Of(await c.UserApi.DeleteUserBlockId(7, default)), Role.Api, "DELETE", "/user/block/?id=7", Headers.CommonBearer),
        new("GetUserNotification", async c => Outcome.Of(await c.UserApi.GetUserNotification(30, null, default)), Role.Api, "GET", "/user/notification?limit=30", Headers.CommonBearer,
            Record: typeof(GetUserNotification200Response)),
        new("GetUserNotification+id", async c => Outcome.Of(await c.UserApi.GetUserNotification(-30, "abc", default)), Role.Api, "GET", "/user/notification?limit=-30&notification_id=abc",
            Headers.CommonBearer, Record: typeof(GetUserNotification200Response)),
    ];

    /// <summary>
    /// Single throws for an unknown name and for a name used twice, so a mistake in the table fails
    /// the test instead of picking the wrong row.
    /// </summary>
    public static EndpointCase Get(string name) => All.Single(e => e.Name == name);

    /// <summary>
    /// Hands out names instead of whole cases because xUnit can serialize strings, which lets it
    /// list and run each row as a test of its own. The delegate inside an EndpointCase can't be
    /// serialized that way.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var e in All)
            data.Add(e.Name);
        return data;
    }
}

/// <summary>
/// xUnit creates one instance for the test class, awaits InitializeAsync before the first test and
/// DisposeAsync after the last. The cases therefore share one running server and don't start one
/// each.
/// </summary>
public sealed class LoopbackFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it constructs the test
    /// class that reads this property.
    /// </summary>
    public LoopbackServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// xUnit constructs this class anew for each case, so the engine is per case while the fixture's
/// server is shared. Cases of one class run one after another, which is what lets them reuse the
/// server's single Answer and its captured requests without mixing them up.
/// </summary>
public sealed class EndpointTableTests(LoopbackFixture fixture) : IClassFixture<LoopbackFixture>, IDisposable
{
    // Its own engine, so the session token and page id a test sets are its own.
    private readonly HeadlessHost _engine = TestApp.Host();

    /// <summary>
    /// Runs after each case and releases the engine that case created, so the next case starts with
    /// its own.
    /// </summary>
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Set as the session token by Run, then expected unchanged after "Bearer " in the
    /// Authorization header.
    /// </summary>
    private const string Token = "tok.en-123";
    /// <summary>
    /// The order matters: the header test compares sequences, so these names must stand in the
    /// order in which the client sends them.
    /// </summary>
    private static readonly string[] Common =
        ["Veluna-App-Identifier", "Veluna-App-Version", "Veluna-App-OS", "Veluna-App-DeviceID", "Veluna-App-PageID", "Veluna-App-Nonce"];

    private readonly LoopbackServer _server = fixture.Server;

    /// <summary>
    /// MemberData looks up a static member on the test class by name, so this forwards to the
    /// table's own list.
    /// </summary>
    public static TheoryData<string> Names => Endpoints.Names();

    /// <summary>
    /// Makes one row's call against the shared server and returns the result with the request the
    /// server saw. The answer has to be in place before the call starts. Requests kept from an
    /// earlier case are cleared first, so that Single refers to this call's request. The name must
    /// be one from Endpoints.All.
    /// </summary>
    private async Task<(Outcome Outcome, CapturedRequest Request)> Run(string name, Answer answer)
    {
        _server.Clear();
        _server.Answer = answer;
        // Rows with Headers.CommonBearer expect this token on the wire, so it must be in the
        // session before the delegate runs.
        TestApi.SetAccessToken(Token);
        Outcome outcome = await Endpoints.Get(name).Call(TestApi.Clients(_server.BaseAddress));
        return (outcome, _server.Single());
    }

    /// <summary>
    /// Checks the request side only; the outcome is discarded. The server answers with the row's
    /// success status and no body, as the reply plays no part here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task Sends_the_method_address_headers_and_body(string name)
    {
        EndpointCase e = Endpoints.Get(name);
        // Must be set before Run, because the page id header is filled during the call and is
        // compared with this text below.
        DatabaseManager.Instance.AppDatabase.PageId = "Cube/Chat/Contact";
        var (_, request) = await Run(name, new Answer(e.SuccessStatus));

        Assert.Equal(e.Method, request.Method);
        // For GetMaster, "/api" and "/master" give "/api/master". A call sent to the wrong base
        // address fails here even when the rest of its path is right.
        Assert.Equal(TestApi.BasePath(e.Role) + e.Target, request.Target);

        // Builds the full list of names in sending order: the six common headers, then
        // Authorization, then Content-Type. A Headers.None row without content type leaves it
        // empty. The comparison is of whole sequences, so an extra, missing or reordered header
        // fails.
        var expected = new List<string>();
        if (e.Headers != Headers.None)
            expected.AddRange(Common);
        if (e.Headers == Headers.CommonBearer)
            expected.Add("Authorization");
        if (e.ContentType)
            expected.Add("Content-Type");
        // The HTTP transport adds these two by itself, and Content-Length depends on the body, so
        // they are filtered out before the comparison.
        string[] transport = ["Host", "Content-Length"];
        Assert.Equal(expected, request.HeaderNames.Where(h => !transport.Contains(h)));

        if (e.Headers != Headers.None)
        {
            // A null identifier is expected to go out as an empty header value, not to leave the
            // header out.
            Assert.Equal(AppService.GetAppIdentifier() ?? "", request.Header("Veluna-App-Identifier"));
            Assert.Equal(DeviceFacts.AppVersion, request.Header("Veluna-App-Version"));
            Assert.Equal(DeviceFacts.OperatingSystem, request.Header("Veluna-App-OS"));
            Assert.Equal(DeviceFacts.DeviceUniqueIdentifier, request.Header("Veluna-App-DeviceID"));
            Assert.Equal("Cube/Chat/Contact", request.Header("Veluna-App-PageID"));
            // The nonce can't be predicted, so only its shape is checked: a lowercase version 4
            // UUID, with 4 opening the third group and 8, 9, a or b opening the fourth.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", request.Header("Veluna-App-Nonce"));
        }
        if (e.Headers == Headers.CommonBearer)
            Assert.Equal("Bearer " + Token, request.Header("Authorization"));
        // An exact match, so a charset parameter after the media type would fail it.
        if (e.ContentType)
            Assert.Equal("application/json", request.Header("Content-Type"));
        // A row without a Body must send nothing, which includes the GET rows that still carry a
        // Content-Type header.
        Assert.Equal(e.Body ?? "", request.BodyText);
    }

    /// <summary>
    /// Sends each typed call a fully filled sample of its record and checks that decoding brings it
    /// back whole. Untyped calls get a small JSON object instead, which must leave the result a
    /// plain success. The extra response header shows that headers reach the caller too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_success_with_a_body_decodes_the_record(string name)
    {
        EndpointCase e = Endpoints.Get(name);
        string? json = e.Record == null ? """{"ignored":1}""" : SampleRecord.Json(SampleRecord.Create(e.Record));
        // Sent in mixed case and looked up below in lower case, so the test also requires that a
        // header is found whatever its casing.
        var headers = new KeyValuePair<string, string>[] { new("Veluna-App-Userupdate", "77") };
        var (outcome, _) = await Run(name, new Answer(e.SuccessStatus, json, Headers: headers));

        Assert.Equal(StatusCodeTypes.None, outcome.Status);
        // Most rows use 200, but sign-up and PostUserBlock use 201, so the expected code comes
        // from the row.
        Assert.Equal(e.SuccessStatus, outcome.Code);
        Assert.True(outcome.IsSuccess);
        Assert.Null(outcome.RequestException);
        Assert.Null(outcome.DeserializeException);
        Assert.True(outcome.Header.TryGetValue("veluna-app-userupdate", out string? stamp));
        Assert.Equal("77", stamp);
        if (e.Record == null)
        {
            Assert.False(outcome.Typed);
            return;
        }
        // IsType demands the exact type, so a derived or different record fails before the
        // contents are compared.
        Assert.IsType(e.Record, outcome.Record);
        // Compares text with text: the sample was serialized, decoded by the client and is
        // serialized again here. A long field lost on the way would come back as 0, whereas the
        // sample counts from 1, so the two texts would differ.
        Assert.Equal(json, SampleRecord.Json(outcome.Record!));
    }

    /// <summary>
    /// Covers the success status with an empty body for typed and untyped calls alike. For a typed
    /// call the missing body must not be handed to the decoder as bad JSON, which would show up as
    /// a DeserializeException.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_success_without_a_body_has_no_record_and_no_error(string name)
    {
        EndpointCase e = Endpoints.Get(name);
        var (outcome, _) = await Run(name, new Answer(e.SuccessStatus));

        Assert.Equal(StatusCodeTypes.None, outcome.Status);
        Assert.Equal(e.SuccessStatus, outcome.Code);
        // Nothing failed: an empty body is a success that carries no record.
        Assert.True(outcome.IsSuccess);
        Assert.Null(outcome.Record);
        Assert.Null(outcome.RequestException);
        Assert.Null(outcome.DeserializeException);
    }

    /// <summary>
    /// Uses 400 with a JSON body. The failure is reported through Status, Error and
    /// RequestException, yet a typed call still decodes the body, so callers can hold a record
    /// although IsSuccess is false. DeserializeException stays null because the body itself is
    /// valid JSON.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_client_error_with_a_json_body_is_a_protocol_error_carrying_the_body(string name)
    {
        EndpointCase e = Endpoints.Get(name);
        var (outcome, _) = await Run(name, new Answer(400, """{"message":"bad request"}"""));

        Assert.Equal(StatusCodeTypes.ProtocolError, outcome.Status);
        Assert.Equal(400, outcome.Code);
        Assert.False(outcome.IsSuccess);
        Assert.NotNull(outcome.RequestException);
        Assert.Null(outcome.DeserializeException);
        // Only the start is compared, which leaves the text after the status code open.
        Assert.StartsWith("HTTP/1.1 400", outcome.Error);
        if (e.Record == null)
            Assert.Null(outcome.Record);
        else if (e.Name == "PostAuthSignup")
            Assert.Equal("bad request", Assert.IsType<PostAuthSignup400Response>(outcome.Record).message);
        else
            Assert.IsType(e.Record, outcome.Record);
    }

    /// <summary>
    /// Covers the one endpoint whose record type depends on the status. Codes 201 and 202 both
    /// succeed but give different types, and 400 fails with a third. For 409 and 500 a null type
    /// means that no record is expected, even though the reply has a JSON body.
    /// </summary>
    [Theory]
    [InlineData(201, typeof(PostAuthSignup201Response), true)]
    [InlineData(202, typeof(PostAuthSignup202Response), true)]
    [InlineData(400, typeof(PostAuthSignup400Response), false)]
    [InlineData(409, null, false)]
    [InlineData(500, null, false)]
    public async Task Sign_up_picks_its_record_by_the_status(int status, System.Type? record, bool success)
    {
        // One body serves all the statuses because it has the fields of each record. A record
        // takes the fields it knows, and the ones it lacks must not cause a decode error.
        const string body = """{"transaction_id":"tx-1","expired_at":1700000000000,"message":"taken"}""";
        var (outcome, _) = await Run("PostAuthSignup", new Answer(status, body));

        Assert.Equal(status, outcome.Code);
        Assert.Equal(success, outcome.IsSuccess);
        Assert.Null(outcome.DeserializeException);
        // The arm is chosen by the type that was actually decoded, and each arm then compares that
        // type with the expected one. If a 201 produced the 202 record, the 202 arm would run and
        // its type check would fail. The field checks show that the values arrived, not just the
        // type.
        switch (outcome.Record)
        {
            // No record came back, which is right only for the rows that expect null; a 201
            // without a record fails here.
            case null:
                Assert.Null(record);
                break;
            case PostAuthSignup201Response r:
                Assert.Equal(record, r.GetType());
                Assert.Equal(("tx-1", 1700000000000), (r.transaction_id, r.expired_at));
                break;
            case PostAuthSignup202Response r:
                Assert.Equal(record, r.GetType());
                Assert.Equal(("tx-1", 1700000000000), (r.transaction_id, r.expired_at));
                break;
            case PostAuthSignup400Response r:
                Assert.Equal(record, r.GetType());
                Assert.Equal("taken", r.message);
                break;
            // Catches a record of a type that sign-up should not produce, which would otherwise
            // pass through the switch unchecked.
            default:
                Assert.Fail($"unexpected record {outcome.Record.GetType()}");
                break;
        }
    }

    /// <summary>
    /// Answers 556 without a body and expects the code to equal
    /// ResponseCodeTypes.SmallVersionExpired, which ties the enum member to that number. With
    /// nothing to decode, typed calls have neither a record nor a decode error, so the failure
    /// shows through RequestException alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task An_expired_version_is_a_protocol_error_with_its_status(string name)
    {
        var (outcome, _) = await Run(name, new Answer(556));

        Assert.Equal(StatusCodeTypes.ProtocolError, outcome.Status);
        Assert.Equal((long)ResponseCodeTypes.SmallVersionExpired, outcome.Code);
        Assert.False(outcome.IsSuccess);
        Assert.NotNull(outcome.RequestException);
        Assert.Null(outcome.Record);
        Assert.Null(outcome.DeserializeException);
    }

    /// <summary>
    /// Serves HTML under a success status, as a busy gateway might. The exchange itself worked, so
    /// Status is None, the code is kept and RequestException stays null for both kinds of call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_body_that_is_not_json_fails_only_typed_calls(string name)
    {
        EndpointCase e = Endpoints.Get(name);
        var (outcome, _) = await Run(name, new Answer(e.SuccessStatus, "<html>busy</html>"));

        Assert.Equal(StatusCodeTypes.None, outcome.Status);
        Assert.Equal(e.SuccessStatus, outcome.Code);
        Assert.Null(outcome.RequestException);
        Assert.Null(outcome.Record);
        // An untyped call has nothing to decode and stays a success. For a typed call the decode
        // error alone turns IsSuccess false, so a caller that looks only at the status code would
        // miss it.
        if (e.Record == null)
        {
            Assert.True(outcome.IsSuccess);
            Assert.Null(outcome.DeserializeException);
        }
        else
        {
            Assert.False(outcome.IsSuccess);
            Assert.NotNull(outcome.DeserializeException);
        }
    }

    /// <summary>
    /// Separates a lost transfer from a bad body: a typed call must report a connection error, not
    /// a decode error, when the body breaks off.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_body_cut_off_in_transfer_is_not_a_success_of_typed_calls(string name)
    {
        EndpointCase e = Endpoints.Get(name);
        // Needs its own server that breaks off the reply, so Run and the shared server are
        // bypassed; await using stops it when the test ends.
        await using var server = TruncatingServer.Start(e.SuccessStatus);
        Outcome outcome = await e.Call(TestApi.Clients(server.BaseAddress));

        Assert.Null(outcome.Record);
        Assert.Null(outcome.DeserializeException);
        if (e.Record == null)
        {
            // A body-less call never reads the body, so its loss goes unseen.
            Assert.True(outcome.IsSuccess);
            return;
        }
        Assert.False(outcome.IsSuccess);
        Assert.NotNull(outcome.RequestException);
        Assert.Equal(StatusCodeTypes.ConnectionError, outcome.Status);
        // The success status had already been sent, but an unfinished reply must not count as one,
        // so the code is 0 and not, say, 200.
        Assert.Equal(0, outcome.Code);
    }

    /// <summary>
    /// Calls an address that refuses connections, so there is no response at all. The result must
    /// still be complete enough to read: code 0, an error text, an exception and a header
    /// collection that is empty but not null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_refused_connection_is_a_connection_error(string name)
    {
        Outcome outcome = await Endpoints.Get(name).Call(TestApi.Clients(LoopbackServer.RefusedAddress()));

        Assert.Equal(StatusCodeTypes.ConnectionError, outcome.Status);
        Assert.Equal(0, outcome.Code);
        Assert.False(outcome.IsSuccess);
        Assert.NotNull(outcome.RequestException);
        Assert.NotNull(outcome.Error);
        Assert.Null(outcome.Record);
        Assert.Null(outcome.DeserializeException);
        Assert.Empty(outcome.Header.Keys);
    }

    /// <summary>
    /// Checks the timeout to the tick without waiting in real time, by giving the clients a clock
    /// that the test moves. Run can't be used because it awaits the call, and here the test has to
    /// act while the call is still pending.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public async Task A_server_that_never_answers_times_out_as_a_connection_error(string name)
    {
        // Completed from the server's side once the request arrives. Running continuations
        // asynchronously keeps the rest of this test from executing inline on the thread that
        // signals it.
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _server.Answer = new Answer(200, Hang: true, Arrived: arrived);
        var clock = new ManualClock();
        Task<Outcome> call = Endpoints.Get(name).Call(TestApi.Clients(_server.BaseAddress, clock: clock));
        // The clock may move only after the request has reached the server; otherwise the timeout
        // could strike while the call is still connecting, and the test would cover a different
        // case.
        await arrived.Task;
        // Stops one tick, 100 nanoseconds, short of ApiRequest.TimeoutSeconds, where the call must
        // still be pending. The single tick added next reaches the limit exactly and must end it,
        // so a limit that is shorter or longer fails.
        clock.Advance(TimeSpan.FromSeconds(ApiRequest.TimeoutSeconds) - TimeSpan.FromTicks(1));
        Assert.False(call.IsCompleted);
        clock.Advance(TimeSpan.FromTicks(1));
        Outcome outcome = await call;

        Assert.Equal(StatusCodeTypes.ConnectionError, outcome.Status);
        Assert.Equal(0, outcome.Code);
        Assert.Equal("Request timeout", outcome.Error);
        // IsAssignableFrom also accepts derived types such as TaskCanceledException, which IsType
        // would reject.
        Assert.IsAssignableFrom<OperationCanceledException>(outcome.RequestException);
        Assert.Null(outcome.Record);
        Assert.Null(outcome.DeserializeException);
    }
}
