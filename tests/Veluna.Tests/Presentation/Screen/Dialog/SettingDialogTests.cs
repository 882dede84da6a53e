/*
 * Runs the settings dialog against a real save store, user database and sound mixer, and checks
 * that the three agree after apply, cancel or a failed save. The constructor builds the store over
 * a temporary folder, starts the rig with it, initialises sound and then seeds three channels.
 * Tests open the dialog, change rows through Edit and press a button, then compare Stored, Mixer
 * and Saved. The scripted file system can fail or hold a write, which is how the error and
 * in-progress states are reached.
 */
using Veluna.AppCore.Startup;
using Veluna.AppCore;
using Veluna.AppCore.Json;
using Veluna.AppCore.SaveData;
using Veluna.AppCore.Sound;
using Veluna.Domain.Data;
using Veluna.Domain.Data.SaveData;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Service.Data;
using Veluna.Tests.AppCore.SaveData;

namespace Veluna.Tests.Presentation.Screen.Dialog;

/// <summary>
/// This view, store and presenter add nothing to their bases; they give the navigator a concrete
/// presenter belonging to CubeScreen, so a test can have a cube screen open.
/// </summary>
public sealed class CubeTopView : BaseView<CubeScreen, CubeTopView, CubeTopStore>;

public sealed class CubeTopStore : BaseViewStore<CubeScreen, CubeTopView, CubeTopStore>;

public sealed class CubeTopPresenter : BaseViewPresenter<CubeScreen, CubeTopView, CubeTopStore>;

public sealed class SettingDialogTests : IDisposable
{
    private const string UserFile = "user";

    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Sits under the save store, so a test can make a chosen save step fail through FailAt or hold
    /// a write with WriteGate.
    /// </summary>
    private readonly ScriptedFileSystem _files = new();
    private readonly ScreenRig _rig;
    private readonly SoundManager _sound;

    /// <summary>
    /// The order matters: the store must be initialised before the rig receives it as an override,
    /// and the sound manager before volumes are applied to it.
    /// </summary>
    public SettingDialogTests()
    {
        // The settings are saved under the configuration's user file, in a store over a folder of the test's own.
        var store = new SaveDataManager();
        store.Initialize(new SaveDataIO(_dir.Path, SaveSettings.Key, SaveSettings.Salt, new Sha256Encryptor(SaveSettings.Iv), _files, RecordJson.Options));
        _rig = new ScreenRig(outside: new AppOverrides
        {
            Config = new GameConfig(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "", "", "test", "master", "login_cache",
                UserFile, "u:p", SaveSettings.Key, SaveSettings.Salt, SaveSettings.Iv, "", "https://veluna.example/product"),
            SaveStore = store,
        });
        // The application's own sound manager, initialised over content without clips.
        _rig.Run(() => _rig.Root.GetComponentInChildren<SoundManagerComponent>()!.Initialize(CancellationToken.None));
        _sound = _rig.Host.Run(() => SoundManager.Instance)!;
        // The row order fixes the indexes used throughout: 0 is MASTER, 1 is BGM and 2 is SE. The
        // same values go to the database and the mixer, so both start in agreement.
        var user = new UserDatabase();
        user.LocalSetting.Sounds = [new("MASTER", 0.8f, false), new("BGM", 0.6f, false), new("SE", 0.7f, false)];
        DatabaseManager.Instance.ApplyUserDatabase(user);
        _sound.ApplySoundSettings(user.LocalSetting.Sounds);
    }

