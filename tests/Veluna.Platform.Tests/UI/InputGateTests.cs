/*
 * Checks that a blocked input gate keeps pointer and keyboard input from acting on the UI. Each
 * test sets the gate's IsBlocked delegate, sends input through the fixture, and then lifts the
 * block to show that the same input works otherwise.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class InputGateTests
{
    [Fact]
    public void Input_gate_stops_clicks_while_its_owner_says_input_is_blocked()
    {
        using var f = new UIFixture();
        var clicks = 0;
        var button = UIFactory.CreateButton(f.Canvas.Transform, "B", "x", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black);
        button.OnClick.AddListener(() => clicks++);
        var blocked = true;
        var gate = f.UI.InputGate;
        // The gate asks the delegate again for later input, so flipping the captured variable is
        // enough to block or unblock.
        gate.IsBlocked = () => blocked;

        f.Tap(UIFixture.Screen(0, 0));
        Assert.Equal(0, clicks);
        blocked = false;
        f.Tap(UIFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
        blocked = true;
        f.Tap(UIFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void While_input_is_blocked_enter_in_a_form_presses_nothing_and_tab_moves_nothing()
    {
        using var f = new UIFixture();
        var root = UIFactory.CreateStretched(f.Canvas.Transform, "Form");
        var form = root.SceneObject.AddComponent<FormGroup>();
        var id = UIFactory.CreateInputField(root, "Id", new Vector2(0, 300), new Vector2(400, 100), "");
        UIFactory.CreateInputField(root, "Password", new Vector2(0, 100), new Vector2(400, 100), "");
        var clicks = 0;
        var button = UIFactory.CreateButton(root, "Login", "LOGIN", new Vector2(0, -300), new Vector2(400, 120), Color.White, Color.Black);
        button.OnClick.AddListener(() => clicks++);
        form.PrimaryButton = button;
        f.Host.Step();
        // Focus is taken before the gate closes, so Enter and Tab have a field to act from.
        id.ActivateInputField();
        var gate = UIInputGate.For(f.Host.Engine);
        gate.IsBlocked = static () => true;

        // Unblocked, Enter would press the form's primary button.
        f.Input.Press(UIKey.Enter);
        f.Input.Press(UIKey.Tab);
        f.Host.Step();
        Assert.Equal(0, clicks);
        Assert.Same(id.SceneObject, f.UI.Events.Selected);

        // Null means not blocked. The count then reaches 1, not 2, so the blocked Enter was
        // dropped and not held back for later.
        gate.IsBlocked = null;
        f.Input.Press(UIKey.Enter);
        f.Host.Step();
        Assert.Equal(1, clicks);
    }
}
