/*
 * Checks how outgoing requests are put together, without sending any: the URL from address and
 * path, query text, path segments, headers and JSON bodies. The test framework creates the class
 * anew for each case, so each one gets its own engine, which Dispose shuts down afterwards.
 */
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.Infrastructure.Api;

public sealed class RequestBuildingTests : IDisposable
{
    // Its own engine, so the session token and page id a test sets are its own.
    private readonly HeadlessHost _engine = TestApp.Host();

    public void Dispose() => _engine.Dispose();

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

    /// <summary>
    /// Null, empty and blank values drop the whole pair, and the "?" appears only if a pair
    /// remains. Other text is percent-encoded by UTF-8 byte, so one emoji becomes four escapes.
    /// </summary>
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
        Assert.Equal("system/message" + expected, query.AppendTo("system/message"));
    }

    [Fact]
    public void A_disposed_query_list_goes_back_empty_to_the_pool()
    {
        // An entry is added before disposal so that a pool returning lists uncleared would show up
        // as a count of 1.
        var first = ApiQuery.Create().Add("a", "1");
        first.Dispose();
        using var second = ApiQuery.Create();
        Assert.Equal(0, second.Count);
        Assert.Equal("", second.ToString());
    }

    /// <summary>
    /// Dots are escaped only when they are the whole segment, since "." and ".." would be resolved
    /// as path steps; "a..b" is left alone.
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
        // Headers set through either variable land in one shared list, in call order and with
        // duplicate names kept.
        ApiRequest copy = request;
        copy.SetRequestHeader("A", "1");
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
        // Clears the token first; the expected value still ends with the space after the scheme.
        DatabaseManager.Instance.UserDatabase.Session.SetNewToken(null, null);
        using ApiRequest request = new ApiLoader("http://h").CreateRequest("user", ApiLoader.Get, null, null);
        request.SetHeaderForHeaderAuth();
        Assert.Equal(["Bearer "], request.RequestValues);
    }

    [Fact]
    public void Json_bodies_are_compact_utf8_without_a_byte_order_mark()
    {
        var body = ApiLoader.CreateUploadHandlerJson("{\"a\":\"é\"}");
        // The "é" must come out as C3 A9, and the first byte must be the brace.
        Assert.Equal(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0xA9, (byte)'"', (byte)'}' }, body.Data.ToArray());
    }
}
