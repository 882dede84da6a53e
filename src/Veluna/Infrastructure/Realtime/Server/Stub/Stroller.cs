using System.Numerics;

namespace Veluna.Infrastructure.Realtime.Server.Stub;

/// <summary>
/// Walks the simulated players of a cube about its stroll ground as people do: each stands a while, then walks at
/// its own pace in a straight line to a free spot a few metres off that no one else has chosen, facing where it
/// goes, and stands again.
/// </summary>
internal static class Stroller
{
    public const float ShortestPause = 2f;
    public const float LongestPause = 9f;
    public const float SlowestPace = 1.0f;
    public const float FastestPace = 1.6f;

    public static void Step(RealtimeCubeEntity cube, StrollGround ground, float seconds, Random random)
    {
        List<Vector3>? taken = null;
        foreach (var player in cube.RealtimePlayers)
        {
            if (player.Walk is not { } walk) continue;
            if (walk.Target is not { } target)
            {
                walk.Wait -= seconds;
                if (walk.Wait > 0) continue;
                taken ??= Taken(cube);
                if (ground.PickWalk(random, player.Position, taken) is not { } next)
                {
                    walk.Wait = ShortestPause;
                    continue;
                }
                walk.Target = next;
                walk.Speed = SlowestPace + random.NextSingle() * (FastestPace - SlowestPace);
                taken.Add(next);
                player.AnimationId = CubeServer.AnimationIds[1];
                target = next;
            }
            var way = target - player.Position;
            way.Y = 0;
            var distance = way.Length();
            var stride = walk.Speed * seconds;
            if (distance > 1e-4f) player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(way.X, way.Z));
            if (distance <= stride)
            {
                player.Position = target;
                walk.Target = null;
                walk.Wait = ShortestPause + random.NextSingle() * (LongestPause - ShortestPause);
                player.AnimationId = CubeServer.AnimationIds[0];
                continue;
            }
            player.Position += way / distance * stride;
        }
    }

    // Where everyone stands and where the walkers are going, so no two choose one spot.
    private static List<Vector3> Taken(RealtimeCubeEntity cube)
    {
        var taken = new List<Vector3>(cube.RealtimePlayers.Count * 2);
        foreach (var player in cube.RealtimePlayers)
        {
            taken.Add(player.Position);
            if (player.Walk?.Target is { } target) taken.Add(target);
        }
        return taken;
    }
}
