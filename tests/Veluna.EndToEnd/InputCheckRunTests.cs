using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Veluna.Desktop.Scenes;
using Veluna.TestSupport;

namespace Veluna.EndToEnd;

/// <summary>
/// The window's own input, fed by the display: the program runs one frame a step on a private X server, and between
/// two frames the test makes real display events, so a click or a key tapped quicker than a frame lands exactly
/// between two of the program's reads of its window.
/// </summary>
public sealed partial class InputCheckRunTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("input-check-").FullName;

    public void Dispose() => Directory.Delete(_work, true);

    [GeneratedRegex(@"^input-check: ready (\d+) (\d+) first (\d+) (\d+) second (\d+) (\d+)$")]
    private static partial Regex Ready();

    [GeneratedRegex(@"^input-check: frame \d+ (.*)$")]
    private static partial Regex Frame();

    private sealed class Run(Process process, SyntheticDisplayInput display, (int X, int Y) origin) : IDisposable
    {
        public List<string> Seen { get; } = [];

        public string ReadFrame()
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                Seen.Add(line);
                if (Frame().Match(line) is { Success: true } frame) return frame.Groups[1].Value;
            }
            throw new InvalidOperationException("the program ended: " + string.Join('\n', Seen) + process.StandardError.ReadToEnd());
        }

        /// <summary>Makes the events, lets one frame run and returns what it then showed.</summary>
        public string Step(Action<SyntheticDisplayInput> events)
        {
            events(display);
            display.Flush();
            process.StandardInput.WriteLine();
            process.StandardInput.Flush();
            return ReadFrame();
        }

        public void MoveTo((int X, int Y) window) => display.MoveTo(origin.X + window.X, origin.Y + window.Y);

        public void Dispose()
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(60_000)) process.Kill(true);
            process.Dispose();
            display.Dispose();
        }
    }

    private static void Click(SyntheticDisplayInput d)
    {
        d.Button(1, down: true);
        d.Button(1, down: false);
    }

    private static Action<SyntheticDisplayInput> Tap(ulong keysym) => d =>
    {
        d.Key(keysym, down: true);
        d.Key(keysym, down: false);
    };

    [XvfbFact]
    public void A_click_and_keys_tapped_between_two_frames_each_count_once_and_tab_and_enter_work_the_form()
    {
        using var server = XServer.Start();
        Assert.NotNull(server);
        var display = SyntheticDisplayInput.Open(server.Display);
        var process = DesktopProgram.Start(_work, new Dictionary<string, string?>
        {
            ["DISPLAY"] = server.Display,
            ["WAYLAND_DISPLAY"] = null,
            [InputCheckScene.StepVariable] = "1",
        }, redirectInput: true, "--scene", InputCheckScene.Name);
        (int X, int Y) button = default, first = default, second = default;
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            lines.Add(line);
            if (Ready().Match(line) is not { Success: true } ready) continue;
            int N(int g) => int.Parse(ready.Groups[g].Value, CultureInfo.InvariantCulture);
            (button, first, second) = ((N(1), N(2)), (N(3), N(4)), (N(5), N(6)));
            break;
        }
        Assert.True(button != default, "no ready line: " + string.Join('\n', lines));
        // The window is the one in the middle of the screen: the server holds nothing else.
        var origin = display.WindowOriginAt(640, 512);
        Assert.NotNull(origin);
        using var run = new Run(process, display, origin.Value);
        run.ReadFrame();

        Assert.Contains($"pointer {button.X} {button.Y}", run.Step(_ => run.MoveTo(button)));
        Assert.StartsWith("taps 1 ", run.Step(Click));

        run.Step(_ => run.MoveTo(first));
        Assert.Contains("focus First", run.Step(Click));
        Assert.Contains("first \"a\"", run.Step(Tap('a')));
        Assert.Contains("focus Second", run.Step(Tap(SyntheticDisplayInput.Tab)));
        Assert.Contains("second \"b\"", run.Step(Tap('b')));
        var entered = run.Step(Tap(SyntheticDisplayInput.Return));
        Assert.StartsWith("taps 2 ", entered);
        Assert.Contains("focus Second", entered);

        // Typing that runs over Tab within one frame keeps its order: what came after Tab goes to the next field.
        var split = run.Step(d =>
        {
            Tap('c')(d);
            Tap(SyntheticDisplayInput.Tab)(d);
            Tap('d')(d);
        });
        Assert.Contains("focus First", split);
        Assert.Contains("second \"bc\"", split);
        Assert.Contains("first \"ad\"", run.Step(_ => { }));
    }
}
