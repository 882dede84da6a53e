/*
 * Covers the progress bar's percentage text and its link to a ProgressSource. The first test
 * checks formatting and limits on plain numbers; the second instantiates the bar from its
 * template, binds a source, and follows value changes until the bar is destroyed.
 */
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation.Common.UICompnent;

public sealed class ProgressBarTests
{
    /// <summary>
    /// The value is held within 0 and 1 and rounded: 0.99999 is 99.999 percent and reads 100.00%,
    /// while 1.2 and -0.1 land on the limits.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00%")]
    [InlineData(0.256f, "25.60%")]
    [InlineData(0.5f, "50.00%")]
    [InlineData(0.99999f, "100.00%")]
    [InlineData(1f, "100.00%")]
    [InlineData(1.2f, "100.00%")]
    [InlineData(-0.1f, "0.00%")]
    public void The_percentage_has_two_decimals_and_stays_within_0_and_100(float value, string text) =>
        Assert.Equal(text, ProgressBar.PercentText(value));

    [Fact]
    public void A_bar_follows_its_source_until_it_is_destroyed()
    {
        using var rig = new ScreenRig();
        var source = new ProgressSource("DOWNLOAD...", ColorConstants.MainColor, 0.1f);
        var bar = rig.Host.Run(() => rig.Engine.Templates.Instantiate(ProgressBar.Address).GetComponent<ProgressBar>()!);
        rig.Host.Run(() => bar.SetProgress(source));
        Assert.Equal(("DOWNLOAD...", "10.00%"), (bar.DescriptionText!.Text, bar.ProgressText!.Text));
        Assert.Equal(new Color(ColorConstants.MainColor.R, ColorConstants.MainColor.G, ColorConstants.MainColor.B), bar.FillImage!.Color);

        // No frame is stepped between the change and the checks.
        rig.Host.Run(() => source.SetValue(0.256f));
        Assert.Equal("25.60%", bar.ProgressText.Text);
        Assert.Equal(0.256f, bar.BarSlider!.Value, 5);
        rig.Host.Run(() => source.SetValue(1.5f));
        Assert.Equal(("100.00%", 1f), (bar.ProgressText.Text, bar.BarSlider.Value));

        rig.Host.Run(() => EngineObjectService.Destroy(bar.SceneObject));
        // Frames pass so that the destruction takes effect before the source changes again.
        rig.Step(2);
        rig.Host.Run(() => source.SetValue(0.3f));
        // The text still shows the value from before the destruction; a bar still listening would
        // have written 30.00%.
        Assert.Equal("100.00%", bar.ProgressText.Text);
    }
}
