/*
 * Checks the helpers around asynchronous work: the input block and delayed overlay of WrapLoading,
 * the hops between threads, and the teardown calls. A headless host steps an engine with a virtual
 * clock, so seconds of work pass without real waiting. The replaced circle loading writes its
 * opening and closing times into _overlay, which the tests compare as exact text. Input blocking
 * is read from the static InputActionReceiver, so each wrapping test runs its tasks to the end and
 * sees the block released.
 */
using Veluna.AppCore.Startup;
using Veluna.Domain.Input;
using Veluna.Platform.Hosting;
using Veluna.Platform.Runtime;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

public sealed class WrapLoadingTests : IDisposable
{
    private readonly List<string> _overlay = [];
    private readonly HeadlessHost _host;

    // The circle loading records when it opens and closes on the engine's virtual clock.
    public WrapLoadingTests() => _host = TestApp.Host(new HeadlessHostOptions { FrameSeconds = 0.125 }, new AppOverrides
    {
        CircleLoading = () =>
        {
            _overlay.Add("open@" + Now);
            return Task.FromResult<IDisposable>(new Closer(this));
        },
    });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Frames of 0.125 seconds add up exactly in binary, so 48 of them give "6" with no stray
    /// digits; the invariant culture keeps the text the same on every machine.
    /// </summary>
    private string Now => _host.Engine.Time.TimeAsDouble.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Handed out as the open overlay; disposing it is how the overlay gets closed, and that moment
    /// is recorded.
    /// </summary>
    private sealed class Closer(WrapLoadingTests owner) : IDisposable
    {
        public void Dispose() => owner._overlay.Add("close@" + owner.Now);
    }

    /// <summary>
    /// Waits on the engine's clock, so it ends only while the host is being stepped, then returns
    /// true or throws.
    /// </summary>
    private static async Task<bool> Work(double seconds, bool fail)
    {
        await EngineTask.Delay(seconds);
        return fail ? throw new InvalidOperationException("send failed") : true;
    }

    [Fact]
    public void Short_task_shows_no_overlay_and_unblocks()
    {
        Task<bool> wrapped = _host.Run(() => Work(1, fail: false).WrapLoading());
        // Input is blocked as soon as the work starts, long before an overlay could appear.
        Assert.True(InputActionReceiver.IsBlocked);

        Assert.True(_host.RunUntil(wrapped));
        // Running well past the six-second mark shows that the pending overlay was dropped when
        // the work ended at one second.
        _host.StepSeconds(10);

        Assert.Empty(_overlay);
        Assert.False(InputActionReceiver.IsBlocked);
    }

    [Fact]
    public void Long_task_shows_the_overlay_from_six_seconds_until_it_ends()
    {
        Task<bool> wrapped = _host.Run(() => Work(10, fail: false).WrapLoading());

        // 5.875 seconds are 47 frames, one short of the mark; the next frame reaches six.
        _host.StepSeconds(5.875);
        Assert.Empty(_overlay);
        _host.StepSeconds(0.125);
        Assert.Equal(["open@6"], _overlay);
        Assert.True(InputActionReceiver.IsBlocked);

        Assert.True(_host.RunUntil(wrapped));
        _host.Step(2);

        Assert.Equal(2, _overlay.Count);
        // Stamped 10, when the work ended, although two more frames have run since.
        Assert.Equal("close@10", _overlay[1]);
        Assert.False(InputActionReceiver.IsBlocked);
    }

    [Fact]
    public void Failing_task_closes_the_overlay_unblocks_and_passes_the_failure_on()
    {
        Task<bool> wrapped = _host.Run(() => Work(8, fail: true).WrapLoading());

        // Assert.Throws wants this exact type, so the work's own exception must come through
        // unwrapped.
        var error = Assert.Throws<InvalidOperationException>(() => _host.RunUntil(wrapped));
        _host.Step(2);

        Assert.Equal("send failed", error.Message);
        Assert.Equal("open@6", _overlay[0]);
        // The overlay closes at eight seconds, when the work throws, just as it does after a
        // success.
        Assert.Equal("close@8", _overlay[1]);
        Assert.False(InputActionReceiver.IsBlocked);
    }

    [Fact]
    public void Overlapping_wrapped_tasks_hold_input_until_the_last_ends()
    {
        Task<bool> first = _host.Run(() => Work(1, fail: false).WrapLoading());
        Task<bool> second = _host.Run(() => Work(3, fail: false).WrapLoading());

        // The first task ends at one second and the second at three; the end of one must not
        // release the hold of the other.
        _host.RunUntil(first);
        Assert.True(InputActionReceiver.IsBlocked);
        _host.RunUntil(second);
        Assert.False(InputActionReceiver.IsBlocked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Hop_with_a_cancelled_token_answers_at_once_without_switching(bool toThreadPool)
    {
        var token = new CancellationToken(canceled: true);
        TaskService.SwitchWithCancel hop = toThreadPool
            ? TaskService.SwitchToThreadPoolWithCancel(token)
            : TaskService.SwitchToMainThreadWithCancel(token);

        // A completed awaiter lets await go on in place, with no switch; the result true means
        // cancelled.
        Assert.True(hop.GetAwaiter().IsCompleted);
        Assert.True(await hop);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Hop_continues_on_the_thread_it_names(bool toThreadPool)
    {
        // Each hop starts on the opposite side, the pool hop from the main loop and the main hop
        // from a pool thread, so staying put would fail the check.
        Task<(bool Cancelled, bool OnMain)> hop = toThreadPool
            ? _host.Run(async () =>
            {
                bool cancelled = await TaskService.SwitchToThreadPoolWithCancel(CancellationToken.None);
                return (cancelled, _host.Engine.Loop.IsMainThread);
            })
            : Task.Run(async () =>
            {
                bool cancelled = await TaskService.SwitchToMainThreadWithCancel(CancellationToken.None);
                return (cancelled, _host.Engine.Loop.IsMainThread);
            });

        // Stepping the loop is what lets a continuation queued for the main thread run.
        var (cancelled, onMain) = _host.RunUntil(hop);

        Assert.False(cancelled);
        Assert.Equal(!toThreadPool, onMain);
    }

    [Fact]
    public void Teardown_twice_releases_once()
    {
        int disposed = 0;
        IDisposable? field = new Counted(() => disposed++);
        // The field is passed by ref and set to null, so the second call finds nothing left to
        // dispose.
        TerminateService.DisposeAndClear(ref field);
        TerminateService.DisposeAndClear(ref field);

        var subject = new R3.Subject<int>();
        // A second reference is kept, because clearing held would leave nothing to check.
        R3.Subject<int>? held = subject;
        TerminateService.DisposeAndClear(ref held);
        TerminateService.DisposeAndClear(ref held);

        var cts = new CancellationTokenSource();
        // Taken before the source is cleared, since the token can still be asked about
        // cancellation afterwards.
        CancellationToken token = cts.Token;
        CancellationTokenSource? source = cts;
        TerminateService.CancelAndClear(ref source);
        TerminateService.CancelAndClear(ref source);

        Assert.Equal(1, disposed);
        Assert.Null(field);
        Assert.True(subject.IsDisposed);
        Assert.True(token.IsCancellationRequested);
        Assert.Null(source);
    }

    private sealed class Counted(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }
}
