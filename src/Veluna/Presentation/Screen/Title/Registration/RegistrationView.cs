/*
 * Holds the parts of the new-account form and gives the presenter narrow ways to fill, show and
 * animate them. BuildTemplate assigns the private fields, Initialize writes the store's values
 * into the rows, and the presenter attaches its handlers through the public properties and calls
 * the small setters as the state changes. The view only reads the store: a tick or ripple set here
 * is display alone. Help panels are looked up through a table that InitializeAccordionMenus must
 * fill first.
 */
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Effects;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Title.Login;

namespace Veluna.Presentation.Screen.Title.Registration;

/// <summary>
/// The new-account form: eight rows in a scrolling column with three help panels, the two agreements, the accept
/// and back buttons, the ripple while the form is complete and the burst of the accept button. It fills its rows
/// from the form's state once, when it is first shown; the presenter does the rest.
/// </summary>
public sealed partial class RegistrationView : BaseView<TitleScreen, RegistrationView, RegistrationViewStore>
{
    private TranslucentImage? _bgTranslucentImage;
    /// <summary>
    /// Starts as an empty set, as _input does, so SetLanguageContent and Initialize can read both
    /// without a null check; BuildTemplate swaps in the filled ones.
    /// </summary>
    private Text _text = new();
    private InputItem _input = new();
    private RegistrationAgreementItem? _termsOfServiceItem;
    private RegistrationAgreementItem? _privacyPolicyItem;
    private AttentionField? _agreementAttention;
    private TextButton? _acceptButton;
    private TextButton? _backButton;
    private SceneObject? _rippleAnimation;
    private SceneObject? _decisionAnimation;
    private ScrollRect? _scrollRect;

    public InputItem Input => _input;

    public Text Texts => _text;

    public TextButton? AcceptButton => _acceptButton;

    public ICommonButton? AgreementButton => _termsOfServiceItem?.Button;

    public ICommonButton? PrivacyPolicyButton => _privacyPolicyItem?.Button;

    public RegistrationAgreementItem? TermsOfServiceItem => _termsOfServiceItem;

    public RegistrationAgreementItem? PrivacyPolicyItem => _privacyPolicyItem;

    /// <summary>The note under the agreement rows that says an agreement is missing.</summary>
    public AttentionField? AgreementAttention => _agreementAttention;

    public ICommonButton? BackButton => _backButton;

    public SceneObject? RippleAnimation { get => _rippleAnimation; set => _rippleAnimation = value; }

    public SceneObject? DecisionAnimation { get => _decisionAnimation; set => _decisionAnimation = value; }

    public ScrollRect? ScrollRect => _scrollRect;

    public TranslucentImage? Background => _bgTranslucentImage;

