using Veluna.Domain.Data;

namespace Veluna.Service.App;

public static class SettingService
{
    /// <summary>One new row per stored sound setting, in stored order; editing a row leaves the database as it is.</summary>
    public static SoundSettingData[] GetSounds()
    {
        // Saved settings are read back from disk, so a missing array or entry is skipped rather than trusted.
        // The user database is read from the manager each time, since loading the saved user replaces it.
        var sounds = DatabaseManager.Instance.UserDatabase.LocalSetting.Sounds;
        return sounds is null ? [] : sounds.Where(s => s is not null).Select(s => new SoundSettingData(s)).ToArray();
    }
}
