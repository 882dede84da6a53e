using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;

namespace Veluna.Domain.Data.Wrapper;

// Message stream messages in domain form; the realtime services build them from the protocol messages and drop
// a message whose ids do not parse instead of failing the stream.

public sealed record CubeChatEntityWrapper(long CubeId, CubeChatMessageEntity ChatMessage);

/// <param name="FriendId">The friend id of the friend list (the room key), not a user id.</param>
public sealed record FriendChatEntityWrapper(long FriendId, string SenderUUID, string ReceiverUUID, FriendChatMessageEntity ChatMessage);

public sealed record SystemChatEntityWrapper(long MessageId, string Title, string Message, long CreatedAt);

/// <param name="Status">0 new request, 1 accepted, 2 rejected; other numbers are carried unchanged.</param>
public sealed record FriendRequestEntityWrapper(int Status, UUIDV4 UUID, string Name, string Message);

public sealed record FriendLoginEntityWrapper(long Id, UUIDV4 UUID, string Name, string Message);

public sealed record ForceLogoutMessageWrapper(long Code, string Message);

/// <summary>A maintenance window; maintenance messages are dropped, so nothing builds one yet.</summary>
public sealed record MaintenanceTimeEntityWrapper(string Message, long StartAt, long EndAt);
