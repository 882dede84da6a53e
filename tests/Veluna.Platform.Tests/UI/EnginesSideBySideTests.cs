/*
 * Changes something in one engine while stepping or tapping another, so that state shared between
 * them would show as a wrong height, a stray event or a lost click. Each fixture owns a host that
 * must be stepped by itself; the order of the steps is what the assertions rest on.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

/// <summary>Two engines stepped on one thread: each UI keeps its own layout queue, label events and input gate.</summary>
public sealed class EnginesSideBySideTests
{
    [Fact]
    public void An_engine_lays_out_only_its_own_rects()
    {
        using var a = new UIFixture();
        var content = UIFactory.CreateRect(a.Canvas.Transform, "Content", size: new Vector2(500, 10), pivot: new Vector2(0.5f, 1));
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var row = UIFactory.CreateRect(content, "Row").SceneObject.AddComponent<LayoutElement>();
        row.PreferredHeight = 100;
        a.Host.Step();
        using var b = new UIFixture();
        Assert.Equal(100, content.Rect.Height);

        row.PreferredHeight = 200;
        // The row now wants 200, but that layout waits for a; stepping b must not run it, so the
        // height stays at 100 until a is stepped.
        b.Host.Step();
        Assert.Equal(100, content.Rect.Height);

        a.Host.Step();
        Assert.Equal(200, content.Rect.Height);
    }

    [Fact]
    public void A_label_laid_out_again_is_heard_by_its_own_engine_only()
    {
        using var a = new UIFixture();
        using var b = new UIFixture();
        var labelA = UIFactory.AddLabel(UIFactory.CreateRect(a.Canvas.Transform, "A", size: new Vector2(400, 100)), "a", 40, Color.White);
        var labelB = UIFactory.AddLabel(UIFactory.CreateRect(b.Canvas.Transform, "B", size: new Vector2(400, 100)), "b", 40, Color.White);
        a.Host.Step();
        b.Host.Step();
        var heardA = new List<Label>();
        var heardB = new List<Label>();
        // Subscribed after the first steps, so the labels' initial layout is not in the lists and
        // each should end with exactly one entry.
        a.UI.TextChanged += heardA.Add;
        b.UI.TextChanged += heardB.Add;

        labelB.Text = "bb";
        a.Host.Step();
        b.Host.Step();
        labelA.Text = "aa";
        a.Host.Step();

        Assert.Equal([labelA], heardA);
        Assert.Equal([labelB], heardB);
    }

    [Fact]
    public void Blocking_one_engines_input_leaves_the_other_engines_buttons_working()
    {
        using var a = new UIFixture();
        using var b = new UIFixture();
        var clicksA = 0;
        var clicksB = 0;
        UIFactory.CreateButton(a.Canvas.Transform, "A", "a", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black).OnClick.AddListener(() => clicksA++);
        UIFactory.CreateButton(b.Canvas.Transform, "B", "b", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black).OnClick.AddListener(() => clicksB++);

        a.UI.InputGate.IsBlocked = static () => true;
        a.Tap(UIFixture.Screen(0, 0));
        b.Tap(UIFixture.Screen(0, 0));

        Assert.Equal(0, clicksA);
        Assert.Equal(1, clicksB);
        // Looks the gate up by engine, which shows that the blocking rule set on a did not land in
        // b's gate.
        Assert.False(UIInputGate.For(b.Host.Engine).Blocked);
    }
}
