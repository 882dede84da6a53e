using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>The look shared by the object templates: colours, type sizes and the pieces every view is made of.</summary>
public static class TemplateKit
{
    public static readonly Color Ink = Color.FromBytes(0x33, 0x33, 0x33);
    public static readonly Color SubInk = Color.FromBytes(0x4B, 0x63, 0x67);
    public static readonly Color Paper = Color.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Color Rule = Color.FromBytes(0xE1, 0xE6, 0xE7);
    public static readonly Color Accent = Color.FromBytes(0x01, 0xAC, 0xB7);
    public static readonly Color Deep = Color.FromBytes(0x0B, 0x3D, 0x4F);
    public static readonly Color Scrim = new(0.02f, 0.08f, 0.11f, 0.62f);
    public static readonly Color ShadowTint = new(0f, 0.05f, 0.08f, 0.35f);
    public static readonly Color CloseButtonPlate = Color.FromBytes(0xEE, 0xF1, 0xF2);

    /// <summary>
    /// The smallest type size of a text that may hold Latin letters or figures: its capitals (0.575 of the size) are
    /// 10 pixels high at the default window, where the canvas is drawn at half size.
    /// </summary>
    public const float SmallText = 35f;

    /// <summary>The smallest type size of a caption in kana and kanji only, whose glyphs are 0.69 of the size: 10 pixels too.</summary>
    public const float SmallJapaneseText = 30f;

    /// <summary>The colours every button shows its states with.</summary>
    public static readonly ColorBlock ButtonColors = new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.82f, 0.82f, 0.82f), Color.White,
        new Color(0.72f, 0.72f, 0.72f, 0.6f), FadeDuration: 0.08f);

    /// <summary>
    /// The root of a view's template: a rect stretched over its parent with its own canvas, raycaster and the view
    /// component, wired together.
    /// </summary>
    public static T ViewRoot<T>(string name) where T : Component, new()
    {
        var obj = new SceneObject(name, transform: new RectTransform());
        ((RectTransform)obj.Transform).Stretch();
        var canvas = obj.AddComponent<Canvas>();
        var raycaster = obj.AddComponent<GraphicRaycaster>();
        var view = obj.AddComponent<T>();
        if (view is IViewFrame frame) frame.WireFrame(canvas, raycaster);
        return view;
    }

    /// <summary>The full-screen dimmed backdrop that takes every tap behind a dialog.</summary>
    public static RectTransform Backdrop(Transform parent, Color? color = null)
    {
        var rt = UIFactory.CreateStretched(parent, "Backdrop");
        UIFactory.AddImage(rt, color ?? Scrim);
        return rt;
    }

    public static Image Rounded(RectTransform rt, Color color, float radius)
    {
        var image = UIFactory.AddImage(rt, color, UISprites.For(rt.Engine).RoundedPlate);
        image.PixelsPerUnitMultiplier = UISprites.PlateScale(radius);
        return image;
    }

    /// <summary>A soft shadow under a rect: a sibling drawn first, sized to the rect plus the blur.</summary>
    public static Image SoftShadow(RectTransform parent, float drop = 14f, Color? color = null)
    {
        var rt = UIFactory.CreateStretched(parent, "Shadow");
        rt.OffsetMin = new Vector2(-64, -64 - drop);
        rt.OffsetMax = new Vector2(64, 64 - drop);
        IgnoreLayout(rt);
        var image = UIFactory.AddImage(rt, color ?? ShadowTint, UISprites.For(rt.Engine).Shadow);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A stretched child that layout groups pass over.</summary>
    public static RectTransform Layer(RectTransform parent, string name)
    {
        var rt = UIFactory.CreateStretched(parent, name);
        IgnoreLayout(rt);
        return rt;
    }

    public static void IgnoreLayout(RectTransform rt) => rt.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;

    public static Label Text(RectTransform parent, string name, string text, float size, Color color,
        HorizontalAlignment h = HorizontalAlignment.Center, bool richText = true)
    {
        var rt = UIFactory.CreateRect(parent, name);
        var label = UIFactory.AddLabel(rt, text, size, color, richText, h, VerticalAlignment.Middle);
        label.LineSpacing = 30f;
        return label;
    }

    /// <summary>A round close button with a cross, in the parent's top right corner.</summary>
    public static CommonButton CloseButton(RectTransform parent, float inset = 24f)
    {
        var rt = UIFactory.CreateRect(parent, "CloseButton", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-inset, -inset), new Vector2(84, 84), new Vector2(1, 1));
        IgnoreLayout(rt);
        return RoundIconButton(rt, CloseButtonPlate, UISprites.For(rt.Engine).Cross, 56, SubInk);
    }

    /// <summary>Makes the rectangle a button: a disc of <paramref name="plate"/> with the icon in its middle, which takes no taps.</summary>
    public static CommonButton RoundIconButton(RectTransform rt, Color plate, Sprite icon, float iconSize, Color iconColor)
    {
        var disc = UIFactory.AddImage(rt, plate, UISprites.For(rt.Engine).Circle);
        var glyph = UIFactory.AddImage(UIFactory.CreateRect(rt, "Icon", size: new Vector2(iconSize, iconSize)), iconColor, icon);
        glyph.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = disc;
        button.SubTargetGraphics = [glyph];
        button.Colors = ButtonColors;
        return button;
    }

    /// <summary>An image whose sprite comes from the content once loaded; hidden until then.</summary>
    public static Image ContentImage(RectTransform rt, string address, Color? color = null)
    {
        var image = UIFactory.AddImage(rt, color ?? Color.White);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        image.Enabled = false;
        rt.SceneObject.AddComponent<AddressedImage>().Address = address;
        return image;
    }

    /// <summary>A full-screen vertical gradient.</summary>
    public static Image Gradient(RectTransform rt, Color top, Color bottom)
    {
        var image = UIFactory.AddImage(rt, Color.White, UISprites.For(rt.Engine).VerticalGradient(top, bottom));
        image.Type = ImageType.Simple;
        return image;
    }
}

public static class ComponentRectExtensions
{
    public static RectTransform RectTransformOf(this Component component) => (RectTransform)component.Transform;
}
