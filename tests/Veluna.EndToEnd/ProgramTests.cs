using System.Runtime.InteropServices;
using Veluna.TestSupport;

namespace Veluna.EndToEnd;

/// <summary>The executable run as a person would run it, failing where it must: one line saying why, and its exit code.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("desktop-program-").FullName;

    public void Dispose() => Directory.Delete(_work, true);

    private static void AssertOneLine(DesktopProgram.Outcome run, int exit, string expected)
    {
        Assert.True(run.ExitCode == exit, $"exit {run.ExitCode}: {run.Output}");
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected, line);
    }

    [Fact]
    public void An_unreachable_display_is_named_and_ends_the_run_with_exit_code_2()
    {
        var run = DesktopProgram.Run(_work, new Dictionary<string, string?> { ["DISPLAY"] = ":4711", ["WAYLAND_DISPLAY"] = null },
            "--frames", "2");
        AssertOneLine(run, 2, "cannot be opened");
    }

    // The window layer crashes the process (SIGSEGV) on a display it cannot draw on; the display is asked first.
    [XvfbFact]
    public void A_display_without_opengl_is_named_and_ends_the_run_with_exit_code_2()
    {
        using var server = XServer.Start("-extension", "GLX");
        Assert.NotNull(server);
        var run = DesktopProgram.Run(_work, new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "2");
        AssertOneLine(run, 2, "GLX");
    }

    // A server with one connection left: the display check gets it, so the window library cannot connect.
    [XvfbFact]
    public unsafe void A_display_the_window_library_cannot_connect_to_after_the_check_is_named_and_ends_the_run_with_exit_code_2()
    {
        using var server = XServer.Start("-maxclients", "64");
        Assert.NotNull(server);
        var x11 = NativeLibrary.Load("libX11.so.6");
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var name = Marshal.StringToCoTaskMemUTF8(server.Display);
        var clients = new List<IntPtr>();
        try
        {
            // The server keeps one of its 64 places for itself.
            for (var i = 0; i < 62; i++) clients.Add(open(name));
            Assert.DoesNotContain(IntPtr.Zero, clients);

            var run = DesktopProgram.Run(_work, new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null },
                "--frames", "2");
            Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Output}");
            Assert.Contains("The window could not be opened on this display", run.Stderr);
        }
        finally
        {
            foreach (var client in clients.Where(c => c != IntPtr.Zero)) close(client);
            Marshal.FreeCoTaskMem(name);
        }
    }

    [Theory]
    [InlineData("", "is a folder")]
    [InlineData("file.txt/shot.png", "cannot be written")]
    [InlineData("shot.jpg", "must end in .png")]
    public void A_screenshot_that_cannot_be_written_is_named_on_one_line_with_a_failing_exit_code(string relative, string expected)
    {
        File.WriteAllText(Path.Combine(_work, "file.txt"), "x");
        var run = DesktopProgram.Run(_work, "--frames", "2", "--screenshot", Path.Combine(_work, relative));
        AssertOneLine(run, 73, expected);
    }
}
