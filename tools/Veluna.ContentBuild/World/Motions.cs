/*
 * Builds animation clips by evaluating a pose function at chosen frames and storing the results as
 * curves. The shorter Clip overload wraps At, which starts from the Rest pose and adds the offsets
 * of one MotionKind; the longer one takes any function from frame to Pose. For each key it asks
 * for one pose, turns the bones' Euler angles into quaternions, and collects rotation, scale and
 * hip height in flat lists that run parallel to the key times. Curves that would only repeat the
 * rest state are then left out, except the hips' position, which is written regardless.
 */
using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;

namespace Veluna.ContentBuild.World;

/// <summary>
/// Angry, Laugh, Sad and Lost ease into a gesture, and their Loop partners play the same gesture
/// with its weight fixed at one. Standby and Reset share one branch in At and so give the same
/// pose.
/// </summary>
public enum MotionKind
{
    Standby,
    Walk,
    Run,
    Angry,
    AngryLoop,
    Clap,
    Laugh,
    LaughLoop,
    Reset,
    Sad,
    SadLoop,
    Joy,
    Janken,
    JankenHold,
    Won,
    Lost,
    LostLoop,
}

/// <summary>One pose: Euler degrees per bone (x pitches forward for the head and back for the limbs' ends) and the hips' lift.</summary>
internal sealed class Pose
{
    /// <summary>
    /// A bone without an entry is sampled as unrotated.
    /// </summary>
    public readonly Dictionary<string, Vector3> Euler = new(StringComparer.Ordinal);
    /// <summary>
    /// A bone without an entry falls back to its rest scale when the clip is sampled, so an entry
    /// is needed only where a pose changes the size.
    /// </summary>
    public readonly Dictionary<string, Vector3> Scale = new(StringComparer.Ordinal);
    /// <summary>
    /// Offset from the root bone's rest position, not a position itself. Clip uses only its Y.
    /// </summary>
    public Vector3 Hips;

    /// <summary>
    /// Replaces an earlier scale for the bone, whereas Set adds to an earlier rotation.
    /// </summary>
    public Pose Scaled(string bone, Vector3 scale)
    {
        Scale[bone] = scale;
        return this;
    }

    /// <summary>
    /// Angles add up over calls, which is how motions layer on Rest: the walk's LowerArm gets -8
    /// from Rest and -18 from its own branch, so -26 in total. A branch therefore states
    /// differences from the stance, not final angles.
    /// </summary>
    public Pose Set(string bone, float x, float y = 0, float z = 0)
    {
        Euler[bone] = Euler.TryGetValue(bone, out var e) ? e + new Vector3(x, y, z) : new Vector3(x, y, z);
        return this;
    }

    /// <summary>Both sides, mirrored: the left side gets -y and -z.</summary>
    public Pose Both(string bone, float x, float y = 0, float z = 0) => Set(bone + ".L", x, -y, -z).Set(bone + ".R", x, y, z);
}

/// <summary>
/// The avatars' motions as keyframed rotations of the humanoid skeleton: idle breathing, walking and running
/// cycles, and the gestures the expression states play. Keys are taken every other frame at 30 frames a second.
/// </summary>
internal static class Motions
{
    public const float FrameRate = 30f;

    /// <summary>
    /// Sine measured in whole turns: S(0.25) is 1 and S(1) is back at 0. A whole-number factor on t
    /// thus makes a motion end where it began.
    /// </summary>
    private static float S(float x) => MathF.Sin(x * MathF.Tau);

    /// <summary>0 until <paramref name="a"/>, 1 from <paramref name="b"/>, smooth between (frames).</summary>
    private static float Ramp(float f, float a, float b) => f <= a ? 0 : f >= b ? 1 : Smooth((f - a) / (b - a));

    /// <summary>
    /// Eases with zero slope at both ends, for t from 0 to 1. Ramp(6, 4, 12) passes 0.25 and gets
    /// 0.0625 * 2.5, about 0.16. Ramp returns early at or outside its limits, so equal limits never
    /// divide by zero.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Up from <paramref name="a"/> to <paramref name="b"/>, held, and down from <paramref name="c"/> to <paramref name="d"/>.</summary>
    private static float Hold(float f, float a, float b, float c, float d) => Ramp(f, a, b) * (1 - Ramp(f, c, d));

    /// <summary>The relaxed stance every motion starts from: arms a little away from the body.</summary>
    private static Pose Rest() => new Pose().Both("UpperArm", 0, 0, 9).Both("LowerArm", -8);

