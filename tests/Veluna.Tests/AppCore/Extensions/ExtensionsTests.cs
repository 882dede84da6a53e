/*
 * Tests the extension methods for token payloads, bits, index ranges, texts and collections,
 * mostly at their edges. Piece encodes the JSON for the token theory, and the other tests use
 * literal inputs.
 */
using System.Text;
using Veluna.AppCore;
using Veluna.Infrastructure.Api;
using Veluna.AppCore.Extensions;

namespace Veluna.Tests.AppCore.Extensions;

public class ExtensionsTests
{
    /// <summary>
    /// Builds a token segment: Base64 without padding, with '-' and '_' in place of '+' and '/'.
    /// The decoder has to undo all three changes.
    /// </summary>
    private static string Piece(string json) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [Theory]
    [InlineData("{\"sub\":\"ü?>\"}")] // produces '-' / '_' in the URL-safe alphabet
    [InlineData("{\"exp\":1}")]
    [InlineData("{\"a\":\"ヴェルナ\"}")]
    public void TokenPayloadDecodes(string json)
    {
        Assert.Equal(json, ("h." + Piece(json) + ".s").Base64ToString());
    }

    [Fact]
    public void PayloadWithStandardAlphabetAndLengthTen()
    {
        string piece = "eyJhIjoxfQ"; // {"a":1}, 10 characters: "==" is appended
        Assert.Equal(10, piece.Length);
        // Two segments are enough, as the payload is what follows the first dot. Text without a
        // dot has no payload and throws FormatException.
        Assert.Equal("{\"a\":1}", ("x." + piece).Base64ToString());
        Assert.Throws<FormatException>(() => "no-dot".Base64ToString());
        Assert.Equal("dXNlcjpwYXNz", "user:pass".StringToBase64());
    }

    /// <summary>
    /// A shift of 34 acts as 34 - 32 = 2, and 1 &lt;&lt; 2 is 4, which is set in 4. Bit 31 is the
    /// sign bit, so its masked result is negative and a "greater than zero" test would miss it.
    /// </summary>
    [Theory]
    [InlineData(4, 34, true)]
    [InlineData(4, 2, true)]
    [InlineData(4, 1, false)]
    [InlineData(int.MinValue, 31, true)]
    public void HasBitTakesShiftModulo32(int value, int shift, bool expected) =>
        Assert.Equal(expected, value.HasBit(shift));

    /// <summary>
    /// Three elements make 0 to 2 valid, so -1 and 3 are the nearest indexes outside.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void IsOutOfRange(int index, bool expected) => Assert.Equal(expected, index.IsOutOfRange(new[] { 1, 2, 3 }));

    [Theory]
    [InlineData(null, true, true)]
    [InlineData("", true, true)]
    [InlineData("   ", false, true)]
    [InlineData(" a ", false, false)]
    public void TextTests(string? text, bool nullOrEmpty, bool nullOrWhite)
    {
        // Extension methods are static calls, so a null text reaches the method instead of
        // throwing at the call.
        Assert.Equal(nullOrEmpty, text.IsNullOrEmpty());
        Assert.Equal(!nullOrEmpty, text.IsNotNullOrNotEmpty());
        Assert.Equal(nullOrWhite, text.IsNullOrWhiteSpace());
        Assert.Equal(!nullOrWhite, text.IsNotNullAndNotWhiteSpace());
    }

    [Fact]
    public void CollectionTests()
    {
        Assert.True(((int[]?)null).IsNullOrZeroLength());
        Assert.True(Array.Empty<int>().IsNullOrZeroLength());
        Assert.True(new[] { 1 }.IsNotNullAndNotZeroLength());
        Assert.True(((IReadOnlyCollection<int>?)null).IsNullOrZeroCount());
        Assert.True(new List<int> { 1 }.IsNotNullAndNotZeroCount());
        // An int[] cannot be cast to object[], so the elements have to be converted one by one;
        // the boxed results are compared by value.
        Assert.Equal(new object[] { 1, 2 }, new[] { 1, 2 }.Marshal<int, object>());
    }
}
