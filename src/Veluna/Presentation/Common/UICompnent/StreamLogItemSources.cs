using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>One notice of the stream log: its wait ends when the notice should go.</summary>
public interface IStreamLogItemSource
{
    /// <summary>Ends when the lifetime has passed, a choice was made, or the wait was cancelled.</summary>
    Task Wait();

    /// <summary>Ends the wait early; a cancelled wait calls none of the notice's actions.</summary>
    void Cancel();
}

/// <summary>A notice that lives for a number of seconds of game time.</summary>
public abstract class TimedStreamLogItemSource : IStreamLogItemSource
{
    private float _lifeTime;
    private string _message = "";
    private CancellationTokenSource? _cts;

    public float LifeTime { get => _lifeTime; set => _lifeTime = value; }

    public string Message { get => _message; set => _message = value ?? ""; }

    /// <summary>The running wait's source: there from the start of the wait until <see cref="Cancel"/>.</summary>
    protected CancellationTokenSource? WaitSource => _cts;

    public async Task Wait()
    {
        _cts?.Dispose();
        _cts = new CancellationTokenSource();
        var token = _cts.Token;
        try
        {
            await WaitCore(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        Ended();
    }

    protected virtual Task WaitCore(CancellationToken token) => EngineTask.Delay(_lifeTime, false, token);

    /// <summary>The wait ran to its end without being cancelled.</summary>
    protected virtual void Ended()
    {
    }

    public void Cancel()
    {
        var cts = _cts;
        _cts = null;
        if (cts is null) return;
        cts.Cancel();
        cts.Dispose();
    }
}

/// <summary>A plain notice: system chat, a friend's login, a request's result.</summary>
public sealed class CommonStreamLogItemSource : TimedStreamLogItemSource;

/// <summary>A notice in the attention colours, such as a chat message that could not be sent.</summary>
public sealed class AttentionStreamLogItemSource : TimedStreamLogItemSource;

/// <summary>A notice with accept and decline buttons, such as an incoming friend request.</summary>
public sealed class SelectableStreamLogItemSource : TimedStreamLogItemSource
{
    public enum States
    {
        None = 0,
        Cancel = 1,
        Accept = 2,
    }

    private States _state;
    private Action? _onAccept;
    private Action? _onCancel;

    public States State { get => _state; set => _state = value; }

    public Action? OnAccept { get => _onAccept; set => _onAccept = value; }

    public Action? OnCancel { get => _onCancel; set => _onCancel = value; }

    /// <summary>Until the lifetime has passed or a button was pressed, tested once per frame.</summary>
    protected override Task WaitCore(CancellationToken token)
    {
        var time = (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Time;
        var end = time.TimeAsDouble + LifeTime;
        return EngineTask.WaitUntil(() => _state != States.None || time.TimeAsDouble >= end, token);
    }

    protected override void Ended()
    {
        switch (_state)
        {
            case States.Cancel:
                _onCancel?.Invoke();
                break;
            case States.Accept:
                _onAccept?.Invoke();
                break;
        }
    }
}
