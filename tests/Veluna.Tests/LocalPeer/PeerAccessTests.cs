/*
 * Checks who may call the REST front and the content host, and how both answer calls that are
 * refused or malformed. The token tests start a ContractFront, either peer or stub, log Alice in,
 * bring her token into some state and send the whole list of user calls through CallEverything.
 * The content and control tests start a PeerTestBed and speak plain HTTP to it, so they see the
 * bare status codes. Files must be written to the bed's content folder before they are requested.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Veluna.Infrastructure.Api;
using Veluna.Tests.Infrastructure.Api;
using Veluna.Tests.Service.Api.Contract;
using static Veluna.Tests.Infrastructure.Api.Stub.StubTestBed;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.LocalPeer;

/// <summary>Every call of the REST front is checked for its bearer token, and the content host for its credential.</summary>
public class PeerAccessTests : IDisposable
{
    // Its own engine, so the session token and page id a test sets are its own.
    private readonly HeadlessHost _engine = TestApp.Host();

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so a token left behind by one
    /// row goes away with its engine.
    /// </summary>
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Shared by the class and given no default headers, so a request is anonymous unless the test
    /// adds a credential itself.
    /// </summary>
    private static readonly HttpClient Http = new();

    /// <summary>Every call that needs a signed-in user, through the endpoint clients.</summary>
    private static async Task<(string Name, ResponseCodeTypes Code)[]> CallEverything(ApiServer api)
    {
        var u = api.UserApi;
        var c = api.ChatApi;
        var p = api.ProfileApi;
        var s = api.SystemApi;
        var m = api.MasterApi;
        // A well-formed id for the calls that name another user. Whether such a user exists does
        // not matter, as the callers of this method accept a not-found answer or expect a refusal
        // before any lookup.
        string someone = "00000000-0000-4000-8000-000000000001";
        // The calls run one after another in the order written, so a block is posted before block
        // 1 is deleted. Each name has to match the one under which the peer counts the endpoint,
        // because a test looks the counts up by it. The search id a/b?c holds characters that have
        // a meaning in URLs, so the client's escaping is exercised too. A new user call belongs in
        // this list, or no access test covers it.
        return
        [
            ("GetUser", (await u.GetUser(default)).ResponseCode),
            ("GetUserHistory", (await u.GetUserHistory(5, default)).ResponseCode),
            ("GetUserAvatar", (await u.GetUserAvatar(default)).ResponseCode),
            ("PutUserAvatar", (await u.PutUserAvatar(1, default)).ResponseCode),
            ("GetUserCube", (await u.GetUserCube(default)).ResponseCode),
            ("GetUserFriendship", (await u.GetUserFriendship(default)).ResponseCode),
            ("PostUserFriendshipRequest", (await u.PostUserFriendshipRequest(someone, default)).ResponseCode),
            ("PutUserFriendshipResponse", (await u.PutUserFriendshipResponse(1, true, default)).ResponseCode),
            ("GetUserFlag", (await u.GetUserFlag(default)).ResponseCode),
            ("PutUserFlag", (await u.PutUserFlag(true, false, true, false, true, default)).ResponseCode),
            ("GetUserBlock", (await u.GetUserBlock(default)).ResponseCode),
            ("PostUserBlock", (await u.PostUserBlock(someone, default)).ResponseCode),
            ("DeleteUserBlockId", (await u.DeleteUserBlockId(1, default)).ResponseCode),
            ("GetUserNotification", (await u.GetUserNotification(10, "x", default)).ResponseCode),
            ("GetMaster", (await m.GetMaster(default)).ResponseCode),
            ("GetMasterHistory", (await m.GetMasterHistory(0, default)).ResponseCode),
            ("GetProfileUuid", (await p.GetProfileUuid(someone, default)).ResponseCode),
            ("GetProfileSearchVelunaId", (await p.GetProfileSearchVelunaId("a/b?c", default)).ResponseCode),
            ("PostProfileLookup", (await p.PostProfileLookup([someone], default)).ResponseCode),
            ("PostProfileLookupCore", (await p.PostProfileLookupCore([someone], default)).ResponseCode),
            ("PostProfileLookupStatus", (await p.PostProfileLookupStatus([someone], default)).ResponseCode),
            ("GetSystemMessage", (await s.GetSystemMessage(5, 0, 1, default)).ResponseCode),
            ("PutSystemMessageIdRead", (await s.PutSystemMessageIdRead(1, default)).ResponseCode),
            ("PutSystemMessageAllRead", (await s.PutSystemMessageAllRead(default)).ResponseCode),
            ("GetSystemMessageUnread", (await s.GetSystemMessageUnread(default)).ResponseCode),
            ("GetSystemMaintenance", (await s.GetSystemMaintenance(default)).ResponseCode),
            ("GetChatCubeCubeId", (await c.GetChatCubeCubeId(1, 30, "m", default)).ResponseCode),
            ("PostChatCubeCubeId", (await c.PostChatCubeCubeId(1, 1, "x", default)).ResponseCode),
            ("GetChatCubeCubeIdMessageId", (await c.GetChatCubeCubeIdMessageId(1, "m", default)).ResponseCode),
            ("GetChatFriendFriendId", (await c.GetChatFriendFriendId(1, 30, null, default)).ResponseCode),
            ("PostChatFriendFriendId", (await c.PostChatFriendFriendId(1, 1, "x", default)).ResponseCode),
            ("GetChatFriendFriendIdMessageId", (await c.GetChatFriendFriendIdMessageId(1, "m", default)).ResponseCode),
            ("DeleteChatFriendFriendIdMessageId", (await c.DeleteChatFriendFriendIdMessageId(1, "m", default)).ResponseCode),
            ("PutChatFriendFriendIdMessageIdRead", (await c.PutChatFriendFriendIdMessageIdRead(1, "m", default)).ResponseCode),
            ("PostChatFriendLatest", (await c.PostChatFriendLatest([1], default)).ResponseCode),
            ("PostChatFriendUnread", (await c.PostChatFriendUnread([1], default)).ResponseCode),
        ];
    }

    [Theory]
    [InlineData(ContractFront.Peer, "none")]
    [InlineData(ContractFront.Peer, "forged")]
    [InlineData(ContractFront.Peer, "expired")]
    [InlineData(ContractFront.Peer, "replaced")]
    [InlineData(ContractFront.Stub, "none")]
    [InlineData(ContractFront.Stub, "forged")]
    [InlineData(ContractFront.Stub, "expired")]
    [InlineData(ContractFront.Stub, "replaced")]
    public async Task EveryUserCallRefusesAMissingForgedExpiredOrReplacedToken(string name, string token)
    {
        await using var front = await ContractFront.StartAsync(name);
        var login = await front.LoginAs(Alice, AlicePassword);
        switch (token)
        {
            case "none":
                // The login itself succeeded; only the token the client would send is taken away.
                ContractFront.Use(null, null);
                break;
            case "forged":
                string[] parts = login.token!.Split('.');
                // Keeps the first two parts of the real token and replaces the third, the
                // signature of a JWT. The content still names Alice's login, so only a check of
                // the signature can refuse it.
                ContractFront.Use($"{parts[0]}.{parts[1]}.{new string('x', 43)}", null);
                break;
            case "expired":
                // Moves the front's own clock, so nothing waits. The case holds as long as a token
                // lives for less than 31 minutes.
                front.Clock.Advance(TimeSpan.FromMinutes(31));
                break;
            case "replaced":
                // This second login makes a newer token current. The calls below must still carry
                // the first one, so the result is dropped on purpose.
                await front.Api.AuthApi.PostAuthLogin(Alice, AlicePassword, default);
                break;
        }
        // Read after the switch, so that anything the logins write to the user is already in the
        // stamp and only the refused calls could change it.
        long stamp = front.Server.Read(s => s.UserRepository.FindByVelunaId(Alice)!.UpdatedAt);

        var codes = await CallEverything(front.Api);

        Assert.All(codes, c => Assert.True(c.Code == ResponseCodeTypes.Authorization, $"{c.Name} answered {c.Code}"));
        // A refusal must come before any work: the list holds several writes, such as the avatar
        // and the flags, and none may touch Alice's record.
        Assert.Equal(stamp, front.Server.Read(s => s.UserRepository.FindByVelunaId(Alice)!.UpdatedAt));
        // PostChatCubeCubeId is among the refused calls and must have stored nothing.
        Assert.Empty(front.Server.Read(s => s.ChatRepository.CubeChats));
    }

    [Theory]
    [InlineData(ContractFront.Peer)]
    [InlineData(ContractFront.Stub)]
    public async Task EveryUserCallIsAnsweredForTheHolderOfTheCurrentToken(string name)
    {
        await using var front = await ContractFront.StartAsync(name);
        await front.LoginAs(Alice, AlicePassword);

        var codes = await CallEverything(front.Api);

        // Errors such as not found are accepted, since ids like friend 1 or message m need not
        // exist. Ruled out are a refusal, a call without any response code and a server error.
        Assert.All(codes, c => Assert.True(c.Code != ResponseCodeTypes.Authorization && c.Code != 0 && (long)c.Code < 500, $"{c.Name} answered {c.Code}"));
        // Exactly one call each shows that every client method reached the endpoint of its name,
        // with no retry. Only the peer front is asked for these counts.
        if (name == ContractFront.Peer)
            Assert.All(codes.Select(c => c.Name), n => Assert.Equal(1, front.PeerBed.Host.Rest.Calls(n)));
    }

    [Fact]
    public async Task TheContentFolderIsServedOnlyWithTheCredential()
    {
        await using var bed = await PeerTestBed.StartAsync();
        Directory.CreateDirectory(Path.Combine(bed.ContentFolder, "AssetBundle", "Desktop"));
        File.WriteAllText(Path.Combine(bed.ContentFolder, "AssetBundle", "Desktop", "catalog_1.0.0.json"), "{\"x\":1}");
        // Lies one level above the content folder, as the target of the path that tries to climb
        // out.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(bed.ContentFolder)!, "outside.txt"), "secret");
        string origin = bed.Host.Config.ContentDelivery;

        async Task<HttpResponseMessage> Get(string path, string? credential)
        {
            // A request message can be sent only once, so each call builds its own.
            using var request = new HttpRequestMessage(HttpMethod.Get, origin + path);
            // The Basic scheme carries user:password as Base64. With a null credential no header
            // is sent at all, which differs from sending a wrong one.
            if (credential is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(credential)));
            return await Http.SendAsync(request);
        }

        var good = await Get("/AssetBundle/Desktop/catalog_1.0.0.json", PeerTestBed.Credential);
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        Assert.Equal("{\"x\":1}", await good.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get("/AssetBundle/Desktop/catalog_1.0.0.json", null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Get("/AssetBundle/Desktop/catalog_1.0.0.json", "coqc:wrong")).StatusCode);
        // With the right credential a missing file is told apart from a refusal.
        Assert.Equal(HttpStatusCode.NotFound, (await Get("/AssetBundle/Desktop/missing.json", PeerTestBed.Credential)).StatusCode);
        // %2E%2E is an escaped pair of dots. The check accepts any status but OK, since what
        // matters is that the file is not served.
        Assert.NotEqual(HttpStatusCode.OK, (await Get("/%2E%2E/outside.txt", PeerTestBed.Credential)).StatusCode);
        File.Delete(Path.Combine(Path.GetDirectoryName(bed.ContentFolder)!, "outside.txt"));
    }

    [Fact]
    public async Task NoticeBannersAreServedWithoutTheCredentialAndNothingElseIs()
    {
        await using var bed = await PeerTestBed.StartAsync();
        Directory.CreateDirectory(Path.Combine(bed.ContentFolder, "Banner"));
        File.WriteAllBytes(Path.Combine(bed.ContentFolder, "Banner", "a.png"), [1, 2, 3]);
        // The name begins with Banner but lies outside that folder, so a rule that compared only
        // the start of the path would give it away.
        File.WriteAllText(Path.Combine(bed.ContentFolder, "Bannerx.txt"), "private");
        string origin = bed.Host.Config.ContentDelivery;

        var banner = await Http.GetAsync(origin + "/Banner/a.png");
        Assert.Equal(HttpStatusCode.OK, banner.StatusCode);
        Assert.Equal([1, 2, 3], await banner.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, (await Http.GetAsync(origin + "/Bannerx.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Http.GetAsync(origin + "/Banner/../Bannerx.txt")).StatusCode);
        // The open access covers reading alone: a POST to the very path that was just served is
        // refused.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Http.PostAsync(origin + "/Banner/a.png", new ByteArrayContent([]))).StatusCode);
    }

    [Fact]
    public async Task TheControlDoorAndAMalformedCallAreHandledWithoutTheModel()
    {
        await using var bed = await PeerTestBed.StartAsync();
        string origin = bed.Host.Config.ApiConfig!.AuthServerAddress;
        // Keeps scheme, host and port and drops any path, because the control door sits at the
        // root and not under the API address.
        string root = new Uri(origin).GetLeftPart(UriPartial.Authority);

        var signup = await Http.PostAsync(origin + "/auth/signup", new StringContent(
            "{\"e_mail\":\"a@b.test\",\"password\":\"p\",\"name\":\"n\",\"veluna_id\":\"door\",\"birthday\":\"b\",\"phone_number\":\"1\",\"gender\":\"\",\"is_agreed_tos\":true,\"is_agreed_pp\":true}",
            Encoding.UTF8, "application/json"));
        // GetStringAsync throws on an error status, so this line also checks that the control door
        // answers without a token.
        string codes = await Http.GetStringAsync(root + "/_control/codes");
        // The JSON breaks off after the colon. This body and the empty one must both give 400 and
        // not a server error.
        var broken = await Http.PostAsync(origin + "/auth/login", new StringContent("{\"veluna_id\":", Encoding.UTF8, "application/json"));
        var empty = await Http.PostAsync(origin + "/auth/login", new StringContent("", Encoding.UTF8, "application/json"));
        var unknown = await Http.GetAsync(root + "/api/nothing/here");
        // The fault is good for one call, so the first health check below gets 503 and the second
        // 200. The order of those two requests matters.
        var faults = await Http.PostAsync(root + "/_control/faults", new StringContent("{\"endpoint\":\"GetAuthHealthCheck\",\"status\":503,\"times\":1}"));
        var health = await Http.GetAsync(origin + "/healthcheck");
        var healthAgain = await Http.GetAsync(origin + "/healthcheck");

        Assert.Equal(HttpStatusCode.Created, signup.StatusCode);
        // One signup gives one code, and the same code must show in the control answer and in a
        // log line that also names the address.
        string code = Assert.Single(bed.Host.Codes.All).Code;
        Assert.Contains($"\"code\":\"{code}\"", codes);
        Assert.Contains(bed.Log, line => line.Contains(code) && line.Contains("a@b.test"));
        Assert.Equal(HttpStatusCode.BadRequest, broken.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, faults.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Equal(HttpStatusCode.OK, healthAgain.StatusCode);
    }
}
