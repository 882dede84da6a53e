/*
 * Turns each AvatarSpec into stored assets in one bundle. Write builds the rig, paints the face
 * atlas, then hangs body parts, head, eyes, an optional mouth and hair on one root node, each as a
 * mesh bound to a single bone. WriteController makes a clip and a state for each expression, for
 * walking and for running, and the root is stored with that controller under two addresses. The
 * calls that store textures, meshes, materials and clips return strings that later steps refer to,
 * so an asset is written before its user. Face, eyes and mouth share one atlas, and each material
 * selects its own cell.
 */
using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Rendering;
using static Veluna.ContentBuild.World.Nodes;
using Color = Veluna.Platform.Core.Color;

namespace Veluna.ContentBuild.World;

/// <summary>One state of an avatar's controller: its behaviour class, its clip (the state's name too), length and motion.</summary>
internal sealed record StateSpec(string Class, string Clip, int Frames, bool Loop, MotionKind Kind, string? Next = null);

/// <summary>
/// Everything that makes one avatar: its look (colours, build, hair and clothes), its face parts and atlas (in the
/// atlas and cell sizes its expression behaviours count in, painted at a fraction of that size), and its states.
/// </summary>
internal sealed record AvatarSpec(
    string Name,
    Build Build,
    Color Skin,
    Color Shirt,
    Color Pants,
    Color Shoes,
    Color HairColor,
    Color Iris,
    string? FacePart,
    bool HasMouth,
    int AtlasWidth,
    int AtlasHeight,
    int EyeCell,
    int FaceCell,
    int Reduce,
    (int Cols, int Rows, int FirstRow) EyeCells,
    (int Cols, int Rows, int FirstRow) FaceCells,
    (int FirstCol, int Cols, int Row) MouthCells,
    Func<int, int, (EyeStyle Style, float Open)> EyeLook,
    Func<int, int, (float Blush, FaceMood Mood)> FaceLook,
    Func<int, MouthShape> MouthLook,
    (int C, int R) EyeStart,
    (int C, int R) FaceStart,
    (int C, int R) MouthStart,
    StateSpec[] States,
    string Standby,
    Action<MeshBuilder, Vector3, float> Hair,
    Action<MeshBuilder, MeshBuilder, Rig, AvatarSpec> Outfit)
{
    public string Address => "CHR_" + Name;

    /// <summary>The address the master data's avatar rows name the model by.</summary>
    public string MasterAddress => "Avatar/" + Name;
}

/// <summary>Writes the five avatars: meshes skinned to the humanoid skeleton, face atlases, clips, controllers and templates.</summary>
internal static class Avatars
{
    private const string Bundle = "characters";

    /// <summary>The eye patch spans ±33° of longitude and ±16° of latitude on the head; it shows about twice as wide as high.</summary>
    private const float EyeAspect = 2.05f;

    /// <summary>
    /// The mouth patch in Write spans 32° by 15°, a ratio of about 2.1, yet it shows a square cell.
    /// The painter is given the stretch as a ratio, so change this together with the patch.
    /// </summary>
    private const float MouthAspect = 2.2f;

    public static void Write(WorldContent w)
    {
        foreach (var a in AvatarCast.All) Write(w, a);
    }

