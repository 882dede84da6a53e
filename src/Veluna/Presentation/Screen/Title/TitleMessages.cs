using Veluna.AppCore;
using Veluna.Infrastructure.Api;

namespace Veluna.Presentation.Screen.Title;

/// <summary>What the title's forms say about a request that failed.</summary>
public static class TitleMessages
{
    /// <summary>The failure's message; a server that cannot be reached is said in plain words rather than by its status class.</summary>
    public static string RequestFailed(ApiResult result) => result.StatusCode == StatusCodeTypes.ConnectionError
        ? StringConstants.Login.Attention.Unreachable
        : result.GetErrorMessage();

    public static string RequestFailed<T>(ApiResult<T> result) => result.StatusCode == StatusCodeTypes.ConnectionError
        ? StringConstants.Login.Attention.Unreachable
        : result.GetErrorMessage();
}
