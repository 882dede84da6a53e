/*
 * Steps a headless engine three times, has FrameLog write the statistics into a StringWriter after
 * each step, and closes the log before reading the text back as comma-separated lines.
 */
using System.Globalization;
using Veluna.Platform.Hosting;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Tests.Hosting;

public class FrameLogTests
{
    [Fact]
    public void Each_frame_gets_a_line_of_its_number_and_five_times_in_milliseconds()
    {
        using var host = new HeadlessHost();
        var text = new StringWriter();
        using (var log = new FrameLog(text))
        {
            for (var i = 0; i < 3; i++)
            {
                host.Step();
                log.Write(host.Engine.Loop.Stats, FrameStats.Now(), FrameStats.Now());
            }
        }
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(FrameLog.Header, lines[0]);
        Assert.Equal(4, lines.Length);
        // The header holds index 0, so frame n is found at index n and the numbering must start at
        // 1.
        for (var frame = 1; frame <= 3; frame++)
        {
            var fields = lines[frame].Split(',');
            Assert.Equal(6, fields.Length);
            Assert.Equal(frame.ToString(CultureInfo.InvariantCulture), fields[0]);
            // Read with the invariant culture, because a decimal comma would be taken for a field
            // separator by the split above.
            var ms = fields[1..].Select(f => double.Parse(f, NumberStyles.Float, CultureInfo.InvariantCulture)).ToArray();
            Assert.All(ms, m => Assert.True(m >= 0));
            // The wall time covers the phases inside it.
            Assert.True(ms[0] >= ms[1] + ms[2] + ms[3] - 0.002, lines[frame]);
        }
    }
}
