/*
 * Builds a chat screen by hand, without the application root, from a canvas, a list, a footer and
 * a header. Build makes one message source and hands it to the list; the send button's handler
 * adds to that same source and rebuilds the list, so the two stay in step. The order of the steps
 * matters: the canvas gets its size and the row template is registered before the list is made,
 * and the footer is built before its input and button are wired. The footer's height follows the
 * input's, while the header is fixed once built.
 */
using System.Numerics;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.Chat.Component;

using static Veluna.Desktop.Gallery.GalleryPalette;

namespace Veluna.Desktop.Gallery;

/// <summary>
/// A chat screen over 500 messages in a recycling list, with the growing chat input in its footer. Sending appends
/// the text as the user's own message and shows the newest messages again.
/// </summary>
public static class ChatListGalleryScene
{
    public const string Name = "chat-list";
    public const string Title = "キューブチャット";
    public const int MessageCount = 500;

    public const float HeaderHeight = 180f;
    public const float FooterPadding = 34f;
    /// <summary>
    /// Shared by the list's bottom inset, the footer's starting height and the input itself, so
    /// that the three agree: 110 + 2 * 34 = 178.
    /// </summary>
    public const float InputMinHeight = 110f;


    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("ChatCanvas");
        var engine = canvas.Engine;
        // The list sizes its pool by its visible height, so the canvas takes the window's size before the list is made.
        canvas.FitToScreen(new Vector2(engine.Graphics.Width, engine.Graphics.Height));
        // BuildList loads the row template by its address, so the registration has to come first.
        GalleryChatRow.Register(engine);
        var root = canvas.RectTransform;
        UIFactory.AddImage(UIFactory.CreateStretched(root, "Background"), Page);

        var source = GalleryChat.Build(MessageCount);
        var list = BuildList(root, engine, source);
        var footer = BuildFooter(root, out var input, out var send);
        BuildHeader(root, MessageCount);

        // Keeps the padding above and below the input as it changes height: an input of 200 gives
        // a footer of 268. Only the footer is resized; the list keeps the inset it was built with.
        input.SetOnHeightChangedListener(h => footer.SizeDelta = footer.SizeDelta with { Y = h + 2 * FooterPadding });
        send.OnClick.AddListener(() =>
        {
            // Text of only white space trims to nothing and returns early, which leaves the input
            // as it was. Otherwise the list is rebuilt only if the source took the message, and
            // the input is emptied in both cases.
            var text = input.GetText().Trim();
            if (text.Length == 0) return;
            if (source.TryAdd(GalleryChat.Own(source, text))) list.Rebuild();
            input.SetText("");
        });
    }

    private static GalleryChatList BuildList(RectTransform root, Engine engine, EntitySlice<ChatKey, IChatScrollEntity> source)
    {
        var rt = UIFactory.CreateStretched(root, "ChatList");
        // The offsets are insets from the stretched edges, so the top one is negative. On a canvas
        // 1920 units high the list gets 1920 - 178 - 180 = 1562.
        rt.OffsetMin = new Vector2(0, InputMinHeight + 2 * FooterPadding);
        rt.OffsetMax = new Vector2(0, -HeaderHeight);
        // Transparent, so a drag anywhere between the rows still reaches the list.
        UIFactory.AddImage(rt, Color.Clear);
        rt.SceneObject.AddComponent<RectMask>();
        var list = rt.SceneObject.AddComponent<GalleryChatList>();
        // The root, template and layout values are set before Initialize, and the source is given
        // before the first Rebuild, which needs items to show.
        list.Root = rt;
        list.Template = engine.Templates.Load(GalleryChatRow.TemplateAddress);
        list.TopDownOrder = false;
        list.Spacing = 0;
        list.ClampedPaddingTop = 24;
        list.ClampedPaddingBottom = -16;
        list.CreateCapacitiesMultiply = 1.2f;
        list.Initialize();
        list.SetItemSource(source);
        list.Rebuild();
        return list;
    }

    private static void BuildHeader(RectTransform root, int messages)
    {
        // Anchored along the top edge with its pivot there: a width of 0 adds nothing to the full
        // stretch, and the height hangs downwards.
        var header = UIFactory.CreateRect(root, "Header", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, HeaderHeight), new Vector2(0.5f, 1));
        UIFactory.AddImage(header, Color.White);
        var shadow = header.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = Shade.WithAlpha(0.12f);
        shadow.EffectDistance = new Vector2(0, -3);
        shadow.Softness = 3;

        // Serves as both anchor and pivot, so each x below is the distance from the header's left
        // edge to the element's own. The badge spans 48 to 152, and the title starts at 184.
        var left = new Vector2(0, 0.5f);
        var badge = UIFactory.CreateRect(header, "Badge", left, left, new Vector2(48, 0), new Vector2(104, 104), left);
        RoundSprite.Add(badge, Teal, 52);
        UIFactory.AddLabel(UIFactory.CreateStretched(badge, "Mark"), "話", 52, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        UIFactory.AddLabel(UIFactory.CreateRect(header, "Title", left, left, new Vector2(184, 24), new Vector2(800, 68), left),
            Title, 52, Ink, richText: false, v: VerticalAlignment.Middle).FontSize = 50;
        UIFactory.AddLabel(UIFactory.CreateRect(header, "Subtitle", left, left, new Vector2(186, -36), new Vector2(800, 44), left),
            $"{GalleryChat.Members.Length + 1}人が参加中・{messages}件のメッセージ", 30, Muted, richText: false, v: VerticalAlignment.Middle);
    }

    private static RectTransform BuildFooter(RectTransform root, out ChatInputField chatInput, out Button send)
    {
        // The pivot on the bottom edge makes a taller footer grow upwards, which the height
        // listener in Build relies on.
        var footer = UIFactory.CreateRect(root, "Footer", Vector2.Zero, new Vector2(1, 0), Vector2.Zero,
            new Vector2(0, InputMinHeight + 2 * FooterPadding), new Vector2(0.5f, 0));
        UIFactory.AddImage(footer, Color.White);
        var shadow = footer.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = Shade.WithAlpha(0.10f);
        shadow.EffectDistance = new Vector2(0, 3);
        shadow.Softness = 3;

        const float sendSize = 110f;
        chatInput = ChatInputField.Build(footer, "メッセージを入力", 38, InputMinHeight, FieldFill, Ink, Muted);
        var rt = chatInput.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.OffsetMin = new Vector2(40, FooterPadding);
        // Leaves room on the right for the margin, the button and a gap: 40 + 110 + 24 = 174.
        rt.OffsetMax = new Vector2(-(40 + sendSize + 24), FooterPadding + InputMinHeight);
        chatInput.Initialize();

        var right = new Vector2(1, 0);
        var sendRt = UIFactory.CreateRect(footer, "Send", right, right, new Vector2(-40, FooterPadding), new Vector2(sendSize, sendSize), right);
        // Half the side, 55, rounds the square button into a circle.
        var sendImage = RoundSprite.Add(sendRt, Teal, sendSize / 2);
        send = sendRt.SceneObject.AddComponent<Button>();
        send.TargetGraphic = sendImage;
        UIFactory.AddLabel(UIFactory.CreateStretched(sendRt, "Text"), "送信", 32, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        return footer;
    }
}
