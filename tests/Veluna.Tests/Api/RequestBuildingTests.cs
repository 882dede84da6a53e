/*
 * Checks how API requests are put together and how response headers and the input block are
 * handled. The first class builds requests, query texts, JSON bodies and nonces without sending
 * anything. The second hands made-up headers to the interceptor and compares local with server
 * stamps, and the third sends two requests to a loopback server that holds its answers behind a
 * gate. Much of the state is shared by the whole process: session token, databases, clock offset
 * and input block count. Tests that depend on such a value set it first, and the clock offset and
 * block count are reset in finally blocks.
 */
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Service.App;

namespace Veluna.Tests.Api;

public sealed class RequestBuildingTests
{
    [Theory]
    [InlineData("http://h", "http://h/user")]
    [InlineData("http://h/", "http://h//user")]
    [InlineData("", "/user")]
    public void The_loader_joins_base_and_path_with_one_slash(string address, string url)
    {
        using ApiRequest request = new ApiLoader(address).CreateRequest("user", ApiLoader.Get, null, null);
        Assert.Equal(url, request.Url);
        Assert.Equal(30, request.Timeout);
    }

    [Theory]
    [InlineData(null, null, "")]
    [InlineData("  ", "", "")]
    [InlineData("20", "0190a0b0-1c2d-7e3f-8a4b-5c6d7e8f9a0b", "?limit=20&message_id=0190a0b0-1c2d-7e3f-8a4b-5c6d7e8f9a0b")]
    [InlineData("a b&c", null, "?limit=a%20b%26c")]
    [InlineData("x=1?y/#", "日本", "?limit=x%3D1%3Fy%2F%23&message_id=%E6%97%A5%E6%9C%AC")]
    [InlineData("~-._", "\U0001F600", "?limit=~-._&message_id=%F0%9F%98%80")]
    public void Query_text_skips_blank_values_and_encodes_the_rest(string? limit, string? messageId, string expected)
    {
        using var query = ApiQuery.Create().Add(ApiConstants.QueryNameLimit, limit).Add(ApiConstants.QueryNameMessageId, messageId);
        Assert.Equal(expected, query.ToString());
        // With no value left, not even the question mark is added: the first two rows expect the
        // bare path.
        Assert.Equal("system/message" + expected, query.AppendTo("system/message"));
    }

    [Fact]
    public void A_disposed_query_list_goes_back_empty_to_the_pool()
    {
        var first = ApiQuery.Create().Add("a", "1");
        // Disposed before the next Create, so that the pool can hand out the same list; a leftover
        // entry would show as a count of 1.
        first.Dispose();
        using var second = ApiQuery.Create();
        Assert.Equal(0, second.Count);
        Assert.Equal("", second.ToString());
    }

    /// <summary>
    /// Segments made only of "." or ".." are encoded because URL resolution would read them as
    /// steps in the path; "a..b" is no such step and stays.
    /// </summary>
    [Theory]
    [InlineData("abc-DEF_1.2~", "abc-DEF_1.2~")]
    [InlineData("a/b", "a%2Fb")]
    [InlineData("..", "%2E%2E")]
    [InlineData(".", "%2E")]
    [InlineData("a..b", "a..b")]
    [InlineData("?x=1&y", "%3Fx%3D1%26y")]
    public void A_path_segment_cannot_leave_its_place(string text, string expected) =>
        Assert.Equal(expected, ApiQuery.EscapePathSegment(text));

    [Fact]
    public void Copies_of_a_request_share_their_headers_and_dispose_forgets_them()
    {
        ApiRequest request = new ApiLoader("http://h").CreateRequest("user", ApiLoader.Get, null, null);
        ApiRequest copy = request;
        copy.SetRequestHeader("A", "1");
        // The same key set twice is kept twice, in call order, whichever copy was used.
        request.SetRequestHeader("A", "2");
        Assert.Equal(["A", "A"], request.RequestKeys);
        Assert.Equal(["1", "2"], copy.RequestValues);
        request.Dispose();
        Assert.Null(request.Url);
        Assert.Empty(request.RequestKeys);
        Assert.Empty(copy.RequestKeys);
    }

    [Fact]
    public void Without_a_token_the_authorization_value_is_the_bare_scheme()
    {
        // The session outlives a single test, so any token is cleared first; otherwise it would
        // follow "Bearer ".
        DatabaseManager.Instance.UserDatabase.Session.SetNewToken(null, null);
        using ApiRequest request = new ApiLoader("http://h").CreateRequest("user", ApiLoader.Get, null, null);
        request.SetHeaderForHeaderAuth();
        Assert.Equal(["Bearer "], request.RequestValues);
    }

