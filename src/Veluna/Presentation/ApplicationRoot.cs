using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.AppCore.Sound;
using Veluna.Domain.Input;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Rendering;
using Veluna.Presentation.Rendering.BlurUI;

namespace Veluna.Presentation;

/// <summary>The "GameInstance" template: the application root with its cameras, canvases, navigator, input and sound.</summary>
public static class ApplicationRoot
{
    /// <summary>
    /// The front canvas's layer: what the navigator brings to the front draws above every other canvas, and above
    /// the blur of the world that the interface pass makes behind it.
    /// </summary>
    public static int FrontSortingLayer => UIRenderPass.SortingLayerValue(UIRenderPass.BlurAboveLayer);

    public static SceneObject Build(GameConfig? config)
    {
        var root = new SceneObject(GameInstance.PrefabName);
        var instance = root.AddComponent<GameInstance>();
        var volume = root.AddComponent<PostProcessVolume>();
        root.AddComponent<RendererConfiguration>().Wire(volume);
        // The interface camera is the one the layered interface blur works on, hence its name.
        var uiCamera = new SceneObject(UIRenderPass.BlurCameraName, root.Transform).AddComponent<Camera>();
        var frontCamera = new SceneObject("FrontUICamera", root.Transform).AddComponent<Camera>();
        frontCamera.Depth = 1;
        // These cameras stack on the world camera and draw no world; the canvases are drawn by the interface pass
        // of the first one, or by the interface itself.
        uiCamera.RenderType = CameraRenderType.Overlay;
        frontCamera.RenderType = CameraRenderType.Overlay;
        uiCamera.CullingMask = 0;
        frontCamera.CullingMask = 0;
        new SceneObject(nameof(InputActionReceiver), root.Transform).AddComponent<InputActionReceiver>();
        new SceneObject("SoundManager", root.Transform).AddComponent<SoundManagerComponent>();

        var canvas = UIFactory.CreateCanvas("Canvas");
        canvas.Transform.SetParent(root.Transform, false);
        var navigator = canvas.SceneObject.AddComponent<ScreenNavigator>();
        var safeArea = Stretched(canvas.Transform, "SafeArea").SceneObject.AddComponent<SafeArea>();
        var viewRoot = Stretched(safeArea.Transform, "ViewRoot");
        var dialogRoot = Stretched(safeArea.Transform, "DialogRoot");
        var loadingRoot = Stretched(safeArea.Transform, "LoadingRoot");

        var front = UIFactory.CreateCanvas("FrontCanvas");
        front.SortingLayer = FrontSortingLayer;
        front.Transform.SetParent(root.Transform, false);
        var frontSafeArea = Stretched(front.Transform, "FrontSafeArea").SceneObject.AddComponent<SafeArea>();
        var frontRoot = Stretched(frontSafeArea.Transform, "FrontRoot");

        navigator.Wire(safeArea, viewRoot, loadingRoot, dialogRoot, front, frontSafeArea, frontRoot);
        instance.Wire(config, Shader.Find(Shader.UIDefault), canvas, uiCamera, frontCamera, volume);
        return root;
    }

    private static RectTransform Stretched(Transform parent, string name)
    {
        var rt = new SceneObject(name, parent, new RectTransform()).Transform as RectTransform ?? throw new InvalidOperationException();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return rt;
    }
}
