using Veluna.AppCore.Startup;
using R3;
using Veluna.Domain.Data;
using Veluna.Domain.Observable;
using Veluna.Infrastructure.Realtime;
using Veluna.Infrastructure.Realtime.Grpc.Cube;
using Veluna.Infrastructure.Realtime.Grpc.Messaging;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Platform.Hosting;
using Veluna.Service.App;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Infrastructure.Realtime;

/// <summary>A scene as the realtime layer sees it: its own subjects, focus and pause signals and a token.</summary>
public sealed class FakeScene : ISceneSignals, IDisposable
{
    private readonly CancellationTokenSource _scene = new();

    public Subjects? Subjects { get; } = new();

    public Subject<bool>? OnAppFocus { get; } = new();

    public Subject<bool>? OnAppPause { get; } = new();

    public CancellationToken CancellationToken => _scene.Token;

    /// <summary>A scene without anchors: nothing here builds a world.</summary>
    public ISceneRoot Root { get; } = new NoAnchors();

    private sealed class NoAnchors : ISceneRoot
    {
        public Veluna.Platform.Core.Transform? World => null;

        public Veluna.Platform.Core.Transform? VirtualCamera => null;

        public Veluna.Platform.Core.Transform? Npc => null;
    }

    /// <summary>Focus and resume together, as the return to the foreground brings them.</summary>
    public void ComeBack()
    {
        OnAppFocus!.OnNext(true);
        OnAppPause!.OnNext(false);
    }

    public void Dispose()
    {
        _scene.Cancel();
        Subjects!.Dispose();
        OnAppFocus!.Dispose();
        OnAppPause!.Dispose();
    }
}

/// <summary>The connection-lost prompt as a test sees it: each showing counted with the virtual time, closed at once.</summary>
public sealed class RecordingConnectionLostDialog : IConnectionLostDialog
{
    public List<string> Shown { get; } = [];

    public int Queued { get; private set; }

    public Task<IDisposable> EnterQueue()
    {
        Queued++;
        return Task.FromResult<IDisposable>(new Scope());
    }

    public Task Show(string content)
    {
        Shown.Add(content);
        return Task.CompletedTask;
    }

    private sealed class Scope : IDisposable
    {
        public void Dispose()
        {
        }
    }
}

/// <summary>
/// A headless engine with a fake scene, the realtime seams on recorders (dialog, logout, refresh) and a session whose
/// token expiry a test sets. Everything is put back on dispose.
/// </summary>
public sealed class RealtimeRig : IDisposable
{

    public RealtimeRig(AppOverrides? outside = null)
    {
        Host = TestApp.Host(outside: (outside ?? new AppOverrides()) with
        {
            ConnectionLostDialog = Dialog,
            Logout = () =>
            {
                Logouts++;
                return OnLogout();
            },
            RefreshToken = _ =>
            {
                Refreshes++;
                return Refresh();
            },
        });
        MainThread = Environment.CurrentManagedThreadId;
        SceneSignals.TakeCharge(Scene);
        TokenValid(true);
    }

    public HeadlessHost Host { get; }

    public int MainThread { get; }

    public FakeScene Scene { get; } = new();

    public RecordingConnectionLostDialog Dialog { get; } = new();

    public int Logouts { get; private set; }

    public int Refreshes { get; private set; }

    public Func<Task> OnLogout { get; set; } = static () => Task.CompletedTask;

    /// <summary>What a refresh answers.</summary>
    public Func<Task<bool>> Refresh { get; set; } = static () => Task.FromResult(false);

    /// <summary>A session token that expires an hour from now, or expired an hour ago.</summary>
    public void TokenValid(bool valid)
    {
        long now = DateTimeService.GetUnixTime();
        DatabaseManager.Instance.UserDatabase.Session.SetNewToken(AuthServiceTests.Token(valid ? now + 3_600_000 : now - 3_600_000), "refresh");
    }

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> func) => Host.Run(func);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Steps until the condition holds, bounded by real time rather than frames: idle frames run in microseconds,
    /// while the local peer's streams publish on real timers.
    /// </summary>
    public void StepUntil(Func<bool> condition) => Host.RunUntil(condition, int.MaxValue);

    public void Dispose()
    {
        Scene.Dispose();
        Host.Dispose();
    }
}
