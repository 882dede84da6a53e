using System.Collections.ObjectModel;
using System.Text;

namespace Veluna.Infrastructure.Api;

/// <summary>The class of a transfer's outcome as the HTTP client reports it.</summary>
public enum StatusCodeTypes
{
    None = 0,
    ConnectionError = 1,
    ProtocolError = 2,
    DataProcessingError = 3,
    DeserializeError = 4,
    LocalError = 5,
}

/// <summary>Names for the HTTP statuses the client refers to; results hold the raw status, named or not.</summary>
public enum ResponseCodeTypes : long
{
    None = 0,
    Success = 200,
    PostSuccess = 201,
    AlreadySuccess = 202,
    BadRequest = 400,
    Authorization = 401,
    NotFound = 404,
    Conflict = 409,
    TimeOut = 410,
    AppUpdate = 426,
    LimitOver = 429,
    ServerError = 500,
    Maintenance = 503,
    SmallVersionExpired = 556,
}

/// <summary>Response headers as two parallel arrays. Names match without regard to case (HTTP/2 lower-cases them).</summary>
public readonly struct ApiHeader : IDisposable
{
    private readonly string?[]? _keys;
    private readonly string?[]? _values;

    public ApiHeader(string?[]? keys, string?[]? values)
    {
        _keys = keys;
        _values = values;
    }

    public IReadOnlyList<string?> Keys => _keys is null ? [] : new ReadOnlyCollection<string?>(_keys);
    public IReadOnlyList<string?> Values => _values is null ? [] : new ReadOnlyCollection<string?>(_values);

    public bool TryGetValue(string key, out string? value)
    {
        if (_keys is { Length: > 0 } keys && _values is { } values)
        {
            int n = Math.Min(keys.Length, values.Length);
            for (int i = 0; i < n; i++)
            {
                if (keys[i] is { } name && string.Equals(name, key, StringComparison.OrdinalIgnoreCase))
                {
                    value = values[i];
                    return true;
                }
            }
        }
        value = null;
        return false;
    }

    public override string ToString()
    {
        if (_keys is not { Length: > 0 } keys) return "NoHeader";
        var sb = new StringBuilder();
        for (int i = 0; i < keys.Length; i++)
        {
            string? v = _values is { } values && i < values.Length ? values[i] : null;
            sb.Append(keys[i]).Append(": ").Append(v).Append(Environment.NewLine);
        }
        return sb.ToString();
    }

    /// <summary>Only drops this copy's references; the arrays are shared and never changed.</summary>
    public void Dispose()
    {
    }
}

internal static class ApiResultText
{
    public static string Status(StatusCodeTypes s) => Enum.IsDefined(s) ? s.ToString() : ((int)s).ToString();
    public static string Response(ResponseCodeTypes r) => Enum.IsDefined(r) ? r.ToString() : ((long)r).ToString();
    public static bool Is2xx(ResponseCodeTypes r) => (ulong)((long)r - 200) < 100;

    public static StringBuilder Line(this StringBuilder sb, string field, object? value) =>
        sb.Append(field).Append(':').Append(value).Append(Environment.NewLine);
}

/// <summary>The outcome of a REST call without a response record. Never thrown; success is HTTP 200 to 299.</summary>
public readonly struct ApiResult
{
    private readonly StatusCodeTypes _statusCode;
    private readonly ResponseCodeTypes _responseCode;
    private readonly ApiHeader _responseHeader;
    private readonly string? _error;
    private readonly Exception? _exception;

    public ApiResult(StatusCodeTypes statusCode, ResponseCodeTypes responseCode, ApiHeader responseHeader,
        string? error, Exception? exception)
    {
        _statusCode = statusCode;
        _responseCode = responseCode;
        _responseHeader = responseHeader;
        _error = error;
        _exception = exception;
    }

    public static ApiResult Default => default;

    public StatusCodeTypes StatusCode => _statusCode;
    public ResponseCodeTypes ResponseCode => _responseCode;
    public ApiHeader ResponseHeader => _responseHeader;
    public string? Error => _error;
    public Exception? Exception => _exception;

    /// <summary>HTTP 200 to 299, unless the answer could not be decoded (its headers, or the record it was made from).</summary>
    public bool IsSuccess => ApiResultText.Is2xx(_responseCode) && _statusCode != StatusCodeTypes.DeserializeError;
    public bool IsError => !IsSuccess;

    public override string ToString() => new StringBuilder()
        .Line("_statusCode", ApiResultText.Status(_statusCode))
        .Line("_responseCode", ApiResultText.Response(_responseCode))
        .Line("_responseHeader", _responseHeader.ToString())
        .Line("_error", _error)
        .Line("_exception", _exception)
        .ToString();
}

/// <summary>
/// The outcome of a REST call with a response record. Success needs HTTP 200 to 299 and a decoded record:
/// a 2xx body that could not be decoded is an error.
/// </summary>
public readonly struct ApiResult<TResponse>
{
    private readonly StatusCodeTypes _statusCode;
    private readonly ResponseCodeTypes _responseCode;
    private readonly ApiHeader _responseHeader;
    private readonly string? _error;
    private readonly Exception? _requestException;
    private readonly Exception? _deserializeException;
    private readonly TResponse? _response;

    public ApiResult(StatusCodeTypes statusCode, ResponseCodeTypes responseCode, ApiHeader responseHeader,
        TResponse? response, string? error, Exception? requestException, Exception? deserializeException)
    {
        _statusCode = statusCode;
        _responseCode = responseCode;
        _responseHeader = responseHeader;
        _response = response;
        _error = error;
        _requestException = requestException;
        _deserializeException = deserializeException;
    }

    public StatusCodeTypes StatusCode => _statusCode;
    public ResponseCodeTypes ResponseCode => _responseCode;
    public ApiHeader ResponseHeader => _responseHeader;
    public string? Error => _error;
    public Exception? RequestException => _requestException;
    public Exception? DeserializeException => _deserializeException;
    public TResponse? Response => _response;

    // An empty 2xx body (a 201 without content) is a success with no record; a body that would not decode is not.
    public bool IsSuccess => ApiResultText.Is2xx(_responseCode) && _deserializeException is null;
    public bool IsError => !IsSuccess;

    /// <summary>The same outcome carrying another record.</summary>
    public ApiResult<T> As<T>(T cast) =>
        new(_statusCode, _responseCode, _responseHeader, cast, _error, _requestException, _deserializeException);

    /// <summary>
    /// The outcome without its record. A decoding failure stays a failure: a transfer that completed but could not
    /// be decoded becomes a <see cref="StatusCodeTypes.DeserializeError"/> carrying the decoding exception.
    /// </summary>
    public ApiResult Unit() => _deserializeException is { } decode && _statusCode == StatusCodeTypes.None
        ? new(StatusCodeTypes.DeserializeError, _responseCode, _responseHeader, _error ?? decode.Message, _requestException ?? decode)
        : new(_statusCode, _responseCode, _responseHeader, _error, _requestException);

    public override string ToString() => new StringBuilder()
        .Line("_statusCode", ApiResultText.Status(_statusCode))
        .Line("_responseCode", ApiResultText.Response(_responseCode))
        .Line("_responseHeader", _responseHeader.ToString())
        .Line("_response", _response)
        .Line("_error", _error)
        .Line("_requestException", _requestException)
        .Line("_deserializeException", _deserializeException)
        .ToString();
}
