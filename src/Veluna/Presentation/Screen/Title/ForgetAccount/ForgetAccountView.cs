/*
 * Holds the parts of the account recovery form and turns them into what the person sees.
 * BuildTemplate fills the fields, Initialize writes the texts, empties the password inputs and
 * shows a first page, and from then on SetViewParts decides which page, header and buttons are
 * active. Callers reach inputs, links and notes through the read-only interfaces, which leave out
 * page roots and attention fields; those change through SetViewParts and the attention methods.
 * Part accesses tolerate null, so a view whose parts were not built skips the work instead of
 * throwing.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Title.Menu;
using PageTypes = Veluna.Presentation.Screen.Title.ForgetAccount.ForgetAccountViewStore.PageTypes;

namespace Veluna.Presentation.Screen.Title.ForgetAccount;

/// <summary>The id tab's first page as the presenter reaches it.</summary>
public interface IReadOnlyIdField
{
    /// <summary>
    /// Null until BuildTemplate has put a filled holder in place, as with the members of the other
    /// page interfaces, so callers need a null check.
    /// </summary>
    ForgetInputItem? Mail { get; }

    ForgetBirthdayInputItem? Birthday { get; }
}

/// <summary>The password tab's first page as the presenter reaches it.</summary>
public interface IReadOnlyPasswordField
{
    ForgetInputItem? Mail { get; }

    ForgetInputItem? VelunaId { get; }
}

/// <summary>The code page as the presenter reaches it.</summary>
public interface IReadOnlyCodeField
{
    InputCodeField? Field { get; }

    TextLinkListener? LinkListener { get; }

    /// <summary>
    /// SetViewParts hides this note, so showing it has to come after the page switch.
    /// </summary>
    SmallTips? Tips { get; }
}

/// <summary>The id result page as the presenter reaches it.</summary>
public interface IReadOnlyIdResultField
{
    /// <summary>
    /// Has no fixed text: SetLanguageContent sets only this page's title, so the caller has to
    /// write this label as well as Result.
    /// </summary>
    Label? Content { get; }

    Label? Result { get; }
}

/// <summary>The new-password page as the presenter reaches it.</summary>
public interface IReadOnlyResetPasswordField
{
    ForgetVisualizeInputItem? Password { get; }

    ForgetVisualizeInputItem? RePassword { get; }

    TextLinkListener? LinkListener { get; }

    SmallTips? Tips { get; }
}

/// <summary>The password result page as the presenter reaches it.</summary>
public interface IReadOnlyPasswordResultField
{
    /// <summary>
    /// Already carries its standard text after SetLanguageContent; anything written here lasts
    /// until that method runs again.
    /// </summary>
    Label? Content { get; }
}

/// <summary>
/// The account recovery screen: two tabs (the forgotten id, the forgotten password), each a few pages of which one
/// shows at a time, under a header whose tabs can be changed only on the first pages and the id result.
/// </summary>
public sealed partial class ForgetAccountView : BaseView<TitleScreen, ForgetAccountView, ForgetAccountViewStore>
{
    private TranslucentImage? _bgTranslucentImage;
    private HeaderTab? _header;
    /// <summary>
    /// The six holders start as empty objects rather than null, so the page properties below can be
    /// used before the template is built. BuildTemplate replaces each holder as a whole, so a
    /// reference taken earlier would keep pointing at the empty one.
    /// </summary>
    private IdFieldImpl _id = new();
    private PasswordFieldImpl _password = new();
    private CodeFieldImpl _code = new();
    private IdResultImpl _idResult = new();
    private ResetPasswordImpl _resetPassword = new();
    private PasswordResultImpl _passwordResult = new();
    /// <summary>
    /// Kept as TextButton because SetLanguageContent needs its label; outside code gets it as
    /// ICommonButton.
    /// </summary>
    private TextButton? _acceptButton;
    private TextButton? _retrunToTitleButton;
    private CommonButton? _closeButton;
    private CommonButton? _backButton;

    /// <summary>The background: the world seen blurred, over the whole screen.</summary>
    public TranslucentImage? Background => _bgTranslucentImage;

    /// <summary>
    /// One button serves three pages: both first pages and the new-password page. A listener has to
    /// find out from the current page what to send.
    /// </summary>
    public ICommonButton? AcceptButton => _acceptButton;

    /// <summary>
    /// Shared by the two result pages, the only ones on which SetViewParts shows it.
    /// </summary>
    public ICommonButton? RetrunToTitleButton => _retrunToTitleButton;

    public ICommonButton? CloseButton => _closeButton;

    /// <summary>
    /// Exists for callers, but SetViewParts keeps its object inactive on every page.
    /// </summary>
    public ICommonButton? BackButton => _backButton;

    public HeaderTab? Header => _header;

    public IReadOnlyIdField IdField => _id;

    public IReadOnlyPasswordField PasswordField => _password;

    public IReadOnlyCodeField CodeField => _code;

    public IReadOnlyIdResultField IdResultField => _idResult;

    public IReadOnlyResetPasswordField ResetPasswordField => _resetPassword;

    public IReadOnlyPasswordResultField PasswordResultField => _passwordResult;

    /// <summary>The six pages' roots and attention fields, for tests.</summary>
    public (SceneObject? Id, SceneObject? Password, SceneObject? Code, SceneObject? IdResult, SceneObject? ResetPassword, SceneObject? PasswordResult)
        Roots => (_id.Root, _password.Root, _code.Root, _idResult.Root, _resetPassword.Root, _passwordResult.Root);

    /// <summary>
    /// Four entries for six pages, because the two result pages have no attention field.
    /// </summary>
    public (AttentionField? Id, AttentionField? Password, AttentionField? Code, AttentionField? ResetPassword) Attentions =>
        (_id.Attention, _password.Attention, _code.Attention, _resetPassword.Attention);

    /// <summary>
    /// Works without a store too: the birthday is then given null and no page is chosen. Everything
    /// before the header's await runs in one go, so texts, inputs and page are set by the time the
    /// tabs are prepared.
    /// </summary>
    protected override async Task Initialize(ForgetAccountViewStore? store, CancellationToken cancellationToken)
    {
        SetBG();
        SetLanguageContent();
        _id.Attention?.Clear();
        _password.Attention?.Clear();
        _code.Attention?.Clear();
        _resetPassword.Attention?.Clear();
        ResetPasswordInputs();
        _id.Mail?.Initialize();
        _password.Mail?.Initialize();
        _password.VelunaId?.Initialize();
        _code.Field?.Initialize();
        _resetPassword.Password?.Initialize();
        _resetPassword.RePassword?.Initialize();
        _id.Birthday?.Initialize();
        // Comes after the item's own Initialize, so the stored birthday is what remains in it. It
        // is the one input refilled from the store here.
        _id.Birthday?.SetText(store?.Id.Birthday);
        _code.Tips?.Initialize();
        // Only the two first pages are restored. With a null store or any later page, such as
        // Code, neither branch runs and the visible parts stay as they were.
        if (store?.Page == PageTypes.ForgetId) SetViewParts(PageTypes.ForgetId);
        else if (store?.Page == PageTypes.ForgetPassword) SetViewParts(PageTypes.ForgetPassword);
        if (_header is not null) await _header.Initialize(StringConstants.ForgetAccount.Headers, cancellationToken);
    }

    /// <summary>
    /// The view owns its header and disposes of it together with itself.
    /// </summary>
    protected override void Dispose(bool disposing) => _header?.Dispose();

    /// <summary>The background shows the world camera's blurred picture over the whole screen.</summary>
    public void SetBG()
    {
        if (_bgTranslucentImage is not null) TitleArt.ShowWorld(_bgTranslucentImage);
    }

    /// <summary>
    /// Writes the texts that do not depend on the person. The code page's texts and the titles of
    /// the two password inputs are not among them, as BuildTemplate sets those; a changed text has
    /// to be looked for in both places.
    /// </summary>
    public void SetLanguageContent()
    {
        _id.Title?.SetText(StringConstants.ForgetAccount.Id.Title);
        _id.Mail?.SetTitle(StringConstants.ForgetAccount.InputItem.MailTitle);
        _id.Birthday?.SetTitle(StringConstants.ForgetAccount.InputItem.BirthdayTitle);
        _id.Content?.SetText(StringConstants.ForgetAccount.Id.Content);
        _idResult.Title?.SetText(StringConstants.ForgetAccount.IdResult.Title);
        _password.Title?.SetText(StringConstants.ForgetAccount.Password.Title);
        _password.Mail?.SetTitle(StringConstants.ForgetAccount.InputItem.MailTitle);
        _password.VelunaId?.SetTitle(StringConstants.ForgetAccount.InputItem.IdTitle);
        _password.Content?.SetText(StringConstants.ForgetAccount.Password.Content);
        _resetPassword.Title?.SetText(StringConstants.ForgetAccount.ResetPassword.Title);
        _resetPassword.Description?.SetText(StringConstants.ForgetAccount.ResetPassword.Description);
        _resetPassword.Content?.SetText(StringConstants.ForgetAccount.ResetPassword.Content);
        _passwordResult.Content?.SetText(StringConstants.ForgetAccount.PasswordResult.Content);
        // Both the button and its label may be missing, and the pattern covers the two cases with
        // one check.
        if (_acceptButton?.Text is { } accept) accept.Text = StringConstants.ForgetAccount.Button;
        if (_retrunToTitleButton?.Text is { } back) back.Text = StringConstants.ForgetAccount.Return;
    }

    /// <summary>Every page back to empty: the inputs cleared (their listeners hear it), the code reset, the tab back to the first.</summary>
    public void ResetValues()
    {
        // Does not switch pages itself: only the header goes back to its first tab, so a caller
        // that wants the first page shown has to see to SetViewParts.
        _id.Mail?.Clear();
        _id.Birthday?.Clear();
        _password.Mail?.Clear();
        _password.VelunaId?.Clear();
        _code.Field?.ResetSelectedPosition();
        // Emptied so that an id found earlier does not appear when the result page is shown again.
        _idResult.Result?.SetText("");
        ResetPasswordInputs();
        _id.Attention?.Clear();
        _password.Attention?.Clear();
        _code.Attention?.Clear();
        _resetPassword.Attention?.Clear();
        _header?.ResetPosition();
    }

    /// <summary>
    /// Shared by Initialize and ResetValues. Each input is emptied and its visibility button set up
    /// anew, so neither a typed password nor the choice to show it is carried over.
    /// </summary>
    private void ResetPasswordInputs()
    {
        _resetPassword.Password?.Clear();
        _resetPassword.Password?.InitializeVisualizeButton();
        _resetPassword.RePassword?.Clear();
        _resetPassword.RePassword?.InitializeVisualizeButton();
        _resetPassword.Attention?.Clear();
    }

    /// <summary>Shows the page of one flag alone, with the header and the buttons that page has.</summary>
    public void SetViewParts(PageTypes page)
    {
        // Pages are matched by exact equality, so at most one root is active. A value that is none
        // of the six, or a combination of flags, hides them all.
        _id.Root?.SetActive(page == PageTypes.ForgetId);
        _password.Root?.SetActive(page == PageTypes.ForgetPassword);
        _code.Root?.SetActive(page == PageTypes.Code);
        _idResult.Root?.SetActive(page == PageTypes.IdResult);
        _resetPassword.Root?.SetActive(page == PageTypes.PasswordReset);
        _passwordResult.Root?.SetActive(page == PageTypes.ResetResult);
        // The tuple reads header, close, accept, return. Code, for example, gives (false, true,
        // false, false): the page has just the close button, and the tabs are gone so that the
        // person cannot change tab halfway through. A new page type needs a row here and a root
        // line above, or it shows nothing.
        var (header, close, accept, back) = page switch
        {
            PageTypes.ForgetId or PageTypes.ForgetPassword => (true, true, true, false),
            PageTypes.Code => (false, true, false, false),
            PageTypes.IdResult => (true, false, false, true),
            PageTypes.PasswordReset => (false, true, true, false),
            PageTypes.ResetResult => (false, false, false, true),
            _ => (false, false, false, false),
        };
        _header?.SceneObject.SetActive(header);
        _closeButton?.SceneObject.SetActive(close);
        _acceptButton?.SceneObject.SetActive(accept);
        _retrunToTitleButton?.SceneObject.SetActive(back);
        _backButton?.SceneObject.SetActive(false);
        // The notes hang on the view's root, not on their page, so hiding the page does not hide
        // them. Without these two lines an open note would stay over the next page.
        _code.Tips?.SetActive(false);
        _resetPassword.Tips?.SetActive(false);
    }

    /// <summary>
    /// Tints e-mail and birthday together, since the message is about the pair and does not single
    /// out one of them.
    /// </summary>
    public void SetAttentionIdError(string message)
    {
        IdSetColor(true);
        _id.Attention?.Set(message);
    }

    /// <summary>
    /// Undoes both halves of SetAttentionIdError; clearing the message alone would leave the inputs
    /// tinted.
    /// </summary>
    public void ClearAttentionIdError()
    {
        IdSetColor(false);
        _id.Attention?.Clear();
    }

    /// <summary>
    /// Same pattern as on the id page: e-mail and id are tinted together along with the message.
    /// </summary>
    public void SetAttentionPasswordError(string message)
    {
        PasswordSetColor(true);
        _password.Attention?.Set(message);
    }

    public void ClearAttentionPasswordError()
    {
        PasswordSetColor(false);
        _password.Attention?.Clear();
    }

    /// <summary>
    /// The code field is tinted as one piece through a single call, not digit by digit.
    /// </summary>
    public void SetAttentionCodeError(string message)
    {
        CodeSetColor(true);
        _code.Attention?.Set(message);
    }

    public void ClearAttentionCodeError()
    {
        CodeSetColor(false);
        _code.Attention?.Clear();
    }

    /// <summary>The message alone; the caller tints the inputs it means.</summary>
    public void SetAttentionResetPasswordError(string message) => _resetPassword.Attention?.Set(message);

    /// <summary>
    /// Untints both inputs, whichever of them the caller had tinted, so it need not know which one
    /// was at fault.
    /// </summary>
    public void ClearAttentionResetPasswordError()
    {
        ResetPasswordSetColor(false, false);
        _resetPassword.Attention?.Clear();
    }

    /// <summary>
    /// True gives the attention colour and false the normal one; the message is left untouched, so
    /// the tint can be changed on its own.
    /// </summary>
    public void IdSetColor(bool change)
    {
        _id.Mail?.SetInputFieldBgColor(Tint(change));
        _id.Birthday?.SetColor(Tint(change));
    }

    public void PasswordSetColor(bool change)
    {
        _password.Mail?.SetInputFieldBgColor(Tint(change));
        _password.VelunaId?.SetInputFieldBgColor(Tint(change));
    }

    public void CodeSetColor(bool change) => _code.Field?.SetColor(Tint(change));

    /// <summary>
    /// Takes one flag per input, unlike the other pages: (false, true) marks just the repeated
    /// password, (true, true) marks both.
    /// </summary>
    public void ResetPasswordSetColor(bool changePassword, bool changeRePassword)
    {
        _resetPassword.Password?.SetInputFieldBgColor(Tint(changePassword));
        _resetPassword.RePassword?.SetInputFieldBgColor(Tint(changeRePassword));
    }

    /// <summary>
    /// The one place that picks the two input colours, so all pages mark an error alike. False
    /// gives the normal white, which makes it the way to remove a tint.
    /// </summary>
    private static Color Tint(bool attention) => (attention ? ColorConstants.AttentionField : ColorConstants.VelunaWhite).ToColor();

    /// <summary>The id tab's first page: e-mail and birthday.</summary>
    public sealed class IdFieldImpl : IReadOnlyIdField
    {
        /// <summary>
        /// The object SetViewParts switches on and off; all the page's other parts lie beneath it.
        /// Like the rest of the holder it can be set only while the holder is created.
        /// </summary>
        public SceneObject? Root { get; init; }

        public Label? Title { get; init; }

        public ForgetInputItem? Mail { get; init; }

        public ForgetBirthdayInputItem? Birthday { get; init; }

        public AttentionField? Attention { get; init; }

        public Label? Content { get; init; }
    }

    /// <summary>The password tab's first page: e-mail and id.</summary>
    public sealed class PasswordFieldImpl : IReadOnlyPasswordField
    {
        public SceneObject? Root { get; init; }

        public Label? Title { get; init; }

        public ForgetInputItem? Mail { get; init; }

        public ForgetInputItem? VelunaId { get; init; }

        public AttentionField? Attention { get; init; }

        public Label? Content { get; init; }
    }

    /// <summary>The code page of either tab.</summary>
    public sealed class CodeFieldImpl : IReadOnlyCodeField
    {
        public SceneObject? Root { get; init; }

        public Label? Title { get; init; }

        public InputCodeField? Field { get; init; }

        public AttentionField? Attention { get; init; }

        public Label? Content { get; init; }

        /// <summary>
        /// Sits on the same object as Content, so it is active only while that paragraph is.
        /// </summary>
        public TextLinkListener? LinkListener { get; init; }

        /// <summary>
        /// Not a child of Root: it hangs on the view's root and has to be hidden separately.
        /// </summary>
        public SmallTips? Tips { get; init; }
    }

    /// <summary>The id tab's last page: whose id it is, and the id.</summary>
    public sealed class IdResultImpl : IReadOnlyIdResultField
    {
        public SceneObject? Root { get; init; }

        public Label? Title { get; init; }

        public Label? Content { get; init; }

        /// <summary>
        /// Empty from the template on and again after ResetValues; the id is written from outside.
        /// </summary>
        public Label? Result { get; init; }
    }

    /// <summary>The password tab's new-password page.</summary>
    public sealed class ResetPasswordImpl : IReadOnlyResetPasswordField
    {
        public SceneObject? Root { get; init; }

        public Label? Title { get; init; }

        /// <summary>
        /// The paragraph above the two inputs; Content is the one below them and carries the link.
        /// </summary>
        public Label? Description { get; init; }

        public ForgetVisualizeInputItem? Password { get; init; }

        public ForgetVisualizeInputItem? RePassword { get; init; }

        public AttentionField? Attention { get; init; }

        public Label? Content { get; init; }

        public TextLinkListener? LinkListener { get; init; }

        /// <summary>
        /// Placed on the view's root like the code page's note, so switching Root off does not hide
        /// it.
        /// </summary>
        public SmallTips? Tips { get; init; }
    }

    /// <summary>The password tab's last page.</summary>
    public sealed class PasswordResultImpl : IReadOnlyPasswordResultField
    {
        public SceneObject? Root { get; init; }

        public Label? Content { get; init; }
    }
}

internal static class LabelTextExtensions
{
    /// <summary>
    /// Being a method, it can follow a null-conditional access, which lets SetLanguageContent and
    /// ResetValues skip a missing label without a separate check. It must not be called directly on
    /// a null label, as the assignment would throw.
    /// </summary>
    public static void SetText(this Label label, string text) => label.Text = text;
}
