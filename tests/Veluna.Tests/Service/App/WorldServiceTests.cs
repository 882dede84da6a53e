/*
 * Runs WorldService on a headless content bed to check how cubes, players, characters and cameras
 * are placed in a scene. Each test starts a bed, registers prefab factories with Templates,
 * publishes a catalog and then enters WithWorldAsync, which fills the master data, builds the
 * anchors and puts a scene in charge. Loads go through bed.Run, and the checks then read the
 * anchors, the render settings and what the stub components recorded. The master data, the scene
 * in charge and the stubs' static recorders are shared between tests, so they are set or cleared
 * before use.
 */
using System.Numerics;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Service.App;
using Veluna.Tests.AppCore.Addressable;

namespace Veluna.Tests.Service.App;

public sealed class WorldServiceTests
{
    /// <summary>
    /// The id of the one cube row in the master data; ids 5 and 2 used below have no cube row.
    /// </summary>
    private const long CubeId = 1;

    /// <summary>
    /// The anchors that loaded objects are expected to hang under; the checks compare parents with
    /// these same transforms.
    /// </summary>
    private sealed class Root : ISceneRoot
    {
        public required Transform? World { get; init; }
        public required Transform? VirtualCamera { get; init; }
        public required Transform? Npc { get; init; }
    }

    /// <summary>A scene in charge that gives only its anchors.</summary>
    private sealed class AnchoredScene(Root root) : ISceneSignals
    {
        public Veluna.Domain.Observable.Subjects? Subjects => null;
        public R3.Subject<bool>? OnAppFocus => null;
        public R3.Subject<bool>? OnAppPause => null;
        public CancellationToken CancellationToken => CancellationToken.None;
        public ISceneRoot Root => root;
    }

    /// <summary>
    /// Intensity 0.42 and hard shadows are looked for on the scene's light afterwards, which shows
    /// that Apply reached it.
    /// </summary>
    private sealed class Sun : ISunSettings
    {
        public void Apply(Light light)
        {
            light.Intensity = 0.42f;
            light.Shadows = LightShadows.Hard;
        }
    }

    /// <summary>
    /// Each instance creates its own sky material, so comparing references tells which of two
    /// loaded cubes set the skybox.
    /// </summary>
    private sealed class TestCube : Component, ICubeInstance
    {
        public Material? SkyboxMaterial { get; } = Material.Create(Shader.Sky);
        public ISunSettings Light { get; } = new Sun();
    }

    private sealed class TestController : Component, IWorldController
    {
        /// <summary>
        /// Static because the service creates the controller itself; it counts set-ups over all
        /// instances and is zeroed in WithWorldAsync.
        /// </summary>
        public static int Started;

        public void Initialize() => Interlocked.Increment(ref Started);

        public void Dispose() { }
    }

    /// <summary>
    /// Records the concrete type's name, so one shared list shows the order in which the local and
    /// remote controllers were set up.
    /// </summary>
    private abstract class PlayerController : Component, IPlayerRootController
    {
        public static readonly List<string> Order = new();

        public async Task Initialize()
        {
            // The name is added only after a yield, so the list shows when each set-up resumed,
            // not merely when it was called.
            await Task.Yield();
            lock (Order) Order.Add(GetType().Name);
        }
    }

    private sealed class LocalController : PlayerController;

    private sealed class RemoteController : PlayerController;

    private sealed class TestNpc : Component, INpcCharacter
    {
        /// <summary>
        /// Stays null until Initialize runs, so reading its Id in a check also proves that the
        /// character was set up.
        /// </summary>
        public NpcEntity? Row;

        public void Initialize(NpcEntity row) => Row = row;
    }

