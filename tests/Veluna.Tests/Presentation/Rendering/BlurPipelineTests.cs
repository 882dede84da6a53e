using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Rendering;
using Veluna.Presentation;
using Veluna.Presentation.Rendering;
using Veluna.Presentation.Rendering.BlurUI;
using Veluna.Presentation.Rendering.ObsoleteBlur;
using Veluna.Presentation.Screen.Dialog.Common;

namespace Veluna.Tests.Presentation.Rendering;

/// <summary>The blur passes as the program's application root and first scene set them up.</summary>
public sealed class BlurPipelineTests : IDisposable
{
    private readonly ScreenRig _rig = new();
    private readonly Camera _world;

    public BlurPipelineTests()
    {
        var runner = _rig.Host.Run(MainScene.BuildTopRoot);
        _rig.Run(() => runner.Initialize(CancellationToken.None));
        _world = runner.WorldCamera.Camera!;
        _rig.Host.Graphics.RecordCommands = true;
    }

    public void Dispose() => _rig.Dispose();

    private HeadlessGraphics Graphics => _rig.Host.Graphics;

    private int BlitsOf(BlitProgram program) => Graphics.Blits.Count(b => b.Program == program);

    [Fact]
    public void The_pipeline_holds_the_grab_blur_and_the_interface_blur_with_their_settings_and_the_interface_camera_is_the_blur_camera()
    {
        var features = RenderWorld.For(_rig.Engine).Pipeline.Features;
        var configuration = _rig.Root.GetComponent<RendererConfiguration>()!;
        Assert.Equal([configuration.GrabBlur, configuration.UIBlur], features);
        var grab = Assert.IsType<GrabBlurRendererFeature>(features[0]);
        Assert.Equal((Shader.GaussianBlur, 1f, 100f, RenderPassEvent.AfterRenderingTransparents), (grab.BlurShader!.Name, grab.Offset, grab.Blur, grab.Event));
        var ui = Assert.IsType<UIRendererFeature>(features[1]);
        Assert.Equal((Shader.DualFilterBlur, 2f, 0.5f, 3, false), (ui.BlurShader!.Name, ui.BlurWidth, ui.BlurRenderScale, ui.BlurPassCount, ui.ExecGlassMorphism));
        Assert.Equal(RenderPassEvent.AfterRenderingPostProcessing, ui.Pass!.RenderPassEvent);

        // The world camera draws first, the interface camera (the blur camera) over it, the front one last.
        Assert.Equal([_rig.Root.UICamera!, _rig.Root.FrontUICamera!], _world.Stack);
        Assert.Equal(UIRenderPass.BlurCameraName, _rig.Root.UICamera!.Name);
        Assert.Equal(UIRenderPass.SortingLayerValue(UIRenderPass.BlurAboveLayer), _rig.Navigator.FrontRoot!.GetComponentInParent<Platform.UI.Canvas>()!.SortingLayer);
    }

    [Fact]
    public void The_navigator_s_blur_has_the_world_blurred_once_and_shown_blurred_until_it_is_switched_off()
    {
        _rig.Host.Run(() => _rig.Navigator.BlurEnable = false);
        _rig.Step();
        // Without the blur the world goes straight to the screen and nothing is blurred.
        Assert.Equal(1, Graphics.ScenesThisFrame);
        Assert.Null(Graphics.LastSceneView.Target);
        Assert.Empty(Graphics.Blits);

        _rig.Host.Run(() => _rig.Navigator.BlurEnable = true);
        _rig.Step();
        // The world into the camera's target, grabbed and blurred by both passes, the blurred picture kept.
        Assert.Equal(1, Graphics.ScenesThisFrame);
        Assert.Same(_world.ColorTarget, Graphics.LastSceneView.Target);
        Assert.Equal((4, 3, 2), (BlitsOf(BlitProgram.Gaussian), BlitsOf(BlitProgram.DualFilterDown), BlitsOf(BlitProgram.DualFilterUp)));
        var blurred = Graphics.Blits.Last(b => b.Program == BlitProgram.DualFilterUp).Destination;
        Assert.Contains(Graphics.Blits, b => b.Source == blurred && b.Destination == _world.ColorTarget);

        _rig.Step(3);
        // Later frames draw no world and blur nothing: the kept picture goes under the interface, then to the screen.
        Assert.Equal(0, Graphics.ScenesThisFrame);
        Assert.Equal(0, BlitsOf(BlitProgram.Gaussian) + BlitsOf(BlitProgram.DualFilterDown) + BlitsOf(BlitProgram.DualFilterUp));
        Assert.Equal([(BlitProgram.Copy, _world.ColorTarget), (BlitProgram.Copy, null)], Graphics.Blits.Select(b => (b.Program, b.Destination)));

        _rig.Host.Run(() => _rig.Navigator.BlurEnable = false);
        _rig.Step();
        Assert.Equal(1, Graphics.ScenesThisFrame);
        Assert.Empty(Graphics.Blits);

        // Switched on again, the world is drawn and blurred anew rather than the old picture shown.
        _rig.Host.Run(() => _rig.Navigator.BlurEnable = true);
        _rig.Step();
        Assert.Equal(1, Graphics.ScenesThisFrame);
        Assert.Equal(3, BlitsOf(BlitProgram.DualFilterDown));
    }

