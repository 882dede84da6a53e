using Veluna.AppCore;
using Veluna.AppCore.Startup;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.AppCore;

public class LogServiceTests
{
    [Fact]
    public void CallsExistOnlyInDevelopmentBuilds()
    {
        int formatted = 0;
        LogService.Log(new[] { 1, 2 }, i => { formatted++; return i.ToString(); });
        LogService.WarningFormat(3, i => { formatted++; return ""; });
#if DEVELOPMENT_BUILD
        Assert.Equal(3, formatted);
#else
        Assert.Equal(0, formatted);
#endif
    }

    [Fact]
    public void InitializeSwitchesTheEngineLoggerOff()
    {
        var recorder = new RecordingLogger();
        using var host = TestApp.Host(outside: new AppOverrides { Logger = recorder });
        LogService.Initialize();
        Assert.False(recorder.Enabled);
    }

    [Fact]
    public void ItemTextsHaveOneLinePerItemAfterTheHeader()
    {
        string nl = Environment.NewLine;
        Assert.Equal($"head{nl}<1>{nl}<2>{nl}", LogService.Lines([1, 2], "head", i => $"<{i}>"));
        Assert.Equal($"<1>{nl}", LogService.Lines([1], null, i => $"<{i}>"));
    }

    [Fact]
    public void DeviceReportTakesItsFactsFromTheEnvironmentServices()
    {
        using var host = TestApp.Host();
        Func<DeviceSummary>? source = LogService.DeviceSummarySource;
        Assert.NotNull(source);
        DeviceSummary facts = source();
        Assert.Equal(DeviceFacts.DeviceUniqueIdentifier, facts.UniqueIdentifier);
        Assert.Equal(Veluna.Service.App.DeviceService.Graphics.SupportRenderTargetCount, facts.SupportedRenderTargetCount);
    }

    [Fact]
    public void DeviceReportLayout()
    {
        var facts = new DeviceSummary("uid", "PC", "host", "Linux", "Linux 6", 16000, true, false,
            7, "Mesa", "OpenGLCore", "4.6", 50, 2048, true, true, false, false, 8);
        string[] lines = LogService.DeviceReport(facts).Split(Environment.NewLine);
        Assert.Equal("Device", lines[0]);
        Assert.Equal("Model".PadRight(40) + "\t : PC", lines[2]);
        Assert.Equal("", lines[9]);
        Assert.Equal("Graphics", lines[10]);
        Assert.Equal("RenderTargetCount".PadRight(40) + "\t : 8", lines[21]);
    }
}
