/*
 * Checks how SessionDatabase.SetNewToken reads the middle part of a dot-separated token as Base64
 * JSON into JsonWebToken. Payloads are made by UrlSafe and wrapped as "h.payload.s"; the outer
 * parts are plain filler, so only the payload is being decoded here.
 */
using System.Text;
using Veluna.Domain.Data;

namespace Veluna.Tests.Domain.Data;

public class SessionTokenTests
{
    private static string UrlSafe(string json) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A payload whose unpadded Base64 length leaves the wanted remainder on division by 4.</summary>
    private static (string Piece, string Iss) PayloadWithRemainder(int remainder)
    {
        // One more letter in iss adds one byte, and three byte lengths in a row give the
        // remainders 0, 2 and 3, so the search ends within three rounds. Unpadded Base64 cannot
        // leave 1, which would make it throw.
        for (var n = 0; n < 8; n++)
        {
            var iss = new string('i', n);
            var piece = UrlSafe($$"""{"exp":1700000000000,"iss":"{{iss}}","uuid":"u-1","extra":true}""");
            if (piece.Length % 4 == remainder)
            {
                return (piece, iss);
            }
        }
        throw new InvalidOperationException();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void DecodesPayloadsOfEveryPaddingLength(int remainder)
    {
        var (piece, iss) = PayloadWithRemainder(remainder);
        var session = new SessionDatabase();

        Assert.True(session.SetNewToken($"h.{piece}.s", "r"));

        Assert.Equal(1700000000000, session.JsonWebToken.exp);
        Assert.Equal(iss, session.JsonWebToken.iss);
        Assert.Equal("u-1", session.JsonWebToken.uuid);
        Assert.Equal(($"h.{piece}.s", "r"), (session.AccessToken, session.RefreshToken));
    }

    [Fact]
    public void AcceptsBothAlphabets()
    {
        var json = """{"exp":5,"iss":"~~~???"}""";
        var standard = Convert.ToBase64String(Encoding.UTF8.GetBytes(json)).TrimEnd('=');
        // Guards the test itself: without a '+' or '/' in the text, both alphabets would spell the
        // payload alike and nothing would be compared.
        Assert.True(standard.Contains('+') || standard.Contains('/'));
        var a = new SessionDatabase();
        var b = new SessionDatabase();

        Assert.True(a.SetNewToken($"h.{standard}.s", "r"));
        Assert.True(b.SetNewToken($"h.{UrlSafe(json)}.s", "r"));

        Assert.Equal("~~~???", a.JsonWebToken.iss);
        Assert.Equal(a.JsonWebToken, b.JsonWebToken);
    }

    [Theory]
    [InlineData("no-dots-at-all")]
    [InlineData("h.!!!!.s")]
    [InlineData("h.a.s")]
    [InlineData("h.WzEsMl0.s")]
    [InlineData("h.bm90IGpzb24.s")]
    [InlineData("h.eyJleHAiOiJzb29uIn0.s")]
    public void AMalformedTokenIsStoredWithAnExpiredPayload(string token)
    {
        var session = new SessionDatabase();
        // A good token goes in first, so the 0 checked at the end proves that the old expiry was
        // cleared and not merely never set.
        Assert.True(session.SetNewToken($"h.{UrlSafe("""{"exp":9999999999999}""")}.s", "old"));

        Assert.False(session.SetNewToken(token, "new"));

        // A false result does not mean that nothing changed: both new tokens replace the old ones,
        // and only the payload falls back to exp 0.
        Assert.Equal((token, "new"), (session.AccessToken, session.RefreshToken));
        Assert.Equal(0, session.JsonWebToken.exp);
    }

    [Fact]
    public void MissingMembersLeaveZeroAndEmptyText()
    {
        var session = new SessionDatabase();

        // An empty object is a valid payload, so the call succeeds and absent text members read as
        // "" and not null.
        Assert.True(session.SetNewToken($"h.{UrlSafe("{}")}.s", "r"));

        Assert.Equal((0L, "", ""), (session.JsonWebToken.exp, session.JsonWebToken.iss, session.JsonWebToken.uuid));
    }
}
