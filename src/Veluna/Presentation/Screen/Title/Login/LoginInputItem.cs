/*
 * Builds and runs one labelled text field of a title form, either plain or password. Build creates
 * the object tree and fills the component's private fields. Initialize has to follow it, because
 * it hooks the input field's events; until then typing reaches neither the outside listener nor
 * the icons. After that each edit passes through OnValueChanged, which tells the listener and then
 * swaps the pencil and the eye by whether the text is empty. The focus ring and the attention
 * colour are separate states, so a field can show both at once.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Login;

/// <summary>One labelled input of a title form.</summary>
public interface ILoginInputItem
{
    void SetTitle(string title);

    void SetValidateInput(Func<string, int, char, char>? validator);

    /// <summary>
    /// One slot, not a list: a second call replaces the first listener, and null removes it.
    /// </summary>
    void SetOnValueChangedListener(Action<string>? listener);

    void SwitchAttention(bool attention);

    void SetAttention();

    void ClearAttention();
}

/// <summary>
/// A labelled text input: its title above, a pencil while it is empty and, when the template asks for it, a button
/// that shows or hides what was typed. Its background turns to the attention colour while its value is at fault.
/// </summary>
public sealed class LoginInputItem : Component, ILoginInputItem
{
    public const float Width = 820f;
    public const float FieldHeight = 128f;
    public const float TitleHeight = 52f;

    private Label? _titleText;
    private InputField? _inputField;
    private Image? _editImage;
    /// <summary>
    /// Set from Build's password flag. It gates both the click listener and the showing of the eye,
    /// so a plain item has the button object but this class never turns it on.
    /// </summary>
    private bool _visibilityActivate;
    private CommonButton? _visibilityButton;
    private Image? _visibilityIcon;
    private Sprite? _visible;
    private Sprite? _invisible;
    private Image? _focusRing;
    private Action<string>? _onValueChanged;
    /// <summary>
    /// Keeps a repeated Initialize from adding the listeners twice, which would report each edit
    /// twice and make one tap on the eye switch back at once.
    /// </summary>
    private bool _initialized;

    public InputField? InputField => _inputField;

    public Label? TitleText => _titleText;

    public Image? EditImage => _editImage;

    public CommonButton? VisibilityButton => _visibilityButton;

    public Image? VisibilityIcon => _visibilityIcon;

    public Sprite? VisibleSprite => _visible;

    public Sprite? InvisibleSprite => _invisible;

    /// <summary>
    /// Connects the built field to this item. Without an input field it returns before setting the
    /// flag, so a later call can still do the work. The pencil is set here from the current text
    /// because no change event has come yet.
    /// </summary>
    public void Initialize()
    {
        if (_initialized || _inputField is null) return;
        _initialized = true;
        _inputField.OnValueChanged.AddListener(OnValueChanged);
        _inputField.OnSelected.AddListener(_ => SetFocusRing(true));
        _inputField.OnDeselected.AddListener(_ => SetFocusRing(false));
        _visibilityButton?.SceneObject.SetActive(false);
        if (_visibilityActivate) _visibilityButton?.OnClick.AddListener(OnChangeVisibility);
        if (_editImage is not null) _editImage.Enabled = string.IsNullOrEmpty(_inputField.Text);
    }

    public void SetTitle(string title)
    {
        if (_titleText is not null) _titleText.Text = title;
    }

    /// <summary>
    /// Handed straight to the input field, so it takes effect without Initialize, and a later call
    /// replaces the earlier validator. Without an input field the call is dropped, not remembered.
    /// </summary>
    public void SetValidateInput(Func<string, int, char, char>? validator)
    {
        if (_inputField is not null) _inputField.OnValidateInput = validator;
    }

    /// <summary>
    /// Only stored here and read again at each edit, so it may be set before or after Initialize
    /// and swapped at any time.
    /// </summary>
    public void SetOnValueChangedListener(Action<string>? listener) => _onValueChanged = listener;

    /// <summary>
    /// The listener runs first, then the icons follow the text passed in. With "" the pencil shows
    /// and the eye is hidden; with "a" the pencil goes and, on a password item, the eye appears.
    /// </summary>
    public void OnValueChanged(string text)
    {
        _onValueChanged?.Invoke(text);
        if (_editImage is not null) _editImage.Enabled = string.IsNullOrEmpty(text);
        if (_visibilityActivate) _visibilityButton?.SceneObject.SetActive(!string.IsNullOrEmpty(text));
    }

    /// <summary>Between showing the typed characters and hiding them behind dots.</summary>
    public void OnChangeVisibility()
    {
        if (_inputField is null) return;
        // Read before the content type changes, since both the new type and the icon depend on the
        // old state. From Password it goes to Standard with the open eye; from there back to
        // Password with the crossed one.
        var hidden = _inputField.ContentType == ContentType.Password;
        _inputField.ContentType = hidden ? ContentType.Standard : ContentType.Password;
        if (_visibilityIcon is not null) _visibilityIcon.Sprite = hidden ? _visible : _invisible;
        // The text itself has not changed, so the label is told to redraw in the new content type.
        _inputField.ForceLabelUpdate();
    }

    public void SwitchAttention(bool attention)
    {
        // The background is the input's target graphic, the same plate that Build colours white,
        // so clearing the attention brings back the colour it was built with.
        if (_inputField?.TargetGraphic is { } background)
            background.Color = (attention ? ColorConstants.AttentionField : ColorConstants.VelunaWhite).ToColor();
    }

    public void SetAttention() => SwitchAttention(true);

    public void ClearAttention() => SwitchAttention(false);

    private void SetFocusRing(bool on)
    {
        if (_focusRing is not null) _focusRing.Enabled = on;
    }

    /// <summary>The item at <paramref name="y"/> in its parent: the title over a rounded field.</summary>
    public static LoginInputItem Build(RectTransform parent, string name, float y, bool password)
    {
        // The height is 52 for the title, 128 for the field and a gap of 12, 192 in all. Forms
        // that stack items must place them at least that far apart.
        var rt = UIFactory.CreateRect(parent, name, anchoredPosition: new Vector2(0, y), size: new Vector2(Width, TitleHeight + FieldHeight + 12));
        var item = rt.SceneObject.AddComponent<LoginInputItem>();
        var icons = TitleIcons.For(rt.Engine);

        var title = TemplateKit.Text(rt, "Title", "", 38, TemplateKit.Accent, HorizontalAlignment.Left, richText: false);
        var titleRt = title.RectTransform;
        titleRt.AnchorMin = new Vector2(0, 1);
        titleRt.AnchorMax = new Vector2(1, 1);
        titleRt.Pivot = new Vector2(0.5f, 1);
        titleRt.AnchoredPosition = Vector2.Zero;
        titleRt.SizeDelta = new Vector2(-16, TitleHeight);
        // Moves only the left edge, to 16 inside the item; the Y is read back so that the height
        // set just above stays.
        titleRt.OffsetMin = new Vector2(16, titleRt.OffsetMin.Y);
        title.CharacterSpacing = 10;
        item._titleText = title;

        var fieldRt = UIFactory.CreateRect(rt, "Field", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(Width, FieldHeight),
            new Vector2(0.5f, 0));
        // Made before the input so that it lies behind it. It reaches 5 past the field on each
        // side, and that rim is what shows when the ring is enabled.
        var ring = UIFactory.CreateStretched(fieldRt, "FocusRing");
        ring.OffsetMin = new Vector2(-5, -5);
        ring.OffsetMax = new Vector2(5, 5);
        item._focusRing = TemplateKit.Rounded(ring, TemplateKit.Accent.WithAlpha(0.85f), 40);
        item._focusRing.RaycastTarget = false;
        item._focusRing.Enabled = false;

        var input = UIFactory.CreateInputField(fieldRt, "Input", Vector2.Zero, new Vector2(Width, FieldHeight), "", 46);
        ((RectTransform)input.Transform).Stretch();
        if (input.TargetGraphic is Image plate)
        {
            plate.Sprite = UISprites.For(rt.Engine).RoundedPlate;
            plate.Type = ImageType.Sliced;
            plate.PixelsPerUnitMultiplier = UISprites.PlateScale(36);
            plate.Color = ColorConstants.VelunaWhite.ToColor();
        }
        // No state transition on the field, which leaves the plate's colour to SwitchAttention.
        input.Transition = Transition.None;
        input.LineType = LineType.SingleLine;
        if (input.TextComponent is { } typed)
        {
            typed.Color = TemplateKit.Ink;
            var area = (RectTransform)typed.Transform.Parent!;
            area.OffsetMin = new Vector2(36, 12);
            // The text stops short of the icons on the right. A password field gives up 120
            // instead of 96, since the eye's touch area is 104 wide and the pencil only 52.
            area.OffsetMax = new Vector2(password ? -120 : -96, -12);
        }
        if (input.Caret is { } caret) caret.Color = TemplateKit.Accent;
        input.SelectionColor = TemplateKit.Accent.WithAlpha(0.3f);
        if (password)
        {
            input.ContentType = ContentType.Password;
            input.AsteriskChar = '●';
        }
        item._inputField = input;

        var edit = UIFactory.CreateRect(fieldRt, "Edit", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(52, 52));
        item._editImage = UIFactory.AddImage(edit, TemplateKit.SubInk.WithAlpha(0.45f), icons.Pencil);
        item._editImage.RaycastTarget = false;

        item._visibilityActivate = password;
        item._visible = icons.Eye;
        item._invisible = icons.EyeOff;
        var eye = UIFactory.CreateRect(fieldRt, "Visibility", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(104, 104));
        // An invisible image over the full 104 square takes the taps, so the target is larger than
        // the 60 icon drawn in it.
        var hit = UIFactory.AddImage(eye, Color.Clear);
        // Starts as the crossed eye to match the Password content type set above;
        // OnChangeVisibility keeps the two in step from there.
        var icon = UIFactory.AddImage(UIFactory.CreateRect(eye, "Icon", size: new Vector2(60, 60)), TemplateKit.SubInk, icons.EyeOff);
        icon.RaycastTarget = false;
        var button = eye.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = hit;
        button.SubTargetGraphics = [icon];
        button.Colors = TemplateKit.ButtonColors;
        item._visibilityButton = button;
        item._visibilityIcon = icon;
        eye.SceneObject.SetActive(false);
        return item;
    }
}
