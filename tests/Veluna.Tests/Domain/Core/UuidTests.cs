/*
 * Checks the id types UUIDV4, UUIDV7 and the neutral UUID, each made of two 64-bit words, High and
 * Low. The tests go from text to words and back, through both the lenient FromString and the
 * strict TryParse, then cover creation, ordering, equality and the JSON form. Several of them use
 * the Known text as a common reference. Creation without a seed draws from the process-wide
 * EngineRandom, which the seeding test sets and reads.
 */
using System.Text.Json;
using Veluna.Domain.Core;
using Veluna.Platform.Core;

namespace Veluna.Tests.Domain.Core;

public class UuidTests
{
    private const string Known = "0190a3f2-7c4e-7a01-8b2d-5e6f70819a2b";

    [Fact]
    public void KnownTextMapsToItsWordsAndBack()
    {
        var id = UUIDV7.FromString(Known);
        // The first 16 hex digits form High and the last 16 form Low, with the dashes skipped.
        Assert.Equal(0x0190a3f27c4e7a01UL, id.High);
        Assert.Equal(0x8b2d5e6f70819a2bUL, id.Low);
        Assert.Equal(Known, id.ToString());
        Assert.Equal(Known, new UUIDV4(id.High, id.Low).ToString());
    }

    /// <summary>
    /// FromString reads digits at fixed positions, ignores what stands at the four separator
    /// positions and stops after 36 characters. ToString gives lower case with dashes whatever the
    /// input looked like.
    /// </summary>
    [Theory]
    [InlineData("0190A3F2-7C4E-7A01-8B2D-5E6F70819A2B")] // upper case
    [InlineData("0190a3f2x7c4ex7a01x8b2dx5e6f70819a2b")] // separators are not read
    [InlineData("0190a3f2-7c4e-7a01-8b2d-5e6f70819a2bffff")] // tail ignored
    public void FromStringIsLenientForStoredText(string text)
    {
        Assert.Equal(UUIDV4.FromString(Known), UUIDV4.FromString(text));
        Assert.Equal(Known, UUIDV7.FromString(text).ToString());
        UUIDV4 viaNeutral = UUID.FromString(text);
        Assert.Equal(UUIDV4.FromString(Known), viaNeutral);
    }

