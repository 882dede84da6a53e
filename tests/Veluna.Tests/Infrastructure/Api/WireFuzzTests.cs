/*
 * Generates the whole case list first, on one thread, with a seeded Random. A fixed set of workers
 * then empties a shared queue, each with its own loopback server, and sorts each outcome into
 * hung, threw, false success or unwritable record. Problems are collected rather than asserted on
 * the spot, so one run reports them together after the servers are gone. The malformed bodies come
 * from a sample record: Leaves lists its values with their field types, Pick chooses some, and
 * Replace, Rename, Insert and Join damage the text.
 */
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;
using Veluna.Infrastructure.Api.Type;
using Xunit.Abstractions;
using Veluna.AppCore.Json;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.Infrastructure.Api;

/// <summary>
/// Every endpoint against a loopback server that answers with malformed variants of that endpoint's own record:
/// truncated, wrong types, numbers no field can hold, invalid UTF-8 in values and member names, broken framing, bad
/// statuses and headers, stalled bodies. No exception may escape, no call may outlive its timeout, no malformed
/// answer may be a success, and whatever record did decode must be writable again. Fixed seed, bounded cases.
/// </summary>
public sealed class WireFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Cut points and chosen leaves depend on this seed and on the order of draws, so adding a draw
    /// in Variants shifts the cases after it.
    /// </summary>
    private const int Seed = 1313;
    /// <summary>
    /// Also the number of calls in flight, because a server's Respond serves one case at a time.
    /// </summary>
    private const int Servers = 16;
    /// <summary>
    /// Stalled answers use up this whole time, so raising it lengthens the run.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(250);

    // A well-formed answer must succeed however busy the machine is, so it is not raced against the short timeout.
    private static readonly TimeSpan ControlTimeout = TimeSpan.FromSeconds(5);

    // Far beyond the injected timeout: a call still running by then hangs.
    private static readonly TimeSpan HangBound = TimeSpan.FromSeconds(10);

    // Its own engine: the requests take their common headers from the engine's configuration and session.
    private readonly HeadlessHost _engine = TestApp.Host();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Valid marks the control, which gets the longer timeout and must succeed; for the rest,
    /// success is the failure.
    /// </summary>
    private sealed record Case(EndpointCase Endpoint, string Kind, RawAnswer Answer, bool Valid = false);

    [Fact]
    public async Task Malformed_answers_are_never_successes_and_never_throw_or_hang()
    {
        var random = new Random(Seed);
        var cases = new List<Case>();
        foreach (EndpointCase endpoint in Endpoints.All)
        {
            // AddRange runs the iterator to its end here, so the draws happen in endpoint order
            // before any worker starts.
            cases.AddRange(Variants(endpoint, random));
        }

        var servers = await Task.WhenAll(Enumerable.Range(0, Servers).Select(_ => ScriptedHttpServer.StartAsync()));
        var failures = new List<string>();
        int exceptions = 0, hangs = 0, falseSuccesses = 0, unwritable = 0, controls = 0;
        try
        {
            var queue = new Queue<Case>(cases);
            await Task.WhenAll(servers.Select(async server =>
            {
                while (true)
                {
                    Case c;
                    // Queue is not thread-safe and the workers share it. A worker ends when it
                    // finds the queue empty.
                    lock (queue)
                    {
                        if (!queue.TryDequeue(out c!))
                            return;
                    }
                    server.Respond = _ => c.Answer;
                    // Task.Run keeps a call that blocks or throws synchronously from doing so in
                    // the worker: a block then meets the hang bound and a throw becomes a faulted
                    // task.
                    Task<Outcome> call = Task.Run(() => c.Endpoint.Call(TestApi.Clients(server.BaseAddress, c.Valid ? ControlTimeout : Timeout)));
                    string? problem = null;
                    // WhenAny does not rethrow, so a faulted call gets past this line and is
                    // classified below.
                    if (await Task.WhenAny(call, Task.Delay(HangBound)) != call)
                    {
                        Interlocked.Increment(ref hangs);
                        problem = "hung";
                    }
                    else if (call.IsFaulted)
                    {
                        Interlocked.Increment(ref exceptions);
                        problem = "threw " + call.Exception!.InnerException!.GetType().Name;
                    }
                    else
                    {
                        Outcome outcome = await call;
                        if (c.Valid)
                        {
                            // Counts controls that returned, successful or not; the last assertion
                            // uses it to show that none was skipped.
                            Interlocked.Increment(ref controls);
                            if (!outcome.IsSuccess)
                                problem = "control was no success";
                        }
                        else if (outcome.IsSuccess)
                        {
                            Interlocked.Increment(ref falseSuccesses);
                            problem = "was a success";
                        }
                        // Checked for failed results as well, since they may still carry a record.
                        // If both problems apply, this text replaces the earlier one, but both
                        // counters have been raised.
                        if (outcome.Record is { } record && !Writable(record))
                        {
                            Interlocked.Increment(ref unwritable);
                            problem = "decoded a record that cannot be written";
                        }
                    }
                    if (problem != null)
                    {
                        lock (failures)
                            failures.Add($"{c.Endpoint.Name} / {c.Kind}: {problem}");
                    }
                }
            }));
        }
        finally
        {
            foreach (ScriptedHttpServer server in servers)
                await server.DisposeAsync();
        }

        // Written before the assertions, so the totals also appear when the test fails.
        output.WriteLine($"seed {Seed}: {cases.Count} cases over {Endpoints.All.Length} endpoint calls ({controls} well-formed controls); "
            + $"exceptions {exceptions}, hangs {hangs}, false successes {falseSuccesses}, unwritable records {unwritable}");
        // The part of Kind before the first colon is the group: "header:X-Note" counts under
        // "header".
        foreach (var group in cases.GroupBy(c => c.Kind.Split(':')[0]))
            output.WriteLine($"  {group.Key}: {group.Count()}");
        Assert.Empty(failures);
        // Each endpoint yields exactly one control, so a lower number means that cases were lost,
        // even with no failure recorded.
        Assert.Equal(Endpoints.All.Length, controls);
    }

    private static bool Writable(object record)
    {
        try
        {
            RecordJson.Serialize(record);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Each variant breaks one thing and otherwise keeps the endpoint's own success status and
    /// valid sample body, so the damage alone must cause the failure. A call without a record gets
    /// "{}" and only the header, status and stall variants.
    /// </summary>
    private static IEnumerable<Case> Variants(EndpointCase e, Random random)
    {
        int ok = e.SuccessStatus;
        string json = e.Record == null ? "{}" : SampleRecord.Json(SampleRecord.Create(e.Record));
        byte[] body = Encoding.UTF8.GetBytes(json);
        yield return new Case(e, "control", RawAnswer.Http(ok, body), Valid: true);

        // Headers the client reads, and bytes no header may hold; for every call, with or without a record.
        foreach (var (name, value) in new (string, byte[])[]
        {
            ("Veluna-App-Userupdate", "1e400"u8.ToArray()),
            ("Veluna-App-Masterupdate", "18446744073709551616"u8.ToArray()),
            ("Veluna-App-Servertime", "-99999999999999999"u8.ToArray()),
            ("Veluna-App-Userupdate", [0x31, 0x32, 0xFF]),
            ("X-Note", [0xC3, 0x28]),
            ("X-Note", [0xE3, 0x81]),
        })
        {
            // 18446744073709551616 is 2 to the power 64, one more than an unsigned 64-bit integer
            // holds. C3 28 has a plain "(" where a continuation byte belongs, and E3 81 lacks its
            // third byte.
            yield return new Case(e, $"header:{name}", RawAnswer.Http(ok, body, (name, value)));
        }
        // The body stays valid, so a client that judged by the body alone would wrongly report
        // success. 199 lies just below the success range.
        foreach (int status in new[] { 199, 302, 401, 404, 500, 503, 556, 600 })
            yield return new Case(e, $"status:{status}", RawAnswer.Http(status, body));
        // Only the first line is malformed; the length and body after it are right.
        foreach (string line in new[] { "HTTP/1.1 2000 OK", "HTTP/1.1 -5 X", "HTTP/1.1 abc X", "HTTP/1.1 99 X", "HELLO" })
            yield return new Case(e, $"status line:{line}", RawAnswer.Text($"{line}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{json}"));
        // 100 is an interim status, so the client still needs a final one, which is not sent.
        yield return new Case(e, "status:100 then nothing", RawAnswer.Text("HTTP/1.1 100 Continue\r\n\r\n"));
        // With nothing sent, only the client's timeout can end the call.
        yield return new Case(e, "stall:before the status", new RawAnswer([], Stall: true));
        yield return new Case(e, "stall:inside the headers", RawAnswer.Text($"HTTP/1.1 {ok} OK\r\nContent-Len", stall: true));
        if (e.Record == null)
            yield break;

        // From here on the body is the answer: a body-less call never reads it.
        yield return new Case(e, "framing:closed early", Raw($"HTTP/1.1 {ok} OK\r\nContent-Length: {body.Length + 40}\r\nConnection: close\r\n\r\n", body));
        // A chunk size must be hexadecimal, and ZZ is not.
        yield return new Case(e, "framing:bad chunk size", Raw($"HTTP/1.1 {ok} OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nZZ\r\n", body));
        // The chunk announces nine bytes more than follow. The size is written in hex: a 20-byte
        // body is announced as 1d, which is 29.
        yield return new Case(e, "framing:chunk cut off", Raw($"HTTP/1.1 {ok} OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n{body.Length + 9:x}\r\n", body));
        yield return new Case(e, "framing:bad length", Raw($"HTTP/1.1 {ok} OK\r\nContent-Length: abc\r\nConnection: close\r\n\r\n", body));
        // The blank line that ends the headers is missing, so the body never begins.
        yield return new Case(e, "framing:headers never end", RawAnswer.Text($"HTTP/1.1 {ok} OK\r\nContent-Length: {body.Length}\r\n"));
        yield return new Case(e, "stall:half the body", Stalled(ok, body));

        // The cut runs from 1 to one less than the length, so the prefix is neither empty nor
        // whole. It lacks at least the closing brace and cannot be valid JSON.
        for (int i = 0; i < 3 && body.Length > 1; i++)
        {
            int cut = random.Next(1, body.Length);
            yield return new Case(e, $"truncated:{cut}/{body.Length}", RawAnswer.Http(ok, body[..cut]));
        }
        // Valid JSON, but no object at the root.
        foreach (string raw in new[] { "[]", "\"text\"", "5", "true" })
            yield return new Case(e, $"top level:{raw}", RawAnswer.Http(ok, raw));
        // A complete record comes first, so a decoder that stops after the first value would
        // accept these two.
        yield return new Case(e, "trailing:brace", RawAnswer.Http(ok, json + "}"));
        yield return new Case(e, "trailing:text", RawAnswer.Http(ok, json + " x"));
        // The 200 arrays are balanced and well-formed; depth is what has to be refused.
        yield return new Case(e, "nesting:deep", RawAnswer.Http(ok, Insert(json, "\"zz_deep\":" + new string('[', 200) + new string(']', 200))));
        // The decoder must check the bytes of a member even if it only skips it.
        foreach (byte[] bad in BadUtf8)
            yield return new Case(e, "utf8:unread member", RawAnswer.Http(ok, Join(Insert(json, "\"zz_extra\":\"@@\""), bad)));

        List<Leaf> leaves = Leaves(JsonNode.Parse(json)!, e.Record, []);
        foreach (Leaf leaf in Pick(leaves, 6, random))
        {
            foreach (string wrong in WrongTypes(leaf.Type))
                yield return new Case(e, $"wrong type:{leaf}={wrong}", RawAnswer.Http(ok, Replace(json, leaf, wrong)));
        }
        foreach (Leaf leaf in Pick(leaves.Where(l => IsNumber(l.Type)).ToList(), 4, random))
        {
            foreach (string number in OutOfRange(leaf.Type))
                yield return new Case(e, $"number:{leaf}={number}", RawAnswer.Http(ok, Replace(json, leaf, number)));
        }
        foreach (Leaf leaf in Pick(leaves.Where(l => l.Type == typeof(string)).ToList(), 3, random))
        {
            byte[] bad = BadUtf8[random.Next(BadUtf8.Length)];
            yield return new Case(e, $"utf8:value {leaf}", RawAnswer.Http(ok, Join(Replace(json, leaf, "\"a@@b\""), bad)));
        }
        // Only leaves whose last step is a member name can be renamed; an array element ends in an
        // index.
        foreach (Leaf leaf in Pick(leaves.Where(l => l.Path[^1] is string).ToList(), 3, random))
        {
            byte[] bad = BadUtf8[random.Next(BadUtf8.Length)];
            yield return new Case(e, $"utf8:name {leaf}", RawAnswer.Http(ok, Join(Rename(json, leaf, "@@"), bad)));
        }
    }

    /// <summary>
    /// In order: a byte UTF-8 never uses, a continuation without a lead, an overlong slash, the
    /// surrogate U+D800, a three-byte sequence cut short, and U+110000, one past the last code
    /// point.
    /// </summary>
    private static readonly byte[][] BadUtf8 = [[0xFF], [0x80], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xE3, 0x81], [0xF4, 0x90, 0x80, 0x80]];

    private static RawAnswer Raw(string head, byte[] body) => new(Encoding.ASCII.GetBytes(head).Concat(body).ToArray());

    /// <summary>
    /// Promises the full length but sends half, so for 100 bytes the client waits for 50 more until
    /// it times out.
    /// </summary>
    private static RawAnswer Stalled(int status, byte[] body) =>
        new(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} OK\r\nContent-Length: {body.Length}\r\n\r\n").Concat(body[..(body.Length / 2)]).ToArray(), Stall: true);

    /// <summary>
    /// Null is listed only for numbers and bools, whose fields cannot hold it. A type not tested
    /// for here is taken to be an object.
    /// </summary>
    private static string[] WrongTypes(Type type) =>
        type == typeof(string) ? ["5", "{}", "[]", "true"]
        : IsNumber(type) ? ["\"7\"", "{}", "[]", "true", "null"]
        : type == typeof(bool) ? ["1", "\"true\"", "null", "[]"]
        : type.IsArray ? ["{}", "5", "\"x\""]
        : ["[]", "5", "\"x\"", "true"];

    /// <summary>
    /// Integers get one past each limit, such as 2147483648 for int, plus a fraction. For floats,
    /// 3.5e38 is just over the limit of about 3.4028e38; a double ends near 1.798e308. The last row
    /// is for long.
    /// </summary>
    private static string[] OutOfRange(Type type) =>
        type == typeof(float) ? ["1e400", "-1e400", "1e39", "3.5e38"]
        : type == typeof(double) ? ["1e400", "-1e309"]
        : type == typeof(int) ? ["2147483648", "-2147483649", "1e400", "1.5"]
        : ["9223372036854775808", "-9223372036854775809", "1e400", "1.5"];

    private static bool IsNumber(Type type) => type == typeof(long) || type == typeof(int) || type == typeof(float) || type == typeof(double);

    /// <summary>A value in the record: its path from the root (member names and array indices) and its field type.</summary>
    private sealed record Leaf(object[] Path, Type Type)
    {
        public override string ToString() => string.Join(".", Path);
    }

    /// <summary>
    /// Lists a node before its children and leaves out the root, whose path is empty.
    /// {"npcs":[{"npc_id":1}]} gives npcs, npcs.0 and npcs.0.npc_id, so whole objects and arrays
    /// get replaced too.
    /// </summary>
    private static List<Leaf> Leaves(JsonNode node, Type type, object[] path)
    {
        var leaves = new List<Leaf>();
        if (path.Length > 0)
            leaves.Add(new Leaf(path, type));
        if (node is JsonObject obj)
        {
            foreach (var (name, child) in obj)
            {
                // Members are matched to public fields by exact name. Those without a field, and
                // null values, are left out because no wrong value could be chosen by type.
                FieldInfo? field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
                if (field != null && child != null)
                    leaves.AddRange(Leaves(child, field.FieldType, [.. path, name]));
            }
        }
        else if (node is JsonArray array && type.IsArray)
        {
            for (int i = 0; i < array.Count; i++)
            {
                if (array[i] is { } child)
                    leaves.AddRange(Leaves(child, type.GetElementType()!, [.. path, i]));
            }
        }
        return leaves;
    }

    /// <summary>
    /// Shuffles by random keys; a list shorter than count is returned whole.
    /// </summary>
    private static IEnumerable<Leaf> Pick(List<Leaf> leaves, int count, Random random) =>
        leaves.OrderBy(_ => random.Next()).Take(count).ToList();

    /// <summary>
    /// Stops one step before the leaf. The path must exist in this tree, which holds because
    /// callers parse the same JSON the leaves were listed from.
    /// </summary>
    private static JsonNode Parent(JsonNode root, Leaf leaf)
    {
        JsonNode node = root;
        foreach (object step in leaf.Path[..^1])
            node = step is string name ? node[name]! : node[(int)step]!;
        return node;
    }

    /// <summary>The record's JSON with one value replaced by raw JSON text.</summary>
    private static string Replace(string json, Leaf leaf, string raw)
    {
        JsonNode root = JsonNode.Parse(json)!;
        JsonNode parent = Parent(root, leaf);
        const string marker = "@@RAW@@";
        if (leaf.Path[^1] is string name)
            parent[name] = marker;
        else
            parent[(int)leaf.Path[^1]] = marker;
        return root.ToJsonString().Replace("\"" + marker + "\"", raw, StringComparison.Ordinal);
    }

    /// <summary>The record's JSON with one member renamed.</summary>
    private static string Rename(string json, Leaf leaf, string newName)
    {
        JsonNode root = JsonNode.Parse(json)!;
        JsonObject parent = (JsonObject)Parent(root, leaf);
        string name = (string)leaf.Path[^1];
        JsonNode? value = parent[name];
        // A JsonNode may have only one parent, so assigning the value under the new name before
        // removing it would throw.
        parent.Remove(name);
        parent[newName] = value;
        return root.ToJsonString();
    }

    /// <summary>
    /// Puts the member first and adds a comma only if others follow: {} becomes {"a":1}, and
    /// {"b":2} becomes {"a":1,"b":2}.
    /// </summary>
    private static string Insert(string json, string member)
    {
        int open = json.IndexOf('{');
        return json[..(open + 1)] + member + (json[(open + 1)..].TrimStart().StartsWith('}') ? "" : ",") + json[(open + 1)..];
    }

    /// <summary>The text as UTF-8 with the first "@@" replaced by <paramref name="bad"/>.</summary>
    private static byte[] Join(string text, byte[] bad)
    {
        // The marker must be present: without it the index is -1 and the slice throws.
        int at = text.IndexOf("@@", StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text[..at]).Concat(bad).Concat(Encoding.UTF8.GetBytes(text[(at + 2)..])).ToArray();
    }
}
