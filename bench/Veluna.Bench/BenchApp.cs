using Veluna.AppCore.Startup;
using Veluna.Platform.Hosting;

namespace Veluna.Bench;

/// <summary>A headless engine whose application root is composed as the program composes it, with a bench's outside world.</summary>
internal static class BenchApp
{
    public static HeadlessHost Host(HeadlessHostOptions? options = null, AppOverrides? outside = null)
    {
        var host = new HeadlessHost(options);
        RuntimeInitializer.Compose(host.Engine, outside);
        return host;
    }
}
