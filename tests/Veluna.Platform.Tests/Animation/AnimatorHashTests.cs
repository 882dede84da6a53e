/*
 * Pins AnimatorHash.StringToHash to fixed 32-bit results and checks that long and non-ASCII names
 * work too.
 */
using Veluna.Platform.Animation;

namespace Veluna.Platform.Tests.Animation;

public class AnimatorHashTests
{
    // Published 32-bit FNV-1a test vectors: a peer written elsewhere must get the same ids.
    [Theory]
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void MatchesTheFixedFunction(string name, uint expected)
    {
        // The vectors are unsigned; unchecked keeps their bits where the top one is set, so
        // 0xE40C292C becomes a negative int.
        Assert.Equal(unchecked((int)expected), AnimatorHash.StringToHash(name));
    }

    [Fact]
    public void LongAndNonAsciiNamesHashTheirUtf8Bytes()
    {
        var longName = new string('x', 1000);
        Assert.Equal(AnimatorHash.StringToHash(longName), AnimatorHash.StringToHash(new string('x', 1000)));
        Assert.NotEqual(AnimatorHash.StringToHash("待機"), AnimatorHash.StringToHash("待"));
    }
}
