/*
 * Checks how ChatLogic sends messages, fetches histories and turns them into the rows of a cube or
 * private chat page. ChatRig supplies the scripted server answers and the view store; Store points
 * that store at a page and room, and the call under test runs through the rig's services.
 * Assertions then read the rows, the recorded API calls or the tables of the shared
 * DatabaseManager. Server histories are set up newest first, while rows are expected oldest first
 * with a date line before each day. In the row texts an empty string marks a date line.
 */
using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Service.Data;
using Veluna.Tests.Presentation;
using Veluna.Tests.Presentation.Screen.Cube.Chat;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Domain.Logic;

public sealed class ChatLogicTests : IDisposable
{
    private readonly ChatRig _rig = new(open: false);
    private readonly ChatLogic _logic = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Changes and returns the rig's one store instead of making a new one, so a second call also
    /// redirects whoever already holds it.
    /// </summary>
    private ChatViewStore Store(ChatPageTypes page, long id)
    {
        _rig.Store.Page = page;
        _rig.Store.CurrentId = id;
        return _rig.Store;
    }

    /// <summary>
    /// A null method marks a page without a room to send to: the send must return false and make no
    /// chat call at all.
    /// </summary>
    [Theory]
    [InlineData(ChatPageTypes.CubeChat, nameof(IChatApi.PostChatCubeCubeId))]
    [InlineData(ChatPageTypes.PrivateChat, nameof(IChatApi.PostChatFriendFriendId))]
    [InlineData(ChatPageTypes.Contact, null)]
    [InlineData(ChatPageTypes.FriendRequest, null)]
    [InlineData(ChatPageTypes.None, null)]
    public void A_send_posts_to_the_room_of_the_page_and_nowhere_from_the_other_pages(ChatPageTypes page, string? method)
    {
        var sent = _rig.Services.Run(() => _logic.SendMessage(page, 9, ChatLogic.TextMessageType, "やあ", default));

        Assert.Equal(method is not null, sent);
        if (method is null)
        {
            Assert.Empty(_rig.Services.ChatApi.Calls);
            return;
        }
        var call = Assert.Single(_rig.Services.ChatApi.Calls);
        Assert.Equal(method, call.Method);
        // The room id goes out as a long, the text message type as 1, then the text. Later
        // arguments are left unchecked.
        Assert.Equal([9L, 1, "やあ"], call.Args.Take(3));
    }

