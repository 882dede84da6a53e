using Veluna.AppCore;

namespace Veluna.Tests.AppCore;

/// <summary>An engine logger that keeps what it is given, whatever its switch says.</summary>
internal sealed class RecordingLogger : IEngineLogger
{
    public bool Enabled { get; set; } = true;

    public List<string> Messages { get; } = [];

    public void Write(LogLevel level, string message) => Messages.Add(message);
}
