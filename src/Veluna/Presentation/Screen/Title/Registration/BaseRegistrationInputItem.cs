using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Registration;

/// <summary>
/// One row of an account form: a title, an input, a tick for a value that passed its check, an attention line and
/// an optional help button. Rows know nothing of the rules; the presenter says what to show, and switches every row
/// between the editable input page and the read-only confirmation page.
/// </summary>
public abstract class BaseRegistrationInputItem : Component
{
    private Image? _boxImage;
    private Label? _titleText;
    private Image? _inputStatusImage;
    private AttentionField? _attention;
    private CommonButton? _helpButton;
    private Action? _focus;

    public ICommonButton? HelpButton => _helpButton;

    public Label? TitleText => _titleText;

    /// <summary>The row's box, tinted while its value is at fault.</summary>
    public Image? BoxImage => _boxImage;

    public Image? StatusImage => _inputStatusImage;

    public AttentionField? Attention => _attention;

    /// <summary>The tick shows only while its object is active (the input page) and its image enabled (a passed check).</summary>
    public bool IsStatusShown => _inputStatusImage is { } mark && mark.Enabled && mark.SceneObject.ActiveInHierarchy;

    internal void WireBase(Image? box, Label? title, Image? status, AttentionField? attention, CommonButton? help)
    {
        _boxImage = box;
        _titleText = title;
        _inputStatusImage = status;
        _attention = attention;
        _helpButton = help;
    }

    public void SetTitle(string title)
    {
        if (_titleText is not null) _titleText.Text = title;
    }

    public virtual void SetSuccess()
    {
        ShowStatusImage();
        _attention?.Clear();
        SetBoxColor(ColorConstants.VelunaWhite);
    }

    public virtual void SetAttention(string message)
    {
        HideStatusImage();
        _attention?.Set(message);
        SetBoxColor(ColorConstants.AttentionField);
    }

    public virtual void ShowForm()
    {
        _inputStatusImage?.SceneObject.SetActive(true);
        SetHelpVisible(true);
    }

    public virtual void HideForm()
    {
        _inputStatusImage?.SceneObject.SetActive(false);
        SetHelpVisible(false);
    }

    public virtual void ShowStatusImage()
    {
        if (_inputStatusImage is not null) _inputStatusImage.Enabled = true;
    }

    public virtual void HideStatusImage()
    {
        if (_inputStatusImage is not null) _inputStatusImage.Enabled = false;
    }

    protected void ClearAttention() => _attention?.Clear();

    protected void SetBoxColor(RgbaColor color)
    {
        if (_boxImage is not null) _boxImage.Color = color.ToColor();
    }

    protected void SetBoxEnabled(bool enabled)
    {
        if (_boxImage is not null) _boxImage.Enabled = enabled;
    }

    // The help button's picture goes with the form: the confirmation page shows values, not help.
    private void SetHelpVisible(bool visible)
    {
        if (_helpButton is null) return;
        if (_helpButton.TargetGraphic is { } image) image.Enabled = visible;
        foreach (var graphic in _helpButton.SubTargetGraphics ?? []) graphic.Enabled = visible;
    }

    /// <summary>A press of <paramref name="button"/> starts typing in <paramref name="input"/>; wiring it again keeps one listener.</summary>
    protected void SetInputFieldFocusEvent(CommonButton? button, InputField? input)
    {
        if (button is null || input is null) return;
        _focus ??= () => input.ActivateInputField();
        button.OnClick.RemoveListener(_focus);
        button.OnClick.AddListener(_focus);
    }

    /// <summary>A clear button over the whole row behind its controls: a tap on the row's title focuses its input.</summary>
    internal static CommonButton FocusButton(RectTransform row)
    {
        var rt = TemplateKit.Layer(row, "FocusButton");
        rt.SetAsFirstSibling();
        var hit = UIFactory.AddImage(rt, Color.Clear);
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = hit;
        button.Transition = Transition.None;
        button.PlayAnimation = false;
        button.PlaySound = false;
        return button;
    }
}

/// <summary>A row with a single-line text input.</summary>
public class RegistrationCommonInputItem : BaseRegistrationInputItem
{
    private InputField? _inputField;
    private CommonButton? _inputFieldFocusButton;
    private Image? _caretCache;

    public InputField? InputField => _inputField;

    public CommonButton? FocusButtonOf => _inputFieldFocusButton;

    internal void WireInput(InputField input, CommonButton? focusButton)
    {
        _inputField = input;
        _inputFieldFocusButton = focusButton;
    }

    public virtual void Initialize()
    {
        ClearAttention();
        SetInputFieldFocusEvent(_inputFieldFocusButton, _inputField);
    }