    public void Dispose()
    {
        // The rig is taken down before the folder, so the application is no longer running over
        // files that are being deleted.
        _rig.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Read afresh from the database at each use, so an assertion after apply or rollback sees the
    /// current array and not one captured earlier.
    /// </summary>
    private static SettingDatabase.Sound[] Stored => DatabaseManager.Instance.UserDatabase.LocalSetting.Sounds;

    /// <summary>
    /// Returns the channel's level in decibels, or NaN if the mixer has no parameter of that name.
    /// </summary>
    private float Mixer(string key) => _sound.Mixer.GetFloat(key, out var db) ? db : float.NaN;

    private (SettingDialogStore Store, SettingDialog Dialog) Open()
    {
        var store = new SettingDialogStore { Title = StringConstants.Setting.Title };
        var dialog = _rig.Run(() => _rig.Navigator.OpenDialog<SettingDialog>(store))!;
        _rig.Step();
        return (store, dialog);
    }

    /// <summary>
    /// Mutes SE and sets it to 0.5, sets MASTER to 0.1 and leaves BGM alone. Moving the SE slider
    /// after muting also covers the rule that a volume change does not unmute: applied, the row is
    /// stored as 0.5 and muted.
    /// </summary>
    private void Edit(SettingDialog dialog)
    {
        _rig.Host.Run(() =>
        {
            dialog.SoundSettingFields[2].OnClickMuteButton();
            dialog.SoundSettingFields[2].Slider!.Value = 0.5f;
            dialog.SoundSettingFields[0].Slider!.Value = 0.1f;
        });
    }

    /// <summary>
    /// Loads the user file back through the save service, so the check covers what reached the disk
    /// rather than what is in memory. Without a saved file the error is set.
    /// </summary>
    private (Exception? Error, UserDataSaveData? Data) Saved() => _rig.Run(() => SaveDataService.Load<UserDataSaveData>(UserFile, default));

    [Fact]
    public void The_rows_show_the_stored_settings_in_order()
    {
        var (_, dialog) = Open();
        Assert.Equal(["MASTER", "BGM", "SE"], dialog.SoundSettingFields.Select(f => f.TitleText!.Text));
        Assert.Equal([0.8f, 0.6f, 0.7f], dialog.SoundSettingFields.Select(f => f.Slider!.Value));
    }

    [Theory]
    [InlineData("back")]
    [InlineData("close")]
    public void Edits_closed_without_apply_leave_the_mixer_the_database_and_the_file_as_they_were(string how)
    {
        var mixerBefore = Mixer(SoundManager.SEVolumeKey);
        var (store, dialog) = Open();
        Edit(dialog);
        _rig.Host.Run((how == "back" ? dialog.BackButton! : dialog.CloseButton!).Press);
        Assert.True(store.Close);
        Assert.Equal([(0.8f, false), (0.6f, false), (0.7f, false)], Stored.Select(s => (s.Volume, s.Mute)));
        Assert.Equal(mixerBefore, Mixer(SoundManager.SEVolumeKey));
        // No test step has saved before this point, so a load error shows that closing wrote no
        // user file.
        Assert.NotNull(Saved().Error);

        // A second dialog is opened to show that the edits did not leak into the stored rows it
        // reads from.
        var (_, again) = Open();
        Assert.Equal([0.8f, 0.6f, 0.7f], again.SoundSettingFields.Select(f => f.Slider!.Value));
        Assert.False(again.SoundSettingFields[2].Source!.Mute);
    }

    /// <summary>
    /// A muted channel keeps its chosen volume in the settings while the mixer is given the level
    /// for zero. SE is therefore stored as 0.5 with mute on, yet its mixer value equals
    /// CalculateDecibel(0f).
    /// </summary>
    [Fact]
    public void Apply_stores_volume_and_mute_as_set_gives_the_mixer_silence_for_a_muted_channel_saves_and_closes()
    {
        var (store, dialog) = Open();
        Edit(dialog);
        _rig.Host.Run(dialog.ApplyButton!.Press);
        // Saving takes several frames, so the press alone does not close the dialog; the 600
        // bounds the wait if it never closes.
        _rig.Host.RunUntil(() => store.Close, 600);

        Assert.Equal([("MASTER", 0.1f, false), ("BGM", 0.6f, false), ("SE", 0.5f, true)], Stored.Select(s => (s.Name, s.Volume, s.Mute)));
        Assert.Equal(SoundUtility.CalculateDecibel(0f), Mixer(SoundManager.SEVolumeKey));
        Assert.Equal(SoundUtility.CalculateDecibel(0.1f), Mixer(SoundManager.MasterVolumeKey));
        var (error, saved) = Saved();
        Assert.Null(error);
        Assert.Equal([0.1f, 0.6f, 0.5f], saved!.Database.LocalSetting.Sounds.Select(s => s.Volume));
        Assert.True(saved.Database.LocalSetting.Sounds[2].Mute);
    }

    [Fact]
    public void A_failed_save_keeps_the_dialog_open_with_an_error_and_puts_the_previous_settings_back()
    {
        var mixerBefore = Mixer(SoundManager.SEVolumeKey);
        var (store, dialog) = Open();
        Edit(dialog);
        // Makes the save fail at its replace step, after the edits have been applied, so the
        // dialog has something to roll back.
        _files.FailAt = SaveStep.Replace;
        _rig.Host.Run(dialog.ApplyButton!.Press);
        // The wait is on IsSaving because a failed save leaves Close false; waiting on Close would
        // run into the limit.
        _rig.Host.RunUntil(() => !dialog.IsSaving, 600);

        Assert.False(store.Close);
        Assert.True(((Veluna.Presentation.Screen.Title.AttentionField)dialog.Attention!).IsShown);
        Assert.Equal([(0.8f, false), (0.6f, false), (0.7f, false)], Stored.Select(s => (s.Volume, s.Mute)));
        Assert.Equal(mixerBefore, Mixer(SoundManager.SEVolumeKey));
        Assert.True(dialog.ApplyButton.Interactable);

        // The edits are still there; a second apply that saves closes.
        _files.FailAt = null;
        _rig.Host.Run(dialog.ApplyButton.Press);
        _rig.Host.RunUntil(() => store.Close, 600);
        Assert.True(Stored[2].Mute);
    }

    [Fact]
    public void While_the_save_runs_no_button_can_be_pressed()
    {
        var (store, dialog) = Open();
        // The write waits on this gate. Asynchronous continuations keep SetResult from running the
        // rest of the save inline on the test's thread.
        _files.WriteGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _rig.Host.Run(dialog.ApplyButton!.Press);
        // Waits until the write has really begun, so the buttons are examined in the middle of a
        // save and not before it.
        _rig.Host.RunUntil(() => _files.WriteStarted.Task.IsCompleted, 600);
        _rig.Step(2);
        Assert.True(dialog.IsSaving);
        Assert.All(new[] { dialog.ApplyButton, dialog.BackButton!, dialog.CloseButton! }, b => Assert.False(b.Interactable));
        // Pressing a disabled button must have no effect, so the dialog is still open while the
        // write is held.
        _rig.Host.Run(dialog.BackButton!.Press);
        Assert.False(store.Close);

        _files.WriteGate.SetResult();
        _rig.Host.RunUntil(() => store.Close, 600);
    }

    [Fact]
    public void A_row_stored_as_muted_opens_pressed_and_grey_at_once()
    {
        // Changes the database row before opening, since the dialog takes its starting look from
        // there.
        Stored[1].Mute = true;
        var (_, dialog) = Open();
        var muted = dialog.SoundSettingFields[1];
        var live = dialog.SoundSettingFields[0];
        // No tween may exist: the muted look is set directly at opening. Row 0 is live and serves
        // as the reference for the colours below.
        Assert.Null(muted.Tweener);
        Assert.Equal(0f, muted.MuteShadow!.Convex!.EffectColor.A);
        Assert.True(muted.MuteShadow.ConcavePrimary!.EffectColor.A > 0);
        Assert.NotEqual(live.MuteShadow!.BgImage!.Color, muted.MuteShadow.BgImage!.Color);
        Assert.NotEqual(live.MuteShadow.IconImage!.Color, muted.MuteShadow.IconImage!.Color);
        Assert.NotEqual(live.SliderFillImage!.Color, muted.SliderFillImage!.Color);
    }

    [Fact]
    public void A_second_toggle_within_the_animation_starts_the_reverse_from_its_own_start()
    {
        var (_, dialog) = Open();
        var row = dialog.SoundSettingFields[0];
        var convex = row.MuteShadow!.Convex!;
        var full = convex.EffectColor.A;
        _rig.Host.Run(row.OnClickMuteButton);
        _rig.Host.StepSeconds(0.1);
        // After 0.1 seconds the raised shadow must be strictly between gone and full, which proves
        // the second press interrupts a running animation.
        Assert.InRange(convex.EffectColor.A, 0.01f, full - 0.01f);
        _rig.Host.Run(row.OnClickMuteButton);
        _rig.Step();
        // Unmuting runs from 1 (no raised shadow) back to 0.
        Assert.True(convex.EffectColor.A < full * 0.2f, $"{convex.EffectColor.A}");
        // Long enough for the reverse to finish: the shadow is back at full and the finished tween
        // has been cleared.
        _rig.Host.StepSeconds(0.3);
        Assert.Equal(full, convex.EffectColor.A, 4);
        Assert.False(row.Source!.Mute);
        Assert.Null(row.Tweener);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_close_button_returns_an_open_cube_screen_to_its_top_first(bool cubeOpen)
    {
        var tops = 0;
        // The callback counts returns to the cube's top layout. It is registered in both cases, so
        // a count of 0 without a cube screen means the dialog did not ask for one.
        _rig.Host.Run(() => CubeScreen.SetTopLayout(_ => tops++));
        if (cubeOpen) _rig.Run(() => _rig.Navigator.Switch<CubeTopPresenter>());
        var (store, dialog) = Open();
        _rig.Host.Run(dialog.CloseButton!.Press);
        Assert.True(store.Close);
        Assert.Equal(cubeOpen ? 1 : 0, tops);
    }
}
