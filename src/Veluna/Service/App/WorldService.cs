using System.Runtime.CompilerServices;
using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Service.App;

/// <summary>The three anchors of the current scene the world is built under; the scene runner provides them.</summary>
public interface ISceneRoot
{
    /// <summary>Parent of the cube, the sun light, the player root and the world controller.</summary>
    Transform? World { get; }

    /// <summary>Parent of the virtual cameras.</summary>
    Transform? VirtualCamera { get; }

    /// <summary>Parent of the non-player characters.</summary>
    Transform? Npc { get; }
}

/// <summary>What the world assembly reads of a cube instance: its sky and its sun settings.</summary>
public interface ICubeInstance
{
    Material? SkyboxMaterial { get; }

    ISunSettings Light { get; }
}

/// <summary>A cube's sun settings, written to the scene's light.</summary>
public interface ISunSettings
{
    void Apply(Light light);
}

/// <summary>The component that ties realtime concerns to the world's lifetime; set up once per world.</summary>
public interface IWorldController : IDisposable
{
    void Initialize();
}

/// <summary>A controller on the player root, set up while the user enters the cube.</summary>
public interface IPlayerRootController
{
    Task Initialize();
}

/// <summary>A non-player character, set up from its master row; it places itself and loads its model on its own.</summary>
public interface INpcCharacter
{
    void Initialize(NpcEntity row);
}

/// <summary>
/// Builds the world of a cube from content: the cube with its sky and sun, the player root, the non-player
/// characters and the virtual cameras, each under its anchor of the current scene root. The world code's
/// component types come in as type arguments, since they live in a layer above this one.
/// </summary>
public static class WorldService
{
    public const string SunLightAddress = AssetAddressConstants.SunLightPrefabAddress;

    private static readonly RootState<StrongBox<VirtualCamera?>> ManualState = new("WorldService.manual (the manual follow camera)", static () => new());

    /// <summary>The current scene's anchors; none before the first scene runner was initialised.</summary>
    public static ISceneRoot? SceneRoot() => SceneSignals.Current?.Root;

    /// <summary>The manual follow camera the last successful <see cref="LoadManualCamera"/> on the current engine made.</summary>
    public static VirtualCamera? manual
    {
        get => AppRoot.Current.Get(ManualState).Value;
        private set => AppRoot.Current.Get(ManualState).Value = value;
    }

    private static Engine CurrentEngine => Engine.Current ?? throw new InvalidOperationException("no engine is running");

    private static Transform? Anchor(Func<ISceneRoot, Transform?> pick) =>
        SceneRoot() is { } root && pick(root) is { IsDestroyed: false } anchor ? anchor : null;

    /// <summary>Makes the scene's sun from "LIGHT_Sun" under the world anchor and applies the cube's settings to it.</summary>
    public static async Task<bool> CreateDirectionalLight(ISunSettings cubeLight, CancellationToken cancellationToken)
    {
        if (Anchor(r => r.World) is not { } world) return false;
        var template = await AddressableService.LoadAsset<SceneObject>(SunLightAddress, cancellationToken);
        if (template is null) return false;
        var copy = await EngineObjectService.InstantiateAsync<SceneObject>(template, world, cancellationToken);
        if (copy is null)
        {
            AddressableService.ReleaseAsset(SunLightAddress);
            return false;
        }
        if (copy.GetComponent<Light>() is not { } light)
        {
            // A sun template without a light cannot light anything; it does not stay.
            EngineObjectService.Destroy(copy);
            AddressableService.ReleaseAsset(SunLightAddress);
            return false;
        }
        cubeLight.Apply(light);
        RenderSettings.For(CurrentEngine).Sun = light;
        return true;
    }

    /// <summary>
    /// Loads and places the cube of the master row, sets the sky and the sun, recomputes the ambient light, then
    /// attaches the world controller once: a failed load leaves nothing behind and starts nothing, and a second
    /// load does not add a second controller.
    /// </summary>
    public static async Task<TCube?> LoadCube<TCube, TController>(long cubeId, CancellationToken cancellationToken)
        where TCube : class, ICubeInstance
        where TController : Component, IWorldController, new()
    {
        if (Anchor(r => r.World) is not { } world) return null;
        if (!DatabaseManager.Instance.MasterDatabase.CubeTable.TryGetByPrimaryKey(cubeId, out var row)) return null;
        var address = row.AssetPath;
        var template = await AddressableService.LoadAssetComponent<TCube>(address, cancellationToken);
        if (template is null) return null;
        var cube = await EngineObjectService.InstantiateAsync<TCube>(template, world, cancellationToken);
        if (cube is null)
        {
            AddressableService.ReleaseAsset(address);
            return null;
        }
        var settings = RenderSettings.For(CurrentEngine);
        var previousSky = settings.Skybox;
        settings.Skybox = cube.SkyboxMaterial;
        if (!await CreateDirectionalLight(cube.Light, cancellationToken))
        {
            settings.Skybox = previousSky;
            EngineObjectService.Destroy((cube as Component)?.SceneObject);
            AddressableService.ReleaseAsset(address);
            return null;
        }
        settings.UpdateEnvironment();
        var host = world.SceneObject;
        if (host.GetComponent<TController>() is null) host.AddComponent<TController>().Initialize();
        return cube;
    }

