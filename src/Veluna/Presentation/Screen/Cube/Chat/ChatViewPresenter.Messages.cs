using R3;
using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Logic;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Realtime;

namespace Veluna.Presentation.Screen.Cube.Chat;

// Messages into and out of the chat list: histories, live messages, sending and the senders' online states.
public sealed partial class ChatViewPresenter
{
    public const double StatusRefreshSeconds = 10;
    public const float SendVolume = 0.8f;

    private bool _keepsDrafts;

    protected override async Task OnViewDidInitialized(CancellationToken cancellationToken)
    {
        if (Store is not { } store || View is not { } view) return;
        await _logic.InstallCubeChatMessages(store, cancellationToken);
        Restore(store, view);
        SubscribeChatEvent(store, view);
        SubscribeStreamAsync(view.DestroyCancellationToken);
        _updateDispose ??= StartStatusTimer(view.DestroyCancellationToken);
        view.Chat.Scroll?.Rebuild();
    }

    /// <summary>The room's place among the kept drafts, or null for a page that is no room.</summary>
    public static ChatDraftPlace? DraftPlace(ChatPageTypes page) => page switch
    {
        ChatPageTypes.CubeChat => ChatDraftPlace.CubeChat,
        ChatPageTypes.PrivateChat => ChatDraftPlace.PrivateChat,
        _ => null,
    };

    // What the user wrote here before and did not get out (a send that failed, a text left in the input when the
    // screen went) comes back: the failed ones as unsent rows at the list's end, the rest into an empty input.
    private void Restore(ChatViewStore store, ChatView view)
    {
        if (DraftPlace(store.Page) is not { } place)
        {
            _keepsDrafts = true;
            return;
        }
        var room = store.CurrentId;
        foreach (var text in ChatDrafts.Unsent(place, room))
        {
            if (HasUnsentRow(store, room, text)) continue;
            ChatRows.AppendUnsent(store, store.Page, room, ChatLogic.TextMessageType, text);
        }
        var draft = ChatDrafts.Input(place, room);
        if (draft.Length > 0 && string.IsNullOrWhiteSpace(store.InputFieldText))
        {
            store.InputFieldText = draft;
            view.Footer.ChatInputField?.SetText(draft);
        }
        _keepsDrafts = true;
    }

    private static bool HasUnsentRow(ChatViewStore store, long room, string text)
    {
        foreach (var row in store.ChatSource)
        {
            if (row is ChatScrollMessageEntity { Sending: true } unsent && unsent.Id == room && unsent.Message == text) return true;
        }
        return false;
    }

    private void SubscribeChatEvent(ChatViewStore store, ChatView view)
    {
        view.Chat.Scroll?.SetItemSource(store.ChatSource);
        if (view.Chat.Scroll is { } chat) chat.PrivateMessageSent += OnPrivateMessageSent;
        view.Contact.Scroll?.SetItemSource(store.ContactSource);
        view.FriendRequest.Scroll?.SetItemSource(store.FriendRequestSource);
        if (ISceneRunner.Current?.Subjects?.Realtime is not { } realtime) return;
        _cubeChatDispose = realtime.CubeChat.Subscribe(OnReceiveCubeChat);
        _friendChatDispose = realtime.FriendChat.Subscribe(OnReceiveFriendChat);
    }

    // Streams already open, as the world opens them on entering the cube, stay as they are.
    private static void SubscribeStreamAsync(CancellationToken cancellationToken)
    {
        MessageHubService.BeginSubscribeMessageStream(UserService.GetUUIDString() ?? "", cancellationToken);
        MessageHubService.BeginCubeChatStream(DatabaseManager.Instance.AppDatabase.CubeId, cancellationToken);
    }

    public void OnReceiveCubeChat(CubeChatEntityWrapper wrapper)
    {
        _logic.ReceiveCubeChatMessage(wrapper.CubeId, wrapper.ChatMessage);
        LookUpNewSender(wrapper.ChatMessage.Uuid);
        if (Store is not { } store || store.Page != ChatPageTypes.CubeChat || store.CurrentId != wrapper.CubeId) return;
        if (!store.ShowsRoom(ChatPageTypes.CubeChat, wrapper.CubeId)) return;
        Append(ChatRows.AppendMessage(store, wrapper.ChatMessage, ChatLogic.CubeRow));
    }

