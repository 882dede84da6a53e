using System.Diagnostics;
using System.Globalization;

namespace Veluna.Desktop.Automation;

/// <summary>
/// Wall times of a run of frames, from the end of one frame to the end of the next, with the frame-rate cap lifted
/// so what is measured is the frame's own work and not the wait for the next display refresh.
/// </summary>
internal sealed class FrameTimer(Action<int>? frameCap)
{
    private const int CappedFps = 60;

    private double[] _ms = [];
    private int _count;
    private int _skip;
    private long _last;

    public void Begin(int frames)
    {
        if (_ms.Length != frames) _ms = new double[frames];
        _count = 0;
        // The frame after the cap is lifted may still wait for it.
        _skip = 1;
        frameCap?.Invoke(0);
    }

    /// <summary>Called at the end of each frame; true once every frame asked for is measured.</summary>
    public bool Tick()
    {
        var now = Stopwatch.GetTimestamp();
        if (_skip > 0)
        {
            _skip--;
            _last = now;
            return false;
        }
        _ms[_count++] = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        if (_count < _ms.Length) return false;
        frameCap?.Invoke(CappedFps);
        return true;
    }

    /// <summary>Writes one time a line in milliseconds and returns the summary line.</summary>
    public string Write(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllLines(path, _ms.Select(static m => m.ToString("0.000", CultureInfo.InvariantCulture)));
        var sorted = _ms.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        return string.Create(CultureInfo.InvariantCulture,
            $"frames {sorted.Length} mean {_ms.Average():0.00} ms median {median:0.00} ms p90 {sorted[(int)(sorted.Length * 0.9)]:0.00} ms -> {path}");
    }
}
