/*
 * Gives short names to bit, range, null and emptiness tests so that conditions read as words. Most
 * come in opposite pairs, and the null tests accept null without throwing. Their NotNullWhen
 * attributes tell the compiler which result proves the value non-null, so the attribute's flag
 * must be changed along with the condition.
 */
using System.Diagnostics.CodeAnalysis;

namespace Veluna.AppCore.Extensions;

public static class ExpressionExtensions
{
    /// <summary>
    /// 5 is binary 101, so shifts 0 and 2 give true and shift 1 gives false.
    /// </summary>
    public static bool HasBit(this int value, int shift) => (value & (1 << shift)) != 0;

    /// <summary>
    /// An empty list puts every index out of range; a null list throws.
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

    /// <summary>
    /// Reads Count and does not enumerate the collection.
    /// </summary>
    public static bool IsNullOrZeroCount<T>([NotNullWhen(false)] this IReadOnlyCollection<T>? collection) =>
        collection is null || collection.Count == 0;

    public static bool IsNotNullAndNotZeroCount<T>([NotNullWhen(true)] this IReadOnlyCollection<T>? collection) =>
        collection is { Count: > 0 };
}