    /// <summary>Places the player root under the world anchor and sets up its local, then its remote player controller.</summary>
    public static async Task<SceneObject?> LoadPlayer<TLocal, TRemote>(CancellationToken cancellationToken)
        where TLocal : class, IPlayerRootController
        where TRemote : class, IPlayerRootController
    {
        if (Anchor(r => r.World) is not { } world) return null;
        var template = await AddressableService.LoadAsset<SceneObject>(AssetAddressConstants.PlayerPrefabAddress, cancellationToken);
        if (template is null) return null;
        var copy = await EngineObjectService.InstantiateAsync<SceneObject>(template, world, cancellationToken);
        if (copy is null) return null;
        if (copy.GetComponentInChildren<TLocal>(true) is { } local) await local.Initialize();
        if (copy.GetComponentInChildren<TRemote>(true) is { } remote) await remote.Initialize();
        return copy;
    }

    /// <summary>The manual follow camera under the virtual-camera anchor, looking at and following <paramref name="target"/>.</summary>
    public static async Task<VirtualCamera?> LoadManualCamera(Transform target, CancellationToken cancellationToken)
    {
        if (Anchor(r => r.VirtualCamera) is not { } parent) return null;
        var template = await AddressableService.LoadAsset<SceneObject>(AssetAddressConstants.ManualCameraPrefabAddress, cancellationToken);
        if (template is null) return null;
        var copy = await EngineObjectService.InstantiateAsync<SceneObject>(template, parent, cancellationToken);
        if (copy is null) return null;
        if (copy.GetComponent<VirtualCamera>() is not { } camera)
        {
            EngineObjectService.Destroy(copy);
            return null;
        }
        camera.LookAt = target;
        camera.Follow = target;
        manual = camera;
        return camera;
    }

    /// <summary>The conversation camera and its target group under the virtual-camera anchor; the camera looks at and follows the group.</summary>
    public static async Task<(VirtualCamera? Camera, TargetGroup? Group)> LoadTargetGroupCamera(CancellationToken cancellationToken)
    {
        if (Anchor(r => r.VirtualCamera) is not { } parent) return (null, null);
        var cameraTemplate = await AddressableService.LoadAssetComponent<VirtualCamera>(AssetAddressConstants.GroupCameraPrefabAddress, cancellationToken);
        if (cameraTemplate is null) return (null, null);
        var camera = await EngineObjectService.InstantiateAsync<VirtualCamera>(cameraTemplate, parent, cancellationToken);
        if (camera is null) return (null, null);
        var groupTemplate = await AddressableService.LoadAssetComponent<TargetGroup>(AssetAddressConstants.TargetGroupAddress, cancellationToken);
        var group = groupTemplate is null ? null : await EngineObjectService.InstantiateAsync<TargetGroup>(groupTemplate, parent, cancellationToken);
        if (group is null)
        {
            // Half a pair is no use to the conversation: the camera goes too.
            EngineObjectService.Destroy(camera.SceneObject);
            return (null, null);
        }
        camera.LookAt = group.Transform;
        camera.Follow = group.Transform;
        return (camera, group);
    }

    /// <summary>
    /// One "NPC_Prefab" copy per non-player character of the cube, made in one go under the character anchor, each
    /// then set up from its row without waiting. False only when the characters were not created.
    /// </summary>
    public static async Task<bool> LoadNpc<TNpc>(long cubeId, CancellationToken cancellationToken) where TNpc : class, INpcCharacter
    {
        var rows = new List<NpcEntity>();
        foreach (var npc in DatabaseManager.Instance.MasterDatabase.NpcTable)
            if (npc.Location.CubeId == cubeId) rows.Add(npc);
        if (rows.Count == 0) return true;
        if (Anchor(r => r.Npc) is not { } parent) return false;
        var template = await AddressableService.LoadAssetComponent<TNpc>(AssetAddressConstants.NpcPrefabAddress, cancellationToken);
        if (template is null) return false;
        var copies = await EngineObjectService.InstantiateAsync<TNpc>(template, parent, rows.Count, cancellationToken);
        if (copies is null) return false;
        for (var i = 0; i < rows.Count; i++) copies[i]?.Initialize(rows[i]);
        return true;
    }
}
