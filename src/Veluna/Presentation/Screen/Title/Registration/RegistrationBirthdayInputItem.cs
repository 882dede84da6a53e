using System.Globalization;
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;

namespace Veluna.Presentation.Screen.Title.Registration;

/// <summary>The birthday row: its field is a button that opens the date picker and shows the date picked.</summary>
public sealed class RegistrationBirthdayInputItem : BaseRegistrationInputItem
{
    private TextButton? _fieldButton;
    private Action<string>? _onEndEdit;
    private Image? _pickerIcon;

    public TextButton? FieldButton => _fieldButton;

    /// <summary>Hears the date text once a date was picked; the registration form sets it directly.</summary>
    public Action<string>? OnEndEditAction { get => _onEndEdit; set => _onEndEdit = value; }

    /// <summary>The picker's last task, for tests.</summary>
    public Task? Pending { get; private set; }

    public void Initialize()
    {
        ClearAttention();
        _fieldButton?.OnClick.AddListener(OnClickFieldButton);
        if (StatusImage is { } mark) mark.Enabled = false;
    }

    public void SetTextWithoutNotify(string? text)
    {
        if (_fieldButton?.Text is { } label) label.Text = text ?? "";
    }

    public void SetOnEndEdit(Action<string>? onEndEdit) => _onEndEdit = onEndEdit;

    public void SetOnClick(Action onClick) => _fieldButton?.OnClick.AddListener(onClick);

    public override void ShowForm()
    {
        base.ShowForm();
        SetBoxEnabled(true);
        SetLook(true);
    }

    // The button stays pressable on the confirmation page; only its look changes.
    public override void HideForm()
    {
        base.HideForm();
        SetBoxEnabled(false);
        SetLook(false);
    }

    private void SetLook(bool form)
    {
        if (_fieldButton?.Text is { } label) label.Color = (form ? ColorConstants.VelunaBlack : ColorConstants.VelunaWhite).ToColor();
        if (_pickerIcon is not null) _pickerIcon.Enabled = form;
    }

    public void OnClickFieldButton()
    {
        Pending = PickDate();
        Pending.Forget();
    }

    private async Task PickDate()
    {
        if (await AskDate() is not { } text) return;
        SetTextWithoutNotify(text);
        _onEndEdit?.Invoke(text);
        base.SetSuccess();
    }

    /// <summary>The date picked in the birthday dialog as "yyyy/MM/dd"; null when it was closed without one.</summary>
    internal static async Task<string?> AskDate()
    {
        if (ScreenNavigator.Instance is not { } navigator) return null;
        var store = new BirthdayDialogStore();
        await navigator.OpenDialogWaitForClose<BirthdayDialog>(store);
        return store.ButtonState == 1 ? FormatDate(store.Year, store.Month, store.Day) : null;
    }

    /// <summary>"yyyy/MM/dd" from the picker's numbers, with leading zeros; the numbers are not checked here.</summary>
    public static string FormatDate(int year, int month, int day) =>
        year.ToString("0000", CultureInfo.InvariantCulture) + "/" + month.ToString("00", CultureInfo.InvariantCulture) + "/"
        + day.ToString("00", CultureInfo.InvariantCulture);

    public static RegistrationBirthdayInputItem Build(RectTransform parent, string name, string title)
    {
        var column = AccountForm.Column(parent, name);
        var (_, label) = AccountForm.TitleLine(column, title);
        var (box, plate) = AccountForm.Box(column, "Field");
        var button = TextButtonOver(box, name + "Button");
        var icon = UIFactory.AddImage(UIFactory.CreateRect(box, "PickerIcon", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-128, 0),
            new Vector2(56, 56)), TemplateKit.SubInk.WithAlpha(0.7f), TitleIcons.For(box.Engine).Calendar);
        icon.RaycastTarget = false;
        var status = AccountForm.StatusMark(box);
        var attention = AccountForm.Attention(column);
        var item = column.SceneObject.AddComponent<RegistrationBirthdayInputItem>();
        item.WireBase(plate, label, status, attention, null);
        item._fieldButton = button;
        item._pickerIcon = icon;
        return item;
    }

    /// <summary>A clear button over the whole box whose label, inset like a typed field's text, shows the value.</summary>
    internal static TextButton TextButtonOver(RectTransform box, string name)
    {
        var rt = UIFactory.CreateStretched(box, name);
        var hit = UIFactory.AddImage(rt, Color.Clear);
        var text = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", 44, ColorConstants.VelunaBlack.ToColor(), richText: false,
            h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        text.Margin = new Padding(36, 200, 0, 0);
        text.WordWrap = false;
        var button = rt.SceneObject.AddComponent<TextButton>();
        button.TargetGraphic = hit;
        button.Text = text;
        button.Transition = Transition.None;
        return button;
    }
}
