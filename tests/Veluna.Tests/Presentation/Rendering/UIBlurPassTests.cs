/*
 * Checks the interface blur feature and its render pass, along with the blend rate of the
 * BlurBackground component. The pass tests add the feature to a headless host's pipeline, create a
 * camera whose name decides whether it is blurred, and step frames. Results are then read from the
 * pass's targets, the pipeline's blit log, the global textures or the colours a recording renderer
 * saw. Blit logging is a pipeline switch, so the tests that turn it on turn it off again in a
 * finally block.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using Veluna.Platform.UI;
using Veluna.Presentation.Rendering.BlurUI;

namespace Veluna.Tests.Presentation.Rendering;

public sealed class UIBlurPassTests
{
    /// <summary>
    /// Stands in for the real interface renderer and notes one colour per draw call, so draw order
    /// can be read as a list of colours. Clips are ignored because only the order matters.
    /// </summary>
    private sealed class Recorder : IUIRenderer
    {
        public readonly List<Color> Drawn = new();
        public Vector2 ScreenSize { get; set; }

        /// <summary>
        /// Quads have four vertices each, so quad n starts at vertex 4n, and its first vertex gives
        /// the colour of the whole solid image.
        /// </summary>
        public void DrawQuads(ReadOnlySpan<UIVertex> vertices, IReadOnlyList<UITexture?> textures, int firstQuad, int quadCount, UIMaterial material, float alpha) =>
            Drawn.Add(vertices[firstQuad * 4].Color);

        public void PushClip(Rect screenRect) { }
        public void PopClip() { }
    }

    /// <summary>
    /// Adds a feature whose mask of -1 has every layer bit set, so no layer is filtered out. The
    /// feature is returned so that a test can change further settings before the first step and
    /// read the pass afterwards.
    /// </summary>
    private static UIRendererFeature Feature(HeadlessHost host, bool blur, bool glass, int passes, bool shader = true)
    {
        var feature = new UIRendererFeature
        {
            BlurShader = shader ? Shader.Find(Shader.DualFilterBlur) : null,
            ExecBlur = blur,
            ExecGlassMorphism = glass,
            BlurPassCount = passes,
            LayerMask = -1,
        };
        RenderWorld.For(host.Engine).Pipeline.AddFeature(feature);
        return feature;
    }

    /// <summary>
    /// The default name is the one the pass looks for; any other name gives a camera that it does
    /// not blur.
    /// </summary>
    private static Camera BlurCamera(string name = UIRenderPass.BlurCameraName) => new SceneObject(name).AddComponent<Camera>();

    /// <summary>
    /// One solid image fills each canvas, which lets a single colour identify the sorting layer it
    /// was drawn from.
    /// </summary>
    private static void Canvas(string layer, Color color)
    {
        var canvas = UIFactory.CreateCanvas("Canvas " + layer);
        canvas.SortingLayer = UIRenderPass.SortingLayerValue(layer);
        UIFactory.AddImage(UIFactory.CreateStretched(canvas.Transform, "Fill"), color);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(3, 3)]
    [InlineData(25, 10)]
    public void The_pass_count_is_used_clamped_to_one_to_ten(int asked, int used)
    {
        using var host = TestApp.Host();
        var feature = Feature(host, blur: true, glass: false, passes: asked);
        BlurCamera();

        host.Step();

        // The clamp shows in the pass and not in the feature's setting: 0 and -4 are raised to 1,
        // and 25 is lowered to 10.
        Assert.Equal(used, feature.Pass!.PassCount);
    }

    [Fact]
    public void Without_a_blur_shader_the_feature_makes_no_pass_and_adds_nothing()
    {
        using var host = TestApp.Host();
        host.Graphics.RecordCommands = true;
        var feature = Feature(host, blur: true, glass: true, passes: 3, shader: false);
        BlurCamera();

        host.Step();

        Assert.Null(feature.Pass);
        // Plain copies are allowed, since a frame may still copy its picture to the screen; any
        // other program would mean the blur ran.
        Assert.DoesNotContain(host.Graphics.Blits, b => b.Program != BlitProgram.Copy);
    }

    /// <summary>
    /// Sizes halve with whole-number division and never drop below 1. From 100 x 60 at scale 0.5
    /// the chain goes 50 x 30, 25 x 15, 12 x 7, 6 x 3, 3 x 1 and then stays at 1 x 1. On the way
    /// up, target i has the size of down target i, so three passes need only two up targets.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 3, new[] { 540, 960, 270, 480, 135, 240 }, new[] { 540, 960, 270, 480 })]
    [InlineData(100, 60, 0.5f, 10, new[] { 50, 30, 25, 15, 12, 7, 6, 3, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, null)]
    public void The_dual_filter_chain_halves_from_the_scaled_picture_and_comes_back_up(int w, int h, float scale, int passes, int[] down, int[]? up)
    {
        using var host = TestApp.Host(new HeadlessHostOptions { Width = w, Height = h });
        var feature = Feature(host, blur: true, glass: false, passes: passes);
        feature.BlurRenderScale = scale;
        BlurCamera();
        // Logging has to be on before the step, as the log is filled while the frame renders.
        RenderWorld.For(host.Engine).Pipeline.RecordBlits = true;
        try
        {
            host.Step();

            var pass = feature.Pass!;
            for (var i = 0; i < passes; i++)
            {
                Assert.Equal((down[i * 2], down[i * 2 + 1]), (pass.DownTargets[i]!.Descriptor.Width, pass.DownTargets[i]!.Descriptor.Height));
                Assert.Equal("DualFilterDown_" + i, pass.DownTargets[i]!.Name);
            }
            if (up is not null)
                for (var i = 0; i < up.Length / 2; i++)
                    Assert.Equal((up[i * 2], up[i * 2 + 1]), (pass.UpTargets[i]!.Descriptor.Width, pass.UpTargets[i]!.Descriptor.Height));
            var blits = RenderWorld.For(host.Engine).Pipeline.BlitLog!;
            // There are n blits down, n - 1 up and one final copy: 6 for three passes, 20 for ten.
            Assert.Equal(passes + passes - 1 + 1, blits.Count);
            // Shader pass 0 filters down and pass 1 filters up, and every down blit comes before
            // the first up blit.
            Assert.All(blits.Take(passes), b => Assert.Equal(0, b.Pass));
            Assert.All(blits.Skip(passes).Take(passes - 1), b => Assert.Equal(1, b.Pass));
            var last = blits[^1];
            // The closing blit has no shader: it only stretches the blurred picture back to the
            // full camera size.
            Assert.Null(last.Shader);
            Assert.Equal((w, h), (last.Width, last.Height));
        }
        finally
        {
            RenderWorld.For(host.Engine).Pipeline.RecordBlits = false;
        }
    }

    [Fact]
    public void One_pass_has_no_way_back_up()
    {
        using var host = TestApp.Host(new HeadlessHostOptions { Width = 200, Height = 100 });
        var feature = Feature(host, blur: true, glass: false, passes: 1);
        BlurCamera();

        host.Step();

        // The single down target is already the top of the chain, so the final copy reads from it
        // and no up target is made.
        Assert.All(feature.Pass!.UpTargets, t => Assert.Null(t));
        Assert.Equal((100, 50), (feature.Pass.DownTargets[0]!.Descriptor.Width, feature.Pass.DownTargets[0]!.Descriptor.Height));
    }

    [Fact]
    public void Another_camera_gets_no_draws_and_no_blur_but_its_capture_target_is_sized()
    {
        using var host = TestApp.Host(new HeadlessHostOptions { Width = 300, Height = 200 });
        var feature = Feature(host, blur: true, glass: true, passes: 3);
        // Blur and glass are both enabled, so the camera's name is the only thing left to stop the
        // pass from blitting.
        BlurCamera("WorldCamera");
        RenderWorld.For(host.Engine).Pipeline.RecordBlits = true;
        try
        {
            host.Step();

            Assert.Empty(RenderWorld.For(host.Engine).Pipeline.BlitLog!);
            Assert.Equal((300, 200), (feature.Pass!.CaptureTarget!.Descriptor.Width, feature.Pass.CaptureTarget.Descriptor.Height));
            Assert.Equal(UIRenderPass.ShaderID.BlurCaptureRTName, feature.Pass.CaptureTarget.Name);
        }
        finally
        {
            RenderWorld.For(host.Engine).Pipeline.RecordBlits = false;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_capture_is_bound_for_later_images_and_plain_black_without_it(bool glass)
    {
        using var host = TestApp.Host(new HeadlessHostOptions { Width = 300, Height = 200 });
        var feature = Feature(host, blur: false, glass: glass, passes: 2);
        BlurCamera();

        host.Step();

        var globals = RenderWorld.For(host.Engine).Pipeline.Globals;
        var bound = globals.GetTexture(UIRenderPass.ShaderID.BlurCaptureTex);
        // Binding black when glass is off means images that sample the capture still find a valid
        // texture.
        if (glass) Assert.Same(feature.Pass!.CaptureTarget!.Texture, bound);
        else Assert.Same(globals.BlackTexture(host.Graphics), bound);
    }

    [Fact]
    public void The_interface_draws_below_then_default_then_above_on_the_blur_camera_and_not_again_by_itself()
    {
        using var host = TestApp.Host(new HeadlessHostOptions { Width = 540, Height = 960 });
        var recorder = new Recorder { ScreenSize = new Vector2(540, 960) };
        UISystem.For(host.Engine).Attach(recorder, null);
        Feature(host, blur: true, glass: false, passes: 2);
        BlurCamera();
        // The canvases are created in reverse of the expected order, so only their sorting layers
        // can put red first.
        Canvas(UIRenderPass.BlurAboveLayer, Color.Blue);
        Canvas(SortingLayer.DefaultName, Color.Green);
        Canvas(UIRenderPass.BlurBelowLayer, Color.Red);

        host.Step();
        // Only the second frame is judged. Exactly three colours also rules out the interface
        // system drawing the same canvases a second time on its own.
        recorder.Drawn.Clear();
        host.Step();

        Assert.Equal([Color.Red, Color.Green, Color.Blue], recorder.Drawn);
    }

    [Fact]
    public void A_held_blur_keeps_the_lowest_layer_in_its_picture_and_draws_only_the_layers_over_it_again()
    {
        using var host = TestApp.Host(new HeadlessHostOptions { Width = 540, Height = 960 });
        var recorder = new Recorder { ScreenSize = new Vector2(540, 960) };
        UISystem.For(host.Engine).Attach(recorder, null);
        var feature = Feature(host, blur: true, glass: false, passes: 2);
        // Holding has to be set before the first frame, whose blurred picture is the one kept.
        feature.HoldBlur = true;
        BlurCamera();
        Canvas(SortingLayer.DefaultName, Color.Green);
        Canvas(UIRenderPass.BlurBelowLayer, Color.Red);
        host.Graphics.RecordCommands = true;

        host.Step();
        Assert.Equal([Color.Red, Color.Green], recorder.Drawn);
        Assert.Equal(1, host.Graphics.ScenesThisFrame);
        recorder.Drawn.Clear();
        host.Step();

        // Red is already inside the kept picture, so drawing it again would put it sharp over its
        // own blur. Green lies above the blur and must be drawn each frame.
        Assert.Equal([Color.Green], recorder.Drawn);
        Assert.Equal(0, host.Graphics.ScenesThisFrame);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void The_blend_rate_is_kept_within_zero_and_one_and_reaches_the_material(float set, float stored)
    {
        using var host = TestApp.Host();
        var rt = UIFactory.CreateStretched(UIFactory.CreateCanvas("Menu").Transform, "Backdrop");
        var image = UIFactory.AddImage(rt, Color.White);
        var blur = rt.SceneObject.AddComponent<BlurBackground>();
        blur.blurShader = Shader.Find(Shader.BlurredImage);
        // A frame passes first, so the component is already running when the rate is set and the
        // change must reach the material in use.
        host.Step();

        blur.BlendRate = set;

        Assert.Equal(stored, blur.BlendRate);
        Assert.Same(blur.Material, image.CustomMaterial);
        Assert.Equal(stored, image.CustomMaterial!.GetFloat(BlurBackground.ShaderPropertyIdBlurBlendRate));
    }
}
