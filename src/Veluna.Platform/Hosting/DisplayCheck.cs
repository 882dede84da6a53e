using System.Runtime.InteropServices;

namespace Veluna.Platform.Hosting;

/// <summary>
/// Asks the display what the window layer will need of it. The native window layer speaks X11 only (Wayland sessions
/// go through their X server), and it crashes rather than fails when the display cannot be opened or offers no OpenGL
/// (GLX), so both are asked here first.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>
    /// Why no window can be opened on this session's display, or null with the display left open in
    /// <paramref name="held"/>: an X server whose last client leaves resets, and refuses connections while it does, so
    /// the window's own connection must not be the next one after ours.
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux) && !RuntimeInformation.IsOSPlatform(OSPlatform.FreeBSD)) return null;
        return X11DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out held);
    }

    /// <summary>As <see cref="Problem"/> for the display names given, closing the display again.</summary>
    public static string? X11DisplayProblem(string? display, string? waylandDisplay)
    {
        var problem = X11DisplayProblem(display, waylandDisplay, out var held);
        held?.Dispose();
        return problem;
    }

    private static string? X11DisplayProblem(string? display, string? waylandDisplay, out IDisposable? held)
    {
        held = null;
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "No display is available (neither DISPLAY nor WAYLAND_DISPLAY is set); run under a desktop session or xvfb-run."
                : "No X display is available (DISPLAY is not set; a Wayland session needs its X server); run under a desktop session or xvfb-run.";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "The X11 client library (libX11.so.6) is not installed, so no window can be opened.";
        // Left loaded: the window layer loads the same libraries next.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            return "The X11 client library lacks XOpenDisplay.";
        var name = Marshal.StringToCoTaskMemUTF8(display);
        var glx = Marshal.StringToCoTaskMemUTF8("GLX");
        try
        {
            var handle = OpenDisplay(open, name);
            if (handle == IntPtr.Zero) return $"The X display \"{display}\" cannot be opened; check DISPLAY, or run under xvfb-run.";
            var problem = !HasExtension(query, handle, glx)
                ? $"The X display \"{display}\" offers no OpenGL (its GLX extension is missing), so no window can be drawn on it; use a display with GLX, such as Xvfb at 24-bit depth."
                : GlxVersionProblem(display, handle);
            if (problem is null) held = new HeldDisplay(close, handle);
            else CloseDisplay(close, handle);
            return problem;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
            Marshal.FreeCoTaskMem(glx);
        }
    }

    private static string? GlxVersionProblem(string display, IntPtr handle)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "The OpenGL library (libGL.so.1) is not installed, so no window can be drawn.";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var queryVersion))
            return "The OpenGL library (libGL.so.1) lacks glXQueryVersion.";
        if (!QueryGlxVersion(queryVersion, handle, out var major, out var minor))
            return $"The X display \"{display}\" answers no OpenGL (GLX) version, so no window can be drawn on it.";
        // The window layer asks for GLX 1.3 frame buffer configurations.
        if (major < 1 || (major == 1 && minor < 3))
            return $"The X display \"{display}\" offers GLX {major}.{minor}; 1.3 or later is needed to draw a window.";
        return null;
    }

    private sealed class HeldDisplay(IntPtr close, IntPtr handle) : IDisposable
    {
        private int _closed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _closed, 1) == 0) CloseDisplay(close, handle);
        }
    }

    private static unsafe IntPtr OpenDisplay(IntPtr fn, IntPtr name) => ((delegate* unmanaged<IntPtr, IntPtr>)fn)(name);

    private static unsafe void CloseDisplay(IntPtr fn, IntPtr display) => ((delegate* unmanaged<IntPtr, int>)fn)(display);

    private static unsafe bool HasExtension(IntPtr fn, IntPtr display, IntPtr name)
    {
        int opcode, firstEvent, firstError;
        return ((delegate* unmanaged<IntPtr, IntPtr, int*, int*, int*, int>)fn)(display, name, &opcode, &firstEvent, &firstError) != 0;
    }

    private static unsafe bool QueryGlxVersion(IntPtr fn, IntPtr display, out int major, out int minor)
    {
        int a = 0, b = 0;
        var ok = ((delegate* unmanaged<IntPtr, int*, int*, int>)fn)(display, &a, &b) != 0;
        (major, minor) = (a, b);
        return ok;
    }
}
