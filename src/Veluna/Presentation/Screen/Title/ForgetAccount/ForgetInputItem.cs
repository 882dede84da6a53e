/*
 * Builds and runs the rows a user fills in on the recovery screen: plain text, password and
 * birthday. A static Build lays out a row's parts, adds the component and hands it those parts;
 * Initialize must then be called before typing or clicking reaches the row's handlers. Each row
 * passes its value to one listener, through which the presenter copies it into the store, and
 * shows its edit icon only while the value is empty. Clearing a row also reports the empty value,
 * so the store follows what is on screen.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Title.Registration;

namespace Veluna.Presentation.Screen.Title.ForgetAccount;

/// <summary>A labelled text input of the recovery screen that reports every change and shows a pencil while empty.</summary>
public class ForgetInputItem : Component
{
    private Label? _titleText;
    private InputField? _inputField;
    private Image? _inputFieldBg;
    private Image? _editImage;
    private Image? _successImage;
    /// <summary>
    /// One slot, not a list: setting a listener replaces the previous one, and null detaches it.
    /// </summary>
    private Action<string>? _onValueChanged;
    private bool _initialized;

    public InputField? InputField => _inputField;

    public Label? TitleText => _titleText;

    public Image? InputFieldBg => _inputFieldBg;

    public Image? EditImage => _editImage;

    public Image? SuccessImage => _successImage;

    internal void Wire(Label title, InputField input, Image? edit, Image? success)
    {
        _titleText = title;
        _inputField = input;
        // When the input's target graphic is not an Image this becomes null, and tinting the row
        // then does nothing.
        _inputFieldBg = input.TargetGraphic as Image;
        _editImage = edit;
        _successImage = success;
    }

    public void Initialize()
    {
        // A call made before the input is wired leaves the flag unset, so a later call can still
        // subscribe. Once subscribed, further calls return here; a second subscription would
        // report each change twice.
        if (_initialized || _inputField is null) return;
        _initialized = true;
        _inputField.OnValueChanged.AddListener(OnValueChanged);
    }

    public void SetTitle(string title)
    {
        if (_titleText is not null) _titleText.Text = title;
    }

    public void SetText(string text)
    {
        if (_inputField is not null) _inputField.Text = text;
    }

    public void SetTextWithoutNotify(string text) => _inputField?.SetTextWithoutNotify(text);

    public void SetOnValueChangedListener(Action<string>? listener) => _onValueChanged = listener;

    public void SetOnValidateInput(Func<string, int, char, char>? validator)
    {
        if (_inputField is not null) _inputField.OnValidateInput = validator;
    }

    public void SetInputFieldBgColor(Color color)
    {
        if (_inputFieldBg is not null) _inputFieldBg.Color = color;
    }

    /// <summary>Empties the input, untints it and tells the listener of the empty value.</summary>
    public void Clear()
    {
        // The text is emptied without notification and OnValueChanged is called by hand below, so
        // the listener hears of the empty value once, even if Initialize has not run.
        _inputField?.SetTextWithoutNotify("");
        SetInputFieldBgColor(ColorConstants.VelunaWhite.ToColor());
        OnValueChanged("");
    }

    /// <summary>
    /// Reached from the input's own event and from Clear. The pencil follows the text's length
    /// alone: "a" or a single space hides it, "" brings it back.
    /// </summary>
    public void OnValueChanged(string text)
    {
        _onValueChanged?.Invoke(text);
        if (_editImage is not null) _editImage.Enabled = string.IsNullOrEmpty(text);
    }

    /// <summary>A row in <paramref name="parent"/>: the title over a light field with a pencil at its right end.</summary>
    public static ForgetInputItem Build(RectTransform parent, string name, bool password = false) =>
        BuildInto<ForgetInputItem>(parent, name, password);

    /// <summary>
    /// Generic so that the plain and the password row share one layout while each gets its own
    /// component type. The parts are created first, then wired into the new component; Initialize
    /// is left to the caller.
    /// </summary>
    private protected static T BuildInto<T>(RectTransform parent, string name, bool password) where T : ForgetInputItem, new()
    {
        var column = AccountForm.Column(parent, name, 0);
        var (_, title) = AccountForm.TitleLine(column, "", TemplateKit.Accent);
        var box = AccountForm.Line(column, "Field", AccountForm.FieldHeight);
        var input = AccountForm.Input(box, password, password ? 200 : 110);
        input.SceneObject.Name = name + "Input";
        var edit = UIFactory.AddImage(UIFactory.CreateRect(box, "Edit", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-48, 0),
            new Vector2(52, 52)), TemplateKit.SubInk.WithAlpha(0.45f), TitleIcons.For(box.Engine).Pencil);
        // Lets a press on the icon reach the field beneath it.
        edit.RaycastTarget = false;
        var success = AccountForm.StatusMark(box, 120);
        var item = column.SceneObject.AddComponent<T>();
        item.Wire(title, input, edit, success);
        return item;
    }
}

/// <summary>A password row of the recovery screen: masked at first, with a button that shows or hides the text.</summary>
public sealed class ForgetVisualizeInputItem : ForgetInputItem
{
    /// <summary>
    /// Null until Build assigns it; until then the accessors return null and the calls do nothing.
    /// </summary>
    private PasswordVisibility? _visibility;

    public CommonButton? VisualizeButton => _visibility?.Button;

    public Image? VisualizeIcon => _visibility?.Icon;

    public Sprite? VisibleSprite => _visibility?.VisibleSprite;

    public Sprite? InvisibleSprite => _visibility?.InvisibleSprite;

    /// <summary>Masks the input and wires the button once, however often it is called.</summary>
    public void InitializeVisualizeButton() => _visibility?.Initialize();

    public void SwitchVisible() => _visibility?.Switch();

    public static ForgetVisualizeInputItem Build(RectTransform parent, string name)
    {
        var item = BuildInto<ForgetVisualizeInputItem>(parent, name, password: true);
        // BuildInto has already wired the input, so InputField is not null here.
        item._visibility = PasswordVisibility.Build(item.InputField!, 128);
        return item;
    }
}

/// <summary>The birthday row of the recovery screen: a field that opens the date picker and shows the date picked.</summary>
public sealed class ForgetBirthdayInputItem : Component
{
    private Label? _titleText;
    private TextButton? _fieldButton;
    private Image? _fieldBg;
    private Image? _editImage;
    private Action<string>? _onEndEdit;

    public TextButton? FieldButton => _fieldButton;

    public Label? TitleText => _titleText;

    public Image? FieldBg => _fieldBg;

    public Image? EditImage => _editImage;

    /// <summary>The picker's last task, for tests.</summary>
    public Task? Pending { get; private set; }

    public void Initialize()
    {
        if (_fieldButton is null) return;
        // Removing first keeps a repeated call from opening the picker twice per click. It also
        // drops listeners that other code added to this button.
        _fieldButton.OnClick.RemoveAllListeners();
        _fieldButton.OnClick.AddListener(OnClickFieldButton);
    }

    public void SetTitle(string title)
    {
        if (_titleText is not null) _titleText.Text = title;
    }

    public void SetText(string? text)
    {
        // Changes only the label, with null shown as empty. The listener is not told, so Clear and
        // PickDate each follow this with OnEndEdit.
        if (_fieldButton?.Text is { } label) label.Text = text ?? "";
    }

    public void SetOnEndEdit(Action<string>? listener) => _onEndEdit = listener;

    public void SetColor(Color color)
    {
        if (_fieldBg is not null) _fieldBg.Color = color;
    }

    public void Clear()
    {
        SetText("");
        SetColor(ColorConstants.VelunaWhite.ToColor());
        OnEndEdit("");
    }

    public void OnEndEdit(string text)
    {
        // The presenter's listener stores this text as the birthday, and its check treats an empty
        // one as missing.
        _onEndEdit?.Invoke(text);
        if (_editImage is not null) _editImage.Enabled = string.IsNullOrEmpty(text);
    }

    public void OnClickFieldButton()
    {
        // The click handler does not wait for the picker; the task is kept so that a caller can
        // await its end.
        Pending = PickDate();
        Pending.Forget();
    }

    private async Task PickDate()
    {
        // A null answer leaves the shown date, the icon and the stored birthday as they were.
        if (await RegistrationBirthdayInputItem.AskDate() is not { } text) return;
        SetText(text);
        OnEndEdit(text);
    }

    public static ForgetBirthdayInputItem Build(RectTransform parent, string name)
    {
        var column = AccountForm.Column(parent, name, 0);
        var (_, title) = AccountForm.TitleLine(column, "", TemplateKit.Accent);
        var (box, plate) = AccountForm.Box(column, "Field");
        // The row has no text input: this button covers the box, and its label displays the chosen
        // date.
        var button = RegistrationBirthdayInputItem.TextButtonOver(box, name + "Button");
        var edit = UIFactory.AddImage(UIFactory.CreateRect(box, "Edit", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-48, 0),
            new Vector2(56, 56)), TemplateKit.SubInk.WithAlpha(0.7f), TitleIcons.For(box.Engine).Calendar);
        edit.RaycastTarget = false;
        var item = column.SceneObject.AddComponent<ForgetBirthdayInputItem>();
        item._titleText = title;
        item._fieldButton = button;
        // The box's plate is what SetColor tints, not the button over it.
        item._fieldBg = plate;
        item._editImage = edit;
        return item;
    }
}
