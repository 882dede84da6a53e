using System.Globalization;

namespace Veluna.Desktop;

/// <summary>The executable's options.</summary>
public sealed record CommandLine
{
    public const string Usage = "usage: Veluna.Desktop [--config NAME] [--scene NAME] [--frames N] [--screenshot PATH] [--drive SCRIPT] [--frame-log FILE] [--window-slot N[/M]]";

    /// <summary>The build configuration's name, handed to the application as given.</summary>
    public string Config { get; init; } = "development";

    /// <summary>A named scene to open instead of the first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Exit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>A drive script that plays synthetic input in place of the window's (automation, tests).</summary>
    public string? DriveScript { get; init; }

    /// <summary>A file that gets each frame's real wall time and phases.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>The window's place in a row of windows side by side (0 the first), for several programs at once.</summary>
    public int? WindowSlot { get; init; }

    /// <summary>The number of windows of the slot's row (the M of N/M); 0 when not given.</summary>
    public int WindowRowSize { get; init; }

    public static bool TryParse(IReadOnlyList<string> args, out CommandLine result, out string? error)
    {
        result = new CommandLine();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--config":
                    var config = Value();
                    if (string.IsNullOrWhiteSpace(config)) return Fail($"{arg} needs a name", out error);
                    result = result with { Config = config };
                    break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) return Fail($"{arg} needs a name", out error);
                    result = result with { Scene = scene };
                    break;
                case "--frames":
                    var frames = Value();
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail($"{arg} needs a positive whole number", out error);
                    result = result with { Frames = n };
                    break;
                case "--screenshot":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path)) return Fail($"{arg} needs a file path", out error);
                    result = result with { ScreenshotPath = Path.GetFullPath(path) };
                    break;
                case "--drive":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script)) return Fail($"{arg} needs a file path", out error);
                    result = result with { DriveScript = Path.GetFullPath(script) };
                    break;
                case "--frame-log":
                    var log = Value();
                    if (string.IsNullOrWhiteSpace(log)) return Fail($"{arg} needs a file path", out error);
                    result = result with { FrameLogPath = Path.GetFullPath(log) };
                    break;
                case "--window-slot":
                    // N, or N/M: the N-th of a row of M windows.
                    var slot = Value() ?? "";
                    var parts = slot.Split('/');
                    if (parts.Length > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var place))
                        return Fail($"{arg} needs a whole number from 0, or N/M for the N-th of M windows", out error);
                    var row = 0;
                    if (parts.Length == 2 && (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out row) || row <= place))
                        return Fail($"{arg} N/M needs a row of M windows larger than N", out error);
                    result = result with { WindowSlot = place, WindowRowSize = row };
                    break;
                default:
                    return Fail($"unknown option {arg}", out error);
            }
        }
        // A screenshot is taken of the last frame, so it needs a last frame.
        if (result.ScreenshotPath is not null && result.Frames == 0) result = result with { Frames = 30 };
        return true;
    }

    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
