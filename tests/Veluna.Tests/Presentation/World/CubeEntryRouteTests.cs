/*
 * Takes the cube entry route through a failed load and then its teardown, on the runner and
 * screens of a cube rig. LoadCube has to run first, because that is when the route remembers the
 * skybox TearDown later restores. In between, the test fills the anchors by hand with what a load
 * would leave behind.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.World;
using Veluna.Presentation.World.Controller;
using Veluna.Tests.Presentation.Screen.Cube;

namespace Veluna.Tests.Presentation.World;

/// <summary>The world's and the screens' teardown of a failed entry into the cube, on the real route.</summary>
public sealed class CubeEntryRouteTests : IDisposable
{
    private readonly CubeRig _rig = new();
    private readonly CubeEntryRoute _route = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_teardown_empties_the_world_s_anchors_puts_the_sky_back_and_closes_the_cube_screen()
    {
        var settings = RenderSettings.For(_rig.Engine);
        var before = Material.Create(Shader.Lit);
        settings.Skybox = before;
        // The cube cannot load here (no content), but the route has taken note of the sky it found.
        Assert.Null(_rig.Run(() => _route.LoadCube(1, default)));
        _rig.Open();
        var root = _rig.Runner.Root;
        var (world, cameras, npcs) = (root.World!, root.VirtualCamera!, root.Npc!);
        _rig.Host.Run(() =>
        {
            // The controller is a component on the world anchor itself, not a child, so emptying
            // the children would not remove it. It is checked separately below.
            world.SceneObject.AddComponent<WorldController>();
            new SceneObject("Cube", world);
            new SceneObject("Player", world);
            new SceneObject("CAM_PlayerManual", cameras);
            new SceneObject("NPC", npcs);
            // A second material of the same shader: only a comparison by reference can tell
            // whether the first one came back.
            settings.Skybox = Material.Create(Shader.Lit);
            settings.Sun = new SceneObject("Sun").AddComponent<Light>();
        });
        Assert.NotNull(_rig.Screen);

        _rig.Host.Run(_route.TearDown);
        // Gives destroyed objects and the closing screen two frames to go before they are counted.
        _rig.Step(2);

        Assert.Null(_rig.Screen);
        Assert.Equal((0, 0, 0), (world.ChildCount, cameras.ChildCount, npcs.ChildCount));
        Assert.Null(world.SceneObject.GetComponent<WorldController>());
        Assert.Same(before, settings.Skybox);
        Assert.Null(settings.Sun);
    }
}
