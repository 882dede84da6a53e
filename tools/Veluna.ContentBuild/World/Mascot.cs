/*
 * Builds the mascot as content: a bone rig, skinned meshes, one painted atlas texture, an
 * animation clip per state and the controller that links the states. Write is the entry point and
 * runs in order of dependency, with the rig first, then texture and meshes, then Controller, whose
 * result goes into both the Animator component and the final object. The motion functions are
 * pure: they turn a frame number into a Pose, and the States table binds them to ids, lengths and
 * follow-up states. Texture offsets in Write and cell positions in PaintAtlas describe the same
 * grid and must change together.
 */
using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Rendering;
using static Veluna.ContentBuild.World.Nodes;
using Color = Veluna.Platform.Core.Color;

namespace Veluna.ContentBuild.World;

/// <summary>
/// The mascot Pebblin: a round pebble with stubby feet and arms. Its eyes, its body (and, while it naps, a sleep
/// bubble) show cells of one 1536 x 1280 atlas: eyes and bubble on a 6 x 5 grid of 256 px cells, the body on three
/// 512 px cells along the bottom edge. Its states carry the ids its behaviours recognise.
/// </summary>
internal static class Mascot
{
    public const string Address = "CHR_Pebblin";
    private const string Bundle = "characters";
    /// <summary>
    /// Joined with the Class of a state, this gives the behaviour name stored in the controller, so
    /// renaming a Class changes the clip name and the behaviour name at once.
    /// </summary>
    private const string Prefix = "OzmundYuusha_Pebblin_AnimationState_";

    private static readonly Color Stone = Look.Hex("#A9C2D6");
    private static readonly Color StoneDark = Look.Hex("#8FA9BE");
    private static readonly Color Feet = Look.Hex("#6E86A0");
    private static readonly Color Iris = Look.Hex("#2C3E57");

    /// <summary>
    /// Id becomes the state name as it stands, even when it joins several ids with "&amp;", and
    /// Next must repeat such a name in full. Motion receives the frame and the frame count. A null
    /// Next means that the state has no transition at the end of its clip.
    /// </summary>
    private sealed record MascotState(string Class, string Id, int Frames, bool Loop, Func<float, int, Pose> Motion, string? Next);

