using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public sealed class UIQueryTests : IDisposable
{
    private readonly UIFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_label_or_object_under_a_switched_off_canvas_is_not_on_screen()
    {
        var (label, view) = _ui.Host.Run(() =>
        {
            var view = new SceneObject("View", _ui.Canvas.Transform, new RectTransform());
            ((RectTransform)view.Transform).Stretch();
            view.AddComponent<Canvas>();
            var rt = UIFactory.CreateRect(view.Transform, "Button", size: new Vector2(400, 100));
            var label = UIFactory.AddLabel(rt, "閉じる", 40, Color.White);
            return (label, view.GetComponent<Canvas>()!);
        });
        _ui.Host.Step();
        Assert.Same(label, UIQuery.FindLabel(_ui.Host.Engine, "閉じる"));
        Assert.NotNull(UIQuery.FindObject(_ui.Host.Engine, "Button"));
        Assert.Contains("閉じる", UIQuery.VisibleTexts(_ui.Host.Engine));

        _ui.Host.Run(() => view.Enabled = false);
        Assert.Null(UIQuery.FindLabel(_ui.Host.Engine, "閉じる"));
        Assert.Null(UIQuery.FindObject(_ui.Host.Engine, "Button"));
        Assert.DoesNotContain("閉じる", UIQuery.VisibleTexts(_ui.Host.Engine));
    }
}
