using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class UIQueryTests
{
    [Fact]
    public void A_canvas_switched_off_hides_its_labels_and_objects_from_a_query()
    {
        using var f = new UIFixture();
        var hidden = UIFactory.CreateCanvas("Hidden", sortingOrder: 10);
        UIFactory.AddLabel(UIFactory.CreateRect(hidden.Transform, "Field", size: new Vector2(400, 100)), "送信する", 40, Color.White);
        UIFactory.AddLabel(UIFactory.CreateRect(f.Canvas.Transform, "Shown", size: new Vector2(400, 100)), "送信", 40, Color.White);
        Assert.Equal("送信する", UIQuery.FindLabel(f.Host.Engine, "送信")!.Text);
        Assert.NotNull(UIQuery.FindObject(f.Host.Engine, "Field"));

        hidden.Enabled = false;

        Assert.Equal("送信", UIQuery.FindLabel(f.Host.Engine, "送信")!.Text);
        Assert.Null(UIQuery.FindObject(f.Host.Engine, "Field"));
        Assert.DoesNotContain("送信する", UIQuery.VisibleTexts(f.Host.Engine));
    }
}
