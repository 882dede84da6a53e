using System.Diagnostics;
using Raylib_cs;
using Veluna.Platform.Hosting;
using Xunit.Abstractions;

namespace Veluna.Platform.Tests.Hosting;

public class DesktopScreenshotTests(ITestOutputHelper output)
{
    private static string? FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Veluna.slnx"))) return dir.FullName;
        return null;
    }

    [Fact]
    public async Task The_executable_writes_a_screenshot_of_the_first_scene_with_more_than_one_colour()
    {
        var exe = BuiltExecutable();

        var work = Directory.CreateTempSubdirectory("desktop-shot-").FullName;
        var png = Path.Combine(work, "out.png");
        var psi = new ProcessStartInfo();
        if (DesktopHost.DisplayProblem() is null)
        {
            psi.FileName = "dotnet";
        }
        else if (FindOnPath("xvfb-run") is { } xvfb)
        {
            psi.FileName = xvfb;
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            output.WriteLine("skipped: no display and no xvfb-run, so no window can be opened here");
            return;
        }
        foreach (var a in new[] { exe, "--frames", "30", "--screenshot", png }) psi.ArgumentList.Add(a);
        psi.Environment["VELUNA_DATA_DIR"] = Path.Combine(work, "data");
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        using (var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2)))
        {
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(true);
                Assert.Fail("The executable did not exit.");
            }
        }
        output.WriteLine(await stdout);
        output.WriteLine(await stderr);
        Assert.Equal(0, process.ExitCode);
        Assert.True(File.Exists(png), "no screenshot written");

        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 16)
            for (var x = 0; x < image.Width; x += 16)
            {
                var c = Raylib.GetImageColor(image, x, y);
                colours.Add((c.R / 16 << 8) | (c.G / 16 << 4) | c.B / 16);
            }
            Assert.True(colours.Count >= 8, $"only {colours.Count} distinct colours");
            var top = Raylib.GetImageColor(image, 5, 5);
            var bottom = Raylib.GetImageColor(image, 5, image.Height - 5);
            Assert.NotEqual((top.R, top.G, top.B), (bottom.R, bottom.G, bottom.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(work, true);
        }
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-0", "DISPLAY is not set")]
    [InlineData(":4711", null, "\":4711\" cannot be opened")]
    public void Displays_that_cannot_be_opened_are_named_before_any_window_is_tried(string? display, string? wayland, string expected)
    {
        var problem = DesktopHost.X11DisplayProblem(display, wayland);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public async Task The_executable_exits_with_a_message_when_the_display_is_unreachable()
    {
        var exe = BuiltExecutable();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { exe, "--frames", "2" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = ":4711";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["VELUNA_DATA_DIR"] = Directory.CreateTempSubdirectory("desktop-nodisplay-").FullName;
        using var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);
        Directory.Delete(psi.Environment["VELUNA_DATA_DIR"]!, true);
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("cannot be opened", await stderr);
    }

    private static string BuiltExecutable()
    {
        var root = FindRepoRoot() ?? throw new InvalidOperationException("Repository root not found.");
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var exe = Path.Combine(root, "src", "Veluna.Desktop", "bin", config, "net10.0", "Veluna.Desktop.dll");
        Assert.True(File.Exists(exe), $"{exe} is not built");
        return exe;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
