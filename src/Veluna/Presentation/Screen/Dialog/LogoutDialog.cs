/*
 * Asks one yes-or-no question in one of two wordings and reports the answer through its store. The
 * store's account flag, fixed at construction, selects the wording; Initialize turns on the
 * matching text group, fills the texts and hooks up the buttons. A tap changes nothing but the
 * store: a choice sets ButtonState and then Close, while the close button sets Close alone.
 * BuildTemplate creates both text groups up front and fills the fields that Initialize works on.
 */
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title;

namespace Veluna.Presentation.Screen.Dialog;

public sealed class LogoutDialogStore : BaseDialogStore<LogoutDialog, LogoutDialogStore>
{
    private bool _close;
    private readonly bool _account;
    /// <summary>
    /// The start value doubles as the "no choice" result, because 0 is already taken by the
    /// secondary button.
    /// </summary>
    private int _buttonState = -1;
    private bool _enableCloseButton;

    /// <param name="account">Logging out of the account; otherwise leaving the space for a break.</param>
    public LogoutDialogStore(bool account, bool enableCloseButton = true)
    {
        _account = account;
        _enableCloseButton = enableCloseButton;
    }

    public bool Close { get => _close; set => _close = value; }

    public bool Account => _account;

    /// <summary>1 for the primary button, 0 for the secondary one, -1 when closed without a choice.</summary>
    public int ButtonState { get => _buttonState; set => _buttonState = value; }

    public bool EnableCloseButton { get => _enableCloseButton; set => _enableCloseButton = value; }

    public override bool IsClosed() => _close;
}

/// <summary>One yes-or-no question: log out of the account, or leave the space for a break.</summary>
public sealed class LogoutDialog : BaseDialog<LogoutDialog, LogoutDialogStore>
{
    public sealed record Exit(SceneObject Root, Label ContentText);

    public sealed record Account(SceneObject Root, Label ContentText, Label AttentionText);

    private RectTransform? _raycastRectTransform;
    private Exit? _exit;
    private Account? _account;
    private TextButton? _primaryButton;
    private TextButton? _secondaryButton;
    private CommonButton? _closeButton;

    public TextButton? PrimaryButton => _primaryButton;

    public TextButton? SecondaryButton => _secondaryButton;

    public CommonButton? CloseButton => _closeButton;

    /// <summary>
    /// Expects to run once per dialog, since it adds click listeners and removes none. Nothing here
    /// is awaited, so it returns a completed task.
    /// </summary>
    protected override Task Initialize(LogoutDialogStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        // Without a store the dialog falls back to the account wording, and further down to a
        // visible close button.
        var account = store?.Account ?? true;
        _account?.Root.SetActive(account);
        _exit?.Root.SetActive(!account);
        SetLanguageContent(account);
        _primaryButton?.OnClick.AddListener(OnClickPrimary);
        _secondaryButton?.OnClick.AddListener(OnClickSecondary);
        _closeButton?.OnClick.AddListener(OnClickClose);
        _closeButton?.SceneObject.SetActive(store?.EnableCloseButton ?? true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Each wording has its own text group, but the two buttons are shared, so their labels have to
    /// be set for whichever wording is shown.
    /// </summary>
    private void SetLanguageContent(bool account)
    {
        if (account && _account is { } a)
        {
            a.ContentText.Text = StringConstants.Logout.Account.Content;
            a.AttentionText.Text = StringConstants.Logout.Account.Attention;
        }
        else if (_exit is { } e)
        {
            e.ContentText.Text = StringConstants.Logout.Exit.Content;
        }
        SetLabel(_primaryButton, account ? StringConstants.Logout.Account.Primary : StringConstants.Logout.Exit.Primary);
        SetLabel(_secondaryButton, account ? StringConstants.Logout.Account.Secondary : StringConstants.Logout.Exit.Secondary);
    }

    private static void SetLabel(TextButton? button, string text)
    {
        if (button?.Text is { } label) label.Text = text;
    }

    private void OnClickPrimary() => Choose(1);

    private void OnClickSecondary() => Choose(0);

    private void Choose(int state)
    {
        if (Store is not { } store) return;
        // The choice is written before Close, so code that sees IsClosed() turn true already finds
        // the result in ButtonState.
        store.ButtonState = state;
        store.Close = true;
    }

    private void OnClickClose()
    {
        // ButtonState is left alone, so a dialog closed this way still reports its initial -1.
        if (Store is { } store) store.Close = true;
    }

    public static SceneObject BuildTemplate()
    {
        var dialog = TemplateKit.ViewRoot<LogoutDialog>(nameof(LogoutDialog));
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root);
        // Both groups sit in the same card and Initialize activates just one of them, which lets
        // one template serve both questions.
        var account = Group(card, "Account");
        var content = DialogParts.Message(account, "Content");
        var attention = TemplateKit.Text(account, "Attention", "", 30, AttentionField.TextColor);
        dialog._account = new Account(account.SceneObject, content, attention);
        var exit = Group(card, "Exit");
        dialog._exit = new Exit(exit.SceneObject, DialogParts.Message(exit, "Content"));
        (dialog._secondaryButton, dialog._primaryButton) = DialogParts.ButtonPair(card, ColorConstants.SecondaryActive, ColorConstants.PrimaryActive);
        dialog._closeButton = TemplateKit.CloseButton(card);
        return dialog.SceneObject;
    }

    /// <summary>
    /// Stacks its children in a column 24 units apart and lets the layout group set their width and
    /// height, so the texts need no positions of their own.
    /// </summary>
    private static RectTransform Group(RectTransform card, string name)
    {
        var group = UIFactory.CreateRect(card, name);
        var column = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 24;
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        return group;
    }
}
