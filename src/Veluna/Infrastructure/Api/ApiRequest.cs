using Veluna.AppCore;
using Veluna.Domain.Input;

namespace Veluna.Infrastructure.Api;

/// <summary>
/// One REST call from creation to disposal. Copies share the header lists and the bodies, so a header added
/// through a copy is sent by every copy.
/// </summary>
public struct ApiRequest : IDisposable
{
    internal const int TimeoutSeconds = 30;

    private string? _url;
    private string? _method;
    private DownloadBuffer? _download;
    private UploadBody? _upload;
    private List<string>? _requestKeys;
    private List<string>? _requestValues;
    private readonly int _timeout;
    private readonly RequestTiming? _timing;

    public ApiRequest(string url, string method, DownloadBuffer? download, UploadBody? upload, int timeout)
        : this(url, method, download, upload, timeout, null)
    {
    }

    internal ApiRequest(string url, string method, DownloadBuffer? download, UploadBody? upload, int timeout, RequestTiming? timing)
    {
        _url = url;
        _method = method;
        _download = download;
        _upload = upload;
        _timeout = timeout;
        _timing = timing;
        _requestKeys = new List<string>(8);
        _requestValues = new List<string>(8);
    }

    public readonly string? Url => _url;
    public readonly string? Method => _method;
    public readonly int Timeout => _timeout;
    public readonly IReadOnlyList<string> RequestKeys => _requestKeys ?? (IReadOnlyList<string>)[];
    public readonly IReadOnlyList<string> RequestValues => _requestValues ?? (IReadOnlyList<string>)[];
    internal readonly DownloadBuffer? Download => _download;
    internal readonly UploadBody? Upload => _upload;

    public readonly void SetRequestHeader(string key, string value)
    {
        if (_requestKeys == null || _requestValues == null)
            throw new ObjectDisposedException(nameof(ApiRequest));
        _requestKeys.Add(key);
        _requestValues.Add(value);
    }

    /// <summary>The transfer for this request; the caller owns and disposes it.</summary>
    internal readonly ApiWebRequest CreateRequest()
    {
        if (_url == null || _method == null || _requestKeys == null || _requestValues == null)
            throw new ObjectDisposedException(nameof(ApiRequest));
        var web = new ApiWebRequest(_url, _method, _download, _upload);
        for (int i = 0; i < _requestKeys.Count; i++)
            web.SetRequestHeader(_requestKeys[i], _requestValues[i]);
        web.Timeout = _timing?.Timeout ?? TimeSpan.FromSeconds(_timeout);
        if (_timing?.Clock is { } clock) web.Clock = clock;
        return web;
    }

    /// <summary>Sends the request; the response body, if any, is not kept. Headers that do not decode fail the result.</summary>
    public readonly async Task<ApiResult> Routine()
    {
        using var block = InputActionReceiver.BlockScope.Begin();
        using ApiWebRequest web = CreateRequest();
        Exception? exception = await web.SendAsync();
        StatusCodeTypes status = web.GetStatusCodeType();
        string? error = web.Error;
        if (web.HeaderError is { } headerError && status == StatusCodeTypes.None)
        {
            status = StatusCodeTypes.DeserializeError;
            error = headerError.Message;
            exception = headerError;
        }
        return new ApiResult(status, web.GetResponseCodeType(), web.GetApiHeader(), error, exception);
    }

    /// <summary>Sends the request and decodes the body as <typeparamref name="T"/>, whatever the status.</summary>
    public readonly Task<ApiResult<T>> Routine<T>() =>
        Send(static (_, body) => ApiUtility.FromJson<T>(body));

    /// <summary>Sends the request and lets <paramref name="convert"/> pick the record from the status and the body text.</summary>
    public readonly Task<ApiResult<T>> Routine<T>(Func<long, string, T?> convert) =>
        Send((status, body) => convert(status, WireValues.StrictUtf8.GetString(body)));

    private readonly async Task<ApiResult<T>> Send<T>(Func<long, ReadOnlySpan<byte>, T?> decode)
    {
        using var block = InputActionReceiver.BlockScope.Begin();
        using ApiWebRequest web = CreateRequest();
        Exception? requestException = await web.SendAsync();
        T? response = default;
        Exception? deserializeException = web.HeaderError;
        // Error statuses are decoded too, so error bodies reach the caller as records.
        if (web.Download != null && deserializeException == null)
        {
            try
            {
                ReadOnlySpan<byte> body = web.Download.Data.Span;
                // The JSON reader only checks the text it turns into strings; a bad byte anywhere is a bad body.
                if (!WireValues.IsValidUtf8(body))
                    throw new FormatException("The response body is not UTF-8.");
                response = decode((long)web.GetResponseCodeType(), body);
            }
            catch (Exception e)
            {
                deserializeException = e;
            }
        }
        return new ApiResult<T>(web.GetStatusCodeType(), web.GetResponseCodeType(), web.GetApiHeader(), response, web.Error, requestException, deserializeException);
    }

    public void Dispose()
    {
        _url = null;
        _method = null;
        _upload?.Dispose();
        _upload = null;
        _download?.Dispose();
        _download = null;
        _requestKeys?.Clear();
        _requestKeys = null;
        _requestValues?.Clear();
        _requestValues = null;
    }
}
