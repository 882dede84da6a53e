using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

[Collection(InputGateCollection.Name)]
public class InputGateTests
{
    [Fact]
    public void Input_gate_stops_clicks_until_force_unblocked()
    {
        using var f = new UIFixture();
        var clicks = 0;
        var button = UIFactory.CreateButton(f.Canvas.Transform, "B", "x", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black);
        button.OnClick.AddListener(() => clicks++);
        var blocked = true;
        UIInputGate.IsBlocked = () => blocked;
        try
        {
            f.Tap(UIFixture.Screen(0, 0));
            Assert.Equal(0, clicks);
            UIInputGate.ForceUnblock = true;
            f.Tap(UIFixture.Screen(0, 0));
            Assert.Equal(1, clicks);
            UIInputGate.ForceUnblock = false;
            blocked = false;
            f.Tap(UIFixture.Screen(0, 0));
            Assert.Equal(2, clicks);
        }
        finally
        {
            UIInputGate.IsBlocked = null;
            UIInputGate.ForceUnblock = false;
        }
    }
}
