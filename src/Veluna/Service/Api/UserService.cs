using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.SaveData;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.App;
using Veluna.Service.Data;
using Veluna.Service.Api.Mapping;
using static Veluna.Service.Api.ServiceCall;

namespace Veluna.Service.Api;

/// <summary>
/// The signed-in user's own record in step with the server and the user save file, and the own-account calls.
/// Server failures are values (null, false); the call policy does the retrying. Main thread.
/// </summary>
public static partial class UserService
{
    private static DatabaseManager _databaseManager => DatabaseManager.Instance;

    private static IUserApi Client => ApiServer.Instance.UserApi;

    private static string SaveFileName => GameCoreConfig.Current?.UserSaveFileName ?? "";

    /// <summary>
    /// The user database in force; read from the database manager each time, since loading the saved user
    /// replaces it.
    /// </summary>
    public static UserDatabase GetUserDatabase() => _databaseManager.UserDatabase;

    public static UUIDV4 GetUUID() => GetUserDatabase().UUID;

    /// <summary>The own id as the server sent it at login.</summary>
    public static string? GetUUIDString() => GetUserDatabase().UUIDString;

    public static long GetAvatarId() => GetUserDatabase().AvatarId;

    // ---- Record and save file ----

    /// <summary>Replaces the held user record by the saved one; false when there is none or it cannot be read.</summary>
    public static async Task<bool> LoadUser(CancellationToken cancellationToken)
    {
        if (!ExistLocalUserData())
        {
            return false;
        }
        var (error, data) = await LoadLocalUserData(cancellationToken);
        if (error != null || data?.Database is not { } database)
        {
            return false;
        }
        _databaseManager.ApplyUserDatabase(database);
        return true;
    }

    /// <summary>
    /// Fetches the own record and saves it when the server's user-data stamp is newer than the held one; true when
    /// nothing was due or both fetch and save succeeded. A failed fetch changes nothing. A failed save keeps the new
    /// values in memory but puts the previous stamp back, so the next update fetches and saves again.
    /// </summary>
    public static async Task<bool> UpdateSelf(CancellationToken cancellationToken)
    {
        if (!AppService.IfNeedUserUpdate())
        {
            return true;
        }
        if (await GetSelf(cancellationToken) is not { } self)
        {
            return false;
        }
        UserDatabase user = GetUserDatabase();
        long previousStamp = user.UpdateAt;
        if (!user.UUID.Equals(UUIDV4.Empty) && UUIDV4.TryParse(self.uuid, out var signedIn) && !signedIn.Equals(user.UUID))
        {
            // The record held is another account's: its sound settings stay with it.
            UseDefaultSoundSettings(user);
        }
        user.ApplySelf(self);
        user.UpdateAt = AppService.GetUserDataRemoteUpdatedAt();
        if (await SaveLocalUserData(new UserDataSaveData(user), cancellationToken) != null)
        {
            user.UpdateAt = previousStamp;
            return false;
        }
        AppService.ApplyUserDataRemoteUpdateTime();
        return true;
    }

    public static bool ExistLocalUserData() => SaveDataService.Exists(SaveFileName);

    /// <summary>Writes the record under an input block; null when written, else the failure.</summary>
    public static async Task<Exception?> SaveLocalUserData(UserDataSaveData data, CancellationToken cancellationToken)
    {
        using var block = InputActionReceiver.BlockScope.Begin();
        return await SaveDataService.Save(data, SaveFileName, cancellationToken);
    }

    /// <summary>
    /// Deletes the user save file; true when it is gone afterwards. The signed-in user is then forgotten in memory
    /// too (see <see cref="ForgetSignedInUser"/>): logout and account deletion go through here.
    /// </summary>
    public static async Task<bool> TryDeleteLocalUserData() => await DeleteLocalUserData() == null;

