using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.SaveData;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.App;
using Veluna.Service.Data;

namespace Veluna.Service.Api;

/// <summary>
/// The signed-in user's session: login, the token pair and its refresh, the login cache, and the account calls
/// of registration, recovery and deletion. None of these runs under the call policy: each calls once and hands
/// its failure back as a value. Main thread.
/// </summary>
public static class AuthService
{
    private static DatabaseManager _databaseManager => DatabaseManager.Instance;

    // One refresh at a time per engine: callers that need one while it is in flight share its answer, so a refresh
    // token is never spent twice and a failed refresh is one failure, not one per caller.
    private static readonly RootState<RefreshGate> RefreshSlot = new("AuthService's refresh in flight", static () => new RefreshGate());

    private static IAuthApi Client => ApiServer.Instance.AuthApi;

    private static SessionDatabase Session => _databaseManager.UserDatabase.Session;

    // The configuration is current from start-up on; reading it at use keeps a test's configuration in force.
    private static string SaveFileName => GameCoreConfig.Current?.LoginCacheSaveFileName ?? "";

    /// <summary>The access token of the last login or refresh, or null before any.</summary>
    public static string? GetAccessToken() => Session.AccessToken;

    /// <summary>
    /// Logs in and, on HTTP 200 to 299 with a complete answer, stores the user id and the token pair. The headers go
    /// to the interceptor whatever the answer. A 2xx answer without a user id that parses or without both tokens
    /// changes nothing and comes back as a decoding failure.
    /// </summary>
    public static async Task<ApiResult<PostAuthLogin200Response>> Login(string velunaId, string password, CancellationToken cancellationToken)
    {
        ApiResult<PostAuthLogin200Response> result = await Api(cancellationToken).PostAuthLogin(velunaId, password, cancellationToken);
        ApiUtility.ApiInterceptor(result.ResponseHeader);
        if (result.IsError)
        {
            return result;
        }
        if (result.Response is not { uuid: { } uuidText, token: { } token, refresh_token: { } refreshToken }
            || !UUIDV4.TryParse(uuidText, out UUIDV4 uuid))
        {
            return ServiceCall.Incomplete(result, "The login answer lacks its user id or tokens.");
        }
        UserDatabase user = _databaseManager.UserDatabase;
        user.UUID = uuid;
        user.UUIDString = uuidText;
        user.Session.SetNewToken(token, refreshToken);
        return result;
    }

