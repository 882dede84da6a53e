using System.Globalization;
using System.Text.Json;
using Veluna.Infrastructure.Api;

namespace Veluna.LocalPeer;

/// <summary>An answer of the model as it goes on the wire: the status, the record (if any) and the headers.</summary>
internal readonly record struct PeerAnswer(int Status, object? Record, ApiHeader Header)
{
    public static readonly PeerAnswer BadRequest = new(400, null, default);
    public static readonly PeerAnswer NotFound = new(404, null, default);

    public static PeerAnswer From<T>(ApiResult<T> result) => new((int)result.ResponseCode, result.Response, result.ResponseHeader);

    public static PeerAnswer From(ApiResult result) => new((int)result.ResponseCode, null, result.ResponseHeader);
}

/// <summary>One REST call as a route sees it: the path values, the query, the JSON body and the bearer token.</summary>
internal sealed class PeerRequest
{
    private const string BearerPrefix = "Bearer ";

    private readonly HttpContext _context;
    private readonly string[] _values;
    private readonly byte[] _body;

    public PeerRequest(HttpContext context, string[] values, byte[] body)
    {
        _context = context;
        _values = values;
        _body = body;
    }

    public CancellationToken Aborted => _context.RequestAborted;

    /// <summary>The token of "Authorization: Bearer TOKEN", or null when the header is absent or of another scheme.</summary>
    public string? Token
    {
        get
        {
            string header = _context.Request.Headers.Authorization.ToString();
            return header.StartsWith(BearerPrefix, StringComparison.Ordinal) ? header[BearerPrefix.Length..] : null;
        }
    }

    /// <summary>The text in place of the route's n-th placeholder.</summary>
    public string Text(int index) => _values[index];

    public long Id(int index) => long.Parse(_values[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public string? Query(string key) => _context.Request.Query.TryGetValue(key, out var value) ? value.ToString() : null;

    /// <summary>An optional integer query value; false when it is present and not an integer.</summary>
    public bool TryQuery(string key, out long? value)
    {
        value = null;
        string? text = Query(key);
        if (string.IsNullOrEmpty(text)) return true;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed)) return false;
        value = parsed;
        return true;
    }

    public Task<PeerAnswer> Typed<TBody, TResult>(Func<TBody, Task<ApiResult<TResult>>> call) where TBody : class =>
        TryBody(out TBody? body) ? Answer(call(body!)) : Task.FromResult(PeerAnswer.BadRequest);

    public Task<PeerAnswer> Plain<TBody>(Func<TBody, Task<ApiResult>> call) where TBody : class =>
        TryBody(out TBody? body) ? Answer(call(body!)) : Task.FromResult(PeerAnswer.BadRequest);

    public static async Task<PeerAnswer> Answer<T>(Task<ApiResult<T>> call) => PeerAnswer.From(await call);

    public static async Task<PeerAnswer> Answer(Task<ApiResult> call) => PeerAnswer.From(await call);

    private bool TryBody<T>(out T? body) where T : class
    {
        body = null;
        if (_body.Length == 0) return false;
        try
        {
            body = ApiUtility.FromJson<T>(_body);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            return false;
        }
        return body is not null;
    }
}
