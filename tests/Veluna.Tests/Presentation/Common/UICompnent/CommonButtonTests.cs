/*
 * Covers how a CommonButton, here in its TextButton form, reacts to presses, releases, clicks and
 * changes of state. The constructor builds one button under a canvas on a headless host and counts
 * its clicks. The tests call the pointer handlers directly inside the host's Run, then step time
 * to let scale tweens and colours settle. The last group of helpers works out the contrast between
 * label and plate as it would appear on white.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Input;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Tests.Presentation.Common.UICompnent;

public sealed class CommonButtonTests : IDisposable
{
    private readonly HeadlessHost _host = TestApp.Host();
    private readonly TextButton _button;
    private int _clicks;

    public CommonButtonTests()
    {
        _button = _host.Run(() =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            var obj = TextButton.BuildTemplate();
            obj.Transform.SetParent(canvas.Transform, false);
            var button = obj.GetComponent<TextButton>()!;
            button.PlaySound = false;
            button.OnClick.AddListener(() => _clicks++);
            return button;
        });
    }

    public void Dispose() => _host.Dispose();

    private static PointerEventData Pointer(PointerButton button = PointerButton.Left) => new() { Button = button };

    /// <summary>
    /// Reads Z, which the tests set together with X and Y, as a single number for the button's
    /// scale.
    /// </summary>
    private float Scale => _button.RectTransform.LocalScale.Z;

    [Fact]
    public void A_press_shrinks_the_button_in_a_twentieth_of_a_second_and_a_release_springs_it_back()
    {
        _host.Run(() => _button.OnPointerDown(Pointer()));
        // 0.07 s leaves a margin after the 0.05 s tween; by then the tween has finished and
        // ScaleTween is null again.
        _host.StepSeconds(0.07);
        Assert.Equal(CommonButton.PressedScale, Scale, 3);
        Assert.Null(_button.ScaleTween);

        _host.Run(() => _button.OnPointerUp(Pointer()));
        // Read before any further step, because the property is cleared once the tween ends.
        Assert.Equal(0.05f, _button.ScaleTween!.Duration, 4);
        _host.StepSeconds(0.07);
        Assert.Equal(1f, Scale, 3);
    }

    [Fact]
    public void A_release_half_way_down_springs_back_over_the_part_already_shrunk()
    {
        // Sets the scale by hand instead of stopping a press midway. From 0.975 there is 0.025
        // left to grow, and the release is expected to take 0.025 s, half of the 0.05 s for a full
        // release.
        _host.Run(() => _button.RectTransform.LocalScale = new Vector3(0.975f));
        _host.Run(() => _button.OnPointerUp(Pointer()));
        Assert.Equal(0.025f, _button.ScaleTween!.Duration, 4);
    }

    [Fact]
    public void Taps_click_with_the_primary_button_only()
    {
        // The right click goes first, so a count of 0 shows it was ignored before the left click
        // raises it to 1.
        _host.Run(() => ((IPointerClickHandler)_button).OnPointerClick(Pointer(PointerButton.Right)));
        Assert.Equal(0, _clicks);
        _host.Run(() => ((IPointerClickHandler)_button).OnPointerClick(Pointer()));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_move_on_press_snaps_back_on_release_and_does_not_click()
    {
        _host.Run(() =>
        {
            _button.Interactable = false;
            // A scale of 0.9 is neither the resting size nor one the button is animating to, so
            // both a movement on press and a missing reset on release would show.
            _button.RectTransform.LocalScale = new Vector3(0.9f);
            _button.OnPointerDown(Pointer());
        });
        _host.Step(5);
        Assert.Equal(0.9f, Scale, 4);
        _host.Run(() => _button.OnPointerUp(Pointer()));
        // Checked without stepping time and for exact equality: the release sets the scale at once
        // instead of starting a tween.
        Assert.Equal(Vector3.One, _button.RectTransform.LocalScale);
        _host.Run(_button.Press);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Without_the_animation_pressing_changes_no_scale_but_still_ends_a_running_tween()
    {
        _host.Run(() => _button.OnPointerDown(Pointer()));
        // Kept in a local because the release clears ScaleTween, and the test still has to ask the
        // old tween whether it is active.
        var running = _button.ScaleTween!;
        _host.Run(() =>
        {
            _button.PlayAnimation = false;
            _button.OnPointerUp(Pointer());
        });
        Assert.False(running.IsActive);
        Assert.Null(_button.ScaleTween);
        // Frames pass after the release so that a tween that had survived would have time to move
        // the scale away from 1.
        _host.Step(5);
        Assert.Equal(1f, Scale, 4);
    }

    [Fact]
    public void The_label_and_extra_graphics_follow_the_state_tint_over_their_own_colours()
    {
        var extra = _host.Run(() =>
        {
            // Grey at alpha 0.4 makes it visible whether the tint replaces the graphic's own
            // colour or is multiplied with it.
            var image = UIFactory.AddImage(UIFactory.CreateRect(_button.Transform, "Icon"), new Color(0.5f, 0.5f, 0.5f, 0.4f));
            _button.SubTargetGraphics = [image];
            // A button without disabled colours of its own shows the state's tint.
            _button.DisabledColors = null;
            _button.Interactable = false;
            return image;
        });
        // The tint takes only red, green and blue from the state's colour; its alpha is expected
        // to be 1 whatever the state's alpha is.
        var disabled = TemplateKit.ButtonColors.Disabled;
        Assert.Equal(new Color(disabled.R, disabled.G, disabled.B, 1f), extra.Tint);
        Assert.Equal(new Color(disabled.R, disabled.G, disabled.B, 1f), _button.Text!.Tint);
        // The graphic keeps its own colour and alpha under the tint.
        Assert.Equal(0.4f, extra.Color.A);
        // GetColorTint yields the combined colour: each channel is multiplied by the state's,
        // while the alpha of 0.4 passes through unchanged.
        Assert.Equal(new Color(0.5f * disabled.R, 0.5f * disabled.G, 0.5f * disabled.B, 0.4f),
            _button.GetColorTint(new Color(0.5f, 0.5f, 0.5f, 0.4f), SelectionState.Disabled));
    }

    // The colour a graphic shows: its own times its state's tint, alpha over white (the dialogs' card).
    private static (float R, float G, float B) Shown(Graphic g)
    {
        // Own colour and tint are multiplied per channel, then blended over white by the combined
        // alpha: a black channel at alpha 0.5 shows as 0 * 0.5 + 0.5 = 0.5.
        var c = g.Color;
        var t = g.Tint;
        var a = c.A * t.A;
        return (c.R * t.R * a + (1 - a), c.G * t.G * a + (1 - a), c.B * t.B * a + (1 - a));
    }

    /// <summary>
    /// Relative luminance as WCAG defines it: each sRGB channel is made linear before weighting, so
    /// white gives 1 and black 0.
    /// </summary>
    private static double Luminance((float R, float G, float B) c)
    {
        static double L(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }

    /// <summary>
    /// Ratio of the lighter to the darker luminance, from 1 for equal colours to 1.05 / 0.05 = 21
    /// for black on white. Max and Min make it independent of whether label or plate is the
    /// lighter.
    /// </summary>
    private double LabelContrast()
    {
        var (a, b) = (Luminance(Shown(_button.Text!)), Luminance(Shown(_button.TargetGraphic!)));
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    [Fact]
    public void A_disabled_dialog_button_keeps_a_legible_label_and_gets_its_own_colours_back_when_enabled()
    {
        var plate = Veluna.AppCore.Extensions.ColorExtensions.ToColor(Veluna.AppCore.ColorConstants.PrimaryActive.Image);
        _host.Run(() =>
        {
            // These two colours are the ones the button must remember while disabled; the end of
            // the test compares against them.
            _button.TargetGraphic!.Color = plate;
            _button.Text!.Color = Color.White;
            _button.Text.Text = "OK";
            _button.DisabledColors = Veluna.AppCore.ColorConstants.Disabled;
            _button.Interactable = false;
        });
        // Leaves time for a colour change to finish before the contrast is measured.
        _host.StepSeconds(0.3);
        Assert.True(LabelContrast() >= 4.5, $"the disabled label's contrast is {LabelContrast():0.00}");

        _host.Run(() => _button.Interactable = true);
        _host.StepSeconds(0.3);
        // Compares Color itself, not the tint, so the disabled colours must have been taken out of
        // the graphics again and not merely covered.
        Assert.Equal(plate, _button.TargetGraphic!.Color);
        Assert.Equal(Color.White, _button.Text!.Color);
    }
}
