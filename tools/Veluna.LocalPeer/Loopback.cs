/*
 * Builds the web application a front runs on and reports where it listens. A front calls Build,
 * adds its handlers, starts the application and only then asks AddressOf, as ContentFront does.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Veluna.LocalPeer;

/// <summary>Kestrel on 127.0.0.1 only, without the framework's own logging.</summary>
internal static class Loopback
{
    public static WebApplication Build(int port, HttpProtocols protocols, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Runs first, so the lifetime registered below comes last and is the one resolved.
        services?.Invoke(builder.Services);
        builder.Logging.ClearProviders();
        // The peer decides when it stops; no front takes the process's signals for itself.
        builder.Services.AddSingleton<IHostLifetime, PassiveLifetime>();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            // 1 << 20 is 1,048,576 bytes, the largest request body accepted.
            options.Limits.MaxRequestBodySize = 1 << 20;
            options.Listen(IPAddress.Loopback, port, listen => listen.Protocols = protocols);
        });
        return builder.Build();
    }

    /// <summary>The address Kestrel bound, with the port it took.</summary>
    public static string AddressOf(WebApplication app)
    {
        // Needs a started application: only then has port 0 been replaced by the real one.
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(bound);
        return $"http://127.0.0.1:{uri.Port}";
    }

    public static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);

    /// <summary>
    /// Completes at once and listens for no signals, so stopping is left to the front's
    /// DisposeAsync.
    /// </summary>
    private sealed class PassiveLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
