/*
 * Builds the title menu's card in code and plays its short entrance. BuildTemplate makes the
 * backdrop, the card, the headings and the rows, and keeps the buttons in private fields, which
 * the properties expose as interfaces; TitleMenuViewPresenter adds the click handlers there, so
 * the view itself decides nothing about what an item does. Show rewinds the shared timer _pop,
 * Update advances it, and ApplyPop turns it into opacity and scale.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Menu;

/// <summary>
/// The title menu over the login view: the account, application and support items in one card, and a close button.
/// A dimmed layer over the whole screen takes every tap outside the card.
/// </summary>
public sealed class TitleMenuView : BaseView<TitleScreen, TitleMenuView, TitleMenuViewStore>
{
    public const float RowHeight = 132f;
    public const float CardWidth = 920f;

    /// <summary>Seconds the card takes to come up each time the menu shows.</summary>
    public const float PopSeconds = 0.18f;

    private RectTransform? _raycastRectTransform;
    private TextButton? _cacheButton;
    private TextButton? _deleteButton;
    private TextButton? _logoutButton;
    private TextButton? _inquiryButton;
    private TextButton? _termsOfServiceButton;
    private TextButton? _privacyPolicyButton;
    private CommonButton? _closeButton;
    private CanvasGroup? _group;
    private RectTransform? _card;
    /// <summary>
    /// Seconds since the last Show. It starts at the full length, so Update leaves the card alone
    /// until Show sets it to zero.
    /// </summary>
    private float _pop = PopSeconds;

    public ICommonButton? CacheButton => _cacheButton;

    public ICommonButton? DeleteButton => _deleteButton;

    public ICommonButton? LogoutButton => _logoutButton;

    public ICommonButton? InquiryButton => _inquiryButton;

    public ICommonButton? TermsOfServiceButton => _termsOfServiceButton;

    public ICommonButton? PrivacyPolicyButton => _privacyPolicyButton;

    public ICommonButton? CloseButton => _closeButton;

    public RectTransform? RaycastRectTransform => _raycastRectTransform;

    protected override Task Initialize(TitleMenuViewStore? store, CancellationToken cancellationToken)
    {
        // The dimmed layer has to reach the screen's edges, so it is taken out of the safe area's
        // fitting. Without a navigator or a safe area this step is skipped.
        if (_raycastRectTransform is not null) ScreenNavigator.Instance?.SafeArea?.UnFit(_raycastRectTransform);
        return Task.CompletedTask;
    }

    public override void Show()
    {
        base.Show();
        _pop = 0;
        // Applied at once, so the card does not stand at its previous, finished look until the
        // next Update.
        ApplyPop();
    }

    protected override void Update()
    {
        if (_pop >= PopSeconds) return;
        // Unscaled time keeps the entrance running at its own speed even when game time is slowed
        // or stopped.
        _pop += Engine.Time.UnscaledDeltaTime;
        ApplyPop();
    }

    private void ApplyPop()
    {
        // The last step usually overshoots PopSeconds; the clamp makes it land exactly on full
        // opacity and scale 1.
        var p = Math.Clamp(_pop / PopSeconds, 0f, 1f);
        // Fast at first, then settling: at half time p is 0.5, ease is 0.75 and the card's scale
        // is 0.985, on its way from 0.94 to 1.
        var ease = 1 - (1 - p) * (1 - p);
        if (_group is not null) _group.Alpha = ease;
        if (_card is not null) _card.LocalScale = new Vector3(0.94f + 0.06f * ease);
    }

    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<TitleMenuView>(nameof(TitleMenuView));
        var root = view.RectTransformOf();
        view._raycastRectTransform = TemplateKit.Backdrop(root);
        // The group sits on the root, so the backdrop fades together with the card, while the
        // scale touches the card alone.
        view._group = root.SceneObject.AddComponent<CanvasGroup>();

        // Headings and items share this list, and their positions carry meaning: the heading
        // indices, the last-in-section indices, the counts in the height and the button
        // assignments below all follow this order and must change with it.
        string?[] rows =
        [
            StringConstants.TitleMenu.AccountSection, StringConstants.TitleMenu.Logout, StringConstants.TitleMenu.DeleteAccount,
            StringConstants.TitleMenu.AppSection, StringConstants.TitleMenu.CacheClear,
            StringConstants.TitleMenu.SupportSection, StringConstants.TitleMenu.Inquiry, StringConstants.TitleMenu.TermsOfService,
            StringConstants.TitleMenu.PrivacyPolicy,
        ];
        const float sectionHeight = 76f, headerHeight = 190f, bottom = 56f;
        // Three headings and six rows: 190 + 56 + 228 + 792 = 1266. The loop below uses up the
        // same amounts, ending at y = -1210 and leaving the 56 at the bottom.
        var height = headerHeight + bottom + 3 * sectionHeight + 6 * RowHeight;
        var card = TitleArt.Card(root, "Card", new Vector2(0, 40), new Vector2(CardWidth, height));
        view._card = card;

        var title = TemplateKit.Text(card, "Title", StringConstants.TitleMenu.Title, 50, TemplateKit.Ink, richText: false);
        // Anchored to the card's top edge, as the rule under it is, so both stay inside the header
        // when rows change the card's height.
        title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        title.RectTransform.AnchoredPosition = new Vector2(0, -86);
        title.RectTransform.SizeDelta = new Vector2(600, 80);
        title.CharacterSpacing = 14;
        var accent = UIFactory.AddImage(UIFactory.CreateRect(card, "TitleRule", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -146),
            new Vector2(72, 6)), TemplateKit.Accent, UISprites.For(root.Engine).RoundedPlate);
        accent.Type = ImageType.Sliced;
        accent.PixelsPerUnitMultiplier = UISprites.PlateScale(3);
        accent.RaycastTarget = false;
        view._closeButton = TemplateKit.CloseButton(card, 30);

        // The top edge of the next entry, measured down from the card's top; it falls by 76 after
        // a heading and by 132 after a row.
        var y = -headerHeight;
        TextButton?[] buttons = new TextButton?[6];
        // Counts the rows only, so a button's index differs from its text's: the text at index 4
        // becomes button 2.
        var next = 0;
        for (var i = 0; i < rows.Length; i++)
        {
            var isSection = i is 0 or 3 or 5;
            if (isSection)
            {
                var section = TemplateKit.Text(card, "Section" + i, rows[i]!, 32, TemplateKit.SubInk.WithAlpha(0.8f), HorizontalAlignment.Left,
                    richText: false);
                var rt = section.RectTransform;
                rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
                rt.Pivot = new Vector2(0.5f, 1);
                // The 18 left free above the heading is taken off its height too, so the first one
                // spans -208 to -266, where its first row begins.
                rt.AnchoredPosition = new Vector2(0, y - 18);
                rt.SizeDelta = new Vector2(CardWidth - 120, sectionHeight - 18);
                section.CharacterSpacing = 4;
                y -= sectionHeight;
                continue;
            }
            buttons[next++] = Row(card, "Row" + i, rows[i]!, y, lastInSection: i is 2 or 4 or 8);
            y -= RowHeight;
        }
        // Same order as the item texts with the headings left out; a mismatch here would put a
        // handler behind the wrong label.
        view._logoutButton = buttons[0];
        view._deleteButton = buttons[1];
        view._cacheButton = buttons[2];
        view._inquiryButton = buttons[3];
        view._termsOfServiceButton = buttons[4];
        view._privacyPolicyButton = buttons[5];
        return view.SceneObject;
    }

    private static TextButton Row(RectTransform card, string name, string text, float y, bool lastInSection)
    {
        // The pivot is at the top, so y is the row's upper edge and rows stack without a gap.
        var rt = UIFactory.CreateRect(card, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(CardWidth - 80, RowHeight),
            new Vector2(0.5f, 1));
        var plate = TemplateKit.Rounded(rt, Color.FromBytes(0xE6, 0xEE, 0xEF), 28);
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), text, 44, TemplateKit.Ink, richText: false,
            h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        label.Margin = new Padding(40, 110, 0, 0);
        label.WordWrap = false;
        var chevron = UIFactory.AddImage(UIFactory.CreateRect(rt, "Chevron", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-48, 0),
            new Vector2(48, 48)), TemplateKit.Accent, TitleIcons.For(rt.Engine).Chevron);
        // The chevron lets presses through to the row, as does the rule below.
        chevron.RaycastTarget = false;
        if (!lastInSection)
        {
            // Stretched along the row's bottom edge and 80 narrower than it, which leaves 40 free
            // on either side.
            var rule = UIFactory.AddImage(UIFactory.CreateRect(rt, "Rule", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(-80, 2),
                new Vector2(0.5f, 0)), TemplateKit.Rule);
            rule.RaycastTarget = false;
        }
        var button = rt.SceneObject.AddComponent<TextButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [label, chevron];
        button.Text = label;
        button.Colors = RowColors;
        return button;
    }

    /// <summary>A row shows its plate only while pressed.</summary>
    private static readonly ColorBlock RowColors = new(Unseen, Unseen, Color.White, Unseen, Unseen, FadeDuration: 0.08f);

    // The sub graphics take only the tint's colour, so white keeps the label and the chevron as they are.
    private static Color Unseen => new(1, 1, 1, 0);
}
