/*
 * Holds the references of the account deletion screen and switches it between two states, the form
 * and the thanks. BuildTemplate fills the private fields, then Initialize shows the world behind
 * the screen, writes the strings and prepares the three input rows. The form and the thanks are
 * shown and hidden by separate calls, so a caller moving from one to the other makes both, such as
 * HiddenInput and then ViewApproved. Checking the input and swapping the tick sprites are left to
 * users of the exposed properties.
 */
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Title.Registration;

namespace Veluna.Presentation.Screen.Title.DeleteAccount;

/// <summary>
/// The account deletion form: the id, the password and the e-mail of the account, the boxes to tick, and the
/// accept button whose rings spread while the form is complete; after a deletion, the thanks in their place.
/// </summary>
public sealed partial class DeleteAccountView : BaseView<TitleScreen, DeleteAccountView, DeleteAccountViewStore>
{
    private TranslucentImage? _bgTranslucentImage;
    /// <summary>
    /// Starts as an empty group with null labels and no clauses, so SetLanguageContent can run even
    /// on a view whose template was not built.
    /// </summary>
    private Text _text = new();
    private InputImpl _input = new();
    private SceneObject? _inputRoot;
    private RippleButton _acceptButton = new();
    private TextButton? _backButton;
    private InputField? _ifVelunaId;
    private InputField? _ifPassword;
    private InputField? _ifEmail;
    private AttentionField? _attentionFieldVelunaId;
    private AttentionField? _attentionFieldPassword;
    private AttentionField? _attentionFieldEmail;
    private AttentionField? _attentionFieldAgreement;
    /// <summary>
    /// Runs parallel to _agreementImage and to the clause labels in _text: entry i of each belongs
    /// to the same row, so they must be extended together.
    /// </summary>
    private List<CommonButton> _agreementButton = [];
    private List<Image> _agreementImage = [];
    private List<Sprite> _agreementsCheckImageList = [];
    private SceneObject? _approved;
    private Label? _approvedText;
    private TextButton? _toLoginButton;

    /// <summary>The background: the world seen blurred, over the whole screen.</summary>
    public TranslucentImage? Background => _bgTranslucentImage;

    public InputImpl Input => _input;

    public Text Texts => _text;

    public RippleButton AcceptButton => _acceptButton;

    public ICommonButton? BackButton => _backButton;

    public InputField? InputFieldVelunaId => _ifVelunaId;

    public InputField? InputFieldPassword => _ifPassword;

    public InputField? InputFieldEmail => _ifEmail;

    public AttentionField? AttentionFieldVelunaId => _attentionFieldVelunaId;

    public AttentionField? AttentionFieldPassword => _attentionFieldPassword;

    public AttentionField? AttentionFieldEmail => _attentionFieldEmail;

    public AttentionField? AttentionFieldAgreement => _attentionFieldAgreement;

    public IReadOnlyList<CommonButton> AgreementButton => _agreementButton;

    public IReadOnlyList<Image> AgreementImage => _agreementImage;

    /// <summary>Index 0 the ticked box, 1 the empty one.</summary>
    public IReadOnlyList<Sprite> AgreementsCheckImageList => _agreementsCheckImageList;

    public ICommonButton? ToLoginButton => _toLoginButton;

    public SceneObject? InputRoot => _inputRoot;

    public SceneObject? Approved => _approved;

    /// <summary>
    /// Runs to the end synchronously and reads neither the store nor the token. It leaves
    /// visibility alone, so the screen opens in the state the template left: form on, thanks off.
    /// </summary>
    protected override Task Initialize(DeleteAccountViewStore? store, CancellationToken cancellationToken)
    {
        SetBG();
        SetLanguageContent();
        _input.VelunaId?.SetTitle(StringConstants.DeleteAccount.Input.IdTitle);
        _input.VelunaId?.Initialize();
        _input.Password?.SetTitle(StringConstants.DeleteAccount.Input.PasswordTitle);
        _input.Password?.Initialize();
        _input.Email?.SetTitle(StringConstants.DeleteAccount.Input.MailTitle);
        _input.Email?.Initialize();
        return Task.CompletedTask;
    }

