/*
 * Checks the circular loading overlay: its rotation, its pulsing glows, its clean-up on closing
 * and its delayed appearance around a long task. Each test builds its own rig, opens overlays with
 * CircleLoading.Scope or WrapLoading, and moves engine time by stepping the host, so timings do
 * not depend on the wall clock.
 */
using Veluna.Domain.Input;
using Veluna.Platform.Runtime;
using Veluna.Presentation;
using Veluna.Presentation.Screen.Loading;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation.Screen.Loading;

public sealed class CircleLoadingTests
{
    /// <summary>
    /// One turn in 8 seconds is 45 degrees per second, so 10 seconds give 450 degrees, which is 90
    /// after a full turn.
    /// </summary>
    [Theory]
    [InlineData(1.0, 45)]
    [InlineData(4.0, 180)]
    [InlineData(10.0, 90)]
    public void The_ring_turns_once_every_eight_seconds_at_constant_speed(double seconds, float degrees)
    {
        using var rig = new ScreenRig();
        var loading = rig.Run(CircleLoading.Scope);
        rig.Host.StepSeconds(seconds);
        var angle = loading.CycleImage!.Transform.LocalEulerAngles.Z;
        // The remainder of a negative angle is negative in C#, so 360 is added before the second
        // remainder: -270 becomes 90 and matches a turn the other way round the scale.
        Assert.Equal(degrees, ((angle % 360) + 360) % 360, 1.0);
    }

    [Fact]
    public void Both_glows_rise_from_nothing_to_full_in_two_seconds_and_fall_back_in_step_with_each_other()
    {
        using var rig = new ScreenRig();
        var loading = rig.Run(CircleLoading.Scope);
        Assert.Equal(0f, loading.CycleGlowImage!.Color.A);
        Assert.Equal(0f, loading.LogoGlowImage!.Color.A);

        rig.Host.StepSeconds(1);
        // Half way through an in-out sine, the glow is half up.
        Assert.Equal(0.5f, loading.CycleGlowImage.Color.A, 0.03f);
        Assert.Equal(loading.CycleGlowImage.Color.A, loading.LogoGlowImage.Color.A, 0.001f);
        rig.Host.StepSeconds(1);
        Assert.Equal(1f, loading.CycleGlowImage.Color.A, 0.01f);
        // Two seconds up and two down make a cycle of four, so at this point the glow is back at
        // nothing.
        rig.Host.StepSeconds(2);
        Assert.Equal(0f, loading.LogoGlowImage.Color.A, 0.01f);
    }

    [Fact]
    public void Closing_stops_both_animations_before_the_overlay_goes_and_releases_its_template()
    {
        using var rig = new ScreenRig();
        var loading = rig.Run(CircleLoading.Scope);
        // Both animations are captured before closing, because Close clears RotationTween and they
        // could not be inspected through the overlay afterwards.
        var rotation = loading.RotationTween!;
        var glows = loading.GlowSequence!;

        rig.Host.Run(loading.Close);
        Assert.False(rotation.IsActive);
        Assert.False(glows.IsActive);
        Assert.Null(loading.RotationTween);
        // Destruction is not immediate; the overlay is checked after two more frames, and by then
        // no holder of its template may remain.
        rig.Step(2);
        Assert.True(loading.IsDestroyed);
        Assert.Equal(0, rig.Holders(nameof(CircleLoading)));
    }

    [Fact]
    public void Two_scopes_open_two_overlays_each_closed_by_its_own_dispose()
    {
        using var rig = new ScreenRig();
        var first = rig.Run(CircleLoading.Scope);
        var second = rig.Run(CircleLoading.Scope);
        Assert.NotSame(first, second);
        Assert.Same(second, rig.Navigator.FrontView);

        // Disposing the second overlay must uncover the first at once, although the object itself
        // is destroyed some frames later.
        rig.Host.Run(((IDisposable)second).Dispose);
        Assert.Same(first, rig.Navigator.FrontView);
        rig.Step(2);
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_wrapped_task_that_runs_long_shows_the_circle_loading_until_it_ends()
    {
        using var rig = new ScreenRig();
        var work = rig.Host.Run(() => EightSeconds().WrapLoading());
        // The task lasts 8 seconds. Nothing is shown at 5.9 and the overlay is there at 6.4, so
        // the delay before it appears lies between the two.
        rig.Host.StepSeconds(5.9);
        Assert.Null(rig.Root.GetComponentInChildren<CircleLoading>());
        rig.Host.StepSeconds(0.5);
        Assert.NotNull(rig.Root.GetComponentInChildren<CircleLoading>());

        rig.Host.RunUntil(work);
        rig.Step(3);
        Assert.Null(rig.Root.GetComponentInChildren<CircleLoading>());
    }

    private static async Task<bool> EightSeconds()
    {
        // Waits in engine time, so it advances when the host is stepped.
        await EngineTask.Delay(8);
        return true;
    }
}
