/*
 * Turns strings, objects, lists and the device's facts into one message each and hands it to the
 * logger of the current root. The public log methods differ only in level and in how they build
 * the text; they all end in one private write, which looks up the root's settings at each call.
 * Those settings start with the platform's log and can be replaced for one root by the
 * composition. The switch-off is compiled into every build, while the log calls depend on a build
 * symbol.
 */
using System.Diagnostics;
using System.Text;
using Veluna.Platform.Core;

namespace Veluna.AppCore;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>The engine's logger as the facade needs it: an on/off switch and a sink.</summary>
public interface IEngineLogger
{
    /// <summary>
    /// The facade sets this but does not check it before Write, so an implementation has to apply
    /// the switch itself.
    /// </summary>
    bool Enabled { get; set; }
    void Write(LogLevel level, string message);
}

/// <summary>The platform's engine log; its switch also quiets the native library's log.</summary>
public sealed class EngineLogger : IEngineLogger
{
    /// <summary>
    /// The switch is static state of EngineLog, so instances of this class share it: turning one
    /// off turns them all off.
    /// </summary>
    public bool Enabled
    {
        get => EngineLog.Enabled;
        set => EngineLog.Enabled = value;
    }

    public void Write(LogLevel level, string message)
    {
        // Information has no case of its own; it and any undefined value go to Info through the
        // default.
        switch (level)
        {
            case LogLevel.Warning: EngineLog.Warning(message); break;
            case LogLevel.Error: EngineLog.Error(message); break;
            default: EngineLog.Info(message); break;
        }
    }
}

/// <summary>
/// The logging facade. Every operation but <see cref="Initialize"/> exists only in builds that define
/// DEVELOPMENT_BUILD: elsewhere the compiler drops the calls along with the evaluation of their arguments.
/// </summary>
public static class LogService
{
    /// <summary>
    /// A constant because attribute arguments must be. The compiler tests the symbol in the project
    /// that makes the call, so each calling project has to define it.
    /// </summary>
    public const string DevelopmentSymbol = "DEVELOPMENT_BUILD";

    /// <summary>
    /// The settings are fetched through a root, so a logger configured for one engine does not
    /// replace another's.
    /// </summary>
    private static readonly RootState<Settings> State = new("LogService (the logger)", static () => new Settings());

    // Logging never fails for want of an engine: code that runs without one (tools, the offline server) logs to the
    // detached root's.
    private static AppRoot Root => Engine.Current is null ? AppRoot.Detached : AppRoot.Current;

    /// <summary>The current engine's logger: the platform's engine log unless the composition was given another.</summary>
    public static IEngineLogger Logger => Root.Get(State).Logger;

    /// <summary>What <see cref="DeviceInfo"/> prints: the running device's facts unless the composition was given others.</summary>
    public static Func<DeviceSummary>? DeviceSummarySource => Root.Get(State).DeviceSummarySource;

    /// <summary>The composition's: the log and the device facts of the outside world it was given.</summary>
    internal static void Configure(AppRoot root, IEngineLogger? logger, Func<DeviceSummary>? deviceSummary)
    {
        // A null argument leaves the present setting alone: passing only a logger keeps the device
        // source, and null cannot be used to clear either one.
        var settings = root.Get(State);
        if (logger is not null) settings.Logger = logger;
        if (deviceSummary is not null) settings.DeviceSummarySource = deviceSummary;
    }

    /// <summary>Switches the engine's logger off; nothing switches it on again.</summary>
    public static void Initialize() => Logger.Enabled = false;

    [Conditional(DevelopmentSymbol)] public static void Log(string message) => Write(LogLevel.Information, message);
    [Conditional(DevelopmentSymbol)] public static void Warning(string message) => Write(LogLevel.Warning, message);
    [Conditional(DevelopmentSymbol)] public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// A string argument binds to the non-generic overload instead. Null is logged as an empty
    /// message, and a list passed without a formatter gives only its ToString text, not its items.
    /// </summary>
    [Conditional(DevelopmentSymbol)] public static void Log<T>(T obj) => Write(LogLevel.Information, obj?.ToString() ?? "");
    [Conditional(DevelopmentSymbol)] public static void Warning<T>(T obj) => Write(LogLevel.Warning, obj?.ToString() ?? "");
    [Conditional(DevelopmentSymbol)] public static void Error<T>(T obj) => Write(LogLevel.Error, obj?.ToString() ?? "");

    /// <summary>
    /// The object reaches the formatter unchecked, so a formatter must cope with null itself. In
    /// builds without the symbol it never runs and must have no side effects the program relies on.
    /// </summary>
    [Conditional(DevelopmentSymbol)]
    public static void LogFormat<T>(T obj, Func<T, string> formatter) => Write(LogLevel.Information, formatter(obj));

