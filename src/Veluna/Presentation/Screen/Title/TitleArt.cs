using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title;

/// <summary>The title's own look: its backdrop over the world, the mark with the product's name, and the white cards of its forms.</summary>
public static class TitleArt
{
    public const string SplashAddress = "Sprite/Title/Splash";
    public const string LogoAddress = "Sprite/Title/Logo";
    public const string ProductName = "VELUNA";

    /// <summary>
    /// The backdrop of a title view: frosted glass over the whole screen showing the world camera's blurred picture
    /// (the title's scenery and the login sparks); the view gives it its source when it initialises.
    /// </summary>
    public static TranslucentImage Backdrop(RectTransform parent, string name)
    {
        var glass = UIFactory.CreateStretched(parent, name).SceneObject.AddComponent<TranslucentImage>();
        glass.Color = Color.White;
        return glass;
    }

    /// <summary>
    /// Gives a title view's backdrop the world camera's blurred picture (none when the scene has no such camera) and
    /// stretches it over the whole screen, outside the safe area.
    /// </summary>
    public static void ShowWorld(TranslucentImage backdrop)
    {
        backdrop.Source = ISceneRunner.Current?.WorldCamera.BlurSource as TranslucentImageSource;
        ScreenNavigator.Instance?.SafeArea?.UnFit(backdrop.RectTransform);
    }

    /// <summary>The mark with its glow at <paramref name="y"/> and, when <paramref name="nameSize"/> is above 0, the name under it.</summary>
    public static RectTransform Mark(RectTransform parent, float y, float logoSize, float nameSize)
    {
        var rt = UIFactory.CreateRect(parent, "Mark", anchoredPosition: new Vector2(0, y), size: new Vector2(1000, logoSize));
        var glow = UIFactory.AddImage(UIFactory.CreateRect(rt, "Glow", size: new Vector2(logoSize * 2.2f)),
            new Color(1, 1, 1, 0.22f), UISprites.For(rt.Engine).Glow);
        glow.RaycastTarget = false;
        TemplateKit.ContentImage(UIFactory.CreateRect(rt, "Logo", size: new Vector2(logoSize)), LogoAddress);
        if (nameSize <= 0) return rt;
        var label = Line(rt, "Name", ProductName, nameSize, Color.White, -logoSize / 2 - nameSize * 0.9f, new Vector2(1000, nameSize * 1.4f));
        label.CharacterSpacing = nameSize * 0.22f;
        label.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -nameSize * 0.05f);
        return rt;
    }

    /// <summary>A centred line of the system's own text in a box of <paramref name="box"/> at <paramref name="y"/>.</summary>
    public static Label Line(RectTransform parent, string name, string text, float size, Color color, float y, Vector2 box)
    {
        var label = TemplateKit.Text(parent, name, text, size, color, richText: false);
        label.RectTransform.AnchoredPosition = new Vector2(0, y);
        label.RectTransform.SizeDelta = box;
        return label;
    }

    /// <summary>A white card with a soft shadow; its content goes on the returned rect.</summary>
    public static RectTransform Card(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var rt = UIFactory.CreateRect(parent, name, anchoredPosition: position, size: size);
        TemplateKit.SoftShadow(rt, 22f);
        TemplateKit.Rounded(UIFactory.CreateStretched(rt, "Plate"), TemplateKit.Paper, 56);
        return rt;
    }

    /// <summary>The wide main-colour button of a form, white text on the main colour.</summary>
    public static TextButton MainButton(RectTransform parent, string name, Vector2 position, Vector2 size, float fontSize = 50)
    {
        var button = TextButton.BuildTemplate().GetComponent<TextButton>()!;
        button.SceneObject.Name = name;
        button.Transform.SetParent(parent, false);
        var rt = button.RectTransform;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        if (button.TargetGraphic is Image plate)
        {
            plate.Color = TemplateKit.Accent;
            plate.PixelsPerUnitMultiplier = UISprites.PlateScale(size.Y / 2);
        }
        if (button.Text is { } label)
        {
            label.FontSize = fontSize;
            label.Color = Color.White;
            label.CharacterSpacing = 4;
        }
        return button;
    }

    /// <summary>A text-only button: a label that takes the tap over its whole rect.</summary>
    public static TextButton TextLink(RectTransform parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var rt = UIFactory.CreateRect(parent, name, anchoredPosition: position, size: size);
        var hit = UIFactory.AddImage(rt, Color.Clear);
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", fontSize, color, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        var underline = UIFactory.AddImage(UIFactory.CreateRect(rt, "Underline", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14),
            new Vector2(size.X * 0.62f, 3)), color.WithAlpha(color.A * 0.6f));
        underline.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<TextButton>();
        button.TargetGraphic = hit;
        button.SubTargetGraphics = [label, underline];
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }

    /// <summary>A pill with a white outline on the backdrop and white text.</summary>
    public static TextButton OutlineButton(RectTransform parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        var rt = UIFactory.CreateRect(parent, name, anchoredPosition: position, size: size);
        var fill = TemplateKit.Rounded(rt, new Color(1, 1, 1, 0.14f), size.Y / 2);
        var edge = UIFactory.CreateStretched(rt, "Edge");
        var outline = UIFactory.AddImage(edge, new Color(1, 1, 1, 0.85f), PillOutline(rt.Engine));
        outline.PixelsPerUnitMultiplier = UISprites.PlateScale(size.Y / 2);
        outline.RaycastTarget = false;
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", fontSize, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        var button = rt.SceneObject.AddComponent<TextButton>();
        button.TargetGraphic = fill;
        button.SubTargetGraphics = [outline, label];
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }

    private static Sprite PillOutline(Engine engine) => TitleIcons.For(engine).PlateOutline;
}
