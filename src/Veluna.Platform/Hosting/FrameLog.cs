using System.Globalization;
using System.Text;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Hosting;

/// <summary>
/// Writes one line a frame with its real wall time and phases in milliseconds:
/// <c>frame,wall,update,render,present,audio</c>. The wall time runs from the start of the frame's step to the end
/// of its audio; render is what the render phase hands the driver, present the flush and swap after it.
/// Lines are formatted into a reused buffer, so logging allocates nothing per frame.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame,wall_ms,update_ms,render_ms,present_ms,audio_ms";

    private readonly TextWriter _writer;
    private readonly char[] _line = new char[160];
    private long _frame;

    public FrameLog(TextWriter writer)
    {
        _writer = writer;
        _writer.WriteLine(Header);
    }

    /// <summary>Opens (and replaces) the file at <paramref name="path"/>.</summary>
    public static FrameLog Open(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        return new FrameLog(new StreamWriter(full, append: false, new UTF8Encoding(false), 1 << 16));
    }

    internal void Write(FrameStats stats, long audioStart, long audioEnd)
    {
        var span = _line.AsSpan();
        var n = 0;
        _frame++;
        _frame.TryFormat(span, out var w, default, CultureInfo.InvariantCulture);
        n += w;
        Field(span, ref n, FrameStats.Seconds(stats.Start, audioEnd));
        Field(span, ref n, stats.UpdateSeconds);
        Field(span, ref n, stats.RenderSeconds);
        Field(span, ref n, stats.PresentSeconds);
        Field(span, ref n, FrameStats.Seconds(audioStart, audioEnd));
        _writer.WriteLine(span[..n]);
    }

    private static void Field(Span<char> span, ref int n, double seconds)
    {
        span[n++] = ',';
        (seconds * 1000).TryFormat(span[n..], out var w, "0.000", CultureInfo.InvariantCulture);
        n += w;
    }

    public void Dispose() => _writer.Dispose();
}
