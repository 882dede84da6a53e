/*
 * Runs the start-up sequence on a headless engine and checks its order through one shared log. A
 * test registers a root template, Run starts RuntimeInitializer with a FakeRoute, and the route,
 * the initializers and the sound fakes append a line to the log as they are called. A successful
 * run goes through scene runner, content, initializers, loading screen, title catalog, sound and
 * title. A failing step leads to a question: yes repeats from that step, no quits and makes the
 * run answer false. The template has to be registered before Run, or nothing starts.
 */
using System.Reflection;
using Veluna.AppCore;
using Veluna.AppCore.Startup;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Tests.Presentation;

namespace Veluna.Tests.AppCore.Startup;

public sealed class RuntimeInitializerTests : IDisposable
{
    private readonly HeadlessHost _host = TestApp.Host();
    /// <summary>
    /// The same list instance is handed to the fakes, so the order of its entries is the order of
    /// calls across all of them.
    /// </summary>
    private readonly List<string> _log = [];

    public void Dispose() => _host.Dispose();

    /// <summary>The root template: initializers named by their place, the sound manager second and the input one last.</summary>
    private void RegisterRoot(bool withOthers = true)
    {
        // The factory body runs when the template is instantiated, not here, so a run that stops
        // at the content step creates none of these objects.
        _host.Engine.Templates.Register(RuntimeInitializer.PrefabName, () =>
        {
            var root = new SceneObject(RuntimeInitializer.PrefabName);
            root.AddComponent<GameInstance>();
            if (withOthers) root.AddComponent<Recording>().Setup("root", _log);
            var a = new SceneObject("A", root.Transform);
            if (withOthers) a.AddComponent<Recording>().Setup("a", _log);
            new SceneObject("Sound", root.Transform).AddComponent<FakeSound>().Setup(_log);
            if (!withOthers) return root;
            // Created after Sound but placed under A, and inactive. It must still be initialised,
            // between a and b, which shows that the order follows the hierarchy depth first and
            // that inactive objects count.
            var hidden = new SceneObject("A1", a.Transform);
            hidden.AddComponent<Recording>().Setup("a1", _log);
            hidden.SetActive(false);
            new SceneObject("B", root.Transform).AddComponent<Recording>().Setup("b", _log);
            new SceneObject("Input", root.Transform).AddComponent<EarlyRecording>().Setup("input", _log);
            return root;
        });
    }

    /// <summary>
    /// Starts the sequence on the engine and steps frames until its task ends, since the recording
    /// initializers wait for a frame. The 10,000 is an upper bound against a sequence that does not
    /// finish.
    /// </summary>
    private bool Run(FakeRoute route) => _host.RunUntil(_host.Run(() => RuntimeInitializer.Run(route, _host.Engine)), 10_000);

    [Fact]
    public void Initializers_run_early_ones_first_then_in_hierarchy_order_and_the_sound_manager_last_under_the_loading()
    {
        RegisterRoot();
        var route = new FakeRoute(_log);

        Assert.True(Run(route));

        // Input is last in the hierarchy but runs first because of its early interface, and Sound,
        // placed before B, is held back until the loading screen is open and the catalog is
        // updated.
        Assert.Equal(
        [
            "scene runner", "content",
            "init input", "init root", "init a", "init a1", "init b",
            "loading open", "title catalog", "init sound", "play startup 0.2", "loading closed",
            "title",
        ], _log);
    }

    [Fact]
    public void A_root_whose_only_initializer_is_the_sound_manager_still_reaches_the_title()
    {
        RegisterRoot(withOthers: false);
        Assert.True(Run(new FakeRoute(_log)));
        Assert.Equal(["scene runner", "content", "loading open", "title catalog", "init sound", "play startup 0.2", "loading closed", "title"], _log);
    }

    [Fact]
    public void A_content_failure_stops_before_any_initializer_and_asks_the_person_who_may_quit()
    {
        RegisterRoot();
        var route = new FakeRoute(_log) { ContentAnswers = new Queue<bool>([false]), Answers = new Queue<bool>([false]) };

        Assert.False(Run(route));

        Assert.Equal(["scene runner", "content", "ask Content", "quit"], _log);
    }

    [Fact]
    public void After_a_content_failure_a_retry_goes_on_from_the_content_step()
    {
        RegisterRoot(withOthers: false);
        var route = new FakeRoute(_log) { ContentAnswers = new Queue<bool>([false, true]), Answers = new Queue<bool>([true]) };

        Assert.True(Run(route));

        Assert.Equal(["scene runner", "content", "ask Content", "content", "loading open"], _log.Take(5));
        Assert.Equal("title", _log[^1]);
    }

    [Fact]
    public void A_failing_title_catalog_update_closes_the_loading_and_neither_sound_nor_title_follows_a_quit()
    {
        RegisterRoot(withOthers: false);
        var route = new FakeRoute(_log) { FailTitleCatalog = 1, Answers = new Queue<bool>([false]) };

        Assert.False(Run(route));

        // The loading is closed before the question is asked, so the question does not appear
        // beneath it.
        Assert.Equal(["scene runner", "content", "loading open", "title catalog", "loading closed", "ask Step", "quit"], _log);
    }

    [Fact]
    public void A_title_whose_content_did_not_arrive_opens_and_then_offers_the_servers_once()
    {
        RegisterRoot(withOthers: false);

        // Missing content is an answer of false, not an exception: the sequence carries on to the
        // title and offers the servers afterwards without asking for a retry.
        Assert.True(Run(new FakeRoute(_log) { TitleContent = false }));

        Assert.Equal(["title catalog", "init sound", "play startup 0.2", "loading closed", "title", "servers retry"], _log.Skip(3));
    }