    public void SetTextWithoutNotify(string? text) => _inputField?.SetTextWithoutNotify(text ?? "");

    /// <summary>The per-character filter: it returns the character to take, or the zero character to refuse it.</summary>
    public void SetOnValidateInput(Func<string, int, char, char>? validator)
    {
        if (_inputField is not null) _inputField.OnValidateInput = validator;
    }

    public void SetOnEndEdit(Action<string> onEndEdit) => _inputField?.OnEndEdit.AddListener(onEndEdit);

    public override void ShowForm()
    {
        base.ShowForm();
        SetInputLook(editable: true);
    }

    public override void HideForm()
    {
        base.HideForm();
        SetInputLook(editable: false);
    }

    // On the confirmation page the value stands in light text on the veiled backdrop, without its plate.
    private void SetInputLook(bool editable)
    {
        if (_inputField is not { } input) return;
        if (input.TextComponent is { } text) text.Color = (editable ? ColorConstants.VelunaBlack : ColorConstants.VelunaWhite).ToColor();
        input.Interactable = editable;
        if (input.TargetGraphic is { } background) background.Enabled = editable;
        if ((_caretCache ??= input.Caret) is { } caret) caret.RaycastTarget = editable;
        if (!editable) input.DeactivateInputField();
    }

    /// <summary>The row's parts in a column, for a form's template: title line, field, attention line.</summary>
    internal static (RectTransform Column, RectTransform TitleLine, InputField Input, Image Status) BuildParts(RectTransform parent, string name,
        string title, bool password, float rightInset, out Label titleLabel, out AttentionField attention, out CommonButton focus)
    {
        var column = AccountForm.Column(parent, name);
        var (line, label) = AccountForm.TitleLine(column, title);
        var box = AccountForm.Line(column, "Field", AccountForm.FieldHeight);
        var input = AccountForm.Input(box, password, rightInset);
        input.SceneObject.Name = name + "Input";
        var status = AccountForm.StatusMark(box);
        attention = AccountForm.Attention(column);
        focus = FocusButton(column);
        titleLabel = label;
        return (column, line, input, status);
    }

    /// <summary>A common row, with a help button after its title when <paramref name="help"/> is set.</summary>
    public static RegistrationCommonInputItem Build(RectTransform parent, string name, string title, bool help = false, string placeholder = "")
    {
        var (column, line, input, status) = BuildParts(parent, name, title, false, 120, out var label, out var attention, out var focus);
        var item = column.SceneObject.AddComponent<RegistrationCommonInputItem>();
        item.WireBase((Image)input.TargetGraphic!, label, status, attention, help ? HelpAfter(line, label) : null);
        item.WireInput(input, focus);
        if (input.Placeholder is Label hint) hint.Text = placeholder;
        return item;
    }

    internal static CommonButton HelpAfter(RectTransform line, Label title) => AccountForm.HelpButton(line, title.PreferredWidth + 24);
}

/// <summary>A password row: the typed text masked, with a button that shows or hides it.</summary>
public sealed class RegistrationVisualizeInputItem : RegistrationCommonInputItem
{
    private PasswordVisibility? _visibility;

    public CommonButton? VisualizeButton => _visibility?.Button;

    public Image? VisualizeIcon => _visibility?.Icon;

    public Sprite? VisibleSprite => _visibility?.VisibleSprite;

    public Sprite? InvisibleSprite => _visibility?.InvisibleSprite;

    public override void Initialize()
    {
        ClearAttention();
        _visibility?.Initialize();
        SetInputFieldFocusEvent(FocusButtonOf, InputField);
    }

    /// <summary>Between the masked and the plain text.</summary>
    public void SwitchVisible() => _visibility?.Switch();

    public override void ShowForm()
    {
        base.ShowForm();
        VisualizeButton?.SceneObject.SetActive(true);
    }

    public override void HideForm()
    {
        base.HideForm();
        VisualizeButton?.SceneObject.SetActive(false);
    }

    public static new RegistrationVisualizeInputItem Build(RectTransform parent, string name, string title, bool help = false, string placeholder = "")
    {
        var (column, line, input, status) = BuildParts(parent, name, title, true, 200, out var label, out var attention, out var focus);
        var item = column.SceneObject.AddComponent<RegistrationVisualizeInputItem>();
        item.WireBase((Image)input.TargetGraphic!, label, status, attention, help ? HelpAfter(line, label) : null);
        item.WireInput(input, focus);
        if (input.Placeholder is Label hint) hint.Text = placeholder;
        item._visibility = PasswordVisibility.Build(input, 128);
        return item;
    }
}
