/*
 * Checks how AuthService turns answers of the auth API into local state: the user id and token
 * pair in UserDatabase, the update stamp in AppDatabase and the login cache on disk. Each test
 * registers replies on the rig's AuthApi, runs a service method and then compares the result, the
 * recorded arguments and the stored state. Login and refresh must store a complete answer or leave
 * the session as it was. Simultaneous refreshes share one request, which the retry policy in
 * AppApiService relies on when several calls fail together.
 */
using System.Text;
using Veluna.AppCore.Startup;
using Veluna.Domain.Data;
using Veluna.Domain.Data.SaveData;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Tests.Service.Api;

public sealed class AuthServiceTests : IDisposable
{
    /// <summary>
    /// Written in lower case, the form in which Guid prints itself, so it can be compared with a
    /// parsed id directly.
    /// </summary>
    public const string UserId = "0f8e2c4a-1b3d-4e5f-8a6b-7c9d0e1f2a3b";

    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static UserDatabase User => DatabaseManager.Instance.UserDatabase;

    private static AppDatabase App => DatabaseManager.Instance.AppDatabase;

    /// <summary>An access token whose payload expires at <paramref name="exp"/>.</summary>
    public static string Token(long exp, string tag = "a") =>
        "h." + Convert.ToBase64String(Encoding.UTF8.GetBytes($$"""{"exp":{{exp}},"iss":"veluna","uuid":"{{UserId}}"}"""))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_') + "." + tag;

    /// <summary>
    /// The response header with the server's update stamp. AuthService copies its value into
    /// AppDatabase.ServerUserDataUpdatedAt, also from failed answers.
    /// </summary>
    private static (string, string) Stamp(long value) => ("Veluna-App-Userupdate", value.ToString());

    /// <summary>
    /// Writes a session straight into the database, without a login call, so the API's call list
    /// starts empty. The default tokens are plain markers without a payload; a test that depends on
    /// the expiry passes one built by Token.
    /// </summary>
    private void LoggedIn(string access = "old-access", string refresh = "old-refresh")
    {
        User.UUIDString = UserId;
        User.Session.SetNewToken(access, refresh);
    }

    [Fact]
    public void Before_any_login_there_is_no_access_token() => Assert.Null(AuthService.GetAccessToken());

