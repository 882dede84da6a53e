/*
 * Checks several small services: stopping tweens, copying sound settings, changing the alpha of
 * graphics and reporting graphics capabilities. The tween tests drive their own TweenManager by
 * hand, so no frame loop is involved. The alpha test builds its scene object inside a headless
 * host, while the capability tests ask for facts that need no window.
 */
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data;
using Veluna.Platform.Core;
using Veluna.Platform.Device;
using Veluna.Platform.Hosting;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

public sealed class KillAndClearTests
{
    private readonly TweenManager _tweens = new();

    [Fact]
    public void A_tween_stops_where_it_is_without_completing_and_the_field_is_cleared_once()
    {
        float value = 0;
        int completed = 0, killed = 0;
        Tweener<float, FloatMath>? tween = _tweens.To(() => value, v => value = v, 10f, 1f)
            .SetEase(Ease.Linear).OnComplete(() => completed++).OnKill(() => killed++);
        // Linear easing makes the value follow time: 0.5 of 1 second towards 10 gives 5.
        _tweens.Update(0.5f, 0.5f);

        TerminateService.KillAndClear(ref tween);
        // A second call on the cleared field must be harmless, so the kill callback still counts
        // one.
        TerminateService.KillAndClear(ref tween);
        _tweens.Update(1f, 1f);

        Assert.Null(tween);
        Assert.Equal(5f, value, 3);
        // OnKill ran and OnComplete did not, so code that must run in both cases cannot rely on
        // OnComplete.
        Assert.Equal((0, 1), (completed, killed));
    }

    [Fact]
    public void A_sequence_is_killed_without_running_its_later_steps()
    {
        float value = 0;
        int callbacks = 0;
        Sequence? sequence = _tweens.Sequence();
        sequence.Append(_tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear));
        sequence.AppendCallback(() => callbacks++);
        sequence.OnComplete(() => callbacks++);
        // A quarter of the tween gives 2.5 and leaves the appended callback still ahead.
        _tweens.Update(0.25f, 0.25f);

        TerminateService.KillAndClear(ref sequence);
        // Two more seconds would carry a live sequence through its callback and completion.
        _tweens.Update(2f, 2f);

        Assert.Null(sequence);
        Assert.Equal(2.5f, value, 3);
        Assert.Equal(0, callbacks);
    }
}

public sealed class SettingServiceTests
{
    [Fact]
    public void A_row_copies_its_stored_setting_and_editing_it_leaves_the_setting_alone()
    {
        var stored = new SettingDatabase.Sound("BGM", 0.3f, mute: true);
        var row = new SoundSettingData(stored) { Volume = 1f, Mute = false };

        Assert.Equal("BGM", row.Name);
        // The stored sound still has volume 0.3 and is muted, although the row was set to 1 and
        // unmuted.
        Assert.Equal((0.3f, true), (stored.Volume, stored.Mute));
    }

    [Fact]
    public void The_rows_follow_the_stored_settings_in_order_and_are_new_each_time()
    {
        SoundSettingData[] first = SettingService.GetSounds();
        first[0].Volume = -1f;
        SoundSettingData[] second = SettingService.GetSounds();

        // The order is part of the contract: code that picks a row by index relies on MASTER, BGM,
        // SE.
        Assert.Equal(["MASTER", "BGM", "SE"], second.Select(r => r.Name));
        Assert.NotEqual(-1f, second[0].Volume);
        Assert.NotSame(first[0], second[0]);
    }
}

public sealed class GraphicExtensionsTests
{
    /// <summary>
    /// Image and Shadow keep their colour in different properties, Color and EffectColor, so
    /// SetAlpha is tried on both.
    /// </summary>
    [Fact]
    public void SetAlpha_keeps_the_colour_of_a_graphic_and_of_its_shadow()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Image", transform: new RectTransform());
        var image = obj.AddComponent<Image>();
        var shadow = obj.AddComponent<Shadow>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        shadow.EffectColor = new Color(0.1f, 0.1f, 0.1f, 0.5f);

        GraphicExtensions.SetAlpha(image, 0.25f);
        // The shadow sits on the same object as the image but gets a different alpha, so the final
        // checks also show that neither call changed the other's colour.
        GraphicExtensions.SetAlpha(shadow, 0f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 0f), shadow.EffectColor);
    }
}

public sealed class GraphicsFactsTests
{
    [Fact]
    public void Without_a_window_the_facts_come_from_the_drawing_library_build()
    {
        // These answers match the OpenGL 3.3 row of the table below.
        Assert.Equal("OpenGLCore", DeviceService.Graphics.DeviceType);
        Assert.Equal("OpenGL 3.3", DeviceService.Graphics.DeviceVersion);
        Assert.Equal(33, DeviceService.Graphics.SupportShaderLevel);
        Assert.False(DeviceService.Graphics.SupportMultiThreaded);
    }

    /// <summary>
    /// The level is the version without its dot, but the other columns do not grow with it evenly:
    /// the render target count goes from 1 to 8 at 3.3 and stays there at 4.3.
    /// </summary>
    [Theory]
    [InlineData(Raylib_cs.GlVersion.OpenGl21, 21, false, false, 1)]
    [InlineData(Raylib_cs.GlVersion.OpenGl33, 33, true, false, 8)]
    [InlineData(Raylib_cs.GlVersion.OpenGl43, 43, true, true, 8)]
    [InlineData(Raylib_cs.GlVersion.OpenGlEs20, 20, false, false, 1)]
    public void Capabilities_follow_the_gl_version(Raylib_cs.GlVersion version, int level, bool geometry, bool compute, int targets)
    {
        GraphicsInfo info = GraphicsInfo.For(version);
        Assert.Equal((level, geometry, compute, targets),
            (info.ShaderLevel, info.SupportsGeometryShaders, info.SupportsComputeShaders, info.RenderTargetCount));
    }
}