    public void OnReceiveFriendChat(FriendChatEntityWrapper wrapper)
    {
        _logic.ReceiveFriendChatMessage(wrapper.FriendId, wrapper.ChatMessage);
        LookUpNewSender(wrapper.ChatMessage.Uuid);
        if (Store is not { } store || store.Page != ChatPageTypes.PrivateChat || store.CurrentId != wrapper.FriendId) return;
        if (!store.ShowsRoom(ChatPageTypes.PrivateChat, wrapper.FriendId)) return;
        Append(ChatRows.AppendMessage(store, wrapper.ChatMessage, ChatLogic.FriendRow));
    }

    /// <summary>
    /// A private message the user sent, as the server stored it: shown in the friend's chat at once, since the
    /// server does not hand it back; one that comes back all the same keeps its one row.
    /// </summary>
    public void OnPrivateMessageSent(long friendId, FriendChatMessageEntity message)
    {
        if (Store is not { } store || store.Page != ChatPageTypes.PrivateChat || !store.ShowsRoom(ChatPageTypes.PrivateChat, friendId)) return;
        Append(ChatRows.AppendMessage(store, message, ChatLogic.FriendRow));
    }

    // Rows put at the end come in at the bottom; when the full list dropped old rows, the rows in view are laid again
    // first. The first rows of an empty list are laid out from scratch, so they stand inside the list's padding.
    private void Append(ChatRowsChange change)
    {
        if (View?.Chat.Scroll is not { } scroll || change.Added == 0) return;
        if (scroll.ManagedItems is not { Count: > 0 })
        {
            scroll.Rebuild();
            return;
        }
        if (change.Trimmed) scroll.Refresh();
        scroll.Move(change.Added);
    }

    // Someone who speaks live for the first time gets a profile (name, picture, status) as history senders do; so
    // does one whose profile came only from a core lookup (a name tag's, the contacts'), which knows no status and
    // would show the sender offline until the next refresh.
    private void LookUpNewSender(UUIDV4 sender)
    {
        if (sender.Equals(UserService.GetUUID())) return;
        if (DatabaseManager.Instance.PlayerDatabase.ProfileTable.TryGetByPrimaryKey(sender, out var profile) && profile.HasStatus) return;
        if (!_lookingUp.Add(sender)) return;
        LookUp(sender).Forget();
    }

    private async Task LookUp(UUIDV4 sender)
    {
        try
        {
            UUIDV4[] uuids = [sender];
            var token = View?.DestroyCancellationToken ?? CancellationToken.None;
            await ProfileService.GetProfilesCore(uuids, token);
            await ProfileService.GetProfilesStatus(uuids, token);
        }
        finally
        {
            _lookingUp.Remove(sender);
        }
        RepaintSenders();
    }

    // The rows show what the lookup brought now rather than at their next turn.
    private void RepaintSenders()
    {
        if (View?.Chat.Scroll?.ManagedItems is not { } rows) return;
        foreach (var row in rows)
        {
            if (row is Component.Scroll.ChatScrollItem { Message: { IsDestroyed: false } message }) message.RepaintStatus();
        }
    }

