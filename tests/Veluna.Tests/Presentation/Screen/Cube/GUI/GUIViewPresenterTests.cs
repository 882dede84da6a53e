/*
 * Runs the cube display against a headless rig and checks its clock line, its notification entries
 * and its chat field. The constructor opens the display on a stopped clock, so each test begins
 * with a live view. Events are pushed into the realtime subjects inside the host, and the effect
 * is read back from the entries of the notification stream. Button presses and Enter start
 * asynchronous work that the presenter exposes as Pending, so tests that follow a click or a send
 * run the host until that task completes before they look at the recorded API calls.
 */
using Veluna.AppCore.Startup;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Api.Type;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Service.App;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Presentation.Screen.Cube.GUI;

public sealed class GUIViewPresenterTests : IDisposable
{
    /// <summary>
    /// The same id is put into the pushed events and into the friendship listing, so that a request
    /// entry and its listed request belong to one person.
    /// </summary>
    private static readonly UUIDV4 Sender = new(0x42, 0x77);

    // The device clock stands still until a test moves it.
    private readonly StoppedClock _clock = new(new DateTimeOffset(2024, 5, 1, 0, 4, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
    private readonly CubeRig _rig;

    public GUIViewPresenterTests()
    {
        // The rig takes its clock from here, so moving Now in a test changes the time the display
        // reads without any real waiting.
        _rig = new CubeRig(new AppOverrides { Clock = _clock });
        _rig.Open();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Non-null because the constructor has already opened the display; the same holds for the
    /// stream and the subjects below.
    /// </summary>
    private GUIView View => _rig.Gui.View!;

    private IReadOnlyList<BaseStreamLogItem> Entries => View.NotificationStream!.Items;

    /// <summary>
    /// Pushing into these subjects takes the place of a message from the realtime connection. It is
    /// done through Host.Run so that the handlers run inside the engine.
    /// </summary>
    private Veluna.Domain.Observable.Subjects.RealtimeSubjects Realtime => _rig.Runner.Subjects!.Realtime!;

    [Fact]
    public void A_long_frame_refreshes_the_clock_once_and_the_count_starts_again_from_nothing()
    {
        // The display opened a minute earlier.
        var clock = _clock;
        // Moving the clock does not change the text by itself; the display rereads it when enough
        // frame time has added up.
        clock.Now = new DateTimeOffset(2024, 5, 1, 0, 5, 0, TimeSpan.Zero);
        // The cap on a frame's delta is raised so that the 2.5 second frame below counts in full.
        _rig.Engine.Time.MaximumDeltaTime = 10;
        _rig.Step(1, 0.5);
        Assert.NotEqual("2024/05/01 00:05 WED.", View.TimeText!.Text);

        // The total is now 0.5 + 2.5 = 3 seconds, yet this gives one refresh and a count of 0,
        // with no remainder of 2 carried over.
        _rig.Step(1, 2.5);

        Assert.Equal("2024/05/01 00:05 WED.", View.TimeText!.Text);
        Assert.Equal(clock.Now.ToUnixTimeMilliseconds(), _rig.Gui.Store!.AreaInfo.Time);
        Assert.Equal(0, _rig.Gui.UpdateDeltaCache);
        clock.Now = clock.Now.AddMinutes(1);
        // A carried remainder would make this frame refresh the text. From zero, 0.9 is still too
        // little, and the next 0.1 completes the second.
        _rig.Step(1, 0.9);
        Assert.Equal("2024/05/01 00:05 WED.", View.TimeText!.Text);
        _rig.Step(1, 0.1);
        Assert.Equal("2024/05/01 00:06 WED.", View.TimeText!.Text);
    }

    [Theory]
    [InlineData(0, typeof(SelectableStreamLogItem))]
    [InlineData(1, typeof(CommonStreamLogItem))]
    [InlineData(2, typeof(CommonStreamLogItem))]
    [InlineData(5, null)]
    public void A_friend_request_event_shows_the_entry_of_its_status(int status, Type? entry)
    {
        // Status 0 gives an entry with buttons, 1 and 2 give plain entries, and an unknown status
        // such as 5 adds nothing to the stream.
        _rig.Host.Run(() => Realtime.FriendRequest.OnNext(new FriendRequestEntityWrapper(status, Sender, "ゆうた", "ゆうた さんから")));

        if (entry is null)
        {
            Assert.Empty(Entries);
            return;
        }
        var item = Assert.Single(Entries);
        Assert.IsType(entry, item);
        Assert.Equal("ゆうた さんから", item.MessageText!.Text);
    }

    [Fact]
    public void System_messages_and_friends_coming_online_show_plain_entries_that_go_after_a_minute()
    {
        _rig.Host.Run(() => Realtime.SystemChat.OnNext(new SystemChatEntityWrapper(1, "お知らせ", "メンテナンスのお知らせ", 0)));
        _rig.Host.Run(() => Realtime.FriendLogin.OnNext(new FriendLoginEntityWrapper(3, Sender, "ゆうた", "ゆうた さんがログインしました")));

        Assert.Equal(["メンテナンスのお知らせ", "ゆうた さんがログインしました"], Entries.Select(e => e.MessageText!.Text));
        Assert.All(Entries, e => Assert.IsType<CommonStreamLogItem>(e));
        _rig.Engine.Time.MaximumDeltaTime = 10;
        // After 59 one-second frames both entries must still stand; two more bring the total to 61
        // and both must be gone. The margin on either side keeps the test off the exact boundary.
        _rig.Step(59, 1.0);
        Assert.Equal(2, Entries.Count);
        _rig.Step(2, 1.0);
        Assert.Empty(Entries);
    }

    // What the peer sends: a friend's login with the name alone, a request from its control door, a titled notice.
    [Theory]
    [InlineData("login", "", "キャロル", "キャロルさんがログインしました")]
    [InlineData("login", " ", "", null)]
    [InlineData("request", "", "キャロル", "キャロルさんからフレンド申請が届きました")]
    [InlineData("accepted", "", "キャロル", "キャロルさんがフレンド申請を承認しました")]
    [InlineData("rejected", "", "", null)]
    [InlineData("system", "", "メンテナンスのお知らせ", "メンテナンスのお知らせ")]
    [InlineData("system", "", "", null)]
    public void A_notice_without_a_text_is_told_from_the_name_it_carries_or_not_shown(string kind, string message, string name, string? shown)
    {
        // The name argument doubles as the title for a system message. A text built from the name
        // differs by kind and status, while a blank message with an empty name yields no entry,
        // and a single space counts as blank.
        _rig.Host.Run(() =>
        {
            switch (kind)
            {
                case "login": Realtime.FriendLogin.OnNext(new FriendLoginEntityWrapper(3, Sender, name, message)); break;
                case "request": Realtime.FriendRequest.OnNext(new FriendRequestEntityWrapper(0, Sender, name, message)); break;
                case "accepted": Realtime.FriendRequest.OnNext(new FriendRequestEntityWrapper(1, Sender, name, message)); break;
                case "rejected": Realtime.FriendRequest.OnNext(new FriendRequestEntityWrapper(2, Sender, name, message)); break;
                default: Realtime.SystemChat.OnNext(new SystemChatEntityWrapper(1, name, message, 0)); break;
            }
        });

        if (shown is null) Assert.Empty(Entries);
        else Assert.Equal(shown, Assert.Single(Entries).MessageText!.Text);
    }

    [Fact]
    public void Notifications_keep_arriving_while_a_panel_hides_the_display()
    {
        // Hiding must not end the subscriptions or drop the stream, since the entry is read from
        // the same view afterwards.
        _rig.Host.Run(_rig.Gui.Hide);

        _rig.Host.Run(() => Realtime.SystemChat.OnNext(new SystemChatEntityWrapper(1, "", "届いています", 0)));

        Assert.Single(Entries);
    }

    /// <summary>
    /// Sets the listing that the presenter reads to find the request behind an entry. The pushed
    /// event carries a sender but no request id, so the id sent with an answer has to come from
    /// here. Status 0 is a request still open; pass another to have it already settled.
    /// </summary>
    private void AnswerFriendship(long requestId, string uuid, long status = 0) =>
        _rig.Services.UserApi.On("GetUserFriendship", _ => Reply.Ok(new GetUserFriendship200Response
        {
            friends = [],
            friend_requests = [new GetUserFriendship200Response.FriendRequestsArrayElement { friend_request_id = requestId, uuid = uuid, name = "ゆうた", status = status }],
        }));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_buttons_of_a_new_request_answer_it_through_the_friends_service(bool accept)
    {
        AnswerFriendship(12, Sender.ToString());
        // The reply mirrors the call: the first argument is the request id, and the second turns
        // into status 1 for accept or 2 for refuse.
        _rig.Services.UserApi.On("PutUserFriendshipResponse", args => Reply.Ok(new PutUserFriendshipResponse200Response
        {
            friend_request_id = (long)args[0]!,
            status = (bool)args[1]! ? 1 : 2,
        }));
        _rig.Host.Run(() => Realtime.FriendRequest.OnNext(new FriendRequestEntityWrapper(0, Sender, "ゆうた", "申請が届きました")));
        var item = (SelectableStreamLogItem)Entries.Single();

        _rig.Host.Run(() => (accept ? item.AcceptButton! : item.CancelButton!).OnClick.Invoke());
        // The click returns before the answer is through. The pattern also keeps waiting while
        // Pending is null.
        _rig.Host.RunUntil(() => _rig.Gui.Pending is { IsCompleted: true }, 2_000);

        var answer = Assert.Single(_rig.Services.UserApi.Calls, c => c.Method == "PutUserFriendshipResponse");
        // Take(2) compares the id and the choice and leaves any further arguments out of the test.
        Assert.Equal([12L, accept], answer.Args.Take(2));
        // Two listings are expected over the whole test, so a change that adds or drops a lookup
        // shows up here.
        Assert.Equal(2, _rig.Services.UserApi.Count("GetUserFriendship"));
        Assert.Empty(Entries);
    }

    [Fact]
    public void A_request_that_is_no_longer_open_is_not_answered_and_the_user_is_told()
    {
        // The event still says 0 while the listing says 1, as when the request was settled
        // elsewhere after the entry appeared. The listing has to win.
        AnswerFriendship(12, Sender.ToString(), status: 1);
        _rig.Host.Run(() => Realtime.FriendRequest.OnNext(new FriendRequestEntityWrapper(0, Sender, "ゆうた", "申請が届きました")));
        var item = (SelectableStreamLogItem)Entries.Single();

        _rig.Host.Run(() => item.AcceptButton!.OnClick.Invoke());
        _rig.Host.RunUntil(() => _rig.Gui.Pending is { IsCompleted: true }, 2_000);

        Assert.Equal(0, _rig.Services.UserApi.Count("PutUserFriendshipResponse"));
        // A single entry means the one with the buttons has gone and the notice stands in its
        // place.
        var told = Assert.IsType<AttentionStreamLogItem>(Assert.Single(Entries));
        Assert.Equal(StringConstants.GUI.FriendRequestAnswer.Failed, told.MessageText!.Text);
    }

    /// <summary>
    /// Sets the field's text directly, with no focus or key events; Keyboard below goes through the
    /// input system instead.
    /// </summary>
    private void Type(string text) => _rig.Host.Run(() => View.ChatInputField!.SetText(text));

    /// <summary>
    /// Clicks the send button and waits for the work it starts. Blank text must also leave a
    /// completed Pending, or this wait would run to its limit.
    /// </summary>
    private void Send()
    {
        _rig.Host.Run(() => ((CommonButton)View.SendButton!).OnClick.Invoke());
        _rig.Host.RunUntil(() => _rig.Gui.Pending is { IsCompleted: true }, 10_000);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" \n\t ")]
    public void Blanks_are_not_sent_and_stay_in_the_field(string blanks)
    {
        // Spaces, tabs and line breaks count as blank just as the empty string does. The field
        // must keep them unchanged, and no failure entry may appear.
        Type(blanks);

        Send();

        Assert.Equal(0, _rig.Services.ChatApi.Count("PostChatCubeCubeId"));
        Assert.Equal(blanks, View.ChatInputField!.GetText());
        Assert.Empty(Entries);
    }

    [Fact]
    public void A_text_is_sent_to_the_cube_as_typed_and_leaves_the_field()
    {
        _rig.Services.ChatApi.On("PostChatCubeCubeId", _ => Reply.Ok(new ChatMessage()));
        Type("  こんにちは  ");

        Send();

        var call = Assert.Single(_rig.Services.ChatApi.Calls);
        // The outer spaces are part of the expected argument: blankness is judged on the content,
        // but the text itself goes out untrimmed.
        Assert.Equal([1L, 1, "  こんにちは  "], call.Args.Take(3));
        Assert.Equal("", View.ChatInputField!.GetText());
        Assert.Empty(Entries);
    }

    [Fact]
    public void A_failed_send_is_reported_and_the_text_stays_for_another_try()
    {
        // A reply that cannot be decoded takes the failure path, which must leave the field alone
        // and add one attention entry.
        _rig.Services.ChatApi.On("PostChatCubeCubeId", _ => Reply.Undecodable<ChatMessage>());
        Type("こんにちは");

        Send();

        Assert.Equal("こんにちは", View.ChatInputField!.GetText());
        var told = Assert.IsType<AttentionStreamLogItem>(Assert.Single(Entries));
        Assert.Equal(StringConstants.GUI.SendFailed, told.MessageText!.Text);
    }

    /// <summary>
    /// Shift goes down before the tap and comes up after the step, because the frame that handles
    /// Enter has to see both keys together.
    /// </summary>
    private void Key(Veluna.Platform.Input.Key key, bool shift = false)
    {
        var input = _rig.Host.Input;
        if (shift) input.PressKey(Veluna.Platform.Input.Key.LeftShift);
        input.TapKey(key);
        _rig.Host.Step();
        if (shift) input.ReleaseKey(Veluna.Platform.Input.Key.LeftShift);
    }

    /// <summary>
    /// Typed text reaches the field that has focus, so the field must be activated first.
    /// </summary>
    private void Keyboard(string text)
    {
        _rig.Host.Input.TypeText(text);
        _rig.Host.Step();
    }

    [Fact]
    public void Enter_in_the_chat_field_sends_as_the_send_button_does_and_shift_enter_breaks_the_line_inside_the_footer()
    {
        _rig.Services.ChatApi.On("PostChatCubeCubeId", _ => Reply.Ok(new ChatMessage()));
        var field = View.ChatInputField!;
        var footer = View.FooterRectTransform!;
        // The resting height is taken before any typing, as the base for both the growth and the
        // return after sending.
        var rest = footer.Rect.Height;
        _rig.Host.Run(field.InputField!.ActivateInputField);

        Keyboard("一行目");
        Key(Veluna.Platform.Input.Key.Enter, shift: true);
        Keyboard("二行目");
        Key(Veluna.Platform.Input.Key.Enter, shift: true);
        Keyboard("三行目");
        Assert.Equal("一行目\n二行目\n三行目", field.GetText());
        Assert.Empty(_rig.Services.ChatApi.Calls);
        // The field grew by two lines and the footer with it: the field still stands on the footer's plate.
        Assert.Equal(rest + 2 * Veluna.Presentation.Screen.Cube.Chat.Component.ChatInputField.LineStep, footer.Rect.Height, 0.01f);
        // World bounds put the field and the footer into one coordinate space, so their edges can
        // be compared whatever their parents are.
        var plate = footer.GetWorldBounds();
        var input = field.RectTransform.GetWorldBounds();
        Assert.True(input.YMax <= plate.YMax && input.YMin >= plate.YMin, $"the field {input} stands outside the footer {plate}");

        // Enter without shift sends all three lines as one message. The field must then be empty,
        // the footer back at its resting height and the focus kept for the next message.
        Key(Veluna.Platform.Input.Key.Enter);
        _rig.Host.RunUntil(() => _rig.Gui.Pending is { IsCompleted: true }, 10_000);

        var call = Assert.Single(_rig.Services.ChatApi.Calls);
        Assert.Equal([1L, 1, "一行目\n二行目\n三行目"], call.Args.Take(3));
        Assert.Equal("", field.GetText());
        Assert.Equal(rest, footer.Rect.Height, 0.01f);
        Assert.True(field.InputField!.IsFocused);
    }

    [Fact]
    public void While_the_stick_is_held_enter_sends_nothing()
    {
        _rig.Services.ChatApi.On("PostChatCubeCubeId", _ => Reply.Ok(new ChatMessage()));
        _rig.Host.Run(View.ChatInputField!.InputField!.ActivateInputField);
        Keyboard("こんにちは");

        // Enter is ignored during the hold but the text stays. One call after the release shows
        // that the first press was dropped, not queued.
        _rig.HoldStick(true);
        Key(Veluna.Platform.Input.Key.Enter);
        Assert.Empty(_rig.Services.ChatApi.Calls);

        _rig.HoldStick(false);
        Key(Veluna.Platform.Input.Key.Enter);
        _rig.Host.RunUntil(() => _rig.Gui.Pending is { IsCompleted: true }, 10_000);
        Assert.Single(_rig.Services.ChatApi.Calls);
    }
}
