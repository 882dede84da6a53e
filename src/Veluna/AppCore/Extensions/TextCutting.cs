namespace Veluna.AppCore.Extensions;

/// <summary>Cutting user text to what a view shows without splitting a character in two.</summary>
public static class TextCutting
{
    public const string Ellipsis = "…";

    /// <summary>At most the first <paramref name="length"/> UTF-16 units, never half a surrogate pair.</summary>
    public static string Prefix(this string text, int length)
    {
        if (text.Length <= length) return text;
        return text[..(char.IsHighSurrogate(text[length - 1]) ? length - 1 : length)];
    }

    /// <summary>The end of the character that starts at <paramref name="start"/>, past its low surrogate when it has one.</summary>
    public static int CharacterEnd(this string text, int start) =>
        start + (char.IsHighSurrogate(text[start]) && start + 1 < text.Length && char.IsLowSurrogate(text[start + 1]) ? 2 : 1);

    /// <summary>The text without its last character (both halves of a surrogate pair).</summary>
    public static string WithoutLastCharacter(this string text) =>
        text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? text[..^2] : text.Length > 0 ? text[..^1] : text;
}
