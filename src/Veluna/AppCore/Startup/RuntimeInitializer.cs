using Veluna.AppCore.Addressable;
using Veluna.AppCore.SaveData;
using Veluna.AppCore.Sound;
using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Presentation.Screen.Loading;
using Veluna.Presentation.World;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Data;
using Veluna.Service.Realtime;

namespace Veluna.AppCore.Startup;

/// <summary>
/// The first code of the system: the hook before the first scene switches the engine's logger off; the hook after it
/// makes the application root and brings the application to the title screen.
/// </summary>
public static class RuntimeInitializer
{
    public const string PrefabName = GameInstance.PrefabName;

    /// <summary>Volume of the start-up sound, played as the content is ready.</summary>
    public const float StartupSoundVolume = 0.2f;

    public static void SubsystemRegistration() => LogService.Initialize();

    /// <summary>Starts the start-up routine on the current engine without waiting for it.</summary>
    public static void AfterSceneLoad() => CreateGameInstance();

    /// <summary>Starts the start-up routine of the screens without waiting for it.</summary>
    public static void CreateGameInstance() => Run(new StartupRoute()).Forget();

    /// <summary>
    /// Builds the engine's application root, the one place it is filled: the outside world the program (or a test)
    /// gives, then every part a layer reaches another through. Everything not given is the application's own. An
    /// engine is composed once.
    /// </summary>
    public static AppRoot Compose(Engine engine, AppOverrides? outside = null)
    {
        var o = outside ?? new AppOverrides();
        var root = AppRoot.Create(engine);
        var config = o.Config;

        // The world outside the process.
        if (config is not null) root.Set(GameCoreConfig.Part, config);
        LogService.Configure(root, o.Logger, o.DeviceSummary);
        root.Install(ApiServer.Part, o.Api ?? ApiServer.CreateFor(config));
        if (o.Realtime is { } realtime) root.Set(RealtimeServer.EndpointPart, realtime);
        root.Install(AddressableManager.Part, new Lazy<IAddressableManager>(o.Content ?? AddressableManager.CreateDefault));
        root.Install(SaveDataManager.Part, o.SaveStore ?? new SaveDataManager());
        if (o.DataPath is { Length: > 0 } dataPath) root.Set(StoragePaths.Part, dataPath);
        DateTimeService.Configure(root, o.Clock);
        root.Install(UrlLauncher.Part, o.Browser ?? UrlLauncher.StartBrowser);
        root.Install(DeviceService.KeyboardPart, o.KeyboardHeight ?? DeviceService.NoKeyboard);

        // What the layers below call up to: the screens' dialogs and loading, the reload, the logout and the cube entry.
        root.Install(ServiceSeams.ErrorDialogPart, o.ErrorDialog ?? ApiErrorDialog.Instance);
        root.Install(LoadingOverlaySeam.Part, o.CircleLoading ?? OpenCircleLoading);
        root.Install(ReloadSeam.Part, o.Reload ?? AppLogic.ReloadThrough(new StartupRoute()));
        root.Install(LoginLogic.CubeEntryPart, o.CubeEntry ?? new CubeEntryRoute());
        root.Install(AddressableService.DeleteMasterPart, static () => MasterService.TryDeleteMaster());
        root.Install(RealtimeSeams.ReceiverPart, RealtimeHubReceiver.Instance);
        root.Install(RealtimeSeams.RefreshPart, o.RefreshToken ?? RefreshSession);
        root.Install(RealtimeSeams.DialogPart, o.ConnectionLostDialog ?? ConnectionLostDialog.Instance);
        root.Install(RealtimeSeams.LogoutPart, o.Logout ?? CubeLogic.Logout);

        // The realtime channel closes with the application.
        SceneRunner.AddQuitHandler(root, static () => RealtimeServer.Instance.CloseChannel());
        return root;
    }

    private static async Task<IDisposable> OpenCircleLoading() => await CircleLoading.Scope();

    private static async Task<bool> RefreshSession(CancellationToken cancellationToken) => (await AuthService.Refresh(cancellationToken)).IsSuccess;

    /// <summary>
    /// Makes the application object from its template on the engine and holds it (<see cref="Adopt"/>). Null when the
    /// template is missing.
    /// </summary>
    public static GameInstance? MakeApplication(Engine engine)
    {
        var instance = engine.Templates.Load(PrefabName)?.Instantiate<GameInstance>();
        if (instance is null || !EngineObject.IsAlive(instance)) return null;
        Adopt(engine, instance);
        return instance;
    }

    /// <summary>
    /// Keeps the application object across scene loads and holds it in the engine's root with the start-up objects
    /// its hierarchy carries (the navigator, the input receiver, the sound manager).
    /// </summary>
    public static void Adopt(Engine engine, GameInstance instance)
    {
        instance.SceneObject.MarkPersistent();
        var root = AppRoot.For(engine);
        root.Set(GameInstance.Part, instance);
        foreach (var initializer in Collect(instance))
        {
            switch (initializer)
            {
                case ScreenNavigator navigator: root.Set(ScreenNavigator.Part, navigator); break;
                case InputActionReceiver receiver: root.Set(InputActionReceiver.Part, receiver); break;
                case SoundManagerComponent sound: root.Set(SoundManager.Part, sound.Manager); break;
            }
        }
    }

    /// <summary>
    /// The start-up routine. A failure of the content system or of any step is shown to the person, who retries the
    /// step or quits; the result is true once the title screen is open.
    /// </summary>
    public static async Task<bool> Run(IStartupRoute route, Engine? engine = null)
    {
        engine ??= Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        if (MakeApplication(engine) is not { } instance) return false;

        var token = instance.DestroyCancellationToken;
        try
        {
            await Step(route, token, () => instance.Initialize(token));
            await Step(route, token, () => route.InitializeSceneRunner(token));
            while (!await route.InitializeContent(token))
            {
                if (!await route.AskRetry(StartupFailure.Content, token)) throw new QuitRequested();
            }

            var initializers = Collect(instance);
            var sound = initializers.OfType<ISoundManager>().FirstOrDefault();
            if (sound is not null) initializers.Remove(sound);
            foreach (var initializer in initializers)
            {
                await Step(route, token, () => initializer.Initialize(token), initializer.Dispose);
            }

            var titleReady = true;
            await Step(route, token, async () =>
            {
                using var loading = await route.OpenLoading();
                titleReady = await route.UpdateTitleCatalog(token);
                if (sound is not null)
                {
                    await sound.Initialize(token);
                    sound.SE.Play2D(SoundConstants.FileName.startup, StartupSoundVolume, -1);
                }
            });
            await Step(route, token, route.OpenTitle);
            if (!titleReady) await route.OfferServersRetry(token);
            return true;
        }
        catch (QuitRequested)
        {
            route.Quit();
            return false;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The application root is gone: the process is ending.
            return false;
        }
    }

    /// <summary>The start-up initializers of the root's hierarchy, in the order start-up runs them.</summary>
    public static List<IStartupInitializer> Collect(GameInstance root) => StartupInitializers.Collect(root);

    private static async Task Step(IStartupRoute route, CancellationToken token, Func<Task> step, Action? beforeRetry = null)
    {
        while (true)
        {
            try
            {
                await step();
                return;
            }
            catch (Exception e) when (e is not QuitRequested && !(e is OperationCanceledException && token.IsCancellationRequested))
            {
                LogService.Error(e);
            }
            if (!await route.AskRetry(StartupFailure.Step, token)) throw new QuitRequested();
            beforeRetry?.Invoke();
        }
    }

    private sealed class QuitRequested : Exception;
}
