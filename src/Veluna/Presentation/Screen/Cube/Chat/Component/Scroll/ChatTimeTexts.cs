using System.Collections.Concurrent;
using System.Globalization;
using Veluna.AppCore;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>
/// The times the chat rows show, in the device's zone less the server clock offset: "HH:mm" under a message and
/// "今日", "昨日" or "MM/dd （曜）" on a date line. Each text is made once, so rebinding rows allocates nothing.
/// </summary>
public static class ChatTimeTexts
{
    private static readonly string[] Weekdays = ["日", "月", "火", "水", "木", "金", "土"];
    private static readonly string?[] _clock = new string?[24 * 60];
    // Shared by every engine of the process, so two programs on two threads may fill it at once.
    private static readonly ConcurrentDictionary<DateTime, string> _days = new();

    /// <summary>"HH:mm", 24-hour, two digits each.</summary>
    public static string Clock(long unix)
    {
        var local = DateTimeService.UnixToLocalDiffDate(unix);
        var minute = local.Hour * 60 + local.Minute;
        return _clock[minute] ??= local.ToString("HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>The day of a date line, against today of the corrected clock.</summary>
    public static string Day(long unix)
    {
        var day = DateTimeService.UnixToLocalDiffDate(unix).Date;
        var today = DateTimeService.GetTime().Date;
        if (day == today) return StringConstants.Chat.Day.Today;
        if (day == today.AddDays(-1)) return StringConstants.Chat.Day.Yesterday;
        if (_days.TryGetValue(day, out var text)) return text;
        text = day.ToString("MM/dd", CultureInfo.InvariantCulture) + " （" + Weekdays[(int)day.DayOfWeek] + "）";
        return _days.GetOrAdd(day, text);
    }
}
