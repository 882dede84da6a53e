using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Infrastructure.Api;

/// <summary>Header setters of a request, and the readers of a finished transfer.</summary>
public static class ApiExtensions
{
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

    public static void SetHeaderForHeaderAuth(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.HeaderAuth, string.Concat(BearerPrefix, AuthService.GetAccessToken()));

    public static void SetApplicationJsonHeader(this ApiRequest request) =>
        request.SetRequestHeader(ApiConstants.ContentType, ApiConstants.ApplicationJson);

    internal static StatusCodeTypes GetStatusCodeType(this ApiWebRequest request) => request.Result;

    internal static ResponseCodeTypes GetResponseCodeType(this ApiWebRequest request) => (ResponseCodeTypes)request.ResponseCode;

    internal static ApiHeader GetApiHeader(this ApiWebRequest request) =>
        request.ResponseKeys is { Length: > 0 } keys ? new ApiHeader(keys, request.ResponseValues) : default;
}
