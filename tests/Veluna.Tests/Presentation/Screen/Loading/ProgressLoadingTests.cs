/*
 * Checks the progress loading screen: bars that follow their sources, and a tips carousel that
 * pages by itself with a sound and fades tips near the edges. The constructor gives the
 * application's sound manager a page turn clip, and Open builds a store from progress sources and
 * tips and opens the screen through the navigator. Tests then change a source, step time or drag
 * the carousel, and read bars, page index, playing sounds or label opacity.
 */
using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.Config;
using Veluna.Platform.Audio;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Loading;
using Veluna.Tests.AppCore.Sound;

namespace Veluna.Tests.Presentation.Screen.Loading;

public sealed class ProgressLoadingTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly SoundManager _sound;

    // The application's own sound manager, its title label holding a page turn long enough to be still playing
    // when a test looks.
    public ProgressLoadingTests()
    {
        _sound = _rig.Root.GetComponentInChildren<SoundManagerComponent>()!.Manager;
        AudioClip[] clips = [SoundRig.Clip(SoundConstants.FileName.page_turn, 10)];
        // Clips are returned for the title label alone; other labels get null, so the page turn is
        // the one sound available here.
        var config = new AddressedSoundConfig((label, _) => Task.FromResult<IReadOnlyList<AudioClip>?>(label == SoundManager.TitleLabel ? clips : null));
        _rig.Run(() => _sound.Initialize(config, CancellationToken.None));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Tips are numbered from 1, so Tips(2) holds ヒント1 and ヒント2, and Tips(0) is an empty array.
    /// </summary>
    private static TipsCarouselCellData[] Tips(int n) => [.. Enumerable.Range(1, n).Select(i => new TipsCarouselCellData { Content = $"ヒント{i}" })];

    private ProgressLoading Open(ProgressSource[] tasks, TipsCarouselCellData[] tips) =>
        _rig.Run(() => _rig.Navigator.OpenLoading<ProgressLoading>(new ProgressLoadingStore(tasks) { Tips = tips }))!;

    /// <summary>
    /// Counts lines still playing, not plays so far. It equals the number of page turns only
    /// because the clip outlasts the time a test steps after the first one.
    /// </summary>
    private int PlayingPageTurns() => ((Veluna.AppCore.Sound.PlayerAndLine.SEPlayer)_sound.SE).PlayingLines.Count;

    [Fact]
    public void One_bar_per_task_in_order_each_following_its_own_source_and_the_bar_template_is_given_back()
    {
        var download = new ProgressSource("DOWNLOAD...", ColorConstants.HtmlToColor(0x00DAD1), 0f);
        var gate = new ProgressSource("入場ゲートをチェックしています...", ColorConstants.SubColor2, 0.5f);
        var loading = Open([download, gate], Tips(2));

        Assert.Equal(["DOWNLOAD...", "入場ゲートをチェックしています..."], loading.Bars.Select(b => b.DescriptionText!.Text));
        Assert.Equal(["0.00%", "50.00%"], loading.Bars.Select(b => b.ProgressText!.Text));
        // Only the first source changes: 0.256 becomes 25.60%, while the second bar must stay at
        // its starting 50.00%.
        _rig.Host.Run(() => download.SetValue(0.256f));
        Assert.Equal(["25.60%", "50.00%"], loading.Bars.Select(b => b.ProgressText!.Text));
        // Once the bars have been made from it, the template must have no holder left, even though
        // the bars themselves are still shown.
        Assert.Equal(0, _rig.Holders(ProgressBar.Address));
        Assert.Equal(loading.BarRoot, loading.Bars[0].Transform.Parent);
    }

    [Fact]
    public void Without_tasks_no_bar_is_made_and_the_opening_succeeds()
    {
        var loading = Open([], Tips(2));
        Assert.Empty(loading.Bars);
        Assert.Equal(0, loading.BarRoot!.ChildCount);
    }

    /// <summary>
    /// Twelve seconds would cover at least two page changes with several tips. With no tips the
    /// carousel still counts one page, so both cases expect a TipsCount of 1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_one_tip_or_none_the_page_is_always_the_first_and_no_page_turn_sounds(int tips)
    {
        var loading = Open([], Tips(tips));
        _rig.Host.StepSeconds(12);
        Assert.Equal(0, loading.CarouselView!.GetCurrentActiveIndex());
        Assert.Equal(1, loading.CarouselView.TipsCount);
        Assert.Equal(0, PlayingPageTurns());
    }

    [Fact]
    public void Three_tips_page_by_themselves_and_each_page_change_plays_the_page_turn_once()
    {
        var loading = Open([], Tips(3));
        var view = loading.CarouselView!;
        var dots = view.Carousel!.Indicator as TipsDotProgressView;
        Assert.Equal(3, dots!.Instances.Count);
        Assert.Equal([true, false, false], dots.Instances.Select(d => d.IsActive));

        // The first page change falls between 4.5 and 5.5 seconds: still page 0 with no sound
        // here, page 1 with one sound a second later.
        _rig.Host.StepSeconds(4.5);
        Assert.Equal(0, view.GetCurrentActiveIndex());
        Assert.Equal(0, PlayingPageTurns());
        _rig.Host.StepSeconds(1.0);
        Assert.Equal(1, view.GetCurrentActiveIndex());
        Assert.Equal(1, PlayingPageTurns());
        Assert.Equal([false, true, false], dots.Instances.Select(d => d.IsActive));
    }

    [Fact]
    public void A_tip_half_way_to_an_edge_is_drawn_at_half_opacity()
    {
        var loading = Open([], Tips(3));
        var carousel = loading.CarouselView!.Carousel!;
        // The label is looked up by its text before the drag and kept, so the opacity read later
        // belongs to the same tip.
        var first = Tip(loading, "ヒント1");
        Assert.Equal(1f, first.Color.A, 3);

        // Dragged a quarter of the view to the left, the first tip's middle is half way from the view's middle to
        // its left edge.
        var rt = (Veluna.Platform.UI.RectTransform)carousel.Transform;
        // Pointer positions are in screen space while the distance is known in the carousel's own
        // space, so both ends are converted. This keeps the drag a quarter of the view wide at any
        // screen scale.
        var start = rt.LocalToScreen(System.Numerics.Vector2.Zero);
        var end = rt.LocalToScreen(new System.Numerics.Vector2(-rt.Rect.Width / 4, 0));
        _rig.Host.Run(() =>
        {
            carousel.OnBeginDrag(new Veluna.Platform.UI.PointerEventData { Position = start });
            carousel.OnDrag(new Veluna.Platform.UI.PointerEventData { Position = end });
        });

        Assert.Equal(0.5f, first.Color.A, 2);
        // Position 0.5 is the middle of the view and 0 an edge. A quarter and three quarters are
        // each half way out, so both give half opacity, and the edge gives none.
        Assert.Equal(0.5f, CarouselCell<TipsCarouselCellData>.CenterAlpha(0.25f), 5);
        Assert.Equal(0.5f, CarouselCell<TipsCarouselCellData>.CenterAlpha(0.75f), 5);
        Assert.Equal(0f, CarouselCell<TipsCarouselCellData>.CenterAlpha(0f), 5);
    }

    /// <summary>
    /// Single makes the lookup fail if no cell, or more than one, carries the text.
    /// </summary>
    private static Veluna.Platform.UI.Label Tip(ProgressLoading loading, string text) =>
        loading.GetComponentsInChildren<TipsCarouselCell>().Select(c => c.ContentText!).Single(l => l.Text == text);
}
