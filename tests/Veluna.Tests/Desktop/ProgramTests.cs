using Veluna.TestSupport;

namespace Veluna.Tests.Desktop;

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
