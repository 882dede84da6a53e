using Veluna.AppCore;
using Veluna.AppCore.Addressable;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Startup;
using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Platform.Content;
using Veluna.Platform.Effects;
using Veluna.Platform.Hosting;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Loading;
using Veluna.Presentation.Screen.Title;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Service.App;
using Veluna.Tests.AppCore.Addressable;
using Veluna.TestSupport;

namespace Veluna.Tests.Presentation;

/// <summary>The whole start, headless, against the content folder served on loopback as the configured content host.</summary>
public sealed class ApplicationStartTests
{
    /// <summary>The headless program over the content folder served on loopback, with the start-up driver's route.</summary>
    private sealed class Start : IAsyncDisposable
    {
        private readonly string _cache = Path.Combine(Path.GetTempPath(), "veluna-start-" + Guid.NewGuid().ToString("N"));
        private ContentSystem? _content;

        public LoopbackContentHost Host { get; private set; } = null!;

        public HeadlessHost Engine { get; private set; } = null!;

        public GameConfig Config { get; private set; } = null!;

        public static string Folder => Path.Combine(DesktopProgram.RepositoryRoot(), "content");

        /// <summary>The content host serves the content folder unless <paramref name="served"/> is false (then nothing, as a host out of reach).</summary>
        public static async Task<Start> BeginAsync(bool served = true)
        {
            var start = new Start { Host = await LoopbackContentHost.StartAsync(ContentTestBed.ExpectedAuthorization) };
            if (served) start.Host.PutFolder(Folder);
            start.Config = new GameConfig(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "", start.Host.BaseAddress, "app.veluna.test",
                "master", "login_cache", "user", ContentTestBed.Credential, "k", "s", "0123456789abcdef");
            var config = start.Config;
            // The asset manager over the shipped catalog and a cache of the run's own, made on its first use.
            start.Engine = TestApp.Host(new HeadlessHostOptions { AppVersion = ContentTestBed.Version }, new AppOverrides
            {
                Config = config,
                Content = () => new AddressableManager(start._content = new ContentSystem(new ContentSettings
                {
                    ShippedCatalogPath = Path.Combine(Folder, "catalog.json"),
                    ShippedCatalogRemoteAddress = AddressableManager.MainContentCatalogUrl(config, ContentTestBed.Version),
                    CacheDirectory = start._cache,
                }, Veluna.Platform.Core.Engine.Current)),
            });
            start.Engine.Engine.Scenes.Register(0, "main", MainScene.Build);
            ApplicationTemplates.Register(start.Engine.Engine, config);
            start.Engine.Run(() => start.Engine.Engine.Scenes.Load(0));
            return start;
        }

