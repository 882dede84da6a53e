using Veluna.Domain.Data.SaveData;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Title;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Service.Api;
using Veluna.Tests.Service.Api;
using Veluna.AppCore.Startup;
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Tests.Presentation.World;
using Veluna.AppCore;
using Veluna.Service.App;
using Veluna.Tests.AppCore.SaveData;

namespace Veluna.Tests.Presentation.Screen.Title;

/// <summary>
/// The title on a headless engine: the services on scripted endpoints with a save store in a fresh folder (the
/// service rig), the application's templates, the first scene with its runner, the application root and the
/// navigator, and a scripted entry into the cube.
/// </summary>
internal sealed class TitleRig : IDisposable
{
    private readonly TempDirectory _contentHost = new();

    /// <param name="outside">What else of the outside world the engine is composed with.</param>
    /// <param name="options">The headless device (its screen, its insets).</param>
    public TitleRig(AppOverrides? outside = null, HeadlessHostOptions? options = null)
    {
        var content = new ScreenContent();
        var o = outside ?? new AppOverrides();
        Services = new ServiceRig(content.Outside(o with
        {
            // The content host is a folder whose main catalog is empty: entering the cube finds its content there.
            Config = o.Config ?? new GameConfig(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "",
                new Uri(_contentHost.Path + "/").AbsoluteUri.TrimEnd('/'), "test", ServiceRig.MasterFile, ServiceRig.LoginFile,
                ServiceRig.UserFile, "u:p", SaveSettings.Key, SaveSettings.Salt, SaveSettings.Iv, "", "https://veluna.example/product"),
            CubeEntry = new ScriptedEntry(this),
            Realtime = Realtime.Endpoint,
        }), options);
        var catalog = Path.Combine(_contentHost.Path, "AssetBundle", "Desktop", "catalog_" + Engine.Device.AppVersion + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(catalog)!);
        File.WriteAllBytes(catalog, new Veluna.Platform.Content.ContentCatalog { Id = "main" }.ToJsonBytes());
        Engine.Scenes.Register(0, "main", MainScene.Build);
        Services.Host.Run(() => Engine.Scenes.Load(0));
        Screens = new ScreenRig(Services.Host, content);
        Run(() => new StartupRoute().InitializeSceneRunner(default));
        // Entering the cube finds the master data up to date and an active avatar, then reaches the world's steps.
        DatabaseManager.Instance.MasterDatabase.UpdatedAt = 0;
        Services.UserApi.On(nameof(IUserApi.GetUserAvatar), _ => Reply.Ok(new GetUserAvatar200Response
        {
            avatars = [new GetUserAvatar200Response.AvatarsArrayElement { avatar_id = 1, is_active = true }],
        }));
    }

    /// <summary>The world's steps of entering the cube, counted: the cube loads when <see cref="EnterAnswer"/> says so.</summary>
    private sealed class ScriptedEntry(TitleRig rig) : ICubeEntryRoute
    {
        public CancellationToken SceneCancellationToken => CancellationToken.None;

        public Task<long> ShowSelectCharacterDialog(IReadOnlyList<long> avatarIds, CancellationToken cancellationToken) => Task.FromResult(1L);

        public Task<IDisposable> OpenProgressLoading(IReadOnlyList<ProgressSource> tasks, IReadOnlyList<TipsCarouselCellData> tips)
        {
            rig.Entries++;
            return Task.FromResult<IDisposable>(new Closed());
        }

        public Task<bool> OfferContentRetry(CancellationToken cancellationToken) => Task.FromResult(false);

        public Task<ICubeInstance?> LoadCube(long cubeId, CancellationToken cancellationToken) =>
            Task.FromResult<ICubeInstance?>(rig.EnterAnswer ? new Cube() : null);

        public Task<bool> LoadPlayer(CancellationToken cancellationToken) => Task.FromResult(true);

        public Task OpenCubeScreen() => Task.CompletedTask;

