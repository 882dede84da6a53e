/*
 * Exercises the chat screen's presenter on ChatRig: page history, contacts and friend requests,
 * live messages, sending, status polling and the realtime streams. A test first scripts histories,
 * friends and answers on the rig, then opens the chat and lets it settle. From there it presses
 * buttons or publishes messages, and reads the result from the store, the view and the recorded
 * calls. The store's rows and the scroll's managed items are often checked together, because the
 * list on screen has to follow the store. Page id and chat tables live in the shared
 * DatabaseManager, which the rig sets up for each test.
 */
using System.Runtime.CompilerServices;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;
using Veluna.Service.Api.Mapping;
using Veluna.Tests.Service.Api;
using Xunit.Abstractions;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat;

/// <summary>
/// Xunit runs the tests of one collection one after another. That matters here because they share
/// DatabaseManager.Instance, and the one-megabyte test compares heap sizes, which other tests of
/// the collection would disturb.
/// </summary>
[Collection(ManagedHeapCollection.Name)]
public sealed class ChatViewPresenterTests : IDisposable
{
    /// <summary>
    /// Created closed, so that a test can fill histories, friends and requests before the chat
    /// first asks for them.
    /// </summary>
    private readonly ChatRig _rig = new(open: false);
    private readonly ITestOutputHelper _output;

    public ChatViewPresenterTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _rig.Dispose();

    private string PageId => DatabaseManager.Instance.AppDatabase.PageId;

    /// <summary>
    /// Goes through the rig's Do, which settles after the press, so page changes and ready answers
    /// are through when it returns. An answer a test holds back stays pending, since settling only
    /// counts quiet frames.
    /// </summary>
    private void Press(Veluna.Presentation.Common.UICompnent.CommonButton? button) => _rig.Do(() => button!.Press());

    /// <summary>
    /// Reads the row from the scroll's current items, so the contact page has to be showing; row 0
    /// is the first friend.
    /// </summary>
    private ContactScrollItem ContactRow(int i = 0) => (ContactScrollItem)_rig.View.Contact.Scroll!.ManagedItems![i];

    [Fact]
    public void Opening_shows_the_cube_chat_with_its_history_under_its_page_id()
    {
        // The server lists newest first, minute 2 before minute 1, but the rows read oldest first.
        // The leading empty text is the date line, which makes three rows from two messages.
        _rig.CubeHistory.AddRange([_rig.Message(ChatRig.Bob, "ボブ", "b", 2), _rig.Message(ChatRig.Carol, "キャロル", "a", 1)]);
        Assert.Equal(AppDatabase.EmptyPageId, PageId);

        _rig.Open();
        _rig.Settle();

        Assert.Equal((ChatPageTypes.CubeChat, ChatRig.CubeId), (_rig.Store.Page, _rig.Store.CurrentId));
        Assert.Equal(["", "a", "b"], _rig.Rows().Select(r => r.Text));
        Assert.Equal(ChatViewStore.CubeChatPageId, PageId);
        Assert.Equal("キューブチャット", _rig.View.Header.TitleText!.Text);
        Assert.True(_rig.View.Chat.Root!.ActiveSelf);
        Assert.True(_rig.View.Footer.Root!.ActiveSelf);
        Assert.False(_rig.View.Contact.Root!.ActiveSelf);
        Assert.False(_rig.View.Header.PrivateRoot!.ActiveSelf);
        Assert.Equal(3, _rig.View.Chat.Scroll!.ManagedItems!.Count);
    }