    /// <summary>The background shows the world camera's blurred picture over the whole screen.</summary>
    public void SetBG()
    {
        if (_bgTranslucentImage is not null) TitleArt.ShowWorld(_bgTranslucentImage);
    }

    /// <summary>
    /// Can be called again to rewrite the labels, as it only assigns text and creates nothing.
    /// </summary>
    public void SetLanguageContent()
    {
        SetText(_text.Title, StringConstants.DeleteAccount.Title);
        SetText(_text.Description, StringConstants.DeleteAccount.Description);
        SetText(_text.Confirmation, StringConstants.DeleteAccount.Confirmation.Title);
        var contents = StringConstants.DeleteAccount.Confirmation.Contents;
        // Stops at the shorter of the two lists. With three labels and two strings the third label
        // keeps its earlier text; with two labels and three strings the last string is not shown.
        for (var i = 0; i < _text.ConfirmContents.Count && i < contents.Count; i++) SetText(_text.ConfirmContents[i], contents[i]);
        SetText(_text.Button, StringConstants.DeleteAccount.Button);
        SetText(_text.Back, StringConstants.DeleteAccount.Back);
        // Written while the thanks card is still inactive, so its text is ready when ViewApproved
        // turns it on.
        SetText(_approvedText, StringConstants.DeleteAccount.Approved);
        SetText(_toLoginButton?.Text, StringConstants.DeleteAccount.ToLogin);
    }

    /// <summary>
    /// Accepts null so that callers can pass optional labels directly, including the result of
    /// _toLoginButton?.Text when there is no button.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// Does not hide the thanks. Pair it with HiddenApproved, or the accept and to-login buttons
    /// lie on top of each other in the footer.
    /// </summary>
    public void ViewInput() => SetInputShown(true);

    public void HiddenInput() => SetInputShown(false);

    private void SetInputShown(bool shown)
    {
        // The description sits inside the input card but has an active flag of its own. Both are
        // switched together, because turning on the card alone would not bring back a description
        // that had been turned off.
        _text.Description?.SceneObject.SetActive(shown);
        _inputRoot?.SetActive(shown);
        _acceptButton.Button?.SceneObject.SetActive(shown);
        // The back button goes with the form, so once the form is hidden and the thanks are shown,
        // the to-login button is the way on. The header's title stays.
        _backButton?.SceneObject.SetActive(shown);
    }

    public void ViewApproved() => SetApprovedShown(true);

    public void HiddenApproved() => SetApprovedShown(false);

    /// <summary>
    /// Moves the card and its button together, though they live in different places: the card in
    /// the scrolling column, the button in the footer.
    /// </summary>
    private void SetApprovedShown(bool shown)
    {
        _approved?.SetActive(shown);
        _toLoginButton?.SceneObject.SetActive(shown);
    }

    /// <summary>The fixed labels.</summary>
    public sealed class Text
    {
        public Label? Title { get; init; }

        public Label? Description { get; init; }

        public Label? Confirmation { get; init; }

        /// <summary>
        /// In the order of the confirmation strings, which is how SetLanguageContent matches label
        /// to string by index.
        /// </summary>
        public IReadOnlyList<Label> ConfirmContents { get; init; } = [];

        public Label? Button { get; init; }

        public Label? Back { get; init; }
    }

    /// <summary>The three rows of the form.</summary>
    public sealed class InputImpl
    {
        public RegistrationCommonInputItem? VelunaId { get; init; }

        public RegistrationVisualizeInputItem? Password { get; init; }

        public RegistrationCommonInputItem? Email { get; init; }
    }

    /// <summary>The accept button with the rings behind it.</summary>
    public sealed class RippleButton
    {
        public TextButton? Button { get; init; }

        public RippleSpreadAnimation? Animation { get; init; }
    }
}
