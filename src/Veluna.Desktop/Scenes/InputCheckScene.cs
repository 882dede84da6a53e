using System.Globalization;
using System.Numerics;
using System.Text;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Desktop.Scenes;

/// <summary>
/// "--scene input-check": the window's own input on a small form, two fields and a button that Enter presses, and a
/// line "input-check: ..." each time what it shows changes (taps counted, focus, the fields' texts, where the pointer
/// was seen). With <see cref="StepVariable"/> set it runs one frame a line read from standard input and reports every
/// frame, so a test can put real display events between two frames exactly; it ends when the input closes.
/// </summary>
public static class InputCheckScene
{
    public const string Name = "input-check";
    public const string Prefix = "input-check: ";
    public const string StepVariable = "VELUNA_INPUT_STEPS";

    private static readonly Color Ink = Color.FromBytes(0x30, 0x2c, 0x28);
    private static readonly Color Accent = Color.FromBytes(0x9f, 0x7d, 0x55);

    public static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("InputCheckCanvas");
        var root = canvas.Transform;
        UIFactory.AddImage(UIFactory.CreateStretched(root, "Background"), Color.FromBytes(0xef, 0xef, 0xef));
        var title = UIFactory.CreateRect(root, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -120), new Vector2(-120, 100), new Vector2(0.5f, 1));
        UIFactory.AddLabel(title, "入力チェック", 64, Ink, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);

        var formRoot = UIFactory.CreateStretched(root, "Form");
        var form = formRoot.SceneObject.AddComponent<FormGroup>();
        var first = UIFactory.CreateInputField(formRoot, "First", new Vector2(0, 360), new Vector2(860, 130), "ひとつめ", 48);
        var second = UIFactory.CreateInputField(formRoot, "Second", new Vector2(0, 160), new Vector2(860, 130), "ふたつめ", 48);
        var button = UIFactory.CreateButton(formRoot, "Tap", "TAP", new Vector2(0, -200), new Vector2(600, 200), Accent, Color.White, 64);
        form.PrimaryButton = button;

        var check = new SceneObject("InputCheck").AddComponent<InputCheckReport>();
        check.Wire(first, second, button, Environment.GetEnvironmentVariable(StepVariable) is { Length: > 0 });
    }

    internal static void Report(string line)
    {
        Console.WriteLine(Prefix + line);
        Console.Out.Flush();
    }
}

public sealed class InputCheckReport : Component
{
    private InputField? _first;
    private InputField? _second;
    private Button? _button;
    private bool _steps;
    private int _taps;
    private string _last = "";
    private IDisposable? _frames;

    internal void Wire(InputField first, InputField second, Button button, bool steps)
    {
        _first = first;
        _second = second;
        _button = button;
        _steps = steps;
        button.OnClick.AddListener(() => _taps++);
    }

    protected override void Start()
    {
        // After the interface has drawn and before the window reads its events: what a test does while this frame
        // waits arrives as it would in the middle of a frame.
        _frames = Engine.Loop.AddSystem(FramePhase.Render, new FrameSystem(_ => AfterDraw()), order: 10_000);
        InputCheckScene.Report("ready " + Point(_button!) + " first " + Point(_first!) + " second " + Point(_second!));
    }

    protected override void OnDestroy() => _frames?.Dispose();

    private void AfterDraw()
    {
        var focus = UISystem.For(Engine).Events.Selected?.Name ?? "none";
        var pointer = Engine.Input.PointerPosition;
        var state = new StringBuilder()
            .Append("taps ").Append(_taps.ToString(CultureInfo.InvariantCulture))
            .Append(" focus ").Append(focus)
            .Append(" first \"").Append(_first!.Text).Append("\" second \"").Append(_second!.Text).Append('"')
            .Append(" pointer ").Append(Window(pointer))
            .ToString();
        if (_steps || state != _last) InputCheckScene.Report("frame " + Engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture) + " " + state);
        _last = state;
        if (_steps && Console.In.ReadLine() is null) Engine.Loop.RequestQuit();
    }

    // Window pixels from the top-left corner, as a person (and a display) counts them.
    private string Point(Selectable control) => Window(((RectTransform)control.Transform).GetWorldBounds().Center);

    private string Window(Vector2 screen) =>
        ((int)MathF.Round(screen.X)).ToString(CultureInfo.InvariantCulture) + " "
        + ((int)MathF.Round(Engine.Window.Height - screen.Y)).ToString(CultureInfo.InvariantCulture);
}
