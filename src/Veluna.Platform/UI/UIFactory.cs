/*
 * Assembles scene objects for the interface from code, each builder returning the component or
 * rect its caller goes on to set up. CreateRect makes the child objects and the other builders add
 * graphics and controls to them, so a composite such as an input field is a small tree of rects.
 * Children are created in the order they should be drawn, later ones on top. Controls get their
 * references to these parts after the parts exist.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;

namespace Veluna.Platform.UI;

/// <summary>Builders for common UI objects, for templates written in code.</summary>
public static class UIFactory
{
    /// <summary>A root canvas with a raycaster.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Engine? engine = null)
    {
        var obj = new SceneObject(name, transform: new RectTransform(), engine: engine);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child rect; anchors, pivot, position and size as given (defaults: centred, 100 x 100).</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? anchoredPosition = null, Vector2? size = null, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f);
        // Falls back to the minimum just resolved, so giving anchorMin alone pins the rect to one
        // point: (0, 1) gives (0, 1) for both.
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        rt.SizeDelta = size ?? new Vector2(100);
        return rt;
    }

    /// <summary>A child rect filling its parent.</summary>
    public static RectTransform CreateStretched(Transform parent, string name)
    {
        var rt = CreateRect(parent, name);
        rt.Stretch();
        return rt;
    }

    public static Image AddImage(RectTransform rt, Color color, Sprite? sprite = null)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        // A sprite with a border is sliced so that its edges keep their shape when the rect is
        // larger; without one the image keeps its default type.
        if (sprite is not null && sprite.Border != Vector4.Zero) img.Type = ImageType.Sliced;
        return img;
    }

    public static Label AddLabel(RectTransform rt, string text, float fontSize, Color color, bool richText = true,
        HorizontalAlignment h = HorizontalAlignment.Left, VerticalAlignment v = VerticalAlignment.Top)
    {
        var label = rt.SceneObject.AddComponent<Label>();
        // Labels let the pointer through to what lies behind them, so a tap on a button's text
        // reaches its background.
        label.RaycastTarget = false;
        label.RichText = richText;
        label.Settings = new TextSettings(fontSize, HorizontalAlignment: h, VerticalAlignment: v);
        label.Color = color;
        label.Text = text;
        return label;
    }

    /// <summary>A button with a background image and a centred label.</summary>
    public static Button CreateButton(Transform parent, string name, string text, Vector2 position, Vector2 size, Color background, Color textColor, float fontSize = 44) =>
        CreateButton<Button>(parent, name, text, position, size, background, textColor, fontSize);

    /// <summary>As <see cref="CreateButton(Transform, string, string, Vector2, Vector2, Color, Color, float)"/>, with a button type of the caller's.</summary>
    public static TButton CreateButton<TButton>(Transform parent, string name, string text, Vector2 position, Vector2 size, Color background, Color textColor, float fontSize = 44)
        where TButton : Button, new()
    {
        var rt = CreateRect(parent, name, anchoredPosition: position, size: size);
        var img = AddImage(rt, background);
        var button = rt.SceneObject.AddComponent<TButton>();
        // State tints go to the background; the label is a graphic of its own and is not the
        // target.
        button.TargetGraphic = img;
        var labelRt = CreateStretched(rt, "Text");
        AddLabel(labelRt, text, fontSize, textColor, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        return button;
    }

    /// <summary>An input field: background, clipped text area with placeholder and caret.</summary>
    public static InputField CreateInputField(Transform parent, string name, Vector2 position, Vector2 size, string placeholder, float fontSize = 40)
    {
        var rt = CreateRect(parent, name, anchoredPosition: position, size: size);
        var bg = AddImage(rt, new Color(0.94f, 0.94f, 0.94f));
        var area = CreateStretched(rt, "TextArea");
        // Insets the text area by 24 at the sides and 12 at the top and bottom; the maximum is
        // negative because it is measured from the top right corner. A field of 400 x 80 leaves
        // 352 x 56 for text.
        area.OffsetMin = new Vector2(24, 12);
        area.OffsetMax = new Vector2(-24, -12);
        area.SceneObject.AddComponent<RectMask>();
        // Rich text is off here and in the typed text, so characters that look like markup show as
        // they are.
        var ph = AddLabel(CreateStretched(area, "Placeholder"), placeholder, fontSize, new Color(0.5f, 0.5f, 0.5f), richText: false, v: VerticalAlignment.Middle);
        // Created before the text so that the highlight lies behind the letters, while the caret,
        // created after it, lies over them. It starts disabled, as nothing is selected yet.
        var selection = CreateStretched(area, "Selection").SceneObject.AddComponent<TextSelectionHighlight>();
        selection.Enabled = false;
        var text = AddLabel(CreateStretched(area, "Text"), "", fontSize, new Color(0.15f, 0.15f, 0.15f), richText: false, v: VerticalAlignment.Middle);
        // A bar 3 wide and as high as the font size, hidden until it is enabled and transparent to
        // the pointer, so a tap there reaches the field.
        var caret = AddImage(CreateRect(area, "Caret", size: new Vector2(3, fontSize)), new Color(0.15f, 0.15f, 0.15f));
        caret.RaycastTarget = false;
        caret.Enabled = false;
        var field = rt.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.Caret = caret;
        field.SelectionHighlight = selection;
        // Keeps the text on one line; what runs past the area is cut off by its mask.
        text.WordWrap = false;
        return field;
    }

    /// <summary>A vertical scroll view: viewport with a rect mask and a content rect anchored to the top.</summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 position, Vector2 size, float contentHeight)
    {
        var rt = CreateRect(parent, name, anchoredPosition: position, size: size);
        // The faint background sits on the same object as the ScrollRect, giving the view a
        // graphic across its whole area, also where the content is empty.
        AddImage(rt, new Color(1, 1, 1, 0.08f));
        var viewport = CreateStretched(rt, "Viewport");
        viewport.SceneObject.AddComponent<RectMask>();
        // Anchored across the top edge of the viewport, so a width of 0 means no difference from
        // the viewport's width, and the height is the one given. With the pivot at the top, a
        // change of height moves the bottom edge and leaves the top in place.
        var content = CreateRect(viewport, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, contentHeight), new Vector2(0.5f, 1));
        var scroll = rt.SceneObject.AddComponent<ScrollRect>();
        // Rows belong under Content, which moves inside the masked viewport. Its height is fixed
        // at contentHeight here and is not measured from the rows, so a caller that adds more must
        // set it again.
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }
}
