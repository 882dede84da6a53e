/*
 * Checks the timing of the title's spreading rings by stepping the host's clock and reading scale
 * and alpha. Rings start one after another, grow towards 2.25 and fade late in their cycle. Stop
 * and Kill end them differently: the first lets running cycles finish, the second freezes them at
 * once.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Title;

namespace Veluna.Tests.Presentation.Screen.Title;

public sealed class RippleSpreadAnimationTests : IDisposable
{
    private readonly ScreenRig _rig = new(initialize: false);
    private readonly RippleSpreadAnimation _ripple;

    public RippleSpreadAnimationTests()
    {
        _ripple = _rig.Host.Run(() => RippleSpreadAnimation.Build(UIFactory.CreateCanvas("Canvas").RectTransform, "Ripple", new Vector2(100, 100),
            Color.White, maxScale: 2.25f));
    }

    public void Dispose() => _rig.Dispose();

    private float Scale(int ring) => _ripple.Images[ring].Transform.LocalScale.X;

    [Fact]
    public void Stopping_rings_that_never_played_does_nothing()
    {
        _rig.Host.Run(_ripple.Stop);

        Assert.False(_ripple.StopRequested);
        Assert.False(_ripple.IsPlaying);
    }

    [Fact]
    public void Each_ring_starts_an_interval_after_the_one_before_grows_and_fades_at_the_end_of_its_cycle()
    {
        _rig.Host.Run(_ripple.Play);
        _rig.Host.StepSeconds(0.25);
        Assert.True(Scale(0) > 0);
        // After 0.25 seconds the second ring has not begun, so the interval between rings is
        // longer than that.
        Assert.Equal(0, Scale(1));
        Assert.Equal(1, _ripple.Images[0].Color.A, 0.001f);

        // This makes 1.95 seconds in all: the first ring is near its full 2.25 and at least half
        // faded, and the fourth has started.
        _rig.Host.StepSeconds(1.7);
        Assert.True(Scale(0) > 2);
        Assert.InRange(_ripple.Images[0].Color.A, 0f, 0.5f);
        Assert.True(Scale(3) > 0);
    }

    [Fact]
    public void A_stop_lets_every_ring_end_its_cycle_and_a_new_play_starts_all_again()
    {
        _rig.Host.Run(_ripple.Play);
        _rig.Host.StepSeconds(0.6);
        _rig.Host.Run(_ripple.Stop);
        // A stop is only a request, so the rings are still playing right after it.
        Assert.True(_ripple.IsPlaying);

        // At 4.4 seconds in all every ring has ended its cycle, resting at full scale and fully
        // clear.
        _rig.Host.StepSeconds(3.8);
        Assert.False(_ripple.IsPlaying);
        Assert.All(_ripple.Images, ring => Assert.Equal((2.25f, 0f), (ring.Transform.LocalScale.X, ring.Color.A)));

        _rig.Host.Run(_ripple.Play);
        // Playing again has to withdraw the old stop request, or the new rings would end after one
        // cycle.
        Assert.False(_ripple.StopRequested);
        _rig.Host.StepSeconds(0.1);
        Assert.True(_ripple.IsPlaying);
        Assert.InRange(Scale(0), 0.001f, 1f);
        // The second ring waits its interval where the last cycle left it, clear.
        Assert.Equal(0, _ripple.Images[1].Color.A);
    }

    [Fact]
    public void A_kill_stops_every_ring_where_it_is()
    {
        _rig.Host.Run(_ripple.Play);
        _rig.Host.StepSeconds(0.5);
        var scale = Scale(0);

        _rig.Host.Run(_ripple.Kill);
        _rig.Host.StepSeconds(0.5);

        // Half a second later the scale is exactly the same, which shows that the ring was neither
        // finished nor reset.
        Assert.Equal(scale, Scale(0));
        Assert.False(_ripple.IsPlaying);
    }
}
