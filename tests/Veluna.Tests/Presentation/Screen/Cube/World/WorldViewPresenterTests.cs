/*
 * Checks the overlay drawn over the cube's world: name tags, speech bubbles, the avatar menu and
 * the friend request it starts. A test places avatars with the CubeRig, opens the overlay, feeds
 * it chat, taps or friend events, and steps frames before reading the world store and the view's
 * pools. Tags that are too far away or behind the camera are switched off but stay in their pool.
 * Friend request tests share OpenFriendRequest, which carries the flow up to the confirming
 * dialog. Two tests measure allocated or held memory, and the last follows the chat streams.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.World;
using Veluna.Presentation.Screen.Cube.World.Element;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Service.App;
using Veluna.Service.Realtime;
using Veluna.Tests.Service.Api;
using Xunit.Abstractions;

namespace Veluna.Tests.Presentation.Screen.Cube.World;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which keeps the other
/// members' allocations out of the heap figures measured here.
/// </summary>
[Collection(ManagedHeapCollection.Name)]
public sealed class WorldViewPresenterTests : IDisposable
{
    private static readonly UUIDV4 Other = new(5, 2);

    private readonly CubeRig _rig = new();
    private readonly ITestOutputHelper _output;

    public WorldViewPresenterTests(ITestOutputHelper output)
    {
        _output = output;
        // Lets a step of a whole second pass in one frame, as the bubble lifetimes are counted in
        // such steps.
        _rig.Engine.Time.MaximumDeltaTime = 10;
    }

    public void Dispose() => _rig.Dispose();

    private WorldView View => _rig.World.View!;

    /// <summary>
    /// Read by position in these tests, and hidden tags count, so Tags[0] is there even when
    /// nothing shows.
    /// </summary>
    private EntityTable<UUIDV4, AvatarInfo> Tags => View.AvatarInfoPool!.Dictionary;

    private EntityTable<UUIDV4, SpeechBubble> Bubbles => View.SpeechBubblePool!.Dictionary;

    /// <summary>The own avatar with its tag anchors' height, so distances to anchors are horizontal.</summary>
    private void StandAt(Vector3 position) => _rig.MakeLocal(position + new Vector3(0, 1.75f, 0));

    [Theory]
    [InlineData(8.6f, true)]
    [InlineData(8.7f, false)]
    public void A_name_tag_shows_within_the_distance_of_the_own_avatar_and_is_kept_beyond_it(float distance, bool shown)
    {
        StandAt(new Vector3(0, 0, 3));
        _rig.AddRemote(Other, new Vector3(0, 0, 3 + distance));

        _rig.Open();

        // The tag is in the pool on both sides of the limit, which lies between 8.6 and 8.7; only
        // its active state differs.
        var tag = Tags[0];
        Assert.Equal(Other, tag.GetPrimaryKey());
        Assert.Equal(shown, tag.SceneObject.ActiveSelf);
        Assert.Equal("user 2", tag.NameText!.Text);
        Assert.Equal(StringConstants.GUI.OnlineStatus, tag.StatusText!.Text);
    }

    [Fact]
    public void A_name_tag_behind_the_camera_is_hidden_but_kept()
    {
        StandAt(new Vector3(0, 0, 1));
        // Three units from the own avatar, well within the showing distance, so only the place
        // behind the camera can hide the tag.
        _rig.AddRemote(Other, new Vector3(0, 0, -2));

        _rig.Open();

        Assert.False(Assert.Single(Tags).SceneObject.ActiveSelf);
        Assert.Single(_rig.WorldStore.PlayerInfoSources);
    }

    [Fact]
    public void A_shown_name_tag_sits_at_its_anchor_s_point_on_the_screen_and_follows_it()
    {
        StandAt(new Vector3(0, 0, 4));
        // Far enough from the window's edge that the tag is not moved in from it.
        var remote = _rig.AddRemote(Other, new Vector3(1.2f, 0, 6));
        _rig.Open();
        var tag = Tags[0];

        Assert.Equal(Expected(remote.InfoOrigin!), tag.RectTransform.AnchoredPosition);
        _rig.Host.Run(() => remote.Body.Position = new Vector3(-1, 0, 7));
        _rig.Step();

        Assert.Equal(Expected(remote.InfoOrigin!), tag.RectTransform.AnchoredPosition);
        // The anchor moved from x = 1.2 to -1, left of the centre, so the tag's own x must change
        // sign.
        Assert.True(tag.RectTransform.AnchoredPosition.X < 0);

        // Repeats the projection into the tag layer's own coordinates, whose origin is the centre
        // of the window.
        Vector2 Expected(Transform anchor)
        {
            var p = anchor.Position;
            var point = _rig.Runner.WorldCamera.WorldToScreenPoint(ref p, (RectTransform)View.AvatarInfoPool!.Parent);
            return new Vector2(point.X, point.Y);
        }
    }

    [Fact]
    public void An_avatar_that_leaves_loses_its_tag_and_its_bubble_on_the_next_frame()
    {
        StandAt(new Vector3(0, 0, 3));
        var remote = _rig.AddRemote(Other, new Vector3(0, 0, 6));
        _rig.Open();
        _rig.Say(Other, "またね");
        _rig.Step();
        var tag = Tags[0];
        var bubble = Bubbles[0];

        // The test calls nothing on the presenter here; the frames that follow have to clear the
        // stores and the pools.
        _rig.Host.Run(() => EngineObjectService.Destroy(remote.Body.SceneObject));
        _rig.Step(2);

        Assert.Empty(_rig.WorldStore.PlayerInfoSources);
        Assert.Empty(_rig.WorldStore.SpeechBubbleSources);
        Assert.Empty(Tags);
        Assert.True(tag.IsDestroyed);
        Assert.Empty(Bubbles);
        // The bubble leaves its pool first and shrinks before it is destroyed; 0.3 seconds is
        // longer than the shrink takes.
        _rig.Step(1, 0.3);
        Assert.True(bubble.IsDestroyed);
    }

    [Fact]
    public void A_second_registration_of_the_same_avatar_adds_nothing()
    {
        var remote = _rig.AddRemote(Other, new Vector3(0, 0, 6));
        _rig.Open();

        _rig.Run(() => _rig.World.RegisterRemotePlayerInfo(Other, remote.InfoOrigin!, default));

        Assert.Single(_rig.WorldStore.PlayerInfoSources);
    }

    [Fact]
    public void An_avatar_whose_name_cannot_be_read_still_gets_a_tag()
    {
        // Set before the overlay opens, so the first lookup of the name already meets the
        // unreadable reply.
        _rig.Services.ProfileApi.On("PostProfileLookupCore", _ => Reply.Undecodable<PostProfileLookupCore200Response>());
        _rig.AddRemote(Other, new Vector3(0, 0, 6));

        _rig.Open();

        Assert.Equal(StringConstants.GUI.UnknownName, Assert.Single(_rig.WorldStore.PlayerInfoSources).Name);
    }

    [Fact]
    public void Two_messages_a_second_apart_show_one_after_the_other_for_the_rest_of_their_five_seconds()
    {
        StandAt(new Vector3(0, 0, 3));
        _rig.AddRemote(Other, new Vector3(0, 0, 6));
        _rig.Open();

        // In frames of one second: the first message is taken up in frame 1 and goes in frame 6,
        // the second is taken up in frame 2 and goes in frame 7. The second waits while the first
        // stands, and the wait counts against its own five seconds, which leaves it one second on
        // the screen.
        _rig.Say(Other, "一つめ");
        _rig.Step(1, 1.0);
        var first = Bubbles[0];
        Assert.Equal("一つめ", first.ContentText!.Text);
        _rig.Say(Other, "二つめ");
        _rig.Step(4, 1.0);
        // The same instance, so the second message has neither replaced the bubble nor rewritten
        // its text.
        Assert.Same(first, Bubbles[0]);
        Assert.Equal("一つめ", first.ContentText!.Text);

        // Five seconds after the first: it goes, and the second comes in the same frame for what is left of its own.
        _rig.Step(1, 1.0);
        var second = Bubbles[0];
        Assert.NotSame(first, second);
        Assert.Equal("二つめ", second.ContentText!.Text);
        Assert.Single(_rig.WorldStore.SpeechBubbleSources);

        _rig.Step(1, 1.0);
        Assert.Empty(Bubbles);
        Assert.Empty(_rig.WorldStore.SpeechBubbleSources);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(8f)]
    public void A_bubble_stands_on_its_speaker_s_name_tag_near_and_far(float distance)
    {
        StandAt(new Vector3(0, 0, 3));
        _rig.AddRemote(Other, new Vector3(0, 0, 3 + distance));
        _rig.Open();

        _rig.Say(Other, "こんにちは");
        _rig.Step();

        var tag = Tags[0].RectTransform;
        var bubble = Bubbles[0].RectTransform;
        Assert.True(Tags[0].SceneObject.ActiveSelf);
        Assert.Equal(tag.AnchoredPosition.X, bubble.AnchoredPosition.X, 0.01f);
        // The sum takes the tag's position as its lower edge: adding the height gives its top, and
        // the gap comes above that. The same gap holds at both distances, so it does not scale
        // with depth.
        Assert.Equal(tag.AnchoredPosition.Y + tag.SizeDelta.Y + WorldViewPresenter.BubbleGap, bubble.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void The_own_messages_hang_over_the_own_avatar()
    {
        StandAt(new Vector3(0, 0, 3));
        _rig.Open();

        _rig.Say(CubeRig.Own, "やあ");
        _rig.Step();

        var source = Assert.Single(_rig.WorldStore.SpeechBubbleSources);
        Assert.Same(_rig.Players.LocalBubble, source.Target);
        Assert.True(Bubbles[0].SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_message_from_someone_without_an_avatar_here_shows_nothing()
    {
        StandAt(new Vector3(0, 0, 3));
        _rig.Open();

        // The sender was never added with AddRemote, so there is no anchor to hang a bubble from.
        _rig.Say(Other, "どこ？");
        _rig.Step();

        Assert.Empty(_rig.WorldStore.SpeechBubbleSources);
        Assert.Empty(Bubbles);
    }

    /// <summary>
    /// Four cases send a well-formed message with a foreign cube id, among them zero, a negative
    /// one and the smallest long. The last sends the id 1 in the wrong wire type, where it must not
    /// count as a match.
    /// </summary>
    [Theory]
    [InlineData(2L, false)]
    [InlineData(0L, false)]
    [InlineData(-1L, false)]
    [InlineData(long.MinValue, false)]
    [InlineData(1L, true)]
    public void Chat_of_another_cube_shows_no_bubble_and_the_joined_cube_s_chat_still_does(long cubeId, bool idOfWrongWireType)
    {
        StandAt(new Vector3(0, 0, 3));
        _rig.AddRemote(Other, new Vector3(0, 0, 6));
        _rig.Open();

        if (idOfWrongWireType)
        {
            // The cube id sent as a length-delimited field: the decoder keeps it aside and reads the id as absent.
            var entity = new CubeChatEntity
            {
                ChatMessage = new ChatMessageEntity { MessageId = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2b", Uuid = Other.ToString(), MessageType = 1, Message = "よそ" },
            }.ToByteArray();
            // 0x12 is field 2 and 0x0A field 1, both length-delimited (number * 8 + 2). The outer
            // length adds three for the id field: its tag, its length of 1 and the digit '1'. A
            // protobuf length fits in one byte only below 128, so this message has to stay short.
            byte[] bytes = [0x12, (byte)(entity.Length + 3), 0x0A, 0x01, (byte)('0' + cubeId), .. entity];
            _rig.Host.Run(() => MessageHubService.ReceiveCubeChat(CubeChatResponse.Parser.ParseFrom(bytes)));
        }
        else
        {
            _rig.Say(Other, "よそ", cubeId);
        }
        _rig.Step();

        Assert.Empty(_rig.WorldStore.SpeechBubbleSources);
        Assert.Empty(Bubbles);

        // Shows that chat still gets through, so the empty pools above come from the cube id and
        // not from a dead path.
        _rig.Say(Other, "ここ");
        _rig.Step();
        Assert.Equal("ここ", Assert.Single(Bubbles).ContentText!.Text);
    }

    [Fact]
    public void A_one_megabyte_message_shows_a_capped_bubble_and_its_memory_comes_back_once_the_bubble_is_gone()
    {
        StandAt(new Vector3(0, 0, 3));
        _rig.AddRemote(Other, new Vector3(0, 0, 6));
        _rig.Open();
        // A short message through its whole life first, so what every bubble needs exists before the count.
        _rig.Say(Other, "やあ");
        // Eight seconds outlast the five of a bubble and the shrink after it.
        _rig.Step(8, 1.0);
        var before = RetainedMemory.Settled();

        var allocated = SayOneMegabyte();
        var bubble = Assert.Single(Bubbles);
        var shown = bubble.ContentText!.Text;
        Assert.StartsWith("ああ", shown);
        Assert.EndsWith(TextCutting.Ellipsis, shown);
        // The cut must reach the store as well as the label, or the source would hold the whole
        // text as long as the bubble stands.
        Assert.True(Assert.Single(_rig.WorldStore.SpeechBubbleSources).Text.Length <= SpeechBubble.MaxTextLength + 1);
        _rig.Step(8, 1.0);
        Assert.Empty(Bubbles);
        var after = RetainedMemory.Settled();

        _output.WriteLine($"handling the message and its first frame allocated {allocated:N0} bytes; held before {before:N0}, after {after:N0} ({after - before:+#,0;-#,0;0})");
        // A character takes two bytes, so a single copy of the text would be twice this bound.
        Assert.True(allocated < RetainedMemory.Megabyte, $"{allocated:N0} bytes allocated for one bubble");
        Assert.True(after - before < 4 * RetainedMemory.Megabyte, $"{after - before:N0} bytes still held");
    }

    // The text lives only inside, so nothing of the test holds it once the call returns.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private long SayOneMegabyte()
    {
        // Made before the counter is read, so only the handling and the frame are counted.
        var text = new string('あ', RetainedMemory.Megabyte);
        // The counter covers this thread and does not go down when garbage is collected, so the
        // difference includes short-lived copies.
        var start = GC.GetAllocatedBytesForCurrentThread();
        _rig.Say(Other, text);
        _rig.Step();
        return GC.GetAllocatedBytesForCurrentThread() - start;
    }

    [Fact]
    public void The_avatar_menu_opens_over_the_avatar_whose_tag_is_tapped_and_closes_with_its_button()
    {
        StandAt(new Vector3(0, 0, 3));
        var remote = _rig.AddRemote(Other, new Vector3(0, 0, 6));
        _rig.Open();
        var menu = View.Menu!;
        Assert.False(menu.SceneObject.ActiveSelf);

        // Invokes the button's click directly, so what is tested is the wiring from tag to menu
        // and not the pointer hit.
        _rig.Host.Run(() => ((CommonButton)Tags[0].Button!).OnClick.Invoke());
        _rig.Step();

        Assert.Equal(Other, _rig.WorldStore.Menu.UUID);
        Assert.Same(remote.SpeechBubbleOrigin, _rig.WorldStore.Menu.Target);
        Assert.True(menu.SceneObject.ActiveSelf);
        _rig.Host.Run(() => ((CommonButton)menu.CloseButton!).OnClick.Invoke());
        _rig.Step();
        Assert.False(menu.SceneObject.ActiveSelf);
        // Closing also clears the chosen user, not only the card.
        Assert.Equal(UUIDV4.Empty, _rig.WorldStore.Menu.UUID);
    }

    /// <summary>
    /// Brings the flow to the open confirming dialog and returns it. The menu is set over the user
    /// through the store instead of a tap, its friend button is pressed, and frames run until the
    /// dialog exists, then two more. A caller that goes on to confirm has to install the
    /// PostUserFriendshipRequest reply before the send button is pressed.
    /// </summary>
    private CommonSmallDialog OpenFriendRequest()
    {
        StandAt(new Vector3(0, 0, 3));
        var remote = _rig.AddRemote(Other, new Vector3(0, 0, 6));
        // The profile echoes the uuid that was asked for, and the tags in the name are there to
        // show that they come out as plain text.
        _rig.Services.ProfileApi.On("GetProfileUuid", args => Reply.Ok(new UserProfile
        {
            uuid = (string)args[0]!,
            name = "<b>みずき</b>",
            status = new UserProfile.Status(),
            location = new UserProfile.Location { position = new(), rotation = new() },
        }));
        _rig.Open();
        _rig.Host.Run(() => _rig.WorldStore.Menu.Initialize(remote));
        _rig.Host.Run(() => ((CommonButton)View.Menu!.FriendButton!).OnClick.Invoke());
        _rig.Host.RunUntil(() => _rig.Root.GetComponentInChildren<CommonSmallDialog>() is not null, 200);
        _rig.Step(2);
        return _rig.Root.GetComponentInChildren<CommonSmallDialog>()!;
    }

    [Fact]
    public void The_menu_s_friend_request_asks_first_and_sends_the_request_for_the_chosen_user()
    {
        _rig.Services.UserApi.On("PostUserFriendshipRequest", _ => Reply.Ok(new PostUserFriendshipRequest200Response()));
        var dialog = OpenFriendRequest();
        var content = dialog.GetComponentsInChildren<Label>().Select(l => l.Text).Single(t => t.StartsWith("ユーザー名:", StringComparison.Ordinal));
        // The name is the user's own text: it shows as typed and styles nothing.
        Assert.Equal("ユーザー名:<\u2060b>みずき<\u2060/b>\n\n<\u2060b>みずき<\u2060/b>さんにお友達になりたいと伝えますか？", content);
        var buttons = dialog.GetComponentsInChildren<TextButton>();
        Assert.Equal(["やめる", "申請する"], buttons.Select(b => b.Text!.Text));

        // buttons[1] is the one that sends, buttons[0] the one that declines.
        _rig.Host.Run(() => buttons[1].Press());
        // The request runs across frames, so it has to complete before the calls are counted.
        _rig.Host.RunUntil(() => _rig.World.PendingFriendRequest is { IsCompleted: true }, 2_000);

        var call = Assert.Single(_rig.Services.UserApi.Calls);
        Assert.Equal(("PostUserFriendshipRequest", Other.ToString()), (call.Method, call.Args[0]));
        _rig.Step(2);
        // A popup is how a failed request is reported, so none may be open.
        Assert.Null(_rig.Root.GetComponentInChildren<CommonPopupDialog>());
    }

    [Fact]
    public void Once_a_request_is_sent_the_menu_says_it_waits_also_when_it_opens_over_the_user_again()
    {
        _rig.Services.UserApi.On("PostUserFriendshipRequest", _ => Reply.Ok(new PostUserFriendshipRequest200Response()));
        var dialog = OpenFriendRequest();
        var menu = View.Menu!;
        var caption = menu.FriendButton is CommonButton button ? button.GetComponentInChildren<Label>()! : null!;
        Assert.Equal(StringConstants.GUI.FriendRequest, caption.Text);

        _rig.Host.Run(() => dialog.GetComponentsInChildren<TextButton>()[1].Press());
        _rig.Host.RunUntil(() => _rig.World.PendingFriendRequest is { IsCompleted: true }, 2_000);
        _rig.Step();

        Assert.Equal(StringConstants.GUI.WaitingDescription, caption.Text);
        Assert.False(((CommonButton)menu.FriendButton!).Interactable);
        // Closing clears the chosen user; the waiting state has to outlive that.
        _rig.Host.Run(() => ((CommonButton)menu.CloseButton!).OnClick.Invoke());
        _rig.Step();
        _rig.Host.Run(() => ((CommonButton)Tags[0].Button!).OnClick.Invoke());
        _rig.Step();
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.Equal(StringConstants.GUI.WaitingDescription, caption.Text);

        // The user accepts: the menu shows a friend, who is not asked again.
        _rig.Host.Run(() => _rig.Runner.Subjects!.Realtime!.FriendRequest.OnNext(new FriendRequestEntityWrapper(1, Other, "みずき", "")));
        // The event's first value decides the outcome: 1 here makes the user a friend, 2 in the
        // next test is a refusal.
        _rig.Step();
        Assert.Equal(StringConstants.GUI.Friend, caption.Text);
        Assert.False(((CommonButton)menu.FriendButton!).Interactable);
    }

    [Fact]
    public void A_request_declined_while_the_menu_is_open_lets_it_offer_to_ask_again_there_and_when_it_opens_again()
    {
        _rig.Services.UserApi.On("PostUserFriendshipRequest", _ => Reply.Ok(new PostUserFriendshipRequest200Response()));
        var dialog = OpenFriendRequest();
        var menu = View.Menu!;
        var caption = ((CommonButton)menu.FriendButton!).GetComponentInChildren<Label>()!;
        _rig.Host.Run(() => dialog.GetComponentsInChildren<TextButton>()[1].Press());
        _rig.Host.RunUntil(() => _rig.World.PendingFriendRequest is { IsCompleted: true }, 2_000);
        _rig.Step();
        Assert.Equal(StringConstants.GUI.WaitingDescription, caption.Text);

        // The user declines while the menu stands open over them: it offers to ask again at once.
        _rig.Host.Run(() => _rig.Runner.Subjects!.Realtime!.FriendRequest.OnNext(new FriendRequestEntityWrapper(2, Other, "みずき", "")));
        _rig.Step();
        Assert.Equal(StringConstants.GUI.FriendRequest, caption.Text);
        Assert.True(((CommonButton)menu.FriendButton!).Interactable);

        _rig.Host.Run(() => ((CommonButton)menu.CloseButton!).OnClick.Invoke());
        _rig.Step();
        _rig.Host.Run(() => ((CommonButton)Tags[0].Button!).OnClick.Invoke());
        _rig.Step();
        Assert.Equal(StringConstants.GUI.FriendRequest, caption.Text);
        Assert.True(((CommonButton)menu.FriendButton!).Interactable);
    }

    /// <summary>
    /// The parts compared lie under different parents, so their own rectangles would not share an
    /// origin.
    /// </summary>
    private static Rect Bounds(Transform part) => ((RectTransform)part).GetWorldBounds();

    // Users left, right and straight ahead of the own avatar, one by the window's side and one just beyond it.
    [Theory]
    [InlineData(-1.5f)]
    [InlineData(1.5f)]
    [InlineData(0f)]
    [InlineData(1.8f)]
    [InlineData(2.6f)]
    public void The_avatar_menu_stands_beside_its_user_s_tag_and_never_covers_the_name(float x)
    {
        StandAt(new Vector3(0, 0, 3));
        _rig.AddRemote(Other, new Vector3(x, 0, 6));
        _rig.Open();
        // At x = 2.6 the user is beyond the window's side, and the menu is opened all the same
        // through the button's click.
        _rig.Host.Run(() => ((CommonButton)Tags[0].Button!).OnClick.Invoke());
        _rig.Step();

        var card = Bounds(View.Menu!.Panel!.Find("Card")!);
        var tag = Bounds(Tags[0].RectTransform.Find("Plate")!);
        Assert.False(card.Overlaps(tag), $"the card {card} covers the tag {tag}");
        // The parent of the tag pool stands for the window here: its bounds are what the card has
        // to stay within.
        var screen = Bounds(View.AvatarInfoPool!.Parent);
        Assert.True(card.X >= screen.X && card.XMax <= screen.XMax, $"the card {card} leaves the screen {screen}");
    }

    // An anchor inside the window's side, and one at its very edge: the tag and the bubble over it keep to the window.
    [Theory]
    [InlineData(1.8f)]
    [InlineData(-1.8f)]
    [InlineData(1.93f)]
    public void A_tag_and_a_bubble_by_the_window_s_side_show_whole_inside_it(float x)
    {
        StandAt(new Vector3(0, 0, 3));
        var remote = _rig.AddRemote(Other, new Vector3(x, 0, 6));
        _rig.Open();
        _rig.Say(Other, "噴水のところで待ってるよ。みんなで写真を撮ろう！");
        // Thirty frames outlast the 0.3 seconds of the pop, so the bubble is measured at its
        // settled size.
        _rig.Step(30);

        var screen = Bounds(View.AvatarInfoPool!.Parent);
        var p = remote.InfoOrigin!.Position;
        var layer = (RectTransform)View.AvatarInfoPool!.Parent;
        var anchor = _rig.Runner.WorldCamera.WorldToScreenPoint(ref p, layer);
        // Checks the test's own setup: the anchor has to be inside the window, with x counted from
        // the centre, or the case would be about an avatar out of view.
        Assert.InRange(anchor.X, -layer.Rect.Width / 2, layer.Rect.Width / 2);
        foreach (var part in new[] { Tags[0].RectTransform.Find("Plate")!, Bubbles[0].ImageRectTransform! })
        {
            var r = Bounds(part);
            Assert.True(r.X >= screen.X && r.XMax <= screen.XMax, $"{part.SceneObject.Name} at {r} is cut at the window's side {screen}");
        }
    }

    [Fact]
    public void Declining_sends_nothing()
    {
        var dialog = OpenFriendRequest();

        _rig.Host.Run(() => dialog.GetComponentsInChildren<TextButton>()[0].Press());
        // The pending request completes on a refusal too, so waiting for it makes the count of
        // zero final.
        _rig.Host.RunUntil(() => _rig.World.PendingFriendRequest is { IsCompleted: true }, 2_000);

        Assert.Equal(0, _rig.Services.UserApi.Count("PostUserFriendshipRequest"));
    }

    [Fact]
    public void A_request_the_server_did_not_take_is_reported()
    {
        _rig.Services.UserApi.On("PostUserFriendshipRequest", _ => Reply.Undecodable<PostUserFriendshipRequest200Response>());
        var dialog = OpenFriendRequest();

        _rig.Host.Run(() => dialog.GetComponentsInChildren<TextButton>()[1].Press());
        _rig.Host.RunUntil(() => _rig.Root.GetComponentInChildren<CommonPopupDialog>() is not null, 200);
        _rig.Step(2);

        var popup = _rig.Root.GetComponentInChildren<CommonPopupDialog>()!;
        Assert.Contains(popup.GetComponentsInChildren<Label>(), l => l.Text == StringConstants.GUI.FriendRequestDialog.Failed);
    }

    [Fact]
    public void Once_every_element_exists_a_frame_of_the_overlay_allocates_nothing()
    {
        StandAt(new Vector3(0, 0, 3));
        // Three avatars cover three cases: one that moves, one standing to the side and one behind
        // the camera, so the work for a hidden tag is counted as well.
        var walker = _rig.AddRemote(Other, new Vector3(0, 0, 6));
        _rig.AddRemote(new UUIDV4(5, 3), new Vector3(2, 0, 7));
        _rig.AddRemote(new UUIDV4(5, 4), new Vector3(-2, 0, -3));
        _rig.Open();
        _rig.Host.Run(() => _rig.WorldStore.Menu.Initialize(walker));
        _rig.Say(Other, "やあ");
        // Driven directly, so the count covers the subscribers of OnUpdate and not the host's
        // whole frame.
        var tick = _rig.Runner.OnUpdate!;
        _rig.Host.Run(() =>
        {
            // These uncounted ticks let what is created on first use exist before the measurement.
            for (var i = 0; i < 10; i++)
            {
                walker.Body.Position = new Vector3(i * 0.01f, 0, 6);
                tick.OnNext(0.004f);
            }
        });

        // Short frames, so the display's clock (a new text each second) stays out of the count.
        var bytes = _rig.Host.Run(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                // Moves the avatar each tick, so its tag and bubble have new positions to work
                // out.
                walker.Body.Position = new Vector3(i * 0.01f, 0, 6);
                tick.OnNext(0.004f);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });

        // The 110 ticks of 0.004 make 0.44 seconds, well below the five a bubble lives, so the
        // bubble and the three tags were there during the count.
        Assert.Equal(3, Tags.Count);
        Assert.Single(Bubbles);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_overlay_starts_the_personal_and_the_cube_chat_streams_and_ends_them_with_the_screen()
    {
        var streams = _rig.Realtime.StreamCalls;
        // The stream calls carry both ids, so they are set before the overlay opens.
        Veluna.Domain.Data.DatabaseManager.Instance.UserDatabase.UUIDString = CubeRig.Own.ToString();
        Veluna.Domain.Data.DatabaseManager.Instance.AppDatabase.CubeId = 7;
        // Drops whatever was recorded before this point. The list is live: both checks below read
        // the same object, so the second sees the starts and the ends.
        streams.Clear();
        _rig.Open();
        Assert.Equal(["message " + CubeRig.Own, "cube 7"], streams);

        _rig.Host.Run(Veluna.Presentation.Screen.Cube.CubeScreen.Close);

        Assert.Equal(["message " + CubeRig.Own, "cube 7", "end message", "end cube"], streams);
    }
}
