/*
 * Defines the chat rows that entity tables store: messages keyed by message id, rooms keyed by a
 * number and owning a table of messages, and rows for a friend's latest message and for unread
 * counts. TryCreate parses the ids, replaces null texts with empty ones and calls the static
 * Create of the message type. Rows have no setters, so a change means storing a new row under the
 * same key; a room differs in that its table is filled in place.
 */
using Veluna.Domain.Core;

namespace Veluna.Domain.Data.Entity;

/// <summary>What a date separator row of the chat list is made from.</summary>
public interface IChatScrollSeparatorEntitySource
{
    /// <summary>
    /// ChatMessageEntityBase supplies both members, so a separator can be made from a cube or a
    /// friend message alike.
    /// </summary>
    UUIDV7 Id { get; }
    long CreatedAt { get; }
}

/// <summary>Fields shared by cube and friend chat messages; the two stay separate types.</summary>
public abstract class ChatMessageEntityBase : IEntity<UUIDV7>, IChatScrollSeparatorEntitySource
{
    private readonly UUIDV7 _id;
    private readonly UUIDV4 _uuid;
    private readonly string _name;
    private readonly int _type;
    private readonly string _message;
    private readonly long _createdAt;
    private readonly long _updatedAt;

    /// <summary>
    /// Stores the arguments as given, without null checks; replacing null texts is left to
    /// TryCreate.
    /// </summary>
    protected ChatMessageEntityBase(UUIDV7 id, UUIDV4 uuid, string name, int type, string message, long createdAt, long updatedAt)
    {
        _id = id;
        _uuid = uuid;
        _name = name;
        _type = type;
        _message = message;
        _createdAt = createdAt;
        _updatedAt = updatedAt;
    }

    public UUIDV7 Id => _id;
    public UUIDV4 Uuid => _uuid;
    public string Name => _name;

    /// <summary>1 text, 2 stamp (the message is the stamp's address); other values are shown as undefined.</summary>
    public int Type => _type;
    public string Message => _message;
    public long CreatedAt => _createdAt;
    public long UpdatedAt => _updatedAt;

    /// <summary>
    /// Keyed by message id, so a message that arrives twice replaces its stored copy in
    /// ChatTable.Apply instead of appearing twice.
    /// </summary>
    public UUIDV7 GetPrimaryKey() => _id;

    /// <summary>The REST and the realtime forms of a message carry the same members; false when either id does not parse.</summary>
    public static bool TryCreate<T>(string? messageId, string? uuid, string? name, int type, string? message, long createdAt,
        long updatedAt, out T entity)
        where T : ChatMessageEntityBase, IChatMessageEntity<T>
    {
        // Checks the text form only, not the version digit. A null id fails like any malformed
        // one.
        if (!UUIDV7.TryParse(messageId, out var id) || !UUIDV4.TryParse(uuid, out var sender))
        {
            // The entity is null here although its type does not say so; callers must test the
            // result before using it.
            entity = default!;
            return false;
        }
        // The static abstract Create lets T build itself without reflection, and the caller gets
        // the concrete type back.
        entity = T.Create(id, sender, name ?? "", type, message ?? "", createdAt, updatedAt);
        return true;
    }
}

/// <summary>A chat message type that <see cref="ChatMessageEntityBase.TryCreate{T}"/> can build.</summary>
public interface IChatMessageEntity<TSelf>
    where TSelf : ChatMessageEntityBase, IChatMessageEntity<TSelf>
{
    /// <summary>
    /// Static, because no instance exists yet when TryCreate needs one; the argument order must
    /// match the base constructor, where several neighbours share a type and a swap would still
    /// compile.
    /// </summary>
    static abstract TSelf Create(UUIDV7 id, UUIDV4 uuid, string name, int type, string message, long createdAt, long updatedAt);
}

/// <summary>
/// Adds no state of its own. Being a separate type keeps cube messages out of a friend table at
/// compile time.
/// </summary>
public sealed class CubeChatMessageEntity(UUIDV7 id, UUIDV4 uuid, string name, int type, string message, long createdAt, long updatedAt)
    : ChatMessageEntityBase(id, uuid, name, type, message, createdAt, updatedAt), IChatMessageEntity<CubeChatMessageEntity>
{
    /// <summary>
    /// An explicit implementation, reached through a type parameter constrained to the interface,
    /// as in TryCreate.
    /// </summary>
    static CubeChatMessageEntity IChatMessageEntity<CubeChatMessageEntity>.Create(
        UUIDV7 id, UUIDV4 uuid, string name, int type, string message, long createdAt, long updatedAt) =>
        new(id, uuid, name, type, message, createdAt, updatedAt);
}

