/*
 * Checks the retry policy that AppApiService puts around an API call: refresh the token, wait, try
 * again, and after three failures ask the player in a dialog whether to retry or go back to the
 * title. Tests script the answers with Call, send them through Wrapped on a ServiceRig that steps
 * the frames, and then read the recorded attempts, refreshes, dialogs and reloads. The input block
 * count and the reload flags are static, so many tests also check that they are back at rest when
 * the call ends. The later tests cover the untyped overload, the dialog's link handler and the
 * health checks, which do not retry.
 */
using Veluna.AppCore;
using Veluna.AppCore.Startup;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Tests.Service.Api;

public sealed class AppApiServiceTests : IDisposable
{
    /// <summary>
    /// One frame at 60 frames per second. At allows five of them, about 0.083 seconds, which is far
    /// below the one-second steps between the waits it tells apart.
    /// </summary>
    private const double Frame = 1.0 / 60;

    private readonly ServiceRig _rig = new();
    /// <summary>
    /// One entry per attempt: the rig's time, the input block count seen from inside the call, and
    /// the token the policy handed over.
    /// </summary>
    private readonly List<(double Time, int Blocks, CancellationToken Token)> _attempts = [];

    /// <summary>
    /// By default a refresh is refused with 401. Tests that still reach a later success therefore
    /// also show that the policy retries whether or not the refresh worked.
    /// </summary>
    public AppApiServiceTests() =>
        _rig.AuthApi.On(nameof(IAuthApi.PostAuthRefresh), _ => Reply.Status<PostAuthRefresh200Response>(401));

    public void Dispose() => _rig.Dispose();

    /// <summary>A wrapped call answering in turn with <paramref name="answers"/> (the last one again after that).</summary>
    private Func<CancellationToken, Task<ApiResult<string>>> Call(params ApiResult<string>[] answers) => token =>
    {
        // Recorded before the answer is chosen, so Count - 1 is the index of this attempt. With
        // two answers, the first three attempts take indexes 0, 1 and 1.
        _attempts.Add((_rig.Now, InputActionReceiver.BlockCount, token));
        return Task.FromResult(answers[Math.Min(_attempts.Count - 1, answers.Length - 1)]);
    };

    private Task<ApiResult<string>> Wrapped(Func<CancellationToken, Task<ApiResult<string>>> call, CancellationToken token = default) =>
        AppApiService.TryRefreshTokenIfNeeded(call, token);

    private double[] AttemptTimes => _attempts.Select(a => a.Time).ToArray();

    // Waits end in the first frame at or after their time; frame steps add up, so allow a few frames.
    private static void At(double expected, double actual) => Assert.InRange(actual, expected - 1e-6, expected + 5 * Frame);

    [Fact]
    public void A_call_that_succeeds_at_once_is_returned_unchanged_without_refresh_or_wait()
    {
        var ok = Reply.Ok("record", headers: ("Veluna-App-Userupdate", "5"));

        ApiResult<string> result = _rig.Run(() => Wrapped(Call(ok)));

        Assert.Equal("record", result.Response);
        Assert.Equal(ok.ResponseHeader, result.ResponseHeader);
        // The policy holds one input block while the call runs and gives it back before returning,
        // hence 1 here and 0 below.
        Assert.Equal(1, Assert.Single(_attempts).Blocks);
        Assert.Equal(0, _rig.AuthApi.Count(nameof(IAuthApi.PostAuthRefresh)));
        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.Empty(_rig.Dialog.Shown);
    }

