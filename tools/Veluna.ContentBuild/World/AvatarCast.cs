/*
 * Describes the avatars as data that Avatars turns into textures, meshes and controllers. Each
 * AvatarSpec field is built once, when the class is initialised, and joins colours and body sizes
 * with atlas cell counts, animation states and a few lambdas. The look lambdas run later, cell by
 * cell, while the atlas is painted; Hair and Outfit run while meshes are built and add shapes to
 * the builders they are given. Static fields initialise in textual order, so SharedExpressions has
 * to stay above the specs that read it, or Expressions would receive null. Positions take +Y as up
 * and +Z as the face's side.
 */
using System.Numerics;
using Veluna.Platform.Rendering;
using static Veluna.ContentBuild.World.Look;
using Color = Veluna.Platform.Core.Color;

namespace Veluna.ContentBuild.World;

/// <summary>
/// The five avatars. Their face atlases keep the sizes, grids and cell places their expression behaviours count
/// in; what each cell shows (open, closing, closed, happy, cross, sad eyes; cheeks and brows; mouths) follows the
/// order in which the behaviours' frame windows step through them.
/// </summary>
internal static class AvatarCast
{
    /// <summary>
    /// Avatars.Write goes through this list in order, so a new spec is written only once it is
    /// named here. The property makes a new sequence on each read, but the specs in it are the same
    /// instances.
    /// </summary>
    public static IEnumerable<AvatarSpec> All => [Tibbo, Quillo, Morvel, Ozmund, Karuvi];

    /// <summary>
    /// Short form for the plain eye style that fills the blink rows: N(1) is fully open and N(0) is
    /// shut.
    /// </summary>
    private static (EyeStyle, float) N(float open) => (EyeStyle.Normal, open);

    /// <summary>
    /// Gives the look for column c, or a plain open eye when the row lists fewer looks than the
    /// grid has columns. Tibbo's grid is six columns wide but its row 16 lists five looks, so
    /// column 5 becomes N(1). The row that EyeLook tests is counted from the atlas's row 0, not
    /// from the first eye row. Only the upper end is checked here, so c must not be negative.
    /// </summary>
    private static (EyeStyle, float) Pick((EyeStyle, float)[] row, int c) => c < row.Length ? row[c] : N(1);

    /// <summary>The expression states Tibbo, Quillo and Karuvi share: the same names, lengths and follow-ups.</summary>
    private static readonly (string, string, int, bool, MotionKind, string?)[] SharedExpressions =
    [
        ("AngryMotion", "AngryMotion", 50, false, MotionKind.Angry, "AngryMotion-loop"),
        ("AngryMotion_loop", "AngryMotion-loop", 80, true, MotionKind.AngryLoop, null),
        ("ClapMotion", "ClapMotion", 58, false, MotionKind.Clap, "Standby-Motion"),
        ("LaughMotion", "LaughMotion", 50, false, MotionKind.Laugh, "LaughMotion-loop"),
        ("LaughMotion_loop", "LaughMotion-loop", 40, true, MotionKind.LaughLoop, null),
        ("ResetExpression", "ResetExpression", 10, false, MotionKind.Reset, "Standby-Motion"),
        ("SadMotion", "SadMotion", 40, false, MotionKind.Sad, "SadMotion-loop"),
        ("SadMotion_loop", "SadMotion-loop", 80, true, MotionKind.SadLoop, null),
        ("StandbyMotion", "Standby-Motion", 80, true, MotionKind.Standby, null),
        ("YorokobiMotion", "YorokobiMotion", 41, false, MotionKind.Joy, "Standby-Motion"),
    ];

    /// <summary>
    /// Puts the prefixes on the rows: with Tibbo's, the first shared row becomes class
    /// TibboVELUNA_AnimationState_AngryMotion, clip anim_Tibbo_AngryMotion and follow-up
    /// anim_Tibbo_AngryMotion-loop. Next gets the clip prefix because transitions name a state by
    /// its clip; a null Next stays null, and that state gets no follow-up. A class that does not
    /// start with the common prefix, as for Karuvi's JankenMotion, has to be appended as a finished
    /// StateSpec.
    /// </summary>
    private static StateSpec[] Expressions(string prefix, string clipPrefix, (string Suffix, string Clip, int Frames, bool Loop, MotionKind Kind, string? Next)[] rows) =>
        rows.Select(r => new StateSpec(prefix + r.Suffix, clipPrefix + r.Clip, r.Frames, r.Loop, r.Kind, r.Next is null ? null : clipPrefix + r.Next)).ToArray();

    // ---- shared pieces of hair and clothes ---------------------------------------------------------------