    [Fact]
    public void A_login_stores_the_id_as_sent_and_parsed_and_both_tokens()
    {
        // The expiry is in milliseconds. Token writes the payload as base64 with the URL alphabet
        // and without padding, so reading exp back below also shows that the service decodes that
        // form.
        string token = Token(1_800_000_000_000);
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthLogin), _ => Reply.Ok(new PostAuthLogin200Response
        {
            uuid = UserId.ToUpperInvariant(),
            token = token,
            refresh_token = "refresh-1",
        }, headers: Stamp(40)));

        ApiResult<PostAuthLogin200Response> result = _rig.Run(() => AuthService.Login("veluna01", "pw", default));

        Assert.True(result.IsSuccess);
        Assert.Equal(["veluna01", "pw"], _rig.AuthApi.Calls.Single().Args.Take(2));
        // The id is sent in upper case so that the two stored forms differ: UUIDString keeps the
        // text as it came, while the parsed UUID prints in lower case.
        Assert.Equal(UserId.ToUpperInvariant(), User.UUIDString);
        Assert.Equal(UserId, User.UUID.ToString());
        Assert.Equal((token, "refresh-1"), (AuthService.GetAccessToken(), User.Session.RefreshToken));
        Assert.Equal(1_800_000_000_000, User.Session.JsonWebToken.exp);
        Assert.Equal(40, App.ServerUserDataUpdatedAt);
    }

    /// <summary>
    /// In the first three rows the answer itself is a failure. In the last four it is a success
    /// whose content is unusable, and Login has to turn it into an error itself: no body, a missing
    /// token, a missing refresh token, or an id that is not a UUID.
    /// </summary>
    public static TheoryData<string, ApiResult<PostAuthLogin200Response>> FailedLogins() => new()
    {
        { "refused", Reply.Status<PostAuthLogin200Response>(401, Stamp(41)) },
        { "lost", Reply.Lost<PostAuthLogin200Response>() },
        { "broken body", Reply.Undecodable<PostAuthLogin200Response>(200, Stamp(41)) },
        { "no body", Reply.Ok<PostAuthLogin200Response>(null, headers: Stamp(41)) },
        { "no token", Reply.Ok(new PostAuthLogin200Response { uuid = UserId, refresh_token = "r" }, headers: Stamp(41)) },
        { "no refresh token", Reply.Ok(new PostAuthLogin200Response { uuid = UserId, token = "t" }, headers: Stamp(41)) },
        { "bad id", Reply.Ok(new PostAuthLogin200Response { uuid = "user-1", token = "t", refresh_token = "r" }, headers: Stamp(41)) },
    };

    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void A_failed_or_incomplete_login_is_an_error_that_leaves_the_session_as_it_was(string why, ApiResult<PostAuthLogin200Response> answer)
    {
        // Starts from an existing session, since with an empty one a login that wiped the tokens
        // would look the same as one that left them alone.
        LoggedIn();
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthLogin), _ => answer);

        ApiResult<PostAuthLogin200Response> result = _rig.Run(() => AuthService.Login("v", "p", default));

        Assert.True(result.IsError, why);
        // Comparing the three values together catches a partial write, such as "t" being stored
        // before the id "user-1" turns out to be invalid.
        Assert.Equal((UserId, "old-access", "old-refresh"), (User.UUIDString, AuthService.GetAccessToken(), User.Session.RefreshToken));
        // The headers count whatever the answer.
        Assert.Equal(why == "lost" ? 0 : 41, App.ServerUserDataUpdatedAt);
    }

    [Fact]
    public void A_refresh_sends_the_id_and_refresh_token_and_stores_the_new_pair()
    {
        LoggedIn();
        string token = Token(1_900_000_000_000, "b");
        // The answer names no user, so the id checked at the end has to be the one stored before.
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthRefresh), _ => Reply.Ok(new PostAuthRefresh200Response { token = token, refresh_token = "r2" }));

        ApiResult result = _rig.Run(() => AuthService.Refresh(default));

        Assert.True(result.IsSuccess);
        // The leading arguments are the stored id and the old refresh token; Refresh takes both
        // from the session, not from its caller.
        Assert.Equal([UserId, "old-refresh"], _rig.AuthApi.Calls.Single().Args.Take(2));
        Assert.Equal((token, "r2"), (AuthService.GetAccessToken(), User.Session.RefreshToken));
        Assert.Equal(1_900_000_000_000, User.Session.JsonWebToken.exp);
        Assert.Equal(UserId, User.UUIDString);
    }

    /// <summary>
    /// In the last row the access token is there but its partner is not. The pair is replaced as a
    /// whole, so "t" must not be stored alone.
    /// </summary>
    public static TheoryData<string, ApiResult<PostAuthRefresh200Response>> FailedRefreshes() => new()
    {
        { "refused", Reply.Status<PostAuthRefresh200Response>(401) },
        // Answered 200 with a body that would not decode: once the record is dropped it must still be a failure.
        { "broken body", Reply.Undecodable<PostAuthRefresh200Response>() },
        { "no body", Reply.Ok<PostAuthRefresh200Response>(null) },
        { "no refresh token", Reply.Ok(new PostAuthRefresh200Response { token = "t" }) },
    };

    [Theory]
    [MemberData(nameof(FailedRefreshes))]
    public void A_failed_refresh_keeps_the_old_tokens(string why, ApiResult<PostAuthRefresh200Response> answer)
    {
        LoggedIn();
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthRefresh), _ => answer);

        ApiResult result = _rig.Run(() => AuthService.Refresh(default));

        Assert.True(result.IsError, why);
        Assert.Equal(("old-access", "old-refresh"), (AuthService.GetAccessToken(), User.Session.RefreshToken));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Callers_that_refresh_at_the_same_time_share_one_request_and_its_answer(bool succeeds)
    {
        LoggedIn();
        // Completed by hand, so the request is still under way when the second caller arrives.
        // With a ready answer the first refresh could be over by then and there would be nothing
        // to share.
        var answer = new TaskCompletionSource<ApiResult<PostAuthRefresh200Response>>();
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthRefresh), _ => answer.Task);

        Task<ApiResult> first = _rig.Start(() => AuthService.Refresh(default));
        Task<ApiResult> second = _rig.Start(() => AuthService.Refresh(default));
        answer.SetResult(succeeds ? Reply.Ok(new PostAuthRefresh200Response { token = "t2", refresh_token = "r2" }) : Reply.Status<PostAuthRefresh200Response>(401));

        // Both callers get the outcome of the one request, and that includes a failure: the second
        // does not start a request of its own after a 401.
        Assert.Equal(succeeds, _rig.Host.RunUntil(first).IsSuccess);
        Assert.Equal(succeeds, _rig.Host.RunUntil(second).IsSuccess);
        Assert.Equal(1, _rig.AuthApi.Count(nameof(IAuthApi.PostAuthRefresh)));
        // Once it has ended, the next caller asks again.
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthRefresh), _ => Reply.Status<PostAuthRefresh200Response>(401));
        // The result does not matter here. The count going from 1 to 2 shows that the finished
        // refresh was let go and not handed out again, even after it failed.
        _rig.Run(() => AuthService.Refresh(default));
        Assert.Equal(2, _rig.AuthApi.Count(nameof(IAuthApi.PostAuthRefresh)));
    }

    [Fact]
    public void Parallel_calls_failing_together_under_the_policy_refresh_once()
    {
        LoggedIn();
        var answer = new TaskCompletionSource<ApiResult<PostAuthRefresh200Response>>();
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthRefresh), _ => answer.Task);
        int calls = 0;
        // The counter is shared, so each caller's first attempt gets a 401 and calls three and
        // four succeed.
        Func<CancellationToken, Task<ApiResult<string>>> call = _ => Task.FromResult(++calls <= 2 ? Reply.Status<string>(401) : Reply.Ok("ok"));

        Task<ApiResult<string>> a = _rig.Start(() => AppApiService.TryRefreshTokenIfNeeded(call, default));
        Task<ApiResult<string>> b = _rig.Start(() => AppApiService.TryRefreshTokenIfNeeded(call, default));
        // Answered only after both callers have started, so that both failures meet the same open
        // refresh.
        answer.SetResult(Reply.Ok(new PostAuthRefresh200Response { token = "t2", refresh_token = "r2" }));

        Assert.Equal("ok", _rig.Host.RunUntil(a).Response);
        Assert.Equal("ok", _rig.Host.RunUntil(b).Response);
        Assert.Equal(1, _rig.AuthApi.Count(nameof(IAuthApi.PostAuthRefresh)));
        Assert.Equal("t2", AuthService.GetAccessToken());
    }

    /// <summary>
    /// The offset is the token's expiry relative to the clock, in milliseconds. A token that
    /// expires 1 ms from now is kept; one that expires exactly now, or 1 ms ago, is refreshed.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    public void A_refresh_when_needed_asks_only_once_the_token_is_not_in_the_future(long offset, bool asks)
    {
        // An engine of its own whose device clock stands at the token's edge.
        using var rig = new ServiceRig(new AppOverrides { Clock = new FixedClock(DateTimeOffset.FromUnixTimeMilliseconds(1_750_000_000_000)) });
        // Logs in after the second rig is created, so the session is set up under the rig that the
        // call below runs on.
        LoggedIn(Token(1_750_000_000_000 + offset));
        rig.AuthApi.On(nameof(IAuthApi.PostAuthRefresh), _ => Reply.Ok(new PostAuthRefresh200Response { token = "t2", refresh_token = "r2" }));

        // The returned flag tells whether a refresh was made: false when the token was still good,
        // true after this successful one.
        Assert.Equal(asks, rig.Run(() => AuthService.RefreshTokenIfNeeded(default)));
        Assert.Equal(asks ? 1 : 0, rig.AuthApi.Count(nameof(IAuthApi.PostAuthRefresh)));
    }

    [Fact]
    public void The_login_cache_round_trips_and_is_absent_safely()
    {
        // Without a saved cache, loading gives null, and deleting counts as done, so callers need
        // not check for the file first.
        Assert.False(AuthService.ExistsLocalLoginCacheData());
        Assert.Null(_rig.Run(() => AuthService.LoadLocalLoginCache(default)));
        Assert.True(_rig.Run(AuthService.TryDeleteLocalLoginCacheData));

        // Saving reports success as null. The space in the password and the Japanese name check
        // that the text survives the round trip unchanged.
        Assert.Null(_rig.Run(() => AuthService.SaveLocalLoginCacheData(new LoginCacheSaveData("veluna01", "pa ss", "ミカ"), default)));

        Assert.True(AuthService.ExistsLocalLoginCacheData());
        LoginCacheSaveData cache = _rig.Run(() => AuthService.LoadLocalLoginCache(default))!;
        Assert.Equal(("veluna01", "pa ss", "ミカ"), (cache.VelunaId, cache.Password, cache.VelunaName));
        // The password is kept, but never in the clear.
        Assert.DoesNotContain("pa ss", Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(_rig.SaveDirectory, ServiceRig.LoginFile + ".save"))));
        Assert.True(_rig.Run(AuthService.TryDeleteLocalLoginCacheData));
        Assert.False(AuthService.ExistsLocalLoginCacheData());
    }

    [Fact]
    public void A_login_cache_that_cannot_be_read_is_none()
    {
        // Sixteen bytes that are no valid save, put where the service keeps its cache. Loading
        // gives null, as for a missing file, and does not throw.
        File.WriteAllBytes(Path.Combine(_rig.SaveDirectory, ServiceRig.LoginFile + ".save"), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);

        Assert.Null(_rig.Run(() => AuthService.LoadLocalLoginCache(default)));
    }

    /// <summary>
    /// Two rows per operation, one status inside the 2xx range and one outside it. 204 counts as
    /// success although it has no body.
    /// </summary>
    public static TheoryData<string, int, bool> AccountCalls() => new()
    {
        { "HelpPasswordReset", 204, true },
        { "HelpPasswordReset", 410, false },
        { "DeleteAccount", 200, true },
        { "DeleteAccount", 401, false },
    };

    [Theory]
    [MemberData(nameof(AccountCalls))]
    public void Reset_and_deletion_answer_whether_the_status_was_2xx_and_change_nothing_locally(string operation, int status, bool expected)
    {
        LoggedIn();
        // Both operations get a reply, but Calls.Single() below fails if the service calls more
        // than the one that was asked for.
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthHelpPasswordReset), _ => Reply.Plain(status, Stamp(7)));
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthWithdraw), _ => Reply.Status<PostAuthWithdraw200Response>(status, Stamp(7)));

        bool result = operation == "DeleteAccount"
            ? _rig.Run(() => AuthService.DeleteAccount("veluna01", "pw", "a@b.c", default))
            : _rig.Run(() => AuthService.HelpPasswordReset("tx", "1234", "npw", default));

        Assert.Equal(expected, result);
        // The stamp is stored in the failing rows too, while the access token stays as it was even
        // after a successful deletion.
        Assert.Equal(7, App.ServerUserDataUpdatedAt);
        Assert.Equal("old-access", AuthService.GetAccessToken());
        object?[] args = _rig.AuthApi.Calls.Single().Args;
        Assert.Equal(operation == "DeleteAccount" ? ["veluna01", "pw", "a@b.c"] : ["tx", "1234", "npw"], args.Take(3));
    }

    /// <summary>
    /// The body's type depends on the status: 201 and 400 have records of their own behind a shared
    /// interface, and 500 has none.
    /// </summary>
    [Theory]
    [InlineData(201, typeof(PostAuthSignup201Response))]
    [InlineData(400, typeof(PostAuthSignup400Response))]
    [InlineData(500, null)]
    public void A_sign_up_answer_comes_back_as_it_came(int status, Type? record)
    {
        IPostAuthSignupResponse? body = record == null ? null : (IPostAuthSignupResponse)Activator.CreateInstance(record)!;
        // From 400 on the answer is marked as a protocol error, so the 400 row is a failure that
        // still carries a record.
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthSignup), _ =>
            new ApiResult<IPostAuthSignupResponse>(status >= 400 ? StatusCodeTypes.ProtocolError : StatusCodeTypes.None, (ResponseCodeTypes)status,
                Reply.Header(Stamp(9)), body, null, null, null));

        ApiResult<IPostAuthSignupResponse> result = _rig.Run(() =>
            AuthService.Signup("a@b.c", "pw", "nm", "vid", "2000-01-02", "090", "1", true, false, default));

        // Compares references, so the caller gets the very record the API returned, or null where
        // there was none. A caller can then tell the cases apart by the record's type.
        Assert.Same(body, result.Response);
        Assert.Equal(status, (int)result.ResponseCode);
        Assert.Equal(9, App.ServerUserDataUpdatedAt);
        // Nine arguments, several of them strings, are compared by position, because swapping two
        // of them would still compile.
        Assert.Equal(["a@b.c", "pw", "nm", "vid", "2000-01-02", "090", "1", true, false], _rig.AuthApi.Calls.Single().Args.Take(9));
    }

    [Fact]
    public void The_code_steps_pass_their_arguments_in_order()
    {
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthSignupResend), _ => Reply.Plain(200));
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthSignupRegister), _ => Reply.Plain(200));
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthHelpId), _ => Reply.Ok(new PostAuthHelpId200Response { transaction_id = "t1" }));
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthHelpIdRegister), _ => Reply.Ok(new PostAuthHelpIdRegister200Response { veluna_id = "found" }));
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthHelpPassword), _ => Reply.Ok(new PostAuthHelpPassword200Response { transaction_id = "t2" }));
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthHelpPasswordRegister), _ => Reply.Ok(new PostAuthHelpPasswordRegister200Response { transaction_id = "t3" }));

        // Awaited one after the other, so the recorded calls have a fixed order that can be
        // compared as a whole.
        _rig.Run(async () =>
        {
            await AuthService.SignupResend("vid", "tx", "pw", default);
            await AuthService.SignupRegister("vid", "tx", "1234", default);
            Assert.Equal("t1", (await AuthService.HelpId("a@b.c", "2000-01-02", default)).Response!.transaction_id);
            Assert.Equal("found", (await AuthService.HelpIdRegister("tx", "1234", default)).Response!.veluna_id);
            Assert.Equal("t2", (await AuthService.HelpPassword("a@b.c", "vid", default)).Response!.transaction_id);
            Assert.Equal("t3", (await AuthService.HelpPasswordRegister("tx", "1234", default)).Response!.transaction_id);
        });

        // Keeping just the strings drops the cancellation token from the recorded arguments. The
        // order within a call is what counts: HelpId sends mail and birth date, HelpPassword sends
        // mail and id.
        Assert.Equal(
            [["vid", "tx", "pw"], ["vid", "tx", "1234"], ["a@b.c", "2000-01-02"], ["tx", "1234"], ["a@b.c", "vid"], ["tx", "1234"]],
            _rig.AuthApi.Calls.Select(c => c.Args.Where(a => a is string).Cast<string>().ToArray()));
    }

    /// <summary>
    /// The token is cancelled before the methods are called, and the empty call list shows that
    /// they check it before sending anything. IsAssignableFrom also accepts a subclass such as
    /// TaskCanceledException.
    /// </summary>
    [Fact]
    public void A_cancelled_caller_fails_with_the_cancellation_before_any_call()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        Assert.IsAssignableFrom<OperationCanceledException>(_rig.Fails(() => AuthService.Login("v", "p", cancel.Token)));
        Assert.IsAssignableFrom<OperationCanceledException>(_rig.Fails(() => AuthService.Refresh(cancel.Token)));
        Assert.IsAssignableFrom<OperationCanceledException>(_rig.Fails(() => AuthService.DeleteAccount("v", "p", "e", cancel.Token)));
        Assert.Empty(_rig.AuthApi.Calls);
    }
}
