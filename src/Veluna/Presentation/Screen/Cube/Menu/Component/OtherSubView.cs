/*
 * Builds and drives the menu page that lists four legal texts and shows one of them at a time.
 * Build creates the object tree in code: its local function Page makes a row button and a hidden
 * text root together, and Wire then stores the parts in the component. ShowContent swaps the
 * button list for the text that ContentOf finds for a page type. The row buttons get no click
 * handler here; they are reached through Content.Button, and the hidden list through ButtonRoot.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Menu.Component;

/// <summary>The other page of the cube menu: four buttons, each opening one legal text in a scroll view.</summary>
public sealed class OtherSubView : Veluna.Platform.Core.Component
{
    private RectTransform? _buttonRoot;
    private Content? _termsOfService;
    private Content? _privacyPolicy;
    private Content? _license;
    private Content? _credit;
    private ScrollRect? _scrollRect;
    private RectTransform? _contentRoot;

    public RectTransform? ButtonRoot => _buttonRoot;

    public Content? TermsOfService => _termsOfService;

    public Content? PrivacyPolicy => _privacyPolicy;

    public Content? License => _license;

    public Content? Credit => _credit;

    public ScrollRect? Scroll => _scrollRect;

    public RectTransform? ContentRoot => _contentRoot;

    /// <summary>
    /// The fields are null until this runs, which is why the rest of the class checks them. Build
    /// calls it once all the parts exist.
    /// </summary>
    internal void Wire(RectTransform buttonRoot, ScrollRect scroll, RectTransform contentRoot,
        Content termsOfService, Content privacyPolicy, Content license, Content credit)
    {
        _buttonRoot = buttonRoot;
        _scrollRect = scroll;
        _contentRoot = contentRoot;
        _termsOfService = termsOfService;
        _privacyPolicy = privacyPolicy;
        _license = license;
        _credit = credit;
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    /// <summary>
    /// Page types without a legal text give null; ShowContent then hides all four texts and stops
    /// before the scroll view is touched.
    /// </summary>
    public Content? ContentOf(CubeMenuPageTypes page) => page switch
    {
        CubeMenuPageTypes.TermsOfService => _termsOfService,
        CubeMenuPageTypes.PrivacyPolicy => _privacyPolicy,
        CubeMenuPageTypes.License => _license,
        CubeMenuPageTypes.Credit => _credit,
        _ => null,
    };

    /// <summary>Hides the buttons and shows only the page's text, scrolled to its top.</summary>
    public void ShowContent(CubeMenuPageTypes page)
    {
        _buttonRoot?.SceneObject.SetActive(false);
        foreach (var content in new[] { _termsOfService, _privacyPolicy, _license, _credit })
            content?.Root.SetActive(ReferenceEquals(content, ContentOf(page)));
        // Build leaves the scroll area inactive, so it is shown here before the text is measured.
        _contentRoot?.SceneObject.SetActive(true);
        if (ContentOf(page) is not { } shown || _scrollRect is null) return;
        var rect = (RectTransform)shown.Root.Transform;
        // The text's height is known once laid out, so the scroll view's content fits it.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        _scrollRect.Content = rect;
        // Ends any motion left from the text read before, which would otherwise carry the new one
        // away from its top.
        _scrollRect.StopMovement();
        // The text root is anchored at the top with its pivot on its upper edge, so Y = 0 lines
        // its top up with the viewport's; X stays as it is.
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = 0 };
    }

    public const string CreditText =
        "VELUNA\n\n企画・開発\nVELUNA 運営チーム\n\nアート・サウンド\nVELUNA 運営チーム（プログラムによる生成）\n\n" +
        "フォント\nVL ゴシック\n\nご利用いただき、ありがとうございます。";

    /// <summary>Builds the page inside the menu's body: four rows that each open one text.</summary>
    internal static OtherSubView Build(RectTransform body, Sprite chevron)
    {
        var page = UIFactory.CreateStretched(body, "Other");
        var view = page.SceneObject.AddComponent<OtherSubView>();
        var rows = UIFactory.CreateStretched(page, "Buttons");
        // The offsets count from the stretched edges, so a negative maximum pulls inwards: the
        // list ends up 80 narrower than the body.
        rows.OffsetMin = new Vector2(40, 0);
        rows.OffsetMax = new Vector2(-40, -12);
        var layout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 16;
        layout.ControlChildWidth = true;
        // Widths come from the layout, while each row keeps the height of 120 set in Row. Four
        // rows with three gaps of 16 take 4 * 120 + 3 * 16 = 528.
        layout.ControlChildHeight = false;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;

        var scrollRect = UIFactory.CreateStretched(page, "Scroll");
        scrollRect.OffsetMin = new Vector2(24, 0);
        scrollRect.OffsetMax = new Vector2(-24, 0);
        // The transparent image gives the area a surface for pointer hits, so a drag can start
        // beside the text too.
        UIFactory.AddImage(scrollRect, Color.Clear);
        // Clips the text to the viewport, which it can be much taller than.
        scrollRect.SceneObject.AddComponent<RectMask>();
        var scroll = scrollRect.SceneObject.AddComponent<ScrollRect>();
        scroll.Viewport = scrollRect;
        scroll.Horizontal = false;

        Content Page(string title, string text)
        {
            var button = Row(rows, title, chevron);
            // Spans the viewport's width and hangs from its top edge, so the text grows downwards.
            // The height of 200 is only a start value.
            var root = UIFactory.CreateRect(scrollRect, title, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 200), new Vector2(0.5f, 1));
            var group = root.SceneObject.AddComponent<VerticalLayoutGroup>();
            group.Padding = new Padding(32, 32, 24, 64);
            group.ControlChildWidth = true;
            group.ControlChildHeight = true;
            group.ChildForceExpandWidth = true;
            group.ChildForceExpandHeight = false;
            // Takes the label's preferred height plus the group's padding as the root's height;
            // without it the root would stay at 200 and longer text could not be scrolled to its
            // end.
            root.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            // Rich text is off, so angle brackets in a legal text appear as characters and are not
            // read as tags.
            var label = UIFactory.AddLabel(UIFactory.CreateRect(root, "Text"), text, TemplateKit.SmallText, TemplateKit.SubInk, richText: false);
            label.LineSpacing = 16;
            // Stays hidden until ShowContent picks it.
            root.SceneObject.SetActive(false);
            return new Content(root.SceneObject, button);
        }

        // The order of these calls is the order of the rows on the page.
        var terms = Page(StringConstants.Login.TermsOfService.Title, StringConstants.Login.TermsOfService.Content);
        var privacy = Page(StringConstants.Login.PrivacyPolicy.Title, StringConstants.Login.PrivacyPolicy.Content);
        var license = Page("権利表記", StringConstants.Dialog.License.Content);
        var credit = Page(StringConstants.Dialog.Credit.Title, CreditText);
        view.Wire(rows, scroll, scrollRect, terms, privacy, license, credit);
        scrollRect.SceneObject.SetActive(false);
        return view;
    }

    private static TextButton Row(RectTransform rows, string title, Sprite chevron)
    {
        // The width of 0 is filled in by the list's layout group; the height of 120 is kept.
        var rt = UIFactory.CreateRect(rows, title + "Button", size: new Vector2(0, 120));
        var plate = TemplateKit.Rounded(rt, Color.FromBytes(0xF3, 0xF6, 0xF7), 32);
        var text = UIFactory.CreateStretched(rt, "Text");
        text.OffsetMin = new Vector2(48, 0);
        var label = UIFactory.AddLabel(text, title, 36, TemplateKit.Ink, richText: false, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        var mark = UIFactory.AddImage(UIFactory.CreateRect(rt, "Chevron", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-56, 0), new Vector2(36, 36)),
            TemplateKit.SubInk, chevron);
        // Takes the chevron out of hit testing, so the pointer meets the button's plate beneath
        // it.
        mark.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<TextButton>();
        button.TargetGraphic = plate;
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }

    /// <summary>One legal page: its text's root and the button that opens it.</summary>
    public sealed class Content
    {
        public Content(SceneObject root, TextButton button)
        {
            Root = root;
            Button = button;
        }

        public SceneObject Root { get; }

        public TextButton Button { get; }
    }
}