        public Task<bool> LoadNpc(long cubeId, CancellationToken cancellationToken) => Task.FromResult(true);

        public void TearDown()
        {
        }

        private sealed class Closed : IDisposable
        {
            public void Dispose()
            {
            }
        }

        private sealed class Cube : ICubeInstance
        {
            public Veluna.Platform.Rendering.Material? SkyboxMaterial => null;

            public Veluna.Service.App.ISunSettings Light => null!;
        }
    }

    public ServiceRig Services { get; }

    /// <summary>The realtime endpoint a channel of the title's engine is made on.</summary>
    public FakeRealtime Realtime { get; } = new();

    public ScreenRig Screens { get; }

    public HeadlessHost Host => Services.Host;

    public Engine Engine => Services.Host.Engine;

    public ScreenNavigator Navigator => Screens.Navigator;

    /// <summary>How many entries into the cube were asked for.</summary>
    public int Entries { get; private set; }

    public bool EnterAnswer { get; set; } = true;

    public TitleScreen? Title => Navigator.GetScreen<TitleScreen>();

    public LoginViewPresenter Login => Title!.GetPresenter<LoginViewPresenter>()!;

    public LoginView LoginView => Login.View!;

    public string CacheFile => Path.Combine(Services.SaveDirectory, ServiceRig.LoginFile + ".save");

    public void Run(Func<Task> work) => Host.RunUntil(Host.Run(work), 20_000);

    public T Run<T>(Func<Task<T>> work) => Host.RunUntil(Host.Run(work), 20_000);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Opens the title and waits until its login view is shown, its entrance played.</summary>
    public LoginViewPresenter OpenTitle()
    {
        Run(TitleScreen.Open);
        return Login;
    }

    /// <summary>Opens one of the title's views with <paramref name="open"/> and waits until its presenter is registered.</summary>
    public TPresenter OpenView<TPresenter>(Action<TitleScreen> open) where TPresenter : class, Veluna.Presentation.Common.Framework.Base.IViewPresenter
    {
        Host.Run(() => open(Title!));
        Host.RunUntil(() => Title!.Contains<TPresenter>(), 5_000);
        Step(2);
        return Title!.GetPresenter<TPresenter>()!;
    }

    /// <summary>The open dialog of the type that shows a button labelled <paramref name="label"/>, once it is there.</summary>
    public TDialog WaitDialog<TDialog>(string label) where TDialog : Component
    {
        TDialog? dialog = null;
        Host.RunUntil(() => (dialog = Screens.Root.GetComponentsInChildren<TDialog>()
            .FirstOrDefault(d => !d.IsDestroyed && ButtonOf(d, label) is not null)) is not null, 5_000);
        Step(2);
        return dialog!;
    }

    /// <summary>Waits for a dialog of the type with a button of the label, then presses that button.</summary>
    public TDialog Answer<TDialog>(string label) where TDialog : Component
    {
        var dialog = WaitDialog<TDialog>(label);
        Host.Run(ButtonOf(dialog, label)!.Press);
        return dialog;
    }

    /// <summary>Whether a dialog of the type is open now.</summary>
    public bool HasDialog<TDialog>() where TDialog : Component =>
        Screens.Root.GetComponentsInChildren<TDialog>().Any(d => !d.IsDestroyed);

    private static Veluna.Presentation.Common.UICompnent.TextButton? ButtonOf(Component dialog, string label) =>
        dialog.GetComponentsInChildren<Veluna.Presentation.Common.UICompnent.TextButton>().FirstOrDefault(b => b.Text?.Text == label);

    public void SaveCache(string id, string password, string name) =>
        Assert.Null(Run(() => AuthService.SaveLocalLoginCacheData(new LoginCacheSaveData(id, password, name), default)));

    public LoginCacheSaveData? ReadCache() => Run(() => AuthService.LoadLocalLoginCache(default));

    public void Dispose()
    {
        Screens.Dispose();
        Services.Dispose();
        _contentHost.Dispose();
    }
}
