namespace Veluna.LocalPeer;

/// <summary>The three realtime streams of one client.</summary>
public enum RealtimeStream
{
    Cube,
    Message,
    CubeChat,
}

/// <summary>
/// One open realtime stream on the peer: the faults a test or the operator puts on it. Ending it completes the call
/// with status Unavailable; stalling it keeps it open and silent.
/// </summary>
public sealed class StreamControl(string uuid, RealtimeStream stream)
{
    private readonly CancellationTokenSource _end = new();
    private readonly object _gate = new();
    private bool _stalled;
    private long _playerLists;
    private long _sent;

    public string Uuid => uuid;

    public RealtimeStream Stream => stream;

    public CancellationToken Ended => _end.Token;

    public bool IsEnded => _end.IsCancellationRequested;

    /// <summary>Player lists let through to the wire so far (cube stream).</summary>
    public long PlayerLists
    {
        get
        {
            lock (_gate) return _playerLists;
        }
    }

    /// <summary>Items of any kind let through to the wire so far (heartbeats included).</summary>
    public long Sent
    {
        get
        {
            lock (_gate) return _sent;
        }
    }

    public void End() => _end.Cancel();

    /// <summary>Stops everything after this moment from going out; answers the player lists that did go out.</summary>
    public long Stall()
    {
        lock (_gate)
        {
            _stalled = true;
            return _playerLists;
        }
    }

    /// <summary>Whether a message may go out now, counting the player lists that do.</summary>
    internal bool LetThrough(bool isPlayerList)
    {
        lock (_gate)
        {
            if (_stalled) return false;
            if (isPlayerList) _playerLists++;
            _sent++;
            return true;
        }
    }

    internal void Release() => _end.Dispose();
}

/// <summary>
/// Faults of the realtime front, by user and stream: end or stall the open streams, refuse the next joins. Safe
/// from any thread.
/// </summary>
public sealed class RealtimeFaults
{
    private readonly object _gate = new();
    private readonly List<StreamControl> _open = [];
    private readonly Dictionary<string, int> _refusedJoins = new(StringComparer.Ordinal);

    /// <summary>Ends every open stream of that kind of the user; answers how many there were.</summary>
    public int End(string uuid, RealtimeStream stream)
    {
        var controls = Find(uuid, stream);
        foreach (var control in controls) control.End();
        return controls.Count;
    }

    /// <summary>Stalls the user's open streams of that kind; answers the player lists they had let through (the cube stream's).</summary>
    public long Stall(string uuid, RealtimeStream stream) => Find(uuid, stream).Sum(c => c.Stall());

    /// <summary>The user's next <paramref name="times"/> joins are answered with result false.</summary>
    public void RefuseJoins(string uuid, int times = 1)
    {
        if (times <= 0) return;
        lock (_gate) _refusedJoins[uuid] = _refusedJoins.GetValueOrDefault(uuid) + times;
    }

    public int OpenStreams(string uuid, RealtimeStream stream) => Find(uuid, stream).Count;

    /// <summary>Raised when a stream has opened (its subscription is in place), on the thread serving it.</summary>
    public event Action<StreamControl>? Opened;

    internal StreamControl Open(string uuid, RealtimeStream stream)
    {
        var control = new StreamControl(uuid, stream);
        lock (_gate) _open.Add(control);
        Opened?.Invoke(control);
        return control;
    }

    internal void Close(StreamControl control)
    {
        lock (_gate) _open.Remove(control);
        control.Release();
    }

    internal bool TakeRefusedJoin(string uuid)
    {
        lock (_gate)
        {
            if (!_refusedJoins.TryGetValue(uuid, out int left)) return false;
            if (left <= 1) _refusedJoins.Remove(uuid);
            else _refusedJoins[uuid] = left - 1;
            return true;
        }
    }

    private List<StreamControl> Find(string uuid, RealtimeStream stream)
    {
        lock (_gate) return _open.Where(c => c.Uuid == uuid && c.Stream == stream && !c.IsEnded).ToList();
    }
}
