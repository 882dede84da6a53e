using System.Text.Json;
using Veluna.AppCore.Json;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.LocalPeer;

/// <summary>
/// The operator's and the tests' side door, for callers on this machine only:
/// GET codes (the one-time codes sent), POST and DELETE faults, POST master/history (publish a master change),
/// POST system/message (publish a notice).
/// </summary>
internal static class Control
{
    public sealed class FaultRequest
    {
        public string? endpoint;
        public int? status;
        public int? delay_ms;
        public bool drop;
        public int times = 1;
    }

    public sealed class CodeRecord
    {
        public string? purpose;
        public string? address;
        public string? transaction_id;
        public string? code;
        public long expired_at;
    }

    public sealed class PublishedRecord
    {
        public long message_id;
    }

    public static async Task Handle(HttpContext context, string[] segments, VirtualServer server, FaultInjector faults)
    {
        if (!Loopback.IsLoopback(context.Connection.RemoteIpAddress))
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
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
                if (await Read<FaultRequest>(context) is not { endpoint: { Length: > 0 } endpoint } fault)
                {
                    context.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
                faults.Add(endpoint, new Fault(fault.status, fault.delay_ms is { } ms ? TimeSpan.FromMilliseconds(ms) : null, fault.drop), fault.times);
                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            case ("DELETE", "faults"):
                faults.Clear();
                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return;
            case ("POST", "master/history"):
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
            default:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
        }
    }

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

    private static Task Json<T>(HttpContext context, T value)
    {
        context.Response.ContentType = "application/json";
        return context.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(value, RecordJson.Options), context.RequestAborted).AsTask();
    }
}
