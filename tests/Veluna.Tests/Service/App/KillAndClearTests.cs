/*
 * Checks that TerminateService.KillAndClear stops a tween or a sequence at its current value and
 * sets the caller's field to null. Each test owns a TweenManager and advances it by hand, so the
 * expected values follow from the time passed in.
 */
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data;
using Veluna.Platform.Core;
using Veluna.Platform.Device;
using Veluna.Platform.Hosting;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

public sealed class KillAndClearTests
{
    private readonly TweenManager _tweens = new();

    [Fact]
    public void A_tween_stops_where_it_is_without_completing_and_the_field_is_cleared_once()
    {
        float value = 0;
        int completed = 0, killed = 0;
        Tweener<float, FloatMath>? tween = _tweens.To(() => value, v => value = v, 10f, 1f)
            .SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        // Half of a one-second linear tween to 10 leaves the value at 5.
        _tweens.Update(0.5f, 0.5f);

        TerminateService.KillAndClear(ref tween);
        // The field is already null here, so this call must do nothing; killed staying at 1
        // confirms it.
        TerminateService.KillAndClear(ref tween);
        // Time enough to reach 10 and complete, had the tween survived.
        _tweens.Update(1f, 1f);

        Assert.Null(tween);
        Assert.Equal(5f, value, 3);
        Assert.Equal((0, 1), (completed, killed));
    }

    [Fact]
    public void A_sequence_is_killed_without_running_its_later_steps()
    {
        float value = 0;
        int callbacks = 0;
        Sequence? sequence = _tweens.Sequence();
        sequence.Append(_tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear));
        sequence.AppendCallback(() => callbacks++);
        sequence.OnComplete(() => callbacks++);
        _tweens.Update(0.25f, 0.25f);

        TerminateService.KillAndClear(ref sequence);
        // Runs well past the one-second tween; a live sequence would reach 10 and fire both
        // callbacks, while a killed one stays at 2.5.
        _tweens.Update(2f, 2f);

        Assert.Null(sequence);
        Assert.Equal(2.5f, value, 3);
        Assert.Equal(0, callbacks);
    }
}
