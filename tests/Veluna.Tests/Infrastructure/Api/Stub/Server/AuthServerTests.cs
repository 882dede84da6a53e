/*
 * Exercises the in-process authentication server: login, token refresh, signup, recovery of id and
 * password, and withdrawal. Each case gets a new VirtualServer built on a ServerClock, and moves
 * that clock with Advance to reach expiry limits without waiting. Calls go to the AuthServer
 * directly; their effects are then read from the repositories, from the one-time codes in Codes,
 * or by trying a token on the UserServer. Most code flows run in the same order: a request yields
 * a transaction id, the code is looked up under it, and both are handed back.
 */
using System.Text;
using System.Text.Json;
using Veluna.AppCore.Extensions;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Stub.Server.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Tests.Infrastructure.Api.Stub.Server;

public class AuthServerTests
{
    /// <summary>
    /// The server is built on this same instance, so advancing it here moves the server's time.
    /// </summary>
    private readonly ServerClock _clock = new(StubTestBed.Start);
    private readonly VirtualServer _server;

    public AuthServerTests() => _server = StubTestBed.Create(_clock);

    private AuthServer Auth => _server.AuthServer;

    /// <summary>
    /// Asserts success itself, so a test that needs a session stops here rather than failing later
    /// on a missing token.
    /// </summary>
    private async Task<PostAuthLogin200Response> Login(string id = StubTestBed.Alice, string password = StubTestBed.AlicePassword)
    {
        var result = await Auth.PostAuthLogin(id, password, default);
        Assert.Equal((StatusCodeTypes.None, ResponseCodeTypes.Success, ""), (result.StatusCode, result.ResponseCode, result.Error));
        return result.Response!;
    }

    /// <summary>
    /// Used as a probe: Success means the server accepts the token, Authorization that it does not.
    /// </summary>
    private async Task<ResponseCodeTypes> GetUser(string? token) => (await _server.UserServer.GetUser(token, default)).ResponseCode;