    /// <summary>
    /// Two clocks run here: t is the fraction of the clip, so cycles stretch with its length, while
    /// Ramp and Hold take absolute frame numbers. Shortening a gesture cuts its later phases off
    /// instead of speeding them up. The frames argument must be above zero, since it divides f.
    /// </summary>
    public static Pose At(MotionKind kind, float f, int frames)
    {
        var t = f / frames;
        var p = Rest();
        switch (kind)
        {
            case MotionKind.Standby:
            case MotionKind.Reset:
                {
                    var b = S(t);
                    p.Set("Chest", 1.5f * b).Set("Head", -1.5f * b, 5 * S(t * 0.5f + 0.1f), 2 * S(t * 0.5f));
                    p.Both("UpperArm", 0, 0, 1.5f * b);
                    p.Hips = new Vector3(0, 0.006f * b, 0);
                    break;
                }
            case MotionKind.Walk:
            case MotionKind.Run:
                {
                    var run = kind == MotionKind.Run;
                    var swing = run ? 42f : 27f;
                    var s = S(t);
                    // The legs swing in opposition, one full stride per clip. At a quarter of the
                    // walk s is 1, so the left thigh is at -27 and the right at 27.
                    p.Set("UpperLeg.L", -swing * s).Set("UpperLeg.R", swing * s);
                    // Knees bend while the leg swings forward.
                    p.Set("LowerLeg.L", (run ? 55 : 30) * MathF.Max(0, MathF.Sin(t * MathF.Tau + 0.6f)) + 4);
                    // The negated sine puts the right knee half a cycle after the left. The 0.6
                    // radians make the bend lead the thigh's swing, and the 4 keeps a slight bend
                    // when the sine is cut to zero.
                    p.Set("LowerLeg.R", (run ? 55 : 30) * MathF.Max(0, -MathF.Sin(t * MathF.Tau + 0.6f)) + 4);
                    // Each arm swings against the leg on its own side, at 85 percent of the leg's
                    // angle.
                    p.Set("UpperArm.L", swing * 0.85f * s).Set("UpperArm.R", -swing * 0.85f * s);
                    p.Both("LowerArm", run ? -70 : -18);
                    p.Set("Spine", run ? 10 : 3, 4 * s).Set("Chest", 0, -7 * s).Set("Head", run ? -6 : -2, 3 * s);
                    // The absolute value lifts the hips twice per stride, once for each step.
                    p.Hips = new Vector3(0, (run ? 0.05f : 0.025f) * MathF.Abs(MathF.Sin(t * MathF.Tau)), 0);
                    break;
                }
            case MotionKind.Angry:
            case MotionKind.AngryLoop:
                {
                    // Arms crossed tight; the one-shot stamps a foot first.
                    var k = kind == MotionKind.Angry ? Ramp(f, 4, 12) : 1;
                    p.Both("UpperArm", -38 * k, 0, 30 * k).Both("LowerArm", -95 * k, 60 * k);
                    p.Set("Head", 8 * k, 0, 0).Set("Chest", -4 * k);
                    if (kind == MotionKind.Angry)
                    {
                        // Starts at frame 12, just when the arms have finished crossing, and is
                        // over at 24, when the head shake begins.
                        var stamp = Hold(f, 12, 16, 20, 24);
                        p.Set("UpperLeg.R", -25 * stamp).Set("LowerLeg.R", 30 * stamp);
                        // One and a half turns of the sine end on zero, so the head faces forward
                        // again at frame 43, where the loop's own head turn starts.
                        p.Set("Head", 0, 14 * S(Ramp(f, 24, 43) * 1.5f));
                    }
                    else
                    {
                        // Two head turns and four foot taps per clip are whole cycles, so both
                        // meet at the loop's seam.
                        p.Set("Head", 0, 6 * S(t * 2), 0);
                        p.Set("UpperLeg.R", -6 * MathF.Max(0, S(t * 4))).Set("LowerLeg.R", 8 * MathF.Max(0, S(t * 4)));
                    }
                    break;
                }
            case MotionKind.Clap:
                {
                    var up = Hold(f, 4, 10, 48, 56);
                    // The absolute sine peaks every 5 frames, giving eight claps between frames 10
                    // and 50. It is zero at both limits, so switching it on and off there causes
                    // no jump.
                    var clap = MathF.Abs(S((f - 10) / 10f)) * (f > 10 && f < 50 ? 1 : 0);
                    // A clap of 1 narrows the outward angle from 28 to 6, on top of the 9 from
                    // Rest, which brings the hands together.
                    p.Both("UpperArm", -62 * up, -30 * up, (28 - 22 * clap) * up).Both("LowerArm", -40 * up, 20 * up);
                    p.Set("Head", -5 * up).Set("Chest", -3 * up * clap);
                    p.Hips = new Vector3(0, 0.01f * clap, 0);
                    break;
                }
            case MotionKind.Laugh:
            case MotionKind.LaughLoop:
                {
                    var k = kind == MotionKind.Laugh ? Ramp(f, 0, 10) : 1;
                    var shake = S(t * (kind == MotionKind.Laugh ? 8 : 6));
                    p.Set("Spine", -8 * k).Set("Chest", -6 * k + 3 * shake * k).Set("Head", -16 * k + 4 * shake * k);
                    p.Both("UpperArm", -20 * k, 0, 18 * k).Both("LowerArm", -80 * k, 40 * k);
                    p.Hips = new Vector3(0, 0.008f * shake * k, 0);
                    break;
                }
            case MotionKind.Sad:
            case MotionKind.SadLoop:
                {
                    var k = kind == MotionKind.Sad ? Ramp(f, 2, 14) : 1;
                    var sway = kind == MotionKind.SadLoop ? S(t) : 0;
                    p.Set("Head", 24 * k, 4 * sway).Set("Chest", 10 * k).Set("Spine", 4 * k);
                    p.Both("UpperArm", 4 * k, 0, -4 * k).Both("LowerArm", 0);
                    p.Hips = new Vector3(0, -0.02f * k, 0);
                    break;
                }
            case MotionKind.Joy:
                {
                    // Hold with equal middle limits has no plateau: the crouch peaks at frame 7
                    // and is released at once, overlapping the take-off that starts at 8.
                    var crouch = Hold(f, 2, 7, 7, 10);
                    var air = Hold(f, 8, 12, 24, 30);
                    var arms = Hold(f, 8, 12, 28, 36);
                    p.Both("UpperArm", -30 * arms, 0, 150 * arms).Both("LowerArm", -20 * arms);
                    p.Both("UpperLeg", -30 * crouch - 10 * air).Both("LowerLeg", 50 * crouch + 20 * air);
                    p.Set("Head", -14 * arms);
                    p.Hips = new Vector3(0, -0.07f * crouch + 0.22f * air, 0);
                    break;
                }
            case MotionKind.Janken:
                {
                    // "Rock, paper..." three pumps of the right fist, then the throw held out.
                    var ready = Ramp(f, 0, 12);
                    // Each pump lasts 15 frames, so the three peak at 37.5, 52.5 and 67.5 and the
                    // fist is back by 75, just before the throw starts at 76.
                    var pumps = f is > 30 and < 76 ? MathF.Abs(S((f - 30) / 30f)) : 0;
                    var thrown = Ramp(f, 76, 82);
                    p.Set("UpperArm.R", -50 * ready - 40 * pumps * (1 - thrown) - 30 * thrown, 0, 12);
                    p.Set("LowerArm.R", -70 * ready * (1 - thrown) - 10 * thrown);
                    p.Set("UpperArm.L", -20 * ready, 0, -20 * ready).Set("LowerArm.L", -60 * ready);
                    p.Set("Chest", 4 * ready, -10 * thrown).Set("Head", 6 * pumps);
                    p.Hips = new Vector3(0, -0.015f * pumps, 0);
                    break;
                }
            case MotionKind.JankenHold:
                {
                    var b = S(t);
                    // These are the angles Janken reaches once thrown is 1, for example -50 - 30 =
                    // -80 for the right upper arm. Change both branches together, or the arm jumps
                    // when the hold follows the throw.
                    p.Set("UpperArm.R", -80, 0, 12).Set("LowerArm.R", -10).Set("UpperArm.L", -20, 0, -20).Set("LowerArm.L", -60);
                    p.Set("Chest", 4 + b, -10).Set("Head", 2 * b, 0, 3 * b);
                    break;
                }
            case MotionKind.Won:
                {
                    var up = Hold(f, 2, 8, 48, 56);
                    var hop = MathF.Abs(S(f / 24f)) * up;
                    p.Both("UpperArm", -20 * up, 0, 140 * up).Both("LowerArm", -15 * up);
                    p.Set("Head", -12 * up).Set("Chest", -4 * up);
                    p.Hips = new Vector3(0, 0.09f * hop, 0);
                    break;
                }
            case MotionKind.Lost:
            case MotionKind.LostLoop:
                {
                    // Unlike the other eased gestures, Lost also rises again, from frame 100 to
                    // 110, while LostLoop stays slumped.
                    var k = kind == MotionKind.Lost ? Hold(f, 20, 30, 100, 110) : 1;
                    var shake = kind == MotionKind.Lost ? S(Ramp(f, 30, 90) * 3) * Hold(f, 30, 36, 84, 90) : S(t) * 0.3f;
                    p.Set("Head", 30 * k, 18 * shake).Set("Chest", 14 * k).Set("Spine", 6 * k);
                    p.Both("UpperArm", 6 * k, 0, -6 * k).Both("UpperLeg", -8 * k).Both("LowerLeg", 16 * k);
                    p.Hips = new Vector3(0, -0.06f * k, 0);
                    break;
                }
        }
        return p;
    }

