/*
 * Adds extension methods that turn API results into user messages, decode web token payloads,
 * shorten null, empty and range checks, and cast arrays element by element. The classes are
 * independent of each other and keep no changing state.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Veluna.Infrastructure.Api;

namespace Veluna.AppCore;

public static class ApiExtensions
{
    public static string GetErrorMessage(this ApiResult result) =>
        GetErrorMessageInternal(result.StatusCode, result.ResponseCode);

    public static string GetErrorMessage<T>(this ApiResult<T> result) =>
        GetErrorMessageInternal(result.StatusCode, result.ResponseCode);

    /// <summary>
    /// Both public overloads end here, so plain and typed results give the same text. The response
    /// code matters only under ProtocolError. A status without an arm of its own, even one that is
    /// no failure, gets the final unexpected-error text, so call this for failed results.
    /// </summary>
    internal static string GetErrorMessageInternal(StatusCodeTypes status, ResponseCodeTypes response) => status switch
    {
        StatusCodeTypes.ConnectionError => "通信ができません " + nameof(StatusCodeTypes.ConnectionError),
        StatusCodeTypes.ProtocolError => response switch
        {
            ResponseCodeTypes.BadRequest => "通信エラーが発生しました (code:400)",
            ResponseCodeTypes.Authorization => "認証エラーが発生しました (code:401)",
            ResponseCodeTypes.NotFound => "通信エラーが発生しました (code:404)",
            ResponseCodeTypes.Conflict => "既にログインされています。",
            ResponseCodeTypes.ServerError => "通信エラーが発生しました (code:500)",
            ResponseCodeTypes.Maintenance => "メンテンナンス中です。",
            _ => "不明なエラーが発生しました " + ApiResultText.Response(response),
        },
        StatusCodeTypes.DataProcessingError => "データの処理中にエラーが発生しました " + nameof(StatusCodeTypes.DataProcessingError),
        StatusCodeTypes.DeserializeError => "ローカルのエラーが発生しました " + nameof(StatusCodeTypes.DeserializeError),
        StatusCodeTypes.LocalError => "ローカルのエラーが発生しました " + nameof(StatusCodeTypes.LocalError),
        _ => "想定されていないエラーが発生しました " + ApiResultText.Status(status),
    };
}

public static class EncodingExtensions
{
    /// <summary>
    /// Indexed by the number of missing characters minus one.
    /// </summary>
    public static readonly IReadOnlyList<string> Base64Paddings = ["=", "==", "==="];

    /// <summary>
    /// Decodes the payload (second dot-separated piece) of a web token as UTF-8 text; either Base64 alphabet.
    /// A text without a payload piece or with bad Base64 throws <see cref="FormatException"/>.
    /// </summary>
    public static string Base64ToString(this string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        string[] pieces = token.Split('.');
        if (pieces.Length < 2) throw new FormatException("The token has no payload piece.");
        string payload = pieces[1];
        // Web tokens usually drop the padding that Convert requires. A payload of 10 characters
        // has 10 % 4 = 2, so index 1 adds "==" and makes 12. A remainder of 1 cannot come from
        // valid Base64; it gets "===", which Convert rejects with FormatException.
        if (payload.Length % 4 != 0) payload += Base64Paddings[3 - payload.Length % 4];
        // Convert reads only the standard alphabet, so the URL-safe characters are mapped back to
        // it first.
        payload = payload.Replace('-', '+').Replace('_', '/');
        // Bytes that are not valid UTF-8 become replacement characters and do not throw.
        return Encoding.UTF8.GetString(Convert.FromBase64String(payload));
    }

    /// <summary>
    /// Not the inverse of Base64ToString, which expects a dotted token: "abc" becomes "YWJj", and
    /// decoding that throws for lack of a second piece.
    /// </summary>
    public static string StringToBase64(this string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}

public static class ExpressionExtensions
{
    /// <summary>
    /// Compares with != 0 because bit 31 makes the masked value negative. C# uses the low five bits
    /// of the shift, so 32 tests bit 0 again.
    /// </summary>
    public static bool HasBit(this int value, int shift) => (value & (1 << shift)) != 0;

    /// <summary>
    /// The cast turns a negative index into a huge number, -1 into 4294967295, so one comparison
    /// covers both ends. With three elements, 2 is in range and 3 is not.
    /// </summary>
    public static bool IsOutOfRange<T>(this int index, IReadOnlyCollection<T> list) => (uint)index >= (uint)list.Count;

    public static bool IsNullOrEmpty([NotNullWhen(false)] this string? text) => string.IsNullOrEmpty(text);

    public static bool IsNotNullOrNotEmpty([NotNullWhen(true)] this string? text) => !string.IsNullOrEmpty(text);

    public static bool IsNullOrWhiteSpace([NotNullWhen(false)] this string? text) => string.IsNullOrWhiteSpace(text);

    public static bool IsNotNullAndNotWhiteSpace([NotNullWhen(true)] this string? text) => !string.IsNullOrWhiteSpace(text);

    public static bool IsNull<T>([NotNullWhen(false)] this T? value) where T : class => value is null;

    public static bool IsNotNull<T>([NotNullWhen(true)] this T? value) where T : class => value is not null;

    public static bool IsNullOrZeroLength<T>([NotNullWhen(false)] this T[]? array) => array is null || array.Length == 0;

    public static bool IsNotNullAndNotZeroLength<T>([NotNullWhen(true)] this T[]? array) => array is { Length: > 0 };

    public static bool IsNullOrZeroCount<T>([NotNullWhen(false)] this IReadOnlyCollection<T>? collection) =>
        collection is null || collection.Count == 0;

    public static bool IsNotNullAndNotZeroCount<T>([NotNullWhen(true)] this IReadOnlyCollection<T>? collection) =>
        collection is { Count: > 0 };
}

public static class CollectionExtensions
{
    /// <summary>Each element converted to <typeparamref name="TTo"/> by a reference, boxing or unboxing cast.</summary>
    public static TTo[] Marshal<TFrom, TTo>(this TFrom[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new TTo[source.Length];
        // C# has no direct cast between two unconstrained type parameters, hence the step through
        // object. Unboxing does not convert numbers: an int element cast to long throws
        // InvalidCastException. A null element passes to a reference type but throws for a
        // non-nullable value type.
        for (int i = 0; i < source.Length; i++) result[i] = (TTo)(object)source[i]!;
        return result;
    }
}
