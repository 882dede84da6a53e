/*
 * Checks the graphics facts that DeviceService reports when no window exists, and how
 * GraphicsInfo.For derives capabilities from a Raylib GL version alone.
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

public sealed class GraphicsFactsTests
{
    [Fact]
    public void Without_a_window_the_facts_come_from_the_drawing_library_build()
    {
        Assert.Equal("OpenGLCore", DeviceService.Graphics.DeviceType);
        Assert.Equal("OpenGL 3.3", DeviceService.Graphics.DeviceVersion);
        Assert.Equal(33, DeviceService.Graphics.SupportShaderLevel);
        Assert.False(DeviceService.Graphics.SupportMultiThreaded);
    }

    /// <summary>
    /// Features arrive in steps: 3.3 brings geometry shaders and eight render targets, and 4.3 adds
    /// compute shaders. Desktop 2.1 and ES 2.0 have neither shader kind and a single target.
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
