using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.Menu.Component;

namespace Veluna.Presentation.Screen.Cube.Menu;

public sealed partial class CubeMenuView
{
    public const float HeaderHeight = 140f;
    public const float TileWidth = 300f;
    public const float TileHeight = 224f;
    public const float TileGap = 24f;

    public static readonly Color TilePlate = Color.FromBytes(0xF3, 0xF6, 0xF7);
    public static readonly Color UnreadColor = Color.FromBytes(0xD4, 0x3E, 0x5A);

    /// <summary>
    /// A white sheet docked at the bottom over a light scrim: the header with the back button, the page title and the
    /// close button; the body with the nine tiles, the notices page or the other page; a link button at the foot.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<CubeMenuView>(nameof(CubeMenuView));
        var root = view.RectTransformOf();
        var engine = root.Engine;
        var sprites = UISprites.For(engine);
        var icons = CubeMenuIcons.For(engine);

        var hit = UIFactory.CreateStretched(root, "HitArea");
        UIFactory.AddImage(hit, new Color(0.02f, 0.08f, 0.11f, 0.38f));
        view._raycastRectTransform = hit;

        var dock = UIFactory.CreateRect(root, "Dock", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 32), new Vector2(-48, 0), new Vector2(0.5f, 0));
        var panel = UIFactory.CreateRect(dock, "Panel", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 900), new Vector2(0.5f, 0));
        TemplateKit.SoftShadow(panel, drop: 16f);
        TemplateKit.Rounded(TemplateKit.Layer(panel, "Plate"), Color.White, 56).RaycastTarget = true;
        view._panelRectTransform = panel;

        var title = UIFactory.CreateRect(panel, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -66), new Vector2(-360, 72), new Vector2(0.5f, 0.5f));
        var titleLabel = UIFactory.AddLabel(title, "", 44, TemplateKit.Ink, richText: true, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        titleLabel.WordWrap = false;
        view._titleText = titleLabel;
        var badge = UIFactory.CreateRect(panel, "TitleLabel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-150, -66), new Vector2(60, 60));
        UIFactory.AddImage(badge, TemplateKit.Accent, sprites.Circle).RaycastTarget = false;
        var badgeIcon = UIFactory.AddImage(UIFactory.CreateRect(badge, "Icon", size: new Vector2(38, 38)), Color.White, icons.TitleCommon);
        badgeIcon.RaycastTarget = false;
        view._titleLabelImage.Label = badgeIcon;
        view._titleLabelImage.Common = icons.TitleCommon;
        view._titleLabelImage.Notice = icons.TitleNotice;

        view._backButton = RoundButton(panel, "BackButton", new Vector2(0, 1), new Vector2(66, -66), icons.Back);
        view._closeButton = TemplateKit.CloseButton(panel);
        var rule = UIFactory.CreateRect(panel, "Rule", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -HeaderHeight + 8), new Vector2(-80, 2), new Vector2(0.5f, 1));
        UIFactory.AddImage(rule, TemplateKit.Rule).RaycastTarget = false;

        var body = UIFactory.CreateStretched(panel, "Body");
        body.OffsetMin = new Vector2(0, 24);
        body.OffsetMax = new Vector2(0, -HeaderHeight);

        var grid = UIFactory.CreateStretched(body, "Buttons");
        view._button.Root = grid;
        var buttons = new CubeMenuButton[9];
        for (int i = 0; i < buttons.Length; i++)
        {
            int column = i % 3, row = i / 3;
            var position = new Vector2((column - 1) * (TileWidth + TileGap), -12 - row * (TileHeight + TileGap));
            buttons[i] = Tile(grid, i + 1, position, icons);
        }
        view._button.Buttons = buttons;
        var unread = UIFactory.CreateRect((RectTransform)buttons[3].Transform, "Unread", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(44, -34), new Vector2(34, 34));
        UIFactory.AddImage(unread, Color.White, sprites.Circle).RaycastTarget = false;
        UIFactory.AddImage(UIFactory.CreateRect(unread, "Dot", size: new Vector2(24, 24)), UnreadColor, sprites.Circle).RaycastTarget = false;
        view._unreadBadge = unread.SceneObject;
        unread.SceneObject.SetActive(false);

        view._notice = NoticeSubView.Build(body, icons.FilterOn, icons.FilterOff, icons.ReadAll);
        view._other = OtherSubView.Build(body, icons.Forward);

        var link = NoticeSubView.PillButton(panel, "LinkButton", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(600, 104), TemplateKit.Accent, Color.White, "");
        ((RectTransform)link.Text!.Transform).OffsetMin = Vector2.Zero;
        view._linkButton = link;
        link.SceneObject.SetActive(false);
        return view.SceneObject;
    }

    private static CommonButton RoundButton(RectTransform parent, string name, Vector2 anchor, Vector2 position, Sprite icon)
    {
        var rt = UIFactory.CreateRect(parent, name, anchor, anchor, position, new Vector2(84, 84));
        return TemplateKit.RoundIconButton(rt, TemplateKit.CloseButtonPlate, icon, 40, TemplateKit.SubInk);
    }

    private static CubeMenuButton Tile(RectTransform grid, int id, Vector2 position, CubeMenuIcons icons)
    {
        var rt = UIFactory.CreateRect(grid, "Button" + id, new Vector2(0.5f, 1), new Vector2(0.5f, 1), position, new Vector2(TileWidth, TileHeight), new Vector2(0.5f, 1));
        var sprites = UISprites.For(rt.Engine);
        var plate = TemplateKit.Rounded(rt, TilePlate, 40);
        var accent = CubeMenuIcons.Accents[id];
        var disc = UIFactory.CreateRect(rt, "IconPlate", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -82), new Vector2(108, 108));
        UIFactory.AddImage(disc, accent, sprites.Circle).RaycastTarget = false;
        UIFactory.AddImage(UIFactory.CreateRect(disc, "Icon", size: new Vector2(62, 62)), Color.White, icons.Buttons[id - 1]).RaycastTarget = false;
        var label = UIFactory.AddLabel(UIFactory.CreateRect(rt, "Text", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 42), new Vector2(-24, 48)),
            "", TemplateKit.SmallText, TemplateKit.Ink, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        var status = UIFactory.CreateRect(rt, "Status", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -30), new Vector2(36, 36));
        UIFactory.AddImage(status, new Color(accent.R, accent.G, accent.B, 0.9f), sprites.Circle).RaycastTarget = false;
        var mark = UIFactory.AddImage(UIFactory.CreateRect(status, "Mark", size: new Vector2(24, 24)), Color.White, icons.Added);
        mark.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CubeMenuButton>();
        button.TargetGraphic = plate;
        button.Colors = TemplateKit.ButtonColors;
        button.Wire(label, mark, icons.Added, icons.Add);
        return button;
    }
}
