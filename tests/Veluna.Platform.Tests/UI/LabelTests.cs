using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class LabelTests
{
    [Fact]
    public void Unchanged_label_is_laid_out_once_and_an_unchanged_frame_allocates_nothing()
    {
        using var f = new UIFixture();
        var label = UIFactory.AddLabel(UIFactory.CreateRect(f.Canvas.Transform, "L", size: new Vector2(600, 200)), "ようこそ、Veluna へ", 48, Color.White);
        f.Host.Step(3);
        Assert.Equal(1, label.LayoutCount);
        f.UI.Draw(f.Renderer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) f.UI.Draw(f.Renderer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        label.Text = "こんにちは";
        f.Host.Step();
        Assert.Equal(2, label.LayoutCount);
        label.Color = Color.Red; // a colour is not layout
        f.Host.Step();
        Assert.Equal(2, label.LayoutCount);
        Assert.Equal(5, label.Mesh.QuadCount);
    }
}
