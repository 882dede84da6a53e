using System.Runtime.InteropServices;

namespace Veluna.Platform.Audio;

/// <summary>
/// The Linux sound library prints every device it fails to open straight to standard error, dozens of lines on a
/// machine without a sound card; the host says once that audio is off instead.
/// </summary>
internal static class AlsaLog
{
    private static int _silenced;

    /// <summary>Replaces the library's error printer with one that drops the messages; once per process.</summary>
    public static unsafe void Silence()
    {
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux) || Interlocked.Exchange(ref _silenced, 1) == 1) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        // Left loaded: the sound layer opens the same library, and the handler must outlive it.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Drop);
    }

    // The library's handler is variadic; the arguments past the format are never read.
    [UnmanagedCallersOnly]
    private static void Drop(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }
}
