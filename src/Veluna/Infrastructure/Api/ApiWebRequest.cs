using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Veluna.AppCore;

namespace Veluna.Infrastructure.Api;

/// <summary>
/// One HTTP transfer over the shared client. Every outcome is recorded as a class, a status and an error text;
/// nothing is thrown out of <see cref="SendAsync"/>.
/// </summary>
internal sealed class ApiWebRequest : IDisposable
{
    private static readonly HttpClient SharedClient = CreateClient();
    private static readonly UriCreationOptions UriOptions = new() { DangerousDisablePathAndQueryCanonicalization = true };
    private static readonly byte[] EmptyBody = [];

    private readonly string _url;
    private readonly string _method;
    private readonly DownloadBuffer? _download;
    private readonly UploadBody? _upload;
    private readonly List<KeyValuePair<string, string>> _headers = new(8);
    private string[]? _responseKeys;
    private string[]? _responseValues;

    public ApiWebRequest(string url, string method, DownloadBuffer? download, UploadBody? upload)
    {
        _url = url;
        _method = method;
        _download = download;
        _upload = upload;
    }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(ApiRequest.TimeoutSeconds);

    /// <summary>What <see cref="Timeout"/> is measured on.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public DownloadBuffer? Download => _download;
    public StatusCodeTypes Result { get; private set; }
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
    public string[]? ResponseKeys => _responseKeys;
    public string[]? ResponseValues => _responseValues;

