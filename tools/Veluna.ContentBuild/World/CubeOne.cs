/*
 * Builds the town square as one tree of nodes and hands it to the content writer under a fixed
 * address. Write calls one builder method per area; these return merged meshes in the cube's own
 * coordinates, with y up, +z towards the road and x = z = 0 at the fountain. While they draw, the
 * builders for solid things also append to two static lists, Colliders and Pillars, and
 * ColliderNodes turns those lists into collider nodes at the end. So the lists must be cleared
 * first and read last. Scattered details come from Random instances with fixed seeds, so the
 * layout repeats from build to build, but adding or removing a draw shifts what follows it in that
 * method.
 */
using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using static Veluna.ContentBuild.World.Nodes;

namespace Veluna.ContentBuild.World;

/// <summary>
/// Cube 1, "CUBE_1": a town square. A paved plaza with a fountain and benches in the middle, a road with a
/// crossing and a traffic light to the north, shops beyond it, houses east and west, a park of trees to the south,
/// lamps around the plaza and rolling hills on the horizon. Static geometry is merged per area into a few meshes.
/// </summary>
internal static class CubeOne
{
    public const string Address = "CUBE_1";
    /// <summary>
    /// Meshes and the finished cube go into this same bundle.
    /// </summary>
    private const string Bundle = "world";
    /// <summary>
    /// Half the side of the square plaza, centred on the origin. Plaza tiles, planters, bushes and
    /// lamps are placed from it, but the tile grid has its own constants, and 18 tiles of 1.5 must
    /// still add up to 27, twice this value.
    /// </summary>
    private const float PlazaHalf = 13.5f;
    /// <summary>
    /// RoadNear and RoadFar are z coordinates of the two long edges of the asphalt, which runs
    /// along x. The sidewalks, crossing, northern lamps and traffic light follow them; the shops
    /// have a fixed z and do not.
    /// </summary>
    private const float RoadNear = 15.5f;
    private const float RoadFar = 21.5f;

    /// <summary>
    /// A box collider waiting to become a node. Center and Size are in cube coordinates, not in the
    /// local frame of the thing it belongs to, and Yaw is in degrees about y, so a builder working
    /// under a pushed matrix must work out the placed centre itself.
    /// </summary>
    private sealed record Box(string Name, Vector3 Center, Vector3 Size, int Layer, float Yaw = 0);

    /// <summary>
    /// A round obstacle, kept as the point where it meets the floor and a radius; ColliderNodes
    /// makes a standing capsule of it.
    /// </summary>
    private sealed record Pillar(string Name, Vector3 Foot, float Radius, int Layer);

    /// <summary>
    /// Much taller than the obstacle, so that the capsule's rounded ends lie far from the floor.
    /// With radius 3.2 the straight part reaches 10 - 3.2 = 6.8 above and below the capsule's
    /// centre.
    /// </summary>
    private const float PillarHeight = 20f;

    /// <summary>
    /// Filled as a side effect of the mesh builders, so collision and visible geometry are placed
    /// by the same code and from the same numbers.
    /// </summary>
    private static readonly List<Box> Colliders = new();
    private static readonly List<Pillar> Pillars = new();

    public static void Write(WorldContent w)
    {
        // The lists are static and outlive a call, so without clearing them a second Write would
        // emit the colliders of the first one again.
        Colliders.Clear();
        Pillars.Clear();
        // Arguments are evaluated from left to right, and the order matters: ColliderNodes has to
        // stay after each builder that adds to the lists, TrafficLight included, or the later
        // colliders are lost. In the same way Lamps must run before its Glow child, which uses the
        // mesh from its out parameter.
        var root = Node(Address).With(
            Node("Ground").Draw(w.Mesh(Bundle, "MESH_Cube1_Ground", Ground()), Look.FlatMaterial).OnLayer(Look.GroundLayer)
                .Component("NavMeshSurface"),
            Node("Hills").Draw(w.Mesh(Bundle, "MESH_Cube1_Hills", Hills()), Look.FlatMaterial, castShadows: false).OnLayer(Look.EnvironmentLayer),
            Node("Plaza").Draw(w.Mesh(Bundle, "MESH_Cube1_Plaza", Plaza()), Look.FlatMaterial).OnLayer(Look.GroundLayer),
            Node("Road").Draw(w.Mesh(Bundle, "MESH_Cube1_Road", Road()), Look.FlatMaterial).OnLayer(Look.GroundLayer),
            Node("Buildings").Draw(w.Mesh(Bundle, "MESH_Cube1_Buildings", Buildings()), Look.FlatMaterial).OnLayer(Look.EnvironmentLayer),
            Node("Trees").Draw(w.Mesh(Bundle, "MESH_Cube1_Trees", Trees()), Look.FlatMaterial).OnLayer(Look.EnvironmentLayer),
            Node("Lamps").Draw(w.Mesh(Bundle, "MESH_Cube1_Lamps", Lamps(out var glow)), Look.FlatMaterial).OnLayer(Look.EnvironmentLayer).With(
                Node("Glow").Draw(w.Mesh(Bundle, "MESH_Cube1_LampGlow", glow), Look.GlowMaterial, castShadows: false)),
            TrafficLight(w),
            Node("RespawnPoint", new Vector3(0, 0, -8.5f), Euler(0, 0, 0)),
            ColliderNodes());
        // The last two properties refer to nodes by name, so renaming RespawnPoint or Ground in
        // the tree above means changing these strings too.
        root.Component("Cube",
            ("skybox", Look.SkyMaterial),
            ("light", Props(
                ("useColorTemperature", true), ("colorTemperature", 5400f), ("filter", new[] { 1f, 0.97f, 0.92f, 1f }),
                ("intensity", 0.9f), ("indirectMultiplier", 1f), ("shadowType", 2), ("shadowStrength", 0.7f))),
            ("respawnPoint", "RespawnPoint"),
            ("surface", "Ground"));
        w.Object(Bundle, Address, root, Look.SkyMaterial);
    }

