using Veluna.AppCore;
using Veluna.AppCore.Addressable;
using Veluna.AppCore.Startup;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation;

/// <summary>
/// The asset manager a screen rig's engine is composed with: one without content, over a cache folder of its own,
/// made on the engine's first use of it.
/// </summary>
internal sealed class ScreenContent
{
    public ContentSystem? System { get; private set; }

    public AddressableManager? Manager { get; private set; }

    public IAddressableManager Make()
    {
        System = new ContentSystem(new ContentSettings { CacheDirectory = Path.Combine(Path.GetTempPath(), "veluna-screen-" + Guid.NewGuid().ToString("N")) },
            Engine.Current);
        return Manager = new AddressableManager(System);
    }

    /// <summary>The composition of a rig on this content, over what else the test gives.</summary>
    public AppOverrides Outside(AppOverrides? outside = null) => (outside ?? new AppOverrides()) with { Content = Make };
}

/// <summary>
/// A headless engine with the application's templates, an asset manager without content, the application root and an
/// initialised navigator.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    private readonly bool _ownsHost;

    /// <param name="outside">What else of the outside world the engine is composed with.</param>
    public ScreenRig(bool initialize = true, AppOverrides? outside = null) : this(new ScreenContent(), initialize, outside)
    {
    }

    private ScreenRig(ScreenContent content, bool initialize, AppOverrides? outside)
        : this(TestApp.Host(outside: content.Outside(outside)), content, initialize)
    {
        _ownsHost = true;
    }

    /// <summary>On a host someone else made and disposes (another rig's), composed with <paramref name="content"/>.</summary>
    public ScreenRig(HeadlessHost host, ScreenContent content, bool initialize = true)
    {
        Host = host;
        // The composition makes the manager on its first use; the rig holds it from the start.
        Host.Run(static () => _ = AddressableManager.Instance);
        Content = content.System!;
        Manager = content.Manager!;
        ApplicationTemplates.Register(Engine, null);
        TestViews.Register(Engine);
        if (!initialize) return;
        Root = Host.Run(() => RuntimeInitializer.MakeApplication(Engine)!);
        Run(() => Root.Initialize(CancellationToken.None));
        Navigator = Root.SceneObject.GetComponentInChildren<ScreenNavigator>()!;
        Run(() => Navigator.Initialize(CancellationToken.None));
    }
    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ContentSystem Content { get; }

    public AddressableManager Manager { get; }

    public GameInstance Root { get; } = null!;

    public ScreenNavigator Navigator { get; } = null!;

    /// <summary>Runs the work on the main thread and steps frames until it ends.</summary>
    public void Run(Func<Task> work) => Host.RunUntil(Host.Run(work), 10_000);

    public T Run<T>(Func<Task<T>> work) => Host.RunUntil(Host.Run(work), 10_000);

    /// <summary>Starts the work on the main thread without waiting for it.</summary>
    public Task Start(Func<Task> work) => Host.Run(work);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Holders of a template's load: 0 once every opening released it.</summary>
    public int Holders(string address) => Manager.HoldersOf(address);

    public void Dispose()
    {
        Content.Dispose();
        if (_ownsHost) Host.Dispose();
    }
}
