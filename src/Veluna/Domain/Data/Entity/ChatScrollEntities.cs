using Veluna.AppCore;
using Veluna.Domain.Core;

namespace Veluna.Domain.Data.Entity;

/// <summary>A row's position in the chat list.</summary>
public readonly struct ChatKey : IEquatable<ChatKey>, IComparable<ChatKey>
{
    private readonly int _index;

    public ChatKey(int index) => _index = index;

    public int Index => _index;

    public bool Equals(ChatKey other) => _index == other._index;
    public override bool Equals(object? obj) => obj is ChatKey other && Equals(other);
    public override int GetHashCode() => _index;
    public int CompareTo(ChatKey other) => _index.CompareTo(other._index) switch { < 0 => -1, > 0 => 1, _ => 0 };

    public static bool operator ==(ChatKey left, ChatKey right) => left.Equals(right);
    public static bool operator !=(ChatKey left, ChatKey right) => !left.Equals(right);
}

public interface IChatScrollEntity : IEntity<ChatKey>
{
    /// <summary>The Unix-millisecond time the row stands for.</summary>
    long Unix();
}

public sealed class ChatScrollMessageEntity : IChatScrollEntity
{
    public const int RangeCube = 0;
    public const int RangePrivate = 1;
    public const int RangeNone = -1;

    private readonly int _range;
    private readonly long _id;
    private readonly bool _sending;
    private bool _isExpand;
    private readonly ChatKey _key;
    private readonly UUIDV4 _uuid;
    private readonly string _name;
    private readonly int _type;
    private readonly string _message;
    private readonly long _createdAt;
    private readonly long _updatedAt;
    private readonly UUIDV7 _messageId;

    /// <summary>The local row of a message whose sending failed, kept under the room it was sent to.</summary>
    /// <param name="now">The server-corrected current time in Unix milliseconds (<c>DateTimeService.GetUnixTime</c>).</param>
    public ChatScrollMessageEntity(ChatPageTypes page, int index, long roomId, int type, string text, long now)
    {
        _range = page switch
        {
            ChatPageTypes.CubeChat => RangeCube,
            ChatPageTypes.PrivateChat => RangePrivate,
            _ => RangeNone,
        };
        _id = roomId;
        _sending = true;
        _key = new ChatKey(index);
        _type = type;
        _message = text;
        _name = "";
        _createdAt = now;
    }

    public ChatScrollMessageEntity(int index, CubeChatMessageEntity message)
        : this(RangeCube, index, message)
    {
    }

    public ChatScrollMessageEntity(int index, FriendChatMessageEntity message)
        : this(RangePrivate, index, message)
    {
    }

    private ChatScrollMessageEntity(int range, int index, ChatMessageEntityBase message)
    {
        _range = range;
        _key = new ChatKey(index);
        _uuid = message.Uuid;
        _name = message.Name;
        _type = message.Type;
        _message = message.Message;
        _createdAt = message.CreatedAt;
        _updatedAt = message.UpdatedAt;
        _messageId = message.Id;
    }

    /// <summary>0 cube chat, 1 private chat, -1 neither.</summary>
    public int Range => _range;

    /// <summary>For an unsent local row the room it was sent to; 0 for rows made from messages.</summary>
    public long Id => _id;
    public bool Sending => _sending;
    public bool IsExpand { get => _isExpand; set => _isExpand = value; }
    public ChatKey Key => _key;
    public UUIDV4 Uuid => _uuid;
    public string Name => _name;
    public int Type => _type;
    public string Message => _message;
    public long CreatedAt => _createdAt;
    public long UpdatedAt => _updatedAt;

    /// <summary>The id of the message the row shows; empty for an unsent local row.</summary>
    public UUIDV7 MessageId => _messageId;

    public ChatKey GetPrimaryKey() => _key;
    public long Unix() => _createdAt;
}

public sealed class ChatScrollSeparatorEntity : IChatScrollEntity
{
    public enum States
    {
        Date = 0,
        SendFailed = 1,
    }

    private readonly ChatKey _key;
    private readonly long _unix;
    private readonly States _state;

    /// <summary>A date line before the message it was made from.</summary>
    public ChatScrollSeparatorEntity(int index, IChatScrollSeparatorEntitySource source)
    {
        _key = new ChatKey(index);
        _unix = source.CreatedAt;
        _state = States.Date;
    }

    /// <summary>A marker under a message that could not be sent, stamped with the corrected current time.</summary>
    /// <param name="now">The server-corrected current time in Unix milliseconds (<c>DateTimeService.GetUnixTime</c>).</param>
    public ChatScrollSeparatorEntity(int index, long now)
    {
        _key = new ChatKey(index);
        _unix = now;
        _state = States.SendFailed;
    }

    public ChatKey Key => _key;
    public States State => _state;

    public ChatKey GetPrimaryKey() => _key;
    public long Unix() => _unix;
}
