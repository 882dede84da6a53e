using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Startup;
using Veluna.Platform.Core;

namespace Veluna.Desktop.Gallery;

/// <summary>The application root, the scene runner and the start-up initializers without the title, for galleries.</summary>
internal static class GalleryApplication
{
    public static async Task BringUp(Engine engine, CancellationToken token)
    {
        // As at start-up: the screens behind the lower layers' seams, the reload back to the title among them.
        Veluna.Presentation.PresentationSeams.Install();
        var root = engine.Templates.Load(GameInstance.PrefabName)!.Instantiate<GameInstance>()!;
        root.SceneObject.MarkPersistent();
        await root.Initialize(token);
        await new Veluna.Presentation.StartupRoute().InitializeSceneRunner(token);
        foreach (var initializer in RuntimeInitializer.Collect(root))
        {
            if (initializer is not ISoundManager) await initializer.Initialize(token);
        }
    }
}
