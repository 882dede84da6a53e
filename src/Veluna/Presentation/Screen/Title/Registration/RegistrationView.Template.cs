/*
 * Builds the registration form's object tree in code and hands the finished parts to the view's
 * private fields. BuildTemplate goes from back to front: backdrop, header, scrolling column, then
 * a footer outside the scroll. The rows come from the item classes' own Build methods, and
 * HelpPanelIn adds a folding panel to three of them. At the end the labels and rows are gathered
 * into the view's Text and InputItem, through which the view and the presenter reach them.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Title.Login;

namespace Veluna.Presentation.Screen.Title.Registration;

public sealed partial class RegistrationView
{
    /// <summary>
    /// The button, its ripple and its burst area share this size and one position, so the effects
    /// stay lined up with the button.
    /// </summary>
    public static readonly Vector2 AcceptButtonSize = new(720, 150);

    /// <summary>
    /// "RegistrationView": the header with the back button, the rows and the agreements in a column that scrolls on
    /// the veiled backdrop, and the accept button fixed at the bottom with its ripple and burst.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<RegistrationView>(nameof(RegistrationView));
        var root = view.RectTransformOf();
        view._bgTranslucentImage = AccountForm.Background(root);
        var (title, back) = AccountForm.Header(root);
        view._backButton = back;
        var (scroll, content) = AccountForm.Scroll(root, AccountForm.HeaderHeight, AccountForm.FooterHeight);
        view._scrollRect = scroll;

        // The build order is the order in the column, and it must match the presenter's Rows: bit
        // 0 of the full check is this row and bit 7 the gender row, and the lowest failing bit is
        // the row scrolled to.
        var id = RegistrationCommonInputItem.Build(content, "RegistrationVelunaId", StringConstants.Registration.Input.VelunaId, help: true, StringConstants.Registration.Input.VelunaIdHint);
        var infoId = HelpPanelIn(id);
        id.InputField!.CharacterLimit = 20;
        var password = RegistrationVisualizeInputItem.Build(content, "RegistrationPassword", StringConstants.Registration.Input.Password, help: true,
            StringConstants.Registration.Input.PasswordHint);
        var infoPassword = HelpPanelIn(password);
        password.InputField!.CharacterLimit = 20;
        var rePassword = RegistrationVisualizeInputItem.Build(content, "RegistrationRePassword", StringConstants.Registration.Input.RePassword);
        rePassword.InputField!.CharacterLimit = 20;
        var email = RegistrationCommonInputItem.Build(content, "RegistrationEmail", StringConstants.Registration.Input.Email,
            placeholder: StringConstants.Registration.Input.EmailHint);
        var birthday = RegistrationBirthdayInputItem.Build(content, "RegistrationBirthday", StringConstants.Registration.Input.Birthday);
        var phone = RegistrationCommonInputItem.Build(content, "RegistrationPhoneNumber", StringConstants.Registration.Input.PhoneNumber,
            placeholder: StringConstants.Registration.Input.PhoneNumberHint);
        phone.InputField!.CharacterLimit = 11;
        phone.InputField.ContentType = ContentType.IntegerNumber;
        var name = RegistrationCommonInputItem.Build(content, "RegistrationName", StringConstants.Registration.Input.Name, help: true,
            StringConstants.Registration.Input.NameHint);
        var infoName = HelpPanelIn(name);
        // The presenter casts the option's index straight to GenderType, so the order of Genders
        // has to follow that enum's values.
        var gender = RegistrationToggleInputItem.Build(content, "RegistrationGender", StringConstants.Registration.Input.Gender,
            StringConstants.Registration.Input.Genders);

        var agreements = AccountForm.Column(content, "Agreements", 24);
        ((VerticalLayoutGroup)agreements.SceneObject.GetComponent<LayoutGroup>()!).Spacing = 28;
        var description = AccountForm.Paragraph(agreements, "AgreementDescription", 32, AccountForm.BodyColor, HorizontalAlignment.Center);
        var terms = RegistrationAgreementItem.Build(agreements, "TermsOfServiceItem");
        var privacy = RegistrationAgreementItem.Build(agreements, "PrivacyPolicyItem");
        // When an agreement is missing the presenter scrolls to the note's parent, so the note
        // belongs directly in this column, together with the description and both agreements.
        view._agreementAttention = AccountForm.Attention(agreements);

        // Anchored along the bottom edge of the root and not in the scrolled content, so it keeps
        // its place while the rows move.
        var footer = UIFactory.CreateRect(root, "Footer", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, AccountForm.FooterHeight),
            new Vector2(0.5f, 0));
        var buttonPosition = new Vector2(0, 10);
        // Made before the button so that it draws behind it; the burst is made after the button
        // and draws in front.
        var ripple = RippleRings.Build(footer, "RippleAnimation", AcceptButtonSize, TemplateKit.Accent);
        ripple.AnchoredPosition = buttonPosition;
        var accept = TitleArt.MainButton(footer, "AcceptButton", buttonPosition, AcceptButtonSize, 54);
        var form = view.SceneObject.AddComponent<FormGroup>();
        form.PrimaryButton = accept;
        form.FocusOnShow = true;
        var decision = UIFactory.CreateRect(footer, "DecisionAnimation", anchoredPosition: buttonPosition, size: AcceptButtonSize);
        // The effects must be direct children of this rect, since DecisionAnimationActivate walks
        // only that level.
        BurstEffect.Build(decision, "Burst", 400, TemplateKit.Accent);
        BurstEffect.Build(decision, "Glint", 260, Color.FromBytes(0xE3, 0xB7, 0x08));
        ripple.SceneObject.SetActive(false);
        decision.SceneObject.SetActive(false);
        view._acceptButton = accept;
        view._rippleAnimation = ripple.SceneObject;
        view._decisionAnimation = decision.SceneObject;

        view._termsOfServiceItem = terms;
        view._privacyPolicyItem = privacy;
        // The properties are init-only, so the view's empty instance is replaced whole.
        // SetLanguageContent writes the wording later.
        view._text = new Text
        {
            Title = title,
            AgreementTermsOfService = terms.Label,
            AgreementPrivacyPolicy = privacy.Label,
            AgreementDescription = description,
            Button = accept.Text,
            Back = back.Text,
        };
        view._input = new InputItem
        {
            ContentRoot = content,
            VelunaId = id,
            Password = password,
            RePassword = rePassword,
            Email = email,
            Birthday = birthday,
            PhoneNumber = phone,
            Name = name,
            Gender = gender,
            Info_ID = infoId,
            Info_PW = infoPassword,
            Info_Name = infoName,
        };
        return view.SceneObject;
    }

    // The help panel folds open between the row's title and its field.
    private static AccordionMenu HelpPanelIn(BaseRegistrationInputItem row)
    {
        var column = row.RectTransformOf();
        var menu = AccordionMenu.Build(column, "HelpPanel");
        // The name has to match the one AccountForm gives the title line; with no such child the
        // next line would throw.
        var titleLine = column.Find("TitleLine")!;
        // With the title line at index 0 the panel moves to 1, and the field that stood there goes
        // to 2.
        menu.ContentRect!.SetSiblingIndex(titleLine.GetSiblingIndex() + 1);
        return menu;
    }
}
