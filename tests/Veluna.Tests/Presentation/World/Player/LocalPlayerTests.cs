using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Domain.Logic;
using Veluna.Presentation.World.Player;

namespace Veluna.Tests.Presentation.World.Player;

public sealed class LocalPlayerTests
{
    private static (WorldRig Rig, LocalPlayer Player, List<(long Frame, string Clip)> Steps) Start()
    {
        var rig = new WorldRig();
        LoginLogic._testCube = null;
        var (local, _) = rig.LoadPlayer();
        var steps = new List<(long, string)>();
        var player = local.LocalPlayer!;
        player.PlayFootstep = clip =>
        {
            steps.Add((rig.Engine.Time.FrameCount, clip));
            return null;
        };
        return (rig, player, steps);
    }

    [Theory]
    [InlineData(0.8f, 0.2f, 1f)]
    [InlineData(4f, 1f, 1f)]
    [InlineData(10f, 2.5f, 1.75f)]
    [InlineData(2f, 0.5f, 0.5f)]
    public void A_speed_becomes_a_quarter_as_the_walk_value_with_its_playback_speed(float speed, float move, float playback)
    {
        var (rig, player, steps) = Start();
        using (rig)
        {
            rig.Host.Run(() => player.PlayMove(speed));
            Assert.Equal(move, player.Animator!.GetFloat(AvatarConstants.Animation.Move), 5);
            Assert.Equal(playback, player.Animator.Speed, 5);
        }
    }

    [Fact]
    public void Footsteps_fall_at_the_two_landing_points_of_each_cycle_alternating_and_starting_again_after_a_stop()
    {
        var (rig, player, steps) = Start();
        using (rig)
        {
            // Speed 4 plays at 1: 0.767 s a cycle, feet at 0.26845 s and 0.6661 s into it.
            rig.Host.FrameSeconds = 0.01;
            rig.Step();
            var start = rig.Engine.Time.FrameCount;
            for (var i = 0; i < 160; i++)
            {
                rig.Step();
                rig.Host.Run(() => player.PlayMove(4));
            }
            Assert.Equal(["walk_1", "walk_2", "walk_1", "walk_2"], steps.Select(s => s.Clip));
            var at = steps.Select(s => s.Frame - start).ToArray();
            Assert.InRange(at[1] - at[0], 38, 41);
            Assert.InRange(at[2] - at[1], 35, 38);

            rig.Host.Run(() => player.PlayMove(0));
            steps.Clear();
            for (var i = 0; i < 80; i++)
            {
                rig.Step();
                rig.Host.Run(() => player.PlayMove(4));
            }
            Assert.Equal("walk_1", steps[0].Clip);
        }
    }

    [Fact]
    public void A_frame_long_enough_to_pass_both_landing_points_plays_one_step()
    {
        var (rig, player, steps) = Start();
        using (rig)
        {
            rig.Host.Run(() => player.PlayMove(4));
            rig.Host.FrameSeconds = 0.7;
            rig.Engine.Time.MaximumDeltaTime = 1;
            rig.Step();
            rig.Host.Run(() => player.PlayMove(4));
            Assert.Single(steps);
        }
    }

    [Theory]
    [InlineData(0.3f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 100f, false)]
    public void A_scripted_walk_ends_at_the_target_or_after_two_seconds(float x, float z, bool reaches)
    {
        var (rig, player, _) = Start();
        using (rig)
        {
            var target = new Vector3(x, 50, z);
            var started = rig.Engine.Time.TimeAsDouble;
            rig.Run(() => player.MoveToPosition(target, CancellationToken.None));
            var took = rig.Engine.Time.TimeAsDouble - started;
            if (reaches) Assert.True(took < 0.1, $"took {took} s");
            else
            {
                Assert.InRange(took, 1.99, 2.1);
                Assert.True(player.Transform.Position.Z > 3, "the walk did not go towards the target");
            }
        }
    }

    [Fact]
    public void A_scripted_turn_faces_the_direction_within_a_second()
    {
        var (rig, player, _) = Start();
        using (rig)
        {
            rig.Run(() => player.TurnToDirection(new Vector3(1, 3, 0), CancellationToken.None));
            var yaw = player.Transform.EulerAngles.Y;
            Assert.InRange(yaw, 80, 95);

            var started = rig.Engine.Time.TimeAsDouble;
            rig.Run(() => player.TurnToDirection(Vector3.Zero, CancellationToken.None));
            Assert.True(rig.Engine.Time.TimeAsDouble - started < 0.05);
        }
    }
}
