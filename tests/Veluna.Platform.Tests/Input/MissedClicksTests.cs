using Veluna.Platform.Input;

namespace Veluna.Platform.Tests.Input;

public class MissedClicksTests
{
    /// <summary>
    /// Polls separated by ';'. In each: the display's events ("L+" a left press, "L-" its release, "R+"...), then after
    /// '|' what the library says of the left button ("pressed", "released", "down"), and "away" when the pointer is
    /// not over the window. <paramref name="expected"/>: per poll, the buttons given a recovered click ("-" for none).
    /// </summary>
    [Theory]
    [InlineData("a click between two polls that the library missed", "L+ L-", "L")]
    [InlineData("a press before one poll and its release after it, both missed", "L+ ; L-", "- L")]
    [InlineData("a press the library saw at once", "L+ | pressed down ; | down ; L- | released", "- - -")]
    [InlineData("a press the library saw a poll later", "L+ ; | pressed down ; L- | released", "- - -")]
    [InlineData("a press the library saw, released before the next poll", "L+ L- | pressed down ; | released", "- -")]
    [InlineData("a click on another window", "L+ L- | away", "-")]
    [InlineData("two clicks in one poll: one a frame", "L+ L- L+ L- ; ;", "L L -")]
    [InlineData("a quick click just before a press the library saw goes into that press", "L+ L- L+ | pressed down ; L- | released ;", "- - -")]
    [InlineData("a press never shown, released long after", "L+ ; ; ; L-", "- - - -")]
    [InlineData("a second click in one poll gives way to a press held after it", "L+ L- L+ L- ; L+ | pressed down ; | down ; | down ; L- | released ;", "L - - - - -")]
    [InlineData("the right button", "R+ R-", "R")]
    public void Clicks_the_library_missed_come_back_as_one_frame_taps(string what, string polls, string expected)
    {
        var clicks = new MissedClicks();
        var seen = new List<string>();
        foreach (var poll in polls.Split(';'))
        {
            var parts = poll.Split('|');
            var events = parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(e => new MissedClicks.ButtonEvent(e[0] switch { 'L' => PointerButton.Left, 'R' => PointerButton.Right, _ => PointerButton.Middle }, e[1] == '+'))
                .ToArray();
            var flags = parts.Length > 1 ? parts[1] : "";
            var left = new MissedClicks.ButtonState(flags.Contains("pressed"), flags.Contains("released"), flags.Contains("down"));
            clicks.Poll(events, overWindow: !flags.Contains("away"), [left, default, default]);
            var got = (clicks.Clicked(PointerButton.Left) ? "L" : "") + (clicks.Clicked(PointerButton.Right) ? "R" : "") + (clicks.Clicked(PointerButton.Middle) ? "M" : "");
            seen.Add(got.Length == 0 ? "-" : got);
        }
        Assert.True(expected == string.Join(' ', seen), $"{what}: expected {expected}, got {string.Join(' ', seen)}");
    }
}
