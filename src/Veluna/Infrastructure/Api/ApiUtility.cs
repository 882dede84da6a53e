using System.Text.Json;
using Veluna.AppCore.Json;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.App;

namespace Veluna.Infrastructure.Api;

/// <summary>JSON bodies of the REST records, and the hand-over of response headers.</summary>
public static class ApiUtility
{
    private static JsonSerializerOptions Options => RecordJson.Options;

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Absent or empty text gives no record; text that is not the record's JSON throws.</summary>
    public static T? FromJson<T>(string? json) =>
        string.IsNullOrEmpty(json) ? default : JsonSerializer.Deserialize<T>(json, Options);

    public static T? FromJson<T>(ReadOnlySpan<byte> utf8Json) =>
        utf8Json.IsEmpty ? default : JsonSerializer.Deserialize<T>(utf8Json, Options);

    /// <summary>Hands the server time and update stamps of a response to the application database.</summary>
    public static void ApiInterceptor(ApiHeader header) => AppService.SetResponseHeader(header.Keys, header.Values);
}
