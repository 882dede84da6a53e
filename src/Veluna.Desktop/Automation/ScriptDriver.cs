using System.Numerics;
using Veluna.Domain.Input;
using Veluna.Platform.Core;
using Veluna.Platform.Input;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;

namespace Veluna.Desktop.Automation;

/// <summary>
/// Plays a drive script against the running program: synthetic pointer, key and text input through a
/// <see cref="HeadlessInput"/> that stands in for the window's input, waits on what the screen shows, screenshots.
/// It runs at the end of each frame, so it sees the frame's finished UI and its input lands in the next frame's poll.
/// A step that times out fails the run: the reason and the visible texts go to standard error, a screenshot is taken
/// beside the script's failure path and the program exits with <see cref="FailureExitCode"/>.
/// </summary>
public sealed class ScriptDriver : IFrameSystem
{
    public const int FailureExitCode = 4;
    public const int DefaultTimeoutFrames = 1800;

    /// <summary>Frames in a row without the input block after which <c>wait-idle</c> ends.</summary>
    public const int IdleFrames = 10;

    private readonly Engine _engine;
    private readonly IReadOnlyList<DriveStep> _steps;
    private readonly HeadlessInput _input;
    private readonly string? _failureShot;
    private readonly FrameTimer _timer;
    private int _index;
    private int _stepFrames;
    private int _phase;
    private bool _tapDropped;
    private Vector2 _from, _to;

    /// <param name="frameCap">Sets the window's frame-rate cap (0 for none) while <c>time-frames</c> measures.</param>
    public ScriptDriver(Engine engine, IReadOnlyList<DriveStep> steps, HeadlessInput input, string? failureShot, Action<int>? frameCap = null)
    {
        _engine = engine;
        _steps = steps;
        _input = input;
        _failureShot = failureShot;
        _timer = new FrameTimer(frameCap);
    }

    /// <summary>Set when a step failed; the program turns it into its exit code.</summary>
    public string? Failure { get; private set; }

    public bool Finished => _index >= _steps.Count;

    /// <summary>Set once the script has given the program to the window's own input and clock.</summary>
    public bool HandedOver { get; private set; }

