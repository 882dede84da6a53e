/*
 * Runs the peer as a console program: the command line is parsed into overrides, the named
 * configuration is loaded, a LocalPeerHost is started with both, and the process then waits for a
 * signal. A single cancellation source links the signal handlers to the start-up call and to that
 * wait, so the handlers must be registered before the host starts. The exit code tells the caller
 * what happened: 0 after help or a normal stop, 1 when starting failed with an IOException, 2 for
 * bad arguments or a configuration that did not load.
 */
using System.Runtime.InteropServices;
using Veluna.AppCore;

namespace Veluna.LocalPeer;

/// <summary>
/// <c>Veluna.LocalPeer [--config NAME] [--port N] [--realtime-port N] [--content-port N] [--bots N] [--state DIR] [--content DIR]</c>: the REST API
/// and the content folder on loopback, as the configuration (default "development") addresses them.
/// </summary>
public static class Program
{
    public const string Usage = "usage: Veluna.LocalPeer [--config NAME] [--port N] [--realtime-port N] [--content-port N] [--bots N] [--state DIR] [--content DIR]";

    public static async Task<int> Main(string[] args)
    {
        string? configName = null, state = null, content = null;
        int? port = null, contentPort = null, realtimePort = null;
        int bots = 0;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            // Each option consumes its value through the extra i++. A failed guard falls to the
            // default case, so "--port 70000" or a final "--port" without a value prints "--port:
            // not understood." and returns 2. When an option is repeated, the last one wins.
            switch (arg)
            {
                case "--config" when value is not null: configName = value; i++; break;
                case "--state" when value is not null: state = Path.GetFullPath(value); i++; break;
                case "--content" when value is not null: content = Path.GetFullPath(value); i++; break;
                case "--port" when int.TryParse(value, out int p) && p is >= 0 and <= 65535: port = p; i++; break;
                case "--realtime-port" when int.TryParse(value, out int r) && r is >= 0 and <= 65535: realtimePort = r; i++; break;
                case "--bots" when int.TryParse(value, out int b) && b is >= 0 and <= 100: bots = b; i++; break;
                case "--content-port" when int.TryParse(value, out int c) && c is >= 0 and <= 65535: contentPort = c; i++; break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"{arg}: not understood.");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        var loaded = GameConfigLoader.Load(configName);
        if (!loaded.IsSuccess)
        {
            Console.Error.WriteLine(loaded.Error);
            return 2;
        }
        content ??= FindContentFolder();
        if (content is null)
            Console.WriteLine("no content folder found (build the solution, or pass --content DIR): content is not served");

        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext signal)
        {
            // Cancelling the signal's default action keeps the process alive, so that the host can
            // still be disposed below.
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        LocalPeerHost host;
        try
        {
            host = await LocalPeerHost.StartAsync(new LocalPeerOptions
            {
                Config = loaded.Config!,
                RestPort = port,
                RealtimePort = realtimePort,
                ContentPort = contentPort,
                Realtime = new RealtimeFrontOptions { SimulatedPlayers = bots },
                StateDirectory = state,
                ContentDirectory = content,
            }, stop.Token);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"the peer could not listen: {e.Message}");
            return 1;
        }
        // The host is disposed before the signal registrations, so a second Ctrl+C during the
        // shutdown does not kill the process either.
        await using (host)
        {
            Console.WriteLine("press Ctrl+C to stop");
            // Stops on Ctrl+C or a termination signal; the state is written on the way out.
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return 0;
    }

    /// <summary>content/ of the repository: beside Veluna.slnx in the working directory or above the program.</summary>
    private static string? FindContentFolder()
    {
        // Both starting points are climbed up to the root, the working directory first. The first
        // Veluna.slnx found settles the answer: without a content folder beside it the result is
        // null, and the second starting point is not tried.
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Veluna.slnx")))
                    return Directory.Exists(Path.Combine(dir.FullName, "content")) ? Path.Combine(dir.FullName, "content") : null;
            }
        }
        return null;
    }
}
