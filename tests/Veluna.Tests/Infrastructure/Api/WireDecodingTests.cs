/*
 * Runs the API clients against a loopback server that sends exact bytes, to pin down which answers
 * count as decoding failures. Each test sets the server's Respond before it calls, then inspects
 * the ApiResult. xUnit makes a new instance per test case, so each case has its own engine and
 * server, and the server exists only once InitializeAsync has run.
 */
using System.Text;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.AppCore.Json;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.Infrastructure.Api;

public sealed class WireDecodingTests : IAsyncLifetime
{
    /// <summary>
    /// POS is replaced with raw number text, so a test can send numbers that no float could be
    /// serialized to.
    /// </summary>
    private const string Npc = """{"npcs":[{"npc_id":1,"location":{"cube_id":1,"position":{"x":POS,"y":0,"z":0},"rotation":{"x":0,"y":0,"z":0,"w":1}}}]}""";

    // Its own engine: the requests take their common headers from the engine's configuration and session.
    private readonly HeadlessHost _engine = TestApp.Host();
    private ScriptedHttpServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedHttpServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    /// <summary>
    /// Builds new clients on every read, because the server's address is known only after
    /// InitializeAsync.
    /// </summary>
    private ApiServer Clients => TestApi.Clients(_server.BaseAddress, TimeSpan.FromSeconds(5));

    /// <summary>
    /// 1e400 is too large even for a double. 1e39 fits a double but passes the float limit of about
    /// 3.4028e38, so it catches a decoder that parses as double and then narrows to infinity.
    /// </summary>
    [Theory]
    [InlineData("1e400")]
    [InlineData("-1e400")]
    [InlineData("1e39")]
    public async Task A_float_that_is_not_finite_is_a_decoding_failure(string position)
    {
        _server.Respond = _ => RawAnswer.Http(200, Npc.Replace("POS", position));

        ApiResult<GetMaster200Response> result = await Clients.MasterApi.GetMaster(default);

        Assert.True(result.IsError);
        Assert.Null(result.Response);
        Assert.NotNull(result.DeserializeException);
    }

    [Fact]
    public async Task A_finite_float_decodes_and_writes_back()
    {
        // Just under the float limit, so a range check that is too strict fails here.
        _server.Respond = _ => RawAnswer.Http(200, Npc.Replace("POS", "3.25e38"));

        ApiResult<GetMaster200Response> result = await Clients.MasterApi.GetMaster(default);

        Assert.True(result.IsSuccess);
        Assert.Equal(3.25e38f, result.Response!.npcs![0].location!.position!.x);
        Assert.Contains("3.25E+38", RecordJson.Serialize(result.Response));
    }

    /// <summary>
    /// Built from bytes because encoding a C# string would never produce these sequences. FF and FE
    /// occur nowhere in UTF-8, C3 needs a continuation byte but is followed by a plain letter, and
    /// ED A0 80 would encode the surrogate U+D800.
    /// </summary>
    public static TheoryData<string, byte[]> BadUtf8Bodies() => new()
    {
        // A bad byte inside a value, inside a member name, and inside a member the record does not read.
        { "value", Bytes("{\"transaction_id\":\"tx-", [0xFF, 0xFE], "1\",\"expired_at\":5}") },
        { "name", Bytes("{\"transaction_", [0xC3], "id\":\"tx\",\"expired_at\":5}") },
        { "skipped", Bytes("{\"transaction_id\":\"tx\",\"note\":\"a", [0xED, 0xA0, 0x80], "\",\"expired_at\":5}") },
    };

    [Theory]
    [MemberData(nameof(BadUtf8Bodies))]
    public async Task Invalid_utf8_in_a_sign_up_answer_is_a_decoding_failure(string where, byte[] body)
    {
        _server.Respond = _ => RawAnswer.Http(201, body);

        ApiResult<IPostAuthSignupResponse> result = await Clients.AuthApi.PostAuthSignup("e", "p", "n", "v", "b", "t", "g", true, true, default);

        Assert.True(result.IsError, where);
        Assert.Null(result.Response);
        Assert.NotNull(result.DeserializeException);
    }

    [Fact]
    public async Task An_escaped_lone_surrogate_is_a_decoding_failure()
    {
        _server.Respond = _ => RawAnswer.Http(200, """{"uuid":"a\ud800","token":"t","refresh_token":"r"}""");

        ApiResult<PostAuthLogin200Response> result = await Clients.AuthApi.PostAuthLogin("v", "p", default);

        Assert.True(result.IsError);
        Assert.NotNull(result.DeserializeException);
    }

    /// <summary>
    /// Twenty nines overflow a 64-bit integer. Eighteen nines fit one, but as Unix milliseconds
    /// they lie far beyond the year 9999, where DateTimeOffset ends. The X-Other row shows that bad
    /// bytes fail the call even in a header with no number to parse.
    /// </summary>
    public static TheoryData<string, byte[]> BadHeaders() => new()
    {
        { "Veluna-App-Userupdate", "1e400"u8.ToArray() },
        { "Veluna-App-Masterupdate", "99999999999999999999"u8.ToArray() },
        { "veluna-app-servertime", "999999999999999999"u8.ToArray() },
        { "Veluna-App-Userupdate", "12 "u8.ToArray().Concat(new byte[] { 0xFF }).ToArray() },
        { "Veluna-App-Userupdate", ""u8.ToArray() },
        { "X-Other", new byte[] { 0x61, 0xFF, 0xFE } },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public async Task A_response_header_that_does_not_decode_fails_the_call_and_is_not_kept(string name, byte[] value)
    {
        // The second header is well-formed. The empty key checks below therefore prove that one
        // bad header discards the good ones too.
        _server.Respond = _ => RawAnswer.Http(200, "{}"u8.ToArray(), (name, value), ("Veluna-App-Servertime", "1700000000000"u8.ToArray()));

        // Both result kinds are tried, one with a record and one without, since a bad header has
        // to fail either.
        ApiResult<GetUserCube200Response> typed = await Clients.UserApi.GetUserCube(default);
        ApiResult plain = await Clients.SystemApi.PutSystemMessageAllRead(default);

        Assert.True(typed.IsError);
        Assert.NotNull(typed.DeserializeException);
        Assert.Empty(typed.ResponseHeader.Keys);
        Assert.True(plain.IsError);
        Assert.Equal(StatusCodeTypes.DeserializeError, plain.StatusCode);
        Assert.Empty(plain.ResponseHeader.Keys);
    }

    [Fact]
    public async Task A_utf8_header_value_is_read_as_utf8()
    {
        _server.Respond = _ => RawAnswer.Http(200, "{}"u8.ToArray(), ("X-Note", "caf\u00e9 \u30ad\u30e5\u30fc\u30d6"u8.ToArray()), ("Veluna-App-Userupdate", "-1"u8.ToArray()));

        ApiResult<GetUserCube200Response> result = await Clients.UserApi.GetUserCube(default);

        Assert.True(result.IsSuccess);
        // Sent as X-Note and looked up as x-note, so the lookup must not depend on case.
        Assert.True(result.ResponseHeader.TryGetValue("x-note", out string? note));
        Assert.Equal("caf\u00e9 \u30ad\u30e5\u30fc\u30d6", note);
    }

    /// <summary>
    /// Joins at byte level; passing the bad bytes through a string would turn them into replacement
    /// characters.
    /// </summary>
    private static byte[] Bytes(string head, byte[] bad, string tail) =>
        Encoding.UTF8.GetBytes(head).Concat(bad).Concat(Encoding.UTF8.GetBytes(tail)).ToArray();
}
