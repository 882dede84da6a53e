using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Runtime;
using Veluna.Service.Api;

namespace Veluna.Domain.Logic;

/// <summary>
/// The chat use cases between the chat screens and the server services: sending on the page the user is on,
/// filling the chat list from a room's history, storing live messages and refreshing the contacts. Failures are
/// values; exceptions of the services (cancellation included) reach the caller. Main thread.
/// </summary>
public sealed class ChatLogic
{
    public enum LoadChatResult
    {
        None = 0,
        Failed = 1,
        Bottom = 2,
        Success = 3,
    }

    /// <summary>Messages asked for per history request.</summary>
    public const int HistoryLimit = 30;

    public const int TextMessageType = 1;
    public const int StampMessageType = 2;

    private static ChatDatabase Chats => DatabaseManager.Instance.ChatDatabase;

    /// <summary>A cube-chat post on the cube-chat page, a friend-chat post on the private page; false without a request elsewhere.</summary>
    public async Task<bool> SendMessage(ChatPageTypes page, long id, int type, string message, CancellationToken cancellationToken) =>
        page switch
        {
            ChatPageTypes.PrivateChat => (await SendPrivateMessage(id, type, message, cancellationToken)).Sent,
            ChatPageTypes.CubeChat => await ChatService.SendCubeChat(id, type, message, cancellationToken),
            _ => false,
        };

    /// <summary>
    /// A friend-chat post whose stored message goes into the friend's room (and log) at once: the server hands it on
    /// to the friend only, so the sender's own copy is the answer's. The message is null when the answer's does not parse.
    /// </summary>
    public async Task<(bool Sent, FriendChatMessageEntity? Message)> SendPrivateMessage(long friendId, int type, string message,
        CancellationToken cancellationToken)
    {
        var (sent, stored) = await ChatService.PostFriendChat(friendId, type, message, cancellationToken);
        if (stored is not null) ReceiveFriendChatMessage(friendId, stored);
        return (sent, stored);
    }

    /// <summary>
    /// Fetches the cube's latest messages into its room and rebuilds the list from the whole room; false off the
    /// cube-chat page or when the fetch fails, true with the list unchanged when the server holds nothing.
    /// </summary>
    public async Task<bool> InstallCubeChatMessages(IChatListRows store, CancellationToken cancellationToken)
    {
        if (store.Page != ChatPageTypes.CubeChat) return false;
        var cubeId = store.CurrentId;
        var (failed, messages) = await ChatService.GetCubeChat(cubeId, HistoryLimit, null, cancellationToken);
        if (failed) return false;
        if (messages is not { Length: > 0 }) return true;
        Chats.CubeTable.Apply(cubeId, messages);
        if (!Chats.CubeTable.TryGetByPrimaryKey(cubeId, out var room)) return false;
        if (room.Table.Count == 0) return true;
        // The user may have left the cube chat while the history came: it is kept, and the other room's rows stay.
        if (store.Page != ChatPageTypes.CubeChat || store.CurrentId != cubeId) return false;
        ChatRows.Rebuild(store, ChatPageTypes.CubeChat, cubeId, room.Table, CubeRow);
        await LookUpProfiles(Senders(room.Table, null), cancellationToken);
        return true;
    }

    /// <summary>
    /// The same for the friend whose id is the store's current id: the logged history first, then the server's
    /// latest page; false when the fetch fails or brings nothing (the list then shows what the device holds).
    /// Profiles are looked up for the friend and for every sender of the room.
    /// </summary>
    public async Task<bool> InstallPlayerChatMessages(IChatListRows store, CancellationToken cancellationToken)
    {
        var friendId = store.CurrentId;
        await FriendChatLog.LoadOnce(friendId);
        var (failed, messages) = await ChatService.GetFriendChat(friendId, HistoryLimit, null, cancellationToken);
        if (failed || messages is not { Length: > 0 }) return false;
        FriendChatLog.KeepNew(friendId, messages);
        Chats.FriendTable.Apply(friendId, messages);
        if (!Chats.FriendTable.TryGetByPrimaryKey(friendId, out var room)) return false;
        if (room.Table.Count == 0) return true;
        if (store.CurrentId != friendId || store.Page is not (ChatPageTypes.PrivateChat or ChatPageTypes.None)) return false;
        ChatRows.Rebuild(store, ChatPageTypes.PrivateChat, friendId, room.Table, FriendRow);
        await LookUpProfiles(Senders(room.Table, FriendUuid(friendId)), cancellationToken);
        return true;
    }

