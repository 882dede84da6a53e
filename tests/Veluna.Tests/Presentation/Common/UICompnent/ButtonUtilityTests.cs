/*
 * Exercises the long press that ButtonUtility.SetLongPress attaches to a button, on a headless
 * host whose clock moves only as the tests step it. The constructor builds the button, registers a
 * callback that records the time and thread of each call, and keeps the pointer trigger. Each test
 * then sends a press, steps frames and looks at what was recorded.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Tests.Presentation.Common.UICompnent;

/// <summary>The long press, timed by the engine's clock and answered on its main thread.</summary>
public sealed class ButtonUtilityTests : IDisposable
{
    /// <summary>
    /// Frames of 0.1 s put the 0.5 s threshold five frames after the press.
    /// </summary>
    private readonly HeadlessHost _host = TestApp.Host(new HeadlessHostOptions { FrameSeconds = 0.1 });
    private readonly List<(double Time, bool MainThread)> _pressed = [];
    private readonly Button _button;
    private readonly PointerEventTrigger _trigger;

    public ButtonUtilityTests()
    {
        _button = _host.Run(() => new SceneObject("Button", transform: new RectTransform()).AddComponent<Button>());
        _host.Run(() => ButtonUtility.SetLongPress(_button, 0.5f,
            () => _pressed.Add((_host.Engine.Time.UnscaledTimeAsDouble, _host.Engine.Loop.IsMainThread))));
        // Looked up only after SetLongPress has run; presses and releases are handed straight to
        // this component.
        _trigger = _button.SceneObject.GetComponent<PointerEventTrigger>()!;
    }

    public void Dispose() => _host.Dispose();

    private void Down() => _host.Run(() => _trigger.OnPointerDown(new PointerEventData()));

    private void Up() => _host.Run(() => _trigger.OnPointerUp(new PointerEventData()));

    [Fact]
    public void A_press_held_for_the_step_calls_once_on_the_main_thread_at_the_step()
    {
        var start = _host.Engine.Time.UnscaledTimeAsDouble;
        Down();
        // Four frames are 0.4 s, still short of 0.5 s; the next four pass it, and Single proves
        // that holding on does not call again.
        _host.Step(4);
        Assert.Empty(_pressed);
        _host.Step(4);

        var press = Assert.Single(_pressed);
        Assert.True(press.MainThread);
        Assert.Equal(start + 0.5, press.Time, 3);
    }

    [Fact]
    public void A_press_let_go_within_the_step_calls_nothing()
    {
        Down();
        _host.Step(2);
        Up();
        _host.Step(10);
        Assert.Empty(_pressed);
    }

    [Fact]
    public void Nothing_is_called_once_the_button_is_gone()
    {
        Down();
        // Destroyed while the press is still held, so a timer already running must not fire in the
        // second that follows.
        _host.Run(() => EngineObject.Destroy(_button.SceneObject));
        _host.Step(10);
        Assert.Empty(_pressed);
    }
}
