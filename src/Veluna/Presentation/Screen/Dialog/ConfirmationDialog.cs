using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Presentation.Screen.Dialog;

public sealed class ConfirmationDialogStore : ScrolledTextDialogStore<ConfirmationDialog, ConfirmationDialogStore>
{
    private bool _readOnly;
    private int _closeState = -1;

    /// <summary>Shows only a back button instead of the row of choices.</summary>
    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    /// <summary>0 when closed with the back button, 1 with the close button, -1 otherwise.</summary>
    public int CloseState { get => _closeState; set => _closeState = value; }
}

/// <summary>
/// A long text such as the terms or the privacy policy. Read-only it offers a back button; otherwise its choices stay
/// disabled until the text has been scrolled to its end.
/// </summary>
public sealed class ConfirmationDialog : ScrolledTextDialog<ConfirmationDialog, ConfirmationDialogStore>
{
    public const string BackLabel = StringConstants.Registration.Back;

    private SceneObject? _buttonRow;
    private SceneObject? _backRow;
    private CommonButton? _backButton;

    public CommonButton? BackButton => _backButton;

    protected override async Task Initialize(ConfirmationDialogStore? store, CancellationToken cancellationToken)
    {
        await base.Initialize(store, cancellationToken);
        // After the base, which shows the row whenever there are choices: a read-only text offers none of them.
        SetReadOnlyMode(store?.ReadOnly ?? false);
        SwitchButtons(store?.UntilScrollEnd ?? false);
    }

    /// <summary>Read-only shows the back button alone; otherwise the row of choices, when there are any.</summary>
    public void SetReadOnlyMode(bool readOnly)
    {
        _buttonRow?.SetActive(!readOnly && Store?.ButtonSources is { Count: > 0 });
        _backRow?.SetActive(readOnly);
    }

    /// <summary>Makes every choice of the row usable or not.</summary>
    public void SwitchButtons(bool enable)
    {
        if (ButtonRoot is null) return;
        foreach (var button in ButtonRoot.SceneObject.GetComponentsInChildren<TextButton>(true)) button.Interactable = enable;
    }

    protected override void OnScrolledToEnd() => SwitchButtons(true);

    protected override void InitializeCallback()
    {
        base.InitializeCallback();
        _backButton?.OnClick.AddListener(OnClickBackButton);
    }

    private void OnClickBackButton()
    {
        if (Store is not { } store) return;
        store.CloseState = 0;
        store.Close = true;
    }

    protected override void OnClickCloseButton()
    {
        if (Store is not { } store) return;
        store.CloseState = 1;
        store.Close = true;
    }

    public static SceneObject BuildTemplate()
    {
        var (dialog, card, content) = StartScrollTemplate<ConfirmationDialog>();
        FinishTemplate(dialog, card, content);
        dialog._buttonRow = dialog.ButtonRoot!.Parent!.SceneObject;
        var backRow = DialogParts.ButtonRoot(card);
        dialog._backRow = backRow.Parent!.SceneObject;
        dialog._backButton = DialogParts.FixedButton(backRow, ColorConstants.SecondaryActive, BackLabel, 440);
        return dialog.SceneObject;
    }
}