    /// <summary>Rebuilds the list from what the device holds of the cube's room, without a request; false when it holds nothing.</summary>
    public bool ShowCubeChatMessages(IChatListRows store, long cubeId)
    {
        if (!Chats.CubeTable.TryGetByPrimaryKey(cubeId, out var room) || room.Table.Count == 0)
        {
            store.ClearRows(ChatPageTypes.CubeChat, cubeId);
            return false;
        }
        ChatRows.Rebuild(store, ChatPageTypes.CubeChat, cubeId, room.Table, CubeRow);
        return true;
    }

    /// <summary>The same for a friend's room, with its log read first; false when nothing is held.</summary>
    public async Task<bool> ShowPlayerChatMessages(IChatListRows store, long friendId)
    {
        store.ClearRows(ChatPageTypes.PrivateChat, friendId);
        await FriendChatLog.LoadOnce(friendId);
        if (!Chats.FriendTable.TryGetByPrimaryKey(friendId, out var room) || room.Table.Count == 0) return false;
        ChatRows.Rebuild(store, ChatPageTypes.PrivateChat, friendId, room.Table, FriendRow);
        return true;
    }

    /// <summary>Stores a live cube message in its room whatever the screen shows; the chat screen adds the row itself.</summary>
    public void ReceiveCubeChatMessage(long cubeId, CubeChatMessageEntity entity) => Chats.CubeTable.Apply(cubeId, entity);

    /// <summary>Stores a live friend message in its room and, when it is new, in the friend's log.</summary>
    public void ReceiveFriendChatMessage(long friendId, FriendChatMessageEntity entity)
    {
        FriendChatLog.KeepNew(friendId, [entity]);
        Chats.FriendTable.Apply(friendId, entity);
    }

    /// <summary>Reloads the friend and friend-request tables, then starts the friends' profile lookup without waiting.</summary>
    public async Task<bool> RefreshContact(CancellationToken cancellationToken)
    {
        if (!await UserService.GetFriends(cancellationToken)) return false;
        var friends = UserService.GetUserDatabase().FriendTable;
        if (friends.Count > 0)
        {
            var uuids = new UUIDV4[friends.Count];
            for (var i = 0; i < uuids.Length; i++) uuids[i] = friends[i].Uuid;
            ProfileService.GetProfilesCore(uuids, cancellationToken).Forget();
        }
        return true;
    }

    /// <summary>
    /// A further page of the cube chat next to a held message: stored in the room, after which the list is rebuilt
    /// from the whole room so every row stands in time order. Nothing calls it yet.
    /// </summary>
    public async Task<LoadChatResult> LoadCubeChatMessage(IChatListRows store, UUIDV7 messageId, CancellationToken cancellationToken)
    {
        var cubeId = store.CurrentId;
        var (failed, messages) = await ChatService.GetCubeChat(cubeId, HistoryLimit, messageId.ToString(), cancellationToken);
        if (failed) return LoadChatResult.Failed;
        if (messages is not { Length: > 0 }) return LoadChatResult.Bottom;
        Chats.CubeTable.Apply(cubeId, messages);
        if (!Chats.CubeTable.TryGetByPrimaryKey(cubeId, out var room) || room.Table.Count == 0) return LoadChatResult.Bottom;
        ChatRows.Rebuild(store, ChatPageTypes.CubeChat, cubeId, room.Table, CubeRow);
        await LookUpProfiles(Senders(room.Table, null), cancellationToken);
        return LoadChatResult.Success;
    }

    public static ChatScrollMessageEntity CubeRow(int key, CubeChatMessageEntity message) => new(key, message);

    public static ChatScrollMessageEntity FriendRow(int key, FriendChatMessageEntity message) => new(key, message);

    // The profiles' answers only fill the profile table; a failed lookup changes nothing here.
    private static async Task LookUpProfiles(UUIDV4[] uuids, CancellationToken cancellationToken)
    {
        if (uuids.Length == 0) return;
        await ProfileService.GetProfilesCore(uuids, cancellationToken);
        await ProfileService.GetProfilesStatus(uuids, cancellationToken);
    }

    /// <summary>Each sender once, in order of first appearance, after <paramref name="first"/> when given.</summary>
    public static UUIDV4[] Senders<T>(EntityTable<UUIDV7, T> room, UUIDV4? first)
        where T : ChatMessageEntityBase
    {
        var seen = new List<UUIDV4>();
        if (first is { } f) seen.Add(f);
        foreach (var message in room)
        {
            if (!seen.Contains(message.Uuid)) seen.Add(message.Uuid);
        }
        return seen.ToArray();
    }

    private static UUIDV4? FriendUuid(long friendId) =>
        UserService.GetUserDatabase().FriendTable.TryGetByPrimaryKey(friendId, out var friend) ? friend.Uuid : null;
}