    /// <summary>
    /// Registers a factory for each prefab name the loads ask for. With withSun false the sun is
    /// missing, which makes a cube load fail although its row and its cube prefab exist.
    /// </summary>
    private static void Templates(Engine engine, bool withSun = true)
    {
        var t = engine.Templates;
        // The name must match the one in the cube row that WithWorldAsync adds.
        t.Register("CUBE_T", () =>
        {
            var o = new SceneObject("CUBE_T");
            o.AddComponent<TestCube>();
            return o;
        });
        if (withSun)
            t.Register("LIGHT_Sun", () =>
            {
                var o = new SceneObject("LIGHT_Sun");
                o.AddComponent<Light>();
                return o;
            });
        // The remote controller sits on the root and the local one on a child, so the expected
        // order, local first, is not the order of the hierarchy.
        t.Register("ROOT_Player", () =>
        {
            var o = new SceneObject("ROOT_Player");
            o.AddComponent<RemoteController>();
            new SceneObject("Local", o.Transform).AddComponent<LocalController>();
            return o;
        });
        t.Register("NPC_Prefab", () =>
        {
            var o = new SceneObject("NPC_Prefab");
            o.AddComponent<TestNpc>();
            return o;
        });
        t.Register("CAM_PlayerManual", () =>
        {
            var o = new SceneObject("CAM_PlayerManual");
            o.AddComponent<VirtualCamera>();
            return o;
        });
        t.Register("CAM_TargetGroup", () =>
        {
            var o = new SceneObject("CAM_TargetGroup");
            o.AddComponent<VirtualCamera>();
            return o;
        });
        // The group is a prefab of its own beside the camera's; loading the group camera has to
        // bring in both and link them.
        t.Register("ODD_TargetGroup", () =>
        {
            var o = new SceneObject("ODD_TargetGroup");
            o.AddComponent<TargetGroup>();
            return o;
        });
    }

    /// <summary>
    /// Prepares the master data and the scene, then hands the anchors to the test. The npcs
    /// characters placed in the cube get ids 10, 11, 12 and so on, in row order.
    /// </summary>
    private static async Task WithWorldAsync(ContentTestBed bed, Func<Root, Task> test, int npcs = 0)
    {
        var manager = DatabaseManager.Instance;
        var master = new MasterDatabase();
        master.CubeTable.TryAdd(new CubeEntity(CubeId, "Plaza", "", "CUBE_T", 0, []));
        for (var i = 0; i < npcs; i++)
            master.NpcTable.TryAdd(new NpcEntity(10 + i, "n" + i, "", 1, 0, 0, new Location(CubeId, new Vector3(i, 0, 0), Quaternion.Identity)));
        // A character in cube 2 keeps the table from being empty and would turn up as id 99 if a
        // load ignored the cube.
        master.NpcTable.TryAdd(new NpcEntity(99, "elsewhere", "", 1, 0, 0, new Location(2, Vector3.Zero, Quaternion.Identity)));
        manager.ApplyMasterDatabase(master);
        var root = bed.Engine.Run(() => new Root
        {
            World = new SceneObject("World").Transform,
            VirtualCamera = new SceneObject("VirtualCamera").Transform,
            Npc = new SceneObject("Npc").Transform,
        });
        // The load calls take no anchors as arguments, so the scene has to be in charge before the
        // test body runs.
        SceneSignals.TakeCharge(new AnchoredScene(root));
        TestController.Started = 0;
        await test(root);
    }

