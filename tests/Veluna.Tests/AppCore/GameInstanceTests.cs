/*
 * Checks that initialising the game instance gives the interface's shared default material the
 * shader held by the instance. The root is built and used through the host's Run, and the host
 * lives as long as the test.
 */
using Veluna.AppCore;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using Veluna.Platform.UI;
using Veluna.Presentation;

namespace Veluna.Tests.AppCore;

public sealed class GameInstanceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Its_initialisation_gives_the_interface_s_default_material_the_shader_of_the_root_s_template()
    {
        var ui = UISystem.For(_host.Engine);
        var instance = _host.Run(() => ApplicationRoot.Build(null).GetComponent<GameInstance>()!);
        Assert.Equal(Shader.UIDefault, instance.DefaultCanvasShader!.Name);
        // Something had made every graphic a blurred image before the root started.
        ui.DefaultMaterial.Shader = Shader.Find(Shader.BlurredImage)!;

        // Run starts the initialisation, and RunUntil drives the host until it has finished.
        _host.RunUntil(_host.Run(() => instance.Initialize(default)));

        Assert.Same(instance.DefaultCanvasShader, ui.DefaultMaterial.Shader);
        _host.Run(() => instance.SetShaderForDefaultCanvasMaterial(Shader.Find(Shader.BlurredImage)!));
        Assert.Equal(Shader.BlurredImage, ui.DefaultMaterial.Shader.Name);
    }
}
