/*
 * Converts received gRPC chat, friend, system, logout and maintenance messages into the domain
 * wrappers the hub services work with. The TryCreate overloads parse ids first and build a wrapper
 * only when that succeeds; the cube and friend chat ones leave the inner message to the generic
 * overload, which hands its fields to ChatMessageEntityBase. The Create methods parse nothing and
 * so have no failure result. No state is kept between calls.
 */
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using FriendRequestEntity = Veluna.Infrastructure.Realtime.Grpc.Messaging.FriendRequestEntity;

namespace Veluna.Service.Realtime.Mapping;

/// <summary>
/// Message stream messages turned into their domain form where they are received. Builders return false for a
/// message whose ids do not parse, so a stream loop can drop it instead of failing.
/// </summary>
public static class MessageMapping
{
    /// <summary>A cube or a friend message, as the out parameter asks.</summary>
    public static bool TryCreate<T>(ChatMessageEntity m, out T entity)
        where T : ChatMessageEntityBase, IChatMessageEntity<T> =>
        ChatMessageEntityBase.TryCreate(m.MessageId, m.Uuid, m.Name, m.MessageType, m.Message, m.CreatedAt, m.UpdatedAt, out entity);

    public static bool TryCreate(CubeChatEntity entity, out CubeChatEntityWrapper wrapper)
    {
        // The declared type of the out variable fixes T and so selects the generic overload. The
        // null test must come first: a protobuf message field that was not sent reads as null, and
        // the generic overload reads its argument's members at once.
        if (entity.ChatMessage is null || !TryCreate(entity.ChatMessage, out CubeChatMessageEntity message))
        {
            // The null! only quiets the compiler, so a caller may use the wrapper only after a
            // true result.
            wrapper = null!;
            return false;
        }
        wrapper = new CubeChatEntityWrapper(entity.CubeId, message);
        return true;
    }

    public static bool TryCreate(FriendChatEntity entity, out FriendChatEntityWrapper wrapper)
    {
        if (entity.ChatMessage is null || !TryCreate(entity.ChatMessage, out FriendChatMessageEntity message))
        {
            wrapper = null!;
            return false;
        }
        // Only the inner message decides success here; the sender and receiver ids are passed on
        // as received, without parsing.
        wrapper = new FriendChatEntityWrapper(entity.FriendId, entity.SenderUuid, entity.ReceiverUuid, message);
        return true;
    }

    public static SystemChatEntityWrapper Create(SystemChatEntity entity) =>
        new(entity.MessageId, entity.Title, entity.Message, entity.CreatedAt);

    public static bool TryCreate(FriendRequestEntity entity, out FriendRequestEntityWrapper wrapper)
    {
        if (!UUIDV4.TryParse(entity.Uuid, out var uuid))
        {
            wrapper = null!;
            return false;
        }
        // The cast has no range check, so a status number the enum does not define passes through
        // as it is.
        wrapper = new FriendRequestEntityWrapper((int)entity.Status, uuid, entity.Name, entity.Message);
        return true;
    }

    public static bool TryCreate(FriendLoginEntity entity, out FriendLoginEntityWrapper wrapper)
    {
        if (!UUIDV4.TryParse(entity.Uuid, out var uuid))
        {
            wrapper = null!;
            return false;
        }
        wrapper = new FriendLoginEntityWrapper(entity.FriendId, uuid, entity.Name, entity.Message);
        return true;
    }

    public static ForceLogoutMessageWrapper Create(ForceLogoutEntity entity) => new(entity.Code, entity.Message);

    public static MaintenanceTimeEntityWrapper Create(MaintenanceTimeEntity entity) =>
        new(entity.Message, entity.StartAt, entity.EndAt);
}
