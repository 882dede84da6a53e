using Veluna.AppCore;
using Veluna.AppCore.Addressable;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Startup;
using Veluna.Domain.Input;
using Veluna.Platform.Content;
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
[Collection(ScreenCollection.Name)]
public sealed class ApplicationStartTests
{
    [Fact]
    public async Task The_start_shows_the_circle_loading_plays_the_startup_sound_under_it_and_reaches_the_title()
    {
        var folder = Path.Combine(DesktopProgram.RepositoryRoot(), "content");
        await using var host = await LoopbackContentHost.StartAsync(ContentTestBed.ExpectedAuthorization);
        host.PutFolder(folder);
        var cache = Path.Combine(Path.GetTempPath(), "veluna-start-" + Guid.NewGuid().ToString("N"));
        var config = new GameConfig(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "", host.BaseAddress, "app.veluna.test",
            "master", "login_cache", "user", ContentTestBed.Credential, "k", "s", "0123456789abcdef");
        var previous = GameCoreConfig.Current;
        using var engine = new HeadlessHost(new HeadlessHostOptions { AppVersion = ContentTestBed.Version });
        var content = new ContentSystem(new ContentSettings
        {
            ShippedCatalogPath = Path.Combine(folder, "catalog.json"),
            ShippedCatalogRemoteAddress = AddressableManager.MainContentCatalogUrl(config, ContentTestBed.Version),
            CacheDirectory = cache,
        }, engine.Engine);
        AddressableService.SetManager(new AddressableManager(content, () => config), () => config);
        try
        {
            engine.Engine.Scenes.Register(0, "main", MainScene.Build);
            ApplicationTemplates.Register(engine.Engine, config);
            engine.Run(() => engine.Engine.Scenes.Load(0));

            var start = engine.Run(() => RuntimeInitializer.Run(new StartupRoute(), engine.Engine));
            var sawLoading = false;
            engine.RunUntil(() =>
            {
                sawLoading |= GameInstance.Instance?.GetComponentInChildren<CircleLoading>() is { IsDestroyed: false };
                return start.IsCompleted;
            });

            Assert.True(await start);
            Assert.True(sawLoading, "the circle loading never showed");
            // The overlay closes in the same step the sound starts, so the sound is still playing now.
            var se = Assert.IsType<Veluna.AppCore.Sound.PlayerAndLine.SEPlayer>(SoundManager.Instance!.SE);
            var startup = Assert.Single(se.PlayingLines, l => l.Source.Clip?.Name == SoundConstants.FileName.startup);
            Assert.Equal(RuntimeInitializer.StartupSoundVolume, startup.Source.Volume, 3);
            Assert.Same(config, GameCoreConfig.Current);
            engine.Step(2);
            Assert.Null(GameInstance.Instance!.GetComponentInChildren<CircleLoading>());
            var title = ScreenNavigator.Instance!.GetScreen<TitleScreen>();
            Assert.NotNull(title);
            Assert.Same(title.GetPresenter<LoginViewPresenter>(), ScreenNavigator.Instance.FrontView);
            Assert.Contains(host.Requests, r => r.Path.Contains("sound_title"));
            Assert.All(host.Requests, r => Assert.Equal(ContentTestBed.ExpectedAuthorization, r.Authorization));
        }
        finally
        {
            if (previous is not null) GameCoreConfig.SetConfig(previous);
            AddressableService.SetManager(null);
            InputActionReceiver.ResetBlockCount();
            content.Dispose();
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }
}