    /// <summary>
    /// A wrong password, an empty one and an unknown id all give the same code, so the answer does
    /// not tell which part was wrong.
    /// </summary>
    public static TheoryData<string, string, ResponseCodeTypes> Logins => new()
    {
        { StubTestBed.Alice, StubTestBed.AlicePassword, ResponseCodeTypes.Success },
        { StubTestBed.Alice, StubTestBed.BobPassword, ResponseCodeTypes.Authorization },
        { StubTestBed.Alice, "", ResponseCodeTypes.Authorization },
        { "PEER_ALICE", StubTestBed.AlicePassword, ResponseCodeTypes.Authorization },
        { "nobody", StubTestBed.AlicePassword, ResponseCodeTypes.Authorization },
        { "stub_7", StubTestBed.Seed.Settings.SeedPassword, ResponseCodeTypes.Success },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public async Task LoginNeedsTheLoginIdAndItsPassword(string id, string password, ResponseCodeTypes expected)
    {
        var result = await Auth.PostAuthLogin(id, password, default);

        Assert.Equal(expected, result.ResponseCode);
        Assert.Equal(expected == ResponseCodeTypes.Success ? StatusCodeTypes.None : StatusCodeTypes.ProtocolError, result.StatusCode);
        Assert.Equal(expected == ResponseCodeTypes.Success, result.Response is not null);
        // Each row starts on a new server, so a refused login must leave exactly zero sessions.
        Assert.Equal(expected == ResponseCodeTypes.Success ? 1 : 0, _server.AuthRepository.Sessions.Count);
        // The server time header is expected on refusals as well as on success.
        Assert.True(result.ResponseHeader.TryGetValue(ApiConstants.HeaderServerTime, out var time));
        Assert.Equal(_clock.UnixMilliseconds.ToString(), time);
    }

    [Fact]
    public async Task ASecondLoginReplacesTheFirstSessionsTokens()
    {
        var first = await Login();
        // A token holds just its expiry and user, so two logins in the same millisecond could
        // yield identical tokens and the first would not be seen to stop working.
        _clock.Advance(TimeSpan.FromSeconds(1));
        var second = await Login();

        Assert.Single(_server.AuthRepository.Sessions);
        Assert.Equal(ResponseCodeTypes.Authorization, await GetUser(first.token));
        Assert.Equal(ResponseCodeTypes.Success, await GetUser(second.token));
        // The first session's refresh token must be dead too, or it could be used to win the
        // session back.
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthRefresh(first.uuid!, first.refresh_token!, default)).ResponseCode);
    }

    [Fact]
    public async Task ATokenCarriesExactlyItsExpiryAndUserAndIsSigned()
    {
        var login = await Login();
        var session = Assert.Single(_server.AuthRepository.Sessions);
        string[] parts = login.token!.Split('.');

        // The 27 bytes of this header encode to 36 characters without padding, which is why the
        // plain Base64 decoder accepts the part.
        Assert.Equal("{\"alg\":\"HS256\",\"typ\":\"JWT\"}", Encoding.UTF8.GetString(Convert.FromBase64String(parts[0])));
        var payload = JsonDocument.Parse(login.token.Base64ToString()).RootElement;
        Assert.Equal(["exp", "uuid"], payload.EnumerateObject().Select(p => p.Name));
        Assert.Equal(session.Limit, payload.GetProperty("exp").GetInt64());
        // The access token lives 30 minutes, 1,800,000 milliseconds, and exp is in milliseconds
        // too.
        Assert.Equal(_clock.UnixMilliseconds + 30 * 60 * 1000, session.Limit);
        Assert.Equal(login.uuid, payload.GetProperty("uuid").GetString());
        // An HS256 signature is 32 bytes, which is 43 characters in unpadded URL-safe Base64.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", parts[2]);

        // The same header and payload with any other third part is not the session's token.
        Assert.Equal(ResponseCodeTypes.Authorization, await GetUser($"{parts[0]}.{parts[1]}.{new string('A', 43)}"));
        // A missing or empty token is an ordinary refusal, not an exception.
        Assert.Equal(ResponseCodeTypes.Authorization, await GetUser(null));
        Assert.Equal(ResponseCodeTypes.Authorization, await GetUser(""));
    }

    [Fact]
    public async Task TheAccessTokenWorksUntilItsLimitAndTheRefreshTokenOutlivesIt()
    {
        var login = await Login();
        // The limit is inclusive: at exactly 30 minutes the token still works, and one millisecond
        // later it does not.
        _clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(ResponseCodeTypes.Success, await GetUser(login.token));
        _clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(ResponseCodeTypes.Authorization, await GetUser(login.token));

        // Made after the access token has expired, which is the case a refresh exists for.
        var refresh = await Auth.PostAuthRefresh(login.uuid!, login.refresh_token!, default);

        Assert.Equal(ResponseCodeTypes.Success, refresh.ResponseCode);
        Assert.Equal(ResponseCodeTypes.Success, await GetUser(refresh.Response!.token));
        Assert.Equal(ResponseCodeTypes.Authorization, await GetUser(login.token));
        // A refresh replaces both tokens, so the refresh token just used cannot be used again.
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthRefresh(login.uuid!, login.refresh_token!, default)).ResponseCode);
        // The new limit counts from the moment of the refresh, and the session is replaced rather
        // than added to.
        Assert.Equal(_clock.UnixMilliseconds + 30 * 60 * 1000, Assert.Single(_server.AuthRepository.Sessions).Limit);
        _clock.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(ResponseCodeTypes.Success, await GetUser(refresh.Response.token));
    }

    [Fact]
    public async Task ARefreshNeedsTheUsersOwnRefreshTokenBeforeItExpires()
    {
        var alice = await Login();
        var bob = await Login(StubTestBed.Bob, StubTestBed.BobPassword);

        // Alice's refresh token is still valid here, so only the mismatch with the user id can
        // cause the refusal.
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthRefresh(bob.uuid!, alice.refresh_token!, default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthRefresh("unknown", alice.refresh_token!, default)).ResponseCode);

        // Well past the refresh token's life; the test fixes only that it is shorter than 31 days,
        // not the exact limit.
        _clock.Advance(TimeSpan.FromDays(31));
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthRefresh(alice.uuid!, alice.refresh_token!, default)).ResponseCode);
        // Two logins made two sessions and one is left, so a refused refresh can also drop a
        // session.
        Assert.Single(_server.AuthRepository.Sessions);
    }

    /// <summary>
    /// The defaults form a valid signup for a user who does not exist yet, so each test names only
    /// the values it wants to change.
    /// </summary>
    private Task<ApiResult<IPostAuthSignupResponse>> Signup(string email = "new@example.test", string id = "new_user", string phone = "070-1111-2222",
        string password = "new-Pass-1", string name = "しんき", bool tos = true, bool pp = true) =>
        Auth.PostAuthSignup(email, password, name, id, "2001/02/03", phone, "other", tos, pp, default);

    [Fact]
    public async Task SigningUpTwiceWithTheSameDataGivesTheSamePendingRegistration()
    {
        var first = await Signup();
        // Time moves between the calls so that a renewed expiry would differ from the first.
        _clock.Advance(TimeSpan.FromMinutes(1));
        var second = await Signup();

        Assert.Equal(ResponseCodeTypes.PostSuccess, first.ResponseCode);
        var created = Assert.IsType<PostAuthSignup201Response>(first.Response);
        Assert.Equal(ResponseCodeTypes.AlreadySuccess, second.ResponseCode);
        var again = Assert.IsType<PostAuthSignup202Response>(second.Response);
        Assert.Equal((created.transaction_id, created.expired_at), (again.transaction_id, again.expired_at));
        // Counted from the start time, not the current clock, which is already a minute further
        // on.
        Assert.Equal(StubTestBed.Start.ToUnixTimeMilliseconds() + 30 * 60 * 1000, created.expired_at);
        // The repeated signup issues no second code; the one from the first call stays in force.
        var code = Assert.Single(_server.Codes.All);
        Assert.Equal((OneTimeCodePurpose.Signup, "new@example.test", created.transaction_id), (code.Purpose, code.Address, code.TransactionId));
        Assert.Matches("^[0-9]{4}$", code.Code);
    }

    /// <summary>
    /// The first three rows clash with a registered user, the last three with the pending signup
    /// the test makes first. Only one field clashes in each row, so the message must name that
    /// field.
    /// </summary>
    public static TheoryData<string, string, string, string?> Duplicates => new()
    {
        { "alice@peer.veluna.test", "x1", "070-0", AuthServer.EmailAlreadyUse },
        { "x@example.test", StubTestBed.Alice, "070-0", AuthServer.VelunaIdAlreadyUse },
        { "x@example.test", "x1", "090-0000-0001", AuthServer.PhoneNumberAlreadyUse },
        { "new@example.test", "other_id", "070-0", AuthServer.EmailAlreadyUse },
        { "x@example.test", "new_user", "070-0", AuthServer.VelunaIdAlreadyUse },
        { "x@example.test", "x1", "070-1111-2222", AuthServer.PhoneNumberAlreadyUse },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public async Task ASignupThatSharesARegisteredOrPendingUsersDataIsRefusedWithItsMessage(string email, string id, string phone, string? message)
    {
        // Creates the pending registration that the last three rows collide with.
        await Signup();
        var result = await Signup(email, id, phone);

        Assert.Equal((StatusCodeTypes.ProtocolError, ResponseCodeTypes.BadRequest), (result.StatusCode, result.ResponseCode));
        Assert.Equal(message, Assert.IsType<PostAuthSignup400Response>(result.Response).message);
        // Still just the first registration: a refused signup stores nothing.
        Assert.Single(_server.AuthRepository.TemporaryRegistrations);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public async Task ASignupWithoutBothAgreementsIsRefusedBeforeAnyOtherCheck(bool tos, bool pp)
    {
        // The address is already registered, which alone would give BadRequest; getting
        // Authorization shows that the agreements are checked first.
        var result = await Signup(email: "alice@peer.veluna.test", tos: tos, pp: pp);

        Assert.Equal(ResponseCodeTypes.Authorization, result.ResponseCode);
        Assert.Null(result.Response);
        Assert.Empty(_server.AuthRepository.TemporaryRegistrations);
    }

    [Fact]
    public async Task TheRightCodeRegistersTheUserAWrongOneCanBeRetried()
    {
        var transaction = ((PostAuthSignup201Response)(await Signup()).Response!).transaction_id!;
        string code = _server.Codes.Latest(transaction)!.Code;
        // The real code is not known in advance, so the wrong one is picked to differ: "0000", or
        // "0001" if the code happens to be "0000".
        string wrong = code == "0000" ? "0001" : "0000";

        // A wrong transaction and then a wrong code are both refused, yet the pending registration
        // survives for the right pair.
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthSignupRegister("new_user", "other", code, default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthSignupRegister("new_user", transaction, wrong, default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.Success, (await Auth.PostAuthSignupRegister("new_user", transaction, code, default)).ResponseCode);
        // Success uses up the pending registration, so repeating the same correct call finds
        // nothing to register.
        Assert.Equal(ResponseCodeTypes.BadRequest, (await Auth.PostAuthSignupRegister("new_user", transaction, code, default)).ResponseCode);

        var login = await Login("new_user", "new-Pass-1");
        var user = await _server.UserServer.GetUser(login.token, default);
        Assert.Equal(("new_user", "しんき"), (user.Response!.veluna_id, user.Response.name));
        // A new account starts with five avatars, the first one active, one cube and no relations
        // to other users.
        Assert.Equal([(1L, true), (2, false), (3, false), (4, false), (5, false)], user.Response.avatars!.Select(a => (a.avatar_id, a.is_active)));
        Assert.Equal([1L], user.Response.cubes!.Select(c => c.cube_id));
        Assert.Empty(user.Response.friends!);
        Assert.Empty(user.Response.friend_requests!);
        Assert.Empty(user.Response.blocks!);
    }

    [Fact]
    public async Task FiveWrongCodesSpendThePendingRegistration()
    {
        var transaction = ((PostAuthSignup201Response)(await Signup()).Response!).transaction_id!;
        string code = _server.Codes.Latest(transaction)!.Code;
        string wrong = code == "0000" ? "0001" : "0000";
        // Bounded by the server's own constant, so the test follows if the allowed number of
        // attempts changes.
        for (int i = 0; i < AuthServer.MaxCodeAttempts; i++)
            Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthSignupRegister("new_user", transaction, wrong, default)).ResponseCode);

        // Once the attempts are used up even the right code is refused, and with TimeOut rather
        // than Authorization.
        Assert.Equal(ResponseCodeTypes.TimeOut, (await Auth.PostAuthSignupRegister("new_user", transaction, code, default)).ResponseCode);
        // PostSuccess instead of AlreadySuccess shows that the same data now opens a new
        // registration.
        Assert.Equal(ResponseCodeTypes.PostSuccess, (await Signup()).ResponseCode);
    }

    [Fact]
    public async Task AnExpiredPendingRegistrationRefusesItsCodeAndMakesRoomForANewSignup()
    {
        var transaction = ((PostAuthSignup201Response)(await Signup()).Response!).transaction_id!;
        string code = _server.Codes.Latest(transaction)!.Code;
        // One millisecond past the 30 minute limit, the smallest step that counts as expired.
        _clock.Advance(TimeSpan.FromMinutes(30) + TimeSpan.FromMilliseconds(1));

        Assert.Equal(ResponseCodeTypes.TimeOut, (await Auth.PostAuthSignupResend("new_user", transaction, "", default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.TimeOut, (await Auth.PostAuthSignupRegister("new_user", transaction, code, default)).ResponseCode);
        // An unknown login id gives BadRequest even with an expired transaction, so the two cases
        // stay apart.
        Assert.Equal(ResponseCodeTypes.BadRequest, (await Auth.PostAuthSignupResend("nobody", transaction, "", default)).ResponseCode);
        var again = await Signup();
        Assert.Equal(ResponseCodeTypes.PostSuccess, again.ResponseCode);
        // The new signup must not revive the expired transaction under its old id.
        Assert.NotEqual(transaction, ((PostAuthSignup201Response)again.Response!).transaction_id);
    }

    [Fact]
    public async Task AResendSendsTheSameCodeAgain()
    {
        var transaction = ((PostAuthSignup201Response)(await Signup()).Response!).transaction_id!;

        Assert.Equal(ResponseCodeTypes.Success, (await Auth.PostAuthSignupResend("new_user", transaction, "ignored", default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthSignupResend("new_user", "other", "ignored", default)).ResponseCode);
        // One entry from the signup and one from the accepted resend; the resend with a wrong
        // transaction adds none. Both entries carry the same code.
        Assert.Equal(2, _server.Codes.All.Count);
        Assert.Single(_server.Codes.All.Select(c => c.Code).Distinct());
    }

    [Fact]
    public async Task TheLoginIdComesBackForTheMailAddressAndBirthdayWithTheCode()
    {
        // The mail address is registered but the birthday does not match, so no transaction is
        // opened.
        Assert.Equal(ResponseCodeTypes.BadRequest, (await Auth.PostAuthHelpId("alice@peer.veluna.test", "2000/01/01", default)).ResponseCode);
        var help = await Auth.PostAuthHelpId("alice@peer.veluna.test", "1998/04/01", default);
        string transaction = help.Response!.transaction_id!;
        string code = _server.Codes.Latest(transaction)!.Code;

        Assert.Equal(OneTimeCodePurpose.VelunaIdRecovery, _server.Codes.Latest(transaction)!.Purpose);
        // A single wrong code leaves the transaction usable, as the correct call right after it
        // shows.
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthHelpIdRegister(transaction, code == "0000" ? "0001" : "0000", default)).ResponseCode);
        var found = await Auth.PostAuthHelpIdRegister(transaction, code, default);
        Assert.Equal(StubTestBed.Alice, found.Response!.veluna_id);
        // The id is handed out once; the same transaction and code are then refused.
        Assert.Equal(ResponseCodeTypes.BadRequest, (await Auth.PostAuthHelpIdRegister(transaction, code, default)).ResponseCode);
    }

    [Fact]
    public async Task APasswordResetTakesTheCodeAndEndsTheSession()
    {
        var old = await Login();
        var help = await Auth.PostAuthHelpPassword("alice@peer.veluna.test", StubTestBed.Alice, default);
        string transaction = help.Response!.transaction_id!;
        string code = _server.Codes.Latest(transaction)!.Code;

        // The code is confirmed first and then sent again with the new password, so confirming it
        // must not use it up.
        Assert.Equal(ResponseCodeTypes.Success, (await Auth.PostAuthHelpPasswordRegister(transaction, code, default)).ResponseCode);
        Assert.Equal(ResponseCodeTypes.Success, (await Auth.PostAuthHelpPasswordReset(transaction, code, "changed-Pass-9", default)).ResponseCode);

        // The clock has not moved, so the token has not expired; it is refused because the reset
        // ended the session.
        Assert.Equal(ResponseCodeTypes.Authorization, await GetUser(old.token));
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthLogin(StubTestBed.Alice, StubTestBed.AlicePassword, default)).ResponseCode);
        await Login(StubTestBed.Alice, "changed-Pass-9");
        // A finished reset closes its transaction, so the same code cannot set another password.
        Assert.Equal(ResponseCodeTypes.BadRequest, (await Auth.PostAuthHelpPasswordReset(transaction, code, "again", default)).ResponseCode);
    }

    [Fact]
    public async Task WithdrawalRemovesTheAccountAndEveryTraceOfIt()
    {
        var alice = await Login();
        // Carol stays logged in so that the test can look for Alice from another user's side.
        var carol = await Login(StubTestBed.Carol, StubTestBed.CarolPassword);

        // Id and password are right but the mail address is not. The refusal must leave the
        // account as it was, or the next call could not succeed.
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthWithdraw(StubTestBed.Alice, StubTestBed.AlicePassword, "wrong@example.test", default)).ResponseCode);
        var withdraw = await Auth.PostAuthWithdraw(StubTestBed.Alice, StubTestBed.AlicePassword, "alice@peer.veluna.test", default);

        Assert.Equal(ResponseCodeTypes.Success, withdraw.ResponseCode);
        // The account is already gone after the first call, before the code is confirmed further
        // down.
        Assert.Null(_server.UserRepository.FindByVelunaId(StubTestBed.Alice));
        Assert.Equal(ResponseCodeTypes.Authorization, await GetUser(alice.token));
        Assert.Equal(ResponseCodeTypes.Authorization, (await Auth.PostAuthLogin(StubTestBed.Alice, StubTestBed.AlicePassword, default)).ResponseCode);
        Assert.Empty((await _server.UserServer.GetUserFriendship(carol.token, default)).Response!.friends!);
        // The code outlives the account: it can still be looked up and confirmed once the user has
        // been removed.
        string code = _server.Codes.Latest(withdraw.Response!.transaction_id!)!.Code;
        Assert.Equal(ResponseCodeTypes.Success, (await Auth.PostAuthWithdrawRegister(withdraw.Response.transaction_id!, code, default)).ResponseCode);
    }
}
