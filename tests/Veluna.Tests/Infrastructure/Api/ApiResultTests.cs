/*
 * Checks the result and header types that carry an API answer to its callers. ApiResult holds a
 * status, a response code, headers, error text and an exception; ApiResult<T> adds the decoded
 * record and keeps request and decoding exceptions apart. As replaces the record and Unit drops
 * it, and neither may lose the failure. ApiHeader pairs names with values by position and must
 * cope with missing arrays.
 */
using Veluna.Infrastructure.Api;

namespace Veluna.Tests.Infrastructure.Api;

public class ApiResultTests
{
    private sealed record Body(int Value);

    /// <summary>
    /// The edges are 199 against 200 and 299 against 300. The range decides, not the declared enum
    /// names, which is why plain numbers are cast.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, true)]
    [InlineData(202, true)]
    [InlineData(299, true)]
    [InlineData(199, false)]
    [InlineData(300, false)]
    [InlineData(400, false)]
    [InlineData(556, false)]
    [InlineData(0, false)]
    [InlineData(-100, false)]
    public void SuccessIsHttp2xx(long code, bool success)
    {
        var plain = new ApiResult(StatusCodeTypes.None, (ResponseCodeTypes)code, default, null, null);
        Assert.Equal(success, plain.IsSuccess);
        Assert.Equal(!success, plain.IsError);
        var typed = new ApiResult<Body>(StatusCodeTypes.None, (ResponseCodeTypes)code, default, new Body(1), null, null, null);
        Assert.Equal(success, typed.IsSuccess);
    }

    [Fact]
    public void UndecodedTwoHundredIsNotASuccess()
    {
        // The code says 200, but the last argument carries a decoding exception, and that alone
        // makes the result an error.
        var failed = new ApiResult<Body>(StatusCodeTypes.None, ResponseCodeTypes.Success, default, null, null, null,
            new FormatException("bad json"));
        Assert.True(failed.IsError);
        // A missing record without an exception is still a success, so callers must not assume
        // that Response is set when IsSuccess is true.
        var empty = new ApiResult<Body>(StatusCodeTypes.None, ResponseCodeTypes.Success, default, null, null, null, null);
        Assert.True(empty.IsSuccess);
        Assert.Null(empty.Response);
        // A refresh answered 200 with a broken body must not pass as a refresh once its record is dropped.
        ApiResult unit = failed.Unit();
        // The plain result has no separate place for a decoding exception, so Unit moves the
        // failure into the status and into Exception while the code stays 200.
        Assert.Equal(StatusCodeTypes.DeserializeError, unit.StatusCode);
        Assert.Equal(ResponseCodeTypes.Success, unit.ResponseCode);
        Assert.IsType<FormatException>(unit.Exception);
        Assert.True(unit.IsError);
        Assert.True(empty.Unit().IsSuccess);
    }

    [Fact]
    public void ProtocolErrorKeepsErrorAndRecord()
    {
        var sent = new HttpRequestException("400");
        // A failed request may still carry a decoded body, and it stays readable beside the error.
        var r = new ApiResult<Body>(StatusCodeTypes.ProtocolError, ResponseCodeTypes.BadRequest, default, new Body(5),
            "HTTP/1.1 400 Bad Request", sent, null);
        Assert.Equal(ResponseCodeTypes.BadRequest, r.ResponseCode);
        Assert.Same(sent, r.RequestException);
        Assert.Equal(5, r.Response!.Value);
        Assert.True(r.IsError);
    }

    [Fact]
    public void AsSwapsOnlyTheRecordAndUnitKeepsTheRequestError()
    {
        // Two distinct exceptions are used so that mixing up the request and decoding slots would
        // be noticed.
        var sent = new Exception("send");
        var decode = new Exception("decode");
        var header = new ApiHeader(["a"], ["1"]);
        var r = new ApiResult<Body>(StatusCodeTypes.DataProcessingError, (ResponseCodeTypes)418, header, new Body(1), "e", sent, decode);
        ApiResult<string> s = r.As("x");
        Assert.Equal("x", s.Response);
        Assert.Equal(StatusCodeTypes.DataProcessingError, s.StatusCode);
        Assert.Equal((ResponseCodeTypes)418, s.ResponseCode);
        Assert.Same(sent, s.RequestException);
        Assert.Same(decode, s.DeserializeException);
        Assert.True(s.ResponseHeader.TryGetValue("a", out _));
        ApiResult u = r.Unit();
        // When both exceptions are present the request's wins, since Unit has room for one only.
        Assert.Same(sent, u.Exception);
        Assert.Equal("e", u.Error);
    }

    [Theory]
    [InlineData("Veluna-App-Servertime", true)]
    [InlineData("veluna-app-servertime", true)]
    [InlineData("VELUNA-APP-SERVERTIME", true)]
    [InlineData("Veluna-App-Server", false)]
    [InlineData("", false)]
    public void HeaderNamesMatchWithoutRegardToCase(string name, bool found)
    {
        // The null name must be passed over without an exception. Two names then match when case
        // is ignored, and the first one wins, giving "1000" and not "2000". "Veluna-App-Server" is
        // only a prefix and must not match.
        var header = new ApiHeader([null, "veluna-app-servertime", "Veluna-App-Servertime"], ["x", "1000", "2000"]);
        Assert.Equal(found, header.TryGetValue(name, out string? value));
        Assert.Equal(found ? "1000" : null, value);
    }

    [Fact]
    public void NoHeaders()
    {
        // Covers the default struct, whose constructor never ran, empty arrays, and a name given
        // without any value array.
        foreach (ApiHeader header in new[] { default, new ApiHeader([], []), new ApiHeader(["k"], null) })
        {
            Assert.False(header.TryGetValue("k", out string? v));
            Assert.Null(v);
        }
        Assert.Empty(default(ApiHeader).Keys);
        Assert.Equal("NoHeader", default(ApiHeader).ToString());
        // "b" is at index 1 but there is only one value, so the lookup reports it as not found and
        // does not run past the end.
        Assert.False(new ApiHeader(["a", "b"], ["1"]).TryGetValue("b", out _));
    }

    [Fact]
    public void TextForms()
    {
        string nl = Environment.NewLine;
        var header = new ApiHeader(["a", "b"], ["1", "2"]);
        Assert.Equal($"a: 1{nl}b: 2{nl}", header.ToString());
        var r = new ApiResult(StatusCodeTypes.ProtocolError, (ResponseCodeTypes)403, default, "err", null);
        // 403 has no enum name and prints as a number, and a null exception prints as nothing
        // after its label.
        Assert.Equal($"_statusCode:ProtocolError{nl}_responseCode:403{nl}_responseHeader:NoHeader{nl}_error:err{nl}_exception:{nl}",
            r.ToString());
        var t = new ApiResult<string>(StatusCodeTypes.None, ResponseCodeTypes.Success, default, "rec", null, null, null);
        // Only the beginning is compared, so the lines that follow the record are not fixed by
        // this test.
        Assert.StartsWith($"_statusCode:None{nl}_responseCode:Success{nl}_responseHeader:NoHeader{nl}_response:rec{nl}", t.ToString());
        Assert.Equal(default, ApiResult.Default.ResponseCode);
    }
}
