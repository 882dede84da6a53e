using Veluna.Infrastructure.Api;

namespace Veluna.Service.Api;

/// <summary>
/// The common steps of a data-service call: the endpoint call under the call policy, the response headers to the
/// interceptor whatever the answer, then the service's own judgement: HTTP 200 to 299 with a complete record.
/// </summary>
internal static class ServiceCall
{
    /// <summary>The record of a 2xx answer that is complete, else null.</summary>
    public static async Task<T?> Record<T>(Func<CancellationToken, Task<ApiResult<T>>> endpoint, Func<T, bool> complete,
        CancellationToken cancellationToken)
        where T : class
    {
        ApiResult<T> result = await Result(endpoint, complete, cancellationToken);
        return result.IsSuccess ? result.Response : null;
    }

    /// <summary>
    /// The answer itself, for callers that judge it; a 2xx answer without a complete record is turned into a
    /// decoding failure, so no caller can take it for a success and read a record that is not there.
    /// </summary>
    public static async Task<ApiResult<T>> Result<T>(Func<CancellationToken, Task<ApiResult<T>>> endpoint, Func<T, bool> complete,
        CancellationToken cancellationToken)
        where T : class
    {
        ApiResult<T> result = await AppApiService.TryRefreshTokenIfNeeded(endpoint, cancellationToken);
        ApiUtility.ApiInterceptor(result.ResponseHeader);
        return result.IsSuccess && (result.Response is not { } record || !complete(record))
            ? Incomplete(result, $"The answer is not a complete {typeof(T).Name}.")
            : result;
    }

    /// <summary>A body-less call; its answer as it came, headers recorded.</summary>
    public static async Task<ApiResult> Plain(Func<CancellationToken, Task<ApiResult>> endpoint, CancellationToken cancellationToken)
    {
        ApiResult result = await AppApiService.TryRefreshTokenIfNeeded(endpoint, cancellationToken);
        ApiUtility.ApiInterceptor(result.ResponseHeader);
        return result;
    }

    public static ApiResult<T> Incomplete<T>(ApiResult<T> result, string why) =>
        new(result.StatusCode, result.ResponseCode, result.ResponseHeader, default, result.Error, result.RequestException,
            new FormatException(why));

    public static bool Any<T>(T record) => true;

    /// <summary>Present, and no element missing.</summary>
    public static bool Complete<T>(T[]? items) where T : class => items is not null && Array.TrueForAll(items, static i => i is not null);

    /// <summary>Present with every element complete.</summary>
    public static bool Complete<T>(T[]? items, Func<T, bool> complete) where T : class =>
        items is not null && Array.TrueForAll(items, i => i is not null && complete(i));

    /// <summary>Absent, or present with every element complete.</summary>
    public static bool CompleteIfPresent<T>(T[]? items, Func<T, bool> complete) where T : class =>
        items is null || Complete(items, complete);

    public static bool CompleteIfPresent<T>(T[]? items) where T : class => items is null || Complete(items);
}
