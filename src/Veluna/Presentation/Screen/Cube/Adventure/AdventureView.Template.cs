/*
 * Builds the conversation panel's object tree and hands its parts to the private fields that the
 * rest of AdventureView works with. BuildTemplate adds the layers from back to front: tap area,
 * fade, panel, then the answer stack. The decorative images over the tap area do not take taps, so
 * these reach what lies beneath. The stack starts empty; Initialize fills it with answer items and
 * makes the panel taller by the safe area's padding.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Adventure;

public sealed partial class AdventureView
{
    public const float PanelHeight = 440f;

    public static readonly Color PanelColor = new(0.03f, 0.14f, 0.19f, 0.9f);

    /// <summary>
    /// A dark sheet along the bottom with the scenario's title on a name plate and the line of talk; the answers stack
    /// above it; the rest of the screen is the tap area that moves the conversation on.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<AdventureView>(nameof(AdventureView));
        var root = view.RectTransformOf();
        var engine = root.Engine;
        var sprites = UISprites.For(engine);

        var tap = UIFactory.CreateStretched(root, "TapArea");
        // The image is invisible and is there to give the tap area something to hit.
        UIFactory.AddImage(tap, Color.Clear);
        view._raycastRectTransform = tap;

        var fade = UIFactory.CreateRect(root, "Fade", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 900), new Vector2(0.5f, 0));
        UIFactory.AddImage(fade, Color.White, sprites.VerticalGradient(new Color(0, 0, 0, 0), new Color(0.01f, 0.05f, 0.07f, 0.55f))).RaycastTarget = false;

        // 60 of the 500 units lie below the screen's edge, which hides the bottom corners of
        // radius 56 and leaves PanelHeight visible.
        var panel = UIFactory.CreateRect(root, "Panel", Vector2.Zero, new Vector2(1, 0), new Vector2(0, -60), new Vector2(-32, PanelHeight + 60), new Vector2(0.5f, 0));
        TemplateKit.SoftShadow(panel, drop: -8f).RaycastTarget = false;
        AdventureResponseItem.Rimmed(panel, PanelColor, new Color(1, 1, 1, 0.12f), 56, 3).Plate.RaycastTarget = false;
        view._bgRectTransform = panel;

        // The pivot at mid-height puts the plate astride the panel's top edge, 38 units above it
        // and 38 below.
        var plate = UIFactory.CreateRect(panel, "NamePlate", new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, 0), new Vector2(420, 76), new Vector2(0, 0.5f));
        TemplateKit.SoftShadow(plate, drop: 6f).RaycastTarget = false;
        TemplateKit.Rounded(TemplateKit.Layer(plate, "Plate"), TemplateKit.Accent, 38).RaycastTarget = false;
        var title = UIFactory.AddLabel(UIFactory.CreateStretched(plate, "Title"), "", TemplateKit.SmallText, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        title.WordWrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.Margin = new Padding(28, 28, 0, 0);
        view._titleText = title;

        var content = UIFactory.CreateRect(panel, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -76), new Vector2(-136, 260), new Vector2(0.5f, 1));
        var text = UIFactory.AddLabel(content, "", 40, Color.White, richText: false);
        text.LineSpacing = 22;
        view._contentText = text;

        // Measured from the panel's top: 440 - 48 = 392 down, clear of the talk text, which ends
        // at 76 + 260 = 336. When Initialize makes the panel taller, the mark rises with the top
        // edge.
        var next = UIFactory.CreateRect(panel, "Next", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-72, -PanelHeight + 48), new Vector2(48, 48));
        UIFactory.AddLabel(next, "▼", 32, TemplateKit.Accent, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        view._nextMark = next.SceneObject;

        // Starts 40 above the panel and holds four answers at their tallest with three gaps: 528 +
        // 66 = 594. The 4 has to match ButtonCount.
        var buttons = UIFactory.CreateRect(root, "Buttons", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, PanelHeight + 40),
            new Vector2(700, 4 * 132 + 3 * 22), new Vector2(0.5f, 0));
        var layout = buttons.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 22;
        layout.ChildAlignment = TextAnchor.LowerCenter;
        layout.ControlChildWidth = true;
        // Each item sets its own height in SetHeight, so the group controls only the width.
        layout.ControlChildHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        view._buttonRoot = buttons;
        return view.SceneObject;
    }
}
