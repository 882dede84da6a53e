using Raylib_cs;

namespace Veluna.Platform.Device;

/// <summary>
/// What the drawing layer can do. Read from the graphics library's build, never from the GPU, so it answers
/// without a window; what only a live context could tell is a fixed desktop value.
/// </summary>
public sealed record GraphicsInfo(
    int DeviceId,
    string DeviceName,
    string DeviceType,
    string DeviceVersion,
    int ShaderLevel,
    int MemoryMegabytes,
    bool UVStartsAtTop,
    bool SupportsMultiThreaded,
    string ThreadingMode,
    bool RemovesHiddenSurfaces,
    bool SupportsShadows,
    bool SupportsComputeShaders,
    bool SupportsGeometryShaders,
    bool SupportsTessellationShaders,
    int RenderTargetCount)
{
    private static readonly Lazy<GraphicsInfo> s_current = new(Detect);

    /// <summary>The facts of the graphics library this process draws with.</summary>
    public static GraphicsInfo Current => s_current.Value;

    /// <summary>The facts of a graphics library built for <paramref name="version"/>.</summary>
    public static GraphicsInfo For(GlVersion version)
    {
        var (type, text, level) = version switch
        {
            GlVersion.OpenGl11 => ("OpenGL", "OpenGL 1.1", 10),
            GlVersion.OpenGl21 => ("OpenGL", "OpenGL 2.1", 21),
            GlVersion.OpenGl33 => ("OpenGLCore", "OpenGL 3.3", 33),
            GlVersion.OpenGl43 => ("OpenGLCore", "OpenGL 4.3", 43),
            GlVersion.OpenGlEs20 => ("OpenGLES2", "OpenGL ES 2.0", 20),
            _ => ("Null", "", 0),
        };
        var modern = level >= 33;
        return new GraphicsInfo(
            DeviceId: 0,
            DeviceName: text,
            DeviceType: type,
            DeviceVersion: text,
            ShaderLevel: level,
            MemoryMegabytes: 0,
            // Render targets and uploads are addressed from the bottom row in GL.
            UVStartsAtTop: false,
            // One context on the main thread draws everything.
            SupportsMultiThreaded: false,
            ThreadingMode: "Direct",
            RemovesHiddenSurfaces: false,
            SupportsShadows: level >= 21 || level == 20,
            SupportsComputeShaders: version == GlVersion.OpenGl43,
            SupportsGeometryShaders: modern,
            SupportsTessellationShaders: version == GlVersion.OpenGl43,
            RenderTargetCount: modern ? 8 : 1);
    }

    private static GraphicsInfo Detect()
    {
        try
        {
            return For(Rlgl.GetVersion());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return For((GlVersion)0);
        }
    }
}