    /// <summary>
    /// Each case lists its messages oldest first as minute and day offsets, followed by the
    /// expected rows. Messages are lettered by position, so (0, -1), (1, 0) is "a" yesterday and
    /// "b" today, which gives date, a, date, b with keys 0 to 3.
    /// </summary>
    public static TheoryData<string, (int Minutes, int Days)[], string[]> Histories() => new()
    {
        { "one day", [(0, 0), (1, 0), (2, 0)], ["date", "a", "b", "c"] },
        { "two days", [(0, -1), (1, 0)], ["date", "a", "date", "b"] },
        { "three days, two on the last", [(0, -3), (5, -1), (6, -1)], ["date", "a", "date", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_cube_history_becomes_rows_numbered_from_zero_with_a_date_line_before_each_local_day(string why, (int Minutes, int Days)[] times, string[] rows)
    {
        // One letter for each message, so a case can hold at most seven.
        var texts = "abcdefg";
        // The server answers newest first.
        for (var i = times.Length - 1; i >= 0; i--) _rig.CubeHistory.Add(_rig.Message(ChatRig.Bob, "ボブ", texts[i].ToString(), times[i].Minutes, times[i].Days));

        Assert.True(_rig.Services.Run(() => _logic.InstallCubeChatMessages(Store(ChatPageTypes.CubeChat, ChatRig.CubeId), default)));

        Assert.Equal(rows, _rig.Rows().Select(r => r.Kind == "date" ? "date" : r.Text));
        Assert.Equal(Enumerable.Range(0, rows.Length), _rig.Rows().Select(r => r.Key));
        // The first fetch of a room passes null as its third argument; loading an older page
        // passes a message id there.
        Assert.Equal([1L, 30L, null], _rig.Services.ChatApi.Calls.Single().Args.Take(3));
        // The label only tells the cases apart in the test output; the discard counts as a use of
        // the parameter.
        _ = why;
    }

    /// <summary>
    /// A live message that came in before the fetch has to be merged with the history by time, not
    /// put before or after it.
    /// </summary>
    [Fact]
    public void A_message_received_before_the_install_stands_in_its_time_order_and_each_sender_is_looked_up_once()
    {
        var early = _rig.Message(ChatRig.Carol, "キャロル", "early", 1);
        var live = _rig.Message(ChatRig.Bob, "ボブ", "live", 2);
        var late = _rig.Message(ChatRig.Carol, "キャロル", "late", 3);
        // Nothing has been fetched yet, so this message is known only from the live channel and is
        // missing from the history below.
        _logic.ReceiveCubeChatMessage(ChatRig.CubeId, ChatRig.Cube(live));
        _rig.CubeHistory.AddRange([late, early]);

        _rig.Services.Run(() => _logic.InstallCubeChatMessages(Store(ChatPageTypes.CubeChat, ChatRig.CubeId), default));

        Assert.Equal(["", "early", "live", "late"], _rig.Rows().Select(r => r.Text));
        var core = _rig.Services.ProfileApi.Calls.Single(c => c.Method == nameof(IProfileApi.PostProfileLookupCore));
        // Senders are asked for in the order they first appear by time: Carol with "early", then
        // Bob with "live". Carol's second message adds no second id.
        Assert.Equal([ChatRig.Carol.ToString(), ChatRig.Bob.ToString()], (string[])core.Args[0]!);
        Assert.Equal(1, _rig.Services.ProfileApi.Count(nameof(IProfileApi.PostProfileLookupStatus)));
    }

    [Fact]
    public void Off_the_cube_page_nothing_is_asked_a_failed_fetch_and_an_empty_cube_keep_the_rows()
    {
        // The room id is valid here, so it is the page alone that stops the fetch.
        var store = Store(ChatPageTypes.Contact, ChatRig.CubeId);
        Assert.False(_rig.Services.Run(() => _logic.InstallCubeChatMessages(store, default)));
        Assert.Empty(_rig.Services.ChatApi.Calls);

        store.Page = ChatPageTypes.CubeChat;
        // The row is put straight into the view, not into the history, so the server still answers
        // with an empty cube.
        ChatRows.AppendMessage(store, ChatRig.Cube(_rig.Message(ChatRig.Bob, "ボブ", "kept")), ChatLogic.CubeRow);
        // An empty cube counts as a successful install, unlike an empty private chat, which gives
        // false.
        Assert.True(_rig.Services.Run(() => _logic.InstallCubeChatMessages(store, default)));
        Assert.Equal(["", "kept"], _rig.Rows().Select(r => r.Text));

        // Replaces the scripted answer with a status that carries no usable history, so the same
        // call now has to report failure.
        _rig.Services.ChatApi.On(nameof(IChatApi.GetChatCubeCubeId), _ => Reply.Status<GetChatCubeCubeId200Response>(302));
        Assert.False(_rig.Services.Run(() => _logic.InstallCubeChatMessages(store, default)));
        Assert.Equal(["", "kept"], _rig.Rows().Select(r => r.Text));
    }

    [Fact]
    public void A_private_history_looks_up_the_friend_and_every_sender_even_when_the_oldest_message_is_the_user_s_own()
    {
        // Newest first as the server sends it, which makes the user's own "first" the oldest
        // message.
        _rig.FriendHistory[ChatRig.CarolId] =
        [
            _rig.Message(ChatRig.Carol, "キャロル", "reply", 2),
            _rig.Message(ChatRig.Own, "アリス", "first", 1),
        ];

        Assert.True(_rig.Services.Run(() => _logic.InstallPlayerChatMessages(Store(ChatPageTypes.PrivateChat, ChatRig.CarolId), default)));

        Assert.Equal(["", "first", "reply"], _rig.Rows().Select(r => r.Text));
        // Assert.All would also pass on an empty list; the row check above guarantees that two
        // messages are there.
        Assert.All(_rig.Store.ChatSource.OfType<ChatScrollMessageEntity>(), m => Assert.Equal(ChatScrollMessageEntity.RangePrivate, m.Range));
        var core = _rig.Services.ProfileApi.Calls.Single(c => c.Method == nameof(IProfileApi.PostProfileLookupCore));
        // The friend leads the lookup even though the oldest message is the user's own. Plain
        // message order would put Own first.
        Assert.Equal([ChatRig.Carol.ToString(), ChatRig.Own.ToString()], (string[])core.Args[0]!);
    }

    [Fact]
    public void A_private_chat_without_messages_is_false_and_keeps_the_rows()
    {
        var store = Store(ChatPageTypes.PrivateChat, ChatRig.CarolId);
        // A row the list shows already (a message posted a moment ago) must not be wiped by an empty answer.
        ChatRows.AppendMessage(store, ChatRig.Friend(_rig.Message(ChatRig.Own, "アリス", "kept")), ChatLogic.FriendRow);
        Assert.Equal(["", "kept"], _rig.Rows().Select(r => r.Text));

        // False tells the caller that there was no history to show, although the request itself
        // was answered.
        Assert.False(_rig.Services.Run(() => _logic.InstallPlayerChatMessages(store, default)));

        Assert.Equal(["", "kept"], _rig.Rows().Select(r => r.Text));
        Assert.Equal([ChatRig.CarolId, 30L, null], _rig.Services.ChatApi.Calls.Single().Args.Take(3));
    }

    /// <summary>
    /// Installing numbers the rows after the cut, so the keys run from 0 to 999 and not from the
    /// position in the full history.
    /// </summary>
    [Fact]
    public void A_room_longer_than_the_list_shows_its_newest_rows_starting_with_a_date_line()
    {
        // 1,200 messages of one day: the list holds a date line and the newest 999.
        for (var i = 0; i < 1200; i++) _rig.CubeHistory.Add(_rig.Message(ChatRig.Bob, "ボブ", "m" + i, i / 10 - 150));
        // The loop adds the oldest first; the server order is newest first.
        _rig.CubeHistory.Reverse();

        _rig.Services.Run(() => _logic.InstallCubeChatMessages(Store(ChatPageTypes.CubeChat, ChatRig.CubeId), default));

        var rows = _rig.Rows();
        Assert.Equal(1000, rows.Length);
        Assert.Equal("date", rows[0].Kind);
        // Of 1,200 messages the newest 999 stay, so m0 to m200 are dropped and m201 stands under
        // the date line.
        Assert.Equal("m201", rows[1].Text);
        Assert.Equal("m1199", rows[^1].Text);
        Assert.Equal(Enumerable.Range(0, 1000), rows.Select(r => r.Key));
    }

    /// <summary>
    /// The install is held at the server answer while the user moves to another room. The late
    /// answer must reach the database but not the rows of the page now open.
    /// </summary>
    [Fact]
    public void A_history_that_arrives_after_the_user_left_its_page_is_stored_but_not_shown()
    {
        _rig.FriendHistory[ChatRig.CarolId] = [_rig.Message(ChatRig.Carol, "キャロル", "late")];
        // Holds the reply back until the test releases it, so the page change is certain to fall
        // between request and answer.
        var answer = new TaskCompletionSource();
        _rig.Services.ChatApi.On(nameof(IChatApi.GetChatFriendFriendId), async _ =>
        {
            await answer.Task;
            return Reply.Ok(new GetChatFriendFriendId200Response { messages = _rig.FriendHistory[ChatRig.CarolId].ToArray() });
        });
        var store = Store(ChatPageTypes.PrivateChat, ChatRig.CarolId);
        var install = _rig.Services.Start(() => _logic.InstallPlayerChatMessages(store, default));
        // Lets the install get as far as the pending answer while the private page is still
        // current; only then is the page switched.
        _rig.Step(2);
        store.Page = ChatPageTypes.CubeChat;
        store.CurrentId = ChatRig.CubeId;
        ChatRows.AppendMessage(store, ChatRig.Cube(_rig.Message(ChatRig.Bob, "ボブ", "cube")), ChatLogic.CubeRow);
        answer.SetResult();

        // The fetch itself succeeded, so false here means that its result was not shown.
        Assert.False(_rig.Services.Host.RunUntil(install));
        Assert.Equal(["", "cube"], _rig.Rows().Select(r => r.Text));
        Assert.True(DatabaseManager.Instance.ChatDatabase.FriendTable.TryGetByPrimaryKey(ChatRig.CarolId, out var room));
        Assert.Single(room.Table);
    }

    /// <summary>
    /// Two rigs share one data folder to stand for two runs of the client. What the second run
    /// shows beyond the server's single message can come only from the log written by the first.
    /// </summary>
    [Fact]
    public void A_private_history_is_kept_on_the_device_and_comes_back_after_a_restart_beyond_the_server_s_page()
    {
        var store = Store(ChatPageTypes.PrivateChat, ChatRig.CarolId);
        _rig.FriendHistory[ChatRig.CarolId] = [_rig.Message(ChatRig.Carol, "キャロル", "b", 2), _rig.Message(ChatRig.Own, "アリス", "a", 1)];
        _rig.Services.Run(() => _logic.InstallPlayerChatMessages(store, default));
        var live = _rig.Message(ChatRig.Carol, "キャロル", "c", 3);
        _logic.ReceiveFriendChatMessage(ChatRig.CarolId, ChatRig.Friend(live));
        // The log has to be on disk before the second rig reads the same folder.
        _rig.Services.Run(() => ChatLogFileService<FriendChatMessageEntity>.Flush());

        // A new process on the same device: nothing in memory, and the server now answers with its newest message only.
        using var restarted = new ChatRig(open: false, dataFolder: _rig.DataFolder);
        var logic = new ChatLogic();
        var again = restarted.Store;
        again.Page = ChatPageTypes.PrivateChat;
        again.CurrentId = ChatRig.CarolId;
        restarted.FriendHistory[ChatRig.CarolId] = [live];

        // Showing comes before any fetch, so all three messages are read from the device.
        Assert.True(restarted.Services.Run(() => logic.ShowPlayerChatMessages(again, ChatRig.CarolId)));
        Assert.Equal(["", "a", "b", "c"], restarted.Rows().Select(r => r.Text));
        // The server returns only "c". The install must merge it into the stored room and not
        // replace the room with that one message.
        Assert.True(restarted.Services.Run(() => logic.InstallPlayerChatMessages(again, default)));
        Assert.Equal(["", "a", "b", "c"], restarted.Rows().Select(r => r.Text));
        // Seen before, the server's message was not written a second time.
        var (_, logged) = restarted.Services.Run(() => ChatLogFileService<FriendChatMessageEntity>.GetChatLog(FriendChatLog.KeyOf(ChatRig.CarolId)!, 100, 0, default));
        // A second write of "c" would make this four.
        Assert.Equal(3, logged!.Length);
    }

    [Fact]
    public void Refreshing_the_contacts_reloads_the_friend_tables_and_starts_the_friends_lookup()
    {
        // The rig's friend list already holds Carol, so Bob becomes the second friend in the
        // expected ids and in the lookup.
        _rig.Friends.Add(new() { friendship_id = 9, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        Assert.True(_rig.Services.Run(() => _logic.RefreshContact(default)));
        // The refresh starts the profile lookup without waiting for it, so the host has to run on
        // before the call can be found.
        _rig.Step(3);
        Assert.Equal([ChatRig.CarolId, 9L], UserDatabaseIds());
        var core = _rig.Services.ProfileApi.Calls.Single(c => c.Method == nameof(IProfileApi.PostProfileLookupCore));
        Assert.Equal([ChatRig.Carol.ToString(), ChatRig.Bob.ToString()], (string[])core.Args[0]!);

        // A reply that succeeds but leaves its friendship data unset has to count as a failed
        // refresh.
        _rig.Services.UserApi.On(nameof(IUserApi.GetUserFriendship), _ => Reply.Ok(new GetUserFriendship200Response()));
        Assert.False(_rig.Services.Run(() => _logic.RefreshContact(default)));
    }

    /// <summary>
    /// Loading older messages has three outcomes: an empty page means the bottom of the room, a
    /// page with messages is merged, and a refused request is a failure. Bottom and Failed must
    /// stay apart, because only the first says that nothing older exists.
    /// </summary>
    [Fact]
    public void A_further_cube_page_is_failed_bottom_or_shown_in_time_order_with_the_rest_of_the_room()
    {
        var store = Store(ChatPageTypes.CubeChat, ChatRig.CubeId);
        var held = _rig.Message(ChatRig.Bob, "ボブ", "held", 10);
        _rig.CubeHistory.Add(held);
        _rig.Services.Run(() => _logic.InstallCubeChatMessages(store, default));
        // The loader takes the parsed id, while the API call checked below carries the same id as
        // text.
        var heldId = global::Veluna.Domain.Core.UUIDV7.TryParse(held.message_id, out var id) ? id : default;

        _rig.CubeHistory.Clear();
        Assert.Equal(ChatLogic.LoadChatResult.Bottom, _rig.Services.Run(() => _logic.LoadCubeChatMessage(store, heldId, default)));
        _rig.CubeHistory.Add(_rig.Message(ChatRig.Carol, "キャロル", "older", 5, days: -1));
        Assert.Equal(ChatLogic.LoadChatResult.Success, _rig.Services.Run(() => _logic.LoadCubeChatMessage(store, heldId, default)));
        // "older" lies a day back, so it gets a date line of its own above the one for "held".
        Assert.Equal(["", "older", "", "held"], _rig.Rows().Select(r => r.Text));
        // The id of the message already held is sent as the point to page back from.
        Assert.Equal(held.message_id, _rig.Services.ChatApi.Calls.Last(c => c.Method == nameof(IChatApi.GetChatCubeCubeId)).Args[2]);

        _rig.Services.ChatApi.On(nameof(IChatApi.GetChatCubeCubeId), _ => Reply.Status<GetChatCubeCubeId200Response>(302));
        Assert.Equal(ChatLogic.LoadChatResult.Failed, _rig.Services.Run(() => _logic.LoadCubeChatMessage(store, heldId, default)));
    }

    private static long[] UserDatabaseIds() => DatabaseManager.Instance.UserDatabase.FriendTable.Select(f => f.Id).ToArray();
}
