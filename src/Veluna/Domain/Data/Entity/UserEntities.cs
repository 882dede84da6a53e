using Veluna.Domain.Core;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Domain.Data.Entity;

public sealed class FriendEntity : IEntity<long>
{
    private readonly long _id;
    private readonly UUIDV4 _uuid;
    private readonly string _name;

    public FriendEntity(long id, UUIDV4 uuid, string name)
    {
        _id = id;
        _uuid = uuid;
        _name = name;
    }

    /// <summary>The friend id is also the room id of the private chat with that friend.</summary>
    public long Id => _id;
    public UUIDV4 Uuid => _uuid;
    public string Name => _name;

    public long GetPrimaryKey() => _id;

    public static bool TryCreate(GetUser200Response.FriendsArrayElement e, out FriendEntity entity) =>
        TryCreate(e.friend_id, e.uuid, e.name, out entity);

    public static bool TryCreate(GetUserFriendship200Response.FriendsArrayElement e, out FriendEntity entity) =>
        TryCreate(e.friendship_id, e.uuid, e.name, out entity);

    private static bool TryCreate(long id, string? uuid, string? name, out FriendEntity entity)
    {
        if (!UUIDV4.TryParse(uuid, out var parsed))
        {
            entity = null!;
            return false;
        }
        entity = new FriendEntity(id, parsed, name ?? "");
        return true;
    }
}

public sealed class FriendRequestEntity : IEntity<long>
{
    private readonly long _id;
    private readonly string _uuid;
    private readonly string _name;
    private readonly long _status;

    public FriendRequestEntity(long id, string uuid, string name, long status)
    {
        _id = id;
        _uuid = uuid;
        _name = name;
        _status = status;
    }

    public FriendRequestEntity(GetUser200Response.FriendRequestsArrayElement e)
        : this(e.friend_request_id, e.uuid ?? "", e.name ?? "", e.status)
    {
    }

    public FriendRequestEntity(GetUserFriendship200Response.FriendRequestsArrayElement e)
        : this(e.friend_request_id, e.uuid ?? "", e.name ?? "", e.status)
    {
    }

    public long Id => _id;
    public string UUID => _uuid;
    public string Name => _name;
    public long Status => _status;

    public long GetPrimaryKey() => _id;
}

public sealed class BlockEntity : IEntity<long>
{
    private readonly long _id;
    private readonly string _uuid;

    public BlockEntity(long id, string uuid)
    {
        _id = id;
        _uuid = uuid;
    }

    public BlockEntity(GetUser200Response.BlocksArrayElement e)
        : this(e.block_id, e.uuid ?? "")
    {
    }

    public long Id => _id;
    public string UUID => _uuid;

    public long GetPrimaryKey() => _id;
}

public sealed class UserNotificationEntity : IEntity<UUIDV7>
{
    private readonly UUIDV7 _id;
    private readonly int _type;
    private readonly string _message;
    private readonly long _createdAt;

    public UserNotificationEntity(UUIDV7 id, int type, string message, long createdAt)
    {
        _id = id;
        _type = type;
        _message = message;
        _createdAt = createdAt;
    }

    public UUIDV7 Id => _id;
    public int Type => _type;
    public string Message => _message;
    public long CreatedAt => _createdAt;

    public UUIDV7 GetPrimaryKey() => _id;

    public static bool TryCreate(GetUserNotification200Response.NotificationsArrayElement e, out UserNotificationEntity entity)
    {
        if (!UUIDV7.TryParse(e.notification_id, out var id))
        {
            entity = null!;
            return false;
        }
        entity = new UserNotificationEntity(id, e.notification_type, e.message ?? "", e.created_at);
        return true;
    }
}