    private static void Write(WorldContent w, AvatarSpec a)
    {
        var rig = a.Build.Skeleton();
        // Painted once and shared by the face, eye and mouth materials, which differ in scale and
        // offset.
        var texture = w.Texture(Bundle, $"TEX_{a.Name}_Face", PaintAtlas(a));
        var root = Node(a.Address).Tagged("Avatar").With(rig.Skeleton());
        var head = a.Build.HeadCentre(rig);
        var r = a.Build.HeadRadius;

        // Body parts, one mesh on each bone.
        foreach (var (part, bone, mesh) in BodyParts(a, rig))
            root.With(rig.Skinned(part, bone, w.Mesh(Bundle, $"MESH_{a.Name}_{part.Replace(' ', '_')}", mesh), Look.FlatMaterial));

        // The head: the face part when the avatar has one (textured from the atlas), plain skin otherwise.
        // Smooth, slightly wider than deep and a touch flattened at the chin; the front projected onto the face cell.
        var headMesh = Shapes.Ball(head, new Vector3(1.04f, 1, 1) * r, 14, 10, a.FacePart is null ? a.Skin : Color.White,
            a.FacePart is null ? _ => Vector2.Zero : Shapes.FrontProjection(1 / 1.9f), lowerScale: 0.93f);
        // An avatar without a face part still gets a head mesh under this fixed name, in plain
        // skin colour, and PaintAtlas then paints no face cells.
        var headName = a.FacePart ?? "Low Poly - Head";
        var headMaterial = a.FacePart is null
            ? Look.FlatMaterial
            : CellMaterial(w, a, "Face", texture, a.FaceCell, a.FaceStart, flat: false, clip: false);
        root.With(rig.Skinned(headName, "Head", w.Mesh(Bundle, $"MESH_{a.Name}_Head", headMesh), headMaterial));

        // Same proportions as the head but 0.006 larger, so the eye and mouth patches float just
        // in front of the skin. At equal size they would flicker against it.
        var skin = new Vector3(1.04f, 1, 1) * (r + 0.006f);
        var eyes = Shapes.Patch(head, skin, -33, 33, -16, 16, 6, 3);
        root.With(rig.Skinned("Eyes", "Head", w.Mesh(Bundle, $"MESH_{a.Name}_Eyes", eyes),
            CellMaterial(w, a, "Eyes", texture, a.EyeCell, a.EyeStart, flat: false, clip: true)));
        // Without a mouth mesh, PaintAtlas draws the mouth into the face cells instead, so it
        // changes only with the whole face.
        if (a.HasMouth)
        {
            // The patch's upper edge at -20° stays below the eye patch's lower edge at -16°, so
            // the two do not overlap.
            var mouth = Shapes.Patch(head, skin, -16, 16, -35, -20, 4, 2);
            root.With(rig.Skinned("Mouth", "Head", w.Mesh(Bundle, $"MESH_{a.Name}_Mouth", mouth),
                CellMaterial(w, a, "Mouth", texture, a.EyeCell, a.MouthStart, flat: false, clip: true)));
        }

        var hair = new MeshBuilder();
        // The spec's lambda fills the builder with shapes around the head's centre; the whole mesh
        // is then bound to the head bone and moves rigidly with it.
        a.Hair(hair, head, r);
        root.With(rig.Skinned("Hair", "Head", w.Mesh(Bundle, $"MESH_{a.Name}_Hair", hair), Look.FlatMaterial));

        var controller = WriteController(w, a, rig);
        root.Component("Animator", ("controller", controller), ("culling", "renderers"));
        w.Object(Bundle, a.Address, root, controller);
        // The same model under the master data's path, which is what the cube loads avatars by.
        w.Object(Bundle, a.MasterAddress, root, controller);
    }

    /// <summary>A material showing one cell of the atlas: scale of one cell on the main texture, offset at <paramref name="start"/>.</summary>
    private static string CellMaterial(WorldContent w, AvatarSpec a, string part, string texture, int cell, (int C, int R) start, bool flat, bool clip)
    {
        // Cells per atlas side, in floating point because the count need not be whole: Tibbo's
        // face cells give 4352 / 512 = 8.5 rows. Row 4 then starts at 4 / 8.5 ≈ 0.47 of the
        // height, which is 2048 of 4352; integer division would miss the cell.
        var gx = (float)a.AtlasWidth / cell;
        var gy = (float)a.AtlasHeight / cell;
        var keywords = new List<string> { "_BaseMap" };
        if (flat) keywords.Add(Shader.Keywords.FlatShading);
        // Eyes and mouth are clipped by alpha, so the skin shows wherever their cells are
        // transparent.
        if (clip) keywords.Add(Shader.Keywords.AlphaClip);
        return w.Material(Bundle, $"MAT_{a.Name}_{part}", new MaterialDocument
        {
            Shader = Shader.Lit,
            Texture = texture,
            TextureScale = [1 / gx, 1 / gy],
            TextureOffset = [start.C / gx, start.R / gy],
            Keywords = keywords,
        });
    }

    // ---- the atlas ----------------------------------------------------------------------------------------

