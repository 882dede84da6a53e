/*
 * Checks the own avatar's walk value, playback speed, footsteps, scripted walks and scripted
 * turns. The nested Walk class builds a world rig, fills the sound manager with two long clips and
 * loads the player. Each Move passes one speed to PlayMove and then compares the number of playing
 * lines with the last count to notice a new footstep. The tests step the rig themselves, so they
 * decide how much time lies between two moves.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.Config;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Audio;
using Veluna.Domain.Logic;
using Veluna.Presentation.World.Player;
using Veluna.Tests.AppCore.Sound;

namespace Veluna.Tests.Presentation.World.Player;

public sealed class LocalPlayerTests
{
    /// <summary>
    /// The own avatar in a world whose sound manager, the application's own, holds the two footstep clips; they are
    /// long, so every step played stays among the playing lines, the newest last.
    /// </summary>
    private sealed class Walk : IDisposable
    {
        private readonly SEPlayer _se;
        /// <summary>
        /// The number of lines playing at the last look. It serves as a baseline only because the
        /// clips are too long to end during a test.
        /// </summary>
        private int _heard;

        /// <summary>
        /// The sound manager comes from the rig's screens, so the rig is made first. The clips are
        /// loaded before the player, so its first step can already find them.
        /// </summary>
        public Walk()
        {
            Rig = new WorldRig();
            LoginLogic._testCube = null;
            var sound = Rig.Screens.Root.GetComponentInChildren<SoundManagerComponent>()!.Manager;
            AudioClip[] clips = [SoundRig.Clip(SoundConstants.FileName.walk_1, 30, 8000), SoundRig.Clip(SoundConstants.FileName.walk_2, 30, 8000)];
            // Only the title label gets clips; any other label is answered with null.
            var config = new AddressedSoundConfig((label, _) => Task.FromResult<IReadOnlyList<AudioClip>?>(label == SoundManager.TitleLabel ? clips : null));
            Rig.Run(() => sound.Initialize(config, CancellationToken.None));
            _se = (SEPlayer)sound.SE;
            var (local, _) = Rig.LoadPlayer();
            Player = local.LocalPlayer!;
            // Takes the first count before a test moves the player, so later calls compare against
            // it.
            Listen();
        }

        public WorldRig Rig { get; }

        public LocalPlayer Player { get; }

        /// <summary>The footsteps played, with the frame each was played in.</summary>
        public List<(long Frame, string Clip)> Steps { get; } = [];

        /// <summary>Drives the walk with a speed, as a frame of the stick does, and notes the step it played.</summary>
        public void Move(float speed)
        {
            Rig.Host.Run(() => Player.PlayMove(speed));
            Listen();
        }

        /// <summary>
        /// A higher count means a new step, whose clip is that of the newest line. More than one
        /// new line in a single call fails the test, since a call may play one step at most.
        /// </summary>
        private void Listen()
        {
            var playing = _se.PlayingLines;
            if (playing.Count > _heard) Steps.Add((Rig.Engine.Time.FrameCount, playing.Last().Source.Clip!.Name));
            Assert.True(playing.Count <= _heard + 1, "more than one step in a call");
            _heard = playing.Count;
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The walk value is the speed divided by four. Playback follows that value, 0.5 for a speed of
    /// 2 and 1 for 4, but stops at 1.75 where 10 would give 2.5. At a value of 0.2 it is 1.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.2f, 1f)]
    [InlineData(4f, 1f, 1f)]
    [InlineData(10f, 2.5f, 1.75f)]
    [InlineData(2f, 0.5f, 0.5f)]
    public void A_speed_becomes_a_quarter_as_the_walk_value_with_its_playback_speed(float speed, float move, float playback)
    {
        using var walk = new Walk();
        var player = walk.Player;
        walk.Move(speed);
        Assert.Equal(move, player.Animator!.GetFloat(AvatarConstants.Animation.Move), 5);
        Assert.Equal(playback, player.Animator.Speed, 5);
    }

    [Fact]
    public void Footsteps_fall_at_the_two_landing_points_of_each_cycle_alternating_and_starting_again_after_a_stop()
    {
        using var walk = new Walk();
        var (rig, steps) = (walk.Rig, walk.Steps);
        // Speed 4 plays at 1: 0.767 s a cycle, feet at 0.26845 s and 0.6661 s into it.
        rig.Host.FrameSeconds = 0.01;
        rig.Step();
        var start = rig.Engine.Time.FrameCount;
        // 160 frames of 0.01 s make 1.6 s, a little over two cycles of 0.767 s. Landings fall near
        // 0.27, 0.67, 1.04 and 1.43 s, and the next would come only at about 1.80 s.
        for (var i = 0; i < 160; i++)
        {
            rig.Step();
            walk.Move(4);
        }
        Assert.Equal(["walk_1", "walk_2", "walk_1", "walk_2"], steps.Select(s => s.Clip));
        var at = steps.Select(s => s.Frame - start).ToArray();
        // From 0.26845 s to 0.6661 s is about 0.398 s, so some 40 frames.
        Assert.InRange(at[1] - at[0], 38, 41);
        // From 0.6661 s over the end of the cycle to 0.26845 s of the next is about 0.369 s, so
        // some 37 frames.
        Assert.InRange(at[2] - at[1], 35, 38);

        walk.Move(0);
        steps.Clear();
        // 0.8 s is longer than a whole cycle, so at least one step falls before the list is read.
        for (var i = 0; i < 80; i++)
        {
            rig.Step();
            walk.Move(4);
        }
        Assert.Equal("walk_1", steps[0].Clip);
    }

    [Fact]
    public void A_frame_long_enough_to_pass_both_landing_points_plays_one_step()
    {
        using var walk = new Walk();
        var (rig, steps) = (walk.Rig, walk.Steps);
        walk.Move(4);
        rig.Host.FrameSeconds = 0.7;
        // The limit on a frame's time is raised above 0.7 s, so that the long frame counts in full
        // and passes both landing points, the later of which lies at 0.6661 s.
        rig.Engine.Time.MaximumDeltaTime = 1;
        rig.Step();
        walk.Move(4);
        Assert.Single(steps);
    }

    /// <summary>
    /// A target 0.3 units away, or right under the player, counts as reached almost at once. One
    /// 100 units away cannot be reached in two seconds, so that walk ends by time.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 100f, false)]
    public void A_scripted_walk_ends_at_the_target_or_after_two_seconds(float x, float z, bool reaches)
    {
        using var walk = new Walk();
        var (rig, player) = (walk.Rig, walk.Player);
        // The target lies 50 units up, yet the near rows still arrive, so height does not count in
        // the distance.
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

    [Fact]
    public void A_scripted_turn_faces_the_direction_within_a_second()
    {
        using var walk = new Walk();
        var (rig, player) = (walk.Rig, walk.Player);
        // The upward part of the direction must not matter: what is left points along X, a yaw of
        // 90 degrees, and the turn may end slightly off it.
        rig.Run(() => player.TurnToDirection(new Vector3(1, 3, 0), CancellationToken.None));
        var yaw = player.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 80, 95);

        var started = rig.Engine.Time.TimeAsDouble;
        // A zero vector gives no direction to face, so the call has to return at once and not wait
        // out the turn.
        rig.Run(() => player.TurnToDirection(Vector3.Zero, CancellationToken.None));
        Assert.True(rig.Engine.Time.TimeAsDouble - started < 0.05);
    }
}
