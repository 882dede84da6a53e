/*
 * Checks that text a person typed can be placed inside markup and come out as typed. The first
 * test escapes the text, wraps it in a real bold tag and parses the result; the second covers
 * input with nothing to escape, where null becomes an empty string.
 */
using Veluna.AppCore.Extensions;
using Veluna.Platform.Text;

namespace Veluna.Tests.AppCore.Extensions;

public sealed class MarkupEscapingTests
{
    [Theory]
    [InlineData("<b>みずき</b>")]
    [InlineData("<color=#ff0000>赤</color>")]
    [InlineData("a<link=\"x\">b</link>")]
    [InlineData("<br>")]
    [InlineData("1 < 2 > 0")]
    public void Escaped_text_read_with_markup_shows_every_character_as_typed_and_styles_nothing(string typed)
    {
        var parsed = RichText.Parse("<b>" + typed.EscapeMarkup() + "</b>", markup: true);

        // U+2060 (word joiner) is invisible and is left out before comparing, so the escaping may
        // insert it without failing the test.
        var shown = string.Concat(Enumerable.Range(0, parsed.Count).Select(i => parsed.CodepointAt(i)).Where(c => c != 0x2060).Select(char.ConvertFromUtf32));
        Assert.Equal(typed, shown);
        // Bold comes from the outer tag, so it must reach the last character: a typed </b> that
        // took effect would end it early.
        Assert.All(Enumerable.Range(0, parsed.Count), i => Assert.True(parsed.StyleAt(i).Bold && !parsed.StyleAt(i).HasColor && parsed.StyleAt(i).LinkIndex < 0));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("ふつうの名前", "ふつうの名前")]
    public void Text_without_a_tag_opening_is_left_as_it_is(string? typed, string expected) => Assert.Equal(expected, typed.EscapeMarkup());
}
