using Veluna.Domain.Data.Entity;
using Veluna.Presentation.Screen.Cube.Chat.Component;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>The conversation of the cube chat and of a private chat, newest message at the bottom.</summary>
public sealed class ChatScroll : BaseVerticalScroll<ChatKey, IChatScrollEntity>
{
    private object? _itemTemplate;

    /// <summary>The row template the list clones into its pool.</summary>
    public object? ItemTemplate { get => _itemTemplate; set => _itemTemplate = value; }

    /// <summary>A resent private message has gone out: the friend id and the message as the server stored it.</summary>
    public event Action<long, FriendChatMessageEntity>? PrivateMessageSent;

    internal void OnPrivateMessageSent(long friendId, FriendChatMessageEntity message) => PrivateMessageSent?.Invoke(friendId, message);

    /// <summary>The chat slice the list shows.</summary>
    public EntitySlice<ChatKey, IChatScrollEntity>? Source => ItemSource;

    public override void Initialize(float height)
    {
        Template = _itemTemplate;
        base.Initialize(height);
        if (ManagedItems is not { } items) return;
        foreach (var row in items.AsSpanNoManaged())
        {
            if (row is ChatScrollItem item) item.SetScroll(this);
        }
    }
}
