using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Wrapper;
using Veluna.Infrastructure.Realtime.Grpc.Cube;

namespace Veluna.Service.Realtime.Mapping;

/// <summary>Cube stream messages turned into their domain form where they are received.</summary>
public static class CubeMapping
{
    public static CubeJoinResponseWrapper Create(CubeJoinResponse response) =>
        new(response.Result, response.CubeId, response.TimeStamp);

    /// <summary>False for an entry whose id does not parse; missing sub-messages read as zero.</summary>
    public static bool TryCreate(CubePlayerEntity entity, out CubePlayerEntityWrapper wrapper)
    {
        if (!UUIDV4.TryParse(entity.Uuid, out var uuid))
        {
            wrapper = default;
            return false;
        }
        var p = entity.Position;
        var r = entity.Rotation;
        var a = entity.Animation;
        wrapper = new CubePlayerEntityWrapper(uuid, (int)entity.Status,
            p is null ? Vector3.Zero : new Vector3(p.X, p.Y, p.Z),
            r is null ? default : new Quaternion(r.X, r.Y, r.Z, r.W),
            a?.AnimationId ?? 0, a?.Time ?? 0);
        return true;
    }

    /// <summary>Entries whose id does not parse are left out of the players.</summary>
    public static CubePlayerInfoWrapper Create(CubePlayerInfo info)
    {
        var players = new List<CubePlayerEntityWrapper>(info.Players.Count);
        foreach (var player in info.Players)
        {
            if (TryCreate(player, out var wrapper))
            {
                players.Add(wrapper);
            }
        }
        return new CubePlayerInfoWrapper(info.CubeId, players.ToArray(), info.TimeStamp);
    }

    public static AnimationEntityWrapper Create(AnimationEntity entity) => new(entity.AnimationId, entity.Time);
}
