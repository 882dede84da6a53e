/*
 * Tests what an ADVCarousel shows against what it keeps as data. The constructor registers the
 * carousel and cell templates before instantiating the carousel from them, and Add then feeds it
 * pages whose tap action writes the page's own text to _tapped. Setup, Cleanup and button presses
 * run through the fixture's host, which is stepped before the view is read back through Shown and
 * ShownCells.
 */
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.TestSupport;

namespace Veluna.Tests.Presentation.Screen.Cube.Adventure;

public sealed class ADVCarouselTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly ADVCarousel _carousel;
    private readonly List<string> _tapped = [];

    public ADVCarouselTests()
    {
        // The pages are the application's buttons, which read the engine's application root.
        Veluna.AppCore.Startup.RuntimeInitializer.Compose(_ui.Host.Engine);
        var t = _ui.Host.Engine.Templates;
        t.Register(nameof(ADVCarousel), ADVCarousel.BuildTemplate);
        t.Register(ADVCarouselCell.Address, ADVCarouselCell.BuildTemplate);
        _carousel = _ui.Host.Run(() => t.Instantiate(nameof(ADVCarousel), _ui.Canvas.Transform).GetComponent<ADVCarousel>()!);
        _ui.Host.Step();
    }

    public void Dispose() => _ui.Dispose();

    private void Add(int pages)
    {
        // Numbering restarts at 0 on each call, so after "setup,cleanup,add 6,setup" the five
        // shown pages are again page 0 to page 4.
        for (var i = 0; i < pages; i++)
        {
            // Declared inside the loop so that each tap action captures its own text.
            var text = "page " + i;
            _carousel.AddData(new ADVCarouselCellData(text, () => _tapped.Add(text)));
        }
    }

    private string[] Shown => _carousel.CarouselView!.Data.Select(d => d.Text).ToArray();

    /// <summary>
    /// Cells put away stay in the view's list but are inactive, hence the filter.
    /// </summary>
    private ADVCarouselCell[] ShownCells => _carousel.CarouselView!.Cells.Where(c => c.SceneObject.ActiveSelf).ToArray();

    // Pages added, then the steps, each "setup", "cleanup" or "add N"; what the carousel then shows and keeps.
    [Theory]
    [InlineData(7, "setup", 5, 7, true)]
    [InlineData(5, "setup", 5, 5, true)]
    [InlineData(3, "setup", 3, 3, true)]
    [InlineData(0, "setup", 0, 0, true)]
    [InlineData(3, "setup,add 4,setup", 3, 7, true)]
    [InlineData(7, "setup,cleanup", 0, 0, false)]
    [InlineData(7, "cleanup", 0, 7, false)]
    [InlineData(7, "setup,cleanup,cleanup", 0, 0, false)]
    [InlineData(2, "setup,cleanup,add 6,setup", 5, 6, true)]
    public void Pages_are_shown_once_at_most_five_and_a_clean_up_after_it_forgets_them(int pages, string steps, int shown, int kept, bool setUp)
    {
        // In the row "setup,add 4,setup" the second setup changes nothing on show: 3 pages stay
        // while 3 + 4 = 7 are kept.
        Add(pages);
        foreach (var step in steps.Split(','))
        {
            if (step == "setup") _ui.Host.Run(_carousel.Setup);
            else if (step == "cleanup") _ui.Host.Run(_carousel.Cleanup);
            else Add(int.Parse(step["add ".Length..]));
            _ui.Host.Step();
        }

        Assert.Equal(shown, Shown.Length);
        Assert.Equal(Enumerable.Range(0, shown).Select(i => "page " + i), Shown);
        Assert.Equal(kept, _carousel.Datas.Count);
        Assert.Equal(setUp, _carousel.IsSetup);
        Assert.Equal(shown > 0, ShownCells.Length > 0);
    }

    [Fact]
    public void A_page_in_view_answers_a_tap_with_its_own_action_and_a_page_put_away_answers_none()
    {
        Add(3);
        _ui.Host.Run(_carousel.Setup);
        _ui.Host.Step();
        var centre = Assert.Single(ShownCells, c => c.Data?.Text == "page 0");
        Assert.Equal("page 0", centre.Text!.Text);

        _ui.Host.Run(centre.Button!.Press);
        Assert.Equal(["page 0"], _tapped);

        _ui.Host.Run(_carousel.Cleanup);
        _ui.Host.Step();
        Assert.Empty(ShownCells);
        // A cell is reused rather than dropped, so its button must hold no listener once its page
        // is gone.
        Assert.All(_carousel.CarouselView!.Cells, c => Assert.Equal(0, c.Button!.OnClick.Count));
    }
}
