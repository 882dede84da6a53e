/*
 * Describes the bodies of cube chat and friend chat. Reading a conversation gives an array of the
 * shared ChatMessage, while the latest and unread calls take many friend ids at once and answer
 * with elements that name their friend. Arrays and texts may be null when a key is missing, and
 * numbers are then 0.
 */
namespace Veluna.Infrastructure.Api.Type;

// Wire records of the chat endpoints. Field names are the JSON keys, in wire order.

public sealed class ChatMessage
{
    public string? message_id;
    public string? uuid;
    public string? name;
    public int message_type;
    public string? message;
    public long created_at;
    public long updated_at;

    /// <summary>
    /// The get-only properties read the snake_case fields at each access, so they hold no second
    /// copy that could go stale.
    /// </summary>
    public string? MessageId => message_id;
    public string? Uuid => uuid;
    public string? Name => name;
    public int MessageType => message_type;
    public string? Message => message;
    public long CreatedAt => created_at;
    public long UpdatedAt => updated_at;
}

public sealed class GetChatCubeCubeId200Response
{
    public ChatMessage[]? messages;
}

public sealed class PostChatCubeCubeIdRequest
{
    public int message_type;
    public string? message;
}

public sealed class GetChatFriendFriendId200Response
{
    public ChatMessage[]? messages;
}

/// <summary>
/// message_type is a long here but an int in the cube request and in ChatMessage; mind the
/// conversion when sharing code.
/// </summary>
public sealed class PostChatFriendFriendIdRequest
{
    public long message_type;
    public string? message;
}

public sealed class PostChatFriendLatestRequest
{
    public long[]? friend_ids;
}

public sealed class PostChatFriendLatest200Response
{
    public MessagesArrayElement[]? messages;

    /// <summary>
    /// The fields of ChatMessage plus friend_id, which lets a caller match an element to its friend
    /// by id and not by position.
    /// </summary>
    public sealed class MessagesArrayElement
    {
        public long friend_id;
        public string? message_id;
        public string? uuid;
        public string? name;
        public int message_type;
        public string? message;
        public long created_at;
        public long updated_at;
    }
}

public sealed class PostChatFriendUnreadRequest
{
    public long[]? friend_ids;
}

public sealed class PostChatFriendUnread200Response
{
    public CountsArrayElement[]? counts;

    public sealed class CountsArrayElement
    {
        public long friend_id;
        public int count;
    }
}
