/*
 * Builds the whole scene tree of the account recovery view in code and hands its parts to the
 * view's private fields, which it can reach as part of the same class. BuildTemplate creates the
 * shared pieces (backdrop, close and back buttons, tabs, footer buttons) under the root and the
 * six pages under the scrolling content. Each page builder returns a holder with the parts the
 * view needs later. Creation order matters, because later siblings are drawn over earlier ones.
 * Most texts stay empty here and are written by SetLanguageContent.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Title.Menu;

namespace Veluna.Presentation.Screen.Title.ForgetAccount;

public sealed partial class ForgetAccountView
{
    /// <summary>
    /// Negative because the tab row is anchored to the top edge and y grows upwards: -232 puts it
    /// 232 units below that edge.
    /// </summary>
    public const float TabY = -232f;
    public const float BodyTop = 410f;
    public static readonly Vector2 ButtonSize = new(720, 150);

    /// <summary>
    /// "ForgetAccountView": the close button and the tabs at the top, the six pages in one scrolling column on the
    /// veiled backdrop, the send and return buttons at the bottom and the two help notes over everything.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<ForgetAccountView>(nameof(ForgetAccountView));
        var root = view.RectTransformOf();
        // The background is created first so that everything added to the root afterwards is drawn
        // over it.
        view._bgTranslucentImage = AccountForm.Background(root);
        view._closeButton = BuildCloseButton(root);
        view._backButton = BuildBackButton(root);
        var tabRow = UIFactory.CreateRect(root, "Tabs", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, TabY), new Vector2(920, HeaderTab.Height));
        view._header = HeaderTab.Build(tabRow, 920);
        var (_, content) = AccountForm.Scroll(root, BodyTop, AccountForm.FooterHeight);

        view._id = IdPage(content);
        view._password = PasswordPage(content);
        // This page gets the root as well as the content: its help note hangs on the root, so it
        // neither scrolls with the column nor is covered by it.
        view._code = CodePage(content, root);
        view._idResult = IdResultPage(content);
        view._resetPassword = ResetPasswordPage(content, root);
        view._passwordResult = PasswordResultPage(content);

        view._acceptButton = AccountForm.FooterButton(root, "AcceptButton", ButtonSize);
        // The form group is added once the accept button exists, because that button is handed to
        // it as the primary one.
        var form = view.SceneObject.AddComponent<FormGroup>();
        form.PrimaryButton = view._acceptButton;
        form.FocusOnShow = true;
        view._retrunToTitleButton = AccountForm.FooterButton(root, "ReturnButton", ButtonSize);
        // The notes go over the buttons as well.
        view._code.Tips!.Transform.SetAsLastSibling();
        // The null-forgiving marks hold because CodePage and ResetPasswordPage both set Tips. A
        // footer button created after these two calls would be drawn over the notes.
        view._resetPassword.Tips!.Transform.SetAsLastSibling();
        // Must come after all parts are assigned: it switches pages, header and buttons through
        // the fields, and a field still null would be skipped and its object left active. The
        // template therefore starts on the id page alone.
        view.SetViewParts(ForgetAccountViewStore.PageTypes.ForgetId);
        return view.SceneObject;
    }

    private static CommonButton BuildCloseButton(RectTransform root)
    {
        // Anchor and pivot are both the top right corner, so the button's own corner sits 36 units
        // in from the right edge and 48 below the top.
        var rt = UIFactory.CreateRect(root, "CloseButton", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-36, -48), new Vector2(104, 104),
            new Vector2(1, 1));
        var sprites = UISprites.For(rt.Engine);
        var plate = UIFactory.AddImage(rt, new Color(1, 1, 1, 0.16f), sprites.Circle);
        var cross = UIFactory.AddImage(UIFactory.CreateRect(rt, "Cross", size: new Vector2(60, 60)), Color.White, sprites.Cross);
        // The cross lets presses through to the round plate beneath it, which is the button's
        // target graphic.
        cross.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [cross];
        button.Colors = TemplateKit.ButtonColors;
        return button;
    }

    // The screen keeps a back button for its pages, though none of them shows it.
    private static CommonButton BuildBackButton(RectTransform root)
    {
        // Mirrors the close button's place: anchored and pivoted at the top left, 36 units in and
        // 48 down.
        var rt = UIFactory.CreateRect(root, "BackButton", new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -48), new Vector2(104, 104),
            new Vector2(0, 1));
        var plate = UIFactory.AddImage(rt, new Color(1, 1, 1, 0.16f), UISprites.For(rt.Engine).Circle);
        var icon = UIFactory.AddImage(UIFactory.CreateRect(rt, "Icon", size: new Vector2(56, 56)), Color.White, TitleIcons.For(rt.Engine).Chevron);
        // The shared chevron picture is flipped horizontally to serve as a back arrow, so no
        // second picture is needed.
        icon.FlipX = true;
        icon.RaycastTarget = false;
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [icon];
        button.Colors = TemplateKit.ButtonColors;
        // Built inactive, and SetViewParts switches it off again on each page change.
        rt.SceneObject.SetActive(false);
        return button;
    }

    private static RectTransform Page(RectTransform content, string name) => AccountForm.CardColumn(content, name);

    /// <summary>
    /// Rich text is off, so anything in a title that looks like a tag is shown as written.
    /// </summary>
    private static Label PageTitle(RectTransform page)
    {
        var title = AccountForm.Paragraph(page, "Title", 46, TemplateKit.Ink, HorizontalAlignment.Center);
        title.RichText = false;
        title.CharacterSpacing = 6;
        return title;
    }

    /// <summary>
    /// The name can be chosen because the new-password page has two such paragraphs, "Description"
    /// and "Content", which need different names under one parent.
    /// </summary>
    private static Label Body(RectTransform page, string name = "Content") =>
        AccountForm.Paragraph(page, name, 32, TemplateKit.SubInk, HorizontalAlignment.Center);

    /// <summary>
    /// The parts are created from top to bottom, title first and attention field last, since
    /// creation order is their order in the column. Title and body get their texts from
    /// SetLanguageContent.
    /// </summary>
    private static IdFieldImpl IdPage(RectTransform content)
    {
        var page = Page(content, "IdPage");
        var title = PageTitle(page);
        var body = Body(page);
        var mail = ForgetInputItem.Build(page, "IdMail");
        var birthday = ForgetBirthdayInputItem.Build(page, "IdBirthday");
        var attention = AccountForm.Attention(page);
        return new IdFieldImpl { Root = page.SceneObject, Title = title, Mail = mail, Birthday = birthday, Attention = attention, Content = body };
    }

    private static PasswordFieldImpl PasswordPage(RectTransform content)
    {
        var page = Page(content, "PasswordPage");
        var title = PageTitle(page);
        var body = Body(page);
        var mail = ForgetInputItem.Build(page, "PasswordMail");
        // The same kind of input as the e-mail one; the object names carry the page's prefix, so
        // "PasswordMail" and "IdMail" can be told apart in the tree.
        var id = ForgetInputItem.Build(page, "PasswordVelunaId");
        var attention = AccountForm.Attention(page);
        return new PasswordFieldImpl { Root = page.SceneObject, Title = title, Mail = mail, VelunaId = id, Attention = attention, Content = body };
    }

    private static CodeFieldImpl CodePage(RectTransform content, RectTransform root)
    {
        var page = Page(content, "CodePage");
        var title = PageTitle(page);
        // Title and body of this page are written here because SetLanguageContent does not touch
        // the code page.
        title.Text = StringConstants.ForgetAccount.Code.Title;
        var body = Body(page);
        body.Text = StringConstants.ForgetAccount.Code.Content;
        // The label must take raycasts, or the link listener added to the same object would get no
        // presses.
        body.RaycastTarget = true;
        var link = body.SceneObject.AddComponent<TextLinkListener>();
        var field = InputCodeField.Build(page);
        // Hands the width the field was built with to its layout element, so the column lays it
        // out at that width. This relies on InputCodeField.Build having added a LayoutElement.
        field.SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = field.RectTransformOf().SizeDelta.X;
        var attention = AccountForm.Attention(page);
        var tips = AccountForm.Tips(root, "CodeTips", backdrop: true, y: 0);
        return new CodeFieldImpl
        {
            Root = page.SceneObject,
            Title = title,
            Field = field,
            Attention = attention,
            Content = body,
            LinkListener = link,
            Tips = tips,
        };
    }

    private static IdResultImpl IdResultPage(RectTransform content)
    {
        var page = Page(content, "IdResultPage");
        var title = PageTitle(page);
        var body = Body(page);
        // The body and the result are filled in from outside through IReadOnlyIdResultField, so
        // both have rich text off and show tag-like characters literally.
        body.RichText = false;
        var plate = AccountForm.Line(page, "ResultPlate", 150);
        TemplateKit.Rounded(plate, ColorConstants.VelunaWhite.ToColor(), 40).RaycastTarget = false;
        var result = UIFactory.AddLabel(UIFactory.CreateStretched(plate, "Result"), "", 60, TemplateKit.Accent, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        result.CharacterSpacing = 4;
        // An id too wide for the plate ends in an ellipsis instead of running over its edge.
        result.Overflow = TextOverflow.Ellipsis;
        return new IdResultImpl { Root = page.SceneObject, Title = title, Content = body, Result = result };
    }

    private static ResetPasswordImpl ResetPasswordPage(RectTransform content, RectTransform root)
    {
        var page = Page(content, "ResetPasswordPage");
        var title = PageTitle(page);
        var description = Body(page, "Description");
        var password = ForgetVisualizeInputItem.Build(page, "NewPassword");
        // The titles of both password inputs are set here; SetLanguageContent leaves them alone.
        password.SetTitle(StringConstants.ForgetAccount.InputItem.NewPasswordTitle);
        var rePassword = ForgetVisualizeInputItem.Build(page, "NewRePassword");
        rePassword.SetTitle(StringConstants.ForgetAccount.InputItem.NewRePasswordTitle);
        var attention = AccountForm.Attention(page);
        // Created after the attention field, so this paragraph with its link stands below the
        // inputs, while the description stands above them.
        var body = Body(page);
        body.RaycastTarget = true;
        var link = body.SceneObject.AddComponent<TextLinkListener>();
        // Like the code note it hangs on the root, but it has no backdrop and sits 560 units
        // lower.
        var tips = AccountForm.Tips(root, "PasswordTips", backdrop: false, y: -560);
        return new ResetPasswordImpl
        {
            Root = page.SceneObject,
            Title = title,
            Description = description,
            Password = password,
            RePassword = rePassword,
            Attention = attention,
            Content = body,
            LinkListener = link,
            Tips = tips,
        };
    }

    private static PasswordResultImpl PasswordResultPage(RectTransform content)
    {
        var page = Page(content, "PasswordResultPage");
        var mark = UIFactory.CreateRect(page, "Mark");
        // The mark's rectangle is created without a size, so the layout element claims a 200 by
        // 200 square for it in the column.
        var element = mark.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = element.PreferredHeight = 200;
        UIFactory.AddImage(mark, TemplateKit.Accent, TitleIcons.For(page.Engine).CheckDisc).RaycastTarget = false;
        // This page has no title, only the mark and this paragraph, whose text comes from
        // SetLanguageContent.
        var body = AccountForm.Paragraph(page, "Content", 40, TemplateKit.Ink, HorizontalAlignment.Center);
        return new PasswordResultImpl { Root = page.SceneObject, Content = body };
    }
}
