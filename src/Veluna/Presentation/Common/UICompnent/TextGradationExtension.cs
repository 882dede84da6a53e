namespace Veluna.Presentation.Common.UICompnent;

public static class TextGradationExtension
{
    /// <summary>
    /// Splits the sequence into groups of <paramref name="size"/> elements, the last one possibly shorter; lazily, so
    /// a size of 0 or less fails on the first step.
    /// </summary>
    public static IEnumerable<IEnumerable<T>> Chunk<T>(IEnumerable<T> source, int size)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Groups(source, size);
    }

    private static IEnumerable<IEnumerable<T>> Groups<T>(IEnumerable<T> source, int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(size, 0);
        var count = source.Count();
        var groups = count / size + (count % size == 0 ? 0 : 1);
        for (var k = 0; k < groups; k++) yield return source.Skip(k * size).Take(size);
    }
}
