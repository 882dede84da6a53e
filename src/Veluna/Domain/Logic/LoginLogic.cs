using Veluna.AppCore;
using Veluna.Domain.Data.SaveData;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;

namespace Veluna.Domain.Logic;

/// <summary>
/// The account use cases of the title: logging in, creating and deleting the account, and the login cache that lets
/// the title log the user in again with one tap. Each is a short sequence over the session and user services; the
/// screens decide what to show from the results. Main thread.
/// </summary>
public sealed partial class LoginLogic
{
    /// <summary>The screens' steps of entering the cube, which the use case calls up to; the composition installs them.</summary>
    internal static readonly RequiredPart<ICubeEntryRoute> CubeEntryPart =
        new("LoginLogic's cube entry route (the screens' steps of entering the cube)", "RuntimeInitializer.Compose");

    /// <summary>The login request's result as it came; on success the session holds the new tokens.</summary>
    public async Task<ApiResult<PostAuthLogin200Response>> Login(string velunaId, string password, CancellationToken cancellationToken)
    {
        var result = await AuthService.Login(velunaId, password, cancellationToken);
        // An id that logs in again (registered anew) has its login cache back.
        if (result.IsSuccess) lock (DeletedAccounts) DeletedAccounts.Remove(velunaId);
        return result;
    }

    /// <summary>Sends the registration form; the second password entry stays on the device.</summary>
    public Task<ApiResult<IPostAuthSignupResponse>> CreateUser(IRegistrationForm store, CancellationToken cancellationToken) =>
        AuthService.Signup(store.Email ?? "", store.Password ?? "", store.Name ?? "", store.VelunaId ?? "", store.Birthday ?? "",
            store.PhoneNumber ?? "", store.GenderName, store.AgreedTermsOfService, store.AgreedPrivacyPolicy, cancellationToken);

    /// <summary>
    /// Deletes the account on the server and then, once the server has taken it, this device's user file and login
    /// cache; the local part runs whatever happens to the other. A deleted account's login cache is never offered
    /// again in this run, also when its file could not be removed.
    /// </summary>
    public async Task<DeleteUserResult> DeleteUser(string velunaId, string password, string email, CancellationToken cancellationToken)
    {
        var answer = await AuthService.Withdraw(velunaId, password, email, cancellationToken);
        if (!answer.IsSuccess) return answer.StatusCode switch
        {
            StatusCodeTypes.ConnectionError => DeleteUserResult.Unreachable,
            StatusCodeTypes.ProtocolError when answer.ResponseCode is ResponseCodeTypes.BadRequest or ResponseCodeTypes.Authorization
                or ResponseCodeTypes.NotFound => DeleteUserResult.Refused,
            _ => DeleteUserResult.Failed,
        };
        lock (DeletedAccounts) DeletedAccounts.Add(velunaId);
        return await DeleteLocalAccount(CancellationToken.None) ? DeleteUserResult.Deleted : DeleteUserResult.LocalDataLeft;
    }

    // The accounts deleted in this run of the engine's program.
    private static readonly RootState<HashSet<string>> DeletedSlot = new("the deleted accounts", static () => new HashSet<string>(StringComparer.Ordinal));

    private static HashSet<string> DeletedAccounts => AppRoot.Current.Get(DeletedSlot);


    private static bool WasDeleted(string? velunaId)
    {
        if (velunaId is null) return false;
        lock (DeletedAccounts) return DeletedAccounts.Contains(velunaId);
    }

    /// <summary>
    /// (true, null) when there is no login cache; (false, the record) when there is one. A cache file that cannot
    /// be read, or that holds an account deleted in this run, counts as none and is deleted, so the typed login shows
    /// instead of a cached name that is not there.
    /// </summary>
    public async Task<(bool NoCache, LoginCacheSaveData? Cache)> LoadCache(CancellationToken cancellationToken)
    {
        if (!AuthService.ExistsLocalLoginCacheData()) return (true, null);
        if (await AuthService.LoadLocalLoginCache(cancellationToken) is { } cache && !WasDeleted(cache.VelunaId)) return (false, cache);
        LogService.Warning("The login cache cannot be read or belongs to a deleted account; it is deleted.");
        if (!await AuthService.TryDeleteLocalLoginCacheData()) LogService.Warning("The unreadable login cache could not be deleted.");
        return (true, null);
    }

    /// <summary>
    /// Refreshes the own user when the server says it changed, then saves the id, the password and the display name
    /// as the login cache; false when the refresh or the save failed, and an earlier cache stays as it was.
    /// </summary>
    public async Task<bool> UpdateLoginUserCache(string id, string password, CancellationToken cancellationToken)
    {
        if (!await UserService.UpdateSelf(cancellationToken)) return false;
        var cache = new LoginCacheSaveData(id, password, UserService.GetUserDatabase().Name ?? "");
        return await AuthService.SaveLocalLoginCacheData(cache, cancellationToken) is null;
    }

    /// <summary>How many times a logout tries to delete the account's files before it gives up.</summary>
    public const int LocalDeleteAttempts = 3;

    /// <summary>
    /// Deletes the login cache and the user file of this device, trying again when either stays; true only once both
    /// are gone, so a logout never leaves a saved password behind while it says it is done.
    /// </summary>
    public async Task<bool> DeleteLocalAccount(CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            var cacheGone = await AuthService.TryDeleteLocalLoginCacheData() && !AuthService.ExistsLocalLoginCacheData();
            var userGone = await UserService.TryDeleteLocalUserData() && !UserService.ExistLocalUserData();
            if (cacheGone && userGone) return true;
            if (attempt == LocalDeleteAttempts)
            {
                LogService.Warning("The login cache or the user file could not be deleted.");
                return false;
            }
            await Platform.Runtime.EngineTask.Delay(0.2 * attempt, cancellationToken: cancellationToken);
        }
    }

}