    /// <summary>
    /// Each row is initialised before its text is set, so whatever Initialize resets is done before
    /// the stored text goes in. With a null store the texts are set to null and both agreements
    /// show as not given.
    /// </summary>
    protected override Task Initialize(RegistrationViewStore? store, CancellationToken cancellationToken)
    {
        if (_bgTranslucentImage is not null) TitleArt.ShowWorld(_bgTranslucentImage);
        SetLanguageContent();
        var input = _input;
        input.VelunaId?.Initialize();
        // Without notify, so filling the form does not pass for typing and set off the presenter's
        // end-edit checks.
        input.VelunaId?.SetTextWithoutNotify(store?.VelunaId);
        input.Password?.Initialize();
        input.Password?.SetTextWithoutNotify(store?.Password);
        input.RePassword?.Initialize();
        input.RePassword?.SetTextWithoutNotify(store?.RePassword);
        input.Email?.Initialize();
        input.Email?.SetTextWithoutNotify(store?.Email);
        input.Birthday?.Initialize();
        input.Birthday?.SetTextWithoutNotify(store?.Birthday);
        input.PhoneNumber?.Initialize();
        input.PhoneNumber?.SetTextWithoutNotify(store?.PhoneNumber);
        input.Name?.Initialize();
        input.Name?.SetTextWithoutNotify(store?.Name);
        input.Gender?.Initialize();
        _termsOfServiceItem?.ChangeActiveImage(store?.AgreedTermsOfService ?? false);
        _privacyPolicyItem?.ChangeActiveImage(store?.AgreedPrivacyPolicy ?? false);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Gives the accept button its input-page wording. The presenter's SetConfirmScreen writes
    /// another over it, so after a call on the confirmation page that one has to be written again.
    /// </summary>
    public void SetLanguageContent()
    {
        SetText(_text.Title, StringConstants.Registration.Title);
        SetText(_text.AgreementTermsOfService, StringConstants.Registration.Agreement.TermsOfService);
        SetText(_text.AgreementPrivacyPolicy, StringConstants.Registration.Agreement.PrivacyPolicy);
        SetText(_text.AgreementDescription, StringConstants.Registration.Agreement.Description);
        SetText(_text.Button, StringConstants.Registration.Button.Confirmation);
        SetText(_text.Back, StringConstants.Registration.Back);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// The ripple does not come back by itself with the view: a later check, such as the
    /// presenter's ValidationCheck, has to turn it on again.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        _rippleAnimation?.SetActive(false);
    }

    /// <summary>Off hides the burst; on plays every effect under it again from its start.</summary>
    public void DecisionAnimationActivate(bool active)
    {
        if (_decisionAnimation is not { } root) return;
        root.SetActive(active);
        if (!active) return;
        foreach (var child in root.Transform.Children)
        {
            // A child that was switched off would stay hidden under an active root. A child may
            // carry either kind of effect, so both lookups tolerate a missing component.
            child.SceneObject.SetActive(true);
            // Time 0 with restart rewinds the particles, children included, to their first moment.
            child.SceneObject.GetComponent<ParticleSystem>()?.Simulate(0, true, true);
            child.SceneObject.GetComponent<BurstEffect>()?.Restart();
        }
    }

    public void RippleAnimationActivate(bool active) => _rippleAnimation?.SetActive(active);

    /// <summary>
    /// Changes the tick alone; the caller keeps the store's AgreedTermsOfService in step, since
    /// ValidationCheck reads the store and not the image.
    /// </summary>
    public void SetAgreementCheck(bool check) => _termsOfServiceItem?.ChangeActiveImage(check);

    public void SetPrivacyPolicyCheck(bool check) => _privacyPolicyItem?.ChangeActiveImage(check);

    /// <summary>The fixed labels.</summary>
    public sealed class Text
    {
        public Label? Title { get; init; }

        public Label? AgreementTermsOfService { get; init; }

        public Label? AgreementPrivacyPolicy { get; init; }

        public Label? AgreementDescription { get; init; }

        public Label? Button { get; init; }

        public Label? Back { get; init; }
    }

    /// <summary>The rows and the help panels of the form.</summary>
    public sealed class InputItem
    {
        /// <summary>
        /// Null until InitializeAccordionMenus has run; until then GetAccordionMenu gives null and
        /// CollapseAllAccordions does nothing.
        /// </summary>
        private Dictionary<CONTENTS_INDEX, AccordionMenu>? _accordionMenus;

        public RectTransform? ContentRoot { get; init; }

        public RegistrationCommonInputItem? VelunaId { get; init; }

        public RegistrationVisualizeInputItem? Password { get; init; }

        public RegistrationVisualizeInputItem? RePassword { get; init; }

        public RegistrationCommonInputItem? Email { get; init; }

        public RegistrationBirthdayInputItem? Birthday { get; init; }

        public RegistrationCommonInputItem? PhoneNumber { get; init; }

        public RegistrationCommonInputItem? Name { get; init; }

        public RegistrationToggleInputItem? Gender { get; init; }

        public AccordionMenu? Info_ID { get; init; }

        public AccordionMenu? Info_PW { get; init; }

        public AccordionMenu? Info_Name { get; init; }

        /// <summary>The eight rows in form order.</summary>
        public IEnumerable<BaseRegistrationInputItem> Items
        {
            get
            {
                // Missing rows are left out, so a position here is a field number only when all
                // eight exist: without Email, Birthday comes at 3 and not 4. The presenter's Rows
                // keeps the nulls, so its positions hold.
                BaseRegistrationInputItem?[] all = [VelunaId, Password, RePassword, Email, Birthday, PhoneNumber, Name, Gender];
                foreach (var item in all)
                    if (item is not null) yield return item;
            }
        }

        public void InitializeAccordionMenus()
        {
            _accordionMenus = new Dictionary<CONTENTS_INDEX, AccordionMenu>();
            if (Info_ID is not null) _accordionMenus[CONTENTS_INDEX.VELUNA_ID] = Info_ID;
            if (Info_PW is not null) _accordionMenus[CONTENTS_INDEX.PASSWORD] = Info_PW;
            if (Info_Name is not null) _accordionMenus[CONTENTS_INDEX.NAME] = Info_Name;
        }

        /// <summary>The help panel of the index, or null when the table has none.</summary>
        public AccordionMenu? GetAccordionMenu(int index) =>
            _accordionMenus is not null && _accordionMenus.TryGetValue((CONTENTS_INDEX)index, out var menu) ? menu : null;

        /// <summary>Closes every open panel; one still moving ignores it.</summary>
        public void CollapseAllAccordions()
        {
            if (_accordionMenus is null) return;
            // ToggleAccordion flips the state, so a closed panel has to be passed over or it would
            // open.
            foreach (var menu in _accordionMenus.Values)
                if (menu.IsExpanded) menu.ToggleAccordion("");
        }
    }
}

/// <summary>The fields of the registration form that have a help panel.</summary>
#pragma warning disable CA1707, IDE1006
public enum CONTENTS_INDEX
{
    VELUNA_ID = 0,
    PASSWORD = 1,
    /// <summary>
    /// A help index, not a row position: the name row is 6 in the presenter's Rows and in
    /// FieldMessage. GetAccordionMenu casts the number back to this enum; one such as 5 has no
    /// entry and gives null.
    /// </summary>
    NAME = 2,
}
#pragma warning restore CA1707, IDE1006
