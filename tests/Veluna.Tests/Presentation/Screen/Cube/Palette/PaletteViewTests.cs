/*
 * Drives the palette's overlay from the fold-out button and reads back the panel's offset, its
 * alpha and whether it takes input. The constructor sets the cube screen's top layout callback
 * first, then opens the overlay and fetches the presenter from the cube screen. Input and arrow
 * change at the click, while offset and alpha reach their ends over the frames that follow.
 */
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Palette;

namespace Veluna.Tests.Presentation.Screen.Cube.Palette;

public sealed class PaletteViewTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly PaletteViewStore _store = new();
    private readonly PaletteViewPresenter _presenter;
    private int _openTops;

    public PaletteViewTests()
    {
        _rig.Host.Run(() => CubeScreen.SetTopLayout(_ => _openTops++));
        _rig.Run(() => _rig.Navigator.OpenOverlay<PaletteViewPresenter>(_store));
        _presenter = _rig.Navigator.GetScreen<CubeScreen>()!.GetPresenter<PaletteViewPresenter>()!;
    }

    public void Dispose() => _rig.Dispose();

    private PaletteView View => _presenter.View!;

    private float Alpha => View.Animation.CanvasGroup!.Alpha;

    private float X => View.Animation.RectTransform!.AnchoredPosition.X;

    [Fact]
    public void The_palette_starts_hidden_beside_its_place_faded_out_and_taking_no_input()
    {
        Assert.Equal(7, View.Menu!.Status.Buttons.Length);
        Assert.Equal(200f, X - View.Animation.Anchor.X);
        Assert.Equal(0f, Alpha);
        Assert.False(View.TakesInput);
        Assert.False(_store.Show);
    }

    [Fact]
    public void The_fold_out_tab_slides_the_panel_in_and_out_flipping_its_arrow_each_time()
    {
        _rig.Host.Run(_presenter.OnClickFoldoutButton);
        Assert.True(View.Animation.FoldoutImage!.FlipX);
        Assert.True(View.TakesInput);
        _rig.Step(70);
        Assert.Equal(View.Animation.Anchor.X, X, 2);
        Assert.Equal(1f, Alpha, 3);

        _rig.Host.Run(_presenter.OnClickFoldoutButton);
        Assert.False(View.Animation.FoldoutImage.FlipX);
        Assert.False(View.TakesInput);
        Assert.Equal(1, _openTops);
        // Fading out from full opacity takes 60 frames, so 70 are enough for it to end.
        _rig.Step(70);
        Assert.Equal(View.Animation.Anchor.X + 200f, X, 2);
        Assert.Equal(0f, Alpha, 3);
    }

    [Fact]
    public void Sliding_in_from_a_half_faded_panel_still_fades_from_nothing_and_sliding_out_takes_the_time_its_opacity_needs()
    {
        _rig.Host.Run(_presenter.OnClickFoldoutButton);
        _rig.Step(30);
        _rig.Host.Run(_presenter.OnClickFoldoutButton);
        float half = Alpha;
        Assert.InRange(half, 0.2f, 0.95f);
        // The fade lasts as many seconds as the alpha it starts from: 0.5 needs 30 frames, and two
        // more leave room for rounding.
        _rig.Step((int)(half * 60) + 2);
        Assert.Equal(0f, Alpha, 3);
        _rig.Host.Run(_presenter.OnClickFoldoutButton);
        _rig.Step(1);
        // The panel is fully faded by now, and one frame of the new fade in must leave it nearly
        // so.
        Assert.True(Alpha < 0.1f);
    }
}
