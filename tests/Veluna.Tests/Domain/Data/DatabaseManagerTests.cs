using Veluna.AppCore;
using Veluna.AppCore.SaveData;
using Veluna.AppCore.Startup;
using Veluna.Domain.Data;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Tests.AppCore;

namespace Veluna.Tests.Domain.Data;

public sealed class DatabaseManagerTests : IDisposable
{
    private readonly RecordingLogger _logger;
    private readonly HeadlessHost _host;

    // The rigs fill the databases in their constructors: what they fill must be what the test method reads.
    public DatabaseManagerTests()
    {
        _logger = new RecordingLogger();
        _host = TestApp.Host(outside: new AppOverrides { Logger = _logger });
        DatabaseManager.Instance.AppDatabase.CubeId = 42;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task What_the_constructor_filled_on_its_engine_is_what_the_test_reads_and_no_other_engine_sees_it()
    {
        Assert.Same(_host.Engine, Engine.Current);
        DatabaseManager mine = DatabaseManager.Instance;
        Assert.Equal(42, mine.AppDatabase.CubeId);
        Assert.Same(_logger, LogService.Logger);

        var other = await Task.Run(() =>
        {
            using var host = TestApp.Host();
            return (DatabaseManager.Instance, DatabaseManager.Instance.AppDatabase.CubeId, LogService.Logger, SaveDataManager.Instance);
        });

        Assert.NotSame(mine, other.Item1);
        Assert.Equal(0, other.Item2);
        Assert.IsType<EngineLogger>(other.Item3);
        Assert.NotSame(SaveDataManager.Instance, other.Item4);
        // The flow of the test still has its own engine after the await.
        Assert.Same(mine, DatabaseManager.Instance);
    }
}
