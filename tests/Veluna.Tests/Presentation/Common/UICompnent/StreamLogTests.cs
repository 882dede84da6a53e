/*
 * Covers StreamLog, a stack of timed notices, from adding and expiry to buttons, scrolling and
 * dragging. The constructor builds an initialised log under a canvas; Add passes it a source on
 * the host, and the log turns each source into an item in Items, oldest first. Lifetimes and
 * scrolling depend on the clock, so the tests step seconds around each threshold. A few tests add
 * a placeholder notice and then set messages on its item directly.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Tests.Presentation.Common.UICompnent;

public sealed class StreamLogTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly StreamLog _log;

    public StreamLogTests()
    {
        _log = _rig.Host.Run(() =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            var log = StreamLog.Build(canvas.RectTransform, Vector2.Zero);
            log.Initialize();
            return log;
        });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Hands the source back so that a test can create it, add it and keep it in one statement.
    /// </summary>
    private T Add<T>(T source) where T : IStreamLogItemSource
    {
        _rig.Host.Run(() => _log.Add(source));
        return source;
    }

    /// <summary>
    /// The default lifetime of 60 s outlasts the time stepped in the tests that rely on it, so
    /// notices do not expire unasked.
    /// </summary>
    private static CommonStreamLogItemSource Plain(string message, float lifeTime = 60) => new() { LifeTime = lifeTime, Message = message };

    [Fact]
    public void The_seventh_notice_pushes_out_the_oldest_without_its_actions_and_the_others_move_up()
    {
        var calls = 0;
        // Both actions raise the same counter, so 0 proves that neither ran when the notice was
        // pushed out.
        var request = Add(new SelectableStreamLogItemSource { LifeTime = 60, Message = "申請", OnAccept = () => calls++, OnCancel = () => calls++ });
        // Fetched now because the item leaves Items when it is pushed out, and its destruction is
        // checked later.
        var first = _log.Items[0];
        for (var i = 1; i <= 6; i++) Add(Plain($"お知らせ{i}"));
        _rig.Step(2);

        Assert.True(first.IsDestroyed);
        Assert.Equal(0, calls);
        Assert.Equal(SelectableStreamLogItemSource.States.None, request.State);
        Assert.Equal(["お知らせ1", "お知らせ2", "お知らせ3", "お知らせ4", "お知らせ5", "お知らせ6"], _log.Items.Select(i => i.MessageText!.Text));
        // One slot is an item's height plus the spacing; the newest six take the slots from 0
        // downward, hence the negative offsets.
        var step = StreamLog.ItemHeight + StreamLog.DefaultSpacing;
        Assert.Equal(Enumerable.Range(0, 6).Select(i => -i * step), _log.Items.Select(i => i.Root.AnchoredPosition.Y));
    }

    [Fact]
    public void A_notice_goes_when_its_lifetime_has_passed_and_the_rest_close_up()
    {
        Add(Plain("短い", lifeTime: 5));
        Add(Plain("長い", lifeTime: 60));
        // 4.9 s is just under the lifetime of 5 and the next 0.2 s goes just over it, which
        // brackets the moment of removal.
        _rig.Host.StepSeconds(4.9);
        Assert.Equal(2, _log.Items.Count);
        _rig.Host.StepSeconds(0.2);
        Assert.Equal(["長い"], _log.Items.Select(i => i.MessageText!.Text));
        Assert.Equal(0f, _log.Items[0].Root.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData("accept", 1, 0)]
    [InlineData("cancel", 0, 1)]
    [InlineData("expire", 0, 0)]
    public void A_friend_request_runs_the_chosen_action_once_and_goes_and_an_expired_one_runs_none(string how, int accepts, int cancels)
    {
        int accepted = 0, cancelled = 0;
        Add(new SelectableStreamLogItemSource { LifeTime = 60, Message = "ソラさんから友だち申請", OnAccept = () => accepted++, OnCancel = () => cancelled++ });
        // The cast holds because a selectable source is shown by a selectable item, the kind that
        // has the two buttons.
        var item = (SelectableStreamLogItem)_log.Items[0];
        if (how == "accept") _rig.Host.Run(item.AcceptButton!.Press);
        if (how == "cancel") _rig.Host.Run(item.CancelButton!.Press);
        // An expiry has to pass the whole lifetime of 60 s; a pressed button needs only a moment
        // to remove the notice.
        _rig.Host.StepSeconds(how == "expire" ? 60.1 : 0.1);
        Assert.Equal((accepts, cancels), (accepted, cancelled));
        Assert.Empty(_log.Items);
        Assert.True(item.IsDestroyed);
    }

    /// <summary>
    /// Both conditions are needed: 24 characters are too few even in a narrow label, and 25 that
    /// fit into 4000 stay still. The length 0 stands for a message of blanks only.
    /// </summary>
    [Theory]
    [InlineData(24, 100f, false)]
    [InlineData(25, 4000f, false)]
    [InlineData(25, 100f, true)]
    [InlineData(0, 100f, false)]
    public void Only_a_message_of_25_characters_or_more_that_is_wider_than_its_label_scrolls(int length, float labelWidth, bool scrolls)
    {
        var message = length == 0 ? "   " : new string('長', length);
        Add(Plain("準備"));
        var item = _log.Items[0];
        _rig.Host.Run(() =>
        {
            var rt = item.MessageText!.RectTransform;
            // The width is set before the message, since the decision to scroll compares the
            // message with the label's width at that time.
            rt.SizeDelta = rt.SizeDelta with { X = labelWidth };
            item.SetMessageWithMarquee(message);
        });
        Assert.Equal(scrolls, item.IsUseMarquee(message));
        Assert.Equal(scrolls, item.IsMarqueeRunning);
    }

    [Theory]
    [InlineData("たびびとさんからフレンド申請が届きました！", 476f, true)]
    [InlineData("ミカさんがログインしました", 476f, false)]
    [InlineData("システム：本日21時から22時まで、キューブ広場でスペシャルイベントを開催します。", 476f, false)]
    public void A_message_too_short_to_scroll_but_too_wide_for_its_label_wraps_onto_a_second_line(string message, float labelWidth, bool wraps)
    {
        Add(Plain("準備"));
        var item = _log.Items[0];
        var label = item.MessageText!;
        _rig.Host.Run(() =>
        {
            label.RectTransform.SizeDelta = label.RectTransform.SizeDelta with { X = labelWidth };
            // A 30-character message goes in first, so the second call must also clear away
            // whatever the longer one left on the same label.
            item.SetMessageWithMarquee(new string('長', 30));
            item.SetMessageWithMarquee(message);
        });
        Assert.Equal(wraps, label.WordWrap);
        // A scrolling message may be wider than its label, so the width is checked only when the
        // item is not scrolling.
        if (!item.IsMarqueeRunning) Assert.True(label.RenderedWidth <= labelWidth, $"{label.RenderedWidth} wide");
        if (wraps) Assert.True(label.RenderedHeight <= label.RectTransform.Rect.Height, $"{label.RenderedHeight} high");
    }

    [Fact]
    public void A_long_message_waits_three_seconds_scrolls_out_left_at_100_units_a_second_and_comes_back_from_the_right()
    {
        Add(Plain(new string('長', 40)));
        var item = _log.Items[0];
        var label = item.MessageText!;
        var start = label.RectTransform.AnchoredPosition.X;
        var width = label.RenderedWidth;
        _rig.Host.StepSeconds(2.9);
        Assert.Equal(start, label.RectTransform.AnchoredPosition.X);
        // 4 s in total, less the 3 s wait, leaves 1 s of scrolling and so 100 units; the tolerance
        // of 6 absorbs frame steps.
        _rig.Host.StepSeconds(1.1);
        Assert.Equal(start - 100, label.RectTransform.AnchoredPosition.X, 6f);

        // Out at the left edge after (start + width) / 100 seconds of scrolling, then in again from the right.
        _rig.Host.StepSeconds((start + width) / 100 - 1 + 0.05);
        // The extra 0.05 s past the exit is about 5 units at this speed, so the label should have
        // re-entered just inside the right edge; 12 units leave room for frame steps.
        var area = ((RectTransform)label.Transform.Parent!).Rect.Width;
        Assert.InRange(label.RectTransform.AnchoredPosition.X, area - 12, area);
    }

    [Fact]
    public void A_selectable_notice_drags_sideways_no_further_than_460_to_the_left_and_back_to_0()
    {
        Add(new SelectableStreamLogItemSource { LifeTime = 60, Message = "申請" });
        var item = (SelectableStreamLogItem)_log.Items[0];
        var at = item.Root.LocalToScreen(Vector2.Zero);
        // A pull of 2000 goes far beyond the limit, so the item must stop at exactly -Move.
        _rig.Host.Run(() => item.OnDrag(new PointerEventData { Position = at - new Vector2(2000, 0), Delta = new Vector2(-2000, 0) }));
        Assert.Equal(-SelectableStreamLogItem.Move, item.Root.AnchoredPosition.X);
        // The end of the drag moves the item too: it ends 2000 right of the start, yet the item
        // stops at 0.
        _rig.Host.Run(() => item.OnEndDrag(new PointerEventData { Position = at + new Vector2(2000, 0), Delta = new Vector2(4000, 0) }));
        Assert.Equal(0f, item.Root.AnchoredPosition.X);
    }
}