    /// <summary>
    /// Renews the token pair with the stored refresh token; on success stores the new pair (the user id stays).
    /// Answers the result without its record; a 2xx answer that lacks either token is a failure and stores nothing.
    /// </summary>
    public static Task<ApiResult> Refresh(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled<ApiResult>(cancellationToken);
        }
        RefreshGate gate = AppRoot.Current.Get(RefreshSlot);
        if (gate.InFlight is not { } refresh)
        {
            refresh = RefreshOnce(gate);
            if (!refresh.IsCompleted)
            {
                gate.InFlight = refresh;
            }
        }
        // A caller that gives up stops waiting; the refresh itself runs on and stores its pair for the others.
        return refresh.IsCompleted ? refresh : refresh.WaitAsync(cancellationToken);
    }

    private static async Task<ApiResult> RefreshOnce(RefreshGate gate)
    {
        try
        {
            string uuid = _databaseManager.UserDatabase.UUIDString ?? "";
            string refreshToken = Session.RefreshToken ?? "";
            ApiResult<PostAuthRefresh200Response> result = await Client.PostAuthRefresh(uuid, refreshToken, CancellationToken.None);
            ApiUtility.ApiInterceptor(result.ResponseHeader);
            if (result.IsError)
            {
                return result.Unit();
            }
            if (result.Response is not { token: { } token, refresh_token: { } newRefreshToken })
            {
                return ServiceCall.Incomplete(result, "The refresh answer lacks its tokens.").Unit();
            }
            Session.SetNewToken(token, newRefreshToken);
            return result.Unit();
        }
        finally
        {
            gate.InFlight = null;
        }
    }

    /// <summary>Refreshes only when the stored expiry is not in the future; true when a refresh was made and succeeded.</summary>
    public static async Task<bool> RefreshTokenIfNeeded(CancellationToken cancellationToken)
    {
        long now = DateTimeService.GetUnixTime();
        if (Session.JsonWebToken.exp > now)
        {
            return false;
        }
        return (await Refresh(cancellationToken)).IsSuccess;
    }

    // ---- Login cache ----

    public static bool ExistsLocalLoginCacheData() => SaveDataService.Exists(SaveFileName);

    /// <summary>The cached login, or null when there is none or it cannot be read; never throws for file errors.</summary>
    public static async Task<LoginCacheSaveData?> LoadLocalLoginCache(CancellationToken cancellationToken)
    {
        var (error, data) = await LoadLocalLoginCacheData(cancellationToken);
        return error == null ? data : null;
    }

    private static async Task<(Exception? Error, LoginCacheSaveData? Data)> LoadLocalLoginCacheData(CancellationToken cancellationToken)
    {
        var (error, data) = await SaveDataService.Load<LoginCacheSaveData>(SaveFileName, cancellationToken);
        if (error == null && data == null)
        {
            return (new InvalidDataException("The login cache holds no record."), null);
        }
        return (error, data);
    }

    /// <summary>Writes the record whole, through the encrypted store only; null when written.</summary>
    public static Task<Exception?> SaveLocalLoginCacheData(LoginCacheSaveData data, CancellationToken cancellationToken) =>
        SaveDataService.Save(data, SaveFileName, cancellationToken);

    /// <summary>True when the cache is gone afterwards, also when there was none.</summary>
    public static async Task<bool> TryDeleteLocalLoginCacheData() => await DeleteLocalLoginCacheData() == null;

    private static Task<Exception?> DeleteLocalLoginCacheData() => SaveDataService.Delete(SaveFileName);

    // ---- Registration, recovery and deletion: one call each, headers to the interceptor, the answer as it came ----

    public static async Task<ApiResult<IPostAuthSignupResponse>> Signup(string email, string password, string name, string velunaId,
        string birthday, string phoneNumber, string gender, bool isAgreedTos, bool isAgreedPP, CancellationToken cancellationToken) =>
        Intercepted(await Api(cancellationToken).PostAuthSignup(email, password, name, velunaId, birthday, phoneNumber, gender, isAgreedTos, isAgreedPP,
            cancellationToken));

    public static async Task<ApiResult> SignupResend(string velunaId, string transactionId, string password, CancellationToken cancellationToken) =>
        Intercepted(await Api(cancellationToken).PostAuthSignupResend(velunaId, transactionId, password, cancellationToken));

    public static async Task<ApiResult> SignupRegister(string velunaId, string transactionId, string pinCode, CancellationToken cancellationToken) =>
        Intercepted(await Api(cancellationToken).PostAuthSignupRegister(velunaId, transactionId, pinCode, cancellationToken));

    public static async Task<ApiResult<PostAuthHelpId200Response>> HelpId(string e_mail, string birthday, CancellationToken cancellationToken) =>
        Intercepted(await Api(cancellationToken).PostAuthHelpId(e_mail, birthday, cancellationToken));

    public static async Task<ApiResult<PostAuthHelpIdRegister200Response>> HelpIdRegister(string transaction_id, string pin_code,
        CancellationToken cancellationToken) =>
        Intercepted(await Api(cancellationToken).PostAuthHelpIdRegister(transaction_id, pin_code, cancellationToken));

    public static async Task<ApiResult<PostAuthHelpPassword200Response>> HelpPassword(string e_mail, string veluna_id,
        CancellationToken cancellationToken) =>
        Intercepted(await Api(cancellationToken).PostAuthHelpPassword(e_mail, veluna_id, cancellationToken));

    public static async Task<ApiResult<PostAuthHelpPasswordRegister200Response>> HelpPasswordRegister(string transaction_id, string pin_code,
        CancellationToken cancellationToken) =>
        Intercepted(await Api(cancellationToken).PostAuthHelpPasswordRegister(transaction_id, pin_code, cancellationToken));

    public static async Task<bool> HelpPasswordReset(string transaction_id, string pin_code, string password, CancellationToken cancellationToken) =>
        Intercepted(await Api(cancellationToken).PostAuthHelpPasswordReset(transaction_id, pin_code, password, cancellationToken)).IsSuccess;

    /// <summary>
    /// Deletes the account on the server; true on HTTP 200 to 299. Nothing local changes here: the deletion use case
    /// then removes the user data (which also forgets the signed-in user in memory) and the login cache.
    /// </summary>
    public static async Task<bool> DeleteAccount(string velunaId, string password, string email, CancellationToken cancellationToken) =>
        (await Withdraw(velunaId, password, email, cancellationToken)).IsSuccess;

    /// <summary>The server's account deletion as it answered, so a refusal can be told from a server out of reach.</summary>
    public static async Task<ApiResult<PostAuthWithdraw200Response>> Withdraw(string velunaId, string password, string email,
        CancellationToken cancellationToken) =>
        Intercepted(await Api(cancellationToken).PostAuthWithdraw(velunaId, password, email, cancellationToken));

    /// <summary>The endpoint client, once the caller's token is known not to be cancelled.</summary>
    private static IAuthApi Api(CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Client;
    }

    private sealed class RefreshGate
    {
        public Task<ApiResult>? InFlight;
    }

    private static ApiResult Intercepted(ApiResult result)
    {
        ApiUtility.ApiInterceptor(result.ResponseHeader);
        return result;
    }

    private static ApiResult<T> Intercepted<T>(ApiResult<T> result)
    {
        ApiUtility.ApiInterceptor(result.ResponseHeader);
        return result;
    }
}
