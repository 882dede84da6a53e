using Veluna.AppCore;
using Veluna.Domain.Data;

namespace Veluna.Infrastructure.Api;

/// <summary>Builds requests on one base address.</summary>
public sealed class ApiLoader
{
    public const string Post = "POST";
    public const string Get = "GET";
    public const string Put = "PUT";
    public const string Delete = "DELETE";

    private readonly string _address;
    private readonly RequestTiming? _timing;

    private static readonly RootSlot<Func<string?>> TokenSlot = new("ApiLoader.AccessTokenSource (the bearer token)", static () => StoredAccessToken);

    /// <summary>
    /// Where the bearer token of each request comes from, read as its header is added. The services put
    /// <c>AuthService.GetAccessToken</c> in the current engine's root when they are initialised; until then, or after
    /// null, it is the session's stored token.
    /// </summary>
    public static Func<string?> AccessTokenSource
    {
        get => AppRoot.Current.Get(TokenSlot);
        set => AppRoot.Current.Install(TokenSlot, value);
    }

    public ApiLoader(string serverAddress)
    {
        _address = serverAddress;
    }

    /// <summary>For tests: a timeout other than the fixed one, or one measured on a clock the test moves.</summary>
    internal ApiLoader(string serverAddress, RequestTiming timing)
    {
        _address = serverAddress;
        _timing = timing;
    }

    public string Address => _address;

    public ApiRequest CreateRequest(string path, string method, DownloadBuffer? download, UploadBody? upload, string? overrideUrl = null)
    {
        string baseAddress = overrideUrl ?? _address ?? string.Empty;
        string url = string.Concat(baseAddress, "/", path);
        return new ApiRequest(url, method, download, upload, ApiRequest.TimeoutSeconds, _timing);
    }

    public static DownloadBuffer CreateDownLoadHandlerBuffer() => new();

    private static string? StoredAccessToken() => DatabaseManager.Instance.UserDatabase.Session.AccessToken;

    public static UploadBody CreateUploadHandlerJson(string json) => new(System.Text.Encoding.UTF8.GetBytes(json));
}
