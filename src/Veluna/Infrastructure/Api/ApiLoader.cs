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

    /// <summary>The bearer token of each request, read as its header is added: the session's current access token.</summary>
    public static string? AccessToken => DatabaseManager.Instance.UserDatabase.Session.AccessToken;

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

    public static UploadBody CreateUploadHandlerJson(string json) => new(System.Text.Encoding.UTF8.GetBytes(json));
}