    /// <summary>A shell of hair over the top and back of the head, reaching lower behind than in front.</summary>
    public static void HairShell(MeshBuilder b, Vector3 head, float r, Color color, float frontLow = 32, float backLow = -38, float scale = 1.07f)
    {
        // Sixteen steps of longitude, 22.5° each, and seven bands of latitude give 112 quads for a
        // shell.
        const int lons = 16, lats = 7;
        // Longitude 0 points to the front (+Z) and latitude 90° straight up. The 1.04 repeats the
        // widening of the head mesh in Avatars.Write, and scale lifts the shell off the skin, by
        // 7% at its default. At a scale of 1 hair and skin would lie in the same place.
        Vector3 P(float lon, float lat) =>
            head + new Vector3(MathF.Sin(lon) * MathF.Cos(lat) * 1.04f, MathF.Sin(lat), MathF.Cos(lon) * MathF.Cos(lat)) * r * scale;
        // Lower edge of the hair at a longitude, in radians. The cosine is 1 at the front and 0 at
        // the sides, and Max holds the whole rear half at backLow. With the defaults the edge is
        // at 32° in front, at -38 + 70 * 0.5 = -3° when 60° round, and at -38° from the sides to
        // the back.
        float Low(float lon) => (backLow + (frontLow - backLow) * MathF.Max(0, MathF.Cos(lon))) * MathF.PI / 180;
        for (var i = 0; i < lons; i++)
            for (var j = 0; j < lats; j++)
            {
                var l0 = i * MathF.Tau / lons;
                // The same formula gives this column's far side and the next column's near side,
                // so neighbouring quads meet. The last column ends at a full turn, where it closes
                // on the first.
                var l1 = (i + 1) * MathF.Tau / lons;
                var lo0 = Low(l0);
                var lo1 = Low(l1);
                var top = MathF.PI / 2;
                // Divides the way from the lower edge to the crown into equal steps: k = 0 gives
                // the edge and k = 7 gives 90°. Each longitude has its own edge, so the bands are
                // narrower in front than behind; with the defaults they are (90 - 32) / 7 ≈ 8.3°
                // against 128 / 7 ≈ 18.3°.
                float T(float low, int k) => low + (top - low) * k / lats;
                var a = P(l0, T(lo0, j));
                // In the last band this corner and c both land on the crown, so the quads there
                // close up to triangles.
                var bb = P(l0, T(lo0, j + 1));
                var c = P(l1, T(lo1, j + 1));
                var d = P(l1, T(lo1, j));
                // Every second cell goes 0.15 of the way to a colour that is itself a quarter of
                // the way to black, less than 4% in all. The faint chequer breaks up an otherwise
                // even surface.
                var shade = Color.Lerp(color, Color.Lerp(color, Color.Black, 0.25f), 0.15f * ((i + j) % 2));
                // Seen from outside, growing longitude runs to the viewer's left.
                b.AddQuad(d, c, bb, a, shade);
            }
    }

