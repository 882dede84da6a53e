/*
 * Labels a cube character with a name pill and a talk icon that are positioned separately.
 * BuildTemplate creates both parts under a root stretched over the layer, and keeps the two icon
 * sprites. Initialize applies a source's id, name and talked state, and can be called again to
 * refresh them. The two UpdateScreenPosition methods then move each part on its own, without
 * touching the content.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.World.Element;

/// <summary>
/// The label of a character in the cube: its name on a dark pill at its info root and a talk icon at its icon root,
/// bright while it has something to say and grey once it was talked to. The label fills the layer, so the two parts
/// are placed with its own rect as reference.
/// </summary>
public sealed class NpcInfo : OverlayElement<long>
{
    public const string Address = "ELM_NpcInfo_RAW";
    public const float NameHeight = 64f;
    public const float IconSize = 92f;

    private long _id;
    private RectTransform? _nameRect;
    private RectTransform? _iconRect;
    private Label? _nameText;
    private Image? _talkingImage;
    private Sprite? _enableSprite;
    private Sprite? _disableSprite;

    public Label? NameText => _nameText;

    public Image? TalkingImage => _talkingImage;

    public Sprite? EnableSprite => _enableSprite;

    public Sprite? DisableSprite => _disableSprite;

    /// <summary>
    /// Stays 0 until Initialize has run, so the label cannot be filed by key before that.
    /// </summary>
    public override long GetPrimaryKey() => _id;

    public void Initialize(WorldViewStore.NpcInfoSource source)
    {
        _id = source.Id;
        if (_nameText is not null)
        {
            _nameText.Text = source.Name;
            // Measured after the text is set. The 56 covers the text's two margins of 28: a name
            // of 200 gives a pill of 256, one of 50 is raised to 160, and one of 500 is cut to 480
            // and ends in an ellipsis.
            if (_nameRect is not null) _nameRect.SizeDelta = new Vector2(Math.Clamp(_nameText.PreferredWidth + 56, 160, 480), NameHeight);
        }
        if (_talkingImage is null) return;
        // Sprite and colour are both set in either case, so a label that is initialized again
        // keeps nothing of its previous state.
        _talkingImage.Sprite = source.Talked ? _disableSprite : _enableSprite;
        _talkingImage.Color = source.Talked ? OverlayLook.Talked : TemplateKit.Accent;
    }

    /// <summary>Places the name.</summary>
    public void UpdateScreenPositionInfo(Vector2 position)
    {
        if (_nameRect is not null) _nameRect.AnchoredPosition = position;
    }

    /// <summary>Places the talk icon.</summary>
    public void UpdateScreenPositionIcon(Vector2 position)
    {
        if (_iconRect is not null) _iconRect.AnchoredPosition = position;
    }

    public static SceneObject BuildTemplate()
    {
        var root = OverlayLook.ElementRoot(Address);
        // Positions given to the two parts are relative to this rect, so it has to cover the whole
        // layer.
        root.Stretch();
        var label = root.SceneObject.AddComponent<NpcInfo>();
        var icons = CubeIcons.For(root.Engine);

        var plate = OverlayLook.Pinned(root, "Name", new Vector2(200, NameHeight), new Vector2(0.5f, 0.5f));
        // No graphic here takes raycasts, so the label does not catch taps meant for what lies
        // behind it.
        TemplateKit.Rounded(UIFactory.CreateStretched(plate, "Fill"), TemplateKit.Deep.WithAlpha(0.78f), NameHeight / 2).RaycastTarget = false;
        var name = UIFactory.AddLabel(UIFactory.CreateStretched(plate, "Text"), "", TemplateKit.SmallText, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        name.WordWrap = false;
        name.Margin = new Padding(28, 28, 0, 0);
        name.Overflow = TextOverflow.Ellipsis;

        // The pivot is at the bottom middle, so the icon stands on its point, while the name pill
        // is centred on its own.
        var iconRect = OverlayLook.Pinned(root, "Talk", new Vector2(IconSize, IconSize), new Vector2(0.5f, 0));
        var badge = UIFactory.AddImage(UIFactory.CreateStretched(iconRect, "Badge"), OverlayLook.Plate, UISprites.For(root.Engine).Circle);
        badge.RaycastTarget = false;
        var icon = UIFactory.AddImage(UIFactory.CreateRect(iconRect, "Icon", size: new Vector2(60, 60)), TemplateKit.Accent, icons.Talk);
        icon.RaycastTarget = false;

        label._nameRect = plate;
        label._nameText = name;
        label._iconRect = iconRect;
        label._talkingImage = icon;
        // The talk sprite is also the icon's initial one, so an uninitialized label looks like a
        // character not yet talked to.
        label._enableSprite = icons.Talk;
        label._disableSprite = icons.Chat;
        return root.SceneObject;
    }
}
