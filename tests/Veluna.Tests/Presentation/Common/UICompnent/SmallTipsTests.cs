/*
 * Covers SmallTips, a panel whose plate is sized to its text and which is hidden by a tap on the
 * background behind it. The constructor assembles the parts by hand: a full-size layer carrying
 * both the button and the tips component, a plate on it, and a label inset in the plate. The tests
 * call Initialize themselves where they need the tap, and set the content before asking for the
 * size.
 */
using System.Numerics;
using System.Text;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Tests.Presentation.Common.UICompnent;

public sealed class SmallTipsTests : IDisposable
{
    private readonly HeadlessHost _host = TestApp.Host();
    private readonly SmallTips _tips;
    private readonly CommonButton _background;

    public SmallTipsTests()
    {
        (_tips, _background) = _host.Run(() =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            var layer = UIFactory.CreateStretched(canvas.Transform, "Tips");
            var button = layer.SceneObject.AddComponent<CommonButton>();
            button.TargetGraphic = UIFactory.AddImage(layer, Color.Clear);
            // The background is pressed in the tests, so its sound is switched off.
            button.PlaySound = false;
            var plate = UIFactory.CreateRect(layer, "Plate", size: new Vector2(400, 300));
            var text = UIFactory.CreateStretched(plate, "Text");
            // Right and top are negative because they pull the edges inward; the label ends up 30,
            // 40, 20 and 10 inside the plate, which adds 70 to the width and 30 to the height.
            text.SetPadding(30, -40, -20, 10);
            var tips = layer.SceneObject.AddComponent<SmallTips>();
            // The font size of 32 returns in the expected indent and in the lower bound for the
            // height of two lines.
            tips.Text = UIFactory.AddLabel(text, "", 32, Color.Black);
            tips.RootTransform = plate;
            tips.BackgroundButton = button;
            return (tips, button);
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_second_initialisation_adds_no_second_tap_and_a_tap_on_the_background_hides_the_panel()
    {
        _host.Run(() =>
        {
            _tips.Initialize();
            _tips.Initialize();
        });
        // Counts listeners directly, since hiding an already hidden panel twice would look the
        // same as hiding it once.
        Assert.Equal(1, _background.OnClick.Count);
        _host.Run(() =>
        {
            // Shown first, so that the press has something to hide.
            _tips.SetActive(true);
            _background.Press();
        });
        Assert.False(_tips.IsShown);
        // Starts from the hidden state the tap left, so the switch must show the panel.
        _host.Run(_tips.SwitchActive);
        Assert.True(_tips.IsShown);
    }

    [Fact]
    public void An_empty_panel_is_exactly_as_large_as_the_insets_of_its_text()
    {
        _host.Run(() =>
        {
            // The plate starts at 400 by 300, so the expected 70 by 30 can only come from FixSize.
            _tips.SetContent(new StringBuilder());
            _tips.FixSize();
        });
        // Left 30 and right 40, top 20 and bottom 10.
        Assert.Equal(new Vector2(70, 30), _tips.RootTransform!.SizeDelta);
    }

    [Fact]
    public void A_text_makes_the_panel_as_large_as_the_text_plus_the_insets()
    {
        _host.Run(() =>
        {
            _tips.SetContent(new StringBuilder("一行目\n二行目のほうが長い"));
            _tips.FixSize();
        });
        var label = _tips.Text!;
        Assert.Equal(label.PreferredWidth + 70, _tips.RootTransform!.SizeDelta.X, 1);
        // Only a lower bound: two lines at font size 32 need more than 64, while the exact line
        // height is left to the label.
        Assert.True(_tips.RootTransform.SizeDelta.Y > 2 * 32);
    }

    [Fact]
    public void An_indented_line_is_indented_by_one_font_size()
    {
        // Appends to what the builder already holds: the number stays outside the indent tag and
        // the line ends with a newline.
        var builder = new StringBuilder("1.");
        _tips.AddIndentLine(builder, "本文");
        Assert.Equal("1.<indent=32>本文</indent>\n", builder.ToString());
    }
}
