/*
 * Checks the helpers that move one edge of a rectangle while the opposite edge stays put, then the
 * fitting of an area to a screen with insets. The second half uses a host of its own, whose safe
 * area is smaller than the screen.
 */
using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.AppCore.Extensions;

public class RectTransformExtensionsTests
{
    [Fact]
    public void Edges_move_one_side_and_safe_area_fits_and_unfits()
    {
        using var f = new UIFixture();
        var r = UIFactory.CreateRect(f.Canvas.Transform, "R", size: new Vector2(200, 100), pivot: new Vector2(0.25f, 0.5f));
        // With the pivot at a quarter of the width, the edges start at -50 and 150. Moving the
        // left one to -100 makes the width 250, so the anchored position has to become -37.5 to
        // hold the right one.
        RectTransformExtensions.SetLeft(r, -100);
        Assert.Equal(-100, r.AnchoredPosition.X - r.SizeDelta.X * 0.25f, 3);
        Assert.Equal(150, r.AnchoredPosition.X + r.SizeDelta.X * 0.75f, 3); // right edge kept
        RectTransformExtensions.SetTop(r, 80);
        Assert.Equal(80, r.AnchoredPosition.Y + r.SizeDelta.Y * 0.5f, 3);
        Assert.Equal(-50, r.AnchoredPosition.Y - r.SizeDelta.Y * 0.5f, 3);

        // A device with insets: 100 at the bottom, 60 at the top.
        using var inset = new UIFixture(new HeadlessHostOptions { SafeArea = static (w, h) => new Rect(0, 100, w, h - 160) });
        var area = UIFactory.CreateStretched(inset.Canvas.Transform, "Safe");
        var safe = area.SceneObject.AddComponent<SafeArea>();
        safe.ScreenSize = () => new Vector2(1080, 1920);
        safe.Initialize(inset.Canvas.RectTransform);
        Assert.Equal(new Vector2(0, 100), area.OffsetMin);
        // The order is left, top, right, bottom: 60 is the top inset and 100 the bottom one.
        Assert.Equal(new Vector4(0, 60, 0, 100), RectTransformExtensions.GetPadding(area));
        var bg = UIFactory.CreateStretched(area, "Bg");
        // The background is a child of the fitted area, yet after one host step it must cover the
        // whole canvas again.
        safe.UnFit(bg);
        inset.Host.Step();
        Assert.Equal(inset.Canvas.RectTransform.Rect.Size, bg.Rect.Size);
    }
}
