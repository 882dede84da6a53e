/*
 * Checks that cutting text never splits a surrogate pair, using one string that mixes single-unit
 * and two-unit characters. Positions and lengths count UTF-16 units, not visible characters.
 */
using Veluna.AppCore.Extensions;

namespace Veluna.Tests.AppCore.Extensions;

public sealed class TextCuttingTests
{
    // "a", then 😀 in units 1 and 2, "b" in unit 3, 𠮷 in units 4 and 5.
    private const string Text = "a😀b𠮷";

    /// <summary>
    /// Length 2 would cut between units 1 and 2, so the result steps back to "a"; 5 steps back to 4
    /// in the same way. 100 is past the six units and gives the whole text.
    /// </summary>
    [Theory]
    [InlineData(1, "a")]
    [InlineData(2, "a")]
    [InlineData(3, "a😀")]
    [InlineData(4, "a😀b")]
    [InlineData(5, "a😀b")]
    [InlineData(6, Text)]
    [InlineData(100, Text)]
    public void A_prefix_takes_at_most_so_many_units_and_steps_back_over_a_pair_the_cut_would_split(int length, string expected) =>
        Assert.Equal(expected, Text.Prefix(length));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 6)]
    public void A_character_ends_past_its_low_surrogate(int start, int end) => Assert.Equal(end, Text.CharacterEnd(start));

    [Theory]
    [InlineData(Text, "a😀b")]
    [InlineData("a😀", "a")]
    [InlineData("ab", "a")]
    [InlineData("a", "")]
    [InlineData("", "")]
    public void The_last_character_goes_whole(string text, string expected) => Assert.Equal(expected, text.WithoutLastCharacter());

    /// <summary>
    /// Text[1] is a high surrogate and Text[2] a low one. Without its partner each counts as one
    /// character, so the end of a lone high half is 1, not 2.
    /// </summary>
    [Fact]
    public void Halves_of_a_pair_on_their_own_go_one_unit_at_a_time()
    {
        Assert.Equal("a", ("a" + Text[1]).WithoutLastCharacter());
        Assert.Equal("", Text[2].ToString().WithoutLastCharacter());
        Assert.Equal(1, Text[1].ToString().CharacterEnd(0));
    }
}
