/*
 * Each public method passes a level and its text to one writer, which checks the switch at the
 * time of the call, so messages logged while it is off are dropped, not queued.
 */
namespace Veluna.Platform.Core;

/// <summary>The engine's logger: messages to standard error while <see cref="Enabled"/>; the native library's log follows the switch.</summary>
public static class EngineLog
{
    private static volatile bool _enabled = true;

    public static bool Enabled
    {
        get => _enabled;
        set
        {
            // Setting the same value again raises no event; otherwise the field is stored first,
            // so a handler that reads Enabled sees the new value.
            if (_enabled == value) return;
            _enabled = value;
            EnabledChanged?.Invoke(value);
        }
    }

    public static event Action<bool>? EnabledChanged;

    internal static int EnabledChangedListenerCount => EnabledChanged?.GetInvocationList().Length ?? 0;

    public static void Info(string message) => Write("info", message);

    public static void Warning(string message) => Write("warning", message);

    public static void Error(string message) => Write("error", message);

    public static void Exception(Exception exception) => Write("error", exception.ToString());

    private static void Write(string level, string message)
    {
        if (_enabled) Console.Error.WriteLine($"[{level}] {message}");
    }
}