    /// <summary>The clip of a motion, sampled on the rig's bone paths.</summary>
    public static ClipDocument Clip(string name, MotionKind kind, int frames, bool loop, Rig rig) =>
        Clip(name, frames, loop, rig, f => At(kind, f, frames));

    /// <summary>A clip from any pose function of the frame; bones keep their rest scale unless a pose scales them.</summary>
    public static ClipDocument Clip(string name, int frames, bool loop, Rig rig, Func<float, Pose> at, IReadOnlyDictionary<string, Vector3>? restScale = null)
    {
        var bones = rig.Names.ToArray();
        var keys = new List<float>();
        for (var f = 0; f < frames; f += 2) keys.Add(f);
        // The end frame gets its own key even when odd: 43 frames give 0, 2, up to 42, then 43.
        keys.Add(frames);
        // Throws if the rig lists a bone name twice.
        var rotations = bones.ToDictionary(b => b, _ => new List<float>());
        var scales = bones.ToDictionary(b => b, _ => new List<float>());
        var hips = new List<float>();
        var hipsRest = rig.At(Rig.RootBone);
        foreach (var f in keys)
        {
            // A loop's last key repeats its first, so the seam does not jump.
            var pose = at(loop && f >= frames ? 0 : f);
            // The rig's bones drive the sampling, so a pose entry for a name the rig lacks is
            // silently ignored.
            foreach (var b in bones)
            {
                var e = pose.Euler.TryGetValue(b, out var v) ? v : Vector3.Zero;
                var q = Transform.FromEuler(e);
                rotations[b].AddRange([q.X, q.Y, q.Z, q.W]);
                // The pose's scale wins, then the given rest scale, then one.
                var sc = pose.Scale.TryGetValue(b, out var sv) ? sv : restScale?.GetValueOrDefault(b, Vector3.One) ?? Vector3.One;
                scales[b].AddRange([sc.X, sc.Y, sc.Z]);
            }
            var h = hipsRest + pose.Hips;
            // The curve holds the absolute height, such as 0.6 at rest plus 0.05 at the top of a
            // running step. X and Z are written as zero, so a pose cannot move the root sideways
            // or forward.
            hips.AddRange([0, h.Y, 0]);
        }
        var times = keys.Select(f => f / FrameRate).ToArray();
        var clip = new ClipDocument { Name = name, Length = frames / FrameRate, FrameRate = FrameRate, Loop = loop };
        foreach (var b in bones)
        {
            // Four values per key, with W last. W is the cosine of half the angle, so the
            // tolerance below drops a bone only if it stays within about 0.16 degrees of rest at
            // every key.
            var values = rotations[b];
            // Bones that never turn need no curve.
            if (values.Chunk(4).All(q => MathF.Abs(q[3] - 1) < 1e-6f)) continue;
            clip.Curves.Add(new CurveDocument { Path = rig.PathOf(b), Property = "rotation", Times = times, Values = [.. values] });
        }
        foreach (var b in bones)
        {
            var values = scales[b];
            // The comparison is with the rest scale, not with one: a bone resting at zero keeps
            // its curve if a pose grows it to full size.
            var rest = restScale?.GetValueOrDefault(b, Vector3.One) ?? Vector3.One;
            if (values.Chunk(3).All(v => MathF.Abs(v[0] - rest.X) + MathF.Abs(v[1] - rest.Y) + MathF.Abs(v[2] - rest.Z) < 1e-6f)) continue;
            clip.Curves.Add(new CurveDocument { Path = rig.PathOf(b), Property = "scale", Times = times, Values = [.. values] });
        }
        clip.Curves.Add(new CurveDocument { Path = Rig.RootBone, Property = "position", Times = times, Values = [.. hips] });
        return clip;
    }
}
