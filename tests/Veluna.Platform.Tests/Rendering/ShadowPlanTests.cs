/*
 * Runs ShadowPlan on hand-made scenes and checks its decisions without drawing: which spheres
 * reach the light's box, when the map of still casters is redrawn, and which texels are copied
 * back after a moving caster. Box, Item and At build the casters, View builds the camera, and the
 * Plan helper feeds both through the planner as one frame. The planner compares each frame with
 * what it kept from earlier ones, so the order of the calls within a test matters. xunit creates
 * the class anew for each test case, so no case inherits another's plan.
 */
using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.Tests.Rendering;

/// <summary>What the sun's shadow pass decides before it draws: the casters it keeps and when it redraws the still ones.</summary>
public class ShadowPlanTests
{
    private const int MapSize = 2048;
    private const float Aspect = 540f / 960f;

    /// <summary>
    /// The way the light travels, downwards. It slants in x and z too, so the light's frame differs
    /// from the world's and mixing the two up would show.
    /// </summary>
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    private readonly ShadowPlan _plan = new(MapSize);

    private static MeshAsset Box(string name, Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, Color.White);
        return b.Build(name);
    }

    /// <summary>A lit, opaque caster placed by <paramref name="model"/>, with the sphere the renderer gives it.</summary>
    private static DrawItem Item(MeshAsset mesh, Matrix4x4 model, bool still = true)
    {
        var (centre, radius) = mesh.BoundingSphere;
        // The first three rows of the matrix are where the model's axes end up, so the longest row
        // is the greatest stretch. Scaling by (1, 2, 3) gives 3, and a sphere grown by that still
        // encloses the mesh.
        var scale = MathF.Max(new Vector3(model.M11, model.M12, model.M13).Length(),
            MathF.Max(new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length()));
        return new DrawItem
        {
            Mesh = mesh,
            Model = model,
            Color = Color.White,
            TextureTransform = new Vector4(1, 1, 0, 0),
            Surface = SurfaceKind.Lit,
            Blend = BlendKind.Opaque,
            CastShadows = true,
            ReceiveShadows = true,
            Static = still,
            Centre = Vector3.Transform(centre, model),
            Radius = radius * scale,
        };
    }

    private static DrawItem At(MeshAsset mesh, Vector3 position, bool still = true) => Item(mesh, Matrix4x4.CreateTranslation(position), still);

    /// <summary>
    /// A camera high above <paramref name="target"/>, looking steeply down at it, with the sun's shadows round it: it
    /// sees less than the shadowed square, so the box has room to be kept while the view drifts.
    /// </summary>
    private static SceneView View(Vector3 target, Vector3? sun = null, float distance = 10f) => new()
    {
        Position = target + new Vector3(0, 12, -3),
        Rotation = Transform.LookRotation(new Vector3(0, -12, 3), Vector3.UnitY),
        FieldOfView = 50,
        Near = 0.3f,
        Far = 200,
        LightDirection = sun ?? Sun,
        LightColor = Color.White,
        Shadows = ShadowQuality.Hard,
        ShadowStrength = 1,
        ShadowDistance = distance,
        ShadowFocus = target,
    };

    /// <summary>
    /// Its top lies at y = 0 when placed at y = -0.1, and it reaches 30 units from the origin in x
    /// and z. Shared by the tests, so none of them may change it.
    /// </summary>
    private static readonly MeshAsset Ground = Box("ground", new Vector3(60, 0.2f, 60));

    /// <summary>
    /// Plans one frame and fails at once if the planner finds nothing to do. A view expected to
    /// plan no map has to call the planner directly.
    /// </summary>
    private ShadowWork Plan(in SceneView view, params DrawItem[] items)
    {
        Assert.True(_plan.Plan(view, items, Aspect, out _, out var work));
        return work;
    }

    /// <summary>
    /// Six cases: each of the three axes with its lower (-1) and its upper (1) face.
    /// </summary>
    public static TheoryData<int, int> Faces()
    {
        var data = new TheoryData<int, int>();
        for (var axis = 0; axis < 3; axis++)
        {
            data.Add(axis, -1);
            data.Add(axis, 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_caster_half_out_of_any_face_of_the_light_s_box_is_kept_and_one_wholly_out_is_not(int axis, int side)
    {
        var ground = At(Ground, new Vector3(0, -0.1f, 0));
        // Box, Depth and Rotation are read from the plan, so a frame has to be planned first.
        Plan(View(Vector3.Zero), ground);
        var (min, max) = _plan.Box;
        var (zMin, zMax) = _plan.Depth;
        // Box holds the x and y limits and Depth the z limits, all in the light's frame. Joined
        // into two corners, they let one axis index pick any face.
        var lower = new Vector3(min, zMin);
        var upper = new Vector3(max, zMax);
        const float r = 0.5f;

        // A sphere on the face's far side, its centre r/2 or 3r/2 beyond it, in the middle of the box otherwise.
        DrawItem Beyond(float by)
        {
            var p = (lower + upper) * 0.5f;
            p[axis] = side < 0 ? lower[axis] - by : upper[axis] + by;
            var item = At(Box("caster", Vector3.One), Vector3.Zero);
            // The point was built in the light's frame, and Rotation takes it to the world. Only
            // the sphere is moved; the model matrix stays at the origin, so the answers must come
            // from Centre and Radius.
            item.Centre = Vector3.Transform(p, _plan.Rotation);
            item.Radius = r;
            return item;
        }

        // With r = 0.5 the first centre is 0.25 outside and its sphere reaches 0.25 back in; the
        // second is 0.75 outside and its sphere stops 0.25 short.
        var half = Beyond(r * 0.5f);
        var whollyOut = Beyond(r * 1.5f);
        Assert.True(_plan.Reaches(half), "half out");
        Assert.True(_plan.CastsStill(half));
        half.Static = false;
        Assert.True(_plan.CastsMoving(half));
        Assert.False(_plan.Reaches(whollyOut), "wholly out");
        Assert.False(_plan.CastsStill(whollyOut));
    }

    [Fact]
    public void The_still_casters_map_is_drawn_again_exactly_when_what_it_holds_or_the_box_changes()
    {
        var view = View(Vector3.Zero);
        var ground = At(Ground, new Vector3(0, -0.1f, 0));
        var house = At(Box("house", new Vector3(2, 3, 2)), new Vector3(2, 1.5f, 1));
        var walker = At(Box("walker", new Vector3(0.5f, 1.8f, 0.5f)), new Vector3(-1, 0.9f, 0), still: false);
        var far = At(Box("far", Vector3.One), new Vector3(400, 0.5f, 400));

        // Each step is kept with its name and compared at the end, so a mismatch says which change
        // was misjudged. Every frame is judged against the one before it, so steps can't be
        // reordered freely.
        var steps = new List<(string Step, bool Redraws, bool Expected)>();
        void Frame(string step, bool expected, in SceneView v, params DrawItem[] items) => steps.Add((step, Plan(v, items).RedrawStill, expected));

        Frame("the first frame", true, view, ground, house, walker);
        // Less than the whole shadowed square, so a box that drifts with the view can be kept.
        Assert.True(_plan.Width < MapSize && _plan.Height < MapSize, $"{_plan.Width} x {_plan.Height}");
        Frame("the same frame again", false, view, ground, house, walker);
        walker = At(walker.Mesh, new Vector3(0, 0.9f, 1), still: false);
        Frame("a moving caster moved", false, view, ground, house, walker);
        house = At(house.Mesh, new Vector3(2.5f, 1.5f, 1));
        Frame("a still caster moved", true, view, ground, house, walker);
        Frame("nothing changed", false, view, ground, house, walker);
        // Same mesh object at the same place: only the mark tells the planner that the content
        // differs.
        house.Mesh.MarkChanged();
        Frame("a still caster's mesh changed in place", true, view, ground, house, walker);
        Frame("nothing changed after it", false, view, ground, house, walker);
        // Size and place equal the old house's, so the mesh object is the only difference.
        house = At(Box("house again", new Vector3(2, 3, 2)), new Vector3(2.5f, 1.5f, 1));
        Frame("a still caster drawn from another mesh", true, view, ground, house, walker);
        Frame("a caster beyond the box came", false, view, ground, house, walker, far);
        var shed = At(Box("shed", Vector3.One), new Vector3(-2, 0.5f, 2));
        Frame("a still caster in the box came", true, view, ground, house, walker, shed);
        // The shed stays where it is but no longer belongs in the still map, which has to be drawn
        // without it.
        shed.Static = false;
        Frame("a still caster started to move", true, view, ground, house, walker, shed);
        Frame("a still caster went", true, view, ground, walker, shed);
        Frame("the view drifted inside the box", false, View(new Vector3(0.1f, 0, 0.1f)), ground, walker, shed);
        // (30, 30) is the ground's corner, so there is still something in view to take shadows.
        Frame("the view moved away", true, View(new Vector3(30, 0, 30)), ground, walker, shed);
        Frame("the sun turned", true, View(new Vector3(30, 0, 30), Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f))), ground, walker, shed);
        // The sun and target repeat the previous frame's, leaving the distance, 20 instead of 10,
        // as the only change.
        Frame("the shadows reach further", true, View(new Vector3(30, 0, 30), Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)), 20f), ground, walker, shed);

        Assert.Equal(steps.Select(s => (s.Step, s.Expected)), steps.Select(s => (s.Step, s.Redraws)));
    }

    [Fact]
    public void The_texels_a_moving_caster_covers_are_copied_back_the_frame_after()
    {
        var view = View(Vector3.Zero);
        var ground = At(Ground, new Vector3(0, -0.1f, 0));
        var walker = At(Box("walker", new Vector3(0.5f, 1.8f, 0.5f)), new Vector3(-1, 0.9f, 0), still: false);
        Assert.True(Plan(view, ground, walker).RedrawStill);
        var covered = _plan.Covered;

        // Round the walker's sphere, in the texels of the box.
        var (min, max) = _plan.Box;
        // World units per texel, taken from the width and used for y as well, so the checks below
        // expect square texels.
        var texel = (max.X - min.X) / _plan.Width;
        var local = Vector3.Transform(walker.Centre, Quaternion.Inverse(_plan.Rotation));
        // The lower edges may be at most where the sphere begins and the upper ones at least where
        // it ends, so the rectangle may be larger than the sphere but never cut it.
        Assert.InRange(covered.X0, 0, (local.X - walker.Radius - min.X) / texel);
        Assert.InRange(covered.Y0, 0, (local.Y - walker.Radius - min.Y) / texel);
        Assert.InRange(covered.X1, (local.X + walker.Radius - min.X) / texel, _plan.Width);
        Assert.InRange(covered.Y1, (local.Y + walker.Radius - min.Y) / texel, _plan.Height);
        // Without an upper limit, a rectangle covering the whole map would pass the checks above.
        Assert.True(covered.X1 - covered.X0 < _plan.Width / 2 && covered.Y1 - covered.Y0 < _plan.Height / 2, $"{covered} of {_plan.Width} x {_plan.Height}");

        // The walker has moved by 0.5, yet the copy must be of the rectangle it covered last
        // frame, since that is where its old depth remains.
        var next = Plan(view, ground, At(walker.Mesh, new Vector3(-0.5f, 0.9f, 0), still: false));
        Assert.False(next.RedrawStill);
        Assert.True(next.CopiesBack);
        Assert.Equal(covered, next.CopyBack);

        // Gone: the place it stood is copied back once, then nothing is.
        Assert.True(Plan(view, ground).CopiesBack);
        Assert.False(Plan(view, ground).CopiesBack);
    }

    [Fact]
    public void A_view_with_nothing_that_takes_shadows_plans_no_map()
    {
        var lamp = At(Box("lamp", Vector3.One), Vector3.Zero);
        // The item still has CastShadows and ReceiveShadows set, so the unlit surface alone must
        // rule it out.
        lamp.Surface = SurfaceKind.Unlit;

        Assert.False(_plan.Plan(View(Vector3.Zero), [lamp], Aspect, out _, out _));
        Assert.False(_plan.Plan(View(Vector3.Zero), [], Aspect, out _, out _));
    }
}