/// <summary>
/// The friend counterpart, with the same members and key; only the type tells the two apart.
/// </summary>
public sealed class FriendChatMessageEntity(UUIDV7 id, UUIDV4 uuid, string name, int type, string message, long createdAt, long updatedAt)
    : ChatMessageEntityBase(id, uuid, name, type, message, createdAt, updatedAt), IChatMessageEntity<FriendChatMessageEntity>
{
    static FriendChatMessageEntity IChatMessageEntity<FriendChatMessageEntity>.Create(
        UUIDV7 id, UUIDV4 uuid, string name, int type, string message, long createdAt, long updatedAt) =>
        new(id, uuid, name, type, message, createdAt, updatedAt);
}

/// <summary>One chat room: its messages in id order, which for version 7 ids is creation order.</summary>
public sealed class ChatEntity<T> : IEntity<long>
    where T : class, IEntity<UUIDV7>
{
    private readonly long _id;
    /// <summary>
    /// The reference is fixed but the contents grow: ChatTable.Apply adds to this table directly,
    /// so the room itself is never stored again when a message arrives.
    /// </summary>
    private readonly EntityTable<UUIDV7, T> _table;

    public ChatEntity(long id)
    {
        _id = id;
        _table = new EntityTable<UUIDV7, T>();
    }

    public long Id => _id;
    public EntityTable<UUIDV7, T> Table => _table;

    /// <summary>
    /// The cube id or the friend id, depending on which of ChatDatabase's tables holds the room.
    /// </summary>
    public long GetPrimaryKey() => _id;
}

/// <summary>
/// Has the fields of a chat message plus the friend it belongs to. Nothing here compares times or
/// ids, so whoever stores a row decides which message counts as the latest.
/// </summary>
public sealed class LatestChatMessageEntity : IEntity<long>
{
    private readonly long _friendId;
    private readonly UUIDV7 _messageId;
    private readonly UUIDV4 _uuid;
    private readonly string _name;
    private readonly int _type;
    private readonly string _message;
    private readonly long _createdAt;
    private readonly long _updatedAt;

    public LatestChatMessageEntity(long friendId, UUIDV7 messageId, UUIDV4 uuid, string name, int type, string message,
        long createdAt, long updatedAt)
    {
        _friendId = friendId;
        _messageId = messageId;
        _uuid = uuid;
        _name = name;
        _type = type;
        _message = message;
        _createdAt = createdAt;
        _updatedAt = updatedAt;
    }

    public long FriendId => _friendId;
    public UUIDV7 MessageId => _messageId;
    public UUIDV4 UUID => _uuid;
    public string Name => _name;
    public int Type => _type;
    public string Message => _message;
    public long CreatedAt => _createdAt;
    public long UpdatedAt => _updatedAt;

    /// <summary>
    /// The friend id and not the message id, so a table keeps at most one row per friend and
    /// AddOrUpdate replaces the previous message.
    /// </summary>
    public long GetPrimaryKey() => _friendId;

    /// <summary>False when the message id or the sender's id does not parse.</summary>
    public static bool TryCreate(long friendId, string? messageId, string? uuid, string? name, int type, string? message,
        long createdAt, long updatedAt, out LatestChatMessageEntity entity)
    {
        // The same rules as ChatMessageEntityBase.TryCreate: both ids must parse, while a missing
        // name or message becomes an empty text.
        if (!UUIDV7.TryParse(messageId, out var id) || !UUIDV4.TryParse(uuid, out var sender))
        {
            entity = null!;
            return false;
        }
        entity = new LatestChatMessageEntity(friendId, id, sender, name ?? "", type, message ?? "", createdAt, updatedAt);
        return true;
    }
}

/// <summary>
/// Keeps the count as given, with no range check. A new count needs a new entity under the same id,
/// which AddOrUpdate swaps in.
/// </summary>
public sealed class FriendUnreadEntity : IEntity<long>
{
    private readonly long _id;
    private readonly int _unreadCount;

    public FriendUnreadEntity(long id, int unreadCount)
    {
        _id = id;
        _unreadCount = unreadCount;
    }

    public long Id => _id;
    public int UnreadCount => _unreadCount;

    public long GetPrimaryKey() => _id;
}
