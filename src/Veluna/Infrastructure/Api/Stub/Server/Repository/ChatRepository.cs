namespace Veluna.Infrastructure.Api.Stub.Server.Repository;

/// <summary>Cube chats and private chats, each with its messages in id order (ids grow with time).</summary>
public sealed class ChatRepository : RepositoryBase
{
    public List<CubeChat> CubeChats = [];
    public List<PrivateChat> PrivateChats = [];

    public override void InitializeDefault()
    {
        CubeChats = [];
        PrivateChats = [];
    }

    public CubeChat? FindCubeChat(long cubeId)
    {
        foreach (var chat in CubeChats)
            if (chat.Id == cubeId) return chat;
        return null;
    }

    /// <summary>The cube's chat, made on first use.</summary>
    public CubeChat CubeChatOf(long cubeId)
    {
        if (FindCubeChat(cubeId) is { } chat) return chat;
        var created = new CubeChat { Id = cubeId };
        CubeChats.Add(created);
        return created;
    }

    public PrivateChat? FindPrivateChat(string uuid, string other)
    {
        var (a, b) = Pair(uuid, other);
        foreach (var chat in PrivateChats)
            if (chat.UserA == a && chat.UserB == b) return chat;
        return null;
    }

    /// <summary>The chat of two users, made on first use; the pair is kept in ordinal order.</summary>
    public PrivateChat PrivateChatOf(string uuid, string other)
    {
        if (FindPrivateChat(uuid, other) is { } chat) return chat;
        var (a, b) = Pair(uuid, other);
        var created = new PrivateChat { UserA = a, UserB = b };
        PrivateChats.Add(created);
        return created;
    }

    private static (string, string) Pair(string uuid, string other) =>
        string.CompareOrdinal(uuid, other) <= 0 ? (uuid, other) : (other, uuid);

    public override void AfterLoad()
    {
        CubeChats ??= [];
        PrivateChats ??= [];
        foreach (var chat in CubeChats) chat.Messages ??= [];
        foreach (var chat in PrivateChats) chat.Messages ??= [];
    }
}

public sealed class CubeChat
{
    public long Id;
    public List<CubeChatMessage> Messages = [];
}

/// <summary>The stored form of a chat message; cube and private messages share it.</summary>
public abstract class ChatMessageRecord
{
    /// <summary>The message id, a time-ordered UUID text.</summary>
    public string UUID = "";
    public string Message = "";
    public int Type;
    public long CreatedAt;
    public string SenderUUID = "";

    /// <summary>The sender's display name when it was sent.</summary>
    public string Name = "";
    public long UpdatedAt;
}

public sealed class CubeChatMessage : ChatMessageRecord;

public sealed class PrivateChatMessage : ChatMessageRecord;

/// <summary>The messages between two users, and the last message each of them has read.</summary>
public sealed class PrivateChat
{
    public string UserA = "";
    public string UserB = "";
    public List<PrivateChatMessage> Messages = [];
    public string ReadA = "";
    public string ReadB = "";

    public string ReadMarkOf(string uuid) => uuid == UserA ? ReadA : ReadB;

    public void SetReadMark(string uuid, string messageId)
    {
        if (uuid == UserA) ReadA = messageId;
        else ReadB = messageId;
    }
}
