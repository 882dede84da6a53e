/*
 * Shows a user's name and status on a pill whose width follows the texts. BuildTemplate lays out
 * the pill, the tail and the labels and stores them in the component's fields. Initialize then
 * fills one tag from its source, taking the key first and measuring the labels afterwards. The key
 * that GetPrimaryKey returns is only meaningful after Initialize, so a tag must be initialized
 * before it is filed by key.
 */
using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.World.Element;

/// <summary>
/// The name tag over another user's avatar: the name and the status with its dot on a white pill, pointing down at
/// the avatar. Names come from users, so the labels read no markup. A tap on the tag opens the avatar menu.
/// </summary>
public sealed class AvatarInfo : OverlayElement<UUIDV4>
{
    public const string Address = "ELM_AvatarInfo_RAW";
    public const float Height = 116f;
    public const float MinWidth = 220f;
    public const float MaxWidth = 520f;
    public const float Padding = 44f;

    private UUIDV4 _uuid;
    private Label? _nameText;
    private Label? _statusText;
    private Image? _statusImage;
    private RectTransform? _plate;
    private RectTransform? _tail;
    private CommonButton? _button;

    public Label? NameText => _nameText;

    public Label? StatusText => _statusText;

    public Image? StatusImage => _statusImage;

    /// <summary>The tag's tap.</summary>
    public ICommonButton? Button => _button;

    public override UUIDV4 GetPrimaryKey() => _uuid;

    protected override RectTransform? Tail => _tail;

    public void Initialize(WorldViewStore.PlayerInfoSource source)
    {
        _uuid = source.Uuid;
        if (_nameText is not null) _nameText.Text = source.Name;
        if (_statusText is not null) _statusText.Text = source.Status;
        // Key and texts are already set at this point; only the layout, which needs all three
        // parts, is skipped.
        if (_plate is null || _nameText is null || _statusText is null) return;
        // The dot leads the status text, the two centred together under the name.
        var status = _statusText.PreferredWidth;
        // The text's centre lies 12 right of the row's middle. For a status 100 wide the text
        // spans -38 to 62 and the 16-wide dot, centred at -54, spans -62 to -46: a gap of 8, and
        // the pair is centred.
        if (_statusImage is not null) _statusImage.RectTransform.AnchoredPosition = new Vector2(-status / 2 - 4, 0);
        // The wider line decides, with 34 added to the status for the dot and its gap. A name of
        // 200 over a status of 100 gives 200 + 88 = 288; a name of 600 gives 688, cut to 520.
        var width = Math.Clamp(MathF.Max(_nameText.PreferredWidth, status + 34f) + 2 * Padding, MinWidth, MaxWidth);
        _plate.SizeDelta = new Vector2(width, Height);
    }

    public static SceneObject BuildTemplate()
    {
        var root = OverlayLook.ElementRoot(Address);
        // The pivot is at the bottom middle, so placing the root places the tail's end and the
        // pill rises above it.
        root.Pivot = new Vector2(0.5f, 0);
        root.SizeDelta = new Vector2(MinWidth, Height + 18);
        var tag = root.SceneObject.AddComponent<AvatarInfo>();
        var sprites = UISprites.For(root.Engine);

        var plate = UIFactory.CreateRect(root, "Plate", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(MinWidth, Height),
            new Vector2(0.5f, 0));
        TemplateKit.SoftShadow(plate, 6, TemplateKit.ShadowTint.WithAlpha(0.22f));
        var fill = TemplateKit.Rounded(UIFactory.CreateStretched(plate, "Fill"), OverlayLook.Plate, Height / 2);
        // The tail reaches from 1 to 20 above the root's bottom while the pill starts at 18, so
        // they overlap by 2 and leave no gap.
        var tail = UIFactory.AddImage(UIFactory.CreateRect(root, "Tail", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 1), new Vector2(30, 19),
            new Vector2(0.5f, 0)), OverlayLook.Plate, CubeIcons.For(root.Engine).Tail);
        tail.RaycastTarget = false;

        var name = UIFactory.AddLabel(UIFactory.CreateRect(plate, "Name", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -10), new Vector2(-2 * Padding + 20, 52),
            new Vector2(0.5f, 1)), "", 40, TemplateKit.Ink, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        name.WordWrap = false;
        // At the maximum width of 520 the name has 452 to itself, and a longer one ends in an
        // ellipsis.
        name.Overflow = TextOverflow.Ellipsis;

        var row = UIFactory.CreateRect(plate, "Status", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 12), new Vector2(0, 40), new Vector2(0.5f, 0));
        var dot = UIFactory.AddImage(UIFactory.CreateRect(row, "Dot", size: new Vector2(16, 16)), OverlayLook.Online, sprites.Circle);
        dot.RaycastTarget = false;
        // Shifted by 12 and narrowed by 24, the text area leaves 24 free on the left for the dot;
        // the offsets in Initialize depend on these numbers.
        var status = UIFactory.AddLabel(UIFactory.CreateRect(row, "Text", new Vector2(0, 0), new Vector2(1, 1), new Vector2(12, 0), new Vector2(-24, 0)),
            "", TemplateKit.SmallText, TemplateKit.SubInk, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        status.WordWrap = false;
        status.CharacterSpacing = 12;

        // The button sits on the pill, not on the root, so the tail is no part of the tap area.
        var button = plate.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = fill;
        button.Colors = TemplateKit.ButtonColors;

        tag._plate = plate;
        tag._tail = tail.RectTransform;
        tag._nameText = name;
        tag._statusText = status;
        tag._statusImage = dot;
        tag._button = button;
        return root.SceneObject;
    }
}
