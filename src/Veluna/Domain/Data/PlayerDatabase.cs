using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Domain.Data;

/// <summary>Other users' profiles and the latest private message per friend; memory only.</summary>
public sealed class PlayerDatabase
{
    private readonly EntityTable<UUIDV4, ProfileEntity> _profileTable = new();
    private readonly EntityTable<long, LatestChatMessageEntity> _latestChatMessageTable = new();

    public EntityTable<UUIDV4, ProfileEntity> ProfileTable => _profileTable;
    public EntityTable<long, LatestChatMessageEntity> LatestChatMessageTable => _latestChatMessageTable;

    /// <summary>Full profiles replace the stored ones whole, or are added.</summary>
    public void ApplyProfiles(IEnumerable<UserProfile>? profiles)
    {
        foreach (var profile in EntityRows.Collect<UserProfile, ProfileEntity>(profiles, ProfileEntity.TryCreate))
        {
            _profileTable.AddOrUpdate(profile);
        }
    }

    /// <summary>Core lookups update the stored profile's core part, or add a profile made from it.</summary>
    public void ApplyProfiles(IEnumerable<PostProfileLookupCore200Response.UsersArrayElement>? users)
    {
        foreach (var user in users ?? [])
        {
            if (user is null || !UUIDV4.TryParse(user.uuid, out var uuid))
            {
                continue;
            }
            if (_profileTable.TryGetByPrimaryKey(uuid, out var stored))
            {
                stored.Update(user);
            }
            else if (ProfileEntity.TryCreate(user, out var created))
            {
                _profileTable.TryAdd(created);
            }
        }
    }

    /// <summary>Status lookups update the stored profile's status, or add a profile of id and status.</summary>
    public void ApplyProfiles(IEnumerable<PostProfileLookupStatus200Response.UsersArrayElement>? users)
    {
        foreach (var user in users ?? [])
        {
            if (user is null || !UUIDV4.TryParse(user.uuid, out var uuid))
            {
                continue;
            }
            if (_profileTable.TryGetByPrimaryKey(uuid, out var stored))
            {
                stored.Update(user);
            }
            else if (ProfileEntity.TryCreate(user, out var created))
            {
                _profileTable.TryAdd(created);
            }
        }
    }
}