    /// <summary>
    /// Turns the collected lists into nodes under one parent, apart from the visible meshes. It
    /// reads the lists as they stand when called, so anything added later gets no collider.
    /// </summary>
    private static NodeDocument ColliderNodes()
    {
        var parent = Node("Colliders");
        // The ground: one slab whose top is y = 0.
        parent.With(Node("Ground", new Vector3(0, -0.5f, 0)).OnLayer(Look.GroundLayer)
            .Component("BoxCollider", ("size", new[] { 160f, 1f, 160f })));
        // One counter runs through both loops, so sibling names stay unique even where many
        // entries share a base name: the four benches become Bench0 to Bench3, and the planters go
        // on from Planter4.
        var i = 0;
        foreach (var b in Colliders)
        {
            parent.With(Node($"{b.Name}{i++}", b.Center, Euler(0, b.Yaw, 0)).OnLayer(b.Layer)
                .Component("BoxCollider", ("size", F(b.Size))));
        }
        foreach (var p in Pillars)
        {
            // The node stands at the foot and the capsule's centre is 0.6 above it. For the
            // fountain the straight part then runs from 6.2 below the foot to 7.4 above it, so a
            // body on the floor meets a vertical wall and not a curved cap.
            parent.With(Node($"{p.Name}{i++}", p.Foot).OnLayer(p.Layer)
                .Component("CapsuleCollider", ("center", new[] { 0f, 0.6f, 0f }), ("radius", p.Radius), ("height", PillarHeight)));
        }
        return parent;
    }

    // ---- ground and horizon -------------------------------------------------------------------------------

    private static MeshBuilder Ground()
    {
        var b = new MeshBuilder();
        var rng = new Random(11);
        const float cell = 4f;
        const int n = 40;
        // Heights are stored per grid corner, one more than the cells in each direction, so
        // neighbouring cells read the same value at a shared corner and no cracks open between
        // them. 40 cells of 4 span -80 to 80.
        var h = new float[n + 1, n + 1];
        for (var x = 0; x <= n; x++)
            for (var z = 0; z <= n; z++)
            {
                var p = new Vector2((x - n / 2) * cell, (z - n / 2) * cell);
                // The larger of the two axis distances, so the flat area is a square, not a
                // circle.
                var d = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
                // Flat where people walk, gently rolling further out.
                var rise = Math.Clamp((d - 36f) / 30f, 0, 1);
                // Up to d = 36 the rise is 0 and the ground lies at -0.02, just under the
                // collider's top and the paving. At d = 48 the rise is 0.4, giving 0.22 to 0.78;
                // from d = 66 on the full 0.58 to 1.98 applies. A number is drawn even where the
                // rise is 0, so changing the flat area leaves the later random values as they
                // were.
                h[x, z] = rise * (0.6f + 1.4f * (float)rng.NextDouble()) - 0.02f;
            }
        for (var x = 0; x < n; x++)
            for (var z = 0; z < n; z++)
            {
                // Maps grid indices to a point with the stored height; index 20 falls on the
                // origin.
                Vector3 P(int i, int k) => new((i - n / 2) * cell, h[i, k], (k - n / 2) * cell);
                var tint1 = Color.Lerp(Look.Grass, Look.GrassDark, (float)rng.NextDouble() * 0.6f);
                var tint2 = Color.Lerp(Look.Grass, Look.GrassDark, (float)rng.NextDouble() * 0.6f);
                var a = P(x, z);
                var bb = P(x, z + 1);
                var c = P(x + 1, z + 1);
                var d = P(x + 1, z);
                // Corners run so that the cross product of the first two edges points up. The
                // other hand-made faces here rely on the same order to face outwards. Each
                // triangle takes its own tint, which gives the grass its patchwork look.
                b.AddTriangle(a, bb, c, tint1);
                b.AddTriangle(a, c, d, tint2);
            }
        // A few flower beds in the park.
        for (var k = 0; k < 26; k++)
        {
            // The beds fall within x ±26 and z -18 to -34, inside the flat area, so a fixed height
            // of 0.05 is enough and the terrain need not be sampled.
            var p = new Vector3(-26 + (float)rng.NextDouble() * 52, 0.05f, -18 - (float)rng.NextDouble() * 16);
            var col = (k % 3) switch { 0 => Look.Hex("#F4A6C1"), 1 => Look.Hex("#FFF1A8"), _ => Look.Hex("#C7B6F2") };
            b.AddBlob(p, new Vector3(0.45f, 0.22f, 0.45f), col, 200 + k, 0.25f, Color.Lerp(col, Look.LeafDark, 0.3f));
        }
        return b;
    }

