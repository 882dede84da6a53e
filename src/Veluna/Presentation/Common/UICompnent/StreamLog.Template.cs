/*
 * Builds the objects the stream log works with: the column itself and the three item templates
 * that Add instantiates by address. RegisterTemplates ties each address to its builder, so it
 * belongs before the first notice. Common and attention items come straight from BuildItem and
 * differ in component type and plate colour, while BuildSelectable also reserves room on the right
 * and puts two buttons there. The geometry set here is what ReBuild stacks by and what the marquee
 * measures against.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

public sealed partial class StreamLog
{
    public const string CommonAddress = "ELM_StreamLogCommon_RAW";
    public const string AttentionAddress = "ELM_StreamLogAttention_RAW";
    public const string SelectableAddress = "ELM_StreamLogSelectable_RAW";
    public const float ItemWidth = 780f;
    public const float ItemHeight = 84f;
    /// <summary>
    /// Taller than the other items, leaving 20 above and below the 64 high buttons.
    /// </summary>
    public const float SelectableHeight = 104f;

    private static readonly Color Plate = TemplateKit.Deep.WithAlpha(0.82f);
    private static readonly Color AttentionPlate = ColorConstants.SubColor1.ToColor().WithAlpha(0.9f);

    /// <summary>The log's column: items hang from its top left corner.</summary>
    public static StreamLog Build(RectTransform parent, Vector2 topLeft)
    {
        // The height of 600 does not limit the log; Capacity does. Six common items take 6 × 84 +
        // 5 × 10 = 554.
        var rt = UIFactory.CreateRect(parent, "StreamLog", new Vector2(0, 1), new Vector2(0, 1), topLeft, new Vector2(ItemWidth, 600), new Vector2(0, 1));
        var log = rt.SceneObject.AddComponent<StreamLog>();
        log._root = rt;
        return log;
    }

    public static void RegisterTemplates(ObjectTemplates templates)
    {
        templates.Register(CommonAddress, () => BuildItem<CommonStreamLogItem>(CommonAddress, Plate, ItemHeight).SceneObject);
        templates.Register(AttentionAddress, () => BuildItem<AttentionStreamLogItem>(AttentionAddress, AttentionPlate, ItemHeight).SceneObject);
        templates.Register(SelectableAddress, BuildSelectable);
    }

    private static T BuildItem<T>(string address, Color plate, float height, float buttonsWidth = 0) where T : BaseStreamLogItem, new()
    {
        var obj = new SceneObject(address, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        // With anchor and pivot at the top left, the Y that ReBuild assigns is the item's top
        // edge: 0, -94, -188 for common items at the default spacing.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // GetItemHeight reads this height back, so it also sets the stacking step.
        rt.SizeDelta = new Vector2(ItemWidth, height);
        TemplateKit.Rounded(UIFactory.CreateStretched(rt, "Plate"), plate, height / 2).RaycastTarget = true;
        var area = UIFactory.CreateStretched(rt, "Message");
        area.OffsetMin = new Vector2(34, 0);
        area.OffsetMax = new Vector2(-34 - buttonsWidth, 0);
        // Clips the label while the marquee moves it beyond the message area.
        area.SceneObject.AddComponent<RectMask>();
        // The width must equal the area's, 712 without buttons and 476 with 236 reserved, because
        // the marquee starts when the rendered text is wider than this rect. The fixed left anchor
        // lets scrolling change X alone.
        var text = UIFactory.CreateRect(area, "Text", new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(ItemWidth - 68 - buttonsWidth, 0), new Vector2(0, 0.5f));
        var label = UIFactory.AddLabel(text, "", TemplateKit.SmallText, Color.White, richText: false, h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        var item = obj.AddComponent<T>();
        item.MessageText = label;
        return item;
    }

    private static SceneObject BuildSelectable()
    {
        const float buttons = 236f;
        var item = BuildItem<SelectableStreamLogItem>(SelectableAddress, Plate, SelectableHeight, buttons);
        var rt = item.Root;
        // The row starts 22 + 236 = 258 from the right edge and the message ends at 270, so 12
        // stay free between them.
        var row = UIFactory.CreateRect(rt, "Buttons", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-22, 0), new Vector2(buttons, 64), new Vector2(1, 0.5f));
        // Cancel lands at -180 and Accept at -56: 124 apart, which leaves a gap of 16 between
        // buttons 108 wide.
        item.CancelButton = SmallButton(row, "Cancel", -buttons + 56, StringConstants.Chat.FriendRequest.Cancel, ColorConstants.SecondaryActive);
        item.AcceptButton = SmallButton(row, "Accept", -56, StringConstants.Chat.FriendRequest.Accept, ColorConstants.PrimaryActive);
        return item.SceneObject;
    }

    private static TextButton SmallButton(RectTransform row, string name, float x, string text, TextImageColor colors)
    {
        var obj = TextButton.BuildTemplate();
        obj.Name = name;
        var button = obj.GetComponent<TextButton>()!;
        button.Transform.SetParent(row, false);
        var rt = button.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(108, 64);
        rt.AnchoredPosition = new Vector2(x, 0);
        if (button.TargetGraphic is Image plate)
        {
            plate.Color = colors.Image.ToColor();
            // Half the button's height of 64, for fully rounded ends.
            plate.PixelsPerUnitMultiplier = UISprites.PlateScale(32);
        }
        if (button.Text is { } label)
        {
            label.Text = text;
            label.Color = colors.Text.ToColor();
            label.FontSize = 30;
            label.Margin = default;
        }
        return button;
    }
}
