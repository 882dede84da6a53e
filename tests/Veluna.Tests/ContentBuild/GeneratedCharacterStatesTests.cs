/*
 * Compares the generated characters with the state tables in SkeletonBehaviours, once per
 * registered character. One test matches the controller's states with the tables by class, name
 * and length; another collects every cell the tables can show and counts painted pixels in the
 * atlas. The last plays the mascot's walk and reads the blink from the texture offset of the eyes.
 * All of them load through GeneratedContent, which is opened after the behaviours are registered.
 */
using Veluna.Art.Models.Skeletons;
using Veluna.Art.Models.Skeletons.mdl_0300;
using Veluna.Platform.Animation;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;

namespace Veluna.Tests.ContentBuild;

/// <summary>
/// The generated characters carry what their state behaviours name: every behaviour class on a state, the states
/// they test with the clip lengths they count in, and a painted atlas cell for every cell they show. And in the
/// generated mascot the walk blink starts when it walks.
/// </summary>
public sealed class GeneratedCharacterStatesTests : IDisposable
{
    private readonly GeneratedContent _content;

    public GeneratedCharacterStatesTests()
    {
        // Comes before the content is opened, so the classes are known when a character with
        // behaviours is instantiated.
        SkeletonBehaviours.Register();
        _content = new GeneratedContent();
    }

    private HeadlessHost Host => _content.Host;

    public void Dispose() => _content.Dispose();

    private T Load<T>(string address) where T : class => _content.Load<T>(address);

    private SceneObject Instantiate(string address) => _content.Instantiate(address);

    /// <summary>
    /// Only names go into the theory data, so each case reads well in the results; Character looks
    /// the tables up again.
    /// </summary>
    public static TheoryData<string> Characters => new(SkeletonBehaviours.Characters.Select(c => c.Skeleton.Name));

    private static (CellSkeleton Skeleton, CellStateTable[] States) Character(string name) =>
        SkeletonBehaviours.Characters.Single(c => c.Skeleton.Name == name);

    [Theory]
    [MemberData(nameof(Characters))]
    public void The_controller_has_a_state_for_every_behaviour_with_the_name_and_length_it_counts_in(string name)
    {
        var (_, states) = Character(name);
        var controller = Instantiate("CHR_" + name).GetComponent<Animator>()!.Controller!;
        var layer = controller.Layers[0];
        var named = layer.States.SelectMany(s => s.Behaviours).ToList();
        // Both lists are sorted and compared whole, so a missing, an extra and a doubled behaviour
        // all fail.
        Assert.Equal(states.Select(s => s.Class).Order(StringComparer.Ordinal), named.Order(StringComparer.Ordinal));
        foreach (var table in states)
        {
            // Single throws when the behaviour sits on no state or on more than one.
            var state = layer.States.Single(s => s.Behaviours.Contains(table.Class));
            // A table that tests no name has nothing more to compare; its place on a state is
            // already checked.
            if (table.Test is null) continue;
            Assert.True(table.Test == state.Name, $"{table.Class} tests \"{table.Test}\" but sits on \"{state.Name}\"");
            // Lengths are in seconds and the tables count 30 frames a second, so a 120-frame table
            // needs a 4 second state. Tables that act only on entry are not held to a length.
            if (table.Mode != CellMode.EnterOnly)
                Assert.True(MathF.Abs(state.Length * 30 - table.Frames) < 0.01f, $"{state.Name}: {state.Length * 30} frames, its behaviour counts {table.Frames}");
        }
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void The_atlas_paints_every_cell_the_states_show(string name)
    {
        var (skeleton, _) = Character(name);
        var atlas = Load<TextureAsset>(name == "Pebblin" ? "TEX_Pebblin_Atlas" : $"TEX_{name}_Face");
        // Only the proportions must agree; the picture may be painted at another scale than the
        // skeleton's atlas size.
        Assert.Equal((float)skeleton.AtlasWidth / skeleton.AtlasHeight, (float)atlas.Width / atlas.Height, 3);
        // A set, so a cell shared by several states is counted once.
        var cells = new HashSet<(int Part, int C, int R)>();
        foreach (var state in SkeletonBehaviours.States.Where(s => s.Skeleton == skeleton))
        {
            var all = state.Enter.Concat(state.EachUpdate).ToList();
            foreach (var timeline in new[] { state.Windows, state.LoopWindows })
                for (var w = 0; w < timeline.Count; w++) all.AddRange(timeline.CellsOf(w).ToArray());
            foreach (var cell in all)
            {
                var (c, r) = cell.On(skeleton.Grid(cell.Part));
                cells.Add((cell.Part, c, r));
            }
        }
        foreach (var (part, c, r) in cells)
        {
            // Cell size in pixels of the painted picture: a 256 cell of a 1024 wide atlas is 128
            // when the picture is 512 wide.
            var side = (float)skeleton.Parts[part].CellSize * atlas.Width / skeleton.AtlasWidth;
            var x0 = (int)MathF.Round(c * side);
            // Cell rows count from the bottom and pixel rows from the top. With a height of 640
            // and a side of 128, row 0 starts at pixel row 512 and row 4 at 0.
            var y0 = atlas.Height - (int)MathF.Round((r + 1) * side);
            // More than one pixel in 200 must be painted: a 128x128 cell has 16384 pixels and
            // needs at least 82.
            int painted = 0, total = 0;
            for (var y = y0; y < y0 + (int)side; y++)
                for (var x = x0; x < x0 + (int)side; x++)
                {
                    total++;
                    // Four bytes a pixel with alpha last; a pixel counts as painted when it is
                    // more than half opaque.
                    if (atlas.Pixels[(y * atlas.Width + x) * 4 + 3] > 128) painted++;
                }
            // A closed eye is a thin lash line: a few pixels in a hundred.
            Assert.True(painted * 200 > total, $"{name}: {skeleton.Parts[part].Part} cell ({c}, {r}) is empty ({painted} of {total} pixels)");
        }
    }

    [Fact]
    public void The_generated_mascot_blinks_while_it_walks()
    {
        var mascot = Instantiate("CHR_Pebblin");
        var animator = mascot.GetComponent<Animator>()!;
        var eyes = SceneObject.FindWithTag(MascotBlinkScript.EyesTag)!.GetComponent<Renderer>()!;
        Host.Step();
        animator.SetFloat("Move", 1);
        Host.Step();
        Assert.Equal("anc_2650", animator.GetCurrentAnimatorStateInfo(0).Name);
        Host.StepSeconds(1.4);
        // The offset is column / 6 and row / 5, so this is cell (0,4), the open eyes, before the
        // first blink.
        Assert.Equal(new System.Numerics.Vector2(0, 4f / 5), eyes.Material!.GetTextureOffset("_MainTex"));
        // About 1.53 s into the walk, just past the 1.5 s wait, the eyes have moved one column on
        // to (1,4).
        Host.StepSeconds(0.13);
        Assert.Equal(new System.Numerics.Vector2(1f / 6, 4f / 5), eyes.Material!.GetTextureOffset("_MainTex"));
    }
}
