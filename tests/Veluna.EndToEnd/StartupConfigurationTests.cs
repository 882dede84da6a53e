/*
 * Starts the desktop program with settings it has to refuse and checks the exit code and the text
 * on stderr. Each case works in its own temporary folder, which is deleted even when an assertion
 * fails.
 */
using Veluna.TestSupport;

namespace Veluna.EndToEnd;

public sealed class StartupConfigurationTests
{
    // A bad --config stops the program before any window opens, with a message a person can act on.
    [Theory]
    [InlineData("missing-one", "not found", "Available:")]
    [InlineData("../development", "is not valid", "letters, digits")]
    public void A_bad_configuration_name_stops_with_a_clear_message(string name, string first, string second)
    {
        var work = Directory.CreateTempSubdirectory("desktop-config-").FullName;
        try
        {
            var outcome = DesktopProgram.Run(work, "--config", name, "--frames", "1");
            Assert.Equal(78, outcome.ExitCode);
            Assert.Contains(first, outcome.Stderr);
            Assert.Contains(second, outcome.Stderr);
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }

    // A font the program cannot draw Japanese with stops it the same way, before any window opens.
    [Theory]
    [InlineData("random", "is not a TrueType font")]
    [InlineData("missing", "does not exist")]
    [InlineData("latin", "has no Japanese characters")]
    public void A_font_setting_that_names_no_usable_font_stops_with_one_clear_line(string kind, string reason)
    {
        var work = Directory.CreateTempSubdirectory("desktop-font-").FullName;
        try
        {
            // The "missing" case leaves this path as it is, with no file behind it.
            var font = Path.Combine(work, "font.ttf");
            if (kind == "random")
            {
                var bytes = new byte[120];
                // The fixed seed gives the same 120 bytes on each run, so the case cannot pass or
                // fail by chance.
                new Random(45).NextBytes(bytes);
                File.WriteAllBytes(font, bytes);
            }
            else if (kind == "latin")
            {
                // This case needs DejaVu Sans installed at this path, since the expected reason is
                // about its characters and not about a missing file.
                font = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
            }

            var outcome = DesktopProgram.Run(work, new Dictionary<string, string?> { ["VELUNA_FONT"] = font }, "--frames", "30");

            Assert.Equal(78, outcome.ExitCode);
            // Blank lines and line-end characters are dropped before counting, so a stack trace or
            // a second message fails here.
            var line = Assert.Single(outcome.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith($"VELUNA_FONT names {font}, which {reason}", line);
            Assert.Contains(".ttf", line);
            Assert.Empty(outcome.Stdout.Trim());
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