    /// <summary>Sends the input's text on the page shown; a failed send leaves an unsent row to send again.</summary>
    public async Task SendMessage()
    {
        if (Store is not { } store) return;
        var text = store.InputFieldText;
        if (string.IsNullOrWhiteSpace(text) || store.Sending) return;
        store.Sending = true;
        var page = store.Page;
        var roomId = store.CurrentId;
        bool sent;
        FriendChatMessageEntity? own = null;
        try
        {
            if (page == ChatPageTypes.PrivateChat)
                (sent, own) = await _logic.SendPrivateMessage(roomId, ChatLogic.TextMessageType, text, CancellationToken.None).WrapLoading();
            else
                sent = await _logic.SendMessage(page, roomId, ChatLogic.TextMessageType, text, CancellationToken.None).WrapLoading();
        }
        catch
        {
            // The text stays for another try, and later sends are not held back by this one.
            store.Sending = false;
            throw;
        }
        if (sent)
        {
            SoundManager.Instance?.SE.Play2D(SoundConstants.FileName.send_message, SendVolume, -1);
            if (own is not null) OnPrivateMessageSent(roomId, own);
        }
        else
        {
            Append(ChatRows.AppendUnsent(store, page, roomId, ChatLogic.TextMessageType, text));
            // The row goes with the screen; the text is kept until it has gone out.
            if (DraftPlace(page) is { } place) ChatDrafts.AddUnsent(place, roomId, text);
        }
        store.InputFieldText = "";
        View?.Footer.ChatInputField?.SetText("");
        store.Sending = false;
    }

    private IDisposable StartStatusTimer(CancellationToken viewLifetime)
    {
        var timer = CancellationTokenSource.CreateLinkedTokenSource(viewLifetime);
        RunStatusTimer(timer.Token).Forget();
        return new TimerHandle(timer);
    }

    private async Task RunStatusTimer(CancellationToken cancellationToken)
    {
        while (true)
        {
            try
            {
                await EngineTask.Delay(StatusRefreshSeconds, ignoreTimeScale: false, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            OnUpdate(cancellationToken).Forget();
        }
    }

    /// <summary>Asks for the online status of every sender in the chat list, once each; the rows repaint from the profile table.</summary>
    public async Task OnUpdate(CancellationToken cancellationToken)
    {
        if (Store is not { } store) return;
        var senders = Senders(store.ChatSource);
        if (senders.Length == 0) return;
        await ProfileService.GetProfilesStatus(senders, cancellationToken);
    }

    /// <summary>The senders of the message rows in list order, each once; unsent rows have none.</summary>
    public static UUIDV4[] Senders(Component.EntitySlice<ChatKey, IChatScrollEntity> rows)
    {
        var seen = new List<UUIDV4>();
        foreach (var row in rows)
        {
            if (row is ChatScrollMessageEntity { Sending: false } message && !seen.Contains(message.Uuid)) seen.Add(message.Uuid);
        }
        return seen.ToArray();
    }

    /// <summary>
    /// Back on the cube chat after a private chat: the cube becomes the current room again and the list shows what
    /// the device holds of it, live messages received meanwhile included.
    /// </summary>
    private void ReturnToCubeRoom(ChatViewStore store, ChatView view)
    {
        var cubeId = DatabaseManager.Instance.AppDatabase.CubeId;
        store.CurrentId = cubeId;
        if (store.ShowsRoom(ChatPageTypes.CubeChat, cubeId)) return;
        _logic.ShowCubeChatMessages(store, cubeId);
        if (view.Chat.Scroll is { } scroll) RebuildList(scroll, store.ChatSource.Count);
    }

    /// <summary>
    /// Entering a private chat: the previous room's rows go at once, the friend's held history shows, then the
    /// server's latest page is fetched and shown.
    /// </summary>
    private async Task InstallPrivateChat()
    {
        if (Store is not { } store || View is not { } view) return;
        var friendId = store.CurrentId;
        await _logic.ShowPlayerChatMessages(store, friendId);
        if (!StillIn(store, friendId)) return;
        if (view.Chat.Scroll is { } scroll) RebuildList(scroll, store.ChatSource.Count);
        await _logic.InstallPlayerChatMessages(store, view.DestroyCancellationToken);
        if (!StillIn(store, friendId)) return;
        Restore(store, view);
        view.Chat.Scroll?.Rebuild();
    }

    private static bool StillIn(ChatViewStore store, long friendId) =>
        store.Page == ChatPageTypes.PrivateChat && store.CurrentId == friendId;

    private sealed class TimerHandle(CancellationTokenSource source) : IDisposable
    {
        public void Dispose()
        {
            source.Cancel();
            source.Dispose();
        }
    }
}