    public void RunPhase(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || Failure is not null) return;
        // Several instant steps may run in one frame; a step that waits returns false.
        while (_index < _steps.Count)
        {
            var step = _steps[_index];
            bool done;
            try
            {
                done = Run(step);
            }
            catch (Exception e)
            {
                Fail(step, e.Message);
                return;
            }
            if (Failure is not null) return;
            if (!done)
            {
                _stepFrames++;
                return;
            }
            _index++;
            _stepFrames = 0;
            _phase = 0;
        }
    }

    private bool Run(DriveStep step)
    {
        var a = step.Args;
        switch (step.Command)
        {
            case "wait":
                return _stepFrames >= Int(a[0]);
            case "wait-text":
                if (UIQuery.FindLabel(_engine, a[0]) is not null) return true;
                return TimedOut(step, a.Count > 1 ? Int(a[1]) : DefaultTimeoutFrames, $"no visible text \"{a[0]}\"");
            case "wait-gone":
                if (UIQuery.FindLabel(_engine, a[0]) is null) return true;
                return TimedOut(step, a.Count > 1 ? Int(a[1]) : DefaultTimeoutFrames, $"text \"{a[0]}\" still visible");
            case "wait-idle":
                // Loadings, requests and entrances hold the input block and a tap meanwhile is dropped; a few free
                // frames in a row tell a settled screen from the gap between two steps of one flow.
                _phase = InputActionReceiver.IsBlocked ? 0 : _phase + 1;
                if (_phase >= IdleFrames) return true;
                return TimedOut(step, a.Count > 0 ? Int(a[0]) : DefaultTimeoutFrames, "input still blocked");
            case "wait-visible":
                if (UIQuery.IsFullyShown(_engine, a[0])) return true;
                return TimedOut(step, a.Count > 1 ? Int(a[1]) : DefaultTimeoutFrames, $"\"{a[0]}\" not fully shown");
            case "wait-world":
                if (WorldQuery.SelfReady() && !InputActionReceiver.IsBlocked) return true;
                return TimedOut(step, a.Count > 0 ? Int(a[0]) : DefaultTimeoutFrames, "the own avatar is not in the cube");
            case "wait-remote":
                if (WorldQuery.RemoteCount() >= Int(a[0])) return true;
                return TimedOut(step, a.Count > 1 ? Int(a[1]) : DefaultTimeoutFrames, $"fewer than {a[0]} other avatars shown");
            case "tap-npc":
                if (_phase == 0)
                {
                    if (WorldQuery.CharacterPoint(Int(a[0])) is not { } point)
                        return TimedOut(step, DefaultTimeoutFrames, $"no character {a[0]} in front of the camera");
                    _from = point;
                }
                return Tap(step);
            case "log-world":
                foreach (var line in WorldQuery.Report(_engine)) Console.WriteLine($"drive: {line}");
                return true;
            case "expect-text":
                if (UIQuery.FindLabel(_engine, a[0]) is null) Fail(step, $"no visible text \"{a[0]}\"");
                return true;
            case "expect-tidy":
                if (UIQuery.TextProblems(_engine) is { Count: > 0 } problems) Fail(step, string.Join("; ", problems));
                return true;
            case "expect-text-height":
                if (UIQuery.SmallTexts(_engine, Float(a[0])) is { Count: > 0 } small) Fail(step, string.Join("; ", small));
                return true;
            case "tap-text":
                if (_phase == 0)
                {
                    // A name tag sliding in from the edge shows before its middle can be tapped.
                    var label = UIQuery.FindLabel(_engine, a[0], a.Count > 1 ? Int(a[1]) : 0, middleInWindow: true);
                    if (label is null) return TimedOut(step, DefaultTimeoutFrames, $"no visible text \"{a[0]}\" to tap");
                    _from = UIQuery.ScreenRect(label.RectTransform).Center;
                }
                return Tap(step);
            case "tap-name":
                if (_phase == 0)
                {
                    var obj = UIQuery.FindObject(_engine, a[0]);
                    if (obj?.Transform is not RectTransform rect)
                        return TimedOut(step, DefaultTimeoutFrames, $"no active UI object named \"{a[0]}\"");
                    _from = UIQuery.ScreenRect(rect).Center;
                }
                return Tap(step);
            case "reveal":
                // A frame before the move lets a tap's release land where it was aimed; the move shows from the
                // frame after it.
                if (_phase == 0) return Advance();
                if (_phase == 2) return true;
                if (UIQuery.FindObject(_engine, a[0])?.Transform is not RectTransform shown)
                    return TimedOut(step, DefaultTimeoutFrames, $"no active UI object named \"{a[0]}\" to reveal");
                ScrollRect.RevealInParents(shown);
                return Advance();
            case "scroll":
                if (_phase == 0) return Advance();
                if (_phase == 2) return true;
                if (UIQuery.FindObject(_engine, a[0])?.GetComponent<ScrollRect>() is not { } scroll)
                    return TimedOut(step, DefaultTimeoutFrames, $"no active scroll view named \"{a[0]}\"");
                scroll.StopMovement();
                scroll.VerticalNormalizedPosition = Math.Clamp(Float(a[1]), 0f, 1f);
                return Advance();
            case "tap":
                if (_phase == 0) _from = WindowPoint(a[0], a[1]);
                return Tap(step);
            case "hold":
                if (_phase == 0)
                {
                    _from = WindowPoint(a[0], a[1]);
                    _input.MovePointer(_from);
                    _phase = 1;
                    return false;
                }
                if (_phase == 1)
                {
                    _input.PressButton();
                    _phase = 2;
                    _stepFrames = 0;
                    return false;
                }
                if (_stepFrames < Int(a[2])) return false;
                _input.ReleaseButton();
                return true;
            case "drag":
                return Drag(step, fling: false);
            case "fling":
                return Drag(step, fling: true);
            case "press":
                if (_phase == 0)
                {
                    _input.MovePointer(WindowPoint(a[0], a[1]));
                    _phase = 1;
                    return false;
                }
                _input.PressButton();
                return true;
            case "move":
                {
                    var frames = a.Count > 2 ? Math.Max(1, Int(a[2])) : 20;
                    if (_phase == 0)
                    {
                        _from = _input.PointerPosition;
                        _to = WindowPoint(a[0], a[1]);
                        _phase = 1;
                        _stepFrames = 0;
                    }
                    _input.MovePointer(Vector2.Lerp(_from, _to, Math.Min(1f, (_stepFrames + 1) / (float)frames)));
                    return _stepFrames + 1 >= frames;
                }
            case "release":
                _input.ReleaseButton();
                return true;
            case "wheel":
                _input.Scroll(new Vector2(0, Float(a[0])));
                return true;
            case "type":
                _input.TypeText(a[0]);
                return true;
            case "type-file":
                // What another program wrote for this run, such as a code it received; waits for the file.
                if (!File.Exists(a[0])) return TimedOut(step, DefaultTimeoutFrames * 4, $"no file {a[0]}");
                _input.TypeText(File.ReadAllText(a[0]).Trim());
                return true;
            case "key":
                // "Shift+Tab": the keys before the last are held while it is pressed.
                var names = a[0].Split('+');
                Span<Key> keys = stackalloc Key[names.Length];
                for (var i = 0; i < names.Length; i++)
                {
                    if (!Enum.TryParse(ModifierName(names[i]), ignoreCase: true, out keys[i]) || keys[i] == Key.None)
                    {
                        Fail(step, $"unknown key \"{names[i]}\"");
                        return true;
                    }
                }
                if (_phase == 0)
                {
                    foreach (var k in keys) _input.PressKey(k);
                    _phase = 1;
                    return false;
                }
                for (var i = keys.Length - 1; i >= 0; i--) _input.ReleaseKey(keys[i]);
                return true;
            case "shot":
                if (_phase == 0)
                {
                    _engine.Graphics.CaptureFrame(Path.GetFullPath(a[0]));
                    _phase = 1;
                    return false;
                }
                // The frame just drawn is the one captured; its rectangles go beside it.
                ShotLayout.Write(_engine, Path.GetFullPath(a[0]));
                return true;
            case "signal":
                File.WriteAllText(a[0], "");
                return true;
            case "wait-file":
                if (File.Exists(a[0])) return true;
                return TimedOut(step, a.Count > 1 ? Int(a[1]) : DefaultTimeoutFrames * 4, $"no file {a[0]}");
            case "log":
                Console.WriteLine($"drive: {a[0]}");
                return true;
            case "blur":
                if (!BlurSwitch.Settings.Contains(a[0])) throw new FormatException($"\"{a[0]}\" is not one of {string.Join(", ", BlurSwitch.Settings)}");
                BlurSwitch.Set(_engine, a[0]);
                return true;
            case "time-frames":
                if (_phase == 0)
                {
                    _timer.Begin(Int(a[0]));
                    _phase = 1;
                    return false;
                }
                if (!_timer.Tick()) return false;
                Console.WriteLine($"drive: {_timer.Write(Path.GetFullPath(a[1]))}");
                return true;
            case "quit":
                _engine.Loop.RequestQuit();
                return true;
            case DriveScript.HandOver:
                HandedOver = true;
                return true;
            default:
                Fail(step, "unknown command");
                return true;
        }
    }


    private bool Advance()
    {
        _phase++;
        return false;
    }

    // Move, press and release on three frames: a press and its release inside one frame would be missed. The step
    // ends a frame after the release, so a next step's move cannot carry the release away from what was tapped.
    // A tap lands only when neither its press nor its release meets the input block (a request's, a loading's), which
    // drops the press. What the driver sees at the end of a frame is what the next frame's input poll meets, so the
    // press waits for a free frame, and a release that would meet the block holds on until it is gone and taps again.
    private bool Tap(DriveStep step)
    {
        switch (_phase)
        {
            case 0:
                _input.MovePointer(_from);
                _phase = 1;
                return false;
            case 1:
                if (InputActionReceiver.IsBlocked) return TimedOut(step, DefaultTimeoutFrames, "input blocked, no tap");
                _input.PressButton();
                _tapDropped = false;
                _phase = 2;
                return false;
            case 2:
                if (InputActionReceiver.IsBlocked)
                {
                    _tapDropped = true;
                    return TimedOut(step, DefaultTimeoutFrames, "input blocked, no tap");
                }
                _input.ReleaseButton();
                _phase = _tapDropped ? 1 : 3;
                return false;
            default:
                return true;
        }
    }

    // A fling lets go in the frame of its last move, as a flicking finger does; a drag lets go after it has stopped.
    private bool Drag(DriveStep step, bool fling)
    {
        var a = step.Args;
        var frames = a.Count > 4 ? Math.Max(1, Int(a[4])) : 20;
        if (_phase == 0)
        {
            _from = WindowPoint(a[0], a[1]);
            _to = WindowPoint(a[2], a[3]);
            _input.MovePointer(_from);
            _phase = 1;
            return false;
        }
        if (_phase == 1)
        {
            _input.PressButton();
            _phase = 2;
            _stepFrames = 0;
            return false;
        }
        if (_stepFrames < frames - (fling ? 1 : 0))
        {
            _input.MovePointer(Vector2.Lerp(_from, _to, (_stepFrames + 1) / (float)frames));
            return false;
        }
        if (fling) _input.MovePointer(_to);
        _input.ReleaseButton();
        return true;
    }

    // Scripts speak window pixels from the top-left corner, as a person measures a screenshot.
    private Vector2 WindowPoint(string x, string y)
    {
        var height = UISystem.For(_engine).ScreenSize.Y;
        return new Vector2(Float(x), height - Float(y));
    }

    private bool TimedOut(DriveStep step, int limit, string what)
    {
        if (_stepFrames >= limit) Fail(step, $"{what} after {limit} frames");
        return false;
    }

    private void Fail(DriveStep step, string reason)
    {
        Failure = $"drive: line {step.Line} ({step.Command}): {reason}";
        Console.Error.WriteLine(Failure);
        var texts = UIQuery.VisibleTexts(_engine);
        Console.Error.WriteLine($"drive: visible texts: {string.Join(" | ", texts.Take(40))}");
        if (_failureShot is not null) _engine.Graphics.CaptureFrame(_failureShot);
        // One more frame renders the failure screenshot before the loop stops.
        _ = QuitNextFrame();
    }

    private async Task QuitNextFrame()
    {
        await EngineTask.NextFrame();
        await EngineTask.NextFrame();
        _engine.Loop.RequestQuit();
    }

    private static int Int(string word) =>
        DriveScript.TryNumber(word, out var v) && v >= 0 ? (int)v : throw new FormatException($"\"{word}\" is not a count");

    private static float Float(string word) =>
        DriveScript.TryNumber(word, out var v) ? v : throw new FormatException($"\"{word}\" is not a number");

    private static string ModifierName(string name) => name.ToLowerInvariant() switch
    {
        "shift" => nameof(Key.LeftShift),
        "ctrl" or "control" => nameof(Key.LeftControl),
        "alt" => nameof(Key.LeftAlt),
        _ => name,
    };
}