    [Fact]
    public void A_step_that_failed_runs_again_after_a_retry()
    {
        RegisterRoot(withOthers: false);
        var route = new FakeRoute(_log) { FailTitleCatalog = 1, Answers = new Queue<bool>([true]) };

        Assert.True(Run(route));

        // The retry opens a fresh loading screen and repeats the catalog update, but not the scene
        // runner or the content step, which had already succeeded.
        Assert.Equal(["loading open", "title catalog", "loading closed", "ask Step", "loading open", "title catalog", "init sound"], _log.Skip(2).Take(7));
        Assert.Equal("title", _log[^1]);
    }

    [Fact]
    public void Without_the_root_template_nothing_starts()
    {
        // The check for the template comes before the first route call, as even "scene runner" is
        // missing from the log.
        Assert.False(Run(new FakeRoute(_log)));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Logs the calls it receives and plays back scripted outcomes, so a test describes a failure
    /// by filling queues or counters and otherwise gets a run that succeeds.
    /// </summary>
    private sealed class FakeRoute(List<string> log) : IStartupRoute
    {
        public Queue<bool> ContentAnswers { get; init; } = new();

        /// <summary>
        /// Unlike ContentAnswers, an empty queue has no default: a question the test did not script
        /// makes Dequeue throw.
        /// </summary>
        public Queue<bool> Answers { get; init; } = new();

        public int FailTitleCatalog { get; set; }

        public Task InitializeSceneRunner(CancellationToken cancellationToken) => Note("scene runner");

        public Task<bool> InitializeContent(CancellationToken cancellationToken)
        {
            log.Add("content");
            // An empty queue means success. With [false, true] the first call fails and the
            // second, after the retry, succeeds.
            return Task.FromResult(ContentAnswers.Count == 0 || ContentAnswers.Dequeue());
        }

        public async Task<IDisposable> OpenLoading()
        {
            await Note("loading open");
            return new Closer(log);
        }

        /// <summary>Whether the title's content arrives (it stays missing when false).</summary>
        public bool TitleContent { get; init; } = true;

        public Task<bool> UpdateTitleCatalog(CancellationToken cancellationToken)
        {
            log.Add("title catalog");
            // Counts down the failures still due: with 1 the first call throws and leaves 0, so
            // the second call passes. The exception is thrown directly, before a task is returned.
            if (FailTitleCatalog-- > 0) throw new InvalidOperationException("no catalog");
            return Task.FromResult(TitleContent);
        }

        public Task OpenTitle() => Note("title");

        public Task OfferServersRetry(CancellationToken cancellationToken) => Note("servers retry");

        public Task<bool> AskRetry(StartupFailure failure, CancellationToken cancellationToken)
        {
            log.Add("ask " + failure);
            return Task.FromResult(Answers.Dequeue());
        }

        public void Quit() => log.Add("quit");

        private Task Note(string what)
        {
            log.Add(what);
            return Task.CompletedTask;
        }

        private sealed class Closer(List<string> log) : IDisposable
        {
            public void Dispose() => log.Add("loading closed");
        }
    }

    public class Recording : Component, IStartupInitializer
    {
        private string _name = "";
        private List<string> _log = [];

        /// <summary>
        /// Components are created by AddComponent without arguments, so name and log arrive here;
        /// until then entries would go to a private list that no test sees.
        /// </summary>
        public void Setup(string name, List<string> log) => (_name, _log) = (name, log);

        public async Task Initialize(CancellationToken cancellationToken)
        {
            // Each initializer takes a frame, so an order kept only by accident would show.
            await Veluna.Platform.Runtime.EngineTask.NextFrame(cancellationToken);
            _log.Add("init " + _name);
        }

        public void Dispose() => _log.Add("dispose " + _name);
    }

    /// <summary>
    /// Adds nothing but the early interface, so a difference in order from Recording can come only
    /// from that interface.
    /// </summary>
    public sealed class EarlyRecording : Recording, IEarlyStartupInitializer;

    public sealed class FakeSound : Component, ISoundManager
    {
        private List<string> _log = [];
        private ISEPlayer? _se;

        public void Setup(List<string> log)
        {
            _log = log;
            _se = SERecorder.Create(log);
        }

        public ISoundDatabase? Database => null;

        /// <summary>
        /// Start-up is expected to play its sound through SE; touching the music player throws.
        /// </summary>
        public IBGMPlayer BGM => throw new NotSupportedException();

        public ISEPlayer SE => _se!;

        public Task Initialize(CancellationToken cancellationToken)
        {
            _log.Add("init sound");
            return Task.CompletedTask;
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Stands in for ISEPlayer without implementing its members. DispatchProxy derives a class from
    /// this one at run time, so it must stay unsealed and keep a parameterless constructor.
    /// </summary>
    public class SERecorder : DispatchProxy
    {
        private List<string> _log = [];

        public static ISEPlayer Create(List<string> log)
        {
            // The proxy is both an ISEPlayer and an SERecorder; the cast goes through object to
            // reach the log field, which could not be passed to a constructor.
            var proxy = DispatchProxy.Create<ISEPlayer, SERecorder>();
            ((SERecorder)(object)proxy)._log = log;
            return proxy;
        }

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            // Matches only the Play2D form taking a name and two floats; other calls pass
            // unrecorded. The invariant format keeps "0.2" from becoming "0,2" under another
            // culture.
            if (targetMethod?.Name == nameof(ISEPlayer.Play2D) && args is [string name, float volume, float _])
                _log.Add(FormattableString.Invariant($"play {name} {volume}"));
            return null;
        }
    }
}
