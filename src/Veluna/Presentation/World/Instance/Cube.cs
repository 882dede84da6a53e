using Veluna.Platform.Core;
using Veluna.Platform.Navigation;
using Veluna.Platform.Rendering;
using Veluna.Service.App;

namespace Veluna.Presentation.World.Instance;

/// <summary>The root component of a cube template: its sky, its sun, where the player appears and the walkable ground.</summary>
public sealed class Cube : Component, ICubeInstance
{
    private Material? _skyboxMaterial;
    private CubeDirectionalLight _light;
    private Transform? _respawnPoint;
    private NavMeshSurface? _surface;

    public Material? SkyboxMaterial => _skyboxMaterial;

    public CubeDirectionalLight Light => _light;

    ISunSettings ICubeInstance.Light => _light;

    /// <summary>Its local position and rotation place the local player.</summary>
    public Transform? RespawnPoint => _respawnPoint;

    public NavMeshSurface? Surface => _surface;

    /// <summary>Wires what the template set.</summary>
    public void Configure(Material? skyboxMaterial, CubeDirectionalLight light, Transform? respawnPoint, NavMeshSurface? surface)
    {
        _skyboxMaterial = skyboxMaterial;
        _light = light;
        _respawnPoint = respawnPoint;
        _surface = surface;
    }

    public void BakeNavMesh() => _surface?.BuildNavMesh();
}
