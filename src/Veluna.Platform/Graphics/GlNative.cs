using System.Runtime.InteropServices;

namespace Veluna.Platform.Graphics;

/// <summary>
/// The few OpenGL calls the window library does not wrap: a depth texture's comparison mode (so one filtered tap
/// compares four texels) and the draw buffer of a depth-only target. Taken from the process's GL library, which
/// dispatches to the current context.
/// </summary>
internal static unsafe class GlNative
{
    public const uint TextureCompareMode = 0x884C;
    public const uint TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const uint None = 0;
    public const uint Texture2D = 0x0DE1;
    public const uint DepthBufferBit = 0x0100;
    public const uint Nearest = 0x2600;

    private static bool _tried;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<uint, void> _drawBuffer;
    private static delegate* unmanaged<uint, void> _readBuffer;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    public static bool Available
    {
        get
        {
            if (!_tried) Load();
            return _texParameteri != null;
        }
    }

    private static void Load()
    {
        _tried = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glTexParameteri", out var tex)
            || !NativeLibrary.TryGetExport(gl, "glDrawBuffer", out var draw)
            || !NativeLibrary.TryGetExport(gl, "glReadBuffer", out var read)
            || !NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            || !NativeLibrary.TryGetExport(gl, "glBlitFramebuffer", out var blit)) return;
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
        _drawBuffer = (delegate* unmanaged<uint, void>)draw;
        _readBuffer = (delegate* unmanaged<uint, void>)read;
        _bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
        _texParameteri = (delegate* unmanaged<uint, uint, int, void>)tex;
    }

    /// <summary>Makes a depth texture answer filtered lookups with the share of its texels at or beyond a given depth.</summary>
    public static void CompareDepth(uint texture)
    {
        _bindTexture(Texture2D, texture);
        _texParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        _texParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        _bindTexture(Texture2D, 0);
    }

    /// <summary>Copies the depth of a rectangle from the read framebuffer to the draw framebuffer.</summary>
    public static void BlitDepth(int x0, int y0, int x1, int y1) => _blitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit, Nearest);

    /// <summary>The bound framebuffer draws and reads no colour.</summary>
    public static void NoColourBuffers()
    {
        _drawBuffer(None);
        _readBuffer(None);
    }
}
