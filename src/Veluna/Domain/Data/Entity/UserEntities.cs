/*
 * Holds the rows of four UserDatabase tables: friends, friend requests, blocks and notifications.
 * Each row takes its values once through its constructor and offers no setters, so a change means
 * building a new row. GetPrimaryKey returns the same value as Id, in the key type its EntityTable
 * is declared with. Friends and notifications carry parsed ids, so TryCreate builds those from
 * text; requests and blocks keep the user id as the text they were given.
 */
using Veluna.Domain.Core;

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

    /// <summary>False when the user id does not parse.</summary>
    public static bool TryCreate(long id, string? uuid, string? name, out FriendEntity entity)
    {
        // Parsing comes first, so a failed id never reaches the constructor. On false the out
        // value is null despite its non-nullable type, so test the result before using it.
        if (!UUIDV4.TryParse(uuid, out var parsed))
        {
            entity = null!;
            return false;
        }
        // A null name becomes empty text instead of rejecting the friend; only the user id can do
        // that.
        entity = new FriendEntity(id, parsed, name ?? "");
        return true;
    }
}

public sealed class FriendRequestEntity : IEntity<long>
{
    /// <summary>The status of a request that waits for an answer; answered ones are 1 (accepted) and 2 (declined).</summary>
    public const long StatusNew = 0;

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

    /// <summary>False when the notification id does not parse.</summary>
    public static bool TryCreate(string? id, int type, string? message, long createdAt, out UserNotificationEntity entity)
    {
        // Only the id decides the outcome: type and createdAt are stored unchecked, and a null
        // message becomes empty text.
        if (!UUIDV7.TryParse(id, out var parsed))
        {
            entity = null!;
            return false;
        }
        entity = new UserNotificationEntity(parsed, type, message ?? "", createdAt);
        return true;
    }
}
