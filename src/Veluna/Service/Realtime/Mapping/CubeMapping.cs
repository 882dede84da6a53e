using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Realtime.Grpc.Cube;

namespace Veluna.Service.Realtime.Mapping;

/// <summary>Cube stream messages turned into their domain form where they are received.</summary>
public static class CubeMapping
{
    public static CubeJoinResponseWrapper Create(CubeJoinResponse response) =>
        new(response.Result, response.CubeId, response.TimeStamp);

    /// <summary>
    /// False for an entry no avatar can take: an id that does not parse, a missing position, rotation or animation, or
    /// a position, rotation or animation time that is not a finite number.
    /// </summary>
    public static bool TryCreate(CubePlayerEntity entity, out CubePlayerEntityWrapper wrapper)
    {
        if (entity.Position is not { } p || entity.Rotation is not { } r || entity.Animation is not { } a
            || !UUIDV4.TryParse(entity.Uuid, out var uuid))
        {
            wrapper = default;
            return false;
        }
        var position = new Vector3(p.X, p.Y, p.Z);
        var rotation = new Quaternion(r.X, r.Y, r.Z, r.W);
        if (!WireValues.AreFinite(position) || !WireValues.AreFinite(rotation) || !WireValues.IsFinite(a.Time))
        {
            wrapper = default;
            return false;
        }
        wrapper = new CubePlayerEntityWrapper(uuid, (int)entity.Status, position, rotation, a.AnimationId, a.Time);
        return true;
    }

    /// <summary>Entries no avatar can take are left out; a list costs one array.</summary>
    public static CubePlayerInfoWrapper Create(CubePlayerInfo info)
    {
        var source = info.Players;
        if (source.Count == 0) return new CubePlayerInfoWrapper(info.CubeId, [], info.TimeStamp);
        var players = new CubePlayerEntityWrapper[source.Count];
        int next = 0;
        for (int i = 0; i < source.Count; i++)
        {
            if (TryCreate(source[i], out var wrapper)) players[next++] = wrapper;
        }
        // Only a list with entries left out pays for a second array.
        if (next != players.Length) Array.Resize(ref players, next);
        return new CubePlayerInfoWrapper(info.CubeId, players, info.TimeStamp);
    }

    public static AnimationEntityWrapper Create(AnimationEntity entity) => new(entity.AnimationId, entity.Time);
}
