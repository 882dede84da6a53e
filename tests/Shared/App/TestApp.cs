using Veluna.AppCore.Startup;
using Veluna.Platform.Hosting;

namespace Veluna.TestSupport;

/// <summary>A headless engine whose application root is composed as the program composes it, with the outside world a test or a bench stands in.</summary>
internal static class TestApp
{
    public static HeadlessHost Host(HeadlessHostOptions? options = null, AppOverrides? outside = null)
    {
        var host = new HeadlessHost(options);
        RuntimeInitializer.Compose(host.Engine, outside);
        return host;
    }
}
