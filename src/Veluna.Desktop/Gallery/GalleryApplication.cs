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
        var root = RuntimeInitializer.MakeApplication(engine)!;
        await root.Initialize(token);
        await new Veluna.Presentation.StartupRoute().InitializeSceneRunner(token);
        foreach (var initializer in RuntimeInitializer.Collect(root))
        {
            if (initializer is not ISoundManager) await initializer.Initialize(token);
        }
    }
}
