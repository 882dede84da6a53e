using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using Veluna.Presentation.Rendering.ObsoleteBlur;

namespace Veluna.Tests.Presentation.Rendering;

public sealed class GrabBlurPassTests
{
    [Theory]
    [InlineData(100f)]
    [InlineData(40f)]
    public void The_weights_are_a_gaussian_at_odd_taps_normalised_with_the_centre_once(float blur)
    {
        var feature = new GrabBlurRendererFeature { Blur = blur };
        feature.Create();
        var w = feature.Pass!.Weights;

        var raw = Enumerable.Range(0, 10).Select(i => MathF.Exp(-0.5f * (2 * i + 1) * (2 * i + 1) / (blur * blur * 0.001f))).ToArray();
        var sum = raw[0] + 2 * raw.Skip(1).Sum();
        for (var i = 0; i < 10; i++) Assert.Equal(raw[i] / sum, w[i], 6);
        Assert.Equal(1f, w[0] + 2 * w.Skip(1).Sum(), 5);
        if (blur == 100f) Assert.Equal(10f, blur * blur * 0.001f);
    }

    [Fact]
    public void A_second_create_keeps_the_first_pass_and_its_weights()
    {
        var feature = new GrabBlurRendererFeature { Blur = 100 };
        feature.Create();
        var pass = feature.Pass;
        var before = pass!.Weights.ToArray();
        feature.Blur = 10;
        feature.Create();

        Assert.Same(pass, feature.Pass);
        Assert.Equal(before, feature.Pass!.Weights);
    }

    [Fact]
    public void Base_cameras_get_a_half_size_blur_bound_as_the_grab_texture_and_overlay_cameras_none()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 320, Height = 240 });
        host.Graphics.RecordCommands = true;
        var feature = new GrabBlurRendererFeature { BlurShader = Shader.Find(Shader.GaussianBlur) };
        RenderWorld.For(host.Engine).Pipeline.AddFeature(feature);
        var baseCamera = new SceneObject("World").AddComponent<Camera>();
        var overlay = new SceneObject("UI").AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        baseCamera.Stack.Add(overlay);

        host.Step();

        var gaussian = host.Graphics.Blits.Where(b => b.Program == BlitProgram.Gaussian).ToArray();
        Assert.Equal(4, gaussian.Length);
        Assert.All(gaussian, b => Assert.Equal((160, 120), (b.Width, b.Height)));
        var grab = RenderWorld.For(host.Engine).Pipeline.Globals.GetTexture(Shader.PropertyToID("_GrabBlurTexture"));
        Assert.NotNull(grab);
        Assert.Equal((160, 120), (grab.Width, grab.Height));
        Assert.False(grab.IsDestroyed);
        host.Step();
        Assert.True(grab.IsDestroyed);
    }
}
