/*
 * Checks UIService.IsPointerOverUI, which asks the engine's raycasters whether a screen point hits
 * a graphic. The constructor attaches a headless renderer and manual input to the host's UI system
 * before a test creates canvases. Tests then build canvases, step the host once and query points
 * through the Over helper.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

/// <summary>A 540 x 960 headless window: canvas units are half a pixel, the canvas centre is (270, 480).</summary>
public sealed class UIServiceTests : IDisposable
{
    private static readonly Vector2 Centre = new(270, 480);
    /// <summary>
    /// The panel is 200 units wide, or 100 pixels, so one that covers the centre cannot reach this
    /// point.
    /// </summary>
    private static readonly Vector2 Corner = new(10, 10);

    private readonly HeadlessHost _host = TestApp.Host();

    public UIServiceTests()
    {
        UISystem.For(_host.Engine).Attach(new HeadlessUIRenderer(), new ManualUIInput());
    }

    public void Dispose() => _host.Dispose();

    private static Canvas CanvasWithPanel(string name, int sortingOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        UIFactory.AddImage(UIFactory.CreateRect(canvas.Transform, "Panel", size: new Vector2(200, 200)), Color.White);
        return canvas;
    }

    /// <summary>
    /// Rents from the shared list pool right after the query, so hits left behind in a returned
    /// list would fail the test.
    /// </summary>
    private static bool Over(Vector2 point)
    {
        bool over = UIService.IsPointerOverUI(ref point);
        using var pool = ListPool<Graphic>.Rent();
        Assert.Empty(pool.List);
        return over;
    }

    [Fact]
    public void A_point_is_over_ui_only_on_a_raycast_target_and_the_shared_list_is_left_empty()
    {
        CanvasWithPanel("Canvas");
        _host.Step();

        Assert.True(Over(Centre));
        Assert.False(Over(Corner));
    }

    [Fact]
    public void Raycasters_after_one_that_misses_are_still_asked()
    {
        var empty = UIFactory.CreateCanvas("Empty");
        // The lower sorting order puts this canvas after the empty one, so the first raycaster
        // asked finds nothing.
        CanvasWithPanel("Later", sortingOrder: -10);
        _host.Step();

        // Pins that order; without it the test could pass with the panel's raycaster asked first.
        Assert.Equal(empty.Raycaster, UISystem.For(_host.Engine).Raycasters[0]);
        Assert.True(Over(Centre));
    }

    [Fact]
    public void Switched_off_raycasters_and_inactive_canvases_are_skipped()
    {
        var off = CanvasWithPanel("Off");
        var hidden = CanvasWithPanel("Hidden");
        _host.Step();
        // Both are switched off after the step, when the canvases have already been set up.
        off.Raycaster!.Enabled = false;
        hidden.SceneObject.SetActive(false);

        Assert.False(Over(Centre));

        // Shows that the panel was hittable and that the earlier miss came from the disabled
        // raycaster.
        off.Raycaster.Enabled = true;
        Assert.True(Over(Centre));
    }

    [Fact]
    public void Without_any_canvas_nothing_is_over_ui()
    {
        Assert.False(Over(Centre));
    }
}