    /// <summary>
    /// Drops the signed-in user from memory: a fresh user record (no tokens, no stamp, the default sound settings,
    /// since the settings are the user's and go with the user data), and the previous user's chat rooms, other users'
    /// profiles, latest messages, notices and cube, so the next account on this machine starts clean.
    /// </summary>
    public static void ForgetSignedInUser()
    {
        var fresh = new UserDatabase();
        _databaseManager.ApplyUserDatabase(fresh);
        SoundManager.Instance?.ApplySoundSettings(fresh.LocalSetting.Sounds);
        _databaseManager.ChatDatabase.CubeTable.Reset(null);
        _databaseManager.ChatDatabase.FriendTable.Reset(null);
        _databaseManager.PlayerDatabase.ProfileTable.Reset(null);
        _databaseManager.PlayerDatabase.LatestChatMessageTable.Reset(null);
        _databaseManager.SystemDatabase.NoticeTable.Reset(null);
        _databaseManager.SystemDatabase.SystemMessageTable.Reset(null);
        _databaseManager.AppDatabase.CubeId = 0;
    }

    /// <summary>The sound settings of a new user record, in the record and in the mixer.</summary>
    private static void UseDefaultSoundSettings(UserDatabase user)
    {
        user.LocalSetting.Sounds = new SettingDatabase().Sounds;
        SoundManager.Instance?.ApplySoundSettings(user.LocalSetting.Sounds);
    }

    private static async Task<(Exception? Error, UserDataSaveData? Data)> LoadLocalUserData(CancellationToken cancellationToken)
    {
        using var block = InputActionReceiver.BlockScope.Begin();
        return await SaveDataService.Load<UserDataSaveData>(SaveFileName, cancellationToken);
    }

    private static async Task<Exception?> DeleteLocalUserData()
    {
        Exception? error = await SaveDataService.Delete(SaveFileName);
        if (error == null)
        {
            ForgetSignedInUser();
        }
        return error;
    }

    // ---- Own-account endpoints ----

    /// <summary>
    /// The own record, or null when the call failed or the answer is incomplete: no user id that parses, no flags,
    /// or a list with a missing element. Lists may be absent.
    /// </summary>
    public static Task<GetUser200Response?> GetSelf(CancellationToken cancellationToken) =>
        Record(c => Client.GetUser(c), IsComplete, cancellationToken);

    public static Task<GetUserHistory200Response?> GetSelfHistory(long? timestamp, CancellationToken cancellationToken) =>
        Record(c => Client.GetUserHistory(timestamp, c), Any, cancellationToken);

    public static Task<GetUserFlag200Response?> GetSelfFlag(CancellationToken cancellationToken) =>
        Record(c => Client.GetUserFlag(c), Any, cancellationToken);

    public static Task<PutUserFlag200Response?> UpdateSelfFlag(bool loginTileMute, bool currentCubeMute, bool statusMute,
        bool friendRequestBlock, bool velunaIdMute, CancellationToken cancellationToken) =>
        Record(c => Client.PutUserFlag(loginTileMute, currentCubeMute, statusMute, friendRequestBlock, velunaIdMute, c), Any,
            cancellationToken);

    public static Task<GetUserAvatar200Response?> GetSelfAvatar(CancellationToken cancellationToken) =>
        Record(c => Client.GetUserAvatar(c), static r => Complete(r.avatars), cancellationToken);

    /// <summary>Makes the avatar the active one on the server, then in memory only (the save file is not written).</summary>
    public static async Task<bool> UpdateSelfAvatar(long avatarId, CancellationToken cancellationToken)
    {
        ApiResult<PutUserAvatar200Response> result = await AppApiService.TryRefreshTokenIfNeeded(c => Client.PutUserAvatar(avatarId, c),
            cancellationToken);
        ApiUtility.ApiInterceptor(result.ResponseHeader);
        if (result.IsError)
        {
            return false;
        }
        GetUserDatabase().AvatarId = avatarId;
        return true;
    }

    public static Task<GetUserCube200Response?> GetEnterableCube(CancellationToken cancellationToken) =>
        Record(c => Client.GetUserCube(c), static r => Complete(r.cubes), cancellationToken);

    private static bool IsComplete(GetUser200Response r) =>
        UUIDV4.TryParse(r.uuid, out _)
        && r.flags is not null
        && CompleteIfPresent(r.avatars)
        && CompleteIfPresent(r.friends)
        && CompleteIfPresent(r.friend_requests)
        && CompleteIfPresent(r.cubes);
}