    [Fact]
    public void A_new_world_camera_under_a_kept_blur_draws_its_own_world()
    {
        _rig.Host.Run(() => _rig.Navigator.BlurEnable = true);
        _rig.Step(2);
        Assert.Equal(0, Graphics.ScenesThisFrame);

        // As a reload does: the scene's world camera goes, the next scene's takes the interface cameras.
        _rig.Host.Run(() =>
        {
            _world.Enabled = false;
            var next = new SceneObject("NextWorldCamera").AddComponent<Camera>();
            next.Stack.AddRange(_world.Stack);
        });
        _rig.Step();

        Assert.Equal(1, Graphics.ScenesThisFrame);
        Assert.Equal(3, BlitsOf(BlitProgram.DualFilterDown));
    }

    [Fact]
    public void A_window_resized_behind_an_open_dialog_has_the_world_drawn_and_blurred_again_at_its_new_size()
    {
        _rig.Host.Run(() => _rig.Navigator.BlurEnable = false);
        _rig.Run(() => _rig.Navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore()));
        Assert.True(_rig.Navigator.BlurEnable);
        _rig.Step(3);
        Assert.Equal(0, Graphics.ScenesThisFrame);
        var (width, height) = (Graphics.Width, Graphics.Height);

        (Graphics.Width, Graphics.Height) = (width * 3 / 2, height * 5 / 4);
        _rig.Step();

        // The picture made at the old size is not stretched over the new window: the world is drawn and blurred anew.
        Assert.Equal(1, Graphics.ScenesThisFrame);
        Assert.Equal(3, BlitsOf(BlitProgram.DualFilterDown));
        Assert.Equal((Graphics.Width, Graphics.Height), (_world.ColorTarget!.Width, _world.ColorTarget.Height));
        _rig.Step(3);
        // Then that picture is kept, at the new size.
        Assert.Equal(0, Graphics.ScenesThisFrame);
        Assert.All(Graphics.Blits, b => Assert.Equal((Graphics.Width, Graphics.Height), (b.SourceWidth, b.SourceHeight)));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Frames_allocate_nothing_once_warm(bool blur, bool hold)
    {
        _rig.Host.Graphics.RecordCommands = false;
        _rig.Root.GetComponent<RendererConfiguration>()!.UIBlur.HoldBlur = hold;
        _rig.Host.Run(() => _rig.Navigator.BlurEnable = blur);
        _rig.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _rig.Step(20);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_translucent_image_that_appears_while_the_blur_is_kept_has_the_world_drawn_for_its_picture()
    {
        _rig.Host.Run(() => _rig.Navigator.BlurEnable = true);
        _rig.Step(2);
        Assert.Equal(0, Graphics.ScenesThisFrame);
        var source = _world.GetComponent<TranslucentImageSource>()!;

        var canvas = _rig.Host.Run(() => Platform.UI.UIFactory.CreateCanvas("Glass"));
        var glass = _rig.Host.Run(() => Platform.UI.UIFactory.CreateStretched(canvas.Transform, "Pane").SceneObject.AddComponent<Platform.UI.TranslucentImage>());
        glass.Source = source;
        _rig.Step();

        Assert.Equal(1, Graphics.ScenesThisFrame);
        Assert.Equal(1, source.BlurredFrames);
        _rig.Step(3);
        // Then both pictures are kept together.
        Assert.Equal(0, Graphics.ScenesThisFrame);
        Assert.Equal(1, source.BlurredFrames);
        Assert.Same(source.BlurredScreen, glass.Mesh.Textures[0]!.Handle);
    }
}
