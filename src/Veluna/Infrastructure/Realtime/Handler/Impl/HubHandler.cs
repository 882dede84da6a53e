using R3;
using Veluna.Infrastructure.Realtime.Handler.Interface;
using Veluna.Service.App;

namespace Veluna.Infrastructure.Realtime.Handler.Impl;

/// <summary>
/// What both hub handlers hold besides their streams: the dispose token source every call is linked to, the
/// receiver their traffic goes to, and the focus and pause subscriptions that start broken streams again.
/// </summary>
public abstract class HubHandler : IDisposable
{
    private CancellationTokenSource? _disposeCTS;
    private IDisposable? _dispose;
    private readonly IRealtimeReceiver? _receiver;

    /// <param name="receiver">Where the streams' traffic goes; null for the hub services installed in the seams.</param>
    protected HubHandler(IRealtimeReceiver? receiver)
    {
        _receiver = receiver;
        _disposeCTS = new CancellationTokenSource();
        DisposeToken = _disposeCTS.Token;
        _dispose = SubscribeSceneSignals();
    }

    /// <summary>Cancelled when the handler is disposed; still readable afterwards.</summary>
    protected CancellationToken DisposeToken { get; }

    internal IRealtimeReceiver Receiver => _receiver ?? RealtimeSeams.Receiver;

    /// <summary>True once disposed, and while the application returns to the title.</summary>
    protected bool StandsDown => DisposeToken.IsCancellationRequested || ReloadSeam.IsReloading || ReloadSeam.WantsToReload;

    /// <summary>The token a restart runs under: the current scene's, or this handler's without a scene.</summary>
    protected CancellationToken RestartToken => SceneSignals.Current?.CancellationToken ?? DisposeToken;

    public abstract void Dispose();

    /// <summary>Starts the streams that are down again; called on focus and on resume.</summary>
    internal abstract void TryReconnect();

    /// <summary>A source linked from the dispose token and <paramref name="cancellationToken"/>, for one call.</summary>
    internal CancellationTokenSource CreateLinkedSource(CancellationToken cancellationToken) =>
        CancellationTokenSource.CreateLinkedTokenSource(DisposeToken, cancellationToken);

    /// <summary>Cancels every call linked to the dispose token and drops the focus and pause subscriptions; after the handles.</summary>
    protected void DisposeSignals()
    {
        TerminateService.CancelAndClear(ref _disposeCTS);
        TerminateService.DisposeAndClear(ref _dispose);
    }

    private IDisposable? SubscribeSceneSignals()
    {
        var scene = SceneSignals.Current;
        if (scene?.OnAppFocus is not { } focus || scene.OnAppPause is not { } pause) return null;
        return Disposable.Combine(focus.Subscribe(OnApplicationFocus), pause.Subscribe(OnApplicationPause));
    }

    private void OnApplicationFocus(bool focus)
    {
        if (focus) TryReconnect();
    }

    private void OnApplicationPause(bool pause)
    {
        if (!pause) TryReconnect();
    }
}
