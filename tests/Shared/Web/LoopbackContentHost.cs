/*
 * Serves in-memory files over loopback HTTP so that tests can control and observe downloads.
 * StartAsync binds the server and routes each request to Handle, which logs it, checks
 * authorization, and then answers from the file table. Paths ending in ".bundle" are also counted
 * while in flight and pass through a gate that tests close and open. Tests change files, failures,
 * gate and byte budget while requests run, so that shared state sits in concurrent collections or
 * is accessed through volatile and interlocked operations.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Veluna.TestSupport;

/// <summary>
/// A content host on 127.0.0.1: serves files from memory, answers 401 without the expected Basic credential, and
/// can hold bundle requests or fail them, counting what it saw.
/// </summary>
public sealed class LoopbackContentHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    /// <summary>
    /// Remaining forced 500 answers per path, keyed like _files without a leading slash.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _failuresLeft = new();
    private int _inFlight;
    private int _maxInFlight;

    private LoopbackContentHost(WebApplication app, string? expectedAuthorization)
    {
        _app = app;
        ExpectedAuthorization = expectedAuthorization;
    }

    public string? ExpectedAuthorization { get; }

    public string BaseAddress { get; private set; } = "";

    /// <summary>
    /// Starts completed, so bundles flow until CloseGate swaps in a pending source. The field is
    /// volatile because request threads read it while a test replaces it.
    /// </summary>
    private volatile TaskCompletionSource _gate = Opened();

    private static TaskCompletionSource Opened()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        tcs.SetResult();
        return tcs;
    }

    /// <summary>From now on bundle requests wait until <see cref="OpenGate"/>.</summary>
    public void CloseGate() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// A negative value turns the byte budget off. Zero or more selects SendBeforeGate, and a spent
    /// budget stays at 0, so that mode remains on.
    /// </summary>
    private long _bundleBytesLeft = -1;

    /// <summary>
    /// From now on bundle requests send their bodies at once until <paramref name="bytes"/> bytes of all bundles
    /// together have gone out, then wait for <see cref="OpenGate"/> before sending the rest (close the gate first).
    /// </summary>
    public void SendBundleBytesBeforeGate(long bytes) => Interlocked.Exchange(ref _bundleBytesLeft, bytes);

    /// <summary>
    /// TrySetResult makes opening an already open gate a no-op, which DisposeAsync relies on.
    /// </summary>
    public void OpenGate() => _gate.TrySetResult();

    public ConcurrentQueue<(string Path, string? Authorization)> Requests { get; } = new();

    public int InFlight => Volatile.Read(ref _inFlight);

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public static async Task<LoopbackContentHost> StartAsync(string? expectedAuthorization)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var host = new LoopbackContentHost(app, expectedAuthorization);
        app.Run(host.Handle);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.BaseAddress = address.TrimEnd('/');
        return host;
    }

    public void Put(string path, byte[] bytes) => _files[path.TrimStart('/')] = bytes;

    public void Remove(string path) => _files.TryRemove(path.TrimStart('/'), out _);

    /// <summary>The next <paramref name="times"/> requests for the path answer 500.</summary>
    public void FailNext(string path, int times) => _failuresLeft[path.TrimStart('/')] = times;

    public int CountRequests(Func<string, bool> match) => Requests.Count(r => match(r.Path));

    /// <summary>Puts every file of a folder at the same relative paths.</summary>
    public void PutFolder(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            Put(Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    private async Task Handle(HttpContext context)
    {
        var path = Uri.UnescapeDataString(context.Request.Path.Value ?? "").TrimStart('/');
        var auth = context.Request.Headers.Authorization.ToString();
        // Logged before the credential check, so requests answered 401 count too.
        Requests.Enqueue((path, auth.Length == 0 ? null : auth));
        if (ExpectedAuthorization is not null && auth != ExpectedAuthorization)
        {
            context.Response.StatusCode = 401;
            return;
        }
        var bundle = path.EndsWith(".bundle", StringComparison.Ordinal);
        if (bundle)
        {
            var now = Interlocked.Increment(ref _inFlight);
            int max;
            // Raises the maximum without a lock: if another request changes it between read and
            // exchange, the loop rereads. With now = 3 and a stored 2, it writes 3; if 4 got there
            // first, it stops.
            while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max) { }
        }
        try
        {
            if (bundle && Interlocked.Read(ref _bundleBytesLeft) >= 0 && _files.TryGetValue(path, out var body))
            {
                await SendBeforeGate(context, body);
                return;
            }
            // If the gate stays closed for 30 seconds this throws TimeoutException, and the
            // finally block still lowers the in-flight count.
            if (bundle) await _gate.Task.WaitAsync(TimeSpan.FromSeconds(30));
            if (_failuresLeft.TryGetValue(path, out var left) && left > 0)
            {
                _failuresLeft[path] = left - 1;
                context.Response.StatusCode = 500;
                return;
            }
            if (!_files.TryGetValue(path, out var bytes))
            {
                context.Response.StatusCode = 404;
                return;
            }
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
        }
        finally
        {
            if (bundle) Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task SendBeforeGate(HttpContext context, byte[] body)
    {
        // The full length is declared up front, so a client held at the gate can tell that its
        // body is incomplete.
        context.Response.ContentLength = body.Length;
        long claimed;
        long left;
        do
        {
            // Claims a share of the common budget atomically, retrying if another request took
            // some meanwhile. With 100 left, an 80-byte body claims 80; a 50-byte body then claims
            // 20 and keeps 30 for after the gate.
            left = Interlocked.Read(ref _bundleBytesLeft);
            claimed = Math.Clamp(left, 0, body.Length);
        }
        while (Interlocked.CompareExchange(ref _bundleBytesLeft, left - claimed, left) != left);
        if (claimed > 0)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(0, (int)claimed));
            // Flushing pushes the claimed part out to the client before the wait begins.
            await context.Response.Body.FlushAsync();
        }
        if (claimed == body.Length) return;
        await _gate.Task.WaitAsync(TimeSpan.FromSeconds(60));
        await context.Response.Body.WriteAsync(body.AsMemory((int)claimed));
    }

    public async ValueTask DisposeAsync()
    {
        // Releases requests waiting at the current gate first, as a graceful stop waits for
        // running requests.
        OpenGate();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
