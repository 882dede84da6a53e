/*
 * Exercises the recovery form's input rows on their own, built on a bare canvas without the screen
 * or its presenter. Build creates a row on the host, and each test then wires listeners, acts, and
 * compares the reported texts with what the row displays. The birthday row also goes through the
 * real picker dialog, which Pick opens and closes.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Title.ForgetAccount;

namespace Veluna.Tests.Presentation.Screen.Title.ForgetAccount;

public sealed class ForgetInputItemTests : IDisposable
{
    private readonly ScreenRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private T Build<T>(Func<RectTransform, T> build) => _rig.Host.Run(() =>
    {
        var canvas = UIFactory.CreateCanvas("Canvas").RectTransform;
        // The row is built inside the engine's build scope, which closes as soon as the builder
        // returns, before a test initializes the row.
        using (_rig.Engine.BeginBuild()) return build(canvas);
    });

    [Fact]
    public void Every_keystroke_reaches_the_listener_and_clearing_reports_the_empty_text_with_the_pencil_back()
    {
        var item = Build(c => ForgetInputItem.Build(c, "Mail"));
        var heard = new List<string>();
        _rig.Host.Run(() =>
        {
            item.Initialize();
            item.SetOnValueChangedListener(heard.Add);
            item.InputField!.Text = "a";
            item.InputField.Text = "ab";
            // Tints the background first, so the white expected at the end can only come from
            // Clear.
            item.SetInputFieldBgColor(ColorConstants.AttentionField.ToColor());
        });
        Assert.False(item.EditImage!.Enabled);

        _rig.Host.Run(item.Clear);

        Assert.Equal(["a", "ab", ""], heard);
        Assert.Equal("", item.InputField!.Text);
        Assert.True(item.EditImage.Enabled);
        Assert.Equal(ColorConstants.VelunaWhite.ToColor(), item.InputFieldBg!.Color);
    }

    [Fact]
    public void The_visualize_button_wired_twice_switches_once_per_tap_and_rewiring_masks_again()
    {
        var item = Build(c => ForgetVisualizeInputItem.Build(c, "Password"));
        _rig.Host.Run(() =>
        {
            item.Initialize();
            item.InitializeVisualizeButton();
            // If the second wiring added another handler, one press would toggle twice and end
            // masked again; Standard after a single press rules that out.
            item.InitializeVisualizeButton();
        });

        _rig.Host.Run(item.VisualizeButton!.Press);
        Assert.Equal(ContentType.Standard, item.InputField!.ContentType);
        Assert.Same(item.VisibleSprite, item.VisualizeIcon!.Sprite);

        // Starts from the unmasked state, so the return to Password shows that wiring resets the
        // visibility too.
        _rig.Host.Run(item.InitializeVisualizeButton);
        Assert.Equal(ContentType.Password, item.InputField.ContentType);
        Assert.Same(item.InvisibleSprite, item.VisualizeIcon.Sprite);
    }

    [Fact]
    public void The_birthday_row_reports_a_picked_date_keeps_it_when_the_picker_closes_without_one_and_clears_to_nothing()
    {
        var item = Build(c => ForgetBirthdayInputItem.Build(c, "Birthday"));
        var heard = new List<string>();
        _rig.Host.Run(() =>
        {
            item.Initialize();
            item.SetOnEndEdit(heard.Add);
        });

        Pick(item, accept: true);
        // Closing without a choice must not report anything: the list still holds one entry and
        // the earlier date stays on the button.
        Pick(item, accept: false);
        Assert.Equal(["1990/01/01"], heard);
        Assert.Equal("1990/01/01", item.FieldButton!.Text!.Text);
        Assert.False(item.EditImage!.Enabled);

        _rig.Host.Run(item.Clear);
        Assert.Equal(["1990/01/01", ""], heard);
        Assert.True(item.EditImage.Enabled);
    }

    private void Pick(ForgetBirthdayInputItem item, bool accept)
    {
        _rig.Host.Run(item.FieldButton!.Press);
        _rig.Host.RunUntil(() => _rig.Root.GetComponentsInChildren<BirthdayDialog>().Any(d => !d.IsDestroyed), 2_000);
        _rig.Step(2);
        // Destroyed dialogs are skipped so that a second pick cannot press the buttons of the
        // first one; Single fails if two are alive together.
        var dialog = _rig.Root.GetComponentsInChildren<BirthdayDialog>().Single(d => !d.IsDestroyed);
        _rig.Host.Run(accept ? dialog.AcceptButton!.Press : dialog.CloseButton!.Press);
        // The row finishes its work after the dialog's button is pressed, so the result is read
        // only once Pending completes.
        _rig.Host.RunUntil(() => item.Pending!.IsCompleted, 2_000);
        _rig.Step(2);
    }
}
