/*
 * Builds the login view's object tree in code and hands its parts to the view through the Common,
 * Input and Cache holders. BuildTemplate makes the layers from back to front: backdrop, mark, the
 * two panels, the menu button and version text, and last the splash that covers them. The entrance
 * component is wired only when these exist, because it reads the panels' resting positions and the
 * splash's pictures at that moment. Both panels and the entrance are left switched off, so whoever
 * shows the view must choose a panel and enable the entrance. Texts start empty and are filled in
 * later.
 */
using System.Numerics;
using Veluna.Art.Script.Title;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Login;

public sealed partial class LoginView
{
    /// <summary>
    /// Heights here are offsets in reference units from the centre, positive upwards.
    /// </summary>
    public const float MarkY = 600f;

    /// <summary>How far below its place the mark starts, to rise into it.</summary>
    public const float MarkRise = 60f;
    public const float CardY = -200f;
    public static readonly Vector2 CardSize = new(940, 750);
    public static readonly Vector2 LoginButtonSize = new(620, 140);

    /// <summary>"LoginView": the backdrop with the mark, the two panels on a white card, the menu button and the splash.</summary>
    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<LoginView>(nameof(LoginView));
        var root = view.RectTransformOf();
        var background = TitleArt.Backdrop(root, "Background");
        // The mark rises the last stretch into its place once the view is in.
        var mark = TitleArt.Mark(root, MarkY - MarkRise, 300, 96);
        // LogoPos takes the resting height as a share of half the reference height, not in units,
        // so MarkY is divided by that half. The mark itself was placed at 600 - 60 = 540 and has
        // the last 60 to rise.
        mark.SceneObject.AddComponent<LogoAnim>().LogoPos = MarkY / (Canvas.DefaultReferenceResolution.Y / 2);

        var inputGroup = Panel(root, "InputPanel");
        var input = BuildInputPanel(inputGroup);
        var cacheGroup = Panel(root, "CachePanel");
        var cache = BuildCachePanel(cacheGroup);

        // Menu button and version text sit under a group of their own, so the entrance can fade
        // them in with whichever panel is shown.
        var chromeRt = UIFactory.CreateStretched(root, "Chrome");
        var chrome = chromeRt.SceneObject.AddComponent<CanvasGroup>();
        var menu = MenuButtonOf(chromeRt);
        var version = TemplateKit.Text(chromeRt, "Version", "", TemplateKit.SmallText, new Color(1, 1, 1, 0.72f), richText: false);
        var versionRt = version.RectTransform;
        versionRt.AnchorMin = versionRt.AnchorMax = new Vector2(0.5f, 0);
        versionRt.Pivot = new Vector2(0.5f, 0);
        versionRt.AnchoredPosition = new Vector2(0, 40);
        versionRt.SizeDelta = new Vector2(800, 50);
        view._versionText = version;

        // Made last so that it lies over everything else. LoginIntro switches the whole object off
        // once it has faded, so nothing that must outlast the entrance belongs under it.
        var splashRt = UIFactory.CreateStretched(root, "Splash");
        var splashGroup = splashRt.SceneObject.AddComponent<CanvasGroup>();
        var splash = TemplateKit.Gradient(splashRt, TemplateKit.Deep, TemplateKit.Accent);
        var lights = TemplateKit.ContentImage(UIFactory.CreateStretched(splashRt, "Lights"), TitleArt.SplashAddress);
        // Lets the picture stretch to the full screen rather than leave uncovered edges.
        lights.PreserveAspect = false;
        TitleArt.Mark(splashRt, 300, 440, 128);
        view._splashScreenBG = splash;

        var intro = view.SceneObject.AddComponent<LoginIntro>();
        // Must come after the panels are placed and the splash is filled: Wire stores each panel's
        // current position as the one to rise to, and collects the splash's addressed pictures,
        // which the entrance waits for. A picture added later would not be waited for.
        intro.Wire(splash, splashGroup, inputGroup, cacheGroup, chrome);
        // Off until the panel is chosen. Enabling it resets its clock and applies the first frame
        // using the "cache" flag, so the flag has to be set before.
        intro.Enabled = false;

