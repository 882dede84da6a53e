using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api.Mapping;
using static Veluna.Service.Api.ServiceCall;

namespace Veluna.Service.Api;

/// <summary>
/// Other users' profiles. The single lookups answer a profile and keep nothing; the list lookups write what comes
/// back into the player database's profile table, each answer in one step and only when it is complete. Main thread.
/// </summary>
public static class ProfileService
{
    private static DatabaseManager _databaseManager => DatabaseManager.Instance;

    private static IProfileApi Client => ApiServer.Instance.ProfileApi;

    public static async Task<ProfileEntity?> GetProfileUUID(UUIDV4 uuid, CancellationToken cancellationToken) =>
        Profile(await Record(c => Client.GetProfileUuid(uuid.ToString(), c), IsComplete, cancellationToken));

    public static async Task<ProfileEntity?> GetProfileSearch(string velunaId, CancellationToken cancellationToken) =>
        Profile(await Record(c => Client.GetProfileSearchVelunaId(velunaId, c), IsComplete, cancellationToken));

    /// <summary>Whole profiles added or put in place of the stored ones; false when the call failed.</summary>
    public static async Task<bool> GetProfiles(UUIDV4[] uuids, CancellationToken cancellationToken)
    {
        if (await Record(c => Client.PostProfileLookup(UUIDV4.ToStrings(uuids), c), static r => Complete(r.users, IsComplete),
                cancellationToken) is not { } answer)
        {
            return false;
        }
        _databaseManager.PlayerDatabase.ApplyProfiles(answer.users);
        return true;
    }

    /// <summary>Core fields updated in place (status, location and friend flag stay), or new profiles added.</summary>
    public static async Task<bool> GetProfilesCore(UUIDV4[] uuids, CancellationToken cancellationToken)
    {
        if (await Record(c => Client.PostProfileLookupCore(UUIDV4.ToStrings(uuids), c), static r => Complete(r.users),
                cancellationToken) is not { } answer)
        {
            return false;
        }
        _databaseManager.PlayerDatabase.ApplyProfiles(answer.users);
        return true;
    }

    /// <summary>Online status updated in place, or profiles of id and status added.</summary>
    public static async Task<bool> GetProfilesStatus(UUIDV4[] uuids, CancellationToken cancellationToken)
    {
        if (await Record(c => Client.PostProfileLookupStatus(UUIDV4.ToStrings(uuids), c),
                static r => Complete(r.users, static u => u.status is not null), cancellationToken) is not { } answer)
        {
            return false;
        }
        _databaseManager.PlayerDatabase.ApplyProfiles(answer.users);
        return true;
    }

    private static bool IsComplete(UserProfile p) =>
        UUIDV4.TryParse(p.uuid, out _) && p.status is not null && p.location is { position: not null, rotation: not null };

    private static ProfileEntity? Profile(UserProfile? profile) =>
        profile != null && ProfileMapping.TryCreate(profile, out ProfileEntity entity) ? entity : null;
}
