/*
 * Runs two small HTTP servers on loopback ports for client tests. In LoopbackServer, Record swaps
 * a connection's transport so that Pump can copy each incoming byte into a RawLog before Kestrel
 * parses it. Handle then takes that log by connection id, turns it into a CapturedRequest, queues
 * it and replies with the Answer set at that moment. StartAsync must finish before the address is
 * known. TruncatingServer works on bare sockets instead, because it has to send a Content-Length
 * that its body does not meet.
 */
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Veluna.Tests.Infrastructure.Api;

/// <summary>What the server saw of one request, with the header lines in their wire order.</summary>
public sealed record CapturedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public IEnumerable<string> HeaderNames => Headers.Select(h => h.Key);

    /// <summary>
    /// Gives the value of the first header with that name in wire order, ignoring case, or null
    /// when none was sent.
    /// </summary>
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>The answer the server gives next; <paramref name="Arrived"/> is completed when a request reaches the server.</summary>
public sealed record Answer(int Status, string? Body = null, bool Hang = false, IReadOnlyList<KeyValuePair<string, string>>? Headers = null, Task? Gate = null,
    TaskCompletionSource? Arrived = null);

/// <summary>
/// Kestrel on a loopback port that records the raw bytes of every connection, so header order can be checked as
/// sent. Each answer closes its connection, which keeps one request per recorded connection.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, RawLog> _logs = new();
    private readonly ConcurrentQueue<CapturedRequest> _requests = new();
    /// <summary>
    /// Volatile because a test sets it while handlers read it on other threads. Until a test sets
    /// one, requests get an empty 200.
    /// </summary>
    private volatile Answer _answer = new(200);

    private LoopbackServer(bool closeConnections)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0, listen =>
        {
            // Connection middleware runs below the HTTP layer, which is why it sees header order
            // and spelling before Kestrel parses them.
            if (closeConnections)
                listen.Use(next => connection => Record(connection, next));
        }));
        _app = builder.Build();
        _app.Run(context => Handle(context, closeConnections));
    }

    public string BaseAddress { get; private set; } = "";

    public Answer Answer { set => _answer = value; }

    public IReadOnlyCollection<CapturedRequest> Requests => _requests;

    public static async Task<LoopbackServer> StartAsync(bool recordRaw = true)
    {
        var server = new LoopbackServer(recordRaw);
        await server._app.StartAsync();
        // The bound port appears in Urls only after the start. The trailing slash is cut so that
        // callers can append "/path".
        server.BaseAddress = server._app.Urls.First().Replace("[::1]", "127.0.0.1").TrimEnd('/');
        return server;
    }

    /// <summary>
    /// Fails unless exactly one request was recorded. With recordRaw false nothing is queued, so
    /// this cannot succeed.
    /// </summary>
    public CapturedRequest Single()
    {
        Assert.Single(_requests);
        return _requests.First();
    }

    public void Clear() => _requests.Clear();

    /// <summary>An address on which nothing listens, so a connection is refused.</summary>
    public static string RefusedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The port has to be read while the listener is active; stopping it then frees the port so
        // that connections are refused.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}";
    }

    private async Task Handle(HttpContext context, bool closeConnections)
    {
        var body = new MemoryStream();
        // Reading the whole body first means the log already holds the complete head, since Pump
        // logs bytes before passing them on.
        await context.Request.Body.CopyToAsync(body);
        // The request is queued before any answer is sent, so a client that has its response can
        // rely on finding it in Requests.
        if (closeConnections && _logs.TryRemove(context.Connection.Id, out RawLog? log))
            _requests.Enqueue(log.Parse(body.ToArray()));

        // Read once, so changing Answer while this request hangs or waits at its gate does not
        // affect it.
        Answer answer = _answer;
        // TrySetResult, because the same Answer may serve several requests and only the first can
        // complete the source.
        answer.Arrived?.TrySetResult();
        if (answer.Hang)
        {
            try
            {
                // Waits until the client gives up; RequestAborted then cancels the delay and the
                // handler ends without an answer.
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        if (answer.Gate != null)
            await answer.Gate;
        context.Response.StatusCode = answer.Status;
        // A second request on a kept-alive connection would find its log already removed and go
        // unrecorded.
        if (closeConnections)
            context.Response.Headers.Connection = "close";
        // Append keeps repeated names as separate values, where assignment would leave just the
        // last.
        foreach (var (key, value) in answer.Headers ?? [])
            context.Response.Headers.Append(key, value);
        if (answer.Body != null)
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(answer.Body);
        }
    }

    private async Task Record(ConnectionContext connection, ConnectionDelegate next)
    {
        IDuplexPipe original = connection.Transport;
        var log = new RawLog();
        // Must be registered before the next delegate runs, because Handle looks the log up under
        // this same id.
        _logs[connection.ConnectionId] = log;
        var pipe = new Pipe();
        Task pump = Pump(original.Input, pipe.Writer, log);
        // Kestrel now reads from the pipe that Pump fills but still writes straight to the client.
        connection.Transport = new DuplexPipe(pipe.Reader, original.Output);
        try
        {
            await next(connection);
        }
        finally
        {
            // Wakes a Pump still waiting for client bytes. Without it the await below could last
            // as long as the client keeps the connection open.
            original.Input.CancelPendingRead();
            await pump;
            _logs.TryRemove(connection.ConnectionId, out _);
            connection.Transport = original;
        }
    }

    private static async Task Pump(PipeReader from, PipeWriter to, RawLog log)
    {
        try
        {
            while (true)
            {
                ReadResult read = await from.ReadAsync();
                foreach (ReadOnlyMemory<byte> segment in read.Buffer)
                {
                    // Logging comes before forwarding; the other way round, Handle could parse a
                    // log that lacks bytes Kestrel has already used.
                    log.Append(segment.Span);
                    await to.WriteAsync(segment);
                }
                from.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted || read.IsCanceled)
                    break;
            }
        }
        catch (Exception)
        {
            // The connection went away; the recorded bytes are all there is.
        }
        // Reached after a failure too, so that Kestrel sees the end of input instead of waiting
        // for more.
        await to.CompleteAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    private sealed class RawLog
    {
        private readonly MemoryStream _bytes = new();

        public void Append(ReadOnlySpan<byte> data)
        {
            lock (_bytes)
                _bytes.Write(data);
        }

        public CapturedRequest Parse(byte[] body)
        {
            string raw;
            // Latin-1 maps each byte to one character, so no header byte is lost. The length bound
            // leaves out the buffer's unused capacity.
            lock (_bytes)
                raw = Encoding.Latin1.GetString(_bytes.GetBuffer(), 0, (int)_bytes.Length);
            int end = raw.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // "GET /user HTTP/1.1" followed by "A: 1" gives method "GET", target "/user" and one
            // header pair.
            string[] lines = raw[..end].Split("\r\n");
            string[] requestLine = lines[0].Split(' ');
            var headers = new List<KeyValuePair<string, string>>();
            foreach (string line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                headers.Add(new(line[..colon], line[(colon + 1)..].Trim()));
            }
            return new CapturedRequest(requestLine[0], requestLine[1], headers, body);
        }
    }
}

