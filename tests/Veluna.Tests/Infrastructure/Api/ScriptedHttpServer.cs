/*
 * Answers HTTP clients with bytes chosen by the test, so that malformed or stalled responses can
 * be produced. Kestrel only supplies the connections: Serve reads one request through ReadRequest,
 * passes its target to the Respond function, writes the RawAnswer as it stands and then closes or
 * stalls. RawAnswer has builders for a well-formed response and for free text. Dispose cancels a
 * shared token to release the stalled connections.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Veluna.Tests.Infrastructure.Api;

/// <summary>The exact bytes a connection is answered with, and whether it then stalls instead of closing.</summary>
public sealed record RawAnswer(byte[] Bytes, bool Stall = false)
{
    /// <summary>
    /// Header values are bytes so that a test can send ones that are not ASCII. Content-Length is
    /// taken from the body, so this response is consistent.
    /// </summary>
    public static RawAnswer Http(int status, byte[] body, params (string Name, byte[] Value)[] headers)
    {
        var head = new MemoryStream();
        Ascii(head, $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var (name, value) in headers)
        {
            Ascii(head, name + ": ");
            head.Write(value);
            Ascii(head, "\r\n");
        }
        Ascii(head, "\r\n");
        head.Write(body);
        return new RawAnswer(head.ToArray());
    }

    /// <summary>
    /// Encodes before measuring, so a body of "é" is announced as 2 bytes.
    /// </summary>
    public static RawAnswer Http(int status, string body, params (string Name, string Value)[] headers) =>
        Http(status, Encoding.UTF8.GetBytes(body), headers.Select(h => (h.Name, Encoding.UTF8.GetBytes(h.Value))).ToArray());

    /// <summary>
    /// Each character up to U+00FF becomes one byte and nothing is added, so the caller writes the
    /// status line, headers and line ends.
    /// </summary>
    public static RawAnswer Text(string raw, bool stall = false) => new(Encoding.Latin1.GetBytes(raw), stall);

    private static void Ascii(Stream stream, string text) => stream.Write(Encoding.ASCII.GetBytes(text));
}

/// <summary>
/// Kestrel on a loopback port whose connections are answered below HTTP: each request is read (head and
/// Content-Length body), then answered with whatever bytes <see cref="Respond"/> gives, however malformed, and the
/// connection is closed, or held open without another byte when the answer stalls.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();
    private volatile Func<string, RawAnswer> _respond = _ => RawAnswer.Http(200, "{}");

    private ScriptedHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Serve ends the connection pipeline, so Kestrel's own HTTP parser never sees the bytes.
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0, listen => listen.Run(Serve)));
        _app = builder.Build();
    }

    public string BaseAddress { get; private set; } = "";

    /// <summary>The answer to a request, given its target (path and query).</summary>
    public Func<string, RawAnswer> Respond { set => _respond = value; }

    public static async Task<ScriptedHttpServer> StartAsync()
    {
        var server = new ScriptedHttpServer();
        await server._app.StartAsync();
        server.BaseAddress = server._app.Urls.First().Replace("[::1]", "127.0.0.1").TrimEnd('/');
        return server;
    }

    private async Task Serve(ConnectionContext connection)
    {
        PipeReader input = connection.Transport.Input;
        PipeWriter output = connection.Transport.Output;
        try
        {
            // Null means the client closed before a whole request had arrived; the connection then
            // ends without an answer.
            string? target = await ReadRequest(input);
            if (target == null)
                return;
            RawAnswer answer = _respond(target);
            await output.WriteAsync(answer.Bytes);
            await output.FlushAsync();
            // The read below returns when the client closes or sends more, and is cancelled when
            // the server is disposed.
            if (answer.Stall)
            {
                // Hold the connection without another byte until the client gives up on it.
                await input.ReadAsync(_stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException or InvalidOperationException)
        {
        }
        finally
        {
            // Runs on every path, since completing the output is what ends the connection for the
            // client.
            await output.CompleteAsync();
        }
    }

    private static async Task<string?> ReadRequest(PipeReader input)
    {
        while (true)
        {
            ReadResult read = await input.ReadAsync();
            ReadOnlySequence<byte> buffer = read.Buffer;
            // One character per byte, so the index found in the text also serves as a byte offset
            // in the buffer.
            string text = Encoding.Latin1.GetString(buffer.ToArray());
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                string[] lines = text[..end].Split("\r\n");
                int length = lines.Skip(1)
                    .Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                    .Select(l => int.Parse(l["Content-Length:".Length..].Trim()))
                    .FirstOrDefault();
                // With the head ending at 50 and a Content-Length of 10, 64 bytes are needed:
                // head, the 4-byte blank line and body.
                if (buffer.Length >= end + 4 + length)
                {
                    input.AdvanceTo(buffer.GetPosition(end + 4 + length));
                    return lines[0].Split(' ')[1];
                }
            }
            // Tested after parsing, because the final read can carry the rest of the request.
            if (read.IsCompleted)
                return null;
            // Consumes nothing but marks everything as examined, so the next read waits for new
            // bytes and returns the old ones with them. Marking less would make the loop spin.
            input.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled first so that stalled connections do not hold up the stop; disposed last
        // because Serve still uses its token until then.
        _stop.Cancel();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stop.Dispose();
    }
}
