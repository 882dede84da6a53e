/*
 * Checks which material a graphic is drawn with when it names none, by counting the draws that the
 * headless renderer reports as using the backdrop. The constructor attaches that renderer to the
 * UI system of the test's own host, and Dispose ends the host with the test.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using Veluna.Platform.UI;

namespace Veluna.Platform.Tests.UI;

public sealed class DefaultMaterialTests : IDisposable
{
    private static readonly int BlurCaptureTex = Shader.PropertyToID("_BlurCaptureTex");

    private readonly HeadlessHost _host = new();
    private readonly HeadlessUIRenderer _renderer = new();

    public DefaultMaterialTests() => UISystem.For(_host.Engine).Attach(_renderer, null);

    public void Dispose() => _host.Dispose();

    private UISystem UI => UISystem.For(_host.Engine);

    [Fact]
    public void A_graphic_naming_no_material_is_drawn_with_its_interface_s_default_one_and_a_graphic_with_its_own_keeps_that()
    {
        var capture = _host.Graphics.CreateRenderTexture(64, 64);
        RenderWorld.For(_host.Engine).Pipeline.Globals.SetTexture(BlurCaptureTex, capture);
        var canvas = UIFactory.CreateCanvas("Canvas");
        UIFactory.AddImage(UIFactory.CreateStretched(canvas.Transform, "Plain"), Color.White);
        var own = UIFactory.AddImage(UIFactory.CreateStretched(canvas.Transform, "Own"), Color.White);
        own.CustomMaterial = new Material(Shader.Find(Shader.UIDefault)!);

        _host.Step();
        Assert.Equal(Shader.UIDefault, UI.DefaultMaterial.Shader.Name);
        Assert.Equal(0, _renderer.BackdropDraws);

        // The default made the blurred image's: every graphic without a material of its own mixes the capture in.
        UI.DefaultMaterial.Shader = Shader.Find(Shader.BlurredImage)!;
        UI.DefaultMaterial.SetFloat("_BlurBlendRate", 0.5f);
        _host.Step();
        // Both images are on the canvas, but only Plain shares the default material. Own holds a
        // separate Material, so changing the default's shader leaves it out of the count.
        Assert.Equal(1, _renderer.BackdropDraws);
        Assert.Null(_renderer.Backdrop);
    }
}
