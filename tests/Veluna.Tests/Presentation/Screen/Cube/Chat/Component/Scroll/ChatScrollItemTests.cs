/*
 * Checks the rows of the chat list on an opened chat screen: folding of long texts, row and bubble
 * sizes, date and failed lines, resending, and avatar pictures with their online status. The
 * constructor opens the screen and lets it settle. Tests then bind an entity straight to a pooled
 * row, add one to the store's source and rebuild the list, or publish and send messages through
 * the rig. Changes run through the rig's Do, and Step and Settle let frames and pending work pass
 * before the row is read.
 */
using Veluna.Platform.Content;
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat.Component.Scroll;

public sealed class ChatScrollItemTests : IDisposable
{
    private readonly ChatRig _rig = new(open: false);

    public ChatScrollItemTests()
    {
        _rig.Open();
        _rig.Settle();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Takes a row by its place in the pool, not in the list, so it can return one that shows no
    /// entity yet.
    /// </summary>
    private ChatScrollItem Row(int i = 0) => (ChatScrollItem)_rig.View.Chat.Scroll!.ManagedItems!.AsSpanNoManaged()[i];

    /// <summary>
    /// Binds the entity without putting it in the store's source, so the list knows nothing of it
    /// and a Rebuild would not show it. Repeated calls with the same index hand back the same row,
    /// bound anew.
    /// </summary>
    private ChatScrollItem Bind(ChatScrollMessageEntity entity, int row = 0)
    {
        var item = Row(row);
        _rig.Do(() =>
        {
            item.Enable();
            item.SetItemEntity(entity);
        });
        return item;
    }

    private ChatScrollMessageEntity FromBob(string text, int minutes = 0, int days = 0) =>
        new(0, ChatRig.Cube(_rig.Message(ChatRig.Bob, "ボブ", text, minutes, days)));

    private ChatScrollMessageEntity Own(string text) => new(0, ChatRig.Cube(_rig.Message(ChatRig.Own, "アリス", text)));

    /// <summary>
    /// Five lines is the most that shows without a fold button: at six the button appears and the
    /// sixth line goes.
    /// </summary>
    [Theory]
    [InlineData("1\n2\n3\n4\n5", false)]
    [InlineData("1\n2\n3\n4\n5\n6", true)]
    [InlineData("1\n2\n3\n4\n5\n6\n7\n8", true)]
    public void A_text_longer_than_five_lines_folds_to_the_end_of_its_fifth(string text, bool folds)
    {
        var message = Bind(FromBob(text)).Message!;

        Assert.Equal(folds, message.FoldoutButton!.SceneObject.ActiveSelf);
        var shown = message.MessageText!.Text;
        if (!folds)
        {
            Assert.Equal(text, shown);
            return;
        }
        Assert.StartsWith("1\n2\n3\n4\n5", shown);
        Assert.DoesNotContain("6", shown);
    }

    [Fact]
    public void Unfolding_a_long_text_grows_the_row_and_folding_it_again_brings_it_back()
    {
        // Nine lines fold to five, so unfolding adds four. Going through the store and Rebuild
        // makes the list itself bind the row.
        var entity = FromBob(string.Join('\n', Enumerable.Range(1, 9)));
        _rig.Do(() => _rig.Store.ChatSource.TryAdd(entity));
        _rig.Do(_rig.View.Chat.Scroll!.Rebuild);
        var item = Row(0);
        var folded = item.GetItemHeight();

        _rig.Do(() => item.Message!.FoldoutButton!.Press());
        var open = item.GetItemHeight();
        // The press sets the flag on the entity, so the state belongs to the message and not to
        // the row that happens to show it.
        Assert.True(entity.IsExpand);
        Assert.Equal(entity.Message, item.Message!.MessageText!.Text);
        Assert.True(open > folded + 100, $"{open} after {folded}");

        _rig.Do(() => item.Message!.FoldoutButton!.Press());
        Assert.Equal(folded, item.GetItemHeight(), 0.1f);
    }

    // Short lines of kana, cut to exactly that many UTF-16 units.
    private static string Lines(int length) => string.Concat(Enumerable.Repeat("あい\n", length / 3 + 1))[..length];

    /// <summary>
    /// Each case is a name for failure messages and a text long enough to fold. A 𠮷 takes two
    /// UTF-16 units, so ExpandedTextLength of them make twice that length. The last three sit
    /// around the limit: whole triples that fit in it, exactly the limit, and one unit more, which
    /// already gets cut when unfolded.
    /// </summary>
    public static TheoryData<string, string> LongTexts() => new()
    {
        { "a megabyte without a break", new string('あ', 1 << 20) },
        { "a megabyte of words", string.Concat(Enumerable.Repeat("so long ", (1 << 20) / 8)) },
        { "invisible characters past what is measured", new string('\u200B', ChatMessageItem.MeasuredTextLength * 3) + "end" },
        { "pairs of surrogates", string.Concat(Enumerable.Repeat("𠮷", ChatMessageItem.ExpandedTextLength)) },
        // One unit ahead, so both cuts (what is measured, what unfolds) land between the halves of a pair.
        { "pairs of surrogates cut inside one", "a" + string.Concat(Enumerable.Repeat("𠮷", ChatMessageItem.ExpandedTextLength)) },
        { "just what unfolds whole", string.Concat(Enumerable.Repeat("あい\n", ChatMessageItem.ExpandedTextLength / 3)) },
        { "exactly what unfolds whole", Lines(ChatMessageItem.ExpandedTextLength) },
        { "one more than unfolds whole", Lines(ChatMessageItem.ExpandedTextLength + 1) },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void A_very_long_text_lays_out_only_its_beginning_folds_and_unfolds_to_at_most_the_unfolded_length(string name, string text)
    {
        var entity = FromBob(text);
        _rig.Do(() => _rig.Store.ChatSource.TryAdd(entity));
        _rig.Do(_rig.View.Chat.Scroll!.Rebuild);
        var message = Row(0).Message!;
        var label = message.MessageText!;

        Assert.True(message.FoldoutButton!.SceneObject.ActiveSelf, name);
        var folded = label.Text;
        // The folded text is the expected start here, so it has to be a plain prefix of the
        // message with no ellipsis added.
        Assert.StartsWith(folded, text, StringComparison.Ordinal);
        Assert.InRange(folded.Length, 1, ChatMessageItem.MeasuredTextLength);
        Assert.False(char.IsHighSurrogate(folded[^1]), name);

        _rig.Do(() => message.FoldoutButton!.Press());
        var unfolded = label.Text;
        // Up to ExpandedTextLength units the text unfolds whole. Beyond it there is a cut plus a
        // one-unit ellipsis, ExpandedTextLength + 1 in all, or ExpandedTextLength when the cut
        // would split a surrogate pair and drops its first half.
        if (text.Length <= ChatMessageItem.ExpandedTextLength)
        {
            Assert.Equal(text, unfolded);
        }
        else
        {
            Assert.EndsWith(TextCutting.Ellipsis, unfolded);
            Assert.StartsWith(unfolded[..^1], text, StringComparison.Ordinal);
            Assert.InRange(unfolded.Length, ChatMessageItem.ExpandedTextLength, ChatMessageItem.ExpandedTextLength + 1);
            Assert.False(char.IsHighSurrogate(unfolded[^2]), name);
        }

        _rig.Do(() => message.FoldoutButton!.Press());
        Assert.Equal(folded, label.Text);
    }

    [Fact]
    public void Rows_take_the_heights_and_bubble_widths_their_text_needs()
    {
        // The bindings in this test all reuse row 0, so own, tall and wide are the same message
        // item and each must be read before the next Bind.
        var own = Bind(Own("やあ")).Message!;
        var margin = own.MessageText!.Margin;
        var width = margin.Left + MathF.Ceiling(own.MessageText.RenderedWidth) + margin.Right;
        Assert.Equal(ChatMessageItem.ContentMinHeight, Row().GetItemHeight());
        Assert.Equal(width, own.ContentRect!.SizeDelta.X, 0.5f);
        Assert.True(own.MessageBoxImage!.FlipX);

        // Another user's short message: the name's band over the bubble, which is taller than the avatar's block.
        Assert.Equal(ChatMessageItem.NameSpace + ChatMessageItem.ContentMinHeight, Bind(FromBob("やあ")).GetItemHeight());
        // Makes sure the case above measures the bubble: with a taller avatar block, NameSpace and
        // ContentMinHeight would not be what decides the height.
        Assert.True(ChatMessageItem.NameSpace + ChatMessageItem.ContentMinHeight > ChatMessageItem.IconBlockHeight);
        Assert.False(Row().Message!.MessageBoxImage!.FlipX);

        var tall = Bind(FromBob("一行目\n二行目\n三行目\n四行目")).Message!;
        var bubble = tall.ContentRect!.SizeDelta.Y;
        Assert.True(bubble > ChatMessageItem.IconBlockHeight);
        Assert.Equal(bubble + ChatMessageItem.NameSpace, Row().GetItemHeight(), 0.01f);

        // For a long text the bubble is exactly ContentMinWidth wide, so here the constant works
        // as a cap, not as a lower bound.
        var wide = Bind(Own(new string('あ', 30))).Message!;
        Assert.Equal(ChatMessageItem.ContentMinWidth, wide.ContentRect!.SizeDelta.X);
    }

    /// <summary>
    /// Days and minutes are offsets from the rig's noon: 23 * 60 + 59 - 12 * 60 = 719 minutes take
    /// it to 23:59, and -720 to 00:00. The first two cases thus lie on either side of the midnight
    /// between yesterday and today.
    /// </summary>
    [Theory]
    [InlineData(-1, 23 * 60 + 59 - 12 * 60, "23:59", "昨日")]
    [InlineData(0, -12 * 60, "00:00", "今日")]
    [InlineData(-3, 0, "12:00", "03/04 （火）")]
    [InlineData(-6, 0, "12:00", "03/01 （土）")]
    public void Times_and_days_read_in_the_device_s_zone(int days, int minutes, string clock, string day)
    {
        var at = ChatRig.Noon.AddDays(days).AddMinutes(minutes).ToUnixTimeMilliseconds();
        Assert.Equal(clock, ChatTimeTexts.Clock(at));
        Assert.Equal(day, ChatTimeTexts.Day(at));
    }

    [Fact]
    public void A_date_line_and_a_failed_line_take_their_own_size_colour_and_text()
    {
        var date = Row(0);
        _rig.Do(() => date.SetItemEntity(new ChatScrollSeparatorEntity(0, ChatRig.Cube(_rig.Message(ChatRig.Bob, "ボブ", "x", days: -1)))));
        Assert.Equal((48f, "昨日"), (date.GetItemHeight(), date.Separator!.ContentText!.Text)); // tall enough for its readable day text
        Assert.Equal(ColorConstants.Chat.DateSeparator.ToColor(), date.Separator.BgImage!.Color);
        Assert.False(date.Message!.SceneObject.ActiveSelf);

        // Rebinds the same row from a date line to a failed line, made by passing 0L in place of a
        // message, so the height and text of the first binding must be replaced.
        _rig.Do(() => date.SetItemEntity(new ChatScrollSeparatorEntity(1, 0L)));
        Assert.Equal((72f, StringConstants.Chat.Separator.SendFailed), (date.GetItemHeight(), date.Separator.ContentText!.Text));
        var rect = date.Separator.RectTransform;
        Assert.Equal((160f, -160f), (rect.GetLeft(), rect.GetRight()));
    }

    [Fact]
    public void An_unknown_message_type_shows_that_it_is_invalid()
    {
        // Type 9 is not one the row knows, so the text "?" must give way to the fixed notice.
        var odd = new ChatScrollMessageEntity(0, new CubeChatMessageEntity(default, ChatRig.Bob, "ボブ", 9, "?", 0, 0));
        Assert.Equal(StringConstants.Chat.InvalidMessage, Bind(odd).Message!.MessageText!.Text);
    }

    /// <summary>
    /// Sends a text that is answered with status 302, which leaves an unsent message and a failed
    /// line in the list. The failing answer stays set, so a test that resends gives its own answer
    /// afterwards.
    /// </summary>
    private void FailOnce()
    {
        _rig.SendAnswer = static () => Reply.Status<ChatMessage>(302);
        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText("届かない"));
        _rig.Do(() => _rig.View.Footer.SendButton!.Press());
    }

    /// <summary>
    /// Single throws unless exactly one row fits. The ActiveSelf check skips rows whose message
    /// part is hidden, such as one now showing a separator.
    /// </summary>
    private ChatMessageItem UnsentRow() =>
        _rig.View.Chat.Scroll!.ManagedItems!.Cast<ChatScrollItem>().Single(r => r.Message!.Entity is { Sending: true } && r.Message.SceneObject.ActiveSelf).Message!;

    [Fact]
    public void A_failed_resend_stops_its_dots_brings_the_button_back_and_releases_the_input()
    {
        _rig.PublishCube(_rig.Message(ChatRig.Bob, "ボブ", "before"));
        FailOnce();
        var pending = new TaskCompletionSource<ApiResult<ChatMessage>>();
        _rig.Services.ChatApi.On(nameof(IChatApi.PostChatCubeCubeId), _ => pending.Task);
        var row = UnsentRow();
        Assert.True(row.ResendButton!.SceneObject.ActiveSelf);

        _rig.Do(() => row.ResendButton!.Press());
        Assert.True(row.IsShowingSending);
        Assert.False(row.ResendButton!.SceneObject.ActiveSelf);
        Assert.Equal(ChatMessageItem.SendingText(0), row.DescriptionText!.Text);
        // The resend's own block and the request's.
        Assert.Equal(2, InputActionReceiver.BlockCount);
        _rig.Step(32);
        Assert.Equal(ChatMessageItem.SendingText(1), row.DescriptionText.Text);

        pending.SetResult(Reply.Status<ChatMessage>(302));
        _rig.Settle();

        Assert.False(row.IsShowingSending);
        Assert.True(row.ResendButton.SceneObject.ActiveSelf);
        Assert.False(row.DescriptionText.SceneObject.ActiveSelf);
        Assert.Equal(0, InputActionReceiver.BlockCount);
        // Skip(1) leaves out the date line. One unsent row and one failed line remain, so the
        // failed retry neither removed nor doubled them.
        Assert.Equal(["msg", "unsent", "failed"], _rig.Rows().Skip(1).Select(r => r.Kind));
    }

    [Fact]
    public void A_resend_sends_the_message_tapped_and_removes_only_its_row_and_failed_line()
    {
        _rig.PublishCube(_rig.Message(ChatRig.Bob, "ボブ", "before"));
        FailOnce();
        var pending = new TaskCompletionSource<ApiResult<ChatMessage>>();
        _rig.Services.ChatApi.On(nameof(IChatApi.PostChatCubeCubeId), _ => pending.Task);
        var row = UnsentRow();
        // Read before the press, since the Rebuild below may bind this row to another entity.
        var unsentKey = row.Entity!.Key.Index;

        _rig.Do(() => row.ResendButton!.Press());
        // Live messages keep coming while it sends, and the list rebinds its rows.
        _rig.PublishCube(_rig.Message(ChatRig.Bob, "ボブ", "during", 5));
        _rig.Do(_rig.View.Chat.Scroll!.Rebuild);
        pending.SetResult(Reply.Ok(new ChatMessage()));
        _rig.Settle();

        var post = _rig.Services.ChatApi.Calls.Last(c => c.Method == nameof(IChatApi.PostChatCubeCubeId));
        Assert.Equal([ChatRig.CubeId, 1, "届かない"], post.Args.Take(3));
        // Keys are not handed out anew after a removal: the unsent message and its failed line
        // took two, so with an unsent key of 2 the new message stays at 4.
        Assert.Equal([(0, "date", ""), (1, "msg", "before"), (unsentKey + 2, "msg", "during")], _rig.Rows());
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_resend_with_the_cube_chat_down_begins_it_again_first_and_without_it_sends_nothing(bool begins, int posts)
    {
        FailOnce();
        _rig.SendAnswer = static () => Reply.Ok(new ChatMessage());
        // Cleared so that the list holds only the calls the resend makes; likewise the count taken
        // below leaves out the post that failed.
        _rig.Streams.StreamCalls.Clear();
        _rig.Streams.CubeChatDown = true;
        _rig.Streams.CubeChatBegins = begins;
        var before = _rig.Services.ChatApi.Count(nameof(IChatApi.PostChatCubeCubeId));
        var row = UnsentRow();

        _rig.Do(() => row.ResendButton!.Press());

        // Both cases end the cube chat and begin it again; only if that works does the post
        // follow.
        Assert.Equal(["end cube", "cube 1"], _rig.Streams.StreamCalls);
        Assert.Equal(posts, _rig.Services.ChatApi.Count(nameof(IChatApi.PostChatCubeCubeId)) - before);
        Assert.Equal(begins ? 0 : 2, _rig.Store.ChatSource.Count(r => r is ChatScrollMessageEntity { Sending: true } or ChatScrollSeparatorEntity { State: ChatScrollSeparatorEntity.States.SendFailed }));
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void A_picture_for_an_earlier_binding_never_lands_on_the_rebound_row()
    {
        // The avatars' pictures arrive from the content host when the test lets them.
        var pictures = new Dictionary<long, TaskCompletionSource<object?>> { [1] = new(), [2] = new() };
        // Bob's profile uses avatar 1 and Carol's avatar 2; each picture arrives only when its
        // task is completed, so the test decides the order.
        foreach (var (id, picture) in pictures)
        {
            DatabaseManager.Instance.MasterDatabase.AvatarTable.AddOrUpdate(new AvatarEntity(id, "avatar", "", "CHR_" + id, "Avatar/" + id));
            _rig.ContentAnswers["Avatar/" + id] = picture.Task;
        }
        var profiles = DatabaseManager.Instance.PlayerDatabase.ProfileTable;
        profiles.Reset([
            new ProfileEntity(ChatRig.Bob, "bob", false, false, "ボブ", new ProfileStatus(false, true), null, 1, false),
            new ProfileEntity(ChatRig.Carol, "carol", false, true, "キャロル", new ProfileStatus(false, false), null, 2, false),
        ]);
        var row = Bind(FromBob("a")).Message!;
        // The row moves on to Carol while Bob's picture is still pending. His is 8 wide and hers
        // 16, which tells which of them the row shows.
        _rig.Do(() => row.SetEntity(new ChatScrollMessageEntity(0, ChatRig.Cube(_rig.Message(ChatRig.Carol, "キャロル", "b")))));
        pictures[1].SetResult(Picture(8));
        _rig.Settle();
        Assert.False(row.IconImage!.Enabled);
        Assert.NotEqual(8, row.IconImage.Sprite?.Rect.Width);

        pictures[2].SetResult(Picture(16));
        _rig.Settle();
        Assert.True(row.IconImage.Enabled);
        Assert.Equal(16, row.IconImage.Sprite!.Rect.Width);
        // Carol is offline: her picture is grey and her dot the offline colour.
        Assert.Equal(UIMaterial.Greyscale, row.IconImage.Material);
        Assert.Equal(ColorConstants.Status.Offline.ToColor(), row.StatusImage!.Color);
    }

    [Fact]
    public void The_status_loop_keeps_going_through_rows_without_a_message_or_a_profile()
    {
        // This row has no message and Bob has no profile yet. The status loop meets both for 360
        // frames and must not end there, or the colours checked later would not follow the
        // profile.
        var never = Row(5).Message!;
        var row = Bind(FromBob("a")).Message!;
        Assert.Equal(ColorConstants.Status.Offline.ToColor(), row.StatusImage!.Color);
        _rig.Step(60 * 6);

        DatabaseManager.Instance.PlayerDatabase.ProfileTable.Reset([
            new ProfileEntity(ChatRig.Bob, "bob", false, false, "ボブ", new ProfileStatus(false, true), null, 1, false),
        ]);
        _rig.Step(60 * 6);
        Assert.Equal(ColorConstants.Status.Online.ToColor(), row.StatusImage.Color);

        // A row that showed nothing for a while repaints once it shows a message.
        _rig.Do(() => never.SetEntity(FromBob("late")));
        // Changed after the row was bound, so only a later pass of the loop can bring the offline
        // colour.
        DatabaseManager.Instance.PlayerDatabase.ProfileTable.Reset([
            new ProfileEntity(ChatRig.Bob, "bob", false, false, "ボブ", new ProfileStatus(false, false), null, 1, false),
        ]);
        _rig.Step(60 * 6);
        Assert.Equal(ColorConstants.Status.Offline.ToColor(), never.StatusImage!.Color);
    }

    // A square picture as the content decodes one.
    private static SpriteAsset Picture(int size) =>
        new("avatar", new TextureAsset("avatar", size, size, new byte[size * size * 4]), new RectangleF(0, 0, size, size), new Vector2(0.5f, 0.5f),
            Vector4.Zero, 100);
}