    [Conditional(DevelopmentSymbol)]
    public static void WarningFormat<T>(T obj, Func<T, string> formatter) => Write(LogLevel.Warning, formatter(obj));

    [Conditional(DevelopmentSymbol)]
    public static void ErrorFormat<T>(T obj, Func<T, string> formatter) => Write(LogLevel.Error, formatter(obj));

    /// <summary>
    /// The whole sequence becomes one message, not one per item.
    /// </summary>
    [Conditional(DevelopmentSymbol)]
    public static void Log<T>(IEnumerable<T> items, Func<T, string> formatter) =>
        Write(LogLevel.Information, Lines(items, null, formatter));

    [Conditional(DevelopmentSymbol)]
    public static void Warning<T>(IEnumerable<T> items, Func<T, string> formatter) =>
        Write(LogLevel.Warning, Lines(items, null, formatter));

    [Conditional(DevelopmentSymbol)]
    public static void Error<T>(IEnumerable<T> items, Func<T, string> formatter) =>
        Write(LogLevel.Error, Lines(items, null, formatter));

    [Conditional(DevelopmentSymbol)]
    public static void Log<T>(IEnumerable<T> items, string header, Func<T, string> formatter) =>
        Write(LogLevel.Information, Lines(items, header, formatter));

    [Conditional(DevelopmentSymbol)]
    public static void Warning<T>(IEnumerable<T> items, string header, Func<T, string> formatter) =>
        Write(LogLevel.Warning, Lines(items, header, formatter));

    [Conditional(DevelopmentSymbol)]
    public static void Error<T>(IEnumerable<T> items, string header, Func<T, string> formatter) =>
        Write(LogLevel.Error, Lines(items, header, formatter));

    /// <summary>
    /// The source is called anew each time, so the report shows the facts as they are at the call.
    /// </summary>
    [Conditional(DevelopmentSymbol)]
    public static void DeviceInfo()
    {
        if (DeviceSummarySource is { } source) Write(LogLevel.Information, DeviceReport(source()));
    }

    /// <summary>
    /// Header "Ids" with items 1 and 2 gives the lines "Ids", "1" and "2", each ended by a newline,
    /// the last included. A null header adds no line, but an empty one adds a blank line; no items
    /// and no header give an empty string.
    /// </summary>
    internal static string Lines<T>(IEnumerable<T> items, string? header, Func<T, string> formatter)
    {
        var sb = new StringBuilder();
        if (header is not null) sb.Append(header).Append(Environment.NewLine);
        foreach (T item in items) sb.Append(formatter(item)).Append(Environment.NewLine);
        return sb.ToString();
    }

    internal static string DeviceReport(DeviceSummary f)
    {
        var sb = new StringBuilder();
        void Section(string title) => sb.Append(title).Append(Environment.NewLine);
        // The name is left-aligned and padded to 40 characters: "Model" gets 35 spaces before the
        // tab and colon. A longer name is not cut and would push its value out of line.
        void Entry(string name, object value) =>
            sb.AppendFormat("{0, -40}\t : {1}", name, value).Append(Environment.NewLine);

        Section("Device");
        Entry("ApproximateUniqueIdentifier", f.UniqueIdentifier);
        Entry("Model", f.Model);
        Entry("Name", f.Name);
        Entry("OSFamily", f.OperatingSystemFamily);
        Entry("OS", f.OperatingSystem);
        // Megabytes, printed without the unit. The same label returns under Graphics for video
        // memory, so only the section heading tells the two apart.
        Entry("MemorySize", f.SystemMemoryMegabytes);
        Entry("SupportAudio", f.SupportsAudio);
        Entry("SupportVibration", f.SupportsVibration);
        sb.Append(Environment.NewLine);
        Section("Graphics");
        Entry("DeviceId", f.GraphicsDeviceId);
        Entry("DeviceName", f.GraphicsDeviceName);
        Entry("DeviceType", f.GraphicsDeviceType);
        Entry("DeviceVersion", f.GraphicsDeviceVersion);
        Entry("SupportShaderLevel", f.GraphicsShaderLevel);
        Entry("MemorySize", f.GraphicsMemoryMegabytes);
        Entry("SupportMultiThread", f.GraphicsMultiThreaded);
        Entry("SupportComputeShader", f.SupportsComputeShaders);
        Entry("SupportGeometryShader", f.SupportsGeometryShaders);
        Entry("SupportTessellationShader", f.SupportsTessellationShaders);
        Entry("RenderTargetCount", f.SupportedRenderTargetCount);
        return sb.ToString();
    }

    private static void Write(LogLevel level, string message) => Logger.Write(level, message);

    private sealed class Settings
    {
        public IEngineLogger Logger = new EngineLogger();
        /// <summary>
        /// A reference to the method, not a call: the device is not queried until a report is asked
        /// for.
        /// </summary>
        public Func<DeviceSummary>? DeviceSummarySource = DeviceSummary.Read;
    }
}
