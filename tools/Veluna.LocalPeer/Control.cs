/*
 * Reads, changes and provokes things in the running peer through small JSON commands. Handle
 * checks the caller, joins the path after its first segment and picks a case by method and path;
 * commands under realtime/ go on to HandleRealtime. Read turns a body into a record or null, which
 * becomes a 400, and Json writes the answers. No state is kept here: effects land in the server
 * model, the two fault injectors and the realtime front passed in.
 */
using System.Text.Json;
using Veluna.AppCore.Json;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.LocalPeer;

/// <summary>
/// The operator's and the tests' side door, for callers on this machine only:
/// GET codes (the one-time codes sent), POST and DELETE faults (and content/faults), POST master/history (publish a master change),
/// POST system/message (publish a notice), and the realtime commands under POST realtime/.
/// </summary>
internal static class Control
{
    public sealed class FaultRequest
    {
        /// <summary>
        /// Required. FaultInjector compares it exactly, case included, and "*" matches every name;
        /// for content it is a bundle's name without the hash, "bundle" or "catalog".
        /// </summary>
        public string? endpoint;
        public int? status;
        /// <summary>
        /// The content front waits this long before it looks at drop, then status, then cut, so 500
        /// with status 503 gives a 503 after half a second.
        /// </summary>
        public int? delay_ms;
        public bool drop;
        public bool cut;
        public string? mangle;
        /// <summary>
        /// Uses before the rule is spent; zero or less adds no rule.
        /// </summary>
        public int times = 1;
    }

    public sealed class CodeRecord
    {
        public string? purpose;
        public string? address;
        public string? transaction_id;
        public string? code;
        /// <summary>
        /// Unix time in milliseconds.
        /// </summary>
        public long expired_at;
    }

    public sealed class PublishedRecord
    {
        public long message_id;
    }

    /// <summary>
    /// One shape for all realtime commands; each command reads its own fields and ignores the rest.
    /// </summary>
    public sealed class RealtimeCommand
    {
        /// <summary>A public id (peer_alice) or a user id; absent for every user where that is allowed.</summary>
        public string? user;
        /// <summary>
        /// The sender of a friend request, looked up like user.
        /// </summary>
        public string? from;
        public string? stream;
        public string? action;
        public int times = 1;
        public long code;
        public int status;
        public string? title;
        public string? message;
    }

    public sealed class RealtimeAnswer
    {
        /// <summary>
        /// For end, what End returned; for stall, the streams open beforehand; other commands leave
        /// it 0.
        /// </summary>
        public int affected;
        public long player_lists;
    }