    private static MeshBuilder Hills()
    {
        var b = new MeshBuilder();
        var rng = new Random(5);
        for (var i = 0; i < 16; i++)
        {
            // Sixteen even steps of about 0.39 radians, each pushed on by less than 0.2, so the
            // hills look irregular but keep their order around the circle.
            var a = i * MathF.Tau / 16 + (float)rng.NextDouble() * 0.2f;
            var r = 95 + (float)rng.NextDouble() * 25;
            var size = 22 + (float)rng.NextDouble() * 18;
            // The centre is sunk by 0.45 of the size, so a hill of size 30 is centred at -13.5 and
            // shows just its upper part. The distance of 95 to 120 puts the centres past the 80
            // where the ground mesh ends along each axis.
            var centre = new Vector3(MathF.Sin(a) * r, -size * 0.45f, MathF.Cos(a) * r);
            var col = Color.Lerp(Look.Hill, Look.HillFar, (float)rng.NextDouble());
            b.AddBlob(centre, new Vector3(size * 1.4f, size, size * 1.2f), col, 40 + i, 0.12f, Color.Lerp(col, Look.GrassDark, 0.4f));
        }
        return b;
    }

    // ---- the plaza ----------------------------------------------------------------------------------------

    private static MeshBuilder Plaza()
    {
        var b = new MeshBuilder();
        const float tile = 1.5f;
        const int tiles = 18;
        const float top = 0.06f;
        // A low slab with a curb, then the tiles on it in two tones.
        b.AddBox(new Vector3(0, top / 2 - 0.02f, 0), new Vector3(PlazaHalf * 2 + 0.6f, top + 0.04f, PlazaHalf * 2 + 0.6f), Look.Curb, Look.Curb);
        for (var x = 0; x < tiles; x++)
            for (var z = 0; z < tiles; z++)
            {
                var x0 = -PlazaHalf + x * tile;
                var z0 = -PlazaHalf + z * tile;
                // Distance from the middle in tiles. With 18 tiles no tile is central, so values
                // are halves: 0.5 for columns 8 and 9, 8.5 for columns 0 and 17. Casting 4.5 to
                // int gives 4, which picks the square outline through indices 4 and 13, a coloured
                // band whose outer edge is 7.5 from the centre.
                var ring = Math.Max(Math.Abs(x - tiles / 2 + 0.5f), Math.Abs(z - tiles / 2 + 0.5f));
                var col = ((x + z) & 1) == 0 ? Look.Paving : Look.PavingDark;
                if ((int)ring == 4) col = Look.Hex("#E7C9A4");
                // Slightly above the slab so that the two surfaces don't flicker. The 0.03 inset
                // on each side leaves 0.06 joints through which the curb colour shows.
                var y = top + 0.005f;
                b.AddQuad(new Vector3(x0 + 0.03f, y, z0 + 0.03f), new Vector3(x0 + 0.03f, y, z0 + tile - 0.03f),
                    new Vector3(x0 + tile - 0.03f, y, z0 + tile - 0.03f), new Vector3(x0 + tile - 0.03f, y, z0 + 0.03f), col);
            }
        Fountain(b, new Vector3(0, top, 0));
        for (var i = 0; i < 4; i++)
        {
            // Benches stand on the diagonals, 7.2 from the fountain. The same angle serves as yaw,
            // which turns a bench's local +z, where its backrest is, away from the centre, so the
            // seats face the water.
            var a = MathF.PI / 4 + i * MathF.PI / 2;
            var p = new Vector3(MathF.Sin(a) * 7.2f, top, MathF.Cos(a) * 7.2f);
            Bench(b, p, a * 180 / MathF.PI);
        }
        // Planters on the corners of the plaza.
        foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
        {
            var p = new Vector3(sx * (PlazaHalf - 1.6f), top, sz * (PlazaHalf - 1.6f));
            b.AddCylinder(p, 1.0f, 1.1f, 0.55f, 8, Look.StoneDark, Look.Soil, true);
            // The seed expression gives 66, 68, 72 and 74 for the four corners, so no two planters
            // use the same one.
            b.AddBlob(p + new Vector3(0, 0.9f, 0), new Vector3(0.95f, 0.6f, 0.95f), Look.Leaf, 70 + sx * 3 + sz, 0.2f, Look.LeafDark);
            Colliders.Add(new Box("Planter", p + new Vector3(0, 0.5f, 0), new Vector3(2.1f, 1f, 2.1f), Look.EnvironmentLayer));
        }
        return b;
    }

