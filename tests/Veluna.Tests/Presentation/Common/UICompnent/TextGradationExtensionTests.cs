/*
 * Checks that TextGradationExtension.Chunk cuts a sequence into consecutive groups, and that a bad
 * size is reported only when the result is enumerated.
 */
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Tests.Presentation.Common.UICompnent;

public sealed class TextGradationExtensionTests
{
    [Theory]
    [InlineData(5, 2, new[] { 2, 2, 1 })]
    [InlineData(4, 2, new[] { 2, 2 })]
    [InlineData(3, 5, new[] { 3 })]
    [InlineData(0, 3, new int[0])]
    [InlineData(8, 4, new[] { 4, 4 })]
    public void A_sequence_splits_into_groups_of_the_size_the_last_one_shorter(int count, int size, int[] groups)
    {
        var chunks = TextGradationExtension.Chunk(Enumerable.Range(0, count), size).Select(g => g.ToArray()).ToArray();
        Assert.Equal(groups, chunks.Select(g => g.Length));
        // Joining the groups must give back the input, so nothing is lost, repeated or reordered.
        Assert.Equal(Enumerable.Range(0, count), chunks.SelectMany(g => g));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_size_below_one_fails_only_once_the_groups_are_walked(int size)
    {
        // This call must return normally; First starts the enumeration and only then does the
        // exception appear.
        var chunks = TextGradationExtension.Chunk(Enumerable.Range(0, 5), size);
        Assert.Throws<ArgumentOutOfRangeException>(() => chunks.First());
    }
}
