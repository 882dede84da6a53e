/*
 * Feeds hand-made cube player lists to the remote player controller of a headless world and checks
 * which avatars appear, where they stand and how they are animated. Start builds the rig and loads
 * the player root, Send pushes a list into the realtime subject the controller listens to, and the
 * rig then steps frames. Joining finishes over later frames, so results are read from
 * RemotePlayerTable and JoinPlayers only after stepping. The timestamps given to Send order the
 * reports: tests raise them from one report to the next, except where a late report is wanted.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Presentation.World.Controller;
using Veluna.Presentation.World.Player;

namespace Veluna.Tests.Presentation.World.Controller;

public sealed class RemotePlayerControllerTests
{
    /// <summary>
    /// Both ids differ from WorldRig.Self, the own user, whose record in a list must not bring in
    /// an avatar.
    /// </summary>
    private static readonly UUIDV4 Other = new(0x2222, 0x2);
    private static readonly UUIDV4 Third = new(0x3333, 0x3);
    /// <summary>
    /// The hashes come from a separately built controller. They match those of the shown avatars
    /// because the rig's avatar template gets its controller from the same factory, with the same
    /// layer and state names.
    /// </summary>
    private static readonly int Walk = WorldRig.Controller().Layers[0].Find(WorldRig.WalkState)!.FullPathHash;
    private static readonly int Idle = WorldRig.Controller().Layers[0].Find(WorldRig.IdleState)!.FullPathHash;

    /// <summary>
    /// A status of 0 acts as a join, 1 as an update and 2 as a leave. The yaw is in degrees and
    /// turned to radians, so 90 becomes half of pi about the vertical axis; an animation of -1
    /// stands for the idle state's hash.
    /// </summary>
    private static CubePlayerEntityWrapper Record(UUIDV4 uuid, int status, Vector3 position, float yaw = 0, long animation = -1, float time = 0) =>
        new(uuid, status, position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180), animation == -1 ? Idle : animation, time);

    /// <summary>
    /// Needs a rig whose constructor has finished, since that is what initialises the runner and
    /// its realtime subjects. The push goes through the host and steps no frame of its own.
    /// </summary>
    private static void Send(WorldRig rig, long timestamp, params CubePlayerEntityWrapper[] players) =>
        rig.Host.Run(() => rig.Runner.Subjects!.Realtime!.CubePlayerInfo.OnNext(new CubePlayerInfoWrapper(1, players, timestamp)));

    /// <summary>
    /// The caller owns the returned rig and has to dispose it. The login field is static, so it is
    /// cleared here before the player loads and nothing set elsewhere carries over.
    /// </summary>
    private static (WorldRig Rig, RemotePlayerController Remote) Start()
    {
        var rig = new WorldRig();
        LoginLogic._testCube = null;
        var (_, remote) = rig.LoadPlayer();
        return (rig, remote);
    }

    // The other user joins at the origin; its avatar once shown.
    private static RemotePlayer JoinOther(WorldRig rig, RemotePlayerController remote)
    {
        // Joins at timestamp 10, so the tests that build on this send their next reports from 11
        // upwards.
        Send(rig, 10, Record(Other, 0, Vector3.Zero));
        rig.Step(10);
        return Shown(remote, Other);
    }

    private static RemotePlayer Shown(RemotePlayerController remote, UUIDV4 uuid)
    {
        Assert.True(remote.RemotePlayerTable.TryGetByPrimaryKey(uuid, out var player), "the user is not shown");
        return player;
    }

    [Fact]
    public void A_join_shows_the_users_avatar_where_it_stands_and_the_own_record_shows_nothing()
    {
        var (rig, remote) = Start();
        using (rig)
        {
            // Avatar 2 is the second master row of the rig. It uses the same model address as
            // avatar 1, so the Walk state can be found on it as well.
            rig.Profiles[Other.ToString()] = 2;
            Send(rig, 10, Record(WorldRig.Self, 0, Vector3.One), Record(Other, 0, new Vector3(3, 0, 4), 90, Walk, 0.25f));
            rig.Step(10);

            Assert.Single(remote.RemotePlayerTable);
            Assert.Empty(remote.JoinPlayers);
            var player = Shown(remote, Other);
            Assert.True(player.SceneObject.ActiveSelf);
            Assert.Equal(new Vector3(3, 0, 4), player.Transform.Position);
            Assert.NotNull(player.Animator);
            Assert.Equal(Walk, player.Animator.GetCurrentAnimatorStateInfo(0).FullPathHash);
            // The count covers the whole test, so neither loading the own player nor its record in
            // the list made a second call.
            Assert.Equal(1, rig.ProfileLookups);
        }
    }

    [Fact]
    public void A_join_and_a_leave_in_one_list_show_nothing_and_leave_nothing_behind()
    {
        var (rig, remote) = Start();
        using (rig)
        {
            // The leave follows the join in the same list, before any frame has been stepped in
            // which the join could finish.
            Send(rig, 10, Record(Other, 0, Vector3.Zero), Record(Other, 2, Vector3.Zero));
            rig.Step(10);

            Assert.Empty(remote.RemotePlayerTable);
            Assert.Empty(remote.JoinPlayers);
            // The search includes inactive objects, so a hidden, half-made avatar would be found
            // too.
            Assert.Null(remote.GetComponentInChildren<RemotePlayer>(true));
        }
    }

    [Fact]
    public void An_update_for_a_user_not_yet_shown_brings_it_in_once_and_a_leave_takes_it_away()
    {
        var (rig, remote) = Start();
        using (rig)
        {
            Send(rig, 10, Record(Other, 1, Vector3.Zero));
            // No frame is stepped between the two updates, so the second meets a join still under
            // way. The single lookup shows that it did not start another.
            Send(rig, 11, Record(Other, 1, Vector3.Zero));
            rig.Step(10);
            Assert.Equal(1, rig.ProfileLookups);
            var player = Shown(remote, Other);

            // Status 7 is none of join, update or leave; the empty table below shows that Third
            // was not brought in by it.
            Send(rig, 12, Record(Other, 2, Vector3.Zero), Record(Third, 7, Vector3.Zero));
            rig.Step();
            Assert.Empty(remote.RemotePlayerTable);
            // Leaving the table is not enough: the avatar object itself has to be destroyed.
            Assert.False(EngineObject.IsAlive(player));
        }
    }

    [Fact]
    public void An_avatar_glides_to_each_reported_pose_and_comes_to_rest_exactly_on_the_last()
    {
        var (rig, remote) = Start();
        using (rig)
        {
            var player = JoinOther(rig, remote);
            var path = new List<float>();
            // Five reports 0.4 apart with six frames each give 30 positions on the way from 0 to
            // 2, each report arriving while the avatar may still be gliding to the one before.
            for (var i = 1; i <= 5; i++)
            {
                Send(rig, 10 + i, Record(Other, 1, new Vector3(0, 0, i * 0.4f), 0));
                for (var f = 0; f < 6; f++)
                {
                    rig.Step();
                    path.Add(player.Transform.Position.Z);
                }
            }
            // These frames are not recorded. They let the last glide run out, so the final
            // position can be compared exactly.
            rig.Step(40);

            for (var i = 1; i < path.Count; i++) Assert.True(path[i] >= path[i - 1], $"the avatar went back at frame {i}");
            // Six frames after the last report the avatar is still short of 2, which proves that
            // it glides and does not jump.
            Assert.True(path[^1] < 2f, "a glide reaches its end at once");
            Assert.Equal(new Vector3(0, 0, 2f), player.Transform.Position);
            // At rest the avatar holds no running tween, which -1 stands for.
            Assert.Equal(-1, player.Tween);
        }
    }

    [Fact]
    public void A_late_report_never_moves_an_avatar_back_and_a_distant_one_moves_it_at_once()
    {
        var (rig, remote) = Start();
        using (rig)
        {
            var player = JoinOther(rig, remote);
            Send(rig, 30, Record(Other, 1, new Vector3(1, 0, 0)));
            rig.Step(40);
            // Timestamp 20 is older than the 30 already applied, so the report is dropped and x
            // stays at 1 even after 40 more frames.
            Send(rig, 20, Record(Other, 1, new Vector3(-1, 0, 0)));
            rig.Step(40);
            Assert.Equal(new Vector3(1, 0, 0), player.Transform.Position);

            // This pose is about 29 units from the last one. No frame is stepped before the check,
            // so the move has to happen while the report is being handled.
            Send(rig, 40, Record(Other, 1, new Vector3(30, 0, 5)));
            Assert.Equal(new Vector3(30, 0, 5), player.Transform.Position);
        }
    }

    /// <summary>
    /// At 3 units a second the playback speed is 1.75 at either frame rate. At 0.15 it is 1, with
    /// the Move value below the 0.2 at which the rig's controller starts to walk.
    /// </summary>
    [Theory]
    [InlineData(30, 3f, 1.75f)]
    [InlineData(60, 3f, 1.75f)]
    [InlineData(30, 0.15f, 1f)]
    public void An_avatar_walks_with_the_speed_it_is_seen_to_move_at_whatever_the_frame_rate(int fps, float unitsPerSecond, float speed)
    {
        var (rig, remote) = Start();
        using (rig)
        {
            rig.Host.FrameSeconds = 1.0 / fps;
            var player = JoinOther(rig, remote);
            var x = 0f;
            // As many frames as fit in one second: at 30 fps and 3 units a second, 30 reports of
            // 0.1 units each.
            for (var i = 0; i < fps; i++)
            {
                // Reported every frame a step further, so the glide's steps are the report's.
                x += unitsPerSecond / fps;
                Send(rig, 11 + i, Record(Other, 1, new Vector3(x, 0, 0)));
                rig.Step();
            }
            // Move holds units per second here, not a quarter of them as for the local player, so
            // a speed of 3 allows 2.25 to 3.06.
            var move = player.Animator!.GetFloat(AvatarConstants.Animation.Move);
            // A second into the walk the glide has caught up with most of the speed.
            Assert.InRange(move, unitsPerSecond * 0.75f, unitsPerSecond * 1.02f);
            Assert.Equal(speed, player.Animator.Speed);
        }
    }

    [Fact]
    public void A_state_reported_unchanged_for_a_tenth_of_a_second_is_put_on_the_avatar_once_at_the_reported_time()
    {
        var (rig, remote) = Start();
        using (rig)
        {
            var player = JoinOther(rig, remote);
            var animator = player.Animator!;
            Send(rig, 11, Record(Other, 1, Vector3.Zero, 0, Walk, 0.6f));
            // Three frames are still short of the tenth of a second, so the state must not have
            // changed yet; the five after them take it past that.
            rig.Step(3);
            Assert.NotEqual(Walk, animator.GetCurrentAnimatorStateInfo(0).FullPathHash);
            rig.Step(5);
            var state = animator.GetCurrentAnimatorStateInfo(0);
            Assert.Equal(Walk, state.FullPathHash);
            // The state starts at the reported 0.6 and plays on for the few frames left, hence the
            // small room upwards.
            Assert.InRange(state.NormalizedTime, 0.6f, 0.7f);
        }
    }

    [Fact]
    public void A_join_that_fails_leaves_no_record_and_no_copy_so_a_later_report_brings_the_user_in()
    {
        var (rig, remote) = Start();
        using (rig)
        {
            rig.Engine.Errors.WriteToConsoleWhenUnhandled = false;
            // Registering the address again replaces the rig's template, so making the avatar now
            // throws in the middle of the join. The console output is switched off above because
            // this error is expected.
            rig.Engine.Templates.Register(RemotePlayerController.RemotePlayerAddress, static () => throw new InvalidOperationException("broken"));
            Send(rig, 10, Record(Other, 0, Vector3.Zero));
            rig.Step(10);
            Assert.Empty(remote.RemotePlayerTable);
            Assert.Empty(remote.JoinPlayers);
            Assert.Null(remote.GetComponentInChildren<RemotePlayer>(true));

            rig.Engine.Templates.Register(RemotePlayerController.RemotePlayerAddress, static () =>
            {
                var o = new SceneObject("PL_Remote");
                o.AddComponent<RemotePlayer>();
                return o;
            });
            // An update, not a join, brings the user in. That works only if the failed attempt
            // left no entry in either table to block it.
            Send(rig, 11, Record(Other, 1, new Vector3(2, 0, 0)));
            rig.Step(10);
            Assert.Equal(new Vector3(2, 0, 0), Shown(remote, Other).Transform.Position);
        }
    }
}
