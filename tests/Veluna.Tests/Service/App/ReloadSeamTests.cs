/*
 * Checks that ReloadSeam runs one reload at a time and clears IsReloading and WantsToReload when
 * it ends, in success or failure. The reload itself is a delegate passed in through AppOverrides,
 * so a test decides when it finishes and how.
 */
using Veluna.AppCore.Startup;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

public sealed class ReloadSeamTests
{
    // The reload and its flags are the engine's: each test composes its own with the reload it stands in.

    [Fact]
    public async Task A_second_reload_while_one_runs_completes_at_once_and_the_end_clears_both_flags()
    {
        // Left unfinished until SetResult, which keeps the first reload running while the second
        // is requested.
        var reload = new TaskCompletionSource();
        int runs = 0;
        using var host = TestApp.Host(outside: new AppOverrides
        {
            Reload = () =>
            {
                runs++;
                return reload.Task;
            },
        });

        Task first = ReloadSeam.Reload();
        // Set during the reload, to show that the end clears it as well and does not start another
        // run.
        ReloadSeam.WantsToReload = true;
        Task second = ReloadSeam.Reload();

        // The second task is complete while the first still waits, so callers must not take it as
        // the end of the reload.
        Assert.True(second.IsCompletedSuccessfully);
        Assert.True(ReloadSeam.IsReloading);
        reload.SetResult();
        await first;
        Assert.Equal(1, runs);
        Assert.False(ReloadSeam.IsReloading);
        Assert.False(ReloadSeam.WantsToReload);
    }

    [Fact]
    public async Task A_failed_reload_passes_its_failure_on_and_does_not_leave_the_flags_set()
    {
        using var host = TestApp.Host(outside: new AppOverrides { Reload = static () => Task.FromException(new InvalidOperationException("scene")) });
        ReloadSeam.WantsToReload = true;

        // The flags are read only after the exception has come through the awaited task, when the
        // clean-up must already be done.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(ReloadSeam.Reload);

        Assert.Equal("scene", failure.Message);
        Assert.False(ReloadSeam.IsReloading);
        Assert.False(ReloadSeam.WantsToReload);
    }
}
