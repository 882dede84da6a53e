/*
 * Drives an Animator through a small three-state controller in a headless host and checks its
 * state, its timing and the pose it writes. Controller builds the states and Avatar the bones they
 * move; each test creates the host first, then the avatar, and advances time only by Step. The
 * clips give the arm clearly different angles, so AngleX on the arm shows which state, or which
 * blend, is in force. Recorder logs the behaviour callbacks for the test that checks their order.
 */
using System.Numerics;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Idle (1 s loop) and Walk (0.5 s loop) swing the "Arm" bone; Wave (0.5 s once) goes back to Idle at its end.</summary>
    private static AnimatorController Controller(string behaviour = "")
    {
        var idle = new AnimationClip("idle", 1f, 30, true, [Swing("Body/Arm", 0, 10)]);
        // Walk holds 40 degrees and Wave 90, so the expected angle does not depend on how far the
        // clip has played.
        var walk = new AnimationClip("walk", 0.5f, 30, true, [Swing("Body/Arm", 40, 40)]);
        var wave = new AnimationClip("wave", 0.5f, 30, false, [Swing("Body/Arm", 90, 90)]);
        // Only Idle and Walk carry the behaviour; an empty name gives them none.
        var behaviours = behaviour.Length > 0 ? new[] { behaviour } : [];
        var sIdle = new AnimatorState("Idle", idle) { Behaviours = behaviours };
        var sWalk = new AnimatorState("Walk", walk) { Behaviours = behaviours };
        var sWave = new AnimatorState("Wave", wave);
        sIdle.Transitions.Add(new AnimatorTransition("Walk", 0.2f, Conditions: [new AnimatorCondition("Move", ConditionMode.Greater, 0.2f)]));
        sWalk.Transitions.Add(new AnimatorTransition("Idle", 0.2f, Conditions: [new AnimatorCondition("Move", ConditionMode.Less, 0.2f)]));
        // No condition here: Wave leaves by itself after one full pass, 0.5 s, and switches
        // without a blend.
        sWave.Transitions.Add(new AnimatorTransition("Idle", 0f, HasExitTime: true, ExitTime: 1f));
        var layer = new AnimatorLayer("Base Layer", [sIdle, sWalk, sWave], "Idle");
        // Belongs to the layer and not to one state, so Wave needs no transition of its own from
        // Idle or Walk.
        layer.AnyStateTransitions.Add(new AnimatorTransition("Wave", 0f, Conditions: [new AnimatorCondition("Hello", ConditionMode.If)]));
        return new AnimatorController("test", [new AnimatorParameter("Move", AnimatorParameterType.Float), new AnimatorParameter("Hello", AnimatorParameterType.Trigger)], [layer]);
    }

    /// <summary>Rotation about x from <paramref name="from"/> degrees at 0 to <paramref name="to"/> at 1 s.</summary>
    private static TransformCurve Swing(string path, float from, float to)
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitX, from * MathF.PI / 180);
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitX, to * MathF.PI / 180);
        // Two keys, at 0 s and 1 s, with their quaternions laid end to end as x, y, z, w. A clip
        // shorter than 1 s plays only the first part of the swing.
        return new TransformCurve(path, CurveProperty.LocalRotation, [0, 1], [a.X, a.Y, a.Z, a.W, b.X, b.Y, b.Z, b.W]);
    }

    /// <summary>
    /// The object names must spell the path "Body/Arm" below the animator's own object, as the
    /// curves find their bone by it.
    /// </summary>
    private static (Animator Animator, Transform Arm) Avatar(AnimatorController controller)
    {
        var root = new SceneObject("Avatar");
        var body = new SceneObject("Body", root.Transform);
        var arm = new SceneObject("Arm", body.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, arm.Transform);
    }

    /// <summary>
    /// A turn by an angle about x has X = sin(angle / 2) and W = cos(angle / 2). At 90 degrees both
    /// are 0.7071, atan2 gives 45, and doubling gives 90. This holds only for turns purely about x.
    /// </summary>
    private static float AngleX(Transform t) => 2 * MathF.Atan2(t.LocalRotation.X, t.LocalRotation.W) * 180 / MathF.PI;

    [Fact]
    public void Normalised_time_grows_with_the_playback_speed_past_one_pass_of_a_loop()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        var (animator, _) = Avatar(Controller());
        animator.Speed = 2;

        host.Step(6);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.Equal(AnimatorHash.StringToHash("Base Layer.Idle"), info.FullPathHash);
        // Six steps of 0.1 s at speed 2 make 1.2 s of a 1 s clip; the whole part counts finished
        // passes and is not wrapped away.
        Assert.Equal(1.2f, info.NormalizedTime, 3);
    }

    [Fact]
    public void A_float_parameter_starts_a_timed_transition_that_blends_the_pose_then_hands_over()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.05 });
        var (animator, arm) = Avatar(Controller());
        host.Step();
        animator.SetFloat(AnimatorHash.StringToHash("Move"), 1f);

        host.Step();
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Walk"));
        host.Step(2);
        var mid = AngleX(arm);
        // Idle has swung by 2 degrees at most by now and Walk holds 40, so an angle between 10 and
        // 38 can only be a mix of the two.
        Assert.InRange(mid, 10, 38);

        // Six steps since the parameter was set make 0.3 s, past the 0.2 s blend.
        host.Step(3);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.Equal(40, AngleX(arm), 2);

        animator.SetFloat("Move", 0f);
        host.Step(8);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_a_one_shot_goes_back_at_its_exit_time()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        var (animator, arm) = Avatar(Controller());
        host.Step();
        animator.SetTrigger("Hello");

        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Wave"));
        // Taking the transition uses the trigger up, so it reads false without being reset by the
        // test.
        Assert.False(animator.GetBool("Hello"));
        // The transition lasts 0 s, so the pose is wholly Wave's in the same step.
        Assert.Equal(90, AngleX(arm), 2);
        // Five steps of 0.1 s cover Wave's 0.5 s, which brings it to its exit time of 1.
        host.Step(5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Theory]
    [InlineData("Walk", 0.5f, 0.5f)]
    [InlineData("Base Layer.Walk", 0.25f, 0.25f)]
    [InlineData("Missing", 0.5f, -1f)]
    public void Play_jumps_to_a_state_by_either_hash_at_a_normalised_time(string name, float time, float expected)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
        var (animator, _) = Avatar(Controller());
        host.Step();

        animator.Play(AnimatorHash.StringToHash(name), 0, time);

        // Read without a step in between, so the time is exactly the one passed to Play.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        // A negative expectation marks the name no state has: Play must then leave Idle running.
        if (expected < 0) Assert.True(info.IsName("Idle"));
        else
        {
            Assert.True(info.IsName("Walk"));
            Assert.Equal(expected, info.NormalizedTime, 4);
        }
    }

    /// <summary>
    /// Writes each callback down in order, so a test can compare the whole sequence.
    /// </summary>
    private sealed class Recorder : StateMachineBehaviour
    {
        public static readonly List<Recorder> Made = new();
        public readonly List<string> Calls = new();

        public Recorder()
        {
            lock (Made) Made.Add(this);
        }

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("enter " + stateInfo.Name);

        /// <summary>
        /// The prefix shows whether the layer was in a transition when the update came.
        /// </summary>
        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Calls.Add((animator.IsInTransition(layerIndex) ? "blend " : "update ") + stateInfo.Name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add("exit " + stateInfo.Name);
    }

    [Fact]
    public void Every_animator_makes_its_own_state_behaviours_and_calls_them_on_enter_update_and_exit()
    {
        // Registration is static and outlives the test, so the name is made unique here and
        // removed in the finally block.
        var type = "Recorder_" + Guid.NewGuid().ToString("N");
        StateBehaviours.Register(type, () => new Recorder());
        try
        {
            using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.1 });
            var controller = Controller(type);
            var (first, _) = Avatar(controller);
            // Both animators share one controller, so the checks below show that the behaviour
            // instances belong to the animator and the state, not to the controller.
            var (second, _) = Avatar(controller);
            var idleState = controller.Layers[0].Find("Idle")!;
            var walkState = controller.Layers[0].Find("Walk")!;
            var mine = (Recorder)first.GetBehaviours(idleState)[0];
            Assert.NotSame(mine, second.GetBehaviours(idleState)[0]);
            Assert.NotSame(mine, first.GetBehaviours(walkState)[0]);

            host.Step(2);
            first.SetFloat("Move", 1);
            host.Step(4);

            // Two plain updates come from the first two steps; once the parameter is set, Idle is
            // still updated while it blends out, and exits last.
            Assert.Equal(["enter Idle", "update Idle", "update Idle", "blend Idle", "blend Idle", "exit Idle"], mine.Calls);
            var walk = (Recorder)first.GetBehaviours(walkState)[0];
            Assert.Equal("enter Walk", walk.Calls[0]);
            Assert.Contains("blend Walk", walk.Calls);
            Assert.Equal("update Walk", walk.Calls[^1]);
            // The second animator never got the parameter: one enter, then one update for each of
            // the six steps.
            Assert.Equal(["enter Idle", "update Idle", "update Idle", "update Idle", "update Idle", "update Idle", "update Idle"],
                ((Recorder)second.GetBehaviours(idleState)[0]).Calls);
        }
        finally
        {
            StateBehaviours.Unregister(type);
        }
    }

    [Fact]
    public void Curves_follow_the_bone_path_and_unanimated_bones_keep_their_pose()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameSeconds = 0.25 });
        var (animator, arm) = Avatar(Controller());
        var body = arm.Parent!;
        body.LocalPosition = new Vector3(0, 1, 0);

        host.Step(2);

        // Two steps of 0.25 s reach the middle of Idle's swing from 0 to 10 degrees.
        Assert.Equal(5, AngleX(arm), 2);
        Assert.Equal(new Vector3(0, 1, 0), body.LocalPosition);
        // One pose write for each of the two steps.
        Assert.Equal(2, animator.PoseWrites);
    }
}
