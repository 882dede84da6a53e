using System.Collections.Concurrent;

namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>Where a user is in a cube, as the realtime side reports it.</summary>
public readonly record struct PresenceState(long CubeId, float X, float Y, float Z, float RotationX, float RotationY, float RotationZ, float RotationW);

/// <summary>
/// Who is in a cube right now. The realtime front sets and clears it; without a report a user counts as online
/// while holding a live session, in no cube. Safe to use from any thread.
/// </summary>
public sealed class PresenceBoard
{
    private readonly ConcurrentDictionary<string, PresenceState> _states = new(StringComparer.Ordinal);

    public void Set(string uuid, PresenceState state) => _states[uuid] = state;

    public void Clear(string uuid) => _states.TryRemove(uuid, out _);

    public bool TryGet(string uuid, out PresenceState state) => _states.TryGetValue(uuid, out state);
}