/// <summary>
/// Answers every request with a status whose body is promised longer than it is, then closes the connection
/// in order, so the client sees the headers and then a body that ends early.
/// </summary>
public sealed class TruncatingServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _status;
    private readonly Task _loop;

    private TruncatingServer(int status)
    {
        _status = status;
        _listener.Start();
        // The listener is started first, so BaseAddress has a real port as soon as the constructor
        // returns.
        _loop = Task.Run(AcceptLoop);
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public static TruncatingServer Start(int status) => new(status);

    private async Task AcceptLoop()
    {
        try
        {
            // Ends when Stop makes the pending accept throw; the filter below turns that into a
            // normal end for DisposeAsync to await.
            while (true)
            {
                Socket socket = await _listener.AcceptSocketAsync();
                _ = Task.Run(() => Serve(socket));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Serve(Socket socket)
    {
        using (socket)
        {
            try
            {
                var request = new List<byte>();
                var buffer = new byte[4096];
                int headerEnd = -1;
                while (headerEnd < 0)
                {
                    int n = await socket.ReceiveAsync(buffer);
                    if (n == 0) return;
                    request.AddRange(buffer.AsSpan(0, n).ToArray());
                    // Searches everything received so far, because the blank line may be split
                    // across two receives.
                    headerEnd = Encoding.Latin1.GetString(request.ToArray()).IndexOf("\r\n\r\n", StringComparison.Ordinal);
                }
                string head = Encoding.Latin1.GetString(request.ToArray(), 0, headerEnd);
                int length = head.Split("\r\n")
                    .Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(l => int.Parse(l["Content-Length:".Length..].Trim()))
                    .FirstOrDefault();
                // Body bytes that came along with the head: 110 received with headerEnd at 100
                // leaves 6.
                int have = request.Count - headerEnd - 4;
                while (have < length)
                {
                    int n = await socket.ReceiveAsync(buffer);
                    if (n == 0) return;
                    have += n;
                }
                const string body = "{\"message\":";
                // The body is 11 bytes but 31 are promised, so the client waits for 20 that never
                // come.
                string answer = $"HTTP/1.1 {_status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length + 20}\r\nConnection: close\r\n\r\n{body}";
                await socket.SendAsync(Encoding.ASCII.GetBytes(answer));
                // Closing just the sending side ends the stream in order. The request is then
                // drained until the client closes, as closing with unread data could reset the
                // connection and lose the answer.
                socket.Shutdown(SocketShutdown.Send);
                while (await socket.ReceiveAsync(buffer) > 0)
                {
                }
            }
            catch (SocketException)
            {
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _listener.Stop();
        await _loop;
    }
}