    public static void Write(WorldContent w)
    {
        // Positions are offsets from the parent bone. The bubble rests at scale zero and is thus
        // invisible; Nap is the only motion that scales it up.
        var rig = new Rig()
            .Bone(Rig.RootBone, null, new Vector3(0, 0.3f, 0))
            .Bone("Body", Rig.RootBone, new Vector3(0, 0.02f, 0))
            .Bone("Arm.L", "Body", new Vector3(-0.27f, -0.02f, 0.02f))
            .Bone("Arm.R", "Body", new Vector3(0.27f, -0.02f, 0.02f))
            .Bone("Bubble", "Body", new Vector3(0.24f, 0.42f, 0.05f))
            .Bone("Foot.L", Rig.RootBone, new Vector3(-0.12f, -0.26f, 0.03f))
            .Bone("Foot.R", Rig.RootBone, new Vector3(0.12f, -0.26f, 0.03f))
            .WithScale("Bubble", Vector3.Zero);

        var texture = w.Texture(Bundle, "TEX_Pebblin_Atlas", PaintAtlas());
        var root = Node(Address).Tagged("PebblinCharacterObject").With(rig.Skeleton());
        var centre = rig.At("Body") + new Vector3(0, 0.05f, 0);
        const float r = 0.3f;

        // Radii of the ellipsoid: 0.336 wide, 0.27 high and 0.306 deep. The eye patch reuses them,
        // so the eyes follow a change of the body shape.
        var shape = new Vector3(1.12f, 0.9f, 1.02f) * r;
        // White vertex colour leaves the colours of the texture unchanged.
        var body = Shapes.Ball(centre, shape, 16, 10, Color.White, Shapes.FrontProjection(0.48f));
        var bodyNode = rig.Skinned("Body Mesh", "Body", w.Mesh(Bundle, "MESH_Pebblin_Body", body),
            Material(w, "Body", texture, new Vector2(1f / 3, 512f / 1280), Vector2.Zero, clip: false)).Tagged("PebblinCharacterBody");
        bodyNode.Name = "Body";
        root.With(bodyNode);

        // The patch lies 1.2% outside the body surface, so that the two do not fight for the same
        // depth.
        var eyes = Shapes.Patch(centre, shape * 1.012f, -34, 34, -4, 26, 6, 3);
        root.With(rig.Skinned("Eyes", "Body", w.Mesh(Bundle, "MESH_Pebblin_Eyes", eyes),
            Material(w, "Eyes", texture, new Vector2(1f / 6, 1f / 5), new Vector2(0, 4f / 5), clip: true)).Tagged("PebblinCharacterEyes"));

        var bubble = new MeshBuilder();
        var b0 = rig.At("Bubble");
        // A square card of 0.24 around the bubble bone. The u coordinate grows towards negative x,
        // so the left edge of the picture lies on the +x side.
        bubble.AddQuad(b0 + new Vector3(0.12f, -0.12f, 0), b0 + new Vector3(0.12f, 0.12f, 0), b0 + new Vector3(-0.12f, 0.12f, 0), b0 + new Vector3(-0.12f, -0.12f, 0), Color.White,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        // The offset (4/6, 2/5) selects column 4, row 2, the small bubble. The eyes above start in
        // the same way at column 0, row 4, the plain open pair.
        var bubbleNode = rig.Skinned("SleepBubble", "Bubble", w.Mesh(Bundle, "MESH_Pebblin_Bubble", bubble),
            Material(w, "Bubble", texture, new Vector2(1f / 6, 1f / 5), new Vector2(4f / 6, 2f / 5), clip: true, unlit: true)).Tagged("PebblinSleepBubble");
        bubbleNode.CastShadows = false;
        root.With(bubbleNode);

        // The side letter completes bone, node and mesh names alike. These parts carry their
        // colour in the vertices and need no texture, so they share the flat world material.
        foreach (var side in new[] { "L", "R" })
        {
            var feet = new MeshBuilder();
            feet.AddSphere(rig.At("Foot." + side) + new Vector3(0, -0.01f, 0.04f), new Vector3(0.1f, 0.06f, 0.13f), 8, 4, Feet);
            root.With(rig.Skinned("Foot." + side, "Foot." + side, w.Mesh(Bundle, $"MESH_Pebblin_Foot_{side}", feet), Look.FlatMaterial));
            var arm = new MeshBuilder();
            arm.AddSphere(rig.At("Arm." + side) + new Vector3(side == "L" ? -0.02f : 0.02f, -0.05f, 0), new Vector3(0.06f, 0.09f, 0.06f), 7, 4, StoneDark);
            root.With(rig.Skinned("Arm." + side, "Arm." + side, w.Mesh(Bundle, $"MESH_Pebblin_Arm_{side}", arm), Look.FlatMaterial));
        }

        var controller = Controller(w, rig);
        root.Component("Animator", ("controller", controller), ("culling", "renderers"))
            .Component("PebblinObjectScript_RunningAnimation")
            .Component("PebblinObjectScript_WalkingAnimation");
        w.Object(Bundle, Address, root, controller);
    }

    /// <summary>
    /// Scale is the size of one cell as a fraction of the atlas and offset its lower left corner.
    /// Clip is for cells with a transparent background; the body cell is filled edge to edge and
    /// goes without.
    /// </summary>
    private static string Material(WorldContent w, string part, string texture, Vector2 scale, Vector2 offset, bool clip, bool unlit = false)
    {
        var keywords = new List<string> { "_MainTex" };
        if (clip) keywords.Add(Shader.Keywords.AlphaClip);
        return w.Material(Bundle, $"MAT_Pebblin_{part}", new MaterialDocument
        {
            Shader = unlit ? Shader.Unlit : Shader.Lit,
            Texture = texture,
            TextureScale = [scale.X, scale.Y],
            TextureOffset = [offset.X, offset.Y],
            Keywords = keywords,
        });
    }

    // ---- the atlas ----------------------------------------------------------------------------------------

    private static byte[] PaintAtlas()
    {
        // The atlas is painted at a quarter of its nominal size, 384 x 320 with cells of 64 and
        // 128 px. The texture coordinates are fractions, so they hold for another k too, as long
        // as it divides all the sizes without remainder.
        const int k = 4;
        using var atlas = new FaceAtlas(1536 / k, 1280 / k);
        var eye = 256 / k;
        var iris = FacePainter.C(Iris);
        (EyeStyle, float) Look2(int c, int r) => (c, r) switch
        {
            (0, 4) => (EyeStyle.Normal, 1),
            (1, 4) => (EyeStyle.Normal, 0.45f),
            (2, 4) => (EyeStyle.Normal, 0),
            (3, 4) => (EyeStyle.Sparkle, 1.1f),
            (0, 3) => (EyeStyle.Happy, 1),
            (1, 3) => (EyeStyle.Determined, 1),
            (2, 3) => (EyeStyle.Happy, 0.7f),
            (3, 3) => (EyeStyle.Wide, 0.9f),
            (0, 2) => (EyeStyle.Wide, 1.2f),
            (1, 2) => (EyeStyle.Sad, 0.85f),
            (2, 2) => (EyeStyle.Tearful, 1),
            _ => (EyeStyle.Normal, 1),
        };
        // Twelve cells are painted but only eleven are listed above; column 3, row 2 falls to the
        // default and repeats the plain open eyes.
        for (var r = 2; r <= 4; r++)
            for (var c = 0; c <= 3; c++)
            {
                var (style, open) = Look2(c, r);
                atlas.Cell(c, r, eye, eye, canvas => FacePainter.Eyes(canvas, style, open, iris, 1.9f));
            }
        atlas.Cell(4, 2, eye, eye, canvas => FacePainter.SleepBubble(canvas, big: false));
        atlas.Cell(5, 2, eye, eye, canvas => FacePainter.SleepBubble(canvas, big: true));
        var bodyCell = 512 / k;
        for (var c = 0; c < 3; c++)
        {
            // A for variable is shared by the lambdas made in the loop, so each painter gets a
            // copy of its own.
            var variant = c;
            // Row 0 of the 128 px grid covers y = 192 to 320, exactly below eye row 2, which ends
            // at 192.
            atlas.Cell(c, 0, bodyCell, bodyCell, canvas => BodyCell(canvas, variant));
        }
        return atlas.ToPng();
    }

    /// <summary>The pebble's skin: a paler belly, freckles; cell 1 blushes, cell 2 sweats.</summary>
    private static void BodyCell(Canvas c, int variant)
    {
        var w = c.Width;
        var h = c.Height;
        c.Rect(0, 0, w, h, FacePainter.C(Stone));
        c.Ellipse(w * 0.5f, h * 0.74f, w * 0.3f, h * 0.2f, FacePainter.C(Color.Lerp(Stone, Color.White, 0.35f)));
        // The fixed seed puts the freckles in the same places in all three cells, so they do not
        // jump when the face changes. The draws alternate between x and y, so an extra call would
        // move the later ones.
        var rng = new Random(4);
        for (var i = 0; i < 9; i++)
            c.Circle(w * (0.12f + 0.76f * (float)rng.NextDouble()), h * (0.08f + 0.3f * (float)rng.NextDouble()), w * 0.018f, FacePainter.C(StoneDark));
        // A small mouth under the eyes: a smile, a wide smile, a surprised "o".
        var line = new Raylib_cs.Color(58, 44, 52, 255);
        if (variant == 2) c.Ellipse(w * 0.5f, h * 0.61f, w * 0.03f, h * 0.035f, line);
        else c.Arc(w * 0.5f, h * 0.57f, w * (variant == 1 ? 0.07f : 0.05f), h * (variant == 1 ? 0.045f : 0.03f), MathF.PI * 0.15f, MathF.PI * 0.85f, MathF.Max(1.5f, w * 0.014f), line);
        if (variant == 1)
            foreach (var s in new[] { -1f, 1f })
                c.Ellipse(w * (0.5f + s * 0.3f), h * 0.56f, w * 0.08f, h * 0.045f, new Raylib_cs.Color(246, 150, 170, 255));
        if (variant == 2)
        {
            c.Ellipse(w * 0.8f, h * 0.3f, w * 0.035f, h * 0.05f, new Raylib_cs.Color(200, 236, 255, 255));
            c.Line(new Vector2(w * 0.38f, h * 0.14f), new Vector2(w * 0.38f, h * 0.24f), w * 0.015f, new Raylib_cs.Color(120, 140, 200, 255));
            c.Line(new Vector2(w * 0.5f, h * 0.12f), new Vector2(w * 0.5f, h * 0.24f), w * 0.015f, new Raylib_cs.Color(120, 140, 200, 255));
            c.Line(new Vector2(w * 0.62f, h * 0.14f), new Vector2(w * 0.62f, h * 0.24f), w * 0.015f, new Raylib_cs.Color(120, 140, 200, 255));
        }
    }

    // ---- meshes -------------------------------------------------------------------------------------------

    // ---- motions and states -------------------------------------------------------------------------------

    private static float S(float x) => MathF.Sin(x * MathF.Tau);

    /// <summary>
    /// Eases from 0 at a to 1 at b with no speed at either end: a quarter of the way gives 0.0625 ×
    /// 2.5 = 0.156, halfway 0.5. The two early results also avoid a division by zero when a equals
    /// b.
    /// </summary>
    private static float Ramp(float f, float a, float b) => f <= a ? 0 : f >= b ? 1 : (f - a) / (b - a) * ((f - a) / (b - a)) * (3 - 2 * (f - a) / (b - a));

    /// <summary>
    /// Rises from a to b, stays at 1 until c and is back at 0 by d. The points must be in ascending
    /// order; b may equal c, which leaves a single peak.
    /// </summary>
    private static float Hold(float f, float a, float b, float c, float d) => Ramp(f, a, b) * (1 - Ramp(f, c, d));

    private static Pose Breathe(float f, int frames)
    {
        // Whole breaths per clip make the loop seamless. Three breaths in the 260-frame standby
        // last about 87 frames each, close to the single breath of the 80-frame clips.
        var b = S(f / frames * (frames >= 200 ? 3 : 1));
        // The body gets narrower as it gets taller, so it seems to keep its volume.
        var p = new Pose().Scaled("Body", new Vector3(1 - 0.02f * b, 1 + 0.03f * b, 1 - 0.02f * b));
        p.Set("Arm.L", 0, 0, -8 - 3 * b).Set("Arm.R", 0, 0, 8 + 3 * b);
        return p;
    }

    private static Pose Walk(float f, int frames, bool run)
    {
        var t = f / frames;
        var s = S(t);
        var p = new Pose();
        // Each arm swings against the foot of its own side. At frame 4 of the 16-frame run s is 1:
        // the feet stand at -45 and 45 degrees and the hips are 0.06 up.
        p.Set("Foot.L", -(run ? 45 : 30) * s).Set("Foot.R", (run ? 45 : 30) * s);
        p.Set("Body", run ? 12 : 4, 0, (run ? 5 : 7) * s);
        p.Set("Arm.L", (run ? 40 : 25) * s, 0, -20).Set("Arm.R", -(run ? 40 : 25) * s, 0, 20);
        // The absolute value lifts the body twice per cycle, once for each step.
        p.Hips = new Vector3(0, (run ? 0.06f : 0.035f) * MathF.Abs(MathF.Sin(t * MathF.Tau)), 0);
        p.Scaled("Body", new Vector3(1, 1 - 0.04f * MathF.Abs(s), 1));
        return p;
    }

    private static Pose Hop(float f, float start, float end, float height)
    {
        // The crouch peaks exactly at start and fades within two frames while the rise begins.
        // Hop(f, 5, 19, 0.3f) bends from frame 1, is fully up from 8 to 16 and lands at 19. Start
        // should be at least 4, or the clip opens already bent, and end at least start + 6, or
        // full height is not reached.
        var crouch = Hold(f, start - 4, start, start, start + 2);
        var air = Hold(f, start, start + 3, end - 3, end);
        var p = new Pose();
        p.Hips = new Vector3(0, -0.05f * crouch + height * air, 0);
        p.Scaled("Body", new Vector3(1 + 0.08f * crouch, 1 - 0.12f * crouch + 0.06f * air, 1 + 0.08f * crouch));
        p.Set("Arm.L", 0, 0, -8 - 60 * air).Set("Arm.R", 0, 0, 8 + 60 * air);
        return p;
    }

    private static Pose Lean(float f, float frames, float pitch, float roll, float arms)
    {
        // The lean is complete at frame 8. Looping states pass a constant 8 instead of their
        // frame, so they hold the full pose and do not lean in again on each round.
        var k = Ramp(f, 0, 8);
        var p = new Pose();
        p.Set("Body", pitch * k, 0, roll * k).Set("Arm.L", -arms * k, 0, -10).Set("Arm.R", -arms * k, 0, 10);
        return p;
    }

    /// <summary>
    /// One-shot states name a Next, looping ones leave it null. A pair should meet in the same
    /// pose: RestToNap reaches depth 1 at frame 50, the depth NappingMotion holds, and NakiMotion
    /// bends to the 12 degrees its standby keeps. Sways inside a loop need whole cycles, such as
    /// 120 / 15 = 8 in NakiStandbyMotion.
    /// </summary>
    private static readonly MascotState[] States =
    [
        new("AttackMotion", "anc_2720", 25, false, (f, n) => Lean(f, n, 18, 0, 80).Set("Arm.R", -40 * Hold(f, 3, 6, 16, 22)), "anc_2730"),
        new("AttackPoseMotion", "anc_2710", 20, true, (f, n) => Lean(8, n, 10, 0, 40).Scaled("Body", new Vector3(1, 1 + 0.02f * S(f / n), 1)), null),
        new("AttackPoseStandbyMotion", "anc_2730", 80, true, (f, n) => Lean(8, n, 10, 0, 40).Set("Body", 0, 0, 2 * S(f / n)), null),
        new("BikkuriMotion", "anc_4180&anc_4290", 35, false, (f, n) => Hop(f, 4, 14, 0.12f).Set("Body", -10 * Hold(f, 4, 8, 26, 34)), "anc_4190"),
        new("BikkuriStandbyMotion", "anc_4190", 80, true, (f, n) => Breathe(f, n).Set("Body", -6), null),
        new("ConfusedMotion", "anc_4160&anc_4280", 40, false, (f, n) => Breathe(f, n).Set("Body", 0, 0, 14 * Ramp(f, 4, 14)), "anc_4170"),
        new("ConfusedStandbyMotion", "anc_4170", 80, true, (f, n) => Breathe(f, n).Set("Body", 0, 8 * S(f / n), 14), null),
        new("JumpingMotion", "anc_2700", 24, false, (f, n) => Hop(f, 5, 19, 0.3f), "anc_2780"),
        new("NakiMotion", "anc_4200&anc_4300&anc_4310&anc_4320", 35, false, (f, n) => Breathe(f, n).Set("Body", 12 * Ramp(f, 4, 14), 0, 4 * S(f / 8f)), "anc_4210&anc_430&anc_4340"),
        new("NakiStandbyMotion", "anc_4210&anc_430&anc_4340", 120, true, (f, n) => Breathe(f, n).Set("Body", 12, 0, 3 * S(f / 15f)), null),
        new("NappingMotion", "anc_4230&anc_4350", 80, true, (f, n) => Nap(f, n, 1), null),
        new("RestToNap", "anc_4220", 65, false, (f, n) => Nap(f, n, Ramp(f, 10, 50)), "anc_4230&anc_4350"),
        new("RunningMotionCall", "anc_2680", 16, true, (f, n) => Walk(f, n, run: true), null),
        new("RunToRestMotion", "anc_2690", 40, false, (f, n) => Breathe(f, n).Set("Body", 10 * (1 - Ramp(f, 0, 30))), "anc_2780"),
        new("ShitariMotion", "anc_4140&anc_4270", 40, false, (f, n) => Lean(f, n, -10, 0, -20), "anc_4150"),
        new("ShitariStandbyMotion", "anc_4150", 80, true, (f, n) => Lean(8, n, -10, 3 * S(f / n), -20), null),
        new("SmileMotion", "anc_4120&anc_4250&anc_4260", 40, false, (f, n) => Hop(f, 12, 24, 0.08f), "anc_2780"),
        new("StandbyMotion", "anc_2780", 260, true, Breathe, null),
        new("StandbyMotion_v2", "anc_3820", 80, true, Breathe, null),
        new("WakeMotion", "anc_4240&anc_4360&anc_4370", 35, false, (f, n) => Nap(f, n, 1 - Ramp(f, 14, 32)), "anc_2780"),
        new("WalkingMotionCall", "anc_2650", 23, true, (f, n) => Walk(f, n, run: false), null),
        new("WinPoseMotion", "anc_2740&anc_2760", 40, false, (f, n) => Hop(f, 6, 18, 0.15f).Set("Arm.L", 0, 0, -90 * Ramp(f, 8, 14)).Set("Arm.R", 0, 0, 90 * Ramp(f, 8, 14)), "anc_2750"),
        new("WinPoseStandbyMotion", "anc_2750", 80, true, (f, n) => Breathe(f, n).Set("Arm.L", 0, 0, -120).Set("Arm.R", 0, 0, 120), null),
    ];

    /// <summary>Sitting down (depth 0 standing, 1 asleep): lower, rounder, slow breathing, the bubble grown.</summary>
    private static Pose Nap(float f, int frames, float depth)
    {
        var b = S(f / frames);
        var p = new Pose();
        p.Hips = new Vector3(0, -0.06f * depth, 0);
        p.Scaled("Body", new Vector3(1 + 0.06f * depth + 0.02f * b * depth, 1 - 0.1f * depth + 0.03f * b * depth, 1 + 0.06f * depth));
        p.Set("Body", 8 * depth).Set("Arm.L", 0, 0, -4).Set("Arm.R", 0, 0, 4);
        // The bubble stays hidden until depth passes 1/6, so it appears only once the body has
        // begun to sink; depth 0.5 gives 0.4. The last factor makes it pulse by 8% with the
        // breath.
        var grow = Math.Clamp(depth * 1.2f - 0.2f, 0, 1) * (1 + 0.08f * b);
        p.Scaled("Bubble", new Vector3(grow));
        return p;
    }

    private static string Controller(WorldContent w, Rig rig)
    {
        var states = new List<StateDocument>();
        foreach (var s in States)
        {
            // Class names the clip, while Id names the state that plays it.
            var clip = w.Clip(Bundle, "CLIP_Pebblin_" + s.Class, Motions.Clip("anim_Pebblin_" + s.Class, s.Frames, s.Loop, rig, f => s.Motion(f, s.Frames), rig.RestScales));
            var state = new StateDocument { Name = s.Id, Clip = clip, Behaviours = [Prefix + s.Class] };
            // Exit time 1 lets the clip play to its end before the blend to the next state.
            if (s.Next is { } next) state.Transitions.Add(new TransitionDocument { To = next, HasExitTime = true, ExitTime = 1, Duration = 0.15f });
            states.Add(state);
        }
        // The run and walk states start their blinks on entry only while they are already the current state, so
        // they are entered without a blend.
        TransitionDocument Move(string to, string mode, float threshold) => new()
        {
            To = to,
            Duration = to is "anc_2650" or "anc_2680" ? 0f : 0.15f,
            Conditions = [new ConditionDocument { Parameter = "Move", Mode = mode, Threshold = threshold }],
        };
        foreach (var s in states)
        {
            // Walking can interrupt the other states, a nap or an attack included. Walk and run
            // get their own rules below, and the stopping motion plays through to standby, from
            // where walking can start again.
            if (s.Name is "anc_2650" or "anc_2680" or "anc_2690") continue;
            s.Transitions.Add(Move("anc_2650", "greater", 0.2f));
        }
        // Single throws when an id is missing or doubled in the table, so a mistake there stops
        // the build here.
        var walk = states.Single(s => s.Name == "anc_2650");
        walk.Transitions.Add(Move("anc_2780", "less", 0.2f));
        walk.Transitions.Add(Move("anc_2680", "greater", 1.6f));
        // Running starts above 1.6 but ends below 1.5, so a speed wavering between the two does
        // not flip the state. Slowing from a run to 1.0 does not lead straight to walking: it
        // passes through the stopping motion and standby first.
        states.Single(s => s.Name == "anc_2680").Transitions.Add(Move("anc_2690", "less", 1.5f));
        // The parameter must carry the name that the conditions test, and the default state must
        // be one of the ids in the table.
        var controller = new ControllerDocument
        {
            Name = "CTRL_Pebblin",
            Parameters = [new ParameterDocument { Name = "Move" }],
            Layers = [new LayerDocument { Name = "Base Layer", DefaultState = "anc_2780", States = states }],
        };
        return w.Controller(Bundle, controller.Name, controller);
    }
}
