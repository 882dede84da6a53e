using System.Runtime.InteropServices;

namespace Veluna.EndToEnd;

/// <summary>
/// Real input on an X display, made by the display's test extension: the server turns it into the same events a mouse
/// and a keyboard make, for every client listening. Meant for a private server, where nothing else moves the pointer.
/// </summary>
internal sealed unsafe class SyntheticDisplayInput : IDisposable
{
    public const ulong Tab = 0xff09;
    public const ulong Return = 0xff0d;

    private readonly IntPtr _display;
    private readonly delegate* unmanaged<IntPtr, int> _close;
    private readonly delegate* unmanaged<IntPtr, int, int> _sync;
    private readonly delegate* unmanaged<IntPtr, ulong, byte> _keycode;
    private readonly delegate* unmanaged<IntPtr, nuint> _root;
    private readonly delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private readonly delegate* unmanaged<IntPtr, nuint, nuint, int, int, int*, int*, nuint*, int> _translate;
    private readonly delegate* unmanaged<IntPtr, int, int, int, ulong, int> _motion;
    private readonly delegate* unmanaged<IntPtr, uint, int, ulong, int> _button;
    private readonly delegate* unmanaged<IntPtr, uint, int, ulong, int> _key;

    private SyntheticDisplayInput(IntPtr display, IntPtr x11, IntPtr xtst)
    {
        _display = display;
        _close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        _sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        _keycode = (delegate* unmanaged<IntPtr, ulong, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        _root = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        _queryPointer = (delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
        _translate = (delegate* unmanaged<IntPtr, nuint, nuint, int, int, int*, int*, nuint*, int>)NativeLibrary.GetExport(x11, "XTranslateCoordinates");
        _motion = (delegate* unmanaged<IntPtr, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        _button = (delegate* unmanaged<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        _key = (delegate* unmanaged<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
    }

    public static SyntheticDisplayInput Open(string display)
    {
        var x11 = NativeLibrary.Load("libX11.so.6");
        var xtst = NativeLibrary.Load("libXtst.so.6");
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var handle = open(name);
            if (handle == IntPtr.Zero) throw new InvalidOperationException($"the display {display} cannot be opened");
            return new SyntheticDisplayInput(handle, x11, xtst);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>The screen point of the top-left corner of the window under the given screen point, or null without one.</summary>
    public (int X, int Y)? WindowOriginAt(int x, int y)
    {
        MoveTo(x, y);
        Flush();
        var root = _root(_display);
        nuint rootReturn, child;
        int rootX, rootY, winX, winY;
        uint mask;
        _queryPointer(_display, root, &rootReturn, &child, &rootX, &rootY, &winX, &winY, &mask);
        if (child == 0) return null;
        int inChildX, inChildY;
        nuint under;
        _translate(_display, root, child, 0, 0, &inChildX, &inChildY, &under);
        return (-inChildX, -inChildY);
    }

    public void MoveTo(int x, int y) => _motion(_display, -1, x, y, 0);

    /// <summary>Presses (or lets go of) a pointer button: 1 left, 2 middle, 3 right.</summary>
    public void Button(uint button, bool down) => _button(_display, button, down ? 1 : 0, 0);

    /// <summary>Presses (or lets go of) the key of an X key symbol (a letter's code, <see cref="Tab"/>, ...).</summary>
    public void Key(ulong keysym, bool down) => _key(_display, _keycode(_display, keysym), down ? 1 : 0, 0);

    /// <summary>
    /// Waits until the server has done everything asked so far and sent every client the events it made: one round
    /// trip for the requests, a second so the server has flushed what it owed everyone before it answers again.
    /// </summary>
    public void Flush()
    {
        _sync(_display, 0);
        _sync(_display, 0);
    }

    public void Dispose() => _close(_display);
}
