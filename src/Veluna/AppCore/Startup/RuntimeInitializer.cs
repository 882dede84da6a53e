using Veluna.AppCore.Sound;
using Veluna.Domain.Logic;
using Veluna.Presentation;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Service.Api;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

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

    private static readonly RootSlot<IStartupRoute> RouteSlot = new("RuntimeInitializer.Route (the start-up steps)", static () => new StartupRoute());

    /// <summary>The steps of the layers above, per engine; the screens' own unless replaced (tests).</summary>
    public static IStartupRoute Route
    {
        get => AppRoot.Current.Get(RouteSlot);
        set => AppRoot.Current.Install(RouteSlot, value);
    }

    public static void SubsystemRegistration() => LogService.Initialize();

    public static void AfterSceneLoad() => CreateGameInstance();

    /// <summary>Builds the current engine's root and starts the start-up routine without waiting for it.</summary>
    public static void CreateGameInstance()
    {
        Compose();
        Run(Route).Forget();
    }

    /// <summary>
    /// Fills the current engine's application root, bottom up: every seam a layer reaches up through is installed
    /// here, once, so a seam read before this throws instead of doing nothing.
    /// </summary>
    public static AppRoot Compose()
    {
        var root = ComposeServices();
        // The screens: error and connection-lost dialogs, the loading overlay, the reload and cube-entry routes,
        // the logout, the cube world's avatars, stick and conversations.
        PresentationSeams.Install();
        return root;
    }

    /// <summary>The part of <see cref="Compose"/> below the screens, for a program that stages its own screens.</summary>
    public static AppRoot ComposeServices()
    {
        var root = AppRoot.Current;
        // The server services: the REST token, the master-data delete, the realtime handlers' session and receiver.
        ServiceSeams.Install();
        // The cube world's realtime and the chat's streams: the realtime server and the hub services.
        CubeRealtime.Current = HubCubeRealtime.Instance;
        ChatStreams.Current = ChatStreams.Hub;
        return root;
    }

    /// <summary>
    /// The start-up routine. A failure of the content system or of any step is shown to the person, who retries the
    /// step or quits; the result is true once the title screen is open.
    /// </summary>
    public static async Task<bool> Run(IStartupRoute route, Engine? engine = null)
    {
        engine ??= Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        var instance = engine.Templates.Load(PrefabName)?.Instantiate<GameInstance>();
        if (instance is null || !EngineObject.IsAlive(instance)) return false;

        var token = instance.DestroyCancellationToken;
        instance.SceneObject.MarkPersistent();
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
