using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title;

/// <summary>
/// The eye button of a password row: it switches its input between masked and plain text and shows which it is.
/// The registration, deletion and recovery rows hold one each.
/// </summary>
public sealed class PasswordVisibility
{
    private readonly CommonButton _button;
    private readonly Image _icon;
    private readonly Sprite _visible;
    private readonly Sprite _invisible;
    private readonly InputField _input;
    private readonly Action _switch;

    private PasswordVisibility(CommonButton button, Image icon, InputField input)
    {
        _button = button;
        _icon = icon;
        _input = input;
        var icons = TitleIcons.For(button.Engine);
        _visible = icons.Eye;
        _invisible = icons.EyeOff;
        _switch = Switch;
    }

    public CommonButton Button => _button;

    public Image Icon => _icon;

    /// <summary>The picture while the text shows.</summary>
    public Sprite VisibleSprite => _visible;

    /// <summary>The picture while the text is masked.</summary>
    public Sprite InvisibleSprite => _invisible;

    /// <summary>Masks the text and wires the button, once however often it is called.</summary>
    public void Initialize()
    {
        _input.ContentType = ContentType.Password;
        _icon.Sprite = _invisible;
        _input.ForceLabelUpdate();
        _button.OnClick.RemoveListener(_switch);
        _button.OnClick.AddListener(_switch);
    }

    /// <summary>Between the masked and the plain text.</summary>
    public void Switch()
    {
        var masked = _input.ContentType == ContentType.Password;
        _input.ContentType = masked ? ContentType.Standard : ContentType.Password;
        _icon.Sprite = masked ? _visible : _invisible;
        _input.ForceLabelUpdate();
    }

    /// <summary>The button <paramref name="fromRight"/> from the right edge of the input's field, over the input.</summary>
    public static PasswordVisibility Build(InputField input, float fromRight)
    {
        var field = (RectTransform)input.Transform.Parent!;
        var eye = UIFactory.CreateRect(field, "VisualizeButton", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-fromRight, 0),
            new Vector2(96, 96));
        var hit = UIFactory.AddImage(eye, Color.Clear);
        var icon = UIFactory.AddImage(UIFactory.CreateRect(eye, "Icon", size: new Vector2(58, 58)), TemplateKit.SubInk, TitleIcons.For(field.Engine).EyeOff);
        icon.RaycastTarget = false;
        var button = eye.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = hit;
        button.SubTargetGraphics = [icon];
        button.Colors = TemplateKit.ButtonColors;
        return new PasswordVisibility(button, icon, input);
    }
}
