using System.Text;
using System.Text.Json.Nodes;

namespace Veluna.LocalPeer;

/// <summary>
/// Turns a real answer into one no server may send, so the client's handling of it can be seen in the running
/// program. The body kinds rewrite the record's JSON; <see cref="Cut"/> and <see cref="Stall"/> break the transfer.
/// </summary>
public static class AnswerMangler
{
    /// <summary>The first half of the body, sent whole.</summary>
    public const string Truncate = "truncate";

    /// <summary>Every value of the wrong type: texts become numbers, numbers texts, flags texts.</summary>
    public const string WrongType = "wrong_type";

    /// <summary>Every number 1e400, which no field can hold.</summary>
    public const string NonFinite = "non_finite";

    /// <summary>A byte that is not UTF-8 inside the first text value.</summary>
    public const string BadUtf8 = "bad_utf8";

    /// <summary>An array where the record belongs.</summary>
    public const string TopLevel = "top_level";

    /// <summary>The record followed by a stray brace.</summary>
    public const string Trailing = "trailing";

    /// <summary>The headers with the full length, half the body, then the connection dropped.</summary>
    public const string Cut = "cut";

    /// <summary>The headers, then nothing until the client gives up.</summary>
    public const string Stall = "stall";

    public static readonly IReadOnlyList<string> Kinds = [Truncate, WrongType, NonFinite, BadUtf8, TopLevel, Trailing, Cut, Stall];

    public static bool IsKnown(string? kind) => kind is not null && Kinds.Contains(kind);

    /// <summary>The body a kind sends in place of <paramref name="json"/> (for <see cref="Cut"/> and <see cref="Stall"/>, the body unchanged).</summary>
    public static byte[] Body(string kind, byte[] json)
    {
        switch (kind)
        {
            case Truncate:
                return json[..(json.Length / 2)];
            case TopLevel:
                return "[]"u8.ToArray();
            case Trailing:
                return [.. json, (byte)'}'];
        }
        if (Parse(json) is not { } root) return json;
        switch (kind)
        {
            case WrongType:
                return Encoding.UTF8.GetBytes(Rewrite(root, static v => v.GetValueKind() switch
                {
                    System.Text.Json.JsonValueKind.String => JsonValue.Create(5),
                    System.Text.Json.JsonValueKind.Number => JsonValue.Create("7"),
                    _ => JsonValue.Create("x"),
                }).ToJsonString());
            case NonFinite:
                const string marker = "@@NUMBER@@";
                var text = Rewrite(root, static v => v.GetValueKind() == System.Text.Json.JsonValueKind.Number ? JsonValue.Create(marker) : v.DeepClone()).ToJsonString();
                return Encoding.UTF8.GetBytes(text.Replace("\"" + marker + "\"", "1e400", StringComparison.Ordinal));
            case BadUtf8:
                var plain = root.ToJsonString();
                var at = plain.IndexOf(":\"", StringComparison.Ordinal);
                // A record without a text value gets one of its own.
                if (at < 0 && root is JsonObject record)
                {
                    record["zz"] = "";
                    plain = record.ToJsonString();
                    at = plain.IndexOf(":\"", StringComparison.Ordinal);
                }
                if (at < 0) return json;
                return [.. Encoding.UTF8.GetBytes(plain[..(at + 2)]), 0xFF, .. Encoding.UTF8.GetBytes(plain[(at + 2)..])];
            default:
                return json;
        }
    }

    private static JsonNode? Parse(byte[] json)
    {
        try
        {
            return JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    // A copy of the tree with every leaf value replaced.
    private static JsonNode Rewrite(JsonNode node, Func<JsonValue, JsonNode?> leaf) => node switch
    {
        JsonObject o => new JsonObject(o.Select(p => KeyValuePair.Create(p.Key, p.Value is null ? null : Rewrite(p.Value, leaf)))),
        JsonArray a => new JsonArray(a.Select(e => e is null ? null : Rewrite(e, leaf)).ToArray()),
        JsonValue v => leaf(v) ?? JsonValue.Create(0),
        _ => node.DeepClone(),
    };
}
