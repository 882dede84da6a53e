using System.Runtime.InteropServices;

namespace Veluna.Platform.Input;

/// <summary>
/// The X display's own pointer-button events, on a connection of ours: the device's raw presses and releases, heard
/// whatever window they land on and without taking them from anyone. The window library reads only button state once
/// a frame; these tell the clicks it missed (<see cref="MissedClicks"/>). Absent on a display without the input
/// extension's second version, or where the X libraries are missing.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    // An XEvent is a union of 24 longs; a generic event cookie keeps its extension at 32, its type at 36 and its
    // data at 48, and the raw event its button ("detail") at 56.
    private const int EventSize = 24 * 8;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly IntPtr _event;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int> _next;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int> _getData;
    private readonly delegate* unmanaged<IntPtr, IntPtr, void> _freeData;
    private readonly delegate* unmanaged<IntPtr, int> _close;
    private bool _disposed;

    private X11RawButtons(IntPtr display, int opcode, IntPtr x11)
    {
        _display = display;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(EventSize);
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _next = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getData = (delegate* unmanaged<IntPtr, IntPtr, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeData = (delegate* unmanaged<IntPtr, IntPtr, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A listener on the session's X display, or null where there is none to be had.</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var query = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
            var version = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<IntPtr, nuint, void*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            // Resolved before the display opens, so a missing one costs no connection.
            foreach (var name in (ReadOnlySpan<string>)["XPending", "XNextEvent", "XGetEventData", "XFreeEventData"])
                NativeLibrary.GetExport(x11, name);

            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int opcode, firstEvent, firstError;
            int major = 2, minor = 2;
            var extension = "XInputExtension\0"u8;
            bool usable;
            fixed (byte* n = extension) usable = query(display, n, &opcode, &firstEvent, &firstError) != 0;
            // Asked before anything is selected: a server without the second version answers no, not with an error.
            usable = usable && version(display, &major, &minor) == 0 && major >= 2;
            if (!usable)
            {
                close(display);
                return null;
            }
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            EventMask mask = new() { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            select(display, root(display), &mask, 1);
            sync(display, 0);
            return new X11RawButtons(display, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Appends the left, middle and right button events that came since the last call, in order.</summary>
    public void Drain(List<MissedClicks.ButtonEvent> into)
    {
        if (_disposed) return;
        while (_pending(_display) > 0)
        {
            _next(_display, _event);
            var e = (byte*)_event;
            if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode) continue;
            if (_getData(_display, _event) == 0) continue;
            var type = *(int*)(e + 36);
            var data = *(byte**)(e + 48);
            if ((type == RawButtonPress || type == RawButtonRelease) && data is not null)
            {
                PointerButton? button = *(int*)(data + 56) switch
                {
                    1 => PointerButton.Left,
                    2 => PointerButton.Middle,
                    3 => PointerButton.Right,
                    _ => null,
                };
                if (button is { } b) into.Add(new MissedClicks.ButtonEvent(b, type == RawButtonPress));
            }
            _freeData(_display, _event);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _close(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
