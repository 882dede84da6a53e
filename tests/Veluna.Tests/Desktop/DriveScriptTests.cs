/*
 * Checks that DriveScript.Parse turns script text into steps that know their line, and that it
 * reports a malformed script with a message naming the line at fault.
 */
using Veluna.Desktop.Automation;

namespace Veluna.Tests.Desktop;

public class DriveScriptTests
{
    [Fact]
    public void Parses_commands_quoted_text_and_comments_with_their_lines()
    {
        var steps = DriveScript.Parse("# log in\nwait-text \"ログイン ID\" 600\n\n  tap 10 20\ntype \"a b\"\nquit\n", out var error);
        Assert.Null(error);
        Assert.Equal(new[] { "wait-text", "tap", "type", "quit" }, steps.Select(s => s.Command));
        Assert.Equal(new[] { 2, 4, 5, 6 }, steps.Select(s => s.Line));
        Assert.Equal(new[] { "ログイン ID", "600" }, steps[0].Args);
        Assert.Equal(new[] { "a b" }, steps[2].Args);
    }

    [Theory]
    [InlineData("jump 3", "line 1: unknown command \"jump\"")]
    [InlineData("wait", "line 1: wait takes 1 argument(s)")]
    [InlineData("tap 1 2 3", "line 1: tap takes 2 argument(s)")]
    [InlineData("wait 1\nwait-text \"open", "line 2: unbalanced quotes")]
    [InlineData("drag 1 2 3", "line 1: drag takes 4 to 5 argument(s)")]
    [InlineData("fling 1 2 3 4 5 6", "line 1: fling takes 4 to 5 argument(s)")]
    [InlineData("wait-idle 1 2", "line 1: wait-idle takes 0 to 1 argument(s)")]
    [InlineData("hand-over\n# the person's\nquit", "line 3: nothing may follow hand-over, which gives the program to the person at the window")]
    [InlineData("reveal", "line 1: reveal takes 1 argument(s)")]
    [InlineData("scroll List", "line 1: scroll takes 2 argument(s)")]
    [InlineData("type-file", "line 1: type-file takes 1 argument(s)")]
    public void Refuses_a_malformed_script_before_anything_runs(string script, string message)
    {
        DriveScript.Parse(script, out var error);
        Assert.Equal(message, error);
    }
}
