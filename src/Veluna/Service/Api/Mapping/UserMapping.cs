using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Service.Api.Mapping;

/// <summary>The own user's answers of the user endpoints, copied into the user database and its rows.</summary>
public static class UserMapping
{
    /// <summary>
    /// Copies the own-user answer in: ids, name, avatars with the active one, flags, cubes, and friends and
    /// requests replaced whole. Friends whose id does not parse are left out. A list the answer does not carry stays
    /// absent (null), so "no list" and "an empty list" remain different. The stamp is the caller's.
    /// </summary>
    public static void ApplySelf(this UserDatabase db, GetUser200Response response)
    {
        db.UUID = UUIDV4.TryParse(response.uuid, out var uuid) ? uuid : UUIDV4.Empty;
        db.VelunaId = response.veluna_id;
        db.Name = response.name;
        db.AvatarId = ActiveAvatarOf(response.avatars);
        db.Avatars = response.avatars?.Select(static a => a.avatar_id).ToArray();
        db.Flags = response.flags is { } f
            ? new UserFlags(f.profile_login_time_mute_flag, f.profile_current_cube_mute_flag, f.profile_status_mute_flag,
                f.profile_friend_request_block_flag, f.profile_veluna_id_mute_flag)
            : new UserFlags();
        db.FriendTable.Reset(EntityRows.Collect<GetUser200Response.FriendsArrayElement, FriendEntity>(response.friends, TryCreate));
        db.FriendRequestTable.Reset((response.friend_requests ?? []).Where(e => e is not null).Select(Create).ToList());
        db.Cubes = response.cubes?.Select(static c => c.cube_id).ToArray();
    }

    /// <summary>Friends and requests replaced whole; friends whose id does not parse are left out.</summary>
    public static void ApplyFriendship(this UserDatabase db, GetUserFriendship200Response response)
    {
        db.FriendTable.Reset(EntityRows.Collect<GetUserFriendship200Response.FriendsArrayElement, FriendEntity>(response.friends, TryCreate));
        db.FriendRequestTable.Reset((response.friend_requests ?? []).Where(e => e is not null).Select(Create).ToList());
    }

    /// <summary>The first avatar marked active, else <see cref="UserDatabase.DefaultAvatarId"/>.</summary>
    public static long ActiveAvatarOf(IEnumerable<GetUser200Response.AvatarsArrayElement>? avatars)
    {
        foreach (var a in avatars ?? [])
        {
            if (a is not null && a.is_active)
            {
                return a.avatar_id;
            }
        }
        return UserDatabase.DefaultAvatarId;
    }

    public static bool TryCreate(GetUser200Response.FriendsArrayElement e, out FriendEntity entity) =>
        FriendEntity.TryCreate(e.friend_id, e.uuid, e.name, out entity);

    public static bool TryCreate(GetUserFriendship200Response.FriendsArrayElement e, out FriendEntity entity) =>
        FriendEntity.TryCreate(e.friendship_id, e.uuid, e.name, out entity);

    public static FriendRequestEntity Create(GetUser200Response.FriendRequestsArrayElement e) =>
        new(e.friend_request_id, e.uuid ?? "", e.name ?? "", e.status);

    public static FriendRequestEntity Create(GetUserFriendship200Response.FriendRequestsArrayElement e) =>
        new(e.friend_request_id, e.uuid ?? "", e.name ?? "", e.status);

    public static BlockEntity Create(GetUser200Response.BlocksArrayElement e) => new(e.block_id, e.uuid ?? "");

    public static bool TryCreate(GetUserNotification200Response.NotificationsArrayElement e, out UserNotificationEntity entity) =>
        UserNotificationEntity.TryCreate(e.notification_id, e.notification_type, e.message, e.created_at, out entity);
}
