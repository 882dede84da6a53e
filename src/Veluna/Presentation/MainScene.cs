using System.Numerics;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Presentation;

/// <summary>The first scene: its top root carries the scene runner, the world camera and the world's anchors.</summary>
public static class MainScene
{
    public static void Build(Scene scene) => BuildTopRoot();

    /// <summary>The top root with its runner, not yet initialised.</summary>
    public static SceneRunner BuildTopRoot()
    {
        var top = new SceneObject(nameof(SceneRunner));
        var runner = top.AddComponent<SceneRunner>();
        var cameraObject = new SceneObject("WorldCamera", top.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0, 3, -8);
        var camera = cameraObject.AddComponent<Camera>();
        // The world's virtual cameras drive it once a cube is entered.
        cameraObject.AddComponent<CameraBrain>();
        // The blurred picture of the world behind the translucent backgrounds of the views.
        cameraObject.AddComponent<TranslucentImageSource>();
        var world = new SceneObject("World", top.Transform);
        var virtualCamera = new SceneObject("VirtualCamera", top.Transform);
        var npc = new SceneObject("Npc", top.Transform);
        runner.Configure(camera, world.Transform, virtualCamera.Transform, npc.Transform);
        return runner;
    }
}
