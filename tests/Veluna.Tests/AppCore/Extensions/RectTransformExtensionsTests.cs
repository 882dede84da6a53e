using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Tests.AppCore.Extensions;

public class RectTransformExtensionsTests
{
    [Fact]
    public void Edges_move_one_side_and_safe_area_fits_and_unfits()
    {
        using var f = new UIFixture();
        var r = UIFactory.CreateRect(f.Canvas.Transform, "R", size: new Vector2(200, 100), pivot: new Vector2(0.25f, 0.5f));
        RectTransformExtensions.SetLeft(r, -100);
        Assert.Equal(-100, r.AnchoredPosition.X - r.SizeDelta.X * 0.25f, 3);
        Assert.Equal(150, r.AnchoredPosition.X + r.SizeDelta.X * 0.75f, 3); // right edge kept
        RectTransformExtensions.SetTop(r, 80);
        Assert.Equal(80, r.AnchoredPosition.Y + r.SizeDelta.Y * 0.5f, 3);
        Assert.Equal(-50, r.AnchoredPosition.Y - r.SizeDelta.Y * 0.5f, 3);

        ScreenSafeArea.Provider = (w, h) => new Rect(0, 100, w, h - 160);
        try
        {
            var area = UIFactory.CreateStretched(f.Canvas.Transform, "Safe");
            var safe = area.SceneObject.AddComponent<SafeArea>();
            safe.ScreenSize = () => new Vector2(1080, 1920);
            safe.Initialize(f.Canvas.RectTransform);
            Assert.Equal(new Vector2(0, 100), area.OffsetMin);
            Assert.Equal(new Vector4(0, 60, 0, 100), RectTransformExtensions.GetPadding(area));
            var bg = UIFactory.CreateStretched(area, "Bg");
            safe.UnFit(bg);
            f.Host.Step();
            Assert.Equal(f.Canvas.RectTransform.Rect.Size, bg.Rect.Size);
        }
        finally
        {
            ScreenSafeArea.Provider = null;
        }
    }
}
