/*
 * Fills the headers of an outgoing request, reads status, code and headers back from a finished
 * one, and turns a failed result into Japanese text for the user. ApiCall picks the setters
 * through its HeaderSet; header names come from ApiConstants, and the values mostly from
 * AppService at the moment of the call. Both GetErrorMessage overloads lead to one shared switch,
 * so results with and without a record read alike.
 */
using Veluna.Service.App;

namespace Veluna.Infrastructure.Api;

/// <summary>Header setters of a request, the readers of a finished transfer, and the user-facing text of a failed result.</summary>
public static class ApiExtensions
{
    /// <summary>
    /// The trailing space is part of the value: it separates the scheme from the token.
    /// </summary>
    private const string BearerPrefix = "Bearer ";

    /// <summary>The six common headers, in their fixed order; each value is read as its header is added.</summary>
    public static void SetHeaderForCommon(this ApiRequest request)
    {
        request.SetHeaderForHeaderIdentifier();
        request.SetHeaderForHeaderAppVersion();
        request.SetHeaderForHeaderOS();
        request.SetHeaderForHeaderDeviceID();
        request.SetHeaderForPageID();
        request.SetHeaderForHeaderNonce();
    }

    /// <summary>
    /// A missing identifier becomes an empty string, so the header is still set and
    /// SetRequestHeader gets no null. The page header is handled the same way.
    /// </summary>
    public static void SetHeaderForHeaderIdentifier(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.HeaderIdentifier, AppService.GetAppIdentifier() ?? string.Empty);

    public static void SetHeaderForHeaderAppVersion(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.HeaderAppVersion, AppService.GetAppVersion());

    public static void SetHeaderForHeaderOS(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.HeaderOS, AppService.GetOSVersion());

    public static void SetHeaderForHeaderDeviceID(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.HeaderDeviceID, AppService.GetDeviceId());

    public static void SetHeaderForPageID(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.HeaderPageID, AppService.GetPage() ?? string.Empty);

    public static void SetHeaderForHeaderNonce(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.HeaderNonce, AppService.GetNonce());

    /// <summary>
    /// The token is read from the loader's static member when the header is set, so a request
    /// prepared earlier keeps the older token after a refresh.
    /// </summary>
    public static void SetHeaderForHeaderAuth(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.HeaderAuth, string.Concat(BearerPrefix, ApiLoader.AccessToken));

    public static void SetApplicationJsonHeader(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.ContentType, ApiConstants.ApplicationJson);

    internal static StatusCodeTypes GetStatusCodeType(this ApiWebRequest request) => request.Result;

    /// <summary>
    /// A plain cast does not check the number: a code without a named member keeps its value and
    /// ends in the default arm of the error text.
    /// </summary>
    internal static ResponseCodeTypes GetResponseCodeType(this ApiWebRequest request) => (ResponseCodeTypes)request.ResponseCode;

    /// <summary>
    /// The pattern covers both null and an empty key array; either gives the default ApiHeader, and
    /// ResponseValues is then not read.
    /// </summary>
    internal static ApiHeader GetApiHeader(this ApiWebRequest request) =>
        request.ResponseKeys is { Length: > 0 } keys ? new ApiHeader(keys, request.ResponseValues) : default;

    public static string GetErrorMessage(this ApiResult result) =>
        GetErrorMessageInternal(result.StatusCode, result.ResponseCode);

    public static string GetErrorMessage<T>(this ApiResult<T> result) =>
        GetErrorMessageInternal(result.StatusCode, result.ResponseCode);

    /// <summary>
    /// The response code counts only for ProtocolError; with ConnectionError, for example, it is
    /// ignored whatever it holds. DeserializeError and LocalError share one sentence and are told
    /// apart by the status name at its end. Codes and statuses without an arm of their own still
    /// get a text, with ApiResultText supplying the ending.
    /// </summary>
    internal static string GetErrorMessageInternal(StatusCodeTypes status, ResponseCodeTypes response) => status switch
    {
        StatusCodeTypes.ConnectionError => "通信ができません " + nameof(StatusCodeTypes.ConnectionError),
        StatusCodeTypes.ProtocolError => response switch
        {
            ResponseCodeTypes.BadRequest => "通信エラーが発生しました (code:400)",
            ResponseCodeTypes.Authorization => "認証エラーが発生しました (code:401)",
            ResponseCodeTypes.NotFound => "通信エラーが発生しました (code:404)",
            ResponseCodeTypes.Conflict => "既にログインされています。",
            ResponseCodeTypes.ServerError => "通信エラーが発生しました (code:500)",
            ResponseCodeTypes.Maintenance => "メンテンナンス中です。",
            _ => "不明なエラーが発生しました " + ApiResultText.Response(response),
        },
        StatusCodeTypes.DataProcessingError => "データの処理中にエラーが発生しました " + nameof(StatusCodeTypes.DataProcessingError),
        StatusCodeTypes.DeserializeError => "ローカルのエラーが発生しました " + nameof(StatusCodeTypes.DeserializeError),
        StatusCodeTypes.LocalError => "ローカルのエラーが発生しました " + nameof(StatusCodeTypes.LocalError),
        _ => "想定されていないエラーが発生しました " + ApiResultText.Status(status),
    };
}
