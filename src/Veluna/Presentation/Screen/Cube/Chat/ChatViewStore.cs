using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Logic;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Cube.Chat.Component;

namespace Veluna.Presentation.Screen.Cube.Chat;

/// <summary>
/// The chat screen's state: the page shown, the room it shows, the input text, whether a send runs, and the rows of
/// its three lists. The cube chat and the private chat share one chat list; it remembers which room its rows are of.
/// </summary>
public sealed class ChatViewStore : BaseViewStore<CubeScreen, ChatView, ChatViewStore>, IChatListRows
{
    public const string CubeChatPageId = "Cube/Chat/CubeChat";
    public const string ContactPageId = "Cube/Chat/Contact";
    public const string FriendRequestPageId = "Cube/Chat/FriendRequest";
    public const string PrivateChatPageId = "Cube/Chat/PrivateChat";

    private ChatPageTypes _page = ChatPageTypes.None;
    private long _currentId;
    private string? _inputFieldText;
    private bool _sending;
    private readonly EntitySlice<ChatKey, IChatScrollEntity> _cubeChatSource;
    private readonly EntitySlice<long, FriendEntity> _contactSource;
    private readonly EntitySlice<long, FriendRequestEntity> _friendRequestSource;
    private ChatPageTypes _rowsPage = ChatPageTypes.None;
    private long _rowsId;
    private readonly HashSet<UUIDV7> _shownMessages = [];

    public ChatViewStore()
    {
        _cubeChatSource = new EntitySlice<ChatKey, IChatScrollEntity>();
        _contactSource = new EntitySlice<long, FriendEntity>();
        _friendRequestSource = new EntitySlice<long, FriendRequestEntity>();
    }

    public ChatPageTypes Page { get => _page; set => _page = value; }

    public long CurrentId { get => _currentId; set => _currentId = value; }

    public string? InputFieldText { get => _inputFieldText; set => _inputFieldText = value; }

    public bool Sending { get => _sending; set => _sending = value; }

    public EntitySlice<ChatKey, IChatScrollEntity> ChatSource => _cubeChatSource;

    public EntitySlice<long, FriendEntity> ContactSource => _contactSource;

    public EntitySlice<long, FriendRequestEntity> FriendRequestSource => _friendRequestSource;

    /// <summary>The page kind (cube chat or private chat) of the room the chat list's rows come from; None while empty.</summary>
    public ChatPageTypes RowsPage => _rowsPage;

    /// <summary>The cube id or friend id of that room.</summary>
    public long RowsId => _rowsId;

    /// <summary>Whether the chat list holds the rows of this room.</summary>
    public bool ShowsRoom(ChatPageTypes page, long id) => _rowsPage == page && _rowsId == id;

    public string? GetPageId() => PageIdOf(_page);

    public static string? PageIdOf(ChatPageTypes page) => page switch
    {
        ChatPageTypes.CubeChat => CubeChatPageId,
        ChatPageTypes.Contact => ContactPageId,
        ChatPageTypes.FriendRequest => FriendRequestPageId,
        ChatPageTypes.PrivateChat => PrivateChatPageId,
        _ => null,
    };

    int IChatListRows.RowCapacity => EntitySlice<ChatKey, IChatScrollEntity>.DefaultCapacity;

    int IChatListRows.RowCount => _cubeChatSource.Count;

    IChatScrollEntity? IChatListRows.LastRow => _cubeChatSource.Count == 0 ? null : _cubeChatSource[_cubeChatSource.Count - 1];

    IChatScrollEntity? IChatListRows.RowAt(int position) => _cubeChatSource.TryGetByIndex(position, out var row) ? row : null;

    void IChatListRows.ClearRows(ChatPageTypes roomPage, long roomId)
    {
        _cubeChatSource.Clear();
        _shownMessages.Clear();
        _rowsPage = roomPage;
        _rowsId = roomId;
    }

    bool IChatListRows.TryAddRow(IChatScrollEntity row)
    {
        if (!_cubeChatSource.TryAdd(row)) return false;
        if (row is ChatScrollMessageEntity { Sending: false } message) _shownMessages.Add(message.MessageId);
        return true;
    }

    bool IChatListRows.HoldsMessage(UUIDV7 messageId) => _shownMessages.Contains(messageId);

    bool IChatListRows.TryRemoveRow(ChatKey key)
    {
        var at = _cubeChatSource.SearchIndex(key);
        if (at < 0) return false;
        if (_cubeChatSource[at] is ChatScrollMessageEntity { Sending: false } message) _shownMessages.Remove(message.MessageId);
        return _cubeChatSource.TryRemoveKeepingView(key);
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        _cubeChatSource.Dispose();
        _contactSource.Dispose();
        _friendRequestSource.Dispose();
    }
}
