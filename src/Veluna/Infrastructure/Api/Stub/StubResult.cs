/*
 * Builds ready-made failures for calls without emulation: an already completed task with a
 * local-error status, no response code and the text "offline", so awaiting it does not suspend.
 */
namespace Veluna.Infrastructure.Api.Stub;

/// <summary>The answer of an offline call that nothing emulates yet.</summary>
internal static class StubResult
{
    private const string OfflineError = "offline";

    public static Task<ApiResult> Offline() =>
        Task.FromResult(new ApiResult(StatusCodeTypes.LocalError, ResponseCodeTypes.None, default, OfflineError, null));

    public static Task<ApiResult<T>> Offline<T>() =>
        Task.FromResult(new ApiResult<T>(StatusCodeTypes.LocalError, ResponseCodeTypes.None, default, default, OfflineError, null, null));
}