    public static async Task Handle(HttpContext context, string[] segments, VirtualServer server, FaultInjector faults, RealtimeFront? realtime,
        FaultInjector? contentFaults)
    {
        // Checked before the body is read or any command runs; a connection without a known
        // address is refused too.
        if (!Loopback.IsLoopback(context.Connection.RemoteIpAddress))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        // The first segment only led here, so ["x", "content", "faults"] becomes "content/faults".
        string path = string.Join('/', segments.Skip(1));
        string method = context.Request.Method;
        switch (method, path)
        {
            case ("GET", "codes"):
                await Json(context, server.Codes.All.Select(c => new CodeRecord
                {
                    purpose = c.Purpose.ToString(),
                    address = c.Address,
                    transaction_id = c.TransactionId,
                    code = c.Code,
                    expired_at = c.ExpiredAt,
                }).ToArray());
                return;
            case ("POST", "faults"):
                await AddFault(context, faults);
                return;
            case ("DELETE", "faults"):
                // Empties this injector only; the content front's rules have their own command.
                faults.Clear();
                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            // Without a content front the injector is null, the guard fails and the request ends
            // in the 404 below.
            case ("POST", "content/faults") when contentFaults is not null:
                await AddFault(context, contentFaults);
                return;
            case ("DELETE", "content/faults") when contentFaults is not null:
                contentFaults.Clear();
                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            case ("POST", "master/history"):
                // An unreadable body stops before Publish; that and a refused Publish both give
                // 400.
                bool published = await Read<GetMasterHistory200Response>(context) is { } change && await server.MasterServer.Publish(change);
                context.Response.StatusCode = published ? StatusCodes.Status204NoContent : StatusCodes.Status400BadRequest;
                return;
            case ("POST", "system/message"):
                if (await Read<GetSystemMessage200Response.MessagesArrayElement>(context) is not { } notice)
                {
                    context.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
                await Json(context, new PublishedRecord { message_id = await server.SystemServer.Publish(notice) });
                return;
            // An unknown command under realtime/ gets 400 from HandleRealtime, while a peer
            // without a realtime front answers 404 here.
            case ("POST", _) when path.StartsWith("realtime/", StringComparison.Ordinal) && realtime is not null:
                await HandleRealtime(context, path["realtime/".Length..], server, realtime);
                return;
            default:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
        }
    }

    private static async Task AddFault(HttpContext context, FaultInjector faults)
    {
        // An unknown mangle is turned away here because AnswerMangler.Body returns the JSON
        // unchanged for a kind it doesn't know, so a typo would look like a fault that did
        // nothing.
        if (await Read<FaultRequest>(context) is not { endpoint: { Length: > 0 } endpoint } fault
            || (fault.mangle is not null && !AnswerMangler.IsKnown(fault.mangle)))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        faults.Add(endpoint, new Fault(fault.status, fault.delay_ms is { } ms ? TimeSpan.FromMilliseconds(ms) : null, fault.drop, fault.cut, fault.mangle), fault.times);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    /// <summary>
    /// realtime/faults {user, stream: cube|message|cube_chat, action: end|stall|refuse_join, times};
    /// realtime/force_logout {user?, code, message}; realtime/system {user?, title, message};
    /// realtime/friend_request {user, from, status}; realtime/friend_login {user}: the user's login told to its friends.
    /// </summary>
    private static async Task HandleRealtime(HttpContext context, string command, VirtualServer server, RealtimeFront realtime)
    {
        if (await Read<RealtimeCommand>(context) is not { } c)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // From here on null means no user was named. A named but unknown user must stop with 404,
        // or a mistyped id would reach ForceLogout or SendSystemChat as null, the value for every
        // user.
        string? user = c.user is null ? null : FindUser(server, c.user);
        if (c.user is not null && user is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var answer = new RealtimeAnswer();
        switch (command)
        {
            // A missing user or unknown stream name fails the guard and falls through to the 400.
            case "faults" when user is not null && Stream(c.stream) is { } stream:
                switch (c.action)
                {
                    case "end":
                        answer.affected = realtime.Faults.End(user, stream);
                        break;
                    case "stall":
                        // Counted first, so the number describes the streams before Stall touches
                        // them.
                        answer.affected = realtime.Faults.OpenStreams(user, stream);
                        answer.player_lists = realtime.Faults.Stall(user, stream);
                        break;
                    case "refuse_join":
                        // Takes no stream, yet the guard above still demands a valid stream name
                        // in the command.
                        realtime.Faults.RefuseJoins(user, c.times);
                        break;
                    default:
                        context.Response.StatusCode = StatusCodes.Status400BadRequest;
                        return;
                }
                break;
            case "force_logout":
                realtime.ForceLogout(user, c.code, c.message ?? "");
                break;
            case "system":
                realtime.SendSystemChat(user, 0, c.title ?? "", c.message ?? "");
                break;
            // An unknown sender gives 400 through the default case, unlike an unknown user, which
            // gave 404 earlier.
            case "friend_request" when user is not null && c.from is not null && FindUser(server, c.from) is { } sender:
                realtime.SendFriendRequest(user, sender, server.Read(s => s.UserRepository.FindByUuid(sender)?.Registration.Name ?? ""), c.status);
                break;
            case "friend_login" when user is not null:
                // With no relay nothing is announced, and the answer is still a success.
                realtime.Model.Relay?.AnnounceLogin(user);
                break;
            default:
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
        }
        await Json(context, answer);
    }

    /// <summary>
    /// Tries the public id first, then the user id, and returns the user id either way, so callers
    /// handle one form; null when neither matches.
    /// </summary>
    private static string? FindUser(VirtualServer server, string idOrUuid) =>
        server.Read(s => (s.UserRepository.FindByVelunaId(idOrUuid) ?? s.UserRepository.FindByUuid(idOrUuid))?.UUID);

    private static RealtimeStream? Stream(string? name) => name switch
    {
        "cube" => RealtimeStream.Cube,
        "message" => RealtimeStream.Message,
        "cube_chat" => RealtimeStream.CubeChat,
        _ => null,
    };

    /// <summary>
    /// Null stands for malformed JSON, an empty body and the literal null alike; other failures,
    /// such as an aborted request, pass to the caller.
    /// </summary>
    private static async Task<T?> Read<T>(HttpContext context) where T : class
    {
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(context.Request.Body, RecordJson.Options, context.RequestAborted);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Sets no status, so the default 200 stands.
    /// </summary>
    private static Task Json<T>(HttpContext context, T value)
    {
        context.Response.ContentType = "application/json";
        return context.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(value, RecordJson.Options), context.RequestAborted).AsTask();
    }
}
