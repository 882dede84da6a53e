/*
 * Drives the headless host by hand, one step per frame, to check what frame systems see and what
 * the graphics backend keeps. Systems are added through the engine's loop inside host.Run and
 * write to a local list. The test injects input or turns on recording, steps, and compares the
 * list with the order it expects.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;
using Veluna.Platform.Input;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Tests.Hosting;

public class HeadlessBackendTests
{
    [Fact]
    public void Injected_input_is_seen_for_one_frame_in_the_input_phase()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        // The system adds an entry in whichever frame a flag is set, so a flag that lasted two
        // frames would show up twice.
        host.Run(() => host.Engine.Loop.AddSystem(FramePhase.Input, new FrameSystem(_ =>
        {
            var i = host.Engine.Input;
            if (i.WasButtonPressed(PointerButton.Left)) seen.Add($"down@{i.PointerPosition}");
            if (i.WasButtonReleased(PointerButton.Left)) seen.Add("up");
            if (i.TypedCharacters.Count > 0) seen.Add(string.Concat(i.TypedCharacters));
            if (i.WasKeyPressed(Key.Escape)) seen.Add("esc");
        })));
        host.Input.MovePointer(new Vector2(10, 20));
        host.Input.PressButton();
        host.Input.TypeText("あa");
        host.Step();
        host.Input.ReleaseButton();
        host.Input.TapKey(Key.Escape);
        // The second of these frames gets no new input; it proves that "up" and "esc" are not
        // reported again.
        host.Step(2);
        Assert.Equal(new[] { "down@<10, 20>", "あa", "up", "esc" }, seen);
    }

    [Fact]
    public void Render_systems_run_in_order_between_begin_and_end_of_frame_and_are_recorded()
    {
        using var host = new HeadlessHost();
        host.Graphics.RecordCommands = true;
        var order = new List<string>();
        host.Run(() =>
        {
            host.Engine.Loop.AddSystem(FramePhase.Render, new FrameSystem(_ =>
            {
                order.Add("ui");
                host.Engine.Graphics.PushScissor(new Rect(0, 0, 10, 10));
                host.Engine.Graphics.DrawRect(new Rect(0, 0, 50, 50), Color.Red);
                host.Engine.Graphics.PopScissor();
            }), order: 100);
            // Added after the "ui" system, yet it runs first, because the loop goes by order (0
            // before 100) and not by time of adding.
            host.Engine.Loop.AddSystem(FramePhase.Render, new FrameSystem(_ => order.Add("world")), order: 0);
        });
        host.Step();
        Assert.Equal(new[] { "world", "ui" }, order);
        // Pushing and popping the scissor leave no commands of their own: the one command is the
        // rectangle, carrying the scissor that was active when it was drawn.
        var cmd = Assert.Single(host.Graphics.Commands);
        Assert.Equal(new Rect(0, 0, 10, 10), cmd.Scissor);
        Assert.Equal(1, host.Graphics.FramesPresented);
    }
}