    [Fact]
    public async Task A_cube_load_places_the_cube_sets_sky_and_sun_and_attaches_one_world_controller_however_often_it_runs()
    {
        await using var bed = await ContentTestBed.StartAsync();
        Templates(bed.Engine.Engine);
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));
        await WithWorldAsync(bed, root =>
        {
            var cube = bed.Run(() => WorldService.LoadCube<TestCube, TestController>(CubeId, CancellationToken.None));
            // The same cube is loaded again on top of the first, to tell what is replaced from
            // what must stay single.
            var again = bed.Run(() => WorldService.LoadCube<TestCube, TestController>(CubeId, CancellationToken.None));

            Assert.NotNull(cube);
            Assert.NotNull(again);
            Assert.Same(root.World, cube.Transform.Parent);
            var settings = RenderSettings.For(bed.Engine.Engine);
            // The sky comes from the second cube, since the later load wins.
            Assert.Same(again.SkyboxMaterial, settings.Skybox);
            Assert.Equal(0.42f, settings.Sun!.Intensity);
            Assert.Equal(LightShadows.Hard, settings.Sun.Shadows);
            Assert.Same(root.World, settings.Sun.Transform.Parent);
            // One environment update for each of the two loads.
            Assert.Equal(2, settings.EnvironmentUpdates);
            // Two loads still leave one controller on the world anchor, and it was set up once,
            // not once per load.
            Assert.Single(root.World!.SceneObject.GetComponents<TestController>());
            Assert.Equal(1, TestController.Started);
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Two ways to fail: id 5 has no cube row, while CubeId has its row and cube prefab but no sun
    /// to load.
    /// </summary>
    [Theory]
    [InlineData(5L, true)]
    [InlineData(CubeId, false)]
    public async Task A_failed_cube_load_leaves_no_controller_no_cube_and_the_sky_as_it_was(long cubeId, bool withSun)
    {
        await using var bed = await ContentTestBed.StartAsync();
        Templates(bed.Engine.Engine, withSun);
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));
        await WithWorldAsync(bed, root =>
        {
            var settings = RenderSettings.For(bed.Engine.Engine);
            // A marker sky put in place beforehand; finding the same reference afterwards shows
            // that the failed load did not touch it.
            var sky = Material.Create(Shader.Sky);
            settings.Skybox = sky;

            var cube = bed.Run(() => WorldService.LoadCube<TestCube, TestController>(cubeId, CancellationToken.None));
            // One frame runs before the checks, so that any removal put off to the end of a frame
            // has taken effect.
            bed.Engine.Step();

            Assert.Null(cube);
            Assert.Empty(root.World!.SceneObject.GetComponents<TestController>());
            Assert.Equal(0, TestController.Started);
            // When only the sun is missing, a cube that was already placed must be gone again too.
            Assert.Equal(0, root.World!.ChildCount);
            Assert.Same(sky, settings.Skybox);
            Assert.Equal(0, settings.EnvironmentUpdates);
            return Task.CompletedTask;
        });
    }

    [Fact]
    public async Task The_player_root_sets_up_its_local_then_its_remote_controller()
    {
        await using var bed = await ContentTestBed.StartAsync();
        Templates(bed.Engine.Engine);
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));
        await WithWorldAsync(bed, root =>
        {
            // The list is static and may hold names from an earlier test.
            lock (PlayerController.Order) PlayerController.Order.Clear();

            var player = bed.Run(() => WorldService.LoadPlayer<LocalController, RemoteController>(CancellationToken.None));

            Assert.Same(root.World, player!.Transform.Parent);
            Assert.Equal(["LocalController", "RemoteController"], PlayerController.Order);
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// Both rows expect true: a cube without characters counts as a success, not a failure.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0)]
    [InlineData(3, true, 3)]
    public async Task Characters_of_the_cube_are_made_in_row_order_and_set_up_without_waiting(int npcs, bool result, int copies)
    {
        await using var bed = await ContentTestBed.StartAsync();
        Templates(bed.Engine.Engine);
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));
        await WithWorldAsync(bed, root =>
        {
            // Taken before the call, so the last check sees only loads begun by LoadNpc.
            var loads = bed.Content.LoadsStarted;

            Assert.Equal(result, bed.Run(() => WorldService.LoadNpc<TestNpc>(CubeId, CancellationToken.None)));

            var made = root.Npc!.SceneObject.GetComponentsInChildren<TestNpc>();
            Assert.Equal(copies, made.Length);
            // For three copies the ids must be 10, 11 and 12 in that order, which also rules out
            // character 99 from the other cube.
            Assert.Equal(Enumerable.Range(10, copies).Select(i => (long)i), made.Select(n => n.Row!.Id));
            // With no character in the cube, not even the prefab is requested.
            if (npcs == 0) Assert.Equal(loads, bed.Content.LoadsStarted);
            return Task.CompletedTask;
        }, npcs);
    }

    [Fact]
    public async Task The_manual_camera_follows_its_target_and_the_group_camera_frames_its_group()
    {
        await using var bed = await ContentTestBed.StartAsync();
        Templates(bed.Engine.Engine);
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));
        await WithWorldAsync(bed, root =>
        {
            var target = bed.Engine.Run(() => new SceneObject("Player").Transform);

            var first = bed.Run(() => WorldService.LoadManualCamera(target, CancellationToken.None));
            // A second load with the same target shows that each call makes a new camera.
            var second = bed.Run(() => WorldService.LoadManualCamera(target, CancellationToken.None));
            var (camera, group) = bed.Run(() => WorldService.LoadTargetGroupCamera(CancellationToken.None));

            // The service remembers the latest manual camera; the earlier one is left alive rather
            // than destroyed.
            Assert.Same(second, WorldService.manual);
            Assert.NotSame(first, second);
            Assert.True(EngineObject.IsAlive(first));
            Assert.Same(target, second!.Follow);
            Assert.Same(target, second.LookAt);
            // The camera both looks at and follows the group's own transform, so moving the group
            // moves the framing.
            Assert.Same(group!.Transform, camera!.LookAt);
            Assert.Same(group.Transform, camera.Follow);
            Assert.Same(root.VirtualCamera, camera.Transform.Parent);
            return Task.CompletedTask;
        });
    }
}
