using System.Text.Json;

namespace Veluna.Infrastructure.Api;

/// <summary>JSON bodies of the REST records, and the hand-over of response headers.</summary>
public static class ApiUtility
{
    // Replaced by the shared record options when the record branch is merged.
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Absent or empty text gives no record; text that is not the record's JSON throws.</summary>
    public static T? FromJson<T>(string? json) =>
        string.IsNullOrEmpty(json) ? default : JsonSerializer.Deserialize<T>(json, Options);

    public static T? FromJson<T>(ReadOnlySpan<byte> utf8Json) =>
        utf8Json.IsEmpty ? default : JsonSerializer.Deserialize<T>(utf8Json, Options);
}