    [Fact]
    public void A_failure_then_a_success_refreshes_once_and_waits_one_second()
    {
        ApiResult<string> result = _rig.Run(() => Wrapped(Call(Reply.Status<string>(401), Reply.Ok("second"))));

        Assert.Equal("second", result.Response);
        Assert.Equal(2, _attempts.Count);
        At(0, _attempts[0].Time);
        At(1, _attempts[1].Time);
        // The refresh happens at time 0, straight after the failure and before the one-second
        // wait, so the second attempt can already use a new token.
        At(0, Assert.Single(_rig.AuthApi.Times(nameof(IAuthApi.PostAuthRefresh))));
        Assert.All(_attempts, a => Assert.Equal(1, a.Blocks));
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void Three_failures_wait_one_two_and_three_seconds_then_ask_and_a_retry_starts_a_new_cycle_at_once()
    {
        int asked = 0;
        // The answer is the index of the clicked button, and 1 is Retry. A second dialog would get
        // 0, go back to the title and make the call fail, so the test also notices one dialog too
        // many.
        _rig.Dialog.Answer = _ => Task.FromResult(asked++ == 0 ? 1 : 0);
        var lost = Reply.Lost<string>();

        ApiResult<string> result = _rig.Run(() => Wrapped(Call(lost, lost, Reply.Status<string>(503), Reply.Status<string>(500), Reply.Ok("fifth"))));

        Assert.Equal("fifth", result.Response);
        double[] times = AttemptTimes;
        // The waits add up: attempts at 0, 0 + 1 = 1 and 1 + 2 = 3 seconds, then three more
        // seconds until the dialog at 6. Retry leads to the fourth attempt at 6, and its failure
        // to the fifth at 7.
        Assert.Equal(5, times.Length);
        At(0, times[0]);
        At(1, times[1]);
        At(3, times[2]);
        var shown = Assert.Single(_rig.Dialog.Shown);
        At(6, shown.Time);
        // The new cycle starts without a wait and refreshes again at its first failure.
        At(shown.Time, times[3]);
        At(shown.Time + 1, times[4]);
        double[] refreshes = _rig.AuthApi.Times(nameof(IAuthApi.PostAuthRefresh));
        // Four failures give two refreshes, because a cycle refreshes at its first failure and not
        // at the ones after it.
        Assert.Equal(2, refreshes.Length);
        At(shown.Time, refreshes[1]);
        // The dialog tells of the third attempt's failure, with input forced on while it is open.
        Assert.Equal(StringConstants.ApiError.CommunicationError, shown.Content.Title);
        Assert.Equal(StringConstants.ApiError.ConnectionLost, shown.Content.Content);
        Assert.True(shown.InputForced);
        Assert.False(InputActionReceiver.ForceUnblockInput);
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void Input_stays_blocked_through_a_cycle_and_is_released_while_the_dialog_is_open()
    {
        // Starts at -1 so that a dialog that never opened cannot pass for a count of 0.
        var blocksDuringDialog = -1;
        var blocked = new List<bool>();
        _rig.Dialog.Answer = _ =>
        {
            blocksDuringDialog = InputActionReceiver.BlockCount;
            return Task.FromResult(1);
        };
        // Started without being run to its end, so that the loop below can look at the block count
        // after each frame.
        Task<ApiResult<string>> call = _rig.Start(() => Wrapped(Call(Reply.Lost<string>(), Reply.Lost<string>(), Reply.Lost<string>(), Reply.Ok("ok"))));
        while (!call.IsCompleted)
        {
            _rig.Host.Step();
            // Shown keeps its entry after the dialog closes, so this collects the frames of the
            // first cycle up to the dialog and none from the retry.
            if (_rig.Dialog.Shown.Count == 0)
                blocked.Add(InputActionReceiver.BlockCount == 1);
        }

        Assert.All(blocked, Assert.True);
        Assert.Equal(0, blocksDuringDialog);
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void Back_to_title_reloads_with_input_unblocked_then_fails_the_call()
    {
        _rig.Dialog.Answer = _ => Task.FromResult(0);
        int blocksAtReload = -1;
        _rig.OnReload = () =>
        {
            blocksAtReload = InputActionReceiver.BlockCount;
            return Task.CompletedTask;
        };
        // Adds a block that does not belong to the policy. The count must still be 0 at the
        // reload, so going back to the title clears foreign blocks too, not just the policy's own.
        InputActionReceiver.AddBlockCount();

        Exception failure = _rig.Fails(() => Wrapped(Call(Reply.Lost<string>())));

        Assert.IsType<InvalidOperationException>(failure);
        Assert.Equal("Reload title", failure.Message);
        Assert.Equal(1, _rig.Reloads);
        Assert.Equal(0, blocksAtReload);
        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.False(ReloadSeam.IsReloading);
        Assert.False(ReloadSeam.WantsToReload);
        var buttons = Assert.Single(_rig.Dialog.Shown).Content.Buttons;
        // This order gives the indexes that the other tests answer with: 0 is back to title and 1
        // is retry.
        Assert.Equal([StringConstants.ApiError.BackToTitle, StringConstants.ApiError.Retry], buttons.Select(b => b.Text));
        Assert.Equal([ColorConstants.SecondaryActiveDiff, ColorConstants.PrimaryActive], buttons.Select(b => b.Color));
    }

    [Fact]
    public void A_cancelled_caller_gets_the_cancellation_after_the_reload()
    {
        // -1 is the index of no button. Away from the title it leads to the reload, just as 0
        // does.
        _rig.Dialog.Answer = _ => Task.FromResult(-1);
        using var cancel = new CancellationTokenSource();
        // The token is cancelled inside the reload, after the dialog was answered. The caller then
        // gets the cancellation instead of the "Reload title" failure that an uncancelled caller
        // gets.
        _rig.OnReload = () =>
        {
            cancel.Cancel();
            return Task.CompletedTask;
        };

        Exception failure = _rig.Fails(() => Wrapped(Call(Reply.Lost<string>()), cancel.Token));

        Assert.IsAssignableFrom<OperationCanceledException>(failure);
        Assert.Equal(1, _rig.Reloads);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void On_the_title_the_only_button_is_retry_and_any_close_retries(int clicked)
    {
        // With the title showing there is no title to go back to, so index 0 is now Retry, and -1
        // retries as well.
        _rig.Dialog.TitleShowing = true;
        _rig.Dialog.Answer = _ => Task.FromResult(clicked);
        var lost = Reply.Lost<string>();

        ApiResult<string> result = _rig.Run(() => Wrapped(Call(lost, lost, lost, Reply.Ok("after"))));

        Assert.Equal("after", result.Response);
        var button = Assert.Single(Assert.Single(_rig.Dialog.Shown).Content.Buttons);
        Assert.Equal((StringConstants.ApiError.Retry, ColorConstants.PrimaryActive), (button.Text, button.Color));
        Assert.Equal(0, _rig.Reloads);
    }

    /// <summary>
    /// The rows show that both parts of an answer count. Code 0 passes with None but not with
    /// ConnectionError, and code 200 fails when the body could not be decoded or processed. With
    /// None the limit lies between 399 and 400, so redirects and even 100 pass.
    /// </summary>
    public static TheoryData<StatusCodeTypes, long, bool> Outcomes() => new()
    {
        { StatusCodeTypes.None, 200, true },
        { StatusCodeTypes.None, 304, true },
        { StatusCodeTypes.None, 100, true },
        { StatusCodeTypes.None, 0, true },
        { StatusCodeTypes.None, 399, true },
        { StatusCodeTypes.None, 400, false },
        { StatusCodeTypes.ConnectionError, 0, false },
        { StatusCodeTypes.ProtocolError, 401, false },
        { StatusCodeTypes.DeserializeError, 200, false },
        { StatusCodeTypes.DataProcessingError, 200, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_policy_passes_no_transport_failure_below_400(StatusCodeTypes status, long code, bool passes)
    {
        // The failing rows carry the body "r" as well, so the response tells which of the two
        // answers was returned, whatever the status.
        var answer = new ApiResult<string>(status, (ResponseCodeTypes)code, default, "r", null, null, null);
        _rig.Dialog.Answer = _ => Task.FromResult(1);

        // A rejected first answer is followed by a success on the second attempt, so the cycle
        // ends before a dialog is due.
        ApiResult<string> result = _rig.Run(() => Wrapped(Call(answer, Reply.Ok("next"))));

        Assert.Equal(passes, AppApiService.Passes(status, (ResponseCodeTypes)code));
        Assert.Equal(passes ? "r" : "next", result.Response);
        Assert.Equal(passes ? 1 : 2, _attempts.Count);
    }

    /// <summary>
    /// The same failure three times fills one cycle and opens the dialog. Code 0 stands for a lost
    /// connection without an HTTP answer. A 500 gets the same text as a lost connection, while 556
    /// gets the version text and a handler for its link.
    /// </summary>
    [Theory]
    [InlineData(556, true)]
    [InlineData(500, false)]
    [InlineData(0, false)]
    public void An_expired_version_says_so_and_only_then_has_a_link_handler(int code, bool expired)
    {
        // On the title closing the dialog retries, so the fourth answer ends the call and no
        // reload is involved.
        _rig.Dialog.TitleShowing = true;
        var answer = code == 0 ? Reply.Lost<string>() : Reply.Status<string>(code);

        _rig.Run(() => Wrapped(Call(answer, answer, answer, Reply.Ok("ok"))));

        ApiErrorDialogContent content = Assert.Single(_rig.Dialog.Shown).Content;
        Assert.Equal(StringConstants.ApiError.CommunicationError, content.Title);
        Assert.Equal(expired ? StringConstants.ApiError.VersionExpired : StringConstants.ApiError.ConnectionLost, content.Content);
        Assert.Equal(expired, content.OnLinkClicked != null);
        Assert.False(content.EnableCloseButton);
    }

    [Fact]
    public void Only_the_store_link_opens_the_product_page()
    {
        var opened = new List<string>();
        // A second rig, whose browser just records the address. AppApiService is static and has to
        // pick up this rig's override, so the rig is created before the clicks.
        using var rig = new ServiceRig(new AppOverrides { Browser = opened.Add });

        // Three clicks leave one address in the list, so a link that differs only in case is
        // ignored like an unknown one.
        AppApiService.OnDialogLinkClicked("TIPS");
        AppApiService.OnDialogLinkClicked("store");
        AppApiService.OnDialogLinkClicked("STORE");

        Assert.Equal(["https://veluna.example/product"], opened);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void While_a_reload_runs_or_is_wanted_no_dialog_opens_and_the_call_fails_at_once(bool wanted, bool running)
    {
        // Left open until the end of the test, which keeps the reload running while the wrapped
        // call fails.
        var reload = new TaskCompletionSource();
        if (running)
        {
            _rig.OnReload = () => reload.Task;
            // Started and not run to its end, because this reload cannot finish before the source
            // below is set.
            _rig.Start(async () =>
            {
                await ReloadSeam.Reload();
                return 0;
            });
            Assert.True(ReloadSeam.IsReloading);
        }
        ReloadSeam.WantsToReload = wanted;

        Exception failure = _rig.Fails(() => Wrapped(Call(Reply.Lost<string>())));

        Assert.Equal("Reload title", failure.Message);
        Assert.Empty(_rig.Dialog.Shown);
        // The one reload in the running case is the test's own; the policy adds none.
        Assert.Equal(running ? 1 : 0, _rig.Reloads);
        reload.SetResult();
        // Lets the started reload finish, so the static IsReloading flag is down again before the
        // rig is disposed.
        _rig.Host.RunUntil(() => !ReloadSeam.IsReloading);
    }

    [Fact]
    public void A_cancellation_does_not_shorten_the_wait_and_the_next_attempt_gets_the_cancelled_token()
    {
        using var cancel = new CancellationTokenSource();
        Task<ApiResult<string>> call = _rig.Start(() => Wrapped(Call(Reply.Lost<string>(), Reply.Ok("ok")), cancel.Token));
        _rig.Host.Step(10);
        cancel.Cancel();
        ApiResult<string> result = _rig.Host.RunUntil(call);

        Assert.Equal("ok", result.Response);
        // The attempt still comes at one second, so the cancellation neither ended the wait nor
        // the call. The policy leaves it to the wrapped call to react to the token it is given.
        At(1, _attempts[1].Time);
        Assert.True(_attempts[1].Token.IsCancellationRequested);
    }

    [Fact]
    public void What_the_call_throws_ends_the_policy_with_input_released()
    {
        // The policy retries answers that report a failure, not exceptions: this one comes out
        // unchanged, without a dialog, and the input block is still released.
        Exception failure = _rig.Fails(() => Wrapped(_ => throw new TimeoutException("inner")));

        Assert.IsType<TimeoutException>(failure);
        Assert.Equal(0, InputActionReceiver.BlockCount);
        Assert.Empty(_rig.Dialog.Shown);
    }

    [Fact]
    public void Two_failing_calls_ask_one_after_the_other_and_a_return_to_the_title_stands_the_second_down()
    {
        var first = new TaskCompletionSource<int>();
        _rig.Dialog.Answer = _ => first.Task;
        // A real reload takes frames: the scene is loaded again.
        _rig.OnReload = () => Veluna.Platform.Runtime.EngineTask.DelayFrames(10);
        // This call is lost each time, so both callers go through their three attempts and are due
        // a dialog at about the same time.
        Func<CancellationToken, Task<ApiResult<string>>> lost = _ => Task.FromResult(Reply.Lost<string>());
        Task<ApiResult<string>> a = _rig.Start(() => Wrapped(lost));
        Task<ApiResult<string>> b = _rig.Start(() => Wrapped(lost));
        _rig.Host.RunUntil(() => _rig.Dialog.Shown.Count == 1 && _rig.Dialog.Waiting == 1);

        first.SetResult(0);
        // Index 0 sends the first caller to the title. The second was still waiting for its turn
        // to ask, finds the reload and fails without a dialog of its own, which is why one dialog
        // and one reload are expected below.
        _rig.Host.RunUntil(() => a.IsCompleted && b.IsCompleted);

        // Task.Exception is an AggregateException, so the policy's own failure is its inner one.
        Assert.Equal("Reload title", a.Exception!.InnerException!.Message);
        Assert.Equal("Reload title", b.Exception!.InnerException!.Message);
        Assert.Single(_rig.Dialog.Shown);
        Assert.Equal(1, _rig.Reloads);
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void Two_failing_calls_that_both_retry_show_two_dialogs_in_turn()
    {
        // One open answer for each of the two expected dialogs. A third dialog would find the
        // queue empty and throw.
        var answers = new Queue<TaskCompletionSource<int>>([new(), new()]);
        var pending = new List<TaskCompletionSource<int>>();
        _rig.Dialog.Answer = _ =>
        {
            var next = answers.Dequeue();
            pending.Add(next);
            return next.Task;
        };
        int calls = 0;
        // The counter is shared by both callers: two callers with three attempts each use up the
        // six losses, so each of them reaches its dialog. From the seventh call on the answer is a
        // success.
        Func<CancellationToken, Task<ApiResult<string>>> flaky = _ => Task.FromResult(++calls <= 6 ? Reply.Lost<string>() : Reply.Ok("ok"));
        Task<ApiResult<string>> a = _rig.Start(() => Wrapped(flaky));
        Task<ApiResult<string>> b = _rig.Start(() => Wrapped(flaky));
        _rig.Host.RunUntil(() => _rig.Dialog.Shown.Count == 1 && _rig.Dialog.Waiting == 1);
        pending[0].SetResult(1);
        // The second dialog opens only after the first is answered, and pending[1] does not exist
        // until then.
        _rig.Host.RunUntil(() => _rig.Dialog.Shown.Count == 2);
        pending[1].SetResult(1);
        _rig.Host.RunUntil(() => a.IsCompleted && b.IsCompleted);

        Assert.Equal("ok", _rig.Host.RunUntil(a).Response);
        Assert.Equal("ok", _rig.Host.RunUntil(b).Response);
        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public void The_untyped_form_follows_the_same_policy()
    {
        // The overload without a record has the same rules: 500 fails, one refresh follows, and
        // 204 passes on the second attempt.
        int calls = 0;
        ApiResult result = _rig.Run(() => AppApiService.TryRefreshTokenIfNeeded(
            _ => Task.FromResult(++calls == 1 ? Reply.Plain(500) : Reply.Plain(204)), default));

        Assert.Equal((ResponseCodeTypes)204, result.ResponseCode);
        Assert.Equal(2, calls);
        Assert.Equal(1, _rig.AuthApi.Count(nameof(IAuthApi.PostAuthRefresh)));
    }

    [Fact]
    public void Without_arguments_the_dialog_is_the_connection_lost_one()
    {
        _rig.Dialog.TitleShowing = true;

        // On the title the one choice is to retry, and the method reports that as true.
        Assert.True(_rig.Run(AppApiService.ShowErrorDialog));

        Assert.Equal(StringConstants.ApiError.ConnectionLost, Assert.Single(_rig.Dialog.Shown).Content.Content);
    }

    /// <summary>
    /// A health check is stricter than the retry policy: 302 would pass there, being below 400, but
    /// counts as unhealthy here.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(302, false)]
    [InlineData(503, false)]
    public void A_health_check_answers_whether_its_group_answered_2xx_once(int status, bool healthy)
    {
        // This reply carries an update stamp, and the assertion of 0 below shows that a health
        // check does not store it, unlike the AuthService calls.
        _rig.AppApi.On(nameof(IAppApi.GetAuthHealthCheck), _ => Reply.Plain(status, ("Veluna-App-Userupdate", "9")));
        _rig.AppApi.On(nameof(IAppApi.GetApiHealthcheck), _ => Reply.Plain(status));
        _rig.AppApi.On(nameof(IAppApi.GetChatHealthcheck), _ => Reply.Plain(status));

        Assert.Equal(healthy, _rig.Run(() => AppApiService.AuthHealthCheck(default)));
        Assert.Equal(healthy, _rig.Run(() => AppApiService.ApiHealthCheck(default)));
        Assert.Equal(healthy, _rig.Run(() => AppApiService.ChatHealthCheck(default)));

        // Three checks make three calls even when the answer is 503, so a failure is neither
        // retried nor shown in a dialog.
        Assert.Equal(3, _rig.AppApi.Calls.Count);
        Assert.Equal(0, Veluna.Domain.Data.DatabaseManager.Instance.AppDatabase.ServerUserDataUpdatedAt);
        Assert.Empty(_rig.Dialog.Shown);
    }
}
