using System.Diagnostics;

namespace Veluna.Service.App;

/// <summary>Timing helpers for development.</summary>
public static class DebugService
{
    private static readonly Stopwatch _stopwatch = new();

    public static TimeSpan ProcessingTime(Action process)
    {
        _stopwatch.Restart();
        process();
        _stopwatch.Stop();
        return _stopwatch.Elapsed;
    }

    /// <summary>The sum of <paramref name="loop"/> runs, each timed alone.</summary>
    public static TimeSpan ProcessingTime(int loop, Action process)
    {
        TimeSpan total = TimeSpan.Zero;
        for (int i = 0; i < loop; i++)
            total += ProcessingTime(process);
        return total;
    }

    /// <summary>The sum of <paramref name="average"/> × <paramref name="loop"/> runs divided by <paramref name="average"/>.</summary>
    public static TimeSpan ProcessingTime(int loop, int average, Action process)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(average, 1);
        TimeSpan total = TimeSpan.Zero;
        for (int i = 0; i < average; i++)
            total += ProcessingTime(loop, process);
        return total / average;
    }
}