    [Fact]
    public void Json_bodies_are_compact_utf8_without_a_byte_order_mark()
    {
        var body = ApiLoader.CreateUploadHandlerJson("{\"a\":\"é\"}");
        // "é" takes the two bytes C3 A9, and a byte order mark would shift the whole array.
        Assert.Equal(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0xA9, (byte)'"', (byte)'}' }, body.Data.ToArray());
    }

    [Fact]
    public void Nonces_are_fresh_version_4_texts()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            string nonce = AppService.GetNonce();
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", nonce);
            Assert.True(seen.Add(nonce));
            // GetNonce also stores what it returns, so the database must match after each call.
            Assert.Equal(nonce, DatabaseManager.Instance.AppDatabase.PreviousNonce.ToString());
        }
    }
}

[Collection(ApiCollection.Name)]
public sealed class ResponseHeaderTests
{
    private static AppDatabase App => DatabaseManager.Instance.AppDatabase;

    [Fact]
    public void Server_stamps_are_read_without_regard_to_case_and_kept_as_received()
    {
        // Both stamps start away from the header's values: 500 must become 100, though that is
        // lower, while 9 must survive a value that does not parse.
        App.ServerMasterDataUpdatedAt = 500;
        App.ServerUserDataUpdatedAt = 9;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var header = new ApiHeader(
            ["veluna-app-servertime", "Veluna-App-Masterupdate", "X-Other", "VELUNA-APP-USERUPDATE"],
            [(now - 60_000).ToString(), "100", "1", "not a number"]);

        try
        {
            ApiUtility.ApiInterceptor(header);

            Assert.Equal(now - 60_000, App.ServerTime);
            // The device clock read after the header can only be later than the one the server time was made from.
            Assert.True(DateTimeService.TimeDiff >= TimeSpan.FromSeconds(60));
            Assert.Equal(100, App.ServerMasterDataUpdatedAt);
            Assert.Equal(9, App.ServerUserDataUpdatedAt);
        }
        finally
        {
            DateTimeService.ResetOffset();
        }
    }

    [Fact]
    public void An_absent_header_changes_nothing()
    {
        App.ServerMasterDataUpdatedAt = 42;
        ApiUtility.ApiInterceptor(default);
        Assert.Equal(42, App.ServerMasterDataUpdatedAt);
    }

    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(4, 5, true)]
    [InlineData(5, 5, false)]
    [InlineData(6, 5, false)]
    public void An_update_is_needed_only_while_the_local_stamp_is_older(long local, long server, bool needed)
    {
        DatabaseManager.Instance.MasterDatabase.UpdatedAt = local;
        DatabaseManager.Instance.UserDatabase.UpdateAt = local;
        App.ServerMasterDataUpdatedAt = server;
        App.ServerUserDataUpdatedAt = server;
        Assert.Equal(needed, AppService.IfNeedMasterUpdate());
        Assert.Equal(needed, AppService.IfNeedUserUpdate());
        // Applying copies the server's stamp to the local one, so rows that needed an update, such
        // as 4 against 5, no longer do.
        AppService.ApplyMasterDataRemoteUpdateTime();
        Assert.False(AppService.IfNeedMasterUpdate());
    }
}

[Collection(Veluna.Tests.Input.InputBlockCollection.Name)]
public sealed class RequestInputBlockTests
{
    [Fact]
    public async Task Requests_in_flight_hold_world_input_until_the_last_has_finished()
    {
        await using LoopbackServer server = await LoopbackServer.StartAsync(recordRaw: false);
        var gate = new TaskCompletionSource();
        server.Answer = new Answer(200, "{}", Gate: gate.Task);
        Veluna.Domain.Input.InputActionReceiver.ResetBlockCount();
        try
        {
            ApiServer clients = TestApi.Clients(server.BaseAddress);
            Task<ApiResult<Veluna.Infrastructure.Api.Type.GetUser200Response>> typed = clients.UserApi.GetUser(default);
            Task<ApiResult> plain = clients.AppApi.GetApiHealthcheck(default);

            // Nothing is awaited before this line, so each call must have raised its block before
            // returning its task.
            Assert.Equal(2, Veluna.Domain.Input.InputActionReceiver.BlockCount);
            gate.SetResult();
            Assert.True((await typed).IsSuccess);
            Assert.True((await plain).IsSuccess);
            Assert.Equal(0, Veluna.Domain.Input.InputActionReceiver.BlockCount);
        }
        finally
        {
            // If an assertion failed before the gate opened, this still frees the waiting answers;
            // the Try form does not throw when the gate is already open.
            gate.TrySetResult();
            Veluna.Domain.Input.InputActionReceiver.ResetBlockCount();
        }
    }
}
