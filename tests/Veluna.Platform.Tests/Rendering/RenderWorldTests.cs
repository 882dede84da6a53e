/*
 * Checks what reaches the headless graphics backend from cameras, renderers, lights, particles,
 * blurred pictures and masked UI. A typical test builds a scene, steps the host so that a frame is
 * drawn, and then reads the scene items, view, blits or commands that the backend kept. Box
 * supplies a lit cube where something visible is needed. Changes to the scene must come before the
 * step, since the backend only shows what a drawn frame saw. The tests of blurred pictures also
 * read the UI image's own mesh, and one test checks the level sizes without a host.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Effects;
using Veluna.Platform.Graphics;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.Tests.Rendering;

public class RenderWorldTests
{
    /// <summary>
    /// Gives the renderer a mesh of its own but the caller's material, so several boxes can share
    /// one.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 position, Material material, int layer = 0)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Only_renderers_in_view_on_drawn_layers_reach_the_backend_with_their_materials()
    {
        using var host = new HeadlessHost();
        host.Graphics.RecordCommands = true;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // All layers but layer 5, which is the one the "Hidden" box is on.
        cam.CullingMask = ~(1 << 5);
        var shared = Material.Create(Shader.Lit);
        var ahead = Box("Ahead", new Vector3(0, 0, 5), shared);
        var behind = Box("Behind", new Vector3(0, 0, -5), shared);
        var hidden = Box("Hidden", new Vector3(0, 0, 6), shared, layer: 5);
        // At 2000 it is straight ahead but beyond the camera's far limit, so it is culled by
        // distance alone.
        var far = Box("Far", new Vector3(0, 0, 2000), shared);
        // Reading Material gives this renderer a copy of its own, so the red shows on its draw
        // while the shared material stays white.
        ahead.Material!.Color = Color.Red;

        host.Step();

        var item = Assert.Single(host.Graphics.SceneItems);
        Assert.Same(ahead.SharedMaterial, shared);
        Assert.Equal(Color.Red, item.Color);
        Assert.Equal(Color.White, shared.Color);
        Assert.True(ahead.IsVisible);
        Assert.False(behind.IsVisible || hidden.IsVisible || far.IsVisible);
        // The one behind, the one on the masked layer and the one too far away.
        Assert.Equal(3, RenderWorld.For(host.Engine).LastCulledCount);
    }

    [Fact]
    public void A_texture_offset_set_on_either_name_of_the_main_slot_reaches_the_draw()
    {
        using var host = new HeadlessHost();
        host.Graphics.RecordCommands = true;
        new SceneObject("Cam").AddComponent<Camera>();
        var r = Box("Face", new Vector3(0, 0, 4), Material.Create(Shader.Lit));
        // The scale goes in under one name and the offset under the other. Were they separate
        // slots, the draw would get only one of the two.
        r.Material!.SetTextureScale("_BaseMap", new Vector2(1 / 12f, 1 / 26f));
        r.Material.SetTextureOffset("_MainTex", new Vector2(3 / 12f, 22 / 26f));

        host.Step();

        // The transform packs the scale into X and Y and the offset into Z and W.
        Assert.Equal(new Vector4(1 / 12f, 1 / 26f, 3 / 12f, 22 / 26f), host.Graphics.SceneItems[0].TextureTransform);
        Assert.Equal(new Vector2(3 / 12f, 22 / 26f), r.Material.GetTextureOffset("_BaseMap"));
    }

    [Fact]
    public void The_sun_sky_and_shadow_settings_reach_the_view_and_off_screen_casters_only_the_shadow_map()
    {
        using var host = new HeadlessHost();
        host.Graphics.RecordCommands = true;
        var camObject = new SceneObject("Cam");
        camObject.Transform.Position = new Vector3(0, 5, -10);
        camObject.Transform.LookAt(Vector3.Zero);
        camObject.AddComponent<Camera>();
        var sunObject = new SceneObject("Sun");
        // A pitch of 90 degrees turns the light from straight ahead to straight down, which the
        // direction check below expects within rounding.
        sunObject.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var sun = sunObject.AddComponent<Light>();
        // The view gets colour times intensity, so a white light at half strength arrives as (0.5,
        // 0.5, 0.5).
        sun.Intensity = 0.5f;
        sun.Shadows = LightShadows.Hard;
        var sky = Material.Create(Shader.Sky);
        sky.SetColor(RenderSettings.TopColorId, Color.Blue);
        var settings = RenderSettings.For(host.Engine);
        settings.Skybox = sky;
        settings.UpdateEnvironment();
        Box("Seen", Vector3.Zero, Material.Create(Shader.Lit));
        // At z = -14 it lies behind the camera, which stands at z = -10 and looks toward the
        // origin, so the view's item count stays at one.
        Box("Behind the camera", new Vector3(0, 0, -14), Material.Create(Shader.Lit));

        host.Step();

        var view = host.Graphics.LastSceneView;
        Assert.True(view.Sky.Enabled);
        Assert.Equal(Color.Blue, view.Sky.Top);
        Assert.Equal(ShadowQuality.Hard, view.Shadows);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), view.LightColor);
        Assert.True(Vector3.Distance(-Vector3.UnitY, view.LightDirection) < 1e-4f);
        Assert.Equal(1, host.Graphics.LastSceneItemCount);
        // Counts the explicit call above; drawing the frame must not add another update.
        Assert.Equal(1, settings.EnvironmentUpdates);
    }

    [Fact]
    public void A_mesh_skinned_to_one_bone_is_drawn_where_the_bone_is()
    {
        using var host = new HeadlessHost();
        host.Graphics.RecordCommands = true;
        new SceneObject("Cam").AddComponent<Camera>();
        var root = new SceneObject("Avatar");
        var bone = new SceneObject("Head", root.Transform);
        bone.Transform.LocalPosition = new Vector3(0, 1.5f, 5);
        var face = new SceneObject("Face", root.Transform);
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-0.1f, 1.4f, 4.9f), new Vector3(-0.1f, 1.6f, 4.9f), new Vector3(0.1f, 1.6f, 4.9f), new Vector3(0.1f, 1.4f, 4.9f), Color.White);
        var skin = face.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = b.Build("face");
        skin.SharedMaterial = Material.Create(Shader.Lit);
        skin.BoneNames = ["Head"];
        // The bind pose undoes the bone's place at binding, (0, 1.5, 5), taking vertices from the
        // mesh's space into the bone's.
        skin.BindPoses = [Matrix4x4.CreateTranslation(0, -1.5f, -5)];
        // Finds the bones by name below the given root, so the "Head" object must already exist
        // there.
        skin.BindBones(root.Transform);

        // Moved after binding, to show that the draw follows the bone and not its place at binding
        // time.
        bone.Transform.LocalPosition = new Vector3(1, 1.5f, 5);
        host.Step();

        var model = host.Graphics.SceneItems[0].Model;
        // Bind pose and then bone: (0, -1.5, -5) + (1, 1.5, 5) = (1, 0, 0), which is just the
        // bone's move since binding.
        Assert.Equal(new Vector3(1, 0, 0), model.Translation);
        Assert.Same(bone.Transform, skin.Bones[0]);
    }

    [Fact]
    public void An_emitter_restarted_by_simulate_shows_the_same_particles_each_time_and_is_drawn_as_one_item()
    {
        using var host = new HeadlessHost();
        host.Graphics.RecordCommands = true;
        var camObject = new SceneObject("Cam");
        camObject.Transform.Position = new Vector3(0, 0, -5);
        camObject.AddComponent<Camera>();
        var o = new SceneObject("Sparkles");
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        // With no steady rate and no looping, the burst of 12 is the only source of particles,
        // which makes the counts exact.
        ps.RateOverTime = 0;
        ps.Bursts.Add((0f, 12));
        ps.StartLifetime = new Vector2(2, 2);

        ps.Simulate(0.5f, withChildren: true, restart: true);
        var first = ps.ParticleCount;
        // The restart clears the first run; if it only carried on or burst again on top, the count
        // or the ages would differ.
        ps.Simulate(0.5f, withChildren: true, restart: true);
        host.Step();

        Assert.Equal(12, first);
        Assert.Equal(12, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        var item = Assert.Single(host.Graphics.SceneItems);
        Assert.Equal(BlendKind.Additive, item.Blend);
        // Three seconds is past the two-second life, and the burst does not come again, so nothing
        // is left.
        ps.Simulate(3f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_it_and_not_to_the_screen()
    {
        using var host = new HeadlessHost();
        var target = host.Graphics.CreateRenderTexture(128, 64);
        var cam = new SceneObject("Mirror").AddComponent<Camera>();
        cam.TargetTexture = target;
        Box("Seen", new Vector3(0, 0, 4), Material.Create(Shader.Lit));

        host.Step();

        Assert.Same(target, host.Graphics.LastSceneView.Target);
        // The aspect follows the target, 128 / 64, and not the window.
        Assert.Equal(2f, cam.Aspect);
        Assert.DoesNotContain(host.Graphics.Blits, b => b.Width == host.Graphics.Width);
    }

    [Fact]
    public void A_translucent_image_shows_its_source_s_blurred_picture_at_the_rect_s_place_on_the_screen()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 540, Height = 960 });
        host.Graphics.RecordCommands = true;
        var camObject = new SceneObject("Cam");
        camObject.AddComponent<Camera>();
        var source = camObject.AddComponent<TranslucentImageSource>();
        // Each level halves the picture: two take 540 by 960 down to 135 by 240.
        source.Downsample = 2;
        source.BlurConfig.Iterations = 3;
        var canvas = Veluna.Platform.UI.UIFactory.CreateCanvas("UI");
        // Anchored along the bottom edge at full width. A canvas unit is half a pixel at this
        // window size, so a height of 960 units covers 480 pixels, half the screen.
        var rt = Veluna.Platform.UI.UIFactory.CreateRect(canvas.Transform, "Glass", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 960), new Vector2(0.5f, 0));
        var glass = rt.SceneObject.AddComponent<Veluna.Platform.UI.TranslucentImage>();
        glass.Source = source;

        host.Step(2);

        var blurred = source.BlurredScreen!;
        Assert.Equal((135, 240), (blurred.Width, blurred.Height));
        var downs = host.Graphics.Blits.Count(b => b.Program == BlitProgram.DualFilterDown);
        // One downward pass for each of the three blur iterations.
        Assert.Equal(3, downs);
        var quad = glass.Mesh.Vertices;
        Assert.Same(blurred, glass.Mesh.Textures[0]!.Handle);
        // The lower half of the screen: u 0..1, v (from the top) 0.5..1.
        Assert.Equal(new Vector2(0, 1), quad[0].UV);
        // Vertex 0 is the lower left corner and vertex 2 the upper right, so together they span
        // the part of the picture that lies behind the glass.
        Assert.Equal(new Vector2(1, 0.5f), quad[2].UV);
    }

    [Fact]
    public void A_camera_drawn_for_its_blurred_picture_alone_draws_at_its_render_scale_and_blurs_from_the_screen_s_size()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 540, Height = 960 });
        host.Graphics.RecordCommands = true;
        var camObject = new SceneObject("Cam");
        var camera = camObject.AddComponent<Camera>();
        // A quarter of 540 by 960 is the 135 by 240 that the camera draws at.
        camera.RenderScale = 0.25f;
        var source = camObject.AddComponent<TranslucentImageSource>();
        source.Downsample = 3;
        var canvas = Veluna.Platform.UI.UIFactory.CreateCanvas("UI");
        var glass = Veluna.Platform.UI.UIFactory.CreateStretched(canvas.Transform, "Glass").SceneObject.AddComponent<Veluna.Platform.UI.TranslucentImage>();
        glass.Source = source;

        host.Step(2);

        var drawn = host.Graphics.LastSceneView.Target!;
        Assert.Equal((135, 240), (drawn.Width, drawn.Height));
        // Three halvings of the screen's own size, 540 / 8 = 67 rounded down and 960 / 8 = 120.
        // Counted from the smaller drawn picture, the result would be far smaller.
        Assert.Equal((67, 120), (source.BlurredScreen!.Width, source.BlurredScreen.Height));
        // Stretched onto the whole screen.
        Assert.Contains(host.Graphics.Blits, b => b.Program == BlitProgram.Copy && b.Destination is null && (b.SourceWidth, b.Width, b.Height) == (135, 540, 960));
    }

    [Fact]
    public void A_translucent_image_without_a_source_is_a_plain_panel_though_the_main_camera_has_one()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 540, Height = 960 });
        // Tagged as the main camera, so that an image falling back to the main camera's source
        // would be caught.
        var camObject = new SceneObject("Cam") { Tag = Camera.MainCameraTag };
        camObject.AddComponent<Camera>();
        var source = camObject.AddComponent<TranslucentImageSource>();
        var canvas = Veluna.Platform.UI.UIFactory.CreateCanvas("UI");
        var glass = Veluna.Platform.UI.UIFactory.CreateStretched(canvas.Transform, "Glass").SceneObject.AddComponent<Veluna.Platform.UI.TranslucentImage>();
        glass.Color = Color.Red;

        host.Step(3);

        Assert.Null(glass.Mesh.Textures[0]);
        Assert.Equal(Color.Red, glass.Mesh.Vertices[0].Color);
        // A source that no image uses does no blurring at all.
        Assert.Equal(0, source.BlurredFrames);

        // Given the source, it shows its picture; the source disabled, it is plain again.
        glass.Source = source;
        // The image and the source pick up the change while frames are drawn, so the mesh is read
        // only after stepping.
        host.Step(2);
        Assert.Same(source.BlurredScreen, glass.Mesh.Textures[0]!.Handle);
        source.Enabled = false;
        host.Step(2);
        Assert.Null(glass.Mesh.Textures[0]);
    }

    // A level is halved until its shorter side would go under 32 texels; strong settings blur on at that size.
    [Theory]
    [InlineData(135, 240, 1, 67, 120)]
    [InlineData(135, 240, 2, 33, 60)]
    [InlineData(135, 240, 3, 33, 60)]
    [InlineData(67, 120, 1, 33, 60)]
    [InlineData(67, 120, 4, 33, 60)]
    [InlineData(270, 480, 3, 33, 60)]
    [InlineData(40, 300, 2, 40, 300)]
    [InlineData(20, 10, 3, 20, 10)]
    public void A_translucent_source_halves_its_picture_per_level_down_to_its_smallest_level(int width, int height, int depth, int levelWidth, int levelHeight)
    {
        // For 135 by 240 the first level gives 67 by 120 and the second 33 by 60; a third would
        // make the short side 16, so depth 3 stays at 33 by 60. For 40 by 300 the first halving
        // would already give 20, so the size is kept, as it is for a picture that starts below the
        // limit.
        Assert.Equal((levelWidth, levelHeight), TranslucentImageSource.Level(width, height, depth));
    }

    [Fact]
    public void A_soft_mask_fades_its_subtree_at_its_rounded_rect_and_keeps_taps_inside_it()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 540, Height = 960 });
        host.Graphics.RecordCommands = true;
        var canvas = Veluna.Platform.UI.UIFactory.CreateCanvas("UI");
        var pill = Veluna.Platform.UI.UIFactory.CreateRect(canvas.Transform, "Pill", size: new Vector2(400, 100));
        var mask = pill.SceneObject.AddComponent<Veluna.Platform.UI.SoftMask>();
        // Half the pill's height, which makes its ends fully round.
        mask.CornerRadius = 50;
        // Twice as wide as the pill, so the fill reaches past it on both sides and has something
        // for the mask to cut.
        var fill = Veluna.Platform.UI.UIFactory.AddImage(Veluna.Platform.UI.UIFactory.CreateRect(pill, "Fill", size: new Vector2(800, 100)), Color.Red);

        host.Step();

        var draw = Assert.Single(host.Graphics.Commands, c => c.Kind == DrawKind.Quad);
        // At half a pixel per unit the pill is 200 by 50, centred on (270, 480), so its corner is
        // at (170, 455). The draw carries the mask's rect and not the wider fill's.
        Assert.Equal(new Rect(170, 455, 200, 50), draw.SoftClip);
        var ui = Veluna.Platform.UI.UISystem.For(host.Engine);
        Assert.Same(fill, ui.Raycast(new Vector2(270, 480)));
        Assert.Null(ui.Raycast(new Vector2(60, 480)));
    }
}
