// Stand-in for the result values until the core branch lands; removed on merge.
namespace Veluna.Infrastructure.Api;

/// <summary>
/// Says at which stage a call failed, separately from the server's own status number.
/// </summary>
public enum StatusCodeTypes { None = 0, ConnectionError = 1, ProtocolError = 2, DataProcessingError = 3, DeserializeError = 4, LocalError = 5 }

/// <summary>
/// Backed by long so that a raw status can be cast straight to it. A cast also accepts numbers not
/// listed here, such as 204, so a switch needs a default arm.
/// </summary>
public enum ResponseCodeTypes : long { None = 0, Success = 200, PostSuccess = 201, AlreadySuccess = 202, BadRequest = 400, Authorization = 401, NotFound = 404, Conflict = 409, TimeOut = 410, AppUpdate = 426, LimitOver = 429, ServerError = 500, Maintenance = 503, SmallVersionExpired = 556 }

/// <summary>
/// Holds names and values as two parallel arrays, where index i in one belongs to index i in the
/// other. Keys given without values of at least the same length would make a lookup fail.
/// </summary>
public readonly struct ApiHeader
{
    private readonly string[]? _keys;
    private readonly string[]? _values;
    public ApiHeader(string[]? keys, string[]? values) { _keys = keys; _values = values; }
    /// <summary>
    /// A default ApiHeader has null arrays; callers then see an empty list, not null.
    /// </summary>
    public IReadOnlyList<string> Keys => _keys ?? [];
    public IReadOnlyList<string> Values => _values ?? [];
    public bool TryGetValue(string key, out string? value)
    {
        // Ignores case, as HTTP header names do, and the first match wins when a name occurs
        // twice.
        if (_keys != null)
            for (int i = 0; i < _keys.Length; i++)
                if (string.Equals(_keys[i], key, StringComparison.OrdinalIgnoreCase)) { value = _values![i]; return true; }
        value = null;
        return false;
    }
}

public readonly struct ApiResult
{
    public ApiResult(StatusCodeTypes statusCode, ResponseCodeTypes responseCode, ApiHeader responseHeader, string? error, Exception? exception)
    { StatusCode = statusCode; ResponseCode = responseCode; ResponseHeader = responseHeader; Error = error; Exception = exception; }
    public StatusCodeTypes StatusCode { get; }
    public ResponseCodeTypes ResponseCode { get; }
    public ApiHeader ResponseHeader { get; }
    public string? Error { get; }
    public Exception? Exception { get; }
    /// <summary>
    /// One unsigned comparison tests for 200 to 299. 200 gives 0 and 299 gives 99, both under 100;
    /// 300 gives 100 and fails. None gives -200, which wraps to a huge number and fails too.
    /// </summary>
    public bool IsSuccess() => (ulong)((long)ResponseCode - 200) < 100;
}

public readonly struct ApiResult<TResponse>
{
    public ApiResult(StatusCodeTypes statusCode, ResponseCodeTypes responseCode, ApiHeader responseHeader, TResponse? response, string? error, Exception? requestException, Exception? deserializeException)
    { StatusCode = statusCode; ResponseCode = responseCode; ResponseHeader = responseHeader; Response = response; Error = error; RequestException = requestException; DeserializeException = deserializeException; }
    public StatusCodeTypes StatusCode { get; }
    public ResponseCodeTypes ResponseCode { get; }
    public ApiHeader ResponseHeader { get; }
    public TResponse? Response { get; }
    public string? Error { get; }
    public Exception? RequestException { get; }
    public Exception? DeserializeException { get; }
    /// <summary>
    /// A good status isn't enough: a 200 whose body could not be deserialised counts as a failure.
    /// </summary>
    public bool IsSuccess() => (ulong)((long)ResponseCode - 200) < 100 && DeserializeException == null;
}
