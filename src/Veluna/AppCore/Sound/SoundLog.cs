namespace Veluna.AppCore.Sound;

/// <summary>Where the players report missing clips; the host points it at the engine's logger.</summary>
public static class SoundLog
{
    public static Action<string>? ErrorWriter { get; set; }

    internal static void Error(string message) => ErrorWriter?.Invoke(message);
}
