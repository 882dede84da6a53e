/*
 * Pins the user-facing text that GetErrorMessage gives for a failed API result, for both the plain
 * and the typed result.
 */
using Veluna.Infrastructure.Api;

namespace Veluna.Tests.Infrastructure.Api;

public class ApiExtensionsTests
{
    /// <summary>
    /// The status picks the kind of message, and the response code matters only under
    /// ProtocolError: None with 500 ignores the 500. Codes without a text of their own are appended
    /// to the unknown-error message, by enum name where one exists (410 gives TimeOut) and as a
    /// number otherwise (403). The cast 9 does the same for an undeclared status.
    /// </summary>
    [Theory]
    [InlineData(StatusCodeTypes.ConnectionError, 0, "通信ができません ConnectionError")]
    [InlineData(StatusCodeTypes.ProtocolError, 400, "通信エラーが発生しました (code:400)")]
    [InlineData(StatusCodeTypes.ProtocolError, 401, "認証エラーが発生しました (code:401)")]
    [InlineData(StatusCodeTypes.ProtocolError, 409, "既にログインされています。")]
    [InlineData(StatusCodeTypes.ProtocolError, 503, "メンテンナンス中です。")]
    [InlineData(StatusCodeTypes.ProtocolError, 410, "不明なエラーが発生しました TimeOut")]
    [InlineData(StatusCodeTypes.ProtocolError, 556, "不明なエラーが発生しました SmallVersionExpired")]
    [InlineData(StatusCodeTypes.ProtocolError, 403, "不明なエラーが発生しました 403")]
    [InlineData(StatusCodeTypes.DataProcessingError, 200, "データの処理中にエラーが発生しました DataProcessingError")]
    [InlineData(StatusCodeTypes.DeserializeError, 200, "ローカルのエラーが発生しました DeserializeError")]
    [InlineData(StatusCodeTypes.LocalError, 0, "ローカルのエラーが発生しました LocalError")]
    [InlineData(StatusCodeTypes.None, 500, "想定されていないエラーが発生しました None")]
    [InlineData((StatusCodeTypes)9, 0, "想定されていないエラーが発生しました 9")]
    public void ErrorMessages(StatusCodeTypes status, long code, string expected)
    {
        var result = new ApiResult(status, (ResponseCodeTypes)code, default, null, null);
        Assert.Equal(expected, result.GetErrorMessage());
        // The same inputs in the typed result must give the same text, so the two overloads cannot
        // drift apart.
        var typed = new ApiResult<string>(status, (ResponseCodeTypes)code, default, "r", null, null, null);
        Assert.Equal(expected, typed.GetErrorMessage());
    }
}
