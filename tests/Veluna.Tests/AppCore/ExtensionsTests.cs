/*
 * Checks the small helpers for tokens, bits, indexes, text, collections, the pooled list and API
 * error messages. Each test calls its helpers directly and compares plain values. The pooled list
 * is static, so what one rental leaves in it is visible to the next until it is emptied.
 */
using System.Text;
using Veluna.AppCore;
using Veluna.Infrastructure.Api;
using Veluna.AppCore.Extensions;

namespace Veluna.Tests.AppCore;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class does not overlap with
/// others placed in the same collection.
/// </summary>
[Collection(nameof(ProcessStateCollection))]
public class ExtensionsTests
{
    /// <summary>
    /// Builds a token segment as Base64url: padding removed, '+' written as '-' and '/' as '_'. The
    /// decoder under test has to undo all three.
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
        Assert.Equal("{\"a\":1}", ("x." + piece).Base64ToString());
        // The payload is what follows the first dot, so text without a dot has none and raises
        // FormatException rather than giving an empty result.
        Assert.Throws<FormatException>(() => "no-dot".Base64ToString());
        Assert.Equal("dXNlcjpwYXNz", "user:pass".StringToBase64());
    }

    /// <summary>
    /// C# uses the low five bits of an int shift count, so 34 acts as 2 and finds the set bit of 4.
    /// Shift 31 reads the sign bit, the one bit set in int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(4, 34, true)]
    [InlineData(4, 2, true)]
    [InlineData(4, 1, false)]
    [InlineData(int.MinValue, 31, true)]
    public void HasBitTakesShiftModulo32(int value, int shift, bool expected) =>
        Assert.Equal(expected, value.HasBit(shift));

    /// <summary>
    /// The array has three items, so 0 to 2 are in range; 3, equal to the length, is the first
    /// index past it.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void IsOutOfRange(int index, bool expected) => Assert.Equal(expected, index.IsOutOfRange(new[] { 1, 2, 3 }));

    /// <summary>
    /// The three spaces tell the two pairs of helpers apart: not empty, yet white space. The null
    /// row works because extension methods can be called on a null receiver.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData("", true, true)]
    [InlineData("   ", false, true)]
    [InlineData(" a ", false, false)]
    public void TextTests(string? text, bool nullOrEmpty, bool nullOrWhite)
    {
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
        // Each int is converted to object, which an array cast cannot do for value types, so the
        // result is a new array of boxed items.
        Assert.Equal(new object[] { 1, 2 }, new[] { 1, 2 }.Marshal<int, object>());
    }

    [Fact]
    public void ListPoolSharesOneListAndEmptiesIt()
    {
        using (var pooled = ListPool<string>.Rent())
        {
            pooled.List.Add("a");
            // Renting again while the first rental is open gives the same list, not a second one.
            // Nested use of one element type would therefore mix its items.
            Assert.Same(pooled.List, ListPool<string>.Rent().List);
        }
        Assert.Empty(ListPool<string>.Rent().List);
        // This rental is not disposed, so "b" stays until Release empties the list.
        ListPool<string>.Rent().List.Add("b");
        ListPool<string>.Release();
        Assert.Empty(ListPool<string>.Rent().List);
    }

    /// <summary>
    /// The status picks the kind of message, and the code changes the text for ProtocolError only.
    /// There 400 and 401 print the number, 409 and 503 have fixed sentences, and other codes print
    /// the enum value. An enum value with no name is formatted as its number, as 403 and the status
    /// 9 show.
    /// </summary>
    [Theory]
    [InlineData(StatusCodeTypes.ConnectionError, 0, "通信ができません ConnectionError")]
    [InlineData(StatusCodeTypes.ProtocolError, 400, "通信エラーが発生しました (code:400)")]
    [InlineData(StatusCodeTypes.ProtocolError, 401, "認証エラーが発生しました (code:401)")]
    [InlineData(StatusCodeTypes.ProtocolError, 409, "既にログインされています。")]
    [InlineData(StatusCodeTypes.ProtocolError, 503, "メンテンナンス中です。")]
    [InlineData(StatusCodeTypes.ProtocolError, 410, "不明なエラーが発生しました TimeOut")]
    [InlineData(StatusCodeTypes.ProtocolError, 556, "不明なエラーが発生しました SmallVersionExpired")]
    [InlineData(StatusCodeTypes.ProtocolError, 403, "不明なエラーが発生しました 403")]
    [InlineData(StatusCodeTypes.DataProcessingError, 200, "データの処理中にエラーが発生しました DataProcessingError")]
    [InlineData(StatusCodeTypes.DeserializeError, 200, "ローカルのエラーが発生しました DeserializeError")]
    [InlineData(StatusCodeTypes.LocalError, 0, "ローカルのエラーが発生しました LocalError")]
    [InlineData(StatusCodeTypes.None, 500, "想定されていないエラーが発生しました None")]
    [InlineData((StatusCodeTypes)9, 0, "想定されていないエラーが発生しました 9")]
    public void ErrorMessages(StatusCodeTypes status, long code, string expected)
    {
        var result = new ApiResult(status, (ResponseCodeTypes)code, default, null, null);
        Assert.Equal(expected, result.GetErrorMessage());
        // The typed result carries a response as well, which must not affect the message.
        var typed = new ApiResult<string>(status, (ResponseCodeTypes)code, default, "r", null, null, null);
        Assert.Equal(expected, typed.GetErrorMessage());
    }
}
