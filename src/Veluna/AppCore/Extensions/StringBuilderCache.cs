/*
 * Saves allocations by lending a thread's spare StringBuilder through Acquire and taking it back
 * in GetStringAndRelease, after which the caller must not touch it.
 */
using System.Text;

namespace Veluna.AppCore.Extensions;

/// <summary>One reusable builder per thread; never held across an await.</summary>
internal static class StringBuilderCache
{
    [ThreadStatic] private static StringBuilder? _cached;

    public static StringBuilder Acquire(int capacity = 64)
    {
        StringBuilder? builder = _cached;
        if (builder != null && capacity <= 1024)
        {
            // Emptying the slot makes a nested Acquire create its own builder instead of sharing
            // this one.
            _cached = null;
            builder.Clear();
            return builder;
        }
        return new StringBuilder(capacity);
    }

    public static string GetStringAndRelease(StringBuilder builder)
    {
        string result = builder.ToString();
        // Larger builders are dropped so that one long text does not pin its memory to the thread.
        if (builder.Capacity <= 1024)
            _cached = builder;
        return result;
    }
}
