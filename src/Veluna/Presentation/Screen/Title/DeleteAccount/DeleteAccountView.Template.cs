/*
 * Builds the deletion screen's object tree in code and stores the pieces in the view's private
 * fields. BuildTemplate stacks backdrop, header, scrolling column and footer under one root,
 * drawing on AccountForm for the shared look and on AgreementRow for the boxes to tick. The labels
 * of the form, header and buttons start blank; the view's Initialize writes their strings later.
 * The tree is left in its first state, with the form showing and the thanks card and to-login
 * button inactive.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Title.Registration;

namespace Veluna.Presentation.Screen.Title.DeleteAccount;

public sealed partial class DeleteAccountView
{
    /// <summary>
    /// The accept button, its rings and the to-login button share this size, so the rings match the
    /// button's outline and to-login covers the same spot when it takes over.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(720, 150);

    /// <summary>The deleting button's colour: the warm red of the palette.</summary>
    public static readonly Color DeleteColor = ColorConstants.SubColor1.ToColor();

    /// <summary>
    /// "DeleteAccountView": the header with the back button, the form on a white card that scrolls on the backdrop,
    /// the red accept button with its rings at the bottom; the thanks card and the to-login button wait hidden.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<DeleteAccountView>(nameof(DeleteAccountView));
        var root = view.RectTransformOf();
        // Siblings draw in the order they are created, so the backdrop has to come first to stay
        // behind the header, the column and the footer.
        view._bgTranslucentImage = AccountForm.Background(root);
        var (title, back) = AccountForm.Header(root);
        view._backButton = back;
        var (_, content) = AccountForm.Scroll(root, AccountForm.HeaderHeight, AccountForm.FooterHeight);

        var card = AccountForm.CardColumn(content, "InputRoot");
        view._inputRoot = card.SceneObject;
        var description = AccountForm.Paragraph(card, "Description", 32, TemplateKit.SubInk, HorizontalAlignment.Center);
        // The rows get empty titles here because Initialize sets them through SetTitle.
        var id = RegistrationCommonInputItem.Build(card, "DeleteVelunaId", "");
        var password = RegistrationVisualizeInputItem.Build(card, "DeletePassword", "");
        var email = RegistrationCommonInputItem.Build(card, "DeleteEmail", "");
        foreach (var item in new BaseRegistrationInputItem[] { id, password, email })
            if (item.TitleText is { } label) label.Color = TemplateKit.Accent;
        var heading = AccountForm.Paragraph(card, "Confirmation", 40, TemplateKit.Ink, HorizontalAlignment.Center);
        var icons = TitleIcons.For(root.Engine);
        // The order is a contract with readers of AgreementsCheckImageList: 0 is ticked, 1 is
        // empty. The rows below start with the Halo sprite, which is the unticked state.
        view._agreementsCheckImageList = [icons.CheckDisc, icons.Halo];
        var contents = new List<Label>();
        for (var i = 0; i < StringConstants.DeleteAccount.Confirmation.Contents.Count; i++)
        {
            // Each pass adds one entry to the buttons, the images and the labels, so index i means
            // the same clause in all three. With two strings in Contents the rows are Agreement0
            // and Agreement1, and a third string would add a row without a change here.
            var (button, image, label) = AgreementRow(card, "Agreement" + i, icons.Halo);
            view._agreementButton.Add(button);
            view._agreementImage.Add(image);
            contents.Add(label);
        }
        // Added after the loop so that the column places it under the last agreement row; one line
        // serves all the boxes together.
        var agreementAttention = AccountForm.Attention(card);

        // The thanks card is a second child of the same scrolling content, beside the input card
        // rather than inside it, so either can be switched without touching the other.
        var approved = AccountForm.CardColumn(content, "Approved");
        var mark = UIFactory.CreateRect(approved, "Mark");
        var element = mark.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = element.PreferredHeight = 200;
        UIFactory.AddImage(mark, TemplateKit.Accent, icons.CheckDisc).RaycastTarget = false;
        var approvedText = AccountForm.Paragraph(approved, "ApprovedText", 38, TemplateKit.Ink, HorizontalAlignment.Center);
        approved.SceneObject.SetActive(false);

        var accept = AccountForm.FooterButton(root, "AcceptButton", ButtonSize);
        var form = view.SceneObject.AddComponent<FormGroup>();
        form.PrimaryButton = accept;
        form.FocusOnShow = true;
        // FooterButton returns a button in the main colour, so the plate is recoloured to mark the
        // action as destructive. The rings use the same red at half opacity.
        if (accept.TargetGraphic is { } plate) plate.Color = DeleteColor;
        var ripple = RippleSpreadAnimation.Build((RectTransform)accept.Transform.Parent!, "RippleAnimation", ButtonSize, DeleteColor.WithAlpha(0.5f), 1.4f);
        // The position is copied once, to centre the rings on the button. Moving the button
        // afterwards would leave them behind.
        ripple.RectTransformOf().AnchoredPosition = accept.RectTransform.AnchoredPosition;
        // Taking the button's own index pushes the button one place later, so it draws over the
        // rings. For example, with the button at 0 and the rings at 1, the rings move to 0 and the
        // button to 1.
        ripple.Transform.SetSiblingIndex(accept.Transform.GetSiblingIndex());
        // FooterButton finds the footer made for the accept button and puts this one at the same
        // position, so the two overlap and only one should be active at a time.
        var toLogin = AccountForm.FooterButton(root, "ToLoginButton", ButtonSize);
        toLogin.SceneObject.SetActive(false);

        view._text = new Text
        {
            Title = title,
            Description = description,
            Confirmation = heading,
            ConfirmContents = contents,
            Button = accept.Text,
            Back = back.Text,
        };
        // The rows are reachable both as a group here and through the separate field and attention
        // references below, which point at the same objects.
        view._input = new InputImpl { VelunaId = id, Password = password, Email = email };
        view._acceptButton = new RippleButton { Button = accept, Animation = ripple };
        view._ifVelunaId = id.InputField;
        view._ifPassword = password.InputField;
        view._ifEmail = email.InputField;
        view._attentionFieldVelunaId = id.Attention;
        view._attentionFieldPassword = password.Attention;
        view._attentionFieldEmail = email.Attention;
        view._attentionFieldAgreement = agreementAttention;
        view._approved = approved.SceneObject;
        view._approvedText = approvedText;
        view._toLoginButton = toLogin;
        return view.SceneObject;
    }

    /// <summary>A box to tick beside the text it agrees to; the whole row takes the tap.</summary>
    private static (CommonButton Button, Image Box, Label Text) AgreementRow(RectTransform card, string name, Sprite empty)
    {
        var row = UIFactory.CreateRect(card, name);
        // The card column does not force its children wide, so without this a row would be only as
        // wide as its text asks, and the boxes of short and long clauses would not line up.
        row.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new Padding(28, 28, 24, 24);
        layout.Spacing = 24;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        var plate = TemplateKit.Rounded(TemplateKit.Layer(row, "Plate"), ColorConstants.VelunaWhite.ToColor(), 32);
        var boxRt = UIFactory.CreateRect(row, "Box");
        var boxElement = boxRt.SceneObject.AddComponent<LayoutElement>();
        // The minimum width keeps a long clause from squeezing the box. On a root 1080 wide, the
        // side margins (160) and card padding (112) leave a row of 808; its own padding (56), the
        // box (64) and the gap (24) leave 664 for the text.
        boxElement.PreferredWidth = boxElement.MinWidth = boxElement.PreferredHeight = 64;
        var box = UIFactory.AddImage(boxRt, TemplateKit.Accent, empty);
        // The box ignores taps so that they reach the plate behind it, which is the button's
        // target graphic.
        box.RaycastTarget = false;
        var textRt = UIFactory.CreateRect(row, "Text");
        textRt.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var text = UIFactory.AddLabel(textRt, "", 32, TemplateKit.Ink, richText: false, h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        text.LineSpacing = 12;
        var button = row.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [box, text];
        button.Colors = TemplateKit.ButtonColors;
        button.PlayAnimation = false;
        return (button, box, text);
    }
}
