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
}
