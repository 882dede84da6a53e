using Veluna.AppCore.Addressable;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Desktop;

/// <summary>
/// The scenes the executable can open, by name. The first registered is the first scene (build index 0); others
/// (galleries and checks) open with --scene.
/// </summary>
public static class DesktopScenes
{
    private static readonly List<(string Name, Action<Scene> Build, Func<IAddressableManager>? Content)> Scenes = new();

    public static IReadOnlyList<string> Names => Scenes.ConvertAll(s => s.Name);

    /// <param name="content">Makes the scene's asset manager, for a scene whose content comes from elsewhere than the host.</param>
    public static void Register(string name, Action<Scene> build, Func<IAddressableManager>? content = null)
    {
        var i = Scenes.FindIndex(s => s.Name == name);
        if (i >= 0) Scenes[i] = (name, build, content);
        else Scenes.Add((name, build, content));
    }

    /// <summary>What makes the asset manager of the scene at <paramref name="index"/>; null: the application's own.</summary>
    public static Func<IAddressableManager>? ContentOf(int index) => index >= 0 && index < Scenes.Count ? Scenes[index].Content : null;

    public static int IndexOf(string name) => Scenes.FindIndex(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Registers every scene with the engine under its build index.</summary>
    public static void RegisterAll(Engine engine)
    {
        for (var i = 0; i < Scenes.Count; i++) engine.Scenes.Register(i, Scenes[i].Name, Scenes[i].Build);
    }

    internal static void RegisterBuiltIns()
    {
        if (Scenes.Count > 0) return;
        Register("main", global::Veluna.Presentation.MainScene.Build);
        Register(Gallery.UiGalleryScene.Name, Gallery.UiGalleryScene.Build);
        Register(Gallery.TextGalleryScene.Name, Gallery.TextGalleryScene.Build);
        Register("content-check", global::Veluna.Desktop.Scenes.ContentCheckScene.Build, global::Veluna.Desktop.Scenes.ContentCheckScene.MakeContent);
        Register("showcase", global::Veluna.Desktop.Scenes.ShowcaseScene.Build);
        Register(global::Veluna.Desktop.Scenes.ShadowCheckScene.Name, global::Veluna.Desktop.Scenes.ShadowCheckScene.Build);
        foreach (var name in Gallery.DialogGalleryScene.Names) Register(name, Gallery.DialogGalleryScene.For(name));
        Register(Gallery.ChatListGalleryScene.Name, Gallery.ChatListGalleryScene.Build);
        Register(global::Veluna.Desktop.Scenes.ChatScreenScene.Name, global::Veluna.Desktop.Scenes.ChatScreenScene.Build);
        Register(Gallery.CubeScreenGalleryScene.Name, Gallery.CubeScreenGalleryScene.Build);
        Register(Gallery.CubeScreenGalleryScene.MenuName, Gallery.CubeScreenGalleryScene.BuildMenu);
        Register(global::Veluna.Desktop.Scenes.WorldScene.Name, global::Veluna.Desktop.Scenes.WorldScene.Build);
        Register(global::Veluna.Desktop.Scenes.WorldScene.CrowdName, global::Veluna.Desktop.Scenes.WorldScene.BuildCrowd);
        Register(global::Veluna.Desktop.Scenes.FacesScene.Name, global::Veluna.Desktop.Scenes.FacesScene.Build);
        Register(global::Veluna.Desktop.Scenes.SaveCheckScene.Name, global::Veluna.Desktop.Scenes.SaveCheckScene.Build);
        Register(global::Veluna.Desktop.Scenes.InputCheckScene.Name, global::Veluna.Desktop.Scenes.InputCheckScene.Build);
        foreach (var name in Gallery.CubePanelsGalleryScene.Names) Register(name, Gallery.CubePanelsGalleryScene.For(name));
    }
}
