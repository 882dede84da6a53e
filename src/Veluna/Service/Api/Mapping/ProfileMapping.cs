using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using CoreUser = Veluna.Infrastructure.Api.Type.PostProfileLookupCore200Response.UsersArrayElement;
using StatusUser = Veluna.Infrastructure.Api.Type.PostProfileLookupStatus200Response.UsersArrayElement;

namespace Veluna.Service.Api.Mapping;

/// <summary>Other users' profiles from the full, core and status answers of the profile endpoints.</summary>
public static class ProfileMapping
{
    /// <summary>Full profiles replace the stored ones whole, or are added.</summary>
    public static void ApplyProfiles(this PlayerDatabase db, IEnumerable<UserProfile>? profiles)
    {
        foreach (var profile in EntityRows.Collect<UserProfile, ProfileEntity>(profiles, TryCreate))
        {
            db.ProfileTable.AddOrUpdate(profile);
        }
    }

    /// <summary>Core lookups update the stored profile's core part, or add a profile made from it.</summary>
    public static void ApplyProfiles(this PlayerDatabase db, IEnumerable<CoreUser>? users) =>
        Merge(db, users, static u => u.uuid, static (p, u) => p.Update(u), TryCreate);

    /// <summary>Status lookups update the stored profile's status, or add a profile of id and status.</summary>
    public static void ApplyProfiles(this PlayerDatabase db, IEnumerable<StatusUser>? users) =>
        Merge(db, users, static u => u.uuid, static (p, u) => p.Update(u), TryCreate);

    public static bool TryCreate(UserProfile p, out ProfileEntity entity)
    {
        if (!UUIDV4.TryParse(p.uuid, out var uuid))
        {
            entity = null!;
            return false;
        }
        var l = p.location;
        entity = new ProfileEntity(uuid, p.veluna_id ?? "", p.is_secret_veluna_id, p.is_friend, p.name ?? "",
            new ProfileStatus(p.status?.is_secret ?? false, p.status?.is_online ?? false),
            l is null
                ? null
                : new ProfileLocation(l.is_secret, l.cube_id,
                    new Vector3(l.position?.x ?? 0, l.position?.y ?? 0, l.position?.z ?? 0),
                    new Quaternion(l.rotation?.x ?? 0, l.rotation?.y ?? 0, l.rotation?.z ?? 0, l.rotation?.w ?? 0)),
            p.avatar_id, p.is_block_friend_request);
        return true;
    }

    public static bool TryCreate(CoreUser e, out ProfileEntity entity)
    {
        if (!TryStart(e.uuid, out entity))
        {
            return false;
        }
        entity.Update(e);
        return true;
    }

    public static bool TryCreate(StatusUser e, out ProfileEntity entity)
    {
        if (!TryStart(e.uuid, out entity))
        {
            return false;
        }
        entity.Update(e);
        return true;
    }

    /// <summary>Overwrites the core part; status, friend flag and location stay.</summary>
    public static void Update(this ProfileEntity entity, CoreUser e) =>
        entity.UpdateCore(e.veluna_id, e.is_secret_veluna_id, e.name, e.avatar_id, e.is_block_friend_request);

    /// <summary>Overwrites the status only.</summary>
    public static void Update(this ProfileEntity entity, StatusUser e) =>
        entity.UpdateStatus(new ProfileStatus(e.status?.is_secret ?? false, e.status?.is_online ?? false));

    /// <summary>An empty profile for the id, or false when the id does not parse.</summary>
    private static bool TryStart(string? uuid, out ProfileEntity entity)
    {
        var ok = UUIDV4.TryParse(uuid, out var parsed);
        entity = ok ? new ProfileEntity(parsed) : null!;
        return ok;
    }

    private static void Merge<T>(PlayerDatabase db, IEnumerable<T>? users, Func<T, string?> uuidOf, Action<ProfileEntity, T> update,
        RowFactory<T, ProfileEntity> create)
        where T : class
    {
        var table = db.ProfileTable;
        foreach (var user in users ?? [])
        {
            if (user is null || !UUIDV4.TryParse(uuidOf(user), out var uuid))
            {
                continue;
            }
            if (table.TryGetByPrimaryKey(uuid, out var stored))
            {
                update(stored, user);
            }
            else if (create(user, out var created))
            {
                table.TryAdd(created);
            }
        }
    }
}
