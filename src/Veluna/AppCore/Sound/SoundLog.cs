namespace Veluna.AppCore.Sound;

/// <summary>Where the players report missing clips: the engine's logger, silent while it is switched off.</summary>
internal static class SoundLog
{
    public static void Error(string message)
    {
        var logger = LogService.Logger;
        if (logger.Enabled) logger.Write(LogLevel.Error, message);
    }
}
