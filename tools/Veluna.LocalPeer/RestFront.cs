/*
 * Answers the REST calls of every role from one web application, with Handle as its sole request
 * handler. Handle splits the raw path, passes control requests on, and otherwise looks for a route
 * whose role prefix and pattern both match. A matched call is counted, meets the fault waiting for
 * it, if one is, and only then reaches the route's handler, whose answer is written plainly or
 * mangled. The routes and prefixes are fixed at construction, while the call counts are updated by
 * concurrent requests. Address is filled in by StartAsync and is empty before it.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Veluna.AppCore;
using Veluna.AppCore.Json;
using Veluna.Infrastructure.Api.Stub.Server;

namespace Veluna.LocalPeer;

/// <summary>
/// The REST endpoints of every role on one port, each role under the path of its configured base address, with
/// the faults asked for and the control endpoints under "/_control" (loopback callers only).
/// </summary>
public sealed class RestFront : IPeerFront
{
    public const string ControlPrefix = "_control";

    private readonly int _port;
    private readonly VirtualServer _server;
    private readonly Action<string> _log;
    private readonly IReadOnlyList<RestRoute> _routes;
    private readonly Dictionary<RestRole, string[]> _prefixes;
    /// <summary>
    /// Keyed by route name; concurrent because requests are served in parallel.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _calls = new(StringComparer.Ordinal);
    private WebApplication? _app;

    internal RestFront(int port, ApiConfig config, VirtualServer server, FaultInjector faults, Action<string> log)
    {
        _port = port;
        _server = server;
        _log = log;
        Faults = faults;
        _routes = RestRoutes.For(server);
        _prefixes = new()
        {
            [RestRole.AuthHealth] = PathOf(config.AuthHealthCheckServerAddress),
            [RestRole.Auth] = PathOf(config.AuthServerAddress),
            [RestRole.ApiHealth] = PathOf(config.ApiHealthCheckServerAddress),
            [RestRole.Api] = PathOf(config.ApiServerAddress),
            [RestRole.ChatHealth] = PathOf(config.ChatHealthCheckServerAddress),
            [RestRole.Chat] = PathOf(config.ChatServerAddress),
        };
    }

    public string Address { get; private set; } = "";

    public FaultInjector Faults { get; }

    /// <summary>The realtime front the control door's realtime commands go to.</summary>
    internal RealtimeFront? Realtime { get; set; }

    /// <summary>The content front's faults, which the control door sets too.</summary>
    internal FaultInjector? ContentFaults { get; set; }

    /// <summary>How many calls of an endpoint arrived (faulted ones included).</summary>
    public int Calls(string endpoint) => _calls.TryGetValue(endpoint, out int n) ? n : 0;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var app = Loopback.Build(_port, HttpProtocols.Http1AndHttp2);
        app.Run(Handle);
        await app.StartAsync(cancellationToken);
        _app = app;
        Address = Loopback.AddressOf(app);
    }

    /// <summary>
    /// Does nothing before a completed start, and nothing on a second call, since _app is cleared.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        _app = null;
    }

    private async Task Handle(HttpContext context)
    {
        string[] segments = Segments(context);
        // Tested before routing, so control requests are neither counted nor subject to the faults
        // they set.
        if (segments.Length > 0 && segments[0] == ControlPrefix)
        {
            await Control.Handle(context, segments, _server, Faults, Realtime, ContentFaults);
            return;
        }
        var (route, values) = Find(context.Request.Method, segments);
        if (route is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        _calls.AddOrUpdate(route.Name, 1, static (_, n) => n + 1);
        var watch = Stopwatch.StartNew();
        // Taken once per matched call and kept, because its parts apply at different points. A
        // delay comes first and combines with the rest; then a drop wins over a status, and a
        // status over a mangle. With a delay of 2 s and status 503 the client waits 2 s, gets 503,
        // and the route's handler never runs.
        var fault = Faults.Take(route.Name);
        if (fault is not null)
        {
            if (fault.Delay is { } delay)
                await Task.Delay(delay, context.RequestAborted);
            if (fault.Drop)
            {
                _log($"{route.Name}: connection dropped as asked");
                context.Abort();
                return;
            }
            if (fault.Status is { } status)
            {
                _log($"{route.Name}: answered {status} as asked");
                context.Response.StatusCode = status;
                return;
            }
        }
        byte[] body = await ReadBody(context);
        PeerAnswer answer;
        try
        {
            // Find returns a route and its values together or neither, so values is not null here.
            answer = await route.Handle(new PeerRequest(context, values!, body));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log($"{route.Name}: {e.GetType().Name}: {e.Message}");
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        // The handler has already run by now, so whatever it changed on the server stays changed
        // although the client gets a damaged answer.
        if (fault?.Mangle is { } mangle)
        {
            _log($"{route.Name}: answer sent {mangle} as asked");
            await WriteMangled(context, answer, mangle);
            return;
        }
        await Write(context, answer);
        _log($"{context.Request.Method} {context.Request.Path} {answer.Status} {watch.ElapsedMilliseconds} ms");
    }

    private static async Task WriteMangled(HttpContext context, PeerAnswer answer, string mangle)
    {
        WriteHead(context, answer);
        // An answer without a record is given an empty object, so that there is JSON to mangle.
        byte[] json = answer.Record is null ? "{}"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(answer.Record, answer.Record.GetType(), RecordJson.Options);
        byte[] body = AnswerMangler.Body(mangle, json);
        context.Response.ContentType = "application/json";
        // The full length is announced even where less is sent. For a body of 100 bytes, Cut sends
        // 50 and aborts, so the client sees the answer end early; Stall sends the head alone and
        // holds the call until the request is aborted.
        context.Response.ContentLength = body.Length;
        switch (mangle)
        {
            case AnswerMangler.Cut:
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), context.RequestAborted);
                // Flushed first, because the abort could otherwise discard the half still
                // buffered.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
                return;
            case AnswerMangler.Stall:
                await context.Response.Body.FlushAsync(context.RequestAborted);
                try
                {
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                return;
            default:
                await context.Response.Body.WriteAsync(body, context.RequestAborted);
                return;
        }
    }

    /// <summary>
    /// Must run before any body byte is written, as the status and headers are fixed once the
    /// response starts. Keys and values are paired by index up to the shorter list, null keys are
    /// skipped, and a repeated key keeps its last value.
    /// </summary>
    private static void WriteHead(HttpContext context, PeerAnswer answer)
    {
        context.Response.StatusCode = answer.Status;
        var keys = answer.Header.Keys;
        var values = answer.Header.Values;
        for (int i = 0; i < Math.Min(keys.Count, values.Count); i++)
            if (keys[i] is { } key) context.Response.Headers[key] = values[i];
    }

    /// <summary>
    /// The first matching route wins, so the order of the list matters. With the prefix "api/v1",
    /// the path "/api/v1/users/7" leaves "users" and "7" for Match. A known path with another
    /// method finds nothing and ends as 404.
    /// </summary>
    private (RestRoute? Route, string[]? Values) Find(string method, string[] segments)
    {
        foreach (var route in _routes)
        {
            if (route.Method != method) continue;
            string[] prefix = _prefixes[route.Role];
            if (segments.Length < prefix.Length || !segments.AsSpan(0, prefix.Length).SequenceEqual(prefix)) continue;
            if (route.Match(segments.AsSpan(prefix.Length)) is { } values) return (route, values);
        }
        return (null, null);
    }

    /// <summary>The path as sent, split on "/" before each segment is unescaped, so an escaped "/" stays in its segment.</summary>
    private static string[] Segments(HttpContext context)
    {
        // The raw target still has its escapes: "/a%2Fb/c?x=1" becomes "a/b" and "c". A trailing
        // slash leaves an empty last segment, and "/" alone gives no segments.
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        int query = raw.IndexOf('?');
        if (query >= 0) raw = raw[..query];
        if (raw.StartsWith('/')) raw = raw[1..];
        return raw.Length == 0 ? [] : raw.Split('/').Select(Uri.UnescapeDataString).ToArray();
    }

    private static string[] PathOf(string address)
    {
        // An address that is not an absolute URI, or has no path, gives an empty prefix, which
        // fits every request; the route's own pattern then decides alone.
        string path = Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.AbsolutePath.Trim('/') : "";
        return path.Length == 0 ? [] : path.Split('/');
    }

    private static async Task<byte[]> ReadBody(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        return buffer.ToArray();
    }

    private static async Task Write(HttpContext context, PeerAnswer answer)
    {
        WriteHead(context, answer);
        // Without a record, just the status and headers go out. Otherwise the record is serialized
        // by its run-time type, so members of a derived type are included.
        if (answer.Record is null) return;
        context.Response.ContentType = "application/json";
        await context.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(answer.Record, answer.Record.GetType(), RecordJson.Options), context.RequestAborted);
    }
}
