using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using FriendRequestEntity = Veluna.Infrastructure.Realtime.Grpc.Messaging.FriendRequestEntity;

namespace Veluna.Domain.Data.Wrapper;

// Realtime messages in domain form. Builders return false for a message whose ids do not parse, so a
// stream loop can drop it instead of failing.

public sealed class CubeChatEntityWrapper
{
    private readonly long _cubeId;
    private readonly CubeChatMessageEntity _chatMessage;

    public CubeChatEntityWrapper(long cubeId, CubeChatMessageEntity chatMessage)
    {
        _cubeId = cubeId;
        _chatMessage = chatMessage;
    }

    public long CubeId => _cubeId;
    public CubeChatMessageEntity ChatMessage => _chatMessage;

    public static bool TryCreate(CubeChatEntity entity, out CubeChatEntityWrapper wrapper)
    {
        if (entity.ChatMessage is null || !CubeChatMessageEntity.TryCreate(entity.ChatMessage, out var message))
        {
            wrapper = null!;
            return false;
        }
        wrapper = new CubeChatEntityWrapper(entity.CubeId, message);
        return true;
    }
}

public sealed class FriendChatEntityWrapper
{
    private readonly long _friendId;
    private readonly string _senderUUID;
    private readonly string _receiverUUID;
    private readonly FriendChatMessageEntity _chatMessage;

    public FriendChatEntityWrapper(long friendId, string senderUUID, string receiverUUID, FriendChatMessageEntity chatMessage)
    {
        _friendId = friendId;
        _senderUUID = senderUUID;
        _receiverUUID = receiverUUID;
        _chatMessage = chatMessage;
    }

    /// <summary>The friend id of the friend list (the room key), not a user id.</summary>
    public long FriendId => _friendId;
    public string SenderUUID => _senderUUID;
    public string ReceiverUUID => _receiverUUID;
    public FriendChatMessageEntity ChatMessage => _chatMessage;

    public static bool TryCreate(FriendChatEntity entity, out FriendChatEntityWrapper wrapper)
    {
        if (entity.ChatMessage is null || !FriendChatMessageEntity.TryCreate(entity.ChatMessage, out var message))
        {
            wrapper = null!;
            return false;
        }
        wrapper = new FriendChatEntityWrapper(entity.FriendId, entity.SenderUuid, entity.ReceiverUuid, message);
        return true;
    }
}

public sealed class SystemChatEntityWrapper
{
    private readonly long _messageId;
    private readonly string _title;
    private readonly string _message;
    private readonly long _createdAt;

    public SystemChatEntityWrapper(SystemChatEntity entity)
    {
        _messageId = entity.MessageId;
        _title = entity.Title;
        _message = entity.Message;
        _createdAt = entity.CreatedAt;
    }

    public long MessageId => _messageId;
    public string Title => _title;
    public string Message => _message;
    public long CreatedAt => _createdAt;
}

public sealed class FriendRequestEntityWrapper
{
    private readonly int _status;
    private readonly UUIDV4 _uuid;
    private readonly string _name;
    private readonly string _message;

    public FriendRequestEntityWrapper(int status, UUIDV4 uuid, string name, string message)
    {
        _status = status;
        _uuid = uuid;
        _name = name;
        _message = message;
    }

    /// <summary>0 new request, 1 accepted, 2 rejected; other numbers are carried unchanged.</summary>
    public int Status => _status;
    public UUIDV4 UUID => _uuid;
    public string Name => _name;
    public string Message => _message;

    public static bool TryCreate(FriendRequestEntity entity, out FriendRequestEntityWrapper wrapper)
    {
        if (!UUIDV4.TryParse(entity.Uuid, out var uuid))
        {
            wrapper = null!;
            return false;
        }
        wrapper = new FriendRequestEntityWrapper((int)entity.Status, uuid, entity.Name, entity.Message);
        return true;
    }
}

public sealed class FriendLoginEntityWrapper
{
    private readonly long _id;
    private readonly UUIDV4 _uuid;
    private readonly string _name;
    private readonly string _message;

    public FriendLoginEntityWrapper(long id, UUIDV4 uuid, string name, string message)
    {
        _id = id;
        _uuid = uuid;
        _name = name;
        _message = message;
    }

    public long Id => _id;
    public UUIDV4 UUID => _uuid;
    public string Name => _name;
    public string Message => _message;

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
}

public sealed class ForceLogoutMessageWrapper
{
    private readonly long _code;
    private readonly string _message;

    public ForceLogoutMessageWrapper(ForceLogoutEntity entity)
    {
        _code = entity.Code;
        _message = entity.Message;
    }

    public long Code => _code;
    public string Message => _message;
}

/// <summary>A maintenance window; maintenance messages are dropped, so nothing builds one yet.</summary>
public sealed class MaintenanceTimeEntityWrapper
{
    private readonly string _message;
    private readonly long _startAt;
    private readonly long _endAt;

    public MaintenanceTimeEntityWrapper(MaintenanceTimeEntity entity)
    {
        _message = entity.Message;
        _startAt = entity.StartAt;
        _endAt = entity.EndAt;
    }

    public string Message => _message;
    public long StartAt => _startAt;
    public long EndAt => _endAt;
}