    private static byte[] PaintAtlas(AvatarSpec a)
    {
        // The atlas is painted at 1/k of its nominal size. Materials use only ratios of the
        // nominal sizes, so the cells still line up, provided that k divides the atlas and cell
        // sizes without remainder, as these are integer divisions. For Karuvi, 3840, 512 and 768
        // become 480, 64 and 96.
        var k = a.Reduce;
        using var atlas = new FaceAtlas(a.AtlasWidth / k, a.AtlasHeight / k);
        var eye = a.EyeCell / k;
        var iris = FacePainter.C(a.Iris);
        // The eye grid and the mouth strip may share cells, and there the mouth wins. Ozmund's eye
        // grid covers columns 0 to 6 of rows 8 to 13 and his mouths start at column 6 of row 13,
        // so that cell is left out of the eye loop.
        bool IsMouth(int c, int r) => a.HasMouth && r == a.MouthCells.Row && c >= a.MouthCells.FirstCol && c < a.MouthCells.FirstCol + a.MouthCells.Cols;
        for (var r = 0; r < a.EyeCells.Rows; r++)
            for (var c = 0; c < a.EyeCells.Cols; c++)
            {
                var row = a.EyeCells.FirstRow + r;
                if (IsMouth(c, row)) continue;
                var (style, open) = a.EyeLook(c, row);
                atlas.Cell(c, row, eye, eye, canvas => FacePainter.Eyes(canvas, style, open, iris, EyeAspect));
            }
        if (a.HasMouth)
            for (var c = a.MouthCells.FirstCol; c < a.MouthCells.FirstCol + a.MouthCells.Cols; c++)
            {
                var shape = a.MouthLook(c);
                atlas.Cell(c, a.MouthCells.Row, eye, eye, canvas => FacePainter.Mouth(canvas, shape, MouthAspect));
            }
        if (a.FacePart is not null)
        {
            var face = a.FaceCell / k;
            var skin = FacePainter.C(a.Skin);
            for (var r = 0; r < a.FaceCells.Rows; r++)
                for (var c = 0; c < a.FaceCells.Cols; c++)
                {
                    // Face rows are counted in face cells from the same edge as eye rows, so the
                    // spec has to keep the two grids apart. Tibbo's face row 4, at 512 a cell,
                    // takes the place of eye rows 8 and 9, just before the mouths in row 10.
                    var (blush, mood) = a.FaceLook(c, a.FaceCells.FirstRow + r);
                    atlas.Cell(c, a.FaceCells.FirstRow + r, face, face, canvas => FacePainter.Face(canvas, skin, blush, mood, withMouth: !a.HasMouth));
                }
        }
        return atlas.ToPng();
    }

    // ---- meshes -------------------------------------------------------------------------------------------

    private static IEnumerable<(string Part, string Bone, MeshBuilder Mesh)> BodyParts(AvatarSpec a, Rig rig)
    {
        var bd = a.Build;
        var hips = rig.At(Rig.RootBone);
        var torso = new MeshBuilder();
        var neck = rig.At("Neck");
        // The height is chosen so that the torso ends 0.01 above the neck bone: it starts 0.02
        // above the hips and is 0.01 shorter than the distance between the two bones.
        torso.AddCylinder(hips + new Vector3(0, 0.02f, 0), bd.TorsoWidth, bd.TorsoWidth * 0.78f, neck.Y - hips.Y - 0.01f, 9, a.Shirt);
        torso.AddCylinder(neck - new Vector3(0, 0.03f, 0), bd.TorsoWidth * 0.55f, bd.TorsoWidth * 0.42f, 0.06f, 8, Color.Lerp(a.Shirt, Color.White, 0.35f));
        var pelvis = new MeshBuilder();
        pelvis.AddSphere(hips + new Vector3(0, -0.01f, 0), new Vector3(bd.TorsoWidth * 1.04f, 0.1f, bd.TorsoWidth * 0.8f), 9, 4, a.Pants);
        // The outfit has to be added before the yields below, because the caller turns each
        // builder into a mesh as soon as it receives it.
        a.Outfit(torso, pelvis, rig, a);
        yield return ("Body", "Chest", torso);
        yield return ("Hips", Rig.RootBone, pelvis);

        foreach (var side in new[] { "L", "R" })
        {
            var shoulder = rig.At("UpperArm." + side);
            var elbow = rig.At("LowerArm." + side);
            var upper = new MeshBuilder();
            upper.AddSphere(shoulder, new Vector3(0.07f), 7, 4, a.Shirt);
            // The capsule runs 0.03 past both the elbow and the shoulder. Each part follows one
            // bone only, so the overlap hides the gap that bending would open; the thigh does the
            // same.
            upper.AddCapsule(elbow - new Vector3(0, 0.03f, 0), 0.055f, shoulder.Y - elbow.Y + 0.06f, 7, a.Shirt);
            yield return ($"Arm Upper.{side}", "UpperArm." + side, upper);

            var lower = new MeshBuilder();
            // The sleeve stops at 80% of the forearm's length and the hand hangs below it.
            var wrist = elbow - new Vector3(0, bd.LowerArm * 0.8f, 0);
            lower.AddCapsule(wrist, 0.048f, elbow.Y - wrist.Y, 7, Color.Lerp(a.Shirt, a.Skin, 0.5f));
            lower.AddSphere(wrist - new Vector3(0, 0.045f, 0), new Vector3(0.058f, 0.065f, 0.058f), 7, 4, a.Skin);
            yield return ($"Arm Lower.{side}", "LowerArm." + side, lower);

            var hip = rig.At("UpperLeg." + side);
            var knee = rig.At("LowerLeg." + side);
            var thigh = new MeshBuilder();
            thigh.AddCapsule(knee - new Vector3(0, 0.03f, 0), 0.072f, hip.Y - knee.Y + 0.06f, 7, a.Pants);
            yield return ($"Leg Upper.{side}", "UpperLeg." + side, thigh);

            var shin = new MeshBuilder();
            // The shin stops 0.05 short of the leg's full length, which leaves room for the shoe.
            var ankle = knee - new Vector3(0, bd.LowerLeg - 0.05f, 0);
            shin.AddCapsule(ankle, 0.062f, knee.Y - ankle.Y + 0.02f, 7, Color.Lerp(a.Pants, a.Skin, 0.15f));
            // The shoe takes only its sideways place from the knee. Its height is absolute, which
            // relies on the rig standing on y = 0; the sole below is 0.024 thick around 0.012, so
            // its underside is exactly at 0.
            var toe = new Vector3(knee.X, 0.045f, 0.05f);
            shin.AddSphere(toe, new Vector3(0.085f, 0.055f, 0.13f), 8, 4, a.Shoes);
            shin.AddBox(new Vector3(knee.X, 0.012f, 0.045f), new Vector3(0.15f, 0.024f, 0.24f), Color.Lerp(a.Shoes, Color.White, 0.6f));
            yield return ($"Leg Lower.{side}", "LowerLeg." + side, shin);
        }
    }

