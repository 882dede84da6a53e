namespace Veluna.AppCore.Extensions;

public static class MarkupEscaping
{
    // An invisible, zero-width joiner after each '<' keeps the text from opening a tag, and shows nothing.
    private const string Breaker = "<\u2060";

    /// <summary>
    /// Text from users or the server made safe to place inside a text that reads markup: it shows as typed and
    /// changes no style of the text around it.
    /// </summary>
    public static string EscapeMarkup(this string? text) =>
        string.IsNullOrEmpty(text) || !text.Contains('<', StringComparison.Ordinal) ? text ?? "" : text.Replace("<", Breaker, StringComparison.Ordinal);
}
