/*
 * Checks that WireValues rejects non-finite numbers, alone or as one component among good ones,
 * and accepts only strictly valid UTF-8.
 */
using System.Numerics;
using Veluna.AppCore;

namespace Veluna.Tests.AppCore;

public sealed class WireValuesTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-3.4e38f, true)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NegativeInfinity, false)]
    [InlineData(float.NaN, false)]
    public void Only_finite_numbers_pass(float value, bool finite)
    {
        Assert.Equal(finite, WireValues.IsFinite(value));
        Assert.Equal(finite, WireValues.AreFinite(new Vector3(1, value, 2)));
        Assert.Equal(finite, WireValues.AreFinite(new Quaternion(0, 0, 0, value)));
        Assert.Equal(finite, WireValues.AreFinite([1f, 2f, value]));
    }

    /// <summary>
    /// The rejected cases are a byte that UTF-8 does not use, an encoded surrogate (U+D800) and a
    /// three-byte sequence cut after two bytes.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x61, 0xE3, 0x81, 0x82 }, "a\u3042")]
    [InlineData(new byte[] { 0x61, 0xFF }, null)]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, null)]
    [InlineData(new byte[] { 0xE3, 0x81 }, null)]
    public void Text_is_strict_utf8(byte[] bytes, string? text)
    {
        Assert.Equal(text != null, WireValues.TryDecodeUtf8(bytes, out string decoded));
        // A failed decode hands back an empty string, not null or replacement characters.
        Assert.Equal(text ?? "", decoded);
        if (text == null)
            Assert.ThrowsAny<ArgumentException>(() => WireValues.StrictUtf8.GetString(bytes));
    }
}