    [Fact]
    public void Back_forward_and_close_walk_the_page_history_and_closing_leaves_one_entry_to_the_cube_chat()
    {
        _rig.Open();
        _rig.Settle();
        var view = _rig.View;
        var history = _rig.Presenter.Command;
        // The pair is the number of history entries and the position in them. The cube chat alone
        // gives (1, 0), and each step below is followed by the position it must lead to.
        Assert.Equal((1, 0), (history.Count, history.CurrentIndex));

        Press(view.Footer.ForwardButton);
        Assert.Equal((ChatPageTypes.Contact, ChatViewStore.ContactPageId, 1), (_rig.Store.Page, PageId, history.CurrentIndex));
        Assert.True(view.Contact.Root!.ActiveSelf);
        Assert.False(view.Footer.Root!.ActiveSelf);

        _rig.Requests.Add(new() { friend_request_id = 40, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        // Opening the requests from the contact list changes the page but not the position, so
        // closing them leads straight back to the cube chat at 0.
        _rig.Do(_rig.Presenter.SetFriendRequest);
        Assert.Equal((ChatPageTypes.FriendRequest, ChatViewStore.FriendRequestPageId, 1), (_rig.Store.Page, PageId, history.CurrentIndex));

        Press(view.FriendRequest.CloseButton);
        Assert.Equal((ChatPageTypes.CubeChat, 0), (_rig.Store.Page, history.CurrentIndex));

        Press(view.Footer.ForwardButton);
        _rig.Do(() => _rig.Presenter.OnClickContactItem(ContactRow()));
        Assert.Equal((ChatPageTypes.PrivateChat, ChatRig.CarolId, ChatViewStore.PrivateChatPageId), (_rig.Store.Page, _rig.Store.CurrentId, PageId));
        Assert.Equal("キャロル", view.Header.TitleText!.Text);
        Assert.True(view.Header.PrivateRoot!.ActiveSelf);
        // Contact list and private chat share one entry: three pages were seen, yet the count is 2
        // and a single back reaches the cube chat.
        Assert.Equal((2, 1), (history.Count, history.CurrentIndex));

        Press(view.Footer.BackButton);
        Assert.Equal((ChatPageTypes.CubeChat, ChatRig.CubeId, 0), (_rig.Store.Page, _rig.Store.CurrentId, history.CurrentIndex));

        // At position 0 there is nothing left to undo, so back leaves the chat: the page becomes
        // None and the top layout callback, counted by the rig, runs once.
        Press(view.Footer.BackButton);
        Assert.Equal((ChatPageTypes.None, 1), (_rig.Store.Page, _rig.TopOpened));
        // The cube screen goes back to its world, which hides the chat.
        _rig.Do(_rig.Presenter.Hide);
        // Hiding resets the history to its single cube chat entry, so the next opening does not
        // begin on None or on an old private chat.
        Assert.Equal((ChatPageTypes.CubeChat, 1, 0), (_rig.Store.Page, history.Count, history.CurrentIndex));
        Assert.Equal(ChatViewStore.CubeChatPageId, PageId);
    }

    [Fact]
    public void From_a_private_chat_a_second_contact_and_two_backs_return_to_the_page_before_the_first_contact_list()
    {
        // The second friend has id 9 and takes row 1, after Carol with id 7 in row 0.
        _rig.Friends.Add(new() { friendship_id = 9, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        _rig.Open();
        _rig.Settle();
        var view = _rig.View;
        Press(view.Footer.ForwardButton);
        _rig.Do(() => _rig.Presenter.OnClickContactItem(ContactRow(0)));
        Press(view.Footer.ForwardButton);
        _rig.Do(() => _rig.Presenter.OnClickContactItem(ContactRow(1)));
        Assert.Equal((ChatPageTypes.PrivateChat, 9L), (_rig.Store.Page, _rig.Store.CurrentId));

        // The entry undone remembers the private page, which shows already.
        Press(view.Footer.BackButton);
        Assert.Equal((ChatPageTypes.PrivateChat, 9L, 1), (_rig.Store.Page, _rig.Store.CurrentId, _rig.Presenter.Command.CurrentIndex));
        // Only this second back changes the page; the first one moved the position to 1 while
        // friend 9 stayed on screen.
        Press(view.Footer.BackButton);
        Assert.Equal((ChatPageTypes.CubeChat, 0), (_rig.Store.Page, _rig.Presenter.Command.CurrentIndex));
    }

    [Theory]
    [InlineData(0, 41f, false)]
    [InlineData(2, 241f, true)]
    public void The_contact_list_leaves_room_for_the_friend_request_button_only_when_requests_wait(int requests, float padding, bool button)
    {
        // The requests get the ids 40 and 41. With any waiting, the list's top padding grows from
        // 41 to 241, which is the room for the button.
        for (var i = 0; i < requests; i++) _rig.Requests.Add(new() { friend_request_id = 40 + i, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        _rig.Open();
        _rig.Settle();

        Press(_rig.View.Footer.ForwardButton);

        Assert.Equal(padding, _rig.View.Contact.Scroll!.ClampedPaddingTop);
        Assert.Equal(button, _rig.View.Contact.FriendRequestButton!.SceneObject.ActiveSelf);
        Assert.Equal(["キャロル"], _rig.Store.ContactSource.Select(f => f.Name));
        Assert.Equal(requests, _rig.Store.FriendRequestSource.Count);
    }

    [Fact]
    public void The_contact_lists_follow_the_tables_so_a_removed_friend_and_an_answered_request_disappear()
    {
        _rig.Friends.Add(new() { friendship_id = 9, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        _rig.Requests.Add(new() { friend_request_id = 40, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        _rig.Open();
        _rig.Settle();
        Press(_rig.View.Footer.ForwardButton);
        Assert.Equal(2, _rig.Store.ContactSource.Count);
        // Leaving and entering the contact page again is what makes it read the friends and
        // requests anew; changing the rig's lists alone does nothing to the store.
        Press(_rig.View.Contact.CloseButton);

        _rig.Friends.RemoveAt(1);
        _rig.Requests.Clear();
        Press(_rig.View.Footer.ForwardButton);

        Assert.Equal([ChatRig.CarolId], _rig.Store.ContactSource.Select(f => f.Id));
        Assert.Empty(_rig.Store.FriendRequestSource);
        Assert.Single(_rig.View.Contact.Scroll!.ManagedItems!);
        Assert.False(_rig.View.Contact.FriendRequestButton!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(302, false)]
    public void An_answered_request_leaves_the_list_only_when_the_answer_succeeds(int status, bool removed)
    {
        _rig.Requests.Add(new() { friend_request_id = 40, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        // Status 200 answers with the request's own id, anything else with a bare status. With 302
        // the answer did not succeed, so the request must stay in both the store and the scroll.
        _rig.RequestAnswer = (id, _) => status == 200
            ? Reply.Ok(new PutUserFriendshipResponse200Response { friend_request_id = id })
            : Reply.Status<PutUserFriendshipResponse200Response>(status);
        _rig.Open();
        _rig.Settle();
        Press(_rig.View.Footer.ForwardButton);
        _rig.Do(_rig.Presenter.SetFriendRequest);
        var row = (FriendRequestScrollItem)_rig.View.FriendRequest.Scroll!.ManagedItems![0];

        Press(row.AcceptButton);

        var call = _rig.Services.UserApi.Calls.Single(c => c.Method == nameof(IUserApi.PutUserFriendshipResponse));
        // The first two arguments are the request id and the accept flag; pressing AcceptButton
        // has to pass true.
        Assert.Equal([40L, true], call.Args.Take(2));
        Assert.Equal(removed ? 0 : 1, _rig.Store.FriendRequestSource.Count);
        Assert.Equal(removed ? 0 : 1, _rig.View.FriendRequest.Scroll.ManagedItems!.Count);
    }

    [Fact]
    public void A_request_once_answered_stays_off_the_list_though_the_server_still_lists_it_with_its_answer()
    {
        _rig.Requests.Add(new() { friend_request_id = 40, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        // This one carries a status from the start and is left out at the first reading, so only
        // request 40, which has none set, is listed.
        _rig.Requests.Add(new() { friend_request_id = 41, uuid = ChatRig.Carol.ToString(), name = "キャロル", status = 2 });
        _rig.RequestAnswer = (id, _) => Reply.Ok(new PutUserFriendshipResponse200Response { friend_request_id = id, status = 1 });
        _rig.Open();
        _rig.Settle();
        Press(_rig.View.Footer.ForwardButton);
        Assert.Equal([40L], _rig.Store.FriendRequestSource.Select(r => r.Id));
        _rig.Do(_rig.Presenter.SetFriendRequest);
        Press(((FriendRequestScrollItem)_rig.View.FriendRequest.Scroll!.ManagedItems![0]).AcceptButton);

        // The server keeps the accepted request among the user's, marked accepted; the contacts are read again.
        _rig.Requests[0].status = 1;
        Press(_rig.View.FriendRequest.CloseButton);
        Press(_rig.View.Footer.ForwardButton);

        // The server still returns both requests, each with a status now, so the list is empty and
        // button and padding go back to the state without requests.
        Assert.Empty(_rig.Store.FriendRequestSource);
        Assert.False(_rig.View.Contact.FriendRequestButton!.SceneObject.ActiveSelf);
        Assert.Equal(41f, _rig.View.Contact.Scroll!.ClampedPaddingTop);
    }

    [Fact]
    public void A_request_answer_removes_the_request_it_was_given_even_when_its_row_shows_another_meanwhile()
    {
        _rig.Requests.Add(new() { friend_request_id = 40, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        _rig.Requests.Add(new() { friend_request_id = 41, uuid = ChatRig.Carol.ToString(), name = "キャロル" });
        // Holds the reply back, so that the row can be given another request between the press and
        // the answer.
        var answer = new TaskCompletionSource<Veluna.Infrastructure.Api.ApiResult<PutUserFriendshipResponse200Response>>();
        _rig.Services.UserApi.On(nameof(IUserApi.PutUserFriendshipResponse), _ => answer.Task);
        _rig.Open();
        _rig.Settle();
        Press(_rig.View.Footer.ForwardButton);
        _rig.Do(_rig.Presenter.SetFriendRequest);
        var row = (FriendRequestScrollItem)_rig.View.FriendRequest.Scroll!.ManagedItems![0];

        Press(row.CancelButton);
        // The row now shows request 41 while the answer for 40 is still open. Removing whatever
        // the row shows when the reply arrives would drop 41, so the id has to be taken at the
        // press.
        _rig.Do(() => row.SetItemEntity(_rig.Store.FriendRequestSource[1]));
        answer.SetResult(Reply.Ok(new PutUserFriendshipResponse200Response { friend_request_id = 40 }));
        _rig.Settle();

        Assert.Equal([41L], _rig.Store.FriendRequestSource.Select(r => r.Id));
    }

    [Fact]
    public void Live_messages_come_in_with_the_next_keys_and_a_date_line_only_for_a_new_day()
    {
        _rig.Open();
        _rig.Settle();
        var items = _rig.View.Chat.Scroll!.ManagedItems!;

        // The first message of a day brings two rows, the date line with key 0 and the message
        // with key 1. The next one on the same day adds only its own row with key 2.
        _rig.PublishCube(_rig.Message(ChatRig.Bob, "ボブ", "one"));
        Assert.Equal([(0, "date", ""), (1, "msg", "one")], _rig.Rows());
        Assert.Equal(2, items.Count);

        _rig.PublishCube(_rig.Message(ChatRig.Bob, "ボブ", "two", 1));
        Assert.Equal((2, "msg", "two"), _rig.Rows()[^1]);
        Assert.Equal(3, items.Count);

        // Neither message belongs to the page on show, so the row count stays at 3, but each is
        // stored in its own room and is there when that room is opened.
        _rig.PublishCube(_rig.Message(ChatRig.Bob, "ボブ", "other cube", 2), cubeId: 2);
        _rig.PublishFriend(_rig.Message(ChatRig.Carol, "キャロル", "private", 3));
        Assert.Equal(3, _rig.Rows().Length);
        var chats = DatabaseManager.Instance.ChatDatabase;
        Assert.True(chats.CubeTable.TryGetByPrimaryKey(2, out _));
        Assert.True(chats.FriendTable.TryGetByPrimaryKey(ChatRig.CarolId, out _));
    }

    [Fact]
    public void A_one_megabyte_message_is_kept_whole_but_its_row_takes_no_more_memory_than_a_long_one_after_unfolding()
    {
        _rig.Open();
        _rig.Settle();
        // A short message comes first, so the date line and a first row exist before the baseline
        // is measured and do not count against the large message.
        _rig.PublishCube(_rig.Message(ChatRig.Bob, "ボブ", "やあ"));
        var before = RetainedMemory.Settled();

        var allocated = PublishOneMegabyte();
        var row = _rig.View.Chat.Scroll!.ManagedItems!.AsSpanNoManaged().ToArray().Cast<ChatScrollItem>()
            .Single(r => r.Message!.Entity?.Message.Length == RetainedMemory.Megabyte);
        // Even unfolded, the row shows at most ExpandedTextLength characters and one more, not the
        // whole message. The second press folds it again before memory is measured.
        Press(row.Message!.FoldoutButton);
        Assert.Equal(ChatMessageItem.ExpandedTextLength + 1, row.Message.MessageText!.Text.Length);
        Press(row.Message.FoldoutButton);
        var after = RetainedMemory.Settled();

        // The chat keeps the message itself, whole (two bytes a character); nothing else of it stays.
        Assert.True(DatabaseManager.Instance.ChatDatabase.CubeTable.TryGetByPrimaryKey(ChatRig.CubeId, out _));
        // The growth minus the text itself, two bytes for each of its characters. What remains is
        // what rows and text layout hold on to, and the limits below are multiples of Megabyte to
        // leave room for measuring noise.
        var kept = after - before - 2L * RetainedMemory.Megabyte;
        _output.WriteLine($"receiving and showing the message allocated {allocated:N0} bytes; held before {before:N0}, after {after:N0}, beyond the text {kept:N0}");
        Assert.True(allocated < 4 * RetainedMemory.Megabyte, $"{allocated:N0} bytes allocated for one row");
        Assert.True(kept < 8 * RetainedMemory.Megabyte, $"{kept:N0} bytes held beyond the text");
    }

    /// <summary>
    /// Kept out of line so that the large message is a local of this frame only and cannot be held
    /// alive by the caller when the heap is measured. The text is built before the counter is read,
    /// so only receiving and showing it is counted, and only on the calling thread.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long PublishOneMegabyte()
    {
        var message = _rig.Message(ChatRig.Bob, "ボブ", new string('あ', RetainedMemory.Megabyte), 1);
        var start = GC.GetAllocatedBytesForCurrentThread();
        _rig.PublishCube(message);
        _rig.Step();
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    [Fact]
    public void A_successful_send_posts_the_text_and_clears_the_input_without_adding_a_row()
    {
        _rig.Open();
        _rig.Settle();
        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText("こんにちは"));
        Assert.Equal("こんにちは", _rig.Store.InputFieldText);

        Press(_rig.View.Footer.SendButton);

        var post = _rig.Services.ChatApi.Calls.Single(c => c.Method == nameof(IChatApi.PostChatCubeCubeId));
        // Only the first three arguments are compared: the cube id, the message type 1 and the
        // text.
        Assert.Equal([ChatRig.CubeId, 1, "こんにちは"], post.Args.Take(3));
        // The sender's own cube message gets its row when the realtime stream delivers it. Nothing
        // is published here, so the list stays empty; adding a row on the reply as well would risk
        // showing it twice.
        Assert.Empty(_rig.Rows());
        Assert.Equal("", _rig.Store.InputFieldText);
        Assert.Equal("", _rig.View.Footer.ChatInputField!.GetText());
        Assert.False(_rig.Store.Sending);
        // A send that has ended must leave no input block behind, or the screen would stop
        // reacting.
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void A_failed_send_leaves_the_unsent_row_and_the_failed_line_at_the_end_and_an_empty_input()
    {
        _rig.Open();
        _rig.Settle();
        _rig.PublishCube(_rig.Message(ChatRig.Bob, "ボブ", "before"));
        _rig.SendAnswer = static () => Reply.Status<ChatMessage>(302);
        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText("届かない"));

        Press(_rig.View.Footer.SendButton);

        // The unsent message and the failed line take the next keys, 2 and 3, after the delivered
        // ones, so the failure stands at the end of the list.
        Assert.Equal([(0, "date", ""), (1, "msg", "before"), (2, "unsent", "届かない"), (3, "failed", "")], _rig.Rows());
        var unsent = (ChatScrollMessageEntity)_rig.Store.ChatSource[2];
        // The unsent row remembers the kind of room and its id, which ties it to cube 1 and not to
        // whichever page shows later.
        Assert.Equal((ChatScrollMessageEntity.RangeCube, ChatRig.CubeId), (unsent.Range, unsent.Id));
        Assert.Equal("", _rig.Store.InputFieldText);
        Assert.Equal(4, _rig.View.Chat.Scroll!.ManagedItems!.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n \n")]
    public void Blank_text_is_not_sent_and_stays(string text)
    {
        _rig.Open();
        _rig.Settle();
        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText(text));

        Press(_rig.View.Footer.SendButton);

        Assert.Equal(0, _rig.Services.ChatApi.Count(nameof(IChatApi.PostChatCubeCubeId)));
        // The text is kept exactly as typed, blanks included; a refused send does not clear or
        // trim the input.
        Assert.Equal(text, _rig.Store.InputFieldText);
    }

    [Fact]
    public void A_second_send_while_one_runs_is_ignored_and_the_text_stays_until_the_first_completes()
    {
        var answer = new TaskCompletionSource<Veluna.Infrastructure.Api.ApiResult<ChatMessage>>();
        _rig.Services.ChatApi.On(nameof(IChatApi.PostChatCubeCubeId), _ => answer.Task);
        _rig.Open();
        _rig.Settle();
        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText("一度だけ"));

        // The task is discarded because it cannot finish while the answer is held back; waiting
        // for it would block the test. The second call must return on the Sending flag without
        // posting.
        _rig.Do(() => { _ = _rig.Presenter.SendMessage(); });
        _rig.Do(() => { _ = _rig.Presenter.SendMessage(); });
        Assert.True(_rig.Store.Sending);
        Assert.Equal("一度だけ", _rig.Store.InputFieldText);
        answer.SetResult(Reply.Ok(new ChatMessage()));
        _rig.Settle();

        Assert.Equal(1, _rig.Services.ChatApi.Count(nameof(IChatApi.PostChatCubeCubeId)));
        Assert.Equal(("", false), (_rig.Store.InputFieldText, _rig.Store.Sending));
    }

    [Fact]
    public void A_send_that_throws_clears_the_sending_flag_and_keeps_the_text()
    {
        // The lambda only throws, so it would fit the overload that returns a task as well; the
        // cast picks the one that answers directly.
        _rig.Services.ChatApi.On<ChatMessage>(nameof(IChatApi.PostChatCubeCubeId),
            (Func<object?[], Veluna.Infrastructure.Api.ApiResult<ChatMessage>>)(_ => throw new InvalidOperationException("Reload title")));
        _rig.Open();
        _rig.Settle();
        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText("もう一度"));

        var failure = _rig.Services.Fails(() => _rig.Presenter.SendMessage());

        Assert.IsType<InvalidOperationException>(failure);
        // Unlike a failed reply, an exception adds no unsent row, so the text in the input is the
        // only copy left and must not be cleared. The flag has to fall too, or every later send
        // would be ignored.
        Assert.Equal(("もう一度", false), (_rig.Store.InputFieldText, _rig.Store.Sending));
        Assert.Empty(_rig.Rows());
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void A_private_chat_replaces_the_cube_rows_and_back_on_the_cube_chat_shows_and_sends_to_the_cube_again()
    {
        _rig.CubeHistory.Add(_rig.Message(ChatRig.Bob, "ボブ", "cube"));
        _rig.FriendHistory[ChatRig.CarolId] = [_rig.Message(ChatRig.Carol, "キャロル", "private")];
        _rig.Open();
        _rig.Settle();
        Press(_rig.View.Footer.ForwardButton);
        _rig.Do(() => _rig.Presenter.OnClickContactItem(ContactRow()));
        Assert.Equal(["", "private"], _rig.Rows().Select(r => r.Text));

        // A cube message arrives while the private chat shows: kept, not shown here.
        _rig.PublishCube(_rig.Message(ChatRig.Bob, "ボブ", "meanwhile", 1));
        Assert.Equal(["", "private"], _rig.Rows().Select(r => r.Text));

        Press(_rig.View.Footer.BackButton);
        // Going back shows the cube's history together with the message that came in meanwhile,
        // each once and under one date line.
        Assert.Equal(["", "cube", "meanwhile"], _rig.Rows().Select(r => r.Text));
        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText("ただいま"));
        Press(_rig.View.Footer.SendButton);
        // Looks at every post call, to the cube or to a friend, so a message sent to the private
        // room just left would fail here.
        var post = Assert.Single(_rig.Services.ChatApi.Calls, c => c.Method.StartsWith("Post", StringComparison.Ordinal));
        Assert.Equal((nameof(IChatApi.PostChatCubeCubeId), ChatRig.CubeId), (post.Method, (long)post.Args[0]!));
    }

    [Fact]
    public void A_friend_on_line_who_writes_into_the_open_private_chat_shows_on_line_at_once()
    {
        // Her name tag in the cube looked her up already: the core part, which says nothing of her being on line.
        DatabaseManager.Instance.PlayerDatabase.ApplyProfiles(new[]
        {
            new PostProfileLookupCore200Response.UsersArrayElement { uuid = ChatRig.Carol.ToString(), name = "キャロル", avatar_id = 2 },
        });
        // Only the status lookup reports her on line, so the dot can turn to the online colour
        // only if the chat asks for it and refreshes the row.
        _rig.Services.ProfileApi.On(nameof(IProfileApi.PostProfileLookupStatus), _ => Reply.Ok(new PostProfileLookupStatus200Response
        {
            users = [new() { uuid = ChatRig.Carol.ToString(), status = new() { is_online = true } }],
        }));
        _rig.Open();
        _rig.Settle();
        Press(_rig.View.Footer.ForwardButton);
        _rig.Do(() => _rig.Presenter.OnClickContactItem(ContactRow()));

        _rig.PublishFriend(_rig.Message(ChatRig.Carol, "キャロル", "いまキューブにいるよ", 1));
        _rig.Settle();

        // The date line is a ChatScrollItem too, but its message part is not active; the filter
        // leaves the one row with a message.
        var row = _rig.View.Chat.Scroll!.ManagedItems!.OfType<ChatScrollItem>().Single(i => i.Message is { SceneObject.ActiveSelf: true });
        var dot = row.Message!.Transform.FindDeep("Status")!.SceneObject.GetComponent<Veluna.Platform.UI.Image>()!;
        Assert.Equal(ColorConstants.Status.Online.ToColor(), dot.Color);
    }

    [Fact]
    public void A_friend_without_history_shows_an_empty_private_chat_not_the_cube_s_rows()
    {
        // Carol has no entry in the rig's friend histories and is answered with an empty list. The
        // cube's row must still be cleared, or it would stand under her name.
        _rig.CubeHistory.Add(_rig.Message(ChatRig.Bob, "ボブ", "cube"));
        _rig.Open();
        _rig.Settle();
        Press(_rig.View.Footer.ForwardButton);

        _rig.Do(() => _rig.Presenter.OnClickContactItem(ContactRow()));

        Assert.Empty(_rig.Rows());
        Assert.Empty(_rig.View.Chat.Scroll!.ManagedItems!);
    }

    [Fact]
    public void A_private_message_sent_shows_at_once_and_the_same_message_delivered_later_keeps_its_one_row()
    {
        _rig.Open();
        _rig.Settle();
        Press(_rig.View.Footer.ForwardButton);
        _rig.Do(() => _rig.Presenter.OnClickContactItem(ContactRow()));
        // The post answers with this stored message, id included, which is what puts the row in
        // the list before any delivery.
        var stored = _rig.Message(ChatRig.Own, "アリス", "元気？", 1);
        _rig.SendAnswer = () => Reply.Ok(stored);
        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText("元気？"));

        Press(_rig.View.Footer.SendButton);
        Assert.Equal([(0, "date", ""), (1, "msg", "元気？")], _rig.Rows());
        Assert.Equal(2, _rig.View.Chat.Scroll!.ManagedItems!.Count);

        // The own message comes back once; two answers of the same words are two messages.
        _rig.PublishFriend(stored);
        _rig.PublishFriend(_rig.Message(ChatRig.Carol, "キャロル", "うん", 2));
        _rig.PublishFriend(_rig.Message(ChatRig.Carol, "キャロル", "うん", 2));

        Assert.Equal(["", "元気？", "うん", "うん"], _rig.Rows().Select(r => r.Text));
        Assert.True(DatabaseManager.Instance.ChatDatabase.FriendTable.TryGetByPrimaryKey(ChatRig.CarolId, out var room));
        // The room holds three messages; the date line is a row of the list only and is not
        // stored.
        Assert.Equal(3, room.Table.Count);
    }

    [Fact]
    public void A_message_delivered_twice_shows_once()
    {
        _rig.Open();
        _rig.Settle();
        var message = _rig.Message(ChatRig.Bob, "ボブ", "一度だけ");

        // Both deliveries carry the same message id, by which the second is recognised as known.
        _rig.PublishCube(message);
        _rig.PublishCube(message);

        Assert.Equal([(0, "date", ""), (1, "msg", "一度だけ")], _rig.Rows());
    }

    [Fact]
    public void Every_ten_seconds_the_senders_in_the_list_are_asked_for_their_status_once_each()
    {
        // Three messages from two senders: Bob wrote the first and the last, so his id must be
        // asked for only once.
        _rig.CubeHistory.AddRange([_rig.Message(ChatRig.Bob, "ボブ", "c", 3), _rig.Message(ChatRig.Carol, "キャロル", "b", 2), _rig.Message(ChatRig.Bob, "ボブ", "a", 1)]);
        _rig.Open();
        _rig.Settle();
        var before = _rig.Services.ProfileApi.Count(nameof(IProfileApi.PostProfileLookupStatus));

        // 630 frames are ten seconds at 60 frames a second and half a second more: enough for one
        // round of the poll and well short of the second. Requests made while opening are skipped
        // by the count taken before.
        _rig.Services.Host.Step(60 * 10 + 30);

        var asks = _rig.Services.ProfileApi.Calls.Where(c => c.Method == nameof(IProfileApi.PostProfileLookupStatus)).Skip(before).ToArray();
        var ask = Assert.Single(asks);
        Assert.Equal([ChatRig.Bob.ToString(), ChatRig.Carol.ToString()], (string[])ask.Args[0]!);
    }

    [Fact]
    public void The_screen_begins_both_streams_once_and_ends_them_when_it_goes_with_the_cube_screen()
    {
        var streams = _rig.Streams;
        _rig.Open();
        _rig.Settle();
        // The user's message stream begins first, then the stream of cube 1, each once.
        Assert.Equal(["message " + ChatRig.Own, "cube 1"], streams.StreamCalls);

        // Closing the whole cube screen, not just hiding the chat, is what ends the streams, in
        // the order they were begun.
        _rig.Do(() => _rig.Screens.Navigator.CloseScreen<CubeScreen>());

        Assert.Equal(["message " + ChatRig.Own, "cube 1", "end message", "end cube"], streams.StreamCalls);
    }
}