    // ---- the controller -----------------------------------------------------------------------------------

    private static string WriteController(WorldContent w, AvatarSpec a, Rig rig)
    {
        var walk = $"anim_{a.Name}_WalkMotion";
        var run = $"anim_{a.Name}_RunMotion";
        var states = new List<StateDocument>();
        string ClipOf(string name, MotionKind kind, int frames, bool loop) =>
            w.Clip(Bundle, $"CLIP_{a.Name}_{name}", Motions.Clip(name, kind, frames, loop, rig));
        foreach (var s in a.States)
        {
            // The state is named after its clip, so Next, Standby and the transitions' To must be
            // clip names and not class names.
            var state = new StateDocument { Name = s.Clip, Clip = ClipOf(s.Clip, s.Kind, s.Frames, s.Loop), Behaviours = [s.Class] };
            // The follow-up begins when the clip has played through once (exit time 1) and blends
            // over 0.2. States without a Next, the looping ones, hold until Move rises.
            if (s.Next is { } next) state.Transitions.Add(new TransitionDocument { To = next, HasExitTime = true, ExitTime = 1, Duration = 0.2f });
            // Every expression gives way to walking.
            state.Transitions.Add(Move(walk, "greater", 0.2f, 0.2f));
            states.Add(state);
        }
        var walkState = new StateDocument { Name = walk, Clip = ClipOf(walk, MotionKind.Walk, 23, true) };
        walkState.Transitions.Add(Move(a.Standby, "less", 0.2f, 0.25f));
        // Running starts above 1.6 but ends below 1.5, so a speed wavering around one value does
        // not flip between the two. At 1.55 the avatar keeps whichever gait it has.
        walkState.Transitions.Add(Move(run, "greater", 1.6f, 0.2f));
        var runState = new StateDocument { Name = run, Clip = ClipOf(run, MotionKind.Run, 16, true) };
        runState.Transitions.Add(Move(walk, "less", 1.5f, 0.2f));
        states.Add(walkState);
        states.Add(runState);
        var controller = new ControllerDocument
        {
            Name = $"CTRL_{a.Name}",
            Parameters = [new ParameterDocument { Name = "Move" }],
            Layers = [new LayerDocument { Name = "Base Layer", DefaultState = a.Standby, States = states }],
        };
        return w.Controller(Bundle, controller.Name, controller);
    }

    /// <summary>
    /// Makes a transition that depends only on the Move parameter. The name has to match the one
    /// declared in the controller above. Having no exit time set, it does not name a point in the
    /// clip to wait for.
    /// </summary>
    private static TransitionDocument Move(string to, string mode, float threshold, float duration) => new()
    {
        To = to,
        Duration = duration,
        Conditions = [new ConditionDocument { Parameter = "Move", Mode = mode, Threshold = threshold }],
    };
}
