/*
 * Checks the life of a SceneRunner on a headless host: silent before initialisation, publishing
 * ticks, focus and pause afterwards, and without signals once disposed. The initialised cases use
 * a ScreenRig, because initialisation stacks the application root's interface cameras on the
 * runner's world camera.
 */
using R3;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Presentation;

namespace Veluna.Tests.Presentation;

public sealed class SceneRunnerTests
{
    [Fact]
    public void Before_initialisation_frames_focus_and_pause_publish_nothing_and_raise_nothing()
    {
        using var host = TestApp.Host();
        var runner = host.Run(() => new SceneObject("Runner").AddComponent<SceneRunner>());
        host.Window.IsFocused = false;
        host.Step(3);
        Assert.Equal(0, host.Engine.Errors.ReportCount);
        Assert.Null(runner.OnUpdate);
        Assert.Null(runner.Subjects);
    }

    [Fact]
    public void Once_initialised_it_ticks_every_frame_with_the_delta_time_and_publishes_focus_and_pause()
    {
        // The application root of this test's own engine, so the cameras stacked are this root's.
        using var rig = new ScreenRig();
        var host = rig.Host;
        var runner = host.Run(() => new SceneObject("Runner").AddComponent<SceneRunner>());
        // Initialisation is asynchronous, so frames are run until its task ends; the signals
        // subscribed to below are null before that.
        host.RunUntil(host.Run(() => StartupRoute.InitializeSceneRunner(runner, CancellationToken.None)));
        Assert.Equal([rig.Root.UICamera!, rig.Root.FrontUICamera!], runner.WorldCamera.Data.CameraStack);
        var ticks = new List<float>();
        var focus = new List<bool>();
        var pause = new List<bool>();
        using var a = runner.OnUpdate!.Subscribe(ticks.Add);
        using var b = runner.OnAppFocus!.Subscribe(focus.Add);
        using var c = runner.OnAppPause!.Subscribe(pause.Add);

        host.Step(2);
        // Two frames pass unchanged and a third carries the loss of focus and the minimising,
        // which gives three ticks but only one focus value and one pause value.
        host.Window.IsFocused = false;
        host.Window.IsMinimized = true;
        host.Step();

        Assert.Same(runner, ISceneRunner.Current);
        Assert.Equal(3, ticks.Count);
        Assert.All(ticks, t => Assert.Equal((float)host.FrameSeconds, t, 5));
        Assert.Equal([false], focus);
        Assert.Equal([true], pause);
        Assert.NotNull(runner.Subjects!.Realtime);
    }

    [Fact]
    public void After_dispose_the_signals_are_gone_and_the_runner_stays_current()
    {
        using var rig = new ScreenRig();
        var host = rig.Host;
        var runner = host.Run(() => new SceneObject("Runner").AddComponent<SceneRunner>());
        host.RunUntil(host.Run(() => StartupRoute.InitializeSceneRunner(runner, CancellationToken.None)));
        // The subjects are kept in a local because the runner drops its own reference on dispose,
        // and their Realtime must be checked afterwards.
        var subjects = runner.Subjects!;
        Assert.Equal(2, runner.WorldCamera.Data.CameraStack.Count);

        host.Run(runner.Dispose);
        host.Step(2);

        Assert.Null(runner.Subjects);
        Assert.Null(runner.OnUpdate);
        Assert.Null(runner.OnAppFocus);
        Assert.Null(runner.OnAppPause);
        Assert.Null(subjects.Realtime);
        Assert.Empty(runner.WorldCamera.Data.CameraStack);
        // Dispose leaves ISceneRunner.Current pointing at the disposed runner, so code that reads
        // it can meet null signals.
        Assert.Same(runner, ISceneRunner.Current);
    }
}
