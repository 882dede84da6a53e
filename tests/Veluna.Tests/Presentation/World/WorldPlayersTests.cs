/*
 * Checks that WorldPlayers gives the cube screen the own avatar and the remote ones as the current
 * controllers hold them. The instance is taken before the player loads and asked again after a
 * join and after the world is destroyed, so each answer has to reflect the state at the time of
 * asking.
 */
using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Presentation.World;

namespace Veluna.Tests.Presentation.World;

public sealed class WorldPlayersTests
{
    private static readonly UUIDV4 Other = new(0x2222, 0x2);

    [Fact]
    public void The_cube_screen_reads_the_own_avatar_and_the_others_from_the_current_controllers()
    {
        using var rig = new WorldRig();
        LoginLogic._testCube = null;
        var players = WorldPlayers.Instance;
        var (local, remote) = rig.LoadPlayer();
        rig.Step(2);

        Assert.Same(local.LocalPlayer!.Transform, players.LocalPlayer);
        Assert.Same(local.LocalPlayer.SpeechBubbleOrigin, players.LocalSpeechBubbleOrigin);
        Assert.Equal(0, players.RemoteCount);
        Assert.False(players.TryGetRemote(Other, out _));

        // Status 0 is a join; the avatar is there only after the frames stepped below.
        rig.Host.Run(() => rig.Runner.Subjects!.Realtime!.CubePlayerInfo.OnNext(new CubePlayerInfoWrapper(1,
            [new CubePlayerEntityWrapper(Other, 0, Vector3.Zero, Quaternion.Identity, 0, 0)], 10)));
        rig.Step(10);
        Assert.Equal(1, players.RemoteCount);
        Assert.True(players.TryGetRemote(Other, out var avatar));
        Assert.Equal(Other, avatar!.Uuid);
        Assert.Same(avatar, players.RemoteAt(0));
        // An index past the last avatar gives null and does not throw.
        Assert.Null(players.RemoteAt(1));
        Assert.NotNull(avatar.InfoOrigin);

        // Once the world is gone there is no avatar to read.
        rig.Host.Run(() =>
        {
            EngineObject.Destroy(local.SceneObject);
            EngineObject.Destroy(remote.SceneObject);
        });
        // The avatars are looked for a frame after the destruction, when the controllers are gone.
        rig.Step();
        Assert.Null(players.LocalPlayer);
        Assert.Equal(0, players.RemoteCount);
    }
}
