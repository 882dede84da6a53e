using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.Domain.Data;
using Veluna.Domain.Data.SaveData;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Dialog;

public sealed class SettingDialogStore : BaseDialogStore<SettingDialog, SettingDialogStore>
{
    private bool _close;
    private string? _title;
    private SoundSettingData[] _sounds = [];

    public bool Close { get => _close; set => _close = value; }

    public string? Title { get => _title; set => _title = value; }

    /// <summary>The opener's copy of the stored rows; the dialog reads the user database itself.</summary>
    public SoundSettingData[] Sounds { get => _sounds; set => _sounds = value ?? []; }

    public override bool IsClosed() => _close;
}

/// <summary>
/// The volume and mute of each sound channel. Moving sliders and toggling mutes changes nothing until apply, which
/// applies the rows to the mixer, stores them and saves the user file, then closes. A save that fails puts the
/// previous settings back and keeps the dialog open with an error; while a save runs no button can be pressed.
/// </summary>
public sealed class SettingDialog : BaseDialog<SettingDialog, SettingDialogStore>
{
    private RectTransform? _raycastRectTransform;
    private Label? _titleText;
    private SoundSettingField[] _soundSettingFields = [];
    private CommonButton? _backButton;
    private CommonButton? _closeButton;
    private TextButton? _applyButton;
    private AttentionField? _attentionField;
    private bool _saving;

    public IReadOnlyList<SoundSettingField> SoundSettingFields => _soundSettingFields;

    public CommonButton? BackButton => _backButton;

    public CommonButton? CloseButton => _closeButton;

    public TextButton? ApplyButton => _applyButton;

    public IAttentionField? Attention => _attentionField;

    public bool IsSaving => _saving;

    protected override Task Initialize(SettingDialogStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        if (_titleText is not null) _titleText.Text = store?.Title ?? "";
        LoadSettings();
        _backButton?.OnClick.AddListener(OnClickBackButton);
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
        _applyButton?.OnClick.AddListener(OnClickApplyButton);
        return Task.CompletedTask;
    }

    /// <summary>One row per stored setting, in stored order; a field without a stored row is hidden.</summary>
    private void LoadSettings()
    {
        var stored = UserService.GetUserDatabase().LocalSetting.Sounds ?? [];
        var rows = stored.Where(static s => s is not null).Select(static s => new SoundSettingData(s)).ToArray();
        for (var i = 0; i < _soundSettingFields.Length; i++)
        {
            var field = _soundSettingFields[i];
            field.SceneObject.SetActive(i < rows.Length);
            if (i < rows.Length) field.Initialize(rows[i]);
        }
    }

    private void OnClickBackButton() => SetClose();

    private void OnClickCloseButton()
    {
        if (ScreenNavigator.Instance?.GetScreen<CubeScreen>() is { } cube) cube.OpenTop();
        SetClose();
    }

    private void SetClose()
    {
        if (Store is { } store) store.Close = true;
    }

    private void OnClickApplyButton() => Apply().Forget();

    private async Task Apply()
    {
        if (_saving) return;
        if (await SaveSettingsAsync(DestroyCancellationToken)) SetClose();
    }

    /// <summary>
    /// Applies the rows to the mixer, puts them into the user database and saves the user file; true when saved.
    /// A failed save restores the previous settings in the database and the mixer and shows the error.
    /// </summary>
    public async Task<bool> SaveSettingsAsync(CancellationToken cancellationToken)
    {
        var rows = _soundSettingFields.Where(static f => f.SceneObject.ActiveSelf).Select(static f => f.GetSettingData().ToSound()).ToArray();
        var database = UserService.GetUserDatabase();
        var previous = database.LocalSetting.Sounds;
        SetSaving(true);
        _attentionField?.Clear();
        Exception? error;
        try
        {
            ApplyToMixer(rows);
            database.LocalSetting.Sounds = rows;
            error = await UserService.SaveLocalUserData(new UserDataSaveData(database), cancellationToken);
        }
        catch (OperationCanceledException e)
        {
            error = e;
        }
        if (error is null)
        {
            SetSaving(false);
            return true;
        }
        database.LocalSetting.Sounds = previous;
        ApplyToMixer(previous);
        if (EngineObject.IsAlive(this))
        {
            SetSaving(false);
            _attentionField?.Set(StringConstants.Setting.SaveFailed);
        }
        return false;
    }

    private static void ApplyToMixer(SettingDatabase.Sound[]? sounds)
    {
        if (sounds is not null) SoundManager.Instance?.ApplySoundSettings(sounds);
    }

    private void SetSaving(bool saving)
    {
        _saving = saving;
        foreach (var button in new CommonButton?[] { _applyButton, _backButton, _closeButton })
            if (button is not null) button.Interactable = !saving;
    }

    public static SceneObject BuildTemplate()
    {
        var dialog = TemplateKit.ViewRoot<SettingDialog>(nameof(SettingDialog));
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root);
        (_, dialog._titleText) = DialogParts.TitleRow(card);
        var rows = UIFactory.CreateRect(card, "Sounds");
        var column = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 12;
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        dialog._soundSettingFields = [.. new[] { "Master", "Music", "Effects" }.Select(n => SoundSettingField.Build(rows, n))];
        dialog._attentionField = AttentionField.Build(card, 80);
        (var back, dialog._applyButton) = DialogParts.ButtonPair(card, ColorConstants.SecondaryActive, ColorConstants.PrimaryActive);
        if (back.Text is { } backLabel) backLabel.Text = StringConstants.Setting.Back;
        if (dialog._applyButton.Text is { } applyLabel) applyLabel.Text = StringConstants.Setting.Apply;
        dialog._backButton = back;
        dialog._closeButton = TemplateKit.CloseButton(card);
        return dialog.SceneObject;
    }
}
