/*
 * Follows a HeaderTab with two titles through layout, tapping, resetting and disposal. The
 * constructor builds it 600 wide, registers a listener and then initialises it; the tests press
 * tabs and step the host's clock in between. A tap sets Destination at once, while Current and the
 * listener change only when the highlight arrives. Positions are read from the mask and the icon,
 * which slide together.
 */
using System.Numerics;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Tests.Presentation.Common.UICompnent;

public sealed class HeaderTabTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly HeaderTab _header;
    private readonly List<int> _reported = [];

    public HeaderTabTests()
    {
        _header = _rig.Host.Run(() => HeaderTab.Build(UIFactory.CreateCanvas("Canvas").RectTransform, 600));
        // Registered before Initialize, so a report made during initialisation would also land in
        // the list and fail the tests that expect it empty.
        _header.SetOnValueChanged(_reported.Add);
        _rig.Run(() => _header.Initialize(["IDを忘れた", "PWを忘れた"], CancellationToken.None));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Offset of the highlight from its place under the first tab: 0 there and 300 under the
    /// second.
    /// </summary>
    private float MaskX => _header.SelectionMask!.AnchoredPosition.X;

    private float IconX => _header.SelectionIcon!.AnchoredPosition.X;

    private void Tap(int tab) => _rig.Host.Run(_header.Tabs[tab].Press);

    [Fact]
    public void Two_titles_share_the_row_and_the_highlight_takes_one_share()
    {
        // 600 split between two titles gives 300 each, centred 150 to either side of the middle.
        Assert.Equal([new Vector2(-150, 0), new Vector2(150, 0)], _header.Tabs.Select(t => t.RectTransform.AnchoredPosition));
        Assert.All(_header.Tabs, t => Assert.Equal(300, t.RectTransform.SizeDelta.X));
        Assert.Equal(["IDを忘れた", "PWを忘れた"], _header.Tabs.Select(t => t.Text!.Text));
        Assert.Equal((300f, 300f), (_header.SelectionMask!.SizeDelta.X, _header.SelectionIcon!.SizeDelta.X));
        // The mask draws over the tabs; the tab template's load was given back.
        Assert.Equal(_header.SelectionMask.Parent!.ChildCount - 1, _header.SelectionMask.GetSiblingIndex());
        Assert.Equal(0, _rig.Holders(HeaderTab.ItemAddress));
        // Each tab covers its own half of the row.
        Assert.Equal([0f, 300f], _header.Tabs.Select(t => t.RectTransform.Rect.X + t.RectTransform.LocalPosition.X + 300));
    }

    [Fact]
    public void A_tap_on_the_second_tab_slides_the_highlight_there_in_half_a_second_then_reports_it()
    {
        Tap(1);
        _rig.Host.StepSeconds(0.25);
        // A strict halfway value is not demanded; the range only proves that the slide has started
        // and not arrived.
        Assert.InRange(MaskX, 1, 299);
        Assert.Equal(MaskX, IconX);
        Assert.Empty(_reported);
        // Mid-slide the two differ: Current still names the tab left behind, Destination the one
        // tapped.
        Assert.Equal((0, 1), (_header.Current, _header.Destination));

        _rig.Host.StepSeconds(0.3);
        Assert.Equal((300f, 300f), (MaskX, IconX));
        Assert.Equal([1], _reported);
        Assert.Equal(1, _header.Current);
        Assert.Null(_header.Slide);
    }

    [Fact]
    public void A_tap_on_the_tab_already_chosen_does_nothing_and_a_tap_back_during_a_slide_reports_only_the_last_tab()
    {
        Tap(0);
        Assert.Null(_header.Slide);
        Tap(1);
        _rig.Host.StepSeconds(0.2);
        // Pressing the tab already being slid to must not report it or keep the next tap from
        // turning the slide around.
        Tap(1);
        Tap(0);
        // 0.6 s counts from the tap back, enough for a whole half-second slide; tab 0 is reported
        // even though tab 1 was never reached.
        _rig.Host.StepSeconds(0.6);
        Assert.Equal([0], _reported);
        Assert.Equal(0f, MaskX, 3);
    }

    [Fact]
    public void A_reset_during_a_slide_stops_it_and_puts_the_highlight_back_under_the_first_tab()
    {
        Tap(1);
        _rig.Host.StepSeconds(0.25);
        _rig.Host.Run(_header.ResetPosition);
        // Longer than the rest of the interrupted slide, so a slide still running would reach the
        // second tab and report it.
        _rig.Host.StepSeconds(0.5);
        Assert.Equal((0f, 0f), (MaskX, IconX));
        Assert.Empty(_reported);
        Assert.Equal((0, 0), (_header.Current, _header.Destination));
        // And it slides again from there.
        Tap(1);
        _rig.Host.StepSeconds(0.6);
        Assert.Equal([1], _reported);
    }

    [Fact]
    public void Disposing_during_a_slide_stops_the_highlight_where_it_is_and_reports_nothing()
    {
        Tap(1);
        _rig.Host.StepSeconds(0.25);
        _rig.Host.Run(_header.Dispose);
        // Taken right after disposal; equality half a second later shows that nothing moves the
        // highlight any more.
        var stopped = MaskX;
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(stopped, MaskX);
        Assert.Empty(_reported);
    }
}
