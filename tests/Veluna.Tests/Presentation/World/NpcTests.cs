/*
 * Checks how an NPC finds the height of the ground under it and how a tap on it starts its
 * conversation. The height tests place box floors on chosen layers and step the host once before
 * asking. The conversation test links an NPC row, a scenario and a talk node in the master
 * database, then follows the tap to the text on the cube screen.
 */
using System.Numerics;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Physics;
using Veluna.Presentation.World;
using Veluna.Tests.Presentation.Screen.Cube.Adventure.AdventureControl;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Presentation.Screen.Cube;
using Veluna.Domain.Data;

namespace Veluna.Tests.Presentation.World;

public sealed class NpcTests
{
    /// <summary>
    /// The box is one unit high and centred half a unit below the given top, so a top of 2 spans
    /// heights 1 to 2. It reaches two units to each side of x.
    /// </summary>
    private static void Floor(string layer, float top, float x = 0)
    {
        var floor = new SceneObject("Floor") { Layer = LayerMask.NameToLayer(layer) };
        floor.Transform.Position = new Vector3(x, top - 0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
    }

    /// <summary>
    /// The floor's top wins over the master height, even from five units below it as in the first
    /// row. A floor on Ignore Raycast is not seen, so the last row keeps its 0.25.
    /// </summary>
    [Theory]
    [InlineData("Ground", 2f, -3f, 2f)]
    [InlineData("Environment", 0.5f, 0f, 0.5f)]
    [InlineData("Player", 1.5f, 0f, 1.5f)]
    [InlineData("Ignore Raycast", 1.5f, 0.25f, 0.25f)]
    public void A_character_stands_on_what_is_under_it_and_keeps_its_height_over_nothing(string layer, float floorTop, float masterY, float expected)
    {
        using var host = TestApp.Host();
        var npc = host.Run(() =>
        {
            Floor(layer, floorTop);
            return new SceneObject("Npc").AddComponent<Npc>();
        });
        host.Step();
        host.Run(() => npc.SetLocation(new Location(1, new Vector3(0.5f, masterY, 0.5f), Quaternion.Identity)));
        Assert.Equal(expected, npc.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void The_preferred_layers_win_over_a_higher_collider_elsewhere()
    {
        using var host = TestApp.Host();
        host.Run(() =>
        {
            Floor("Ground", 1f);
            Floor("Player", 3f);
        });
        host.Step();
        // The Player floor at 3 is higher, and the test above shows that this layer does count
        // when it is alone. Here the Ground floor at 1 has to win.
        Assert.Equal(1f, host.Run(() => Npc.CalculateGroundHeight(0, 0, 0)), 4);
    }

    [Fact]
    public void A_tap_opens_the_character_s_conversation_on_the_cube_screen()
    {
        using var rig = new ScreenRig();
        var master = new MasterDatabase();
        var graph = new ScenarioGraph().Talk(1, "こんにちは");
        foreach (var node in graph.Nodes) master.ScenarioNodeTable.TryAdd(node);
        master.ScenarioTable.TryAdd(new ScenarioEntity(7, "あいさつ", "", 1));
        // The 7 names the scenario added above, which in turn starts at talk node 1.
        var row = new NpcEntity(1, "guide", "", 1, 1, 7, default);
        master.NpcTable.TryAdd(row);
        DatabaseManager.Instance.ApplyMasterDatabase(master);
        var npc = rig.Host.Run(() => new SceneObject("Npc").AddComponent<Npc>());
        rig.Run(() => npc.InitializeAsync(row));
        // The cube screen is open with its conversation panel idle.
        rig.Run(() => rig.Navigator.OpenOverlay<AdventureViewPresenter>(new AdventureViewStore()));
        Assert.False(rig.Navigator.GetScreen<CubeScreen>()!.GetPresenter<AdventureViewPresenter>()!.IsPlaying);

        rig.Host.Run(npc.Touch);
        AdventureViewPresenter? adventure = null;
        // Touch only starts the conversation, which opens over later frames. The presenter is
        // looked up anew on each check instead of being kept from before the tap.
        rig.Host.RunUntil(() => (adventure = rig.Navigator.GetScreen<CubeScreen>()?.GetPresenter<AdventureViewPresenter>()) is { IsPlaying: true }, 100);

        Assert.Equal("こんにちは", adventure!.View!.ContentText!.Text);
    }
}
