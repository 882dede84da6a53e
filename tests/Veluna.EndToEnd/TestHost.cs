using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Veluna.EndToEnd;

internal static class TestHost
{
    // Each window run holds a pool thread for minutes while it waits for its program, and the peers in this process
    // answer their streams on the same pool. With no spare threads a peer falls silent for seconds and its clients
    // rightly take the stream for a stalled one, so the pool starts with room for every run at once.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The test assembly's own process set-up.")]
    internal static void Initialize()
    {
        ThreadPool.GetMinThreads(out var worker, out var io);
        ThreadPool.SetMinThreads(Math.Max(worker, 128), Math.Max(io, 128));
    }
}
