using Veluna.AppCore;
using Veluna.AppCore.Addressable;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation;

/// <summary>
/// A headless engine with the application's templates, an asset manager without content, the application root and an
/// initialised navigator.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    private readonly bool _ownsHost;

    public ScreenRig(bool initialize = true) : this(new HeadlessHost(), initialize)
    {
        _ownsHost = true;
    }

    /// <summary>On a host someone else made and disposes (another rig's).</summary>
    public ScreenRig(HeadlessHost host, bool initialize = true)
    {
        Host = host;
        Content = new ContentSystem(new ContentSettings { CacheDirectory = Path.Combine(Path.GetTempPath(), "veluna-screen-" + Guid.NewGuid().ToString("N")) }, Engine);
        Manager = new AddressableManager(Content);
        AddressableService.SetManager(Manager);
        ApplicationTemplates.Register(Engine, null);
        TestViews.Register(Engine);
        if (!initialize) return;
        Root = Host.Run(() => Engine.Templates.Load(GameInstance.PrefabName)!.Instantiate<GameInstance>()!);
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
        AddressableService.SetManager(null);
        Content.Dispose();
        if (_ownsHost) Host.Dispose();
    }
}
