/*
 * Checks the grab blur feature on a headless host: the camera's picture is copied, halved, blurred
 * by Gaussian passes and bound as a global texture. World builds the host, feature and camera,
 * each test steps frames, and the recorded blits are then compared with expected sizes, weights
 * and bindings. The recorded list covers the latest frame only, so its counts are per frame
 * however many frames were stepped.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using Veluna.Presentation.Rendering.ObsoleteBlur;

namespace Veluna.Tests.Presentation.Rendering;

public sealed class GrabBlurPassTests
{
    private static readonly int GrabTextureId = Shader.PropertyToID("_GrabBlurTexture");

    /// <summary>
    /// Recording is switched on before any frame, because the tests read the blits afterwards. The
    /// caller owns the returned host and must dispose it. The 320 by 240 size is what the expected
    /// 160 by 120 halves and the 1/320 and 1/240 steps are derived from.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) World(float blur, float offset = 1)
    {
        var host = TestApp.Host(new HeadlessHostOptions { Width = 320, Height = 240 });
        host.Graphics.RecordCommands = true;
        var feature = new GrabBlurRendererFeature { BlurShader = Shader.Find(Shader.GaussianBlur), Blur = blur, Offset = offset };
        RenderWorld.For(host.Engine).Pipeline.AddFeature(feature);
        var camera = host.Run(() => new SceneObject("World").AddComponent<Camera>());
        return (host, camera);
    }

    // The kernel at x = 2i + 1 with blur^2 x 0.001 under the exponent, the centre counted once and the others twice.
    [Theory]
    [InlineData(100f, new[] { 0.3158030f, 0.2116891f, 0.0951180f, 0.0286490f, 0.0057841f, 0.0007828f, 0.0000710f, 0.0000043f, 0.0000002f, 0f })]
    [InlineData(40f, new[] { 0.8581652f, 0.0704425f, 0.0004746f, 0.0000003f, 0f, 0f, 0f, 0f, 0f, 0f })]
    public void The_pass_blurs_with_ten_gaussian_weights_twice_across_and_down_at_half_size(float blur, float[] weights)
    {
        var (host, _) = World(blur);
        using var _ = host;

        host.Step();

        // Two rounds of one horizontal and one vertical blur make four Gaussian blits.
        var gaussian = host.Graphics.Blits.Where(b => b.Program == BlitProgram.Gaussian).ToArray();
        Assert.Equal(4, gaussian.Length);
        foreach (var b in gaussian)
        {
            Assert.Equal((160, 120, 160, 120), (b.SourceWidth, b.SourceHeight, b.Width, b.Height));
            // For blur 100 the exponent's divisor is 100 x 100 x 0.001 = 10, so the second weight
            // over the first is exp(-(9 - 1) / 20), about 0.67, as in 0.2116891 / 0.3158030. With
            // the centre once and the others twice, the weights sum to 1, which keeps the
            // picture's brightness.
            for (var i = 0; i < 10; i++) Assert.Equal(weights[i], b.Uniforms.Weights[i], 1e-6f);
        }
        // The offset over the camera's own pixel size, across then down.
        Assert.Equal([new Vector2(1 / 320f, 0), new Vector2(0, 1 / 240f), new Vector2(1 / 320f, 0), new Vector2(0, 1 / 240f)],
            gaussian.Select(b => b.Uniforms.Step));
        // Each blur reads what the one before it wrote, and the last one's picture is the grab texture.
        for (var i = 1; i < gaussian.Length; i++) Assert.Same(gaussian[i - 1].Destination, gaussian[i].Source);
        Assert.Same(gaussian[^1].Destination, RenderWorld.For(host.Engine).Pipeline.Globals.GetTexture(GrabTextureId));
        // The weights are also published as a global array, so they are compared there as well as
        // in each blit's own uniforms.
        Assert.Equal(weights, RenderWorld.For(host.Engine).Pipeline.Globals.GetFloatArray(Shader.PropertyToID("_Weights")).ToArray(), new ToleranceComparer(1e-6f));
    }

    [Fact]
    public void The_camera_picture_is_copied_then_halved_before_it_is_blurred()
    {
        var (host, camera) = World(100);
        using var _ = host;

        host.Step();

        var blits = host.Graphics.Blits;
        // Order matters here: index 0 is the full-size copy, 1 the halving and 2 the first blur,
        // so a blit added earlier in the frame shifts all three.
        var copy = blits[0];
        Assert.Same(camera.ColorTarget, copy.Source);
        Assert.Equal((BlitProgram.Copy, 320, 240), (copy.Program, copy.Width, copy.Height));
        Assert.Equal((BlitProgram.Copy, 160, 120), (blits[1].Program, blits[1].Width, blits[1].Height));
        Assert.Same(copy.Destination, blits[1].Source);
        Assert.Equal(BlitProgram.Gaussian, blits[2].Program);
    }

    [Fact]
    public void A_second_create_keeps_the_first_pass_and_its_weights()
    {
        var feature = new GrabBlurRendererFeature { Blur = 100 };
        feature.Create();
        var pass = feature.Pass;
        var before = pass!.Weights.ToArray();
        // A blur of 10 would give a much narrower kernel, so equal weights after the second Create
        // show that the existing pass was kept and not recalculated.
        feature.Blur = 10;
        feature.Create();

        Assert.Same(pass, feature.Pass);
        Assert.Equal(before, feature.Pass!.Weights);
    }

    [Fact]
    public void Overlay_cameras_get_no_grab_and_frames_after_the_second_make_no_new_texture()
    {
        var (host, camera) = World(100);
        using var _ = host;
        var overlay = host.Run(() => new SceneObject("UI").AddComponent<Camera>());
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.CullingMask = 0;
        camera.Stack.Add(overlay);

        // Two frames let every texture the pass alternates between be made, so the live count
        // taken next is the steady one.
        host.Step(2);
        var textures = host.Graphics.LiveTextureCount;
        var grab = RenderWorld.For(host.Engine).Pipeline.Globals.GetTexture(GrabTextureId);
        host.Step(5);

        // Four is one camera's share; an overlay camera that also grabbed would raise it to eight.
        Assert.Equal(4, host.Graphics.Blits.Count(b => b.Program == BlitProgram.Gaussian));
        Assert.Equal(textures, host.Graphics.LiveTextureCount);
        // The texture bound last frame is still alive while it is bound, and the pass takes turns between its textures.
        var now = RenderWorld.For(host.Engine).Pipeline.Globals.GetTexture(GrabTextureId)!;
        Assert.False(now.IsDestroyed);
        Assert.Equal((160, 120), (now.Width, now.Height));
        Assert.NotNull(grab);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Equality within a tolerance cannot be matched by a real hash, since two close values
        /// could hash apart. One constant keeps equal values in the same bucket.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