    /// <summary>
    /// Anything under 36 characters throws the same exception, null included.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0190a3f2")]
    [InlineData("0190a3f2-7c4e-7a01-8b2d-5e6f70819a2")] // 35 characters
    public void FromStringOfShortTextIsOutOfRange(string? text)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => UUIDV4.FromString(text));
        Assert.Throws<ArgumentOutOfRangeException>(() => UUIDV7.FromString(text));
        Assert.Throws<ArgumentOutOfRangeException>(() => UUID.FromString(text));
    }

    /// <summary>
    /// TryParse accepts exactly 36 characters, with dashes in their four places and hex digits of
    /// either case elsewhere. It returns false for the rest, including null, and never throws for
    /// these inputs.
    /// </summary>
    [Theory]
    [InlineData(Known, true)]
    [InlineData("0190A3F2-7C4E-7A01-8B2D-5E6F70819A2B", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0190a3f2-7c4e-7a01-8b2d-5e6f70819a2", false)]
    [InlineData("0190a3f2-7c4e-7a01-8b2d-5e6f70819a2bf", false)]
    [InlineData("0190a3f2x7c4e-7a01-8b2d-5e6f70819a2b", false)]
    [InlineData("0190a3f2-7c4e-7a01-8b2d-5e6f70819a2g", false)]
    [InlineData("g190a3f2-7c4e-7a01-8b2d-5e6f70819a2b", false)]
    [InlineData("0190a3f2-7c4e-7a01-8b2d-5e6f7081 a2b", false)]
    [InlineData("{190a3f2-7c4e-7a01-8b2d-5e6f70819a2b", false)]
    public void TryParseValidatesWireText(string? text, bool valid)
    {
        Assert.Equal(valid, UUIDV4.TryParse(text, out UUIDV4 v4));
        Assert.Equal(valid, UUIDV7.TryParse(text, out UUIDV7 v7));
        Assert.Equal(valid, UUID.TryParse(text, out UUID neutral));
        if (valid)
        {
            Assert.Equal(Known, v4.ToString());
            Assert.Equal(Known, v7.ToString());
            Assert.Equal(0x0190a3f27c4e7a01UL, neutral.High);
        }
        else
        {
            // A failed parse leaves Empty in the out value, so the result must be checked before
            // the id is used.
            Assert.Equal(UUIDV4.Empty, v4);
        }
    }

    [Fact]
    public void EmptyText()
    {
        Assert.Equal("00000000-0000-0000-0000-000000000000", UUIDV4.Empty.ToString());
        Assert.Equal("00000000-0000-0000-0000-000000000000", UUIDV7.Empty.ToString());
        Assert.Equal(UUIDV7.Empty, default(UUIDV7));
    }

    [Fact]
    public void GeneratedIdsCarryVersionAndVariant()
    {
        // The ids are random, so one sample could pass by luck.
        for (int i = 0; i < 200; i++)
        {
            string v4 = UUIDV4.CreateNew().ToString();
            string v7 = UUIDV7.CreateNew().ToString();
            // Character 14 is the version digit. Character 19 holds the two variant bits 10 above
            // two free bits, which leaves the digits 8, 9, a and b.
            Assert.Equal('4', v4[14]);
            Assert.Equal('7', v7[14]);
            Assert.Contains(v4[19], "89ab");
            Assert.Contains(v7[19], "89ab");
            Assert.True(UUIDV4.TryParse(v4, out _));
        }
    }

    [Fact]
    public void V7CarriesUnixMillisecondsAndSortsByThem()
    {
        var earlier = UUIDV7.CreateNewFromUnix(1_700_000_000_000);
        var later = UUIDV7.CreateNewFromUnix(1_700_000_000_001);
        // The top 48 bits of High hold the milliseconds; the 16 bits shifted away hold the version
        // digit and 12 more bits. One millisecond therefore decides the order, whatever the lower
        // bits are.
        Assert.Equal(1_700_000_000_000UL, earlier.High >> 16);
        Assert.Equal(1, later.CompareTo(earlier));
        Assert.Equal(-1, earlier.CompareTo(later));
    }

    [Fact]
    public void SeededCreationIsRepeatableAndLeavesTheGlobalSequenceAlone()
    {
        // Records the first draw after seed 99. With the same seed set again, that draw must come
        // out unchanged after two ids have been created from seeds of their own.
        EngineRandom.InitState(99);
        int expected = EngineRandom.Range(0, 1000);

        EngineRandom.InitState(99);
        var a = UUIDV4.CreateNew(1234);
        var b = UUIDV7.CreateNewFromUnix(1234, 5);
        Assert.Equal(expected, EngineRandom.Range(0, 1000));

        // The global generator has moved on by now, so equal ids show that they depend on the
        // arguments alone.
        Assert.Equal(a, UUIDV4.CreateNew(1234));
        Assert.Equal(b, UUIDV7.CreateNewFromUnix(1234, 5));
        Assert.NotEqual(a, UUIDV4.CreateNew(1235));
    }

    /// <summary>
    /// The first two rows have the top bit set in one word and would come out reversed in a signed
    /// comparison. The last shows that Low counts only when the High words are equal.
    /// </summary>
    [Theory]
    [InlineData(0x8000000000000000UL, 0UL, 0x7FFFFFFFFFFFFFFFUL, ulong.MaxValue, 1)]
    [InlineData(1UL, 0x8000000000000000UL, 1UL, 0x7FFFFFFFFFFFFFFFUL, 1)]
    [InlineData(1UL, 2UL, 1UL, 2UL, 0)]
    [InlineData(0UL, ulong.MaxValue, 1UL, 0UL, -1)]
    public void OrderIsUnsignedHighThenLow(ulong aHigh, ulong aLow, ulong bHigh, ulong bLow, int expected)
    {
        Assert.Equal(expected, new UUIDV4(aHigh, aLow).CompareTo(new UUIDV4(bHigh, bLow)));
        // Both operands are swapped, so the sign turns round and zero stays zero.
        Assert.Equal(-expected, new UUIDV7(bHigh, bLow).CompareTo(new UUIDV7(aHigh, aLow)));
    }

    [Fact]
    public void EqualityIsPerType()
    {
        var v4 = new UUIDV4(1, 2);
        var v7 = new UUIDV7(1, 2);
        // The cast selects Equals(object), which must tell the types apart even though the words
        // are the same.
        Assert.False(v4.Equals((object)v7));
        Assert.True(v4.Equals((object)new UUIDV4(1, 2)));
        Assert.True(v4 == new UUIDV4(1, 2));
        Assert.True(v4 != new UUIDV4(1, 3));
        Assert.Equal(v4.GetHashCode(), new UUIDV4(1, 2).GetHashCode());
        // Converting through the neutral type keeps both words, so a version 7 id can become a
        // UUIDV4 without its version digit being changed.
        UUID neutral = v7;
        UUIDV4 converted = neutral;
        Assert.Equal(v4, converted);
    }

    [Fact]
    public void ToStringsKeepsOrder()
    {
        var ids = new[] { new UUIDV4(1, 2), UUIDV4.Empty };
        // High = 1 appears at the end of the third group, since that group shows the lowest 16
        // bits of High.
        Assert.Equal(new[] { "00000000-0000-0001-0000-000000000002", "00000000-0000-0000-0000-000000000000" },
            UUIDV4.ToStrings(ids));
    }

    [Fact]
    public void StoredFormIsTheTwoWords()
    {
        // The largest word must be written as a full number; a signed or floating-point step on
        // the way would change it.
        var id = new UUIDV7(ulong.MaxValue, 7);
        string json = JsonSerializer.Serialize(id);
        Assert.Equal("{\"_high\":18446744073709551615,\"_low\":7}", json);
        Assert.Equal(id, JsonSerializer.Deserialize<UUIDV7>(json));
        // Properties may come in either order, and an unknown one is skipped together with its
        // nested value.
        Assert.Equal(new UUIDV4(3, 4), JsonSerializer.Deserialize<UUIDV4>("{\"_low\":4,\"x\":[1],\"_high\":3}"));
    }
}