        public async ValueTask DisposeAsync()
        {
            _content?.Dispose();
            Engine.Dispose();
            await Host.DisposeAsync();
            try { Directory.Delete(_cache, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_start_shows_the_circle_loading_plays_the_startup_sound_under_it_and_reaches_the_title()
    {
        await using var run = await Start.BeginAsync();
        var (engine, host, config) = (run.Engine, run.Host, run.Config);

        var start = engine.Run(() => RuntimeInitializer.Run(new StartupRoute(), engine.Engine));
        var sawLoading = false;
        float[]? startupVolumes = null;
        engine.RunUntil(() =>
        {
            sawLoading |= GameInstance.Instance?.GetComponentInChildren<CircleLoading>() is { IsDestroyed: false };
            // Read every frame while the sound plays: the title's opening waits on real file and socket work, so how
            // much virtual time passes before the start completes depends on the machine's load.
            if (SoundManager.Instance?.SE is Veluna.AppCore.Sound.PlayerAndLine.SEPlayer se)
            {
                var lines = se.PlayingLines.Where(l => l.Source.Clip?.Name == SoundConstants.FileName.startup).Select(l => l.Source.Volume).ToArray();
                if (lines.Length > 0) startupVolumes = lines;
            }
            return start.IsCompleted;
        });

        Assert.True(await start);
        Assert.True(sawLoading, "the circle loading never showed");
        Assert.NotNull(startupVolumes);
        Assert.Equal(RuntimeInitializer.StartupSoundVolume, Assert.Single(startupVolumes), 3);
        Assert.Same(config, GameCoreConfig.Current);
        engine.Step(2);
        Assert.Null(GameInstance.Instance!.GetComponentInChildren<CircleLoading>());
        var title = ScreenNavigator.Instance!.GetScreen<TitleScreen>();
        Assert.NotNull(title);
        Assert.Same(title.GetPresenter<LoginViewPresenter>(), ScreenNavigator.Instance.FrontView);
        Assert.Contains(host.Requests, r => r.Path.Contains("sound_title"));
        Assert.All(host.Requests, r => Assert.Equal(ContentTestBed.ExpectedAuthorization, r.Authorization));
        Assert.Null(ServersMessage());
        // The login view's effect stands just in front of the world camera, and plays; the title's scenery stands
        // further ahead, and the login view shows what the camera sees.
        var camera = ISceneRunner.Current!.WorldCamera.Transform!;
        var sparks = Assert.Single(camera.SceneObject.GetComponentsInChildren<ParticleSystem>(), p => p.Transform.Parent == camera);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0.2f), sparks.Transform.LocalPosition);
        var scenery = title.Scenery!;
        Assert.Same(camera, scenery.Transform.Parent);
        Assert.True(scenery.Transform.LocalPosition.Z > 1);
        var login = title.GetPresenter<LoginViewPresenter>()!.View!;
        Assert.Same(ISceneRunner.Current.WorldCamera.BlurSource, login.CommonItem.BGTranslucentImage!.Source);
        engine.StepSeconds(3);
        Assert.True(sparks.IsPlaying && sparks.ParticleCount > 0);
    }

    [Fact]
    public async Task A_content_host_out_of_reach_is_said_once_over_the_title_and_its_retry_brings_the_pictures_back()
    {
        await using var run = await Start.BeginAsync(served: false);
        var engine = run.Engine;
        var start = engine.Run(() => RuntimeInitializer.Run(new StartupRoute(), engine.Engine));
        CommonSmallDialog? told = null;
        engine.RunUntil(() => (told = ServersMessage()) is not null && Button(told, StringConstants.ApiError.Retry) is not null || start.IsCompleted);
        Assert.NotNull(told);
        Assert.Equal(StringConstants.Startup.ServersTitle, told.Store!.Title);
        Assert.NotNull(ScreenNavigator.Instance!.GetScreen<TitleScreen>());
        Assert.False(Logo().IsLoaded);

        // Still out of reach: the retry says so again, once.
        engine.Run(Button(told, StringConstants.ApiError.Retry)!.Press);
        engine.RunUntil(() => ServersMessage() is { } again && again != told && Button(again, StringConstants.ApiError.Retry) is not null);
        told = ServersMessage()!;
        Assert.Single(GameInstance.Instance!.GetComponentsInChildren<CommonSmallDialog>(), d => !d.IsDestroyed);

        run.Host.PutFolder(Start.Folder);
        engine.Run(Button(told, StringConstants.ApiError.Retry)!.Press);
        engine.RunUntil(() => start.IsCompleted);

        Assert.True(await start);
        Assert.Null(ServersMessage());
        engine.RunUntil(() => Logo().IsLoaded);
        Assert.False(AppLogic.IsReloading);
    }

    private static CommonSmallDialog? ServersMessage() => GameInstance.Instance?.GetComponentsInChildren<CommonSmallDialog>()
        .FirstOrDefault(d => !d.IsDestroyed && d.Store?.Content == StringConstants.Startup.ServersMessage);

    private static TextButton? Button(CommonSmallDialog dialog, string label) =>
        dialog.GetComponentsInChildren<TextButton>().FirstOrDefault(b => b.Text?.Text == label);

    /// <summary>The mark on the login view (not the splash's, which is gone once the view is in).</summary>
    private static AddressedImage Logo() => ScreenNavigator.Instance!.GetScreen<TitleScreen>()!.GetPresenter<LoginViewPresenter>()!.View!
        .GetComponentsInChildren<AddressedImage>(true).First(i => i.Address == TitleArt.LogoAddress && i.Transform.Parent!.Parent!.SceneObject.Name != "Splash");
}
