using Veluna.Domain.Core;

namespace Veluna.Presentation.World.Player;

/// <summary>A remote user whose avatar is still loading; a leave cancels it.</summary>
public sealed class JoinedPlayer(UUIDV4 uuid) : IEntity<UUIDV4>, IDisposable
{
    private readonly UUIDV4 _uuid = uuid;
    private CancellationTokenSource? _cts = new();

    public UUIDV4 Uuid => _uuid;

    /// <summary>Null once disposed.</summary>
    public CancellationTokenSource? CTS => _cts;

    public UUIDV4 GetPrimaryKey() => _uuid;

    public void Dispose()
    {
        var cts = _cts;
        _cts = null;
        cts?.Dispose();
    }
}
