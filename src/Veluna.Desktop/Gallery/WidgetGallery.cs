/*
 * Lays out a title, a tabbed card and a notice log on a new canvas, with fixed sample texts. Open
 * builds from top to bottom and waits for the tabs to initialise before it creates the log, so the
 * notices appear only after that step completes. Choosing a tab does not swap objects: a callback
 * puts another entry of Pages into the one page label.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Desktop.Gallery;

/// <summary>
/// The shared widgets on one page: the header tab over the recovery form's two pages, a gradient title, and the
/// head-up display's stream log with a plain, a long scrolling and a selectable notice.
/// </summary>
internal static class WidgetGallery
{
    public const string LongNotice = "システム：本日21時から22時まで、キューブ広場でスペシャルイベントを開催します。みなさんお誘いあわせの上ご参加ください！";
    public const string Notice = "ミカさんがログインしました";
    public const string Request = "ソラノカケラさんから友だち申請が届きました";
    /// <summary>
    /// The order is that of the tabs, as the selected tab's index picks the entry.
    /// </summary>
    public static readonly IReadOnlyList<string> Pages =
    [
        "登録したメールアドレスを入力してください。\nVELUNA IDをお送りします。",
        "VELUNA IDと電話番号を入力してください。\nパスワードを再設定します。",
    ];

    public static async Task Open(ScreenNavigator navigator, CancellationToken token)
    {
        var canvas = UIFactory.CreateCanvas("WidgetGallery");
        var root = canvas.RectTransform;
        TemplateKit.Gradient(UIFactory.CreateStretched(root, "Background"), TemplateKit.Deep, Color.FromBytes(0x2A, 0x8C, 0x93));

        var title = UIFactory.CreateRect(root, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(900, 140));
        var label = UIFactory.AddLabel(title, "VELUNA", 120, Color.White, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.EnableVertexGradient = true;
        label.ColorGradient = new VertexGradient(Color.FromBytes(0x7F, 0xE9, 0xEF), Color.FromBytes(0xE3, 0xB7, 0x08),
            Color.FromBytes(0x7F, 0xE9, 0xEF), Color.FromBytes(0xE3, 0xB7, 0x08));
        // The component works on the label it is given, so the label and its gradient colours are
        // set up first.
        title.SceneObject.AddComponent<TextGradient>().Text = label;

        var card = UIFactory.CreateRect(root, "Card", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(960, 420), new Vector2(0.5f, 1));
        TemplateKit.SoftShadow(card);
        TemplateKit.Rounded(UIFactory.CreateStretched(card, "Plate"), TemplateKit.Paper, 44);
        var tabs = HeaderTab.Build(card, 840);
        var tabsRt = (RectTransform)tabs.Transform;
        tabsRt.AnchorMin = tabsRt.AnchorMax = new Vector2(0.5f, 1);
        tabsRt.Pivot = new Vector2(0.5f, 1);
        tabsRt.AnchoredPosition = new Vector2(0, -56);
        // Stretched over the card less a margin: 960 - 120 = 840 wide, equal to the tabs, and 420
        // - 228 = 192 high. The downward shift keeps it below the tabs.
        var page = UIFactory.CreateRect(card, "Page", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -84), new Vector2(-120, -228));
        var pageText = UIFactory.AddLabel(page, Pages[0], 36, TemplateKit.SubInk, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        pageText.LineSpacing = 30f;
        // Registered before Initialize, so a selection made during initialisation also reaches the
        // label. The clamp keeps the index in range if there are more tabs than pages: with two
        // pages, 2 becomes 1.
        tabs.SetOnValueChanged(i => pageText.Text = Pages[Math.Clamp(i, 0, Pages.Count - 1)]);
        await tabs.Initialize(StringConstants.ForgetAccount.Headers, token);

        var log = StreamLog.Build(root, new Vector2(40, -860));
        // The log is initialised before any notice is added. The type of each source selects the
        // kind of notice, and all four get the same LifeTime, so no kind is given less time than
        // another.
        log.Initialize();
        log.Add(new CommonStreamLogItemSource { LifeTime = 600, Message = Notice });
        log.Add(new AttentionStreamLogItemSource { LifeTime = 600, Message = LongNotice });
        log.Add(new SelectableStreamLogItemSource { LifeTime = 600, Message = Request });
        log.Add(new CommonStreamLogItemSource { LifeTime = 600, Message = "チャットを送信できませんでした" });
        _ = navigator;
    }
}
