using System.Reflection;
using System.Runtime.ExceptionServices;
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
/// made on the engine's first use of it. With <paramref name="answers"/>, a load of an address it holds completes with
/// what its task gives, when the test lets it, as a slow content host would answer.
/// </summary>
internal sealed class ScreenContent(Dictionary<string, Task<object?>>? answers = null)
{
    public ContentSystem? System { get; private set; }

    public AddressableManager? Manager { get; private set; }

    public IAddressableManager Make()
    {
        System = new ContentSystem(new ContentSettings { CacheDirectory = Path.Combine(Path.GetTempPath(), "veluna-screen-" + Guid.NewGuid().ToString("N")) },
            Engine.Current);
        Manager = new AddressableManager(System);
        return answers is null ? Manager : AnsweringContent.Over(Manager, answers);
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

/// <summary>An asset manager whose loads of some addresses answer from the test; every other call goes to the one inside.</summary>
public class AnsweringContent : DispatchProxy
{
    private static readonly MethodInfo AnswerMethod = typeof(AnsweringContent).GetMethod(nameof(Answer), BindingFlags.NonPublic | BindingFlags.Static)!;

    private IAddressableManager _inner = null!;
    private Dictionary<string, Task<object?>> _answers = null!;

    public static IAddressableManager Over(IAddressableManager inner, Dictionary<string, Task<object?>> answers)
    {
        var proxy = Create<IAddressableManager, AnsweringContent>();
        var content = (AnsweringContent)(object)proxy;
        content._inner = inner;
        content._answers = answers;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var method = targetMethod!;
        if (method is { Name: nameof(IAddressableManager.LoadAsset), IsGenericMethod: true } && args![0] is string address
            && _answers.TryGetValue(address, out var answer))
        {
            return AnswerMethod.MakeGenericMethod(method.GetGenericArguments()).Invoke(null, [answer]);
        }
        try
        {
            return method.Invoke(_inner, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }

    private static async Task<(T? Asset, ContentError? Error)> Answer<T>(Task<object?> answer) where T : class =>
        await answer is T asset ? (asset, null) : (null, new ContentError(ContentErrorKind.NotFound, "no such asset"));
}
