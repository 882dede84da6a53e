using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Platform.Tests.UI;

/// <summary>The input gate is process-wide, so its tests run alone: other UI tests would see their input blocked.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InputGateCollection
{
    public const string Name = "UI input gate";
}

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