    /// <summary>
    /// Draws the basin, column and bowls around the given floor point and registers one round
    /// collider for them all. It draws in plaza coordinates without a pushed matrix, so each
    /// position has to include that point.
    /// </summary>
    private static void Fountain(MeshBuilder b, Vector3 at)
    {
        const int sides = 10;
        // Basin wall: a ring of stone blocks, water inside, a column with two bowls in the middle.
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            // Point on a circle around the fountain, with angle 0 towards +z and growing towards
            // +x, the same convention as the yaw used for the benches.
            Vector3 R(float a, float r, float y) => at + new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            const float outer = 3.2f, inner = 2.75f, h = 0.62f;
            // The outer wall goes from a1 to a0 and the inner one from a0 to a1; the reversal
            // makes one face outwards and the other towards the water. Swapping either order turns
            // the face away from the viewer.
            b.AddQuad(R(a1, outer, 0), R(a1, outer, h), R(a0, outer, h), R(a0, outer, 0), Look.Stone);
            b.AddQuad(R(a0, inner, 0), R(a0, inner, h), R(a1, inner, h), R(a1, inner, 0), Look.StoneDark);
            b.AddQuad(R(a0, inner, h), R(a0, outer, h), R(a1, outer, h), R(a1, inner, h), Look.Hex("#E2DBD0"));
            // The water is a fan of triangles at 0.42, which is 0.2 under the rim.
            b.AddTriangle(at + new Vector3(0, 0.42f, 0), R(a0, inner, 0.42f), R(a1, inner, 0.42f), Color.Lerp(Look.Water, Look.Hex("#A8DDF2"), (i % 3) * 0.3f));
        }
        // The pieces are stacked by hand: 1.6 of column, then 0.35 of bowl to 1.95, then 0.8 of
        // stem to 2.75. Changing one height means moving the pieces above it.
        b.AddCylinder(at, 0.45f, 0.35f, 1.6f, 8, Look.Stone);
        b.AddCylinder(at + new Vector3(0, 1.6f, 0), 0.3f, 1.3f, 0.35f, 10, Look.Stone, Look.Water, true);
        b.AddCylinder(at + new Vector3(0, 1.95f, 0), 0.18f, 0.14f, 0.8f, 6, Look.Stone);
        b.AddCylinder(at + new Vector3(0, 2.75f, 0), 0.14f, 0.6f, 0.22f, 8, Look.Stone, Look.Water, true);
        b.AddSphere(at + new Vector3(0, 3.15f, 0), new Vector3(0.22f), 6, 4, Look.Hex("#BFE7F6"));
        // Round like the basin, so the plaza beside it stays walkable: a standing capsule tall enough to be a
        // cylinder wherever a body meets it.
        Pillars.Add(new Pillar("Fountain", at, 3.2f, Look.EnvironmentLayer));
    }

    private static void Bench(MeshBuilder b, Vector3 at, float yawDegrees)
    {
        // With these row-vector matrices the left factor applies first, so the bench turns about
        // its own origin and then moves to its place. The other order would swing it around the
        // plaza's centre.
        b.PushMatrix(Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180) * Matrix4x4.CreateTranslation(at));
        for (var k = 0; k < 3; k++) b.AddBox(new Vector3(0, 0.45f, -0.18f + k * 0.18f), new Vector3(1.8f, 0.06f, 0.14f), Look.Wood);
        for (var k = 0; k < 2; k++) b.AddBox(new Vector3(0, 0.72f + k * 0.18f, 0.3f), new Vector3(1.8f, 0.12f, 0.05f), Look.Wood);
        foreach (var x in new[] { -0.75f, 0.75f })
        {
            b.AddBox(new Vector3(x, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.5f), Look.Metal);
            b.AddBox(new Vector3(x, 0.68f, 0.3f), new Vector3(0.08f, 0.5f, 0.06f), Look.Metal);
        }
        b.PopMatrix();
        // Added outside the pushed matrix, in plaza coordinates, with the yaw passed on
        // separately; the node applies the turn.
        Colliders.Add(new Box("Bench", at + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.9f, 0.7f), Look.EnvironmentLayer, yawDegrees));
    }

    // ---- the road -----------------------------------------------------------------------------------------

    private static MeshBuilder Road()
    {
        var b = new MeshBuilder();
        const float half = 60f;
        var mid = (RoadNear + RoadFar) / 2;
        // The asphalt's upper face is at 0.03. The dashes at 0.035 and the crossing at 0.036 lie
        // just above it, and the sidewalks reach 0.16.
        b.AddBox(new Vector3(0, 0.01f, mid), new Vector3(half * 2, 0.04f, RoadFar - RoadNear), Look.Asphalt, Look.Asphalt);
        // Sidewalks with curbs on both sides.
        foreach (var (z0, z1) in new[] { (RoadNear - 2.2f, RoadNear), (RoadFar, RoadFar + 2.4f) })
            b.AddBox(new Vector3(0, 0.08f, (z0 + z1) / 2), new Vector3(half * 2, 0.16f, z1 - z0), Look.Curb, Look.Hex("#DCD6CC"));
        // Dashes are 2 long and start every 4, from x = -59. Those starting within 4 of 8.5, the
        // middle of the crossing, are left out: the starts at 5 and 9 go, which leaves the line
        // open from x = 3 to 13.
        for (var x = -half + 1; x < half - 1; x += 4f)
        {
            if (MathF.Abs(x - 8.5f) < 4) continue;
            b.AddQuad(new Vector3(x, 0.035f, mid - 0.08f), new Vector3(x, 0.035f, mid + 0.08f), new Vector3(x + 2, 0.035f, mid + 0.08f), new Vector3(x + 2, 0.035f, mid - 0.08f), Look.Marking);
        }
        // The crossing in front of the traffic light.
        for (var k = 0; k < 7; k++)
        {
            // Seven stripes 0.4 wide at a step of 0.7 cover x = 6.2 to 10.8.
            var x = 6.2f + k * 0.7f;
            b.AddQuad(new Vector3(x, 0.036f, RoadNear + 0.3f), new Vector3(x, 0.036f, RoadFar - 0.3f), new Vector3(x + 0.4f, 0.036f, RoadFar - 0.3f), new Vector3(x + 0.4f, 0.036f, RoadNear + 0.3f), Look.Marking);
        }
        return b;
    }

    // ---- buildings ----------------------------------------------------------------------------------------

    private enum RoofKind
    {
        Gable,
        Flat,
        Hip,
    }

    private static MeshBuilder Buildings()
    {
        var b = new MeshBuilder();
        var rng = new Random(7);
        // Shops across the road, facing the plaza (their fronts look towards -z).
        var x = -27f;
        var shop = 0;
        foreach (var width in new[] { 8.5f, 7f, 9.5f, 7.5f, 8.5f, 7f })
        {
            var h = 6.5f + (float)rng.NextDouble() * 5;
            Building(b, new Vector3(x + width / 2, 0, 28.5f), 0, width, 9, h, Look.Walls[shop % Look.Walls.Length],
                Look.Roofs[shop % Look.Roofs.Length], shop % 2 == 0 ? RoofKind.Flat : RoofKind.Gable, shopFront: true,
                awning: Look.Awnings[shop % Look.Awnings.Length], rng);
            x += width + 0.6f;
            shop++;
        }
        // Houses east and west, facing the plaza.
        var k = 0;
        foreach (var z in new[] { -14f, -3f, 8f })
        {
            // Yaw 90 turns the local front to -x for the eastern house, and 270 turns it to +x for
            // the western one. The height is drawn before the call and Building goes on drawing
            // from the same generator for shutters, so a change in window count also alters the
            // houses built afterwards.
            Building(b, new Vector3(24.5f, 0, z), 90, 8.5f, 8, 6 + (float)rng.NextDouble() * 2.5f, Look.Walls[(k + 3) % Look.Walls.Length],
                Look.Roofs[(k + 1) % Look.Roofs.Length], k == 1 ? RoofKind.Hip : RoofKind.Gable, shopFront: false, awning: default, rng);
            Building(b, new Vector3(-24.5f, 0, z), 270, 8.5f, 8, 6 + (float)rng.NextDouble() * 2.5f, Look.Walls[(k + 5) % Look.Walls.Length],
                Look.Roofs[(k + 3) % Look.Roofs.Length], k == 2 ? RoofKind.Hip : RoofKind.Gable, shopFront: false, awning: default, rng);
            k++;
        }
        return b;
    }

    /// <summary>A building whose front faces along its yaw's forward: a body, windows with frames, a door or shop window, an awning and a roof.</summary>
    private static void Building(MeshBuilder b, Vector3 at, float yaw, float width, float depth, float height, Color wall, Color roof,
        RoofKind roofKind, bool shopFront, Color awning, Random rng)
    {
        var rotation = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180);
        b.PushMatrix(rotation * Matrix4x4.CreateTranslation(at));
        // The front is the local -z side, so smaller z means further out from the wall in all the
        // offsets below. At yaw 0 it faces the plaza from the north.
        var front = -depth / 2;
        var trim = Color.Lerp(wall, Look.Frame, 0.6f);
        b.AddBox(new Vector3(0, height / 2, 0), new Vector3(width, height, depth), wall, wall);
        // A base course and a cornice.
        b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(width + 0.12f, 0.5f, depth + 0.12f), Color.Lerp(wall, Look.StoneDark, 0.45f));
        b.AddBox(new Vector3(0, height - 0.15f, 0), new Vector3(width + 0.25f, 0.3f, depth + 0.25f), trim);
        // An upper estimate of the window rows; the check in the loop drops rows that would reach
        // the cornice. For a shop 9 high it gives 3 floors: rows at 3.6 and 6.2 fit, but 8.8 + 1.4
        // is over the limit of 8.5, so two are drawn.
        var floors = Math.Max(1, (int)((height - 3.4f) / 2.6f) + 1);
        var columns = Math.Max(2, (int)(width / 2.3f));
        for (var f = 0; f < floors; f++)
        {
            var y = (shopFront ? 3.6f : 1.4f) + f * 2.6f;
            if (y + 1.4f > height - 0.5f) break;
            for (var c = 0; c < columns; c++)
            {
                var cx = -width / 2 + (c + 0.5f) * width / columns;
                // Leaves out the ground-floor window where the house door goes. The door further
                // down uses the same columns / 2, so both must change together; for a width of 8.5
                // there are 3 columns and the door lands at x = 0.
                if (!shopFront && f == 0 && c == columns / 2) continue;
                Window(b, new Vector3(cx, y, front), 1.0f, 1.3f, trim, rng.Next(4) == 0);
            }
        }
        if (shopFront)
        {
            // A wide shop window either side of the door, an awning over them, a sign.
            b.AddBox(new Vector3(0, 1.55f, front - 0.04f), new Vector3(width - 1.2f, 2.3f, 0.1f), trim);
            // The inner edge of each pane is 1.1 from the middle whatever the width, since the
            // centre offset and the half width both grow by a quarter of it. That keeps 0.55 free
            // on either side of the door.
            b.AddBox(new Vector3(-width / 4 - 0.3f, 1.6f, front - 0.1f), new Vector3(width / 2 - 1.6f, 1.9f, 0.06f), Look.Glass);
            b.AddBox(new Vector3(width / 4 + 0.3f, 1.6f, front - 0.1f), new Vector3(width / 2 - 1.6f, 1.9f, 0.06f), Look.Glass);
            b.AddBox(new Vector3(0, 1.15f, front - 0.1f), new Vector3(1.1f, 2.1f, 0.06f), Look.WoodDark);
            var ay = 3.0f;
            b.AddQuad(new Vector3(-width / 2 + 0.3f, ay, front), new Vector3(-width / 2 + 0.3f, ay + 0.5f, front), new Vector3(width / 2 - 0.3f, ay + 0.5f, front),
                new Vector3(width / 2 - 0.3f, ay, front), awning);
            // The cloth slopes from 3.5 at the wall down to 2.8 at 1.4 in front of it.
            b.AddQuad(new Vector3(-width / 2 + 0.3f, ay + 0.5f, front), new Vector3(-width / 2 + 0.3f, ay - 0.2f, front - 1.4f),
                new Vector3(width / 2 - 0.3f, ay - 0.2f, front - 1.4f), new Vector3(width / 2 - 0.3f, ay + 0.5f, front), awning);
            for (var s = 0; s < (int)(width / 0.8f); s++)
            {
                var sx = -width / 2 + 0.3f + s * 0.8f;
                // Just even steps are drawn, so stripes 0.4 wide repeat every 1.6; a shop 8.5 wide
                // has 10 steps and 5 stripes. They are lifted slightly off the cloth to stay
                // visible.
                if (s % 2 == 1) continue;
                b.AddQuad(new Vector3(sx, ay + 0.505f, front - 0.01f), new Vector3(sx, ay - 0.19f, front - 1.41f),
                    new Vector3(sx + 0.4f, ay - 0.19f, front - 1.41f), new Vector3(sx + 0.4f, ay + 0.505f, front - 0.01f), Look.Frame);
            }
            b.AddBox(new Vector3(0, ay + 0.95f, front - 0.08f), new Vector3(width * 0.5f, 0.5f, 0.12f), Color.Lerp(awning, Look.Frame, 0.2f));
        }
        else
        {
            b.AddBox(new Vector3(-width / 2 + (columns / 2 + 0.5f) * width / columns, 1.1f, front - 0.05f), new Vector3(1.1f, 2.2f, 0.1f), Look.WoodDark);
            b.AddBox(new Vector3(-width / 2 + (columns / 2 + 0.5f) * width / columns, 2.35f, front - 0.35f), new Vector3(1.6f, 0.1f, 0.7f), roof);
        }
        switch (roofKind)
        {
            case RoofKind.Flat:
                b.AddBox(new Vector3(0, height + 0.25f, 0), new Vector3(width, 0.5f, depth), trim, Color.Lerp(roof, Look.Stone, 0.5f));
                b.AddBox(new Vector3(width / 4, height + 0.9f, depth / 5), new Vector3(1.4f, 0.9f, 1.4f), Look.StoneDark);
                break;
            case RoofKind.Gable:
                {
                    // The roof hangs over the walls by this much on all sides, and its ridge runs
                    // from front to back, so the gable triangle shows on the street side.
                    var over = 0.35f;
                    var ridge = height + 2.4f;
                    var l = -width / 2 - over;
                    var r = width / 2 + over;
                    var f = front - over;
                    var bk = depth / 2 + over;
                    b.AddQuad(new Vector3(l, height, f), new Vector3(0, ridge, f), new Vector3(0, ridge, bk), new Vector3(l, height, bk), roof);
                    b.AddQuad(new Vector3(0, ridge, f), new Vector3(r, height, f), new Vector3(r, height, bk), new Vector3(0, ridge, bk), Color.Lerp(roof, Look.Metal, 0.15f));
                    // The wall triangles end 0.3 below the ridge, which keeps them under the
                    // sloping roof.
                    b.AddTriangle(new Vector3(-width / 2, height, front), new Vector3(0, ridge - 0.3f, front), new Vector3(width / 2, height, front), wall);
                    b.AddTriangle(new Vector3(width / 2, height, depth / 2), new Vector3(0, ridge - 0.3f, depth / 2), new Vector3(-width / 2, height, depth / 2), wall);
                    Window(b, new Vector3(0, height + 0.7f, front), 0.7f, 0.7f, trim, false);
                    break;
                }
            default:
                {
                    // Handles Hip: four triangles from the overhanging eaves to a single peak
                    // above the middle, with two sides tinted to tell the slopes apart.
                    var peak = new Vector3(0, height + 2.2f, 0);
                    var h2 = new Vector3(width / 2 + 0.3f, 0, depth / 2 + 0.3f);
                    var a = new Vector3(-h2.X, height, -h2.Z);
                    var bb = new Vector3(-h2.X, height, h2.Z);
                    var c = new Vector3(h2.X, height, h2.Z);
                    var d = new Vector3(h2.X, height, -h2.Z);
                    b.AddTriangle(a, peak, d, roof);
                    b.AddTriangle(d, peak, c, Color.Lerp(roof, Look.Metal, 0.12f));
                    b.AddTriangle(c, peak, bb, roof);
                    b.AddTriangle(bb, peak, a, Color.Lerp(roof, Look.Metal, 0.12f));
                    break;
                }
        }
        b.PopMatrix();
        // Turning about y leaves a vertical offset as it is, so this is the point half the height
        // above the foot. The collider covers the body alone; roof, awning and trim add nothing to
        // it.
        var centre = at + Vector3.TransformNormal(new Vector3(0, height / 2, 0), rotation);
        Colliders.Add(new Box("Building", centre, new Vector3(width, height, depth), Look.EnvironmentLayer, yaw));
    }

    /// <summary>
    /// Draws in the caller's pushed frame and assumes a wall facing local -z. Frame, glass and
    /// middle bar end at 0.07, 0.09 and 0.12 in front of the wall, so each shows before the one
    /// behind it. The shutters begin 0.02 outside the frame.
    /// </summary>
    private static void Window(MeshBuilder b, Vector3 centre, float w, float h, Color frame, bool shutter)
    {
        b.AddBox(centre + new Vector3(0, 0, -0.03f), new Vector3(w + 0.2f, h + 0.2f, 0.08f), frame);
        b.AddBox(centre + new Vector3(0, 0, -0.06f), new Vector3(w, h, 0.06f), Look.Glass);
        b.AddBox(centre + new Vector3(0, 0, -0.1f), new Vector3(0.06f, h, 0.04f), frame);
        b.AddBox(centre + new Vector3(0, -h / 2 - 0.12f, -0.15f), new Vector3(w + 0.35f, 0.08f, 0.25f), frame);
        if (shutter)
        {
            b.AddBox(centre + new Vector3(-w / 2 - 0.32f, 0, -0.05f), new Vector3(0.4f, h + 0.1f, 0.05f), Look.Hex("#7FAF8F"));
            b.AddBox(centre + new Vector3(w / 2 + 0.32f, 0, -0.05f), new Vector3(0.4f, h + 0.1f, 0.05f), Look.Hex("#7FAF8F"));
        }
    }

    // ---- trees and lamps ----------------------------------------------------------------------------------

    private static MeshBuilder Trees()
    {
        var b = new MeshBuilder();
        var rng = new Random(3);
        var spots = new List<(Vector3 At, bool Pine)>();
        // The park to the south, rows along the plaza's sides, a few between the houses.
        for (var i = 0; i < 22; i++)
        {
            var p = new Vector3(-30 + (float)rng.NextDouble() * 60, 0, -19 - (float)rng.NextDouble() * 26);
            // Drops a candidate closer than 4.5 to one already kept, so the park has 22 trees at
            // most. The test comes before the pine draw, so a rejected spot uses two random
            // numbers and a kept one three. The rows added below are not tested.
            if (spots.Any(s => Vector3.Distance(s.At, p) < 4.5f)) continue;
            spots.Add((p, rng.Next(3) == 0));
        }
        foreach (var z in new[] { -11f, -4f, 3f, 10f })
        {
            spots.Add((new Vector3(-17.5f, 0, z), false));
            spots.Add((new Vector3(17.5f, 0, z), false));
        }
        foreach (var x in new[] { -36f, 36f })
            foreach (var z in new[] { -20f, -8f, 4f, 16f, 30f })
                spots.Add((new Vector3(x + (float)rng.NextDouble() * 3, 0, z), true));
        // Counts on through trees and bushes so that each blob gets its own seed. Adding a tree
        // therefore also changes the shapes of the bushes.
        var seed = 100;
        foreach (var (at, pine) in spots)
        {
            var s = 0.85f + (float)rng.NextDouble() * 0.5f;
            if (pine)
            {
                b.AddCylinder(at, 0.22f * s, 0.16f * s, 1.2f * s, 6, Look.WoodDark);
                for (var k = 0; k < 3; k++)
                {
                    // Three cones, each narrower and higher than the last. At s = 1 they start at
                    // 0.9, 1.95 and 3.0 and are 1.7 tall, so each overlaps the next and no trunk
                    // shows between them.
                    var y = (0.9f + k * 1.05f) * s;
                    var r = (1.7f - k * 0.42f) * s;
                    var col = Color.Lerp(Look.Pine, Look.PineDark, k * 0.25f);
                    b.AddCylinder(at + new Vector3(0, y, 0), r, 0, 1.7f * s, 7, col, Look.PineDark, true, k * 0.4f);
                }
            }
            else
            {
                b.AddCylinder(at, 0.26f * s, 0.2f * s, 2.0f * s, 6, Look.Wood);
                b.AddBlob(at + new Vector3(0, 2.9f * s, 0), new Vector3(1.6f, 1.45f, 1.6f) * s, Look.Leaf, seed++, 0.2f, Look.LeafDark);
                if (rng.Next(2) == 0)
                    b.AddBlob(at + new Vector3(0.8f * s, 2.3f * s, 0.3f * s), new Vector3(0.9f, 0.8f, 0.9f) * s, Look.Leaf, seed++, 0.2f, Look.LeafDark);
            }
            // A narrow box around the trunk, so a body can pass beneath the crown.
            Colliders.Add(new Box("Tree", at + new Vector3(0, 1, 0), new Vector3(0.6f, 2, 0.6f) * s, Look.EnvironmentLayer));
        }
        // Bushes along the plaza edge.
        for (var i = 0; i < 16; i++)
        {
            var side = i % 4;
            // Integer division gives four steps, t = -9, -3, 3 and 9. Side 3 uses the southern
            // edge again, shifted by 3, so that edge gets eight bushes 3 apart, while the road
            // side gets none.
            var t = -9 + (i / 4) * 6f;
            var p = side switch
            {
                0 => new Vector3(t, 0, -PlazaHalf - 1.2f),
                1 => new Vector3(-PlazaHalf - 1.2f, 0, t),
                2 => new Vector3(PlazaHalf + 1.2f, 0, t),
                _ => new Vector3(t + 3, 0, -PlazaHalf - 1.2f),
            };
            b.AddBlob(p + new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.6f, 0.8f), Color.Lerp(Look.Leaf, Look.Grass, 0.3f), seed++, 0.22f, Look.LeafDark);
        }
        return b;
    }

    /// <summary>
    /// Returns the metal parts and hands out the light bodies as a second mesh, because they use
    /// the glow material and cast no shadow. Both are built in one loop, which keeps them aligned.
    /// </summary>
    private static MeshBuilder Lamps(out MeshBuilder glow)
    {
        var b = new MeshBuilder();
        glow = new MeshBuilder();
        var spots = new List<Vector3>();
        foreach (var s in new[] { -1f, 1f })
        {
            spots.Add(new Vector3(s * (PlazaHalf + 0.4f), 0, -PlazaHalf + 4));
            spots.Add(new Vector3(s * (PlazaHalf + 0.4f), 0, PlazaHalf - 4));
            spots.Add(new Vector3(s * 4.5f, 0, -PlazaHalf - 0.4f));
            spots.Add(new Vector3(s * 4.5f, 0, RoadNear - 1.2f));
        }
        foreach (var p in spots)
        {
            b.AddCylinder(p, 0.16f, 0.16f, 0.35f, 6, Look.Metal);
            b.AddCylinder(p, 0.07f, 0.06f, 3.3f, 6, Look.Metal);
            b.AddCylinder(p + new Vector3(0, 3.3f, 0), 0.26f, 0.08f, 0.18f, 6, Look.Metal);
            b.AddCylinder(p + new Vector3(0, 3.48f, 0), 0.24f, 0.26f, 0.55f, 6, Look.Metal, Look.Metal, false);
            b.AddCylinder(p + new Vector3(0, 4.03f, 0), 0.32f, 0.02f, 0.3f, 6, Look.Metal);
            // Runs from 3.5 to 4.0, between the lantern's floor at 3.48 and its cap at 4.03, and
            // is narrower than the housing around it.
            glow.AddCylinder(p + new Vector3(0, 3.5f, 0), 0.2f, 0.22f, 0.5f, 6, Look.LampGlow);
            Colliders.Add(new Box("Lamp", p + new Vector3(0, 1.5f, 0), new Vector3(0.35f, 3f, 0.35f), Look.EnvironmentLayer));
        }
        return b;
    }

    /// <summary>
    /// The traffic light by the crossing: a pole, an arm and a housing facing the plaza, and its three lamps under
    /// "Lamps" (green, yellow, red, in that order); red is lit until the light's cycle takes over.
    /// </summary>
    private static NodeDocument TrafficLight(WorldContent w)
    {
        var body = new MeshBuilder();
        body.AddCylinder(Vector3.Zero, 0.2f, 0.2f, 0.3f, 8, Look.Metal);
        body.AddCylinder(Vector3.Zero, 0.09f, 0.08f, 4.2f, 8, Look.Hex("#3E4451"));
        body.AddBox(new Vector3(0, 3.5f, -0.25f), new Vector3(0.55f, 1.55f, 0.4f), Look.Hex("#2F343D"));
        // This table drives both the dark rims on the housing and the lamp nodes. The names become
        // node names, which the controller's paths and the check for the red lamp rely on.
        var lamps = new[] { ("Green", 3.0f, Look.Hex("#3DDC84")), ("Yellow", 3.5f, Look.Hex("#FFD23F")), ("Red", 4.0f, Look.Hex("#FF5A4E")) };
        foreach (var (_, y, col) in lamps)
        {
            // Turns the cylinder's axis from +y to -z, so the disc faces the plaza. The rim starts
            // at -0.46, just off the housing's face at -0.45.
            body.PushMatrix(Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, y, -0.46f));
            body.AddCylinder(Vector3.Zero, 0.17f, 0.17f, 0.05f, 10, Color.Lerp(col, Look.Metal, 0.75f));
            body.PopMatrix();
            body.AddBox(new Vector3(0, y + 0.19f, -0.55f), new Vector3(0.42f, 0.04f, 0.22f), Look.Hex("#2F343D"));
        }
        var node = Node("TrafficLight", new Vector3(10.2f, 0.16f, RoadNear - 0.9f)).OnLayer(Look.EnvironmentLayer)
            .Draw(w.Mesh(Bundle, "MESH_Cube1_TrafficLight", body), Look.FlatMaterial);
        var lampGroup = Node("Lamps");
        foreach (var (name, y, col) in lamps)
        {
            var m = new MeshBuilder();
            // The lit disc reaches z = -0.53 and its rim -0.51, so the lamp stands 0.02 proud and
            // is not hidden by it.
            m.PushMatrix(Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, y, -0.49f));
            m.AddCylinder(Vector3.Zero, 0.15f, 0.15f, 0.04f, 10, col);
            m.PopMatrix();
            var lamp = Node(name).Draw(w.Mesh(Bundle, $"MESH_Cube1_TrafficLight_{name}", m), Look.GlowMaterial, castShadows: false);
            if (name != "Red") lamp.Hidden();
            lampGroup.With(lamp);
        }
        node.With(lampGroup);
        // The lists go by position, green, yellow, red, so an added lamp needs an entry in each of
        // them. The paths start at this node and must match the child names.
        node.Component("LightController",
            ("delayTime", 0f),
            ("objList", new[] { "Lamps/Green", "Lamps/Yellow", "Lamps/Red" }),
            ("setColorIndexList", new[] { 1f, 2f, 3f }),
            ("changeTimeList", new[] { 5f, 1f, 5f }),
            ("blinkingList", new[] { 0f, 0f, 0f }));
        // Repeats the node's x and z in cube coordinates, since colliders hang under a separate
        // parent and don't follow this node. Moving the light means changing both places.
        Colliders.Add(new Box("TrafficLight", new Vector3(10.2f, 2.2f, RoadNear - 0.9f), new Vector3(0.4f, 4.4f, 0.4f), Look.EnvironmentLayer));
        return node;
    }
}
