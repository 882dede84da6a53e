using System.Text.Json.Serialization;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;

namespace Veluna.Domain.Data;

/// <summary>Received and fetched chat messages by room; memory only.</summary>
public sealed class ChatDatabase
{
    private readonly ChatTable<CubeChatMessageEntity> _cubeTable = new();
    private readonly ChatTable<FriendChatMessageEntity> _friendTable = new();

    /// <summary>Rooms keyed by cube id.</summary>
    public ChatTable<CubeChatMessageEntity> CubeTable => _cubeTable;

    /// <summary>Rooms keyed by friend id.</summary>
    public ChatTable<FriendChatMessageEntity> FriendTable => _friendTable;
}

/// <summary>Rooms in ascending room id; rooms are never removed and messages never dropped.</summary>
[JsonConverter(typeof(EntityTableJsonConverter))]
public sealed class ChatTable<T> : EntityTable<long, ChatEntity<T>>
    where T : class, IEntity<UUIDV7>
{
    /// <summary>Puts the message into its room, creating the room; a stored id is replaced in place.</summary>
    public void Apply(long roomId, T message) => RoomOf(roomId).Table.AddOrUpdate(message);

    /// <summary>The same for each message in array order, so a later duplicate wins.</summary>
    public void Apply(long roomId, T[] messages)
    {
        var room = RoomOf(roomId).Table;
        foreach (var message in messages)
        {
            room.AddOrUpdate(message);
        }
    }

    private ChatEntity<T> RoomOf(long roomId)
    {
        if (TryGetIfMissingByPrimaryKey(roomId, out var room))
        {
            room = new ChatEntity<T>(roomId);
            TryAdd(room);
        }
        return room;
    }
}
