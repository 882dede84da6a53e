using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Service.Api.Mapping;

/// <summary>Chat rows from the answers of the chat endpoints; a message whose ids do not parse gives no row.</summary>
public static class ChatMapping
{
    /// <summary>A cube or a friend message, as the out parameter asks.</summary>
    public static bool TryCreate<T>(ChatMessage m, out T entity)
        where T : ChatMessageEntityBase, IChatMessageEntity<T> =>
        ChatMessageEntityBase.TryCreate(m.message_id, m.uuid, m.name, m.message_type, m.message, m.created_at, m.updated_at, out entity);

    public static bool TryCreate(PostChatFriendLatest200Response.MessagesArrayElement e, out LatestChatMessageEntity entity) =>
        LatestChatMessageEntity.TryCreate(e.friend_id, e.message_id, e.uuid, e.name, e.message_type, e.message, e.created_at,
            e.updated_at, out entity);

    public static FriendUnreadEntity Create(PostChatFriendUnread200Response.CountsArrayElement e) => new(e.friend_id, e.count);
}
