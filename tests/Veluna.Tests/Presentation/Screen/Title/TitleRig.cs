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

namespace Veluna.Tests.Presentation.Screen.Title;

/// <summary>
/// The title on a headless engine: the services on scripted endpoints with a save store in a fresh folder (the
/// service rig), the application's templates, the first scene with its runner, the application root and the
/// navigator, and a scripted entry into the cube.
/// </summary>
internal sealed class TitleRig : IDisposable
{
    public TitleRig()
    {
        Services = new ServiceRig();
        Engine.Scenes.Register(0, "main", MainScene.Build);
        Services.Host.Run(() => Engine.Scenes.Load(0));
        Screens = new ScreenRig(Services.Host);
        Screens.Root.SceneObject.MarkPersistent();
        Run(() => new StartupRoute().InitializeSceneRunner(default));
        LoginLogic.EnterCube = (id, password, _) =>
        {
            Entries.Add((id, password));
            return Task.FromResult(EnterAnswer);
        };
    }

    public ServiceRig Services { get; }

    public ScreenRig Screens { get; }

    public HeadlessHost Host => Services.Host;

    public Engine Engine => Services.Host.Engine;

    public ScreenNavigator Navigator => Screens.Navigator;

    /// <summary>The cube entries asked for, with the id and password they carried.</summary>
    public List<(string Id, string Password)> Entries { get; } = [];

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
        LoginLogic.EnterCube = null!;
        Screens.Dispose();
        Services.Dispose();
    }
}