    /// <summary>Why the response headers could not be decoded, or null; the headers are then not kept.</summary>
    public Exception? HeaderError { get; private set; }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Base addresses are configuration; a long-lived pool would keep stale DNS answers.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AllowAutoRedirect = false,
            UseCookies = false,
            // Header bytes come through one to one, so their UTF-8 can be checked here rather than guessed at.
            ResponseHeaderEncodingSelector = static (_, _) => Encoding.Latin1,
        };
        // The timeout is applied per request, so it can never be shared state.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static HttpMethod Method(string method) => method switch
    {
        ApiLoader.Get => HttpMethod.Get,
        ApiLoader.Post => HttpMethod.Post,
        ApiLoader.Put => HttpMethod.Put,
        ApiLoader.Delete => HttpMethod.Delete,
        _ => new HttpMethod(method),
    };

    public void SetRequestHeader(string key, string value) => _headers.Add(new(key, value));

    /// <summary>Runs the transfer; returns the error that ended it, or null.</summary>
    public async Task<Exception?> SendAsync()
    {
        if (!Uri.TryCreate(_url, in UriOptions, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Fail(StatusCodeTypes.ConnectionError, "Cannot resolve destination host", new HttpRequestException($"Not an http(s) address: {_url}"));

        using var timeout = new CancellationTokenSource(Timeout, Clock);
        using var message = new HttpRequestMessage(Method(_method), uri);
        HttpResponseMessage? response = null;
        try
        {
            AddHeaders(message);
            response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested)
        {
            return Fail(StatusCodeTypes.ConnectionError, "Request timeout", e);
        }
        catch (Exception e)
        {
            return Fail(StatusCodeTypes.ConnectionError, e.Message, e);
        }

        using (response)
        {
            ResponseCode = (long)response.StatusCode;
            ReadHeaders(response);
            if (_download != null)
            {
                try
                {
                    _download.SetData(await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false));
                }
                catch (OperationCanceledException e) when (timeout.IsCancellationRequested)
                {
                    return Fail(StatusCodeTypes.ConnectionError, "Request timeout", e);
                }
                catch (Exception e) when (e is IOException or HttpRequestException)
                {
                    // The connection broke mid-body.
                    return Fail(StatusCodeTypes.ConnectionError, e.Message, e);
                }
                catch (Exception e)
                {
                    return Fail(StatusCodeTypes.DataProcessingError, e.Message, e);
                }
            }
            if (ResponseCode >= 400)
            {
                string error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {ResponseCode} {response.ReasonPhrase}";
                return Fail(StatusCodeTypes.ProtocolError, error, new HttpRequestException(error, null, response.StatusCode));
            }
        }
        return null;
    }

    private Exception Fail(StatusCodeTypes result, string error, Exception exception)
    {
        Result = result;
        Error = error;
        if (result != StatusCodeTypes.ProtocolError)
        {
            // A transfer that did not complete reports no status and no body, so a lost 2xx body is no success.
            ResponseCode = 0;
            _responseKeys = null;
            _responseValues = null;
            HeaderError = null;
            _download?.SetData(EmptyBody);
        }
        return exception;
    }

    private void AddHeaders(HttpRequestMessage message)
    {
        HttpContent? content = null;
        if (_upload?.RawData is { } body)
            content = new ByteArrayContent(body);
        foreach (var (key, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(key, value))
                continue;
            // Content headers ride on the body; a bodyless request that names one gets an empty body.
            content ??= new ByteArrayContent(EmptyBody);
            if (!content.Headers.TryAddWithoutValidation(key, value))
                throw new InvalidOperationException($"Header '{key}' cannot be set on a request.");
        }
        message.Content = content;
    }

    private void ReadHeaders(HttpResponseMessage response)
    {
        HttpHeadersNonValidated headers = response.Headers.NonValidated;
        HttpHeadersNonValidated contentHeaders = response.Content.Headers.NonValidated;
        int count = headers.Count + contentHeaders.Count;
        if (count == 0)
            return;
        var keys = new string[count];
        var values = new string[count];
        int i = 0;
        foreach (var header in headers)
        {
            keys[i] = header.Key;
            values[i++] = header.Value.ToString();
        }
        foreach (var header in contentHeaders)
        {
            keys[i] = header.Key;
            values[i++] = header.Value.ToString();
        }
        for (int k = 0; k < count; k++)
        {
            if (!TryDecodeHeader(keys[k], values[k], out string value, out string? problem))
            {
                HeaderError = new FormatException($"Response header '{keys[k]}' {problem}.");
                return;
            }
            values[k] = value;
        }
        _responseKeys = keys;
        _responseValues = values;
    }

    private static readonly long MinUnixMilliseconds = DateTimeOffset.MinValue.ToUnixTimeMilliseconds();
    private static readonly long MaxUnixMilliseconds = DateTimeOffset.MaxValue.ToUnixTimeMilliseconds();

    /// <summary>
    /// A header value as text: its bytes (read one per character) must be UTF-8, the body length a decimal count, and
    /// the server time and the update stamps decimal 64-bit integers, the time one that a date can hold.
    /// </summary>
    internal static bool TryDecodeHeader(string name, string raw, out string value, out string? problem)
    {
        value = raw;
        problem = null;
        if (!Ascii.IsValid(raw))
        {
            var bytes = new byte[raw.Length];
            for (int i = 0; i < raw.Length; i++)
            {
                if (raw[i] > '\u00FF')
                {
                    problem = "is not UTF-8";
                    return false;
                }
                bytes[i] = (byte)raw[i];
            }
            if (!WireValues.TryDecodeUtf8(bytes, out value))
            {
                problem = "is not UTF-8";
                return false;
            }
        }
        // The transport reads to the end of the connection when the length does not parse; the framing is broken all the same.
        if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase)
            && !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
        {
            problem = "is not a length";
            return false;
        }
        bool time = string.Equals(name, ApiConstants.HeaderServerTime, StringComparison.OrdinalIgnoreCase);
        if (!time && !string.Equals(name, ApiConstants.HeaderMasterUpdate, StringComparison.OrdinalIgnoreCase)
            && !string.Equals(name, ApiConstants.HeaderUserUpdate, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
        {
            problem = "is not a decimal 64-bit integer";
            return false;
        }
        if (time && (number < MinUnixMilliseconds || number > MaxUnixMilliseconds))
        {
            problem = "is not a time a date can hold";
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        _headers.Clear();
    }
}
