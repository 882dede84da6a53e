/*
 * Collects a one-time code and offers a resend button that is locked while a countdown runs.
 * Initialize fills the texts, connects the code field, link and buttons, and starts the first
 * countdown. A complete code goes into the store's PinCode and then to its OnEndEdit callback; a
 * resend tap goes to OnResend. Neither closes the dialog or restarts the countdown: the opener
 * does that through Close and ResendTimerStart. The running countdown is tracked by a single
 * cancellation source, which is replaced on restart and released at the end or on disposal.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title;
using Veluna.Presentation.Screen.Title.Menu;

namespace Veluna.Presentation.Screen.Dialog;

public sealed class OneTimeCodeDialogStore : BaseDialogStore<OneTimeCodeDialog, OneTimeCodeDialogStore>
{
    private bool _close;
    private string _pinCode = "";
    private string _resendText = StringConstants.Dialog.OneTimeCode.Resend;
    private Action<string>? _onEndEdit;
    private Action? _onResend;

    public bool Close { get => _close; set => _close = value; }

    /// <summary>The last complete code typed.</summary>
    public string PinCode { get => _pinCode; set => _pinCode = value; }

    /// <summary>The resend button's label with one placeholder for the countdown.</summary>
    public string ResendText { get => _resendText; set => _resendText = value; }

    /// <summary>Hears the complete code once its last digit is typed.</summary>
    public Action<string>? OnEndEdit { get => _onEndEdit; set => _onEndEdit = value; }

    /// <summary>
    /// Called on a resend tap. The button stays usable until the handler's side calls
    /// ResendTimerStart, which locks it again.
    /// </summary>
    public Action? OnResend { get => _onResend; set => _onResend = value; }

    public override bool IsClosed() => _close;
}

/// <summary>
/// Asks for the code just sent by SMS. The opener drives it from outside: it checks the code it hears, tints the
/// boxes and shows the error line, restarts the resend countdown after a resend and closes it on success.
/// </summary>
public sealed class OneTimeCodeDialog : BaseDialog<OneTimeCodeDialog, OneTimeCodeDialogStore>
{
    /// <summary>
    /// Also the number of one-second waits in a countdown.
    /// </summary>
    public const int ResendIntervalSecond = 10;

    private RectTransform? _raycastRectTransform;
    private Label? _titleText;
    private Label? _contentText;
    private InputCodeField? _codeField;
    private AttentionField? _attentionField;
    private TextLinkListener? _contentLinkListener;
    private SmallTips? _tips;
    private TextButton? _resendButton;
    private CommonButton? _closeButton;
    /// <summary>
    /// The source of the countdown now in charge of the resend button, or null when none is
    /// running. Whoever takes it out of this field also disposes it: a restart, the finished
    /// countdown or Dispose.
    /// </summary>
    private CancellationTokenSource? _resendCts;

    public IAttentionField? Attention => _attentionField;

    public InputCodeField? CodeField => _codeField;

    public SmallTips? Tips => _tips;

    public TextButton? ResendButton => _resendButton;

    public CommonButton? CloseButton => _closeButton;

    public Label? ContentText => _contentText;

    /// <summary>
    /// Expects to run once per dialog, since click listeners are added and none removed. The
    /// countdown is started but not awaited, so the returned task is already complete while the
    /// seconds still run.
    /// </summary>
    protected override Task Initialize(OneTimeCodeDialogStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        SetLanguageContent();
        _codeField?.SetOnEndEdit(OnEndEdit);
        _contentLinkListener?.SetClickListener(OnClickLinkListener);
        _resendButton?.OnClick.AddListener(OnClickResendButton);
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
        _codeField?.Initialize();
        // Must come after SetLanguageContent, which writes the raw resend text with its
        // placeholder; the countdown replaces that with the formatted label straight away, as it
        // runs synchronously up to its first wait.
        ResendTimerStart(cancellationToken);
        _attentionField?.Clear();
        _tips?.Initialize();
        return Task.CompletedTask;
    }

    private void SetLanguageContent()
    {
        if (_titleText is not null) _titleText.Text = StringConstants.Dialog.OneTimeCode.Title;
        if (_contentText is not null) _contentText.Text = StringConstants.Dialog.OneTimeCode.Content;
        if (_tips is not null)
        {
            var builder = new StringBuilder(StringConstants.Dialog.OneTimeCode.Tips.Header);
            var contents = StringConstants.Dialog.OneTimeCode.Tips.Contents;
            // Numbers the help lines from one: index 0 gets the prefix "1.", index 1 gets "2.",
            // and so on, all gathered in one builder under the header.
            for (var i = 0; i < contents.Count; i++)
            {
                builder.Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append('.');
                _tips.AddIndentLine(builder, contents[i]);
            }
            _tips.SetContent(builder);
            _tips.FixSize();
        }
        if (_resendButton?.Text is { } label) label.Text = Store?.ResendText ?? StringConstants.Dialog.OneTimeCode.Resend;
    }

    /// <summary>True tints every box as refused, false back to plain.</summary>
    public void CodeSetColor(bool attention) =>
        _codeField?.SetColor(attention ? ColorConstants.AttentionField : ColorConstants.VelunaWhite);

    private void OnEndEdit(string code)
    {
        if (Store is not { } store) return;
        // Stored before the callback runs, so a handler that reads PinCode sees the same code it
        // was handed.
        store.PinCode = code;
        store.OnEndEdit?.Invoke(code);
    }

    /// <summary>
    /// The link id is not looked at, so any link in the message toggles the same help panel.
    /// </summary>
    private void OnClickLinkListener(string linkId) => _tips?.SwitchActive();

    private void OnClickResendButton() => Store?.OnResend?.Invoke();

    private void OnClickCloseButton()
    {
        if (Store is { } store) store.Close = true;
    }

    /// <summary>
    /// Disables the resend button and counts ten seconds down on its label, then enables it again. A new countdown
    /// replaces a running one; a cancelled one leaves the button disabled with its last label.
    /// </summary>
    public void ResendTimerStart(CancellationToken cancellationToken)
    {
        // The old countdown is cancelled before its source is disposed, so its pending wait ends
        // and it leaves the button to the new one.
        if (_resendCts is { } previous)
        {
            previous.Cancel();
            previous.Dispose();
        }
        // Linked to both tokens, so the countdown stops when the caller cancels or when the dialog
        // is destroyed, whichever comes first.
        var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, DestroyCancellationToken);
        _resendCts = cts;
        CountDown(cts).Forget();
    }

    private async Task CountDown(CancellationTokenSource cts)
    {
        // Read once at the start, because the Token property throws after the source is disposed,
        // and a restart may dispose it during a wait. The copied token remains usable.
        var token = cts.Token;
        var format = Store?.ResendText ?? StringConstants.Dialog.OneTimeCode.Resend;
        SetResendLook(false);
        var remaining = ResendIntervalSecond;
        // The label is written before each wait, so it shows 10, 9, and so on down to 1, each for
        // one second. After the tenth wait remaining is 0, the loop ends and the button is
        // unlocked.
        do
        {
            SetResendLabel(format, $"（{remaining.ToString(CultureInfo.InvariantCulture)}s）");
            try
            {
                // Waits in unscaled time, so a paused or slowed time scale does not stretch the
                // countdown.
                await EngineTask.Delay(1.0, ignoreTimeScale: true, token);
            }
            catch (OperationCanceledException)
            {
                // Leaves label and button untouched, because a newer countdown may already be
                // writing to them.
                return;
            }
            remaining--;
        }
        while (remaining > 0);
        SetResendLabel(format, "");
        SetResendLook(true);
        // Only the countdown still held in the field cleans up here. One that was replaced has had
        // its source disposed by ResendTimerStart.
        if (ReferenceEquals(_resendCts, cts))
        {
            _resendCts = null;
            cts.Dispose();
        }
    }

    /// <summary>
    /// Keeps the interactable flag and both colours in step, so the button never looks usable while
    /// it is locked.
    /// </summary>
    private void SetResendLook(bool usable)
    {
        if (_resendButton is not { } button) return;
        button.Interactable = usable;
        var colors = usable ? ColorConstants.PrimaryActive : ColorConstants.SecondaryNegative;
        if (button.TargetGraphic is { } image) image.Color = colors.Image.ToColor();
        if (button.Text is { } label) label.Color = colors.Text.ToColor();
    }

    private void SetResendLabel(string format, string countdown)
    {
        if (_resendButton?.Text is { } label) label.Text = FormatResend(format, countdown);
    }

    /// <summary>The label with its placeholder filled; a format the placeholder does not fit gets the countdown appended.</summary>
    public static string FormatResend(string format, string countdown)
    {
        // With the countdown "(9s)", "Resend {0}" becomes "Resend (9s)", while "Resend {1}" raises
        // FormatException and becomes "Resend {1}(9s)". A format with no placeholder at all is
        // valid, so it comes back unchanged and shows no countdown.
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, countdown);
        }
        catch (FormatException)
        {
            return format + countdown;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (_resendCts is { } cts)
        {
            // Cleared first, so a second call finds nothing left to cancel or dispose.
            _resendCts = null;
            cts.Cancel();
            cts.Dispose();
        }
    }

    public static SceneObject BuildTemplate()
    {
        var dialog = TemplateKit.ViewRoot<OneTimeCodeDialog>(nameof(OneTimeCodeDialog));
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root);
        (_, dialog._titleText) = DialogParts.TitleRow(card);
        var content = DialogParts.Message(card);
        content.FontSize = 32;
        content.LineSpacing = 36f;
        dialog._contentText = content;
        dialog._contentLinkListener = content.SceneObject.AddComponent<TextLinkListener>();
        dialog._codeField = InputCodeField.Build(card);
        dialog.SceneObject.AddComponent<FormGroup>().FocusOnShow = true;
        dialog._attentionField = AttentionField.Build(card);
        // Built in the colours SetResendLook uses for the locked state, which matches the
        // countdown that begins on opening.
        dialog._resendButton = DialogParts.FixedButton(DialogParts.ButtonRoot(card), ColorConstants.SecondaryNegative, width: 520);
        dialog._closeButton = TemplateKit.CloseButton(card);
        // Attached to the root instead of the card, so the panel can stretch over the whole
        // dialog.
        dialog._tips = HelpPanel(root);
        return dialog.SceneObject;
    }

    /// <summary>A panel over the dialog, hidden until the link asks for it; a tap anywhere hides it again.</summary>
    private static SmallTips HelpPanel(RectTransform root)
    {
        var layer = UIFactory.CreateStretched(root, "Tips");
        var background = UIFactory.AddImage(layer, new Color(0.02f, 0.08f, 0.11f, 0.35f));
        var tips = layer.SceneObject.AddComponent<SmallTips>();
        var button = layer.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = background;
        // The button's area is the entire layer, so the tap animation and colour transition are
        // switched off to keep the whole panel from reacting visibly.
        button.PlayAnimation = false;
        button.Transition = Transition.None;
        tips.BackgroundButton = button;
        var plate = UIFactory.CreateRect(layer, "Plate", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -40), new Vector2(860, 300));
        TemplateKit.SoftShadow(plate);
        // The fill takes no raycasts, so a tap on the plate reaches the background and hides the
        // panel too.
        TemplateKit.Rounded(TemplateKit.Layer(plate, "Fill"), TemplateKit.Paper, 36).RaycastTarget = false;
        var text = UIFactory.CreateStretched(plate, "Text");
        // The help text ends in blank lines, so less room is kept below it than above.
        text.OffsetMin = new Vector2(48, 8);
        // With the plate at its built size of 860 by 300, these insets leave the text 764 wide
        // (860 - 48 - 48) and 248 high (300 - 8 - 44).
        text.OffsetMax = new Vector2(-48, -44);
        tips.Text = UIFactory.AddLabel(text, "", 32, TemplateKit.SubInk, h: HorizontalAlignment.Left, v: VerticalAlignment.Top);
        tips.Text.LineSpacing = 30f;
        tips.RootTransform = plate;
        layer.SceneObject.SetActive(false);
        return tips;
    }
}
