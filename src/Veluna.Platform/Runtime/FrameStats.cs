using System.Diagnostics;

namespace Veluna.Platform.Runtime;

/// <summary>
/// Wall-clock marks of the last frame's phases, read from the system's high-resolution clock whatever time step the
/// host hands the loop, so a run on fixed frames can still time itself.
/// </summary>
public sealed class FrameStats
{
    internal long Start;
    internal long UpdateEnd;
    internal long RenderEnd;
    internal long PresentEnd;
    private long _previousStart;

    /// <summary>Real seconds from the start of the frame before to the start of this one (0 on the first frame).</summary>
    public double IntervalSeconds { get; private set; }

    /// <summary>Input, update, tweens, animation and late update.</summary>
    public double UpdateSeconds => Seconds(Start, UpdateEnd);

    /// <summary>The render phase's systems: what is handed to the graphics driver.</summary>
    public double RenderSeconds => Seconds(UpdateEnd, RenderEnd);

    /// <summary>The end of the render phase: the picture flushed and shown.</summary>
    public double PresentSeconds => Seconds(RenderEnd, PresentEnd);

    internal void BeginFrame()
    {
        var now = Stopwatch.GetTimestamp();
        IntervalSeconds = _previousStart == 0 ? 0 : Seconds(_previousStart, now);
        _previousStart = now;
        Start = UpdateEnd = RenderEnd = PresentEnd = now;
    }

    internal static long Now() => Stopwatch.GetTimestamp();

    internal static double Seconds(long from, long to) => to <= from ? 0 : (double)(to - from) / Stopwatch.Frequency;
}
