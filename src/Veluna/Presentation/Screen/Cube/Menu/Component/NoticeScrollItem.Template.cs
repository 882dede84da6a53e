/*
 * Builds the scene object for one notice row in its closed state and stores its parts in the
 * private fields the rest of NoticeScrollItem works on. SetItemEntity fills those parts with a
 * notice's texts, colours and banner, and Apply moves, sizes and fades them as the row opens and
 * closes. Several numbers here repeat the From values of NoticeScroll.ItemAnimation. A row shows
 * the numbers set here until its first Apply, so the two sets must change together.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Menu.Component;

public sealed partial class NoticeScrollItem
{
    /// <summary>
    /// Also the key NoticeSubView.Build passes to Templates.Load to get the row.
    /// </summary>
    public const string TemplateAddress = nameof(NoticeScrollItem);

    /// <summary>The height of the line along the row's foot.</summary>
    public const float FootHeight = 56f;

    public static readonly Color MetaInk = Color.FromBytes(0x8C, 0x96, 0x99);
    public static readonly Color UnreadColor = Color.FromBytes(0xD4, 0x3E, 0x5A);

    /// <summary>
    /// A white card the width of the list: the title on top, the category badge, start date and time left along its
    /// bottom; the banner band and the text below it appear when the row opens.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(TemplateAddress, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        // Anchors and pivot sit on the top edge, so a larger SizeDelta.Y grows the row downwards
        // while its top stays put.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        // Equals ItemAnimation.Height, the height DoClose returns to; otherwise a row closed once
        // would differ from one never opened.
        rt.SizeDelta = new Vector2(0, 169);
        var item = obj.AddComponent<NoticeScrollItem>();
        var engine = rt.Engine;
        var sprites = UISprites.For(engine);

        var card = UIFactory.CreateStretched(rt, "Card");
        card.OffsetMin = new Vector2(12, 8);
        card.OffsetMax = new Vector2(-12, -8);
        TemplateKit.SoftShadow(card, drop: 6f).Color = new Color(0f, 0.05f, 0.08f, 0.16f);
        var plate = TemplateKit.Rounded(TemplateKit.Layer(card, "Plate"), Color.White, 30);
        var button = card.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        // An open row takes no taps but keeps its white.
        button.Colors = TemplateKit.ButtonColors with { Disabled = Color.White };
        item._button = button;

        // Height 0 is the closed band; Apply grows it to 270, so it then spans 16 to 286 below the
        // row's top. It grows for a notice without a banner too, since SetBanner switches only the
        // image and leaves the frame behind it.
        var banner = UIFactory.CreateRect(rt, "Banner", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -16), new Vector2(-56, 0), new Vector2(0.5f, 1));
        var frame = UIFactory.AddImage(UIFactory.CreateStretched(banner, "Frame"), Color.White,
            sprites.VerticalGradient(TemplateKit.Accent, TemplateKit.Deep));
        frame.RaycastTarget = false;
        var image = UIFactory.AddImage(UIFactory.CreateStretched(banner, "Image"), Color.White);
        image.RaycastTarget = false;
        var shade = UIFactory.CreateRect(banner, "Shade", Vector2.Zero, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0));
        // The shade's strength lies in the gradient's own alpha, because Apply overwrites the
        // graphic's alpha with the progress, 0 to 1.
        var shadeImage = UIFactory.AddImage(shade, Color.White, sprites.VerticalGradient(new Color(0, 0, 0, 0), new Color(0.02f, 0.08f, 0.11f, 0.55f)));
        shadeImage.RaycastTarget = false;
        item._bannerRoot = banner;
        item._bannerGraphics = [frame, image, shadeImage];
        // Closed, the band shows nothing until the row opens.
        foreach (var graphic in item._bannerGraphics) graphic.Color = graphic.Color.WithAlpha(0);
        item._bannerImage = image;

        // Level with the closed title at -75; Apply moves the title but not this mark.
        var unread = UIFactory.CreateRect(rt, "Unread", new Vector2(0, 1), new Vector2(0, 1), new Vector2(34, -75), new Vector2(14));
        item._noticeImage = UIFactory.AddImage(unread, UnreadColor, sprites.Circle);
        item._noticeImage.RaycastTarget = false;

        // With the pivot on the left, the title starts at 52.5 and, being 100.5 narrower than the
        // row, ends 48 short of its right edge.
        var title = UIFactory.CreateRect(rt, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(52.5f, -75), new Vector2(-52.5f - 48, 56), new Vector2(0, 0.5f));
        var titleLabel = UIFactory.AddLabel(title, "", 36, ColorConstants.VelunaBlack.ToColor(), richText: false, v: VerticalAlignment.Middle);
        titleLabel.WordWrap = false;
        titleLabel.Overflow = TextOverflow.Ellipsis;
        item._titleText = titleLabel;

        // The height stays 0 until SetContent measures the text. DoOpen then adds 330 above it and
        // 60 + FootHeight below: a text 200 high gives a row of 646.
        var content = UIFactory.CreateRect(rt, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -145), new Vector2(-110, 0), new Vector2(0.5f, 1));
        var contentLabel = UIFactory.AddLabel(content, "", 30, TemplateKit.SubInk, richText: false);
        contentLabel.LineSpacing = 14;
        contentLabel.Color = contentLabel.Color.WithAlpha(0);
        item._contentText = contentLabel;

        // The foot's texts are drawn large enough to read on a phone-sized window (their letters 10 px or more at
        // 540 x 960), on one line each.
        var meta = UIFactory.CreateRect(rt, "Meta", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 46), new Vector2(0, 50), new Vector2(0.5f, 0.5f));
        // Meta hangs from the row's bottom edge, so these parts ride down as the row grows. The
        // badge spans 52 to 260 and the date starts at 284, leaving a gap of 24.
        var badge = UIFactory.CreateRect(meta, "Category", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(208, 50), new Vector2(0, 0.5f));
        item._categoryImage = TemplateKit.Rounded(badge, Color.White, 25);
        item._categoryImage.RaycastTarget = false;
        var badgeLabel = UIFactory.AddLabel(UIFactory.CreateStretched(badge, "Text"), "", 32, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        badgeLabel.WordWrap = false;
        item._categoryText = badgeLabel;
        var start = UIFactory.CreateRect(meta, "StartDate", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(284, 0), new Vector2(260, 50), new Vector2(0, 0.5f));
        item._startDateText = UIFactory.AddLabel(start, "", TemplateKit.SmallText, MetaInk, richText: false, v: VerticalAlignment.Middle);
        item._startDateText.WordWrap = false;
        var remain = UIFactory.CreateRect(meta, "Remain", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-48, 0), new Vector2(300, 50), new Vector2(1, 0.5f));
        var remainLabel = UIFactory.AddLabel(remain, "", TemplateKit.SmallText, TemplateKit.Accent, richText: false, h: HorizontalAlignment.Right, v: VerticalAlignment.Middle);
        remainLabel.WordWrap = false;
        // Despite the field's name, SetDate writes the time left here, not a date.
        item._endDateText = remainLabel;
        return obj;
    }
}