        view._common = new Common { BGTranslucentImage = background, Animator = intro, MenuButton = menu };
        view._input = input;
        view._cache = cache;
        // Both start hidden, so neither form shows until one root is switched on.
        input.Root!.SetActive(false);
        cache.Root!.SetActive(false);
        return view.SceneObject;
    }

    /// <summary>
    /// A full-size layer with its own group, which lets LoginIntro fade and shift all of a panel's
    /// content as one.
    /// </summary>
    private static CanvasGroup Panel(RectTransform root, string name)
    {
        var rt = UIFactory.CreateStretched(root, name);
        return rt.SceneObject.AddComponent<CanvasGroup>();
    }

    private static Input BuildInputPanel(CanvasGroup group)
    {
        var panel = (RectTransform)group.Transform;
        var card = TitleArt.Card(panel, "Card", new Vector2(0, CardY), CardSize);
        // Rows are placed by hand within the card. The two items are 240 - 44 = 196 apart and each
        // is 192 high, which leaves 4 between them; a taller item would overlap the next.
        var id = LoginInputItem.Build(card, "Id", 240, password: false);
        var password = LoginInputItem.Build(card, "Password", 44, password: true);

        var attention = AttentionField.Build(card, 96);
        var attentionRt = (RectTransform)attention.Transform;
        attentionRt.AnchoredPosition = new Vector2(0, -100);
        attentionRt.SizeDelta = new Vector2(LoginInputItem.Width, 96);
        if (attention.Text is { } message) message.LineSpacing = 14;

        var buttonY = -255f;
        // Ripple, button and burst share one position, and their order of creation sets the
        // layering: the halos spread from behind the button and the burst plays in front of it.
        var ripple = RippleRings.Build(card, "RippleAnimation", LoginButtonSize, TemplateKit.Accent);
        ((RectTransform)ripple.Transform).AnchoredPosition = new Vector2(0, buttonY);
        var login = TitleArt.MainButton(card, "LoginButton", new Vector2(0, buttonY), LoginButtonSize, 54);
        var form = group.SceneObject.AddComponent<FormGroup>();
        form.PrimaryButton = login;
        form.FocusOnShow = true;
        var decision = UIFactory.CreateRect(card, "DecisionAnimation", anchoredPosition: new Vector2(0, buttonY), size: LoginButtonSize);
        // Both bursts must be direct children of this object, because DecisionAnimationActivate
        // restarts only the BurstEffect components it finds on its immediate children.
        BurstEffect.Build(decision, "Burst", 380, TemplateKit.Accent);
        BurstEffect.Build(decision, "Glint", 240, Color.FromBytes(0xE3, 0xB7, 0x08));
        // Both effects wait for the view: RippleAnimationActivate and DecisionAnimationActivate on
        // Input switch them on.
        ripple.SceneObject.SetActive(false);
        decision.SceneObject.SetActive(false);

        // Measured from the card's lower edge, so the links follow a change of CardY or CardSize.
        // The edge is at -200 - 375 = -575, which puts this link at -661 and the registration
        // button at -789.
        var forget = TitleArt.TextLink(panel, "ForgetButton", new Vector2(0, CardY - CardSize.Y / 2 - 86), new Vector2(640, 90), 38, Color.White);
        var registration = TitleArt.OutlineButton(panel, "RegistrationButton", new Vector2(0, CardY - CardSize.Y / 2 - 214),
            new Vector2(560, 120), 44);
        return new Input
        {
            Root = group.SceneObject,
            Id = id,
            Password = password,
            Attention = attention,
            LoginButton = login,
            RippleAnimation = ripple.SceneObject,
            DecisionAnimation = decision.SceneObject,
            ForgetButton = forget,
            RegistrationButton = registration,
        };
    }

    private static Cache BuildCachePanel(CanvasGroup group)
    {
        var panel = (RectTransform)group.Transform;
        var size = new Vector2(CardSize.X, 680);
        // This card is 70 shorter than the typed one and sits 40 lower, so its lower edge is at
        // -240 - 340 = -580, close to the other's -575.
        var card = TitleArt.Card(panel, "Card", new Vector2(0, CardY - 40), size);

        // Centred on the card's upper edge, half above it and half over it.
        var badge = UIFactory.CreateRect(card, "Badge", anchoredPosition: new Vector2(0, size.Y / 2), size: new Vector2(176, 176));
        var sprites = UISprites.For(badge.Engine);
        // 212 across behind a disc of 176, so a band of 18 shows all round. It has to be made
        // before the disc to stay behind it.
        var rim = UIFactory.AddImage(UIFactory.CreateRect(badge, "Rim", size: new Vector2(212, 212)), TemplateKit.Paper, sprites.Circle);
        rim.RaycastTarget = false;
        UIFactory.AddImage(UIFactory.CreateStretched(badge, "Disc"), TemplateKit.Accent, sprites.Circle).RaycastTarget = false;
        var star = UIFactory.AddImage(UIFactory.CreateRect(badge, "Sparkle", size: new Vector2(96, 96)), Color.White, TitleIcons.For(badge.Engine).Sparkle);
        star.RaycastTarget = false;

        var greeting = TitleArt.Line(card, "Greeting", "", 46, TemplateKit.Accent, 170, new Vector2(820, 70));
        greeting.CharacterSpacing = 4;

        var name = TitleArt.Line(card, "Name", "", 66, TemplateKit.Ink, 74, new Vector2(840, 110));
        // Account names vary in length; one too long for the line is cut with an ellipsis.
        name.Overflow = TextOverflow.Ellipsis;

        var rule = UIFactory.AddImage(UIFactory.CreateRect(card, "Rule", anchoredPosition: new Vector2(0, 0), size: new Vector2(120, 6)),
            TemplateKit.Accent.WithAlpha(0.8f), UISprites.For(card.Engine).RoundedPlate);
        rule.Type = ImageType.Sliced;
        rule.PixelsPerUnitMultiplier = UISprites.PlateScale(3);
        rule.RaycastTarget = false;

        // A wrapper that LoginView.Initialize switches off, so showing a message here takes both
        // an active wrapper and a text in the field that fills it.
        var attentionRoot = UIFactory.CreateRect(card, "AttentionRoot", anchoredPosition: new Vector2(0, -80), size: new Vector2(840, 110));
        var attention = AttentionField.Build(attentionRoot, 110);
        ((RectTransform)attention.Transform).Stretch();
        if (attention.Text is { } message) message.LineSpacing = 14;

        var buttonY = -216f;
        // Unlike the typed panel's ripple, this one is left active and is not passed on in Cache,
        // so it pulses whenever the panel is shown.
        var ripple = RippleRings.Build(card, "Ripple", new Vector2(680, 150), TemplateKit.Accent);
        ((RectTransform)ripple.Transform).AnchoredPosition = new Vector2(0, buttonY);
        var connect = TitleArt.MainButton(card, "ConnectButton", new Vector2(0, buttonY), new Vector2(680, 150), 52);
        return new Cache
        {
            Root = group.SceneObject,
            NameText = name,
            VelunaText = greeting,
            AttentionRoot = attentionRoot.SceneObject,
            Attention = attention,
            ConnectButton = connect,
        };
    }

    private static CommonButton MenuButtonOf(RectTransform parent)
    {
        // Anchor and pivot are both the top right corner, so the button keeps 40 from both edges
        // at any screen size.
        var rt = UIFactory.CreateRect(parent, "MenuButton", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(128, 128),
            new Vector2(1, 1));
        var plate = UIFactory.AddImage(rt, new Color(1, 1, 1, 0.2f), UISprites.For(rt.Engine).Circle);
        var icon = UIFactory.AddImage(UIFactory.CreateRect(rt, "Icon", size: new Vector2(76, 76)), Color.White, TitleIcons.For(rt.Engine).Menu);
        // Only the plate takes taps; the icon is listed as a sub-target of the button instead.
        icon.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [icon];
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }
}
