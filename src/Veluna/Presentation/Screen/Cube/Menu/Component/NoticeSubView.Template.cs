/*
 * Builds the notices page in code and hands its parts to the private fields of NoticeSubView.
 * Build stacks the list, the detail area, the footer, a page-wide closing layer and the category
 * panel as siblings, and later siblings lie over earlier ones, so the order of creation matters.
 * It only lays out and wires: no rows, category pills or click handlers are added here. PillButton
 * makes the two footer buttons, while the category pill is a template of its own.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Menu.Component;

public partial class NoticeSubView
{
    public const string CategoryButtonAddress = "NoticeCategoryButton";
    public const string ReadAllText = "すべて既読にする";
    /// <summary>
    /// Shared by the footer's height, the list's bottom inset and the category panel's position, so
    /// changing it moves all three together.
    /// </summary>
    public const float FooterHeight = 170f;

    /// <summary>A category's pill: its plate shows only while selected.</summary>
    public static SceneObject BuildCategoryButtonTemplate()
    {
        var obj = new SceneObject(CategoryButtonAddress, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        // The height of 84 is what the category column uses, as its layout does not control child
        // height; the width there comes from the column. The plate's radius of 42 is half the
        // height, which rounds the ends fully.
        rt.SizeDelta = new Vector2(404, 84);
        var plate = TemplateKit.Rounded(rt, TemplateKit.Accent, 42);
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", 32, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        var button = obj.AddComponent<TextButton>();
        button.TargetGraphic = plate;
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        return obj;
    }

    /// <summary>Builds the page inside the menu's body: the list over a footer with the filter and read-all buttons.</summary>
    internal static NoticeSubView Build(RectTransform body, Sprite filterOn, Sprite filterOff, Sprite readAll)
    {
        var engine = body.Engine;
        var page = UIFactory.CreateStretched(body, "Notice");
        var view = page.SceneObject.AddComponent<NoticeSubView>();

        var listRect = UIFactory.CreateStretched(page, "List");
        listRect.OffsetMin = new Vector2(20, FooterHeight);
        listRect.OffsetMax = new Vector2(-20, 0);
        // The clear image gives the area a graphic to hit, so a drag can also start where no row
        // lies.
        UIFactory.AddImage(listRect, Color.Clear);
        listRect.SceneObject.AddComponent<RectMask>();
        var list = listRect.SceneObject.AddComponent<NoticeScroll>();
        // Only configures the list; its pool of rows is made when NoticeScroll.Initialize is
        // called with a height.
        list.Root = listRect;
        list.Template = engine.Templates.Load(NoticeScrollItem.TemplateAddress);
        list.Spacing = 4;
        list.ClampedPaddingTop = 8;
        list.ClampedPaddingBottom = 8;
        view._scroll = list;

        // Shares the list's side insets but runs down to the page's foot, so it also covers the
        // footer's area.
        var detailRect = UIFactory.CreateStretched(page, "Detail");
        detailRect.OffsetMin = new Vector2(20, 0);
        detailRect.OffsetMax = new Vector2(-20, 0);
        UIFactory.AddImage(detailRect, Color.Clear);
        detailRect.SceneObject.AddComponent<RectMask>();
        var detail = detailRect.SceneObject.AddComponent<ScrollRect>();
        detail.Viewport = detailRect;
        detail.Horizontal = false;
        detail.MovementType = MovementType.Elastic;
        view._detail.Scroll = detail;
        view._detail.Viewport = detailRect;
        // Switched off so that the page starts with the list showing.
        detailRect.SceneObject.SetActive(false);

        var footer = UIFactory.CreateRect(page, "Footer", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, FooterHeight), new Vector2(0.5f, 0));
        // The mask cuts whatever leaves the footer. The buttons reach from 32 to 132 below its
        // top, so a footer under 132 high would clip them.
        footer.SceneObject.AddComponent<RectMask>();
        var rule = UIFactory.CreateRect(footer, "Rule", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(-80, 2), new Vector2(0.5f, 1));
        UIFactory.AddImage(rule, TemplateKit.Rule).RaycastTarget = false;
        view._footerRectTransform = footer;

        var filter = PillButton(footer, "FilterButton", new Vector2(0, 1), new Vector2(40, -32), new Vector2(440, 100), Color.White, TemplateKit.Ink, StringConstants.Notice.All);
        var outline = TemplateKit.Rounded(UIFactory.CreateStretched((RectTransform)filter.Transform, "Outline"), TemplateKit.Rule, 50);
        outline.RaycastTarget = false;
        // PillButton has already added the label, so without this move the outline would be drawn
        // over the text.
        outline.SceneObject.Transform.SetAsFirstSibling();
        var icon = UIFactory.AddImage(UIFactory.CreateRect((RectTransform)filter.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(62, 0), new Vector2(44, 44)),
            TemplateKit.Accent, filterOff);
        icon.RaycastTarget = false;
        // The icon starts with the off sprite, matching the "all" label; the view keeps both
        // sprites so the icon can be switched.
        view._filterPanelButton = filter;
        view._filerIconImage = icon;
        view._filterEnableSprite = filterOn;
        view._filterDisableSprite = filterOff;

        var read = PillButton(footer, "ReadAllButton", new Vector2(1, 1), new Vector2(-40, -32), new Vector2(440, 100), TemplateKit.Accent, Color.White, ReadAllText);
        var readIcon = UIFactory.AddImage(UIFactory.CreateRect((RectTransform)read.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(44, 44)),
            Color.White, readAll);
        readIcon.RaycastTarget = false;
        view._readAllButton = read;

        // Made after the list and footer so it takes taps meant for them, and before the panel so
        // the panel's pills stay reachable.
        var dismiss = UIFactory.CreateStretched(page, "CategoryClose");
        UIFactory.AddImage(dismiss, new Color(1, 1, 1, 0.55f));
        var close = dismiss.SceneObject.AddComponent<CommonButton>();
        close.PlayAnimation = false;
        view._categoryCloseButton = close;

        // The height fits exactly five pills: 5 × 84 + 4 × 12 + 48 for the insets = 516. A sixth
        // would need 612. The panel's foot is at 162, which is 24 above the top of the filter
        // button.
        var panel = UIFactory.CreateRect(page, "SortPanel", Vector2.Zero, Vector2.Zero, new Vector2(40, FooterHeight - 8), new Vector2(480, 5 * 84 + 4 * 12 + 48), Vector2.Zero);
        TemplateKit.SoftShadow(panel, drop: 12f);
        // The plate catches taps that fall between the pills, which would otherwise reach the
        // closing layer behind and dismiss the panel.
        TemplateKit.Rounded(TemplateKit.Layer(panel, "Plate"), Color.White, 40).RaycastTarget = true;
        var categories = UIFactory.CreateStretched(panel, "Categories");
        categories.OffsetMin = new Vector2(38, 24);
        categories.OffsetMax = new Vector2(-38, -24);
        var layout = categories.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        view._sortPanelRoot = panel;
        view._categoriesRoot = categories;
        return view;
    }

    /// <summary>
    /// The anchor also serves as the pivot, so position is the offset of that corner: (1, 1) with
    /// (-40, -32) puts the button's top right corner 40 in from the right and 32 down.
    /// </summary>
    internal static TextButton PillButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color plate, Color ink, string text)
    {
        var rt = UIFactory.CreateRect(parent, name, anchor, anchor, position, size, anchor);
        var image = TemplateKit.Rounded(rt, plate, size.Y / 2);
        var inner = UIFactory.CreateStretched(rt, "Text");
        // Insetting only the left side makes room for the icon and shifts the centred text 28 to
        // the right.
        inner.OffsetMin = new Vector2(56, 0);
        var label = UIFactory.AddLabel(inner, text, 34, ink, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        var button = rt.SceneObject.AddComponent<TextButton>();
        button.TargetGraphic = image;
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }
}
