/*
 * Plays scripted mouse input through an InputActionSystem and checks which phase events the
 * multi-tap hold interaction raises, and when. Each test registers the interaction, parses a small
 * JSON asset whose composite binding names it, enables the asset and then polls the system by
 * hand. ScriptedControls holds the clock, the button and the pointer, so time moves only when a
 * test sets it. Registration comes before parsing because the JSON refers to the interaction by
 * name.
 */
using System.Globalization;
using System.Numerics;
using Veluna.Domain.Input;
using Veluna.Platform.InputActions;

namespace Veluna.Tests.Domain.Input;

public sealed class MultiTapHoldPointInteractionTests
{
    private sealed class ScriptedControls : IInputControlSource
    {
        public double Time { get; set; }

        public bool Pressed { get; set; }

        public Vector2 Position { get; set; }

        /// <summary>
        /// Callers must go by the returned flag: value is filled in for an unknown path too, since
        /// an out parameter has to be assigned before the return.
        /// </summary>
        public bool TryReadFloat(string path, out float value)
        {
            value = Pressed ? 1 : 0;
            return path == "<Mouse>/leftButton";
        }

        public bool TryReadVector2(string path, out Vector2 value)
        {
            value = Position;
            return path == "<Mouse>/position";
        }
    }

    /// <summary>
    /// With the $$ prefix single braces stay literal JSON, and only the doubled braces insert the
    /// interaction text together with its parameters.
    /// </summary>
    private static string Asset(string interaction) => $$"""
        { "name": "Test", "maps": [ { "name": "InGame", "actions": [
            { "name": "Hold", "type": "Value", "expectedControlType": "Vector2", "initialStateCheck": true } ],
          "bindings": [
            { "name": "Mouse", "path": "OneModifier", "interactions": "{{interaction}}", "action": "Hold", "isComposite": true },
            { "name": "modifier", "path": "<Mouse>/leftButton", "action": "Hold", "isPartOfComposite": true },
            { "name": "binding", "path": "<Mouse>/position", "action": "Hold", "isPartOfComposite": true } ] } ] }
        """;

    // Steps are "time:p" (pressed), "time:r" (released), "time:m" (moved while pressed) or "time:-" (a poll, nothing changed).
    [Theory]
    [InlineData("MultiTapHoldPoint", "0:p 0.05:r 0.13:p 0.2:m 0.3:r 0.31:-", "S@0 P@0.13 P@0.2 C@0.31")]
    [InlineData("MultiTapHoldPoint", "0:p 0.15:r", "S@0 C@0.15")]                                     // first tap held too long
    [InlineData("MultiTapHoldPoint", "0:p 0.05:r 0.2:-", "S@0 C@0.2")]                                // next press too late
    [InlineData("MultiTapHoldPoint", "0:p 0.05:r 0.15:p", "S@0 P@0.15")]                              // a gap of exactly the delay counts
    [InlineData("MultiTapHoldPoint(endDelay=0.5)", "0:p 0.05:r 0.1:p 0.2:r 0.4:p 0.5:r 1.1:-", "S@0 P@0.1 P@0.4 C@1.1")]
    [InlineData("MultiTapHoldPoint(tapCount=1)", "0:p 0.5:m 1:r 1.1:-", "S@0 P@0 P@0.5 C@1.1")]
    // Exactly representable times: a tap or gap of exactly the limit still counts, a later one does not.
    [InlineData("MultiTapHoldPoint(tapTime=0.25,tapDelay=0.25)", "0:p 0.125:r 0.375:p", "S@0 P@0.375")]
    [InlineData("MultiTapHoldPoint(tapTime=0.25,tapDelay=0.25)", "0:p 0.125:r 0.5:p", "S@0 C@0.5")]
    [InlineData("MultiTapHoldPoint(tapTime=0.25,tapDelay=0.25,tapCount=3)", "0:p 0.125:r 0.25:p 0.5:r 0.625:p", "S@0 P@0.625")]
    [InlineData("MultiTapHoldPoint(tapTime=0.25,tapDelay=0.25,tapCount=3)", "0:p 0.125:r 0.25:p 0.625:r", "S@0 C@0.625")]
    [InlineData("MultiTapHoldPoint(tapTime=0.25,tapDelay=0.25,endDelay=0.25)", "0:p 0.125:r 0.25:p 0.5:r 0.75:p", "S@0 P@0.25 C@0.75")]
    public void Timeline(string interaction, string steps, string expected)
    {
        MultiTapHoldPointInteraction.Register();
        var system = new InputActionSystem();
        using var asset = InputActionAsset.FromJson(Asset(interaction), system);
        var events = new List<string>();
        asset.FindActionMap("InGame")!.ActionTriggered += c =>
            events.Add(c.Phase.ToString()[0] + "@" + c.Time.ToString(CultureInfo.InvariantCulture));
        asset.Enable();
        var controls = new ScriptedControls();

        foreach (string step in steps.Split(' '))
        {
            string[] parts = step.Split(':');
            controls.Time = double.Parse(parts[0], CultureInfo.InvariantCulture);
            // A "-" matches no case, so such a step changes nothing but the clock.
            switch (parts[1])
            {
                case "p":
                    controls.Pressed = true;
                    break;
                case "r":
                    controls.Pressed = false;
                    break;
                case "m":
                    controls.Position += new Vector2(1, 1);
                    break;
            }

            system.Update(controls);
        }

        Assert.Equal(expected, string.Join(" ", events));
    }

    /// <summary>
    /// A tap held just short of the default tap time must not cancel. If zero were taken literally,
    /// this release would come too late and raise Canceled.
    /// </summary>
    [Fact]
    public void Zero_parameters_fall_back_to_the_input_defaults()
    {
        MultiTapHoldPointInteraction.Register();
        var system = new InputActionSystem();
        using var asset = InputActionAsset.FromJson(Asset("MultiTapHoldPoint(tapTime=0,tapDelay=0)"), system);
        var events = new List<InputActionPhase>();
        asset.FindAction("InGame/Hold")!.Canceled += c => events.Add(c.Phase);
        asset.Enable();
        var controls = new ScriptedControls { Pressed = true };
        // The press is polled at time 0, which starts the measured hold; the second update then
        // sees only the release.
        system.Update(controls);

        // Held for longer than the 0.1 default but within the input system's default tap time.
        controls.Time = InputSettings.DefaultTapTime - 0.01;
        controls.Pressed = false;
        system.Update(controls);

        Assert.Empty(events);
    }
}