    /// <summary>
    /// Adds a cone whose base is centred on at and whose point lies length away along dir; the top
    /// radius of 0 makes the point. dir need not be a unit vector, as it is normalised here, but a
    /// zero vector would give NaN positions.
    /// </summary>
    private static void Tuft(MeshBuilder b, Vector3 at, Vector3 dir, float length, float radius, Color color)
    {
        // Cylinders grow along Y, while the look rotation turns Z towards its direction. The
        // quarter turn about X acts first and takes Y to Z, and the look rotation then takes that
        // to dir. Z is the up hint, so tufts that stand or hang nearly straight, like Karuvi's
        // tail ends, are not parallel to it.
        var rotation = Veluna.Platform.Core.Transform.LookRotation(Vector3.Normalize(dir), Vector3.UnitZ) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The left matrix acts first: the cone is turned about its own base and then moved to at.
        // In the other order the turn would also swing at around the origin.
        b.PushMatrix(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at));
        b.AddCylinder(Vector3.Zero, radius, 0, length, 6, color);
        // The matrix has to come off again, or the shapes the caller adds next would be turned and
        // moved as well.
        b.PopMatrix();
    }

    // ---- Tibbo: a small explorer in a yellow hoodie ------------------------------------------------------

    private static readonly AvatarSpec Tibbo = new(
        "Tibbo", new Build(HeadRadius: 0.31f), Hex("#FFDCC4"), Hex("#FFC44D"), Hex("#4D7BD6"), Hex("#E8604C"), Hex("#8A5A3B"), Hex("#5A3A2A"),
        FacePart: "Low Poly - Head", HasMouth: true,
        AtlasWidth: 2048, AtlasHeight: 4352, EyeCell: 256, FaceCell: 512, Reduce: 4,
        EyeCells: (6, 6, 11), FaceCells: (2, 1, 4), MouthCells: (0, 6, 10),
        EyeLook: (c, r) => r switch
        {
            16 => Pick([N(1), N(0.7f), N(0.42f), N(0.16f), N(0)], c),
            15 => Pick([(EyeStyle.Wide, 1), N(0.75f), (EyeStyle.Happy, 0.7f), (EyeStyle.Happy, 0.85f), N(1), (EyeStyle.Happy, 1)], c),
            14 => Pick([(EyeStyle.Angry, 1.15f), (EyeStyle.Angry, 1), (EyeStyle.Angry, 0.6f), (EyeStyle.Angry, 0.3f), (EyeStyle.Angry, 0)], c),
            11 => Pick([(EyeStyle.Sad, 1.1f), (EyeStyle.Sad, 0.9f), (EyeStyle.Sad, 0.8f), (EyeStyle.Tearful, 1), (EyeStyle.Sad, 0)], c),
            _ => N(1),
        },
        FaceLook: (c, _) => c == 1 ? (0.8f, FaceMood.Cheerful) : (0.35f, FaceMood.Calm),
        MouthLook: c => c switch { 0 => MouthShape.Smile, 1 => MouthShape.Open, 2 => MouthShape.Flat, 3 => MouthShape.Pout, 4 => MouthShape.Frown, _ => MouthShape.Shout },
        EyeStart: (0, 16), FaceStart: (0, 4), MouthStart: (0, 10),
        States: Expressions("TibboVELUNA_AnimationState_", "anim_Tibbo_",
SharedExpressions),
        Standby: "anim_Tibbo_Standby-Motion",
        Hair: (b, head, r) =>
        {
            // The hair ends at 38° in front, well above the eye patch, whose upper edge is at 16°.
            HairShell(b, head, r, Hex("#8A5A3B"), frontLow: 38, backLow: -30);
            // The tuft starts at the crown and leans forwards and to one side. Its tip rises about
            // 0.39r above its base, to some 1.39r, so it stands clear of the cap, whose top is
            // near 0.94r.
            Tuft(b, head + new Vector3(0.02f, r * 1.0f, 0.05f), new Vector3(0.3f, 1, 0.5f), r * 0.45f, r * 0.14f, Hex("#8A5A3B"));
            // A cap with a peak.
            b.AddSphere(head + new Vector3(0, r * 0.32f, -r * 0.05f), new Vector3(r * 1.1f, r * 0.62f, r * 1.08f), 12, 5,
                t => t > 0.5f ? Hex("#E8604C") : Hex("#E8604C"));
            // A thin disc serves as the peak. Its centre lies 0.72r in front, so with a radius of
            // 0.55r it reaches 1.27r, past the face at 1r, while its rear edge at 0.17r stays
            // hidden in the head.
            b.AddCylinder(head + new Vector3(0, r * 0.36f, r * 0.72f), r * 0.55f, r * 0.5f, r * 0.05f, 8, Hex("#D4533F"));
        },
        Outfit: (torso, hips, rig, a) =>
        {
            // Clothes sit at fixed offsets from bone positions, not at fractions of the build, so
            // check them when the torso's size changes. +Z is the chest side and -Z the back.
            var chest = rig.At("Chest");
            // Box sizes are full widths around the centre, so the pocket's front is at 0.17 + 0.02
            // = 0.19. The straps end at 0.185, which keeps the two fronts out of one plane where
            // they cross.
            torso.AddBox(chest + new Vector3(0, -0.02f, 0.17f), new Vector3(0.16f, 0.08f, 0.04f), Color.Lerp(a.Shirt, Color.White, 0.3f));
            torso.AddBox(chest + new Vector3(0, 0.02f, -0.2f), new Vector3(0.26f, 0.24f, 0.12f), Hex("#8C6A4E"));
            // The flap runs from 0.25 to 0.29 behind the chest and so bites 0.01 into the pack,
            // whose rear is at 0.26. Its extra 0.01 of width keeps its sides off the pack's.
            torso.AddBox(chest + new Vector3(0, 0.1f, -0.27f), new Vector3(0.27f, 0.06f, 0.04f), Hex("#7A5A40"));
            foreach (var x in new[] { -0.09f, 0.09f })
                torso.AddBox(chest + new Vector3(x, 0.02f, 0.175f), new Vector3(0.03f, 0.2f, 0.02f), Hex("#7A5A40"));
        });

    // ---- Quillo: a hedgehog kid with quills and a teal hoodie --------------------------------------------

    private static readonly AvatarSpec Quillo = new(
        "Quillo", new Build(), Hex("#FFE2CC"), Hex("#39B3AC"), Hex("#F1E6CF"), Hex("#6B5B95"), Hex("#7A5C48"), Hex("#2B5F66"),
        FacePart: "Head", HasMouth: false,
        AtlasWidth: 3072, AtlasHeight: 6656, EyeCell: 256, FaceCell: 768, Reduce: 4,
        EyeCells: (5, 7, 19), FaceCells: (4, 6, 0), MouthCells: (0, 0, 0),
        EyeLook: (c, r) => r switch
        {
            25 => Pick([N(1), N(0.62f), N(0.28f), N(0), N(1)], c),
            24 => Pick([(EyeStyle.Happy, 0.7f), (EyeStyle.Happy, 0.8f), (EyeStyle.Happy, 1), (EyeStyle.Happy, 0.8f), (EyeStyle.Happy, 0.55f)], c),
            23 => Pick([(EyeStyle.Wide, 1), (EyeStyle.Sparkle, 1), N(1), N(1), N(1)], c),
            22 => Pick([(EyeStyle.Angry, 0), (EyeStyle.Angry, 0.05f), (EyeStyle.Angry, 0.5f), (EyeStyle.Angry, 1), (EyeStyle.Angry, 1.15f)], c),
            21 => Pick([(EyeStyle.Sad, 0.8f), (EyeStyle.Sad, 0.6f), (EyeStyle.Sad, 0.4f), (EyeStyle.Sad, 1), (EyeStyle.Sad, 0)], c),
            20 => Pick([(EyeStyle.Tearful, 0.05f), (EyeStyle.Tearful, 0.5f), (EyeStyle.Tearful, 1), (EyeStyle.Sad, 0.6f), (EyeStyle.Sad, 0.3f)], c),
            _ => N(1),
        },
        FaceLook: (c, r) => r switch
        {
            3 => c switch { 0 => (0.2f, FaceMood.Calm), 1 => (0.3f, FaceMood.Calm), 2 => (0.1f, FaceMood.Cross), _ => (0.3f, FaceMood.Cross) },
            4 => c == 3 ? (0.5f, FaceMood.Cross) : (0.2f, FaceMood.Calm),
            5 => c == 3 ? (0.8f, FaceMood.Cross) : (0.2f, FaceMood.Calm),
            2 => c switch { 0 => (1f, FaceMood.Cheerful), 1 => (0.8f, FaceMood.Cheerful), 2 => (0.6f, FaceMood.Cheerful), _ => (0.7f, FaceMood.Cheerful) },
            0 => (0f, FaceMood.Gloomy),
            _ => (0.2f, FaceMood.Calm),
        },
        MouthLook: _ => MouthShape.Smile,
        EyeStart: (0, 25), FaceStart: (0, 3), MouthStart: (0, 0),
        States: Expressions("QuilloVELUNA_AnimationState_", "anim_Quillo_",
SharedExpressions),
        Standby: "anim_Quillo_Standby-Motion",
        Hair: (b, head, r) =>
        {
            // Hair receives only the builder, the head's centre and its radius, not the spec, so
            // the spec's HairColor is written out again here. Change both together.
            var brown = Hex("#7A5C48");
            HairShell(b, head, r, brown, frontLow: 40, backLow: -45);
            // A fixed seed gives the same quill lengths on each run, so the mesh does not change
            // from build to build. One number is drawn per quill; an extra draw in the loop would
            // alter the quills after it.
            var rng = new Random(21);
            for (var i = 0; i < 9; i++)
            {
                // Fans nine quills about the back of the head: i = 4 points straight back (π), and
                // i = 0 and i = 8 lie 4 * 0.32 = 1.28 radians, about 73°, to either side.
                var lon = MathF.PI + (i - 4) * 0.32f;
                // The height cycles through 0.15, 0.43 and 0.71 radians (about 9°, 25° and 41°),
                // which staggers neighbours into three rows.
                var lat = 0.15f + (i % 3) * 0.28f;
                // Scaling the height by 0.8 and adding 0.25 tips the quills upwards. The result is
                // no longer of unit length; for i = 4 it is about 1.08.
                var dir = new Vector3(MathF.Sin(lon) * MathF.Cos(lat), MathF.Sin(lat) * 0.8f + 0.25f, MathF.Cos(lon) * MathF.Cos(lat));
                // Tuft normalises its direction, but the root uses dir as it is and so lies
                // between about 1.00r and 1.03r from the centre. That is below the hair shell at
                // 1.07r, which hides the base. Lengths run from 0.55r to just under 0.7r, and odd
                // quills go 60% of the way to the darker brown.
                Tuft(b, head + dir * r * 0.95f, dir, r * (0.55f + 0.15f * (float)rng.NextDouble()), r * 0.17f, Color.Lerp(brown, Hex("#5E4536"), (i % 2) * 0.6f));
            }
            foreach (var s in new[] { -1f, 1f })
            {
                b.AddSphere(head + new Vector3(s * r * 0.78f, r * 0.62f, -r * 0.05f), new Vector3(r * 0.2f, r * 0.22f, r * 0.12f), 7, 4, brown);
                // The inner ear is smaller but set further forward: its front is at 0.02r + 0.06r
                // = 0.08r against 0.07r for the outer one. Without that lead the brown would cover
                // it.
                b.AddSphere(head + new Vector3(s * r * 0.8f, r * 0.62f, r * 0.02f), new Vector3(r * 0.11f, r * 0.13f, r * 0.06f), 6, 3, Hex("#F3B5A8"));
            }
        },
        Outfit: (torso, hips, rig, a) =>
        {
            var chest = rig.At("Chest");
            torso.AddBox(chest + new Vector3(0, -0.08f, 0.165f), new Vector3(0.2f, 0.08f, 0.05f), Color.Lerp(a.Shirt, Color.Black, 0.15f));
            // The hood lies behind the neck: the ring is moved 0.06 back and 0.05 down and widens
            // upwards from 0.14 to 0.16. It is part of the torso mesh, so it follows the chest and
            // not the head.
            torso.AddCylinder(rig.At("Neck") - new Vector3(0, 0.05f, 0.06f), 0.14f, 0.16f, 0.1f, 9, Color.Lerp(a.Shirt, Color.White, 0.2f));
        });

    // ---- Morvel: a small wizard in a violet robe and a tall hat ------------------------------------------

    private static readonly AvatarSpec Morvel = new(
        "Morvel", new Build(HeadRadius: 0.29f, UpperLeg: 0.26f), Hex("#FBE0D2"), Hex("#7D63C9"), Hex("#5A4A8E"), Hex("#3D3563"), Hex("#D9DDE8"), Hex("#5C3FA0"),
        FacePart: "Low Poly - Face", HasMouth: true,
        AtlasWidth: 2048, AtlasHeight: 3840, EyeCell: 256, FaceCell: 512, Reduce: 4,
        EyeCells: (5, 4, 11), FaceCells: (3, 1, 4), MouthCells: (0, 2, 10),
        EyeLook: (c, r) => r switch
        {
            14 => Pick([N(1), N(0.75f), N(0.5f), N(0.25f), N(0)], c),
            13 => Pick([(EyeStyle.Happy, 1), (EyeStyle.Happy, 0.85f), (EyeStyle.Happy, 0.7f), (EyeStyle.Sparkle, 1), (EyeStyle.Wide, 1)], c),
            12 => Pick([(EyeStyle.Angry, 1.15f), (EyeStyle.Angry, 1), (EyeStyle.Angry, 0.6f), (EyeStyle.Angry, 0.3f), (EyeStyle.Angry, 0)], c),
            11 => Pick([N(1), N(1), N(1), N(1), (EyeStyle.Sad, 1)], c),
            _ => N(1),
        },
        FaceLook: (c, _) => c switch { 0 => (0.25f, FaceMood.Calm), 1 => (0.6f, FaceMood.Cheerful), _ => (0.3f, FaceMood.Firm) },
        MouthLook: c => c == 0 ? MouthShape.Smile : MouthShape.Grin,
        EyeStart: (0, 14), FaceStart: (0, 4), MouthStart: (0, 10),
        States: Expressions("MORVELVELUNA_AnimationState_", "anim_Morvel_",
        [
            ("AngryMotion", "AngryMotion", 50, false, MotionKind.Angry, "AngryMotionStandby"),
            ("AngryMotionStandby", "AngryMotionStandby", 80, true, MotionKind.AngryLoop, null),
            ("ClapMotion", "ClapMotion", 58, false, MotionKind.Clap, "Standby-Motion"),
            ("JankenMotion", "Janken-Motion", 90, false, MotionKind.Janken, "Janken-Standby-Motion"),
            ("JankenStandbyMotion", "Janken-Standby-Motion", 90, true, MotionKind.JankenHold, null),
            ("LaughMotion", "LaughMotion", 50, false, MotionKind.Laugh, "LaughMotion-loop"),
            ("LaughMotion_loop", "LaughMotion-loop", 40, true, MotionKind.LaughLoop, null),
            ("LostMotion", "Janken-LostMotion", 111, false, MotionKind.Lost, "Standby-Motion"),
            ("ResetExpression", "ResetExpression", 10, false, MotionKind.Reset, "Standby-Motion"),
            ("SadMotion", "SadMotion", 40, false, MotionKind.Sad, "SadMotion-loop"),
            ("SadMotion_loop", "SadMotion-loop", 80, true, MotionKind.SadLoop, null),
            ("StandbyMotion", "Standby-Motion", 80, true, MotionKind.Standby, null),
            ("WonMotion", "Janken-WonMotion", 58, false, MotionKind.Won, "Standby-Motion"),
            ("YorokobiMotion", "YorokobiMotion", 41, false, MotionKind.Joy, "Standby-Motion"),
        ]),
        Standby: "anim_Morvel_Standby-Motion",
        Hair: (b, head, r) =>
        {
            HairShell(b, head, r, Hex("#D9DDE8"), frontLow: 34, backLow: -55);
            var hat = Hex("#6A4FB8");
            // The whole hat is measured from this point, so moving it moves brim, crown, band and
            // buckle together.
            var brimAt = head + new Vector3(0, r * 0.55f, -r * 0.05f);
            b.AddCylinder(brimAt, r * 1.45f, r * 1.35f, r * 0.08f, 12, hat);
            // Tilts the crown backwards by 0.18 radians, about 10°. The rotation comes before the
            // move, so the crown turns about the centre of its own base and not about the head.
            b.PushMatrix(Matrix4x4.CreateRotationX(-0.18f) * Matrix4x4.CreateTranslation(brimAt + new Vector3(0, r * 0.06f, 0)));
            b.AddCylinder(Vector3.Zero, r * 0.85f, r * 0.55f, r * 0.55f, 10, hat);
            // The cone starts at the height and the radius where the lower part ends, both 0.55r.
            // Change them together, or a step shows at the join.
            b.AddCylinder(new Vector3(0, r * 0.55f, 0), r * 0.55f, 0, r * 0.95f, 10, hat);
            // The band is wider than the crown it goes round: 0.87r against about 0.81r at its
            // lower edge, and 0.84r against 0.73r at its upper one.
            b.AddCylinder(new Vector3(0, r * 0.08f, 0), r * 0.87f, r * 0.84f, r * 0.14f, 10, Hex("#F2C94C"));
            b.PopMatrix();
            // Added after the pop, so it is placed without the tilt. The tilt lifts the front of
            // the band to between about 0.30r and 0.43r above the brim point, and 0.35r puts the
            // buckle there; another tilt angle needs other numbers here.
            b.AddSphere(brimAt + new Vector3(0, r * 0.35f, r * 0.84f), new Vector3(r * 0.12f), 5, 3, Hex("#F2C94C"));
        },
        Outfit: (torso, hips, rig, a) =>
        {
            // Shapes put in hips are bound to the root bone and shapes put in torso to the chest,
            // so the skirt of the robe follows the pelvis and does not bend with the legs.
            var h = rig.At(Rig.RootBone);
            hips.AddCylinder(h - new Vector3(0, 0.33f, 0), 0.26f, 0.19f, 0.36f, 10, a.Shirt, a.Shirt, false);
            // The trim starts 0.01 below the skirt's edge. At its upper end it has a radius of
            // 0.262 against about 0.252 for the cloth, so it lies outside the skirt and is not
            // hidden by it.
            hips.AddCylinder(h - new Vector3(0, 0.34f, 0), 0.265f, 0.262f, 0.05f, 10, Hex("#F2C94C"), Hex("#F2C94C"), false);
            torso.AddCylinder(h + new Vector3(0, 0.06f, 0), 0.2f, 0.2f, 0.04f, 9, Hex("#F2C94C"));
        });

    // ---- Ozmund: a sturdy hero with a ginger beard --------------------------------------------------------

    private static readonly AvatarSpec Ozmund = new(
        "Ozmund", new Build(HeadRadius: 0.28f, TorsoWidth: 0.23f, ShoulderWidth: 0.23f, Chest: 0.22f, UpperLeg: 0.25f, LowerLeg: 0.25f, HipHeight: 0.56f),
        Hex("#F1C8A4"), Hex("#6FAF5E"), Hex("#5B4A3F"), Hex("#7A4B2E"), Hex("#D8844A"), Hex("#2F5233"),
        FacePart: null, HasMouth: true,
        AtlasWidth: 2048, AtlasHeight: 3584, EyeCell: 256, FaceCell: 256, Reduce: 4,
        EyeCells: (7, 6, 8), FaceCells: (0, 0, 0), MouthCells: (6, 2, 13),
        EyeLook: (c, r) => r switch
        {
            13 => Pick([N(1), N(0.75f), N(0.5f), N(0.25f), N(0), N(1)], c),
            12 => Pick([(EyeStyle.Happy, 1), N(1), N(1), N(1), N(1), (EyeStyle.Angry, 1.15f), N(1)], c),
            11 => Pick([N(1), N(1), N(1), N(1), N(1), (EyeStyle.Angry, 0.9f), (EyeStyle.Angry, 1)], c),
            10 => Pick([N(1), N(1), N(1), (EyeStyle.Determined, 1), (EyeStyle.Determined, 0.6f), (EyeStyle.Determined, 0.25f), (EyeStyle.Angry, 0.5f)], c),
            9 => Pick([(EyeStyle.Sad, 1.1f), (EyeStyle.Sad, 0.9f), (EyeStyle.Sad, 0.8f), (EyeStyle.Sad, 1), (EyeStyle.Sad, 0.45f), (EyeStyle.Sad, 0), N(1)], c),
            8 => Pick([(EyeStyle.Dizzy, 1), (EyeStyle.Tearful, 0.5f), (EyeStyle.Tearful, 0.7f), (EyeStyle.Tearful, 1), N(1), (EyeStyle.Angry, 0), N(1)], c),
            _ => N(1),
        },
        FaceLook: (_, _) => (0, FaceMood.Calm),
        MouthLook: c => c == 6 ? MouthShape.Smile : MouthShape.Frown,
        EyeStart: (0, 13), FaceStart: (0, 0), MouthStart: (6, 13),
        States: Expressions("OZMUNDVELUNA_AnimationState_", "",
        [
            ("AngryMotion", "anim_AngryMotion", 50, false, MotionKind.Angry, "anim_AngryMotion-loop"),
            ("AngryStandbyMotion", "anim_AngryMotion-loop", 80, true, MotionKind.AngryLoop, null),
            ("ClapMotion", "anim_Ozmund_ClapMotion", 58, false, MotionKind.Clap, "anim_Standby"),
            ("JankenLostMotion", "anim_JankenLostMotion", 111, false, MotionKind.Lost, "Janken_Lost_StandbyMotion"),
            ("JankenLostStandbyMotion", "Janken_Lost_StandbyMotion", 80, true, MotionKind.LostLoop, null),
            ("JankenMotion", "anim_JankenMotion", 90, false, MotionKind.Janken, "anim_JankenMotion-Pose-loop"),
            ("JankenPon_StandbyMotion", "anim_JankenMotion-Pose-loop", 80, true, MotionKind.JankenHold, null),
            ("JankenWonMotion", "anim_JankenWonMotion", 58, false, MotionKind.Won, "anim_Standby"),
            ("LaughMotion", "anim_Ozmund_LaughMotion", 50, false, MotionKind.Laugh, "anim_Ozmund_LaughMotion-loop"),
            ("LaughMotion_Loop", "anim_Ozmund_LaughMotion-loop", 40, true, MotionKind.LaughLoop, null),
            ("ResetExpression", "anim_Ozmund_ResetExpression", 10, false, MotionKind.Reset, "anim_Standby"),
            ("SadMotion", "anim_Ozmund_SadMotion", 40, false, MotionKind.Sad, "anim_Ozmund_SadMotion-loop"),
            ("SadMotion_Loop", "anim_Ozmund_SadMotion-loop", 80, true, MotionKind.SadLoop, null),
            ("StandbyMotion", "anim_Standby", 280, true, MotionKind.Standby, null),
            ("YorokobiMotion", "anim_Ozmund_YorokobiMotion", 41, false, MotionKind.Joy, "anim_Standby"),
        ]),
        Standby: "anim_Standby",
        Hair: (b, head, r) =>
        {
            var ginger = Hex("#D8844A");
            HairShell(b, head, r, ginger, frontLow: 44, backLow: -30);
            // A full beard under the mouth and along the jaw, and a moustache.
            b.AddBlob(head + new Vector3(0, -r * 0.62f, r * 0.42f), new Vector3(r * 0.68f, r * 0.42f, r * 0.45f), ginger, 9, 0.15f, Hex("#B86A38"));
            // Each half of the moustache is centred 0.17r from the middle and reaches 0.2r to
            // either side, so the two overlap at the centre line and read as one piece.
            foreach (var s in new[] { -1f, 1f })
                b.AddSphere(head + new Vector3(s * r * 0.17f, -r * 0.36f, r * 0.9f), new Vector3(r * 0.2f, r * 0.08f, r * 0.1f), 6, 3, ginger);
            // The headband has to clear both hair and eyes. At 0.28r up, the hair shell is at most
            // about 1.07r from the axis, so a radius of 1.1r goes over it. The eye patch ends at
            // 16°, and sin 16° ≈ 0.28, so a lower band would hang in front of the eyes.
            b.AddCylinder(head + new Vector3(0, r * 0.28f, 0), r * 1.1f, r * 1.1f, r * 0.14f, 14, Hex("#C0392B"));
        },
        Outfit: (torso, hips, rig, a) =>
        {
            var h = rig.At(Rig.RootBone);
            // The radius of 0.24 depends on this avatar's TorsoWidth of 0.23; a torso wider than
            // the belt would swallow it.
            torso.AddCylinder(h + new Vector3(0, 0.05f, 0), 0.24f, 0.24f, 0.06f, 10, Hex("#7A4B2E"));
            // The buckle's front is at 0.235 + 0.015 = 0.25, which is 0.01 ahead of the belt.
            torso.AddBox(h + new Vector3(0, 0.08f, 0.235f), new Vector3(0.09f, 0.07f, 0.03f), Hex("#F2C94C"));
            var neck = rig.At("Neck");
            // A short cape down the back.
            torso.AddQuad(neck + new Vector3(0.2f, -0.02f, -0.16f), neck + new Vector3(-0.2f, -0.02f, -0.16f), neck + new Vector3(-0.26f, -0.42f, -0.24f),
                neck + new Vector3(0.26f, -0.42f, -0.24f), Hex("#C0392B"));
            // The same outline in reverse corner order faces backwards, while the quad before it
            // faces the body. It lies 0.005 further back, so the two sides do not share a plane.
            torso.AddQuad(neck + new Vector3(0.26f, -0.42f, -0.245f), neck + new Vector3(-0.26f, -0.42f, -0.245f), neck + new Vector3(-0.2f, -0.02f, -0.165f),
                neck + new Vector3(0.2f, -0.02f, -0.165f), Hex("#A93226"));
        });

    // ---- Karuvi: a cheerful girl with twin tails and a bow -----------------------------------------------

    private static readonly AvatarSpec Karuvi = new(
        "Karuvi", new Build(HeadRadius: 0.3f, TorsoWidth: 0.17f, ShoulderWidth: 0.17f), Hex("#FFE6D8"), Hex("#F48FB1"), Hex("#F48FB1"), Hex("#8E3B62"), Hex("#5B3A6E"), Hex("#A23E7A"),
        FacePart: "Low Poly - Face", HasMouth: false,
        AtlasWidth: 3840, AtlasHeight: 7680, EyeCell: 512, FaceCell: 768, Reduce: 8,
        EyeCells: (6, 5, 10), FaceCells: (5, 4, 0), MouthCells: (0, 0, 0),
        EyeLook: (c, r) => r switch
        {
            14 => Pick([N(1), N(0.62f), N(0.28f), N(0), (EyeStyle.Angry, 1.15f), (EyeStyle.Angry, 1)], c),
            13 => Pick([N(1), N(1), N(1), N(1), N(1), (EyeStyle.Angry, 0.6f)], c),
            12 => Pick([(EyeStyle.Happy, 1), (EyeStyle.Happy, 0.9f), (EyeStyle.Happy, 0.8f), (EyeStyle.Happy, 0.55f), (EyeStyle.Wide, 1), (EyeStyle.Angry, 0)], c),
            11 => Pick([(EyeStyle.Sad, 1), (EyeStyle.Sad, 0.8f), (EyeStyle.Sad, 0.7f), (EyeStyle.Tearful, 1.1f), (EyeStyle.Sad, 0.35f), (EyeStyle.Sad, 0)], c),
            10 => Pick([(EyeStyle.Determined, 0.55f), (EyeStyle.Determined, 0.25f), (EyeStyle.Determined, 0), (EyeStyle.Determined, 1), N(1), N(1)], c),
            _ => N(1),
        },
        FaceLook: (c, r) => r switch
        {
            3 => c switch { 0 => (0.3f, FaceMood.Calm), 1 => (0.9f, FaceMood.Cheerful), 2 => (0.3f, FaceMood.Firm), 3 => (0.6f, FaceMood.Cheerful), _ => (0.3f, FaceMood.Calm) },
            2 => c switch { 0 => (0.4f, FaceMood.Firm), 1 => (0.7f, FaceMood.Cheerful), _ => (0.3f, FaceMood.Calm) },
            0 => c <= 1 ? (0f, FaceMood.Gloomy) : (0.1f, FaceMood.Startled),
            _ => (0.3f, FaceMood.Calm),
        },
        MouthLook: _ => MouthShape.Smile,
        EyeStart: (0, 14), FaceStart: (0, 3), MouthStart: (0, 0),
        States: Expressions("KaruviVELUNA_AnimationState_", "anim_Karuvi_",
        [
            .. SharedExpressions,
            ("JankenStandbyMotion", "Janken-StandbyMotion", 80, true, MotionKind.JankenHold, null),
            ("JankenWonMotion", "Janken-WonMotion", 58, false, MotionKind.Won, "Standby-Motion"),
            ("LostMotion", "Janken-LostMotion", 111, false, MotionKind.Lost, "Standby-Motion"),
        ]).Append(new StateSpec("KaruviVELUNA_animationState_JankenMotion", "anim_Karuvi_JankenMotion", 90, false, MotionKind.Janken, "anim_Karuvi_Janken-StandbyMotion")).ToArray(),
        Standby: "anim_Karuvi_Standby-Motion",
        Hair: (b, head, r) =>
        {
            var hair = Hex("#5B3A6E");
            HairShell(b, head, r, hair, frontLow: 30, backLow: -50);
            foreach (var s in new[] { -1f, 1f })
            {
                // The point where a tail is tied, at the side of the head and a little above and
                // behind its middle. The pieces below are measured from it, and s turns their
                // sideways offsets outwards on both sides.
                var root = head + new Vector3(s * r * 0.92f, r * 0.35f, -r * 0.25f);
                b.AddSphere(root, new Vector3(r * 0.22f), 7, 4, hair);
                b.AddSphere(root + new Vector3(s * r * 0.18f, -r * 0.55f, -r * 0.08f), new Vector3(r * 0.26f, r * 0.55f, r * 0.26f), 8, 5, hair);
                // The end cone starts 0.95r below the root, above the tail's lower end at 0.55r +
                // 0.55r = 1.1r, so the two overlap. Its tip hangs at about 1.39r.
                Tuft(b, root + new Vector3(s * r * 0.22f, -r * 0.95f, -r * 0.1f), new Vector3(s * 0.15f, -1, -0.1f), r * 0.45f, r * 0.2f, hair);
                b.AddSphere(root + new Vector3(s * r * 0.05f, r * 0.05f, 0), new Vector3(r * 0.13f), 6, 3, Hex("#FF6F91"));
            }
            // A bow on top.
            var top = head + new Vector3(r * 0.25f, r * 0.98f, 0);
            // Each loop is centred 0.22r from the middle and reaches 0.22r to either side, so the
            // two just touch there, and the small knot added afterwards covers the join.
            foreach (var s in new[] { -1f, 1f })
                b.AddSphere(top + new Vector3(s * r * 0.22f, 0, 0), new Vector3(r * 0.22f, r * 0.14f, r * 0.08f), 6, 3, Hex("#FF6F91"));
            b.AddSphere(top, new Vector3(r * 0.08f), 5, 3, Hex("#E84A78"));
        },
        Outfit: (torso, hips, rig, a) =>
        {
            var h = rig.At(Rig.RootBone);
            // The top radius equals this avatar's TorsoWidth of 0.17. The skirt ends 0.04 above
            // the root bone and the torso starts 0.02 above it, so they overlap and leave no gap
            // at the waist.
            hips.AddCylinder(h - new Vector3(0, 0.2f, 0), 0.27f, 0.17f, 0.24f, 12, a.Shirt, a.Shirt, false);
            hips.AddCylinder(h - new Vector3(0, 0.21f, 0), 0.275f, 0.272f, 0.04f, 12, Color.White, Color.White, false);
            torso.AddCylinder(rig.At("Neck") - new Vector3(0, 0.06f, 0), 0.16f, 0.13f, 0.05f, 9, Color.White);
            // The torso narrows to 0.17 * 0.78 ≈ 0.13 at the neck, so a bead centred 0.14 in front
            // stands about half out of the cloth.
            torso.AddSphere(rig.At("Neck") + new Vector3(0, -0.09f, 0.14f), new Vector3(0.04f), 5, 3, Hex("#E84A78"));
        });
}
