/*
 * Feeds TypingOrder scripted polls of key presses and typed characters, and checks which
 * characters and editing keys it gives out in each frame. Keys turns the script's notation into
 * coded key presses, and the test decodes the editing keys it gets back through the same Names
 * table. One TypingOrder lives through all the polls of a case, since what it holds back in one
 * frame comes out in a later one.
 */
using System.Text;
using Veluna.Platform.Input;

namespace Veluna.Platform.Tests.Input;

public class TypingOrderTests
{
    /// <summary>
    /// Polls separated by ';': key presses written as letters (printable), "<Tab>"-style names (editing) or "^" (a
    /// modifier), then '|' and the characters typed. <paramref name="expected"/>: per frame, the characters given then
    /// '+' and the editing keys given.
    /// </summary>
    [Theory]
    [InlineData("an id, Tab and a password in one frame", "alice<Tab>pass | alicepass ;", "alice+Tab pass+")]
    [InlineData("typing without an editing key", "abc | abc", "abc+")]
    [InlineData("a capital letter with its shift", "^A<Tab>b | Ab ;", "A+Tab b+")]
    [InlineData("an input method's typing, which does not follow its keys", "kana<Enter> | かな", "かな+Enter")]
    [InlineData("the editing key first", "<Backspace>ab | ab ;", "+Backspace ab+")]
    [InlineData("two editing keys: one frame each", "a<Backspace>b<Tab>c | abc ; ;", "a+Backspace b+Tab c+")]
    [InlineData("what waits goes before the next frame's typing", "a<Tab>b | ab ; c | c", "a+Tab bc+")]
    public void Typing_over_an_editing_key_keeps_its_order_across_frames(string what, string polls, string expected)
    {
        // In "a<Tab>b | ab ; c | c" the first frame gives "a" and Tab while "b" waits; the second
        // then gives "bc", the held character ahead of the new one.
        var order = new TypingOrder();
        var seen = new List<string>();
        // A trailing ';' makes a last poll with no input, which gives held typing a frame to come
        // out in.
        foreach (var poll in polls.Split(';'))
        {
            var parts = poll.Split('|');
            var keys = Keys(parts[0].Trim());
            // Split into runes, so that a character made of two UTF-16 units still counts as one.
            var chars = (parts.Length > 1 ? parts[1].Trim() : "").EnumerateRunes().ToArray();
            order.Poll(keys, chars);
            var text = new StringBuilder();
            foreach (var r in order.Chars) text.Append(r.ToString());
            // Only negative codes are editing keys, so printable keys and modifiers that come back
            // are not compared. The code -3 gives Names[2], "Backspace".
            var editing = string.Concat(order.Keys.Where(k => k < 0).Select(k => Names[-k - 1]));
            seen.Add(text + "+" + editing);
        }
        Assert.True(expected == string.Join(' ', seen), $"{what}: expected {expected}, got {string.Join(' ', seen)}");
    }

    private static readonly string[] Names = ["Tab", "Enter", "Backspace"];

    // Printable keys by their letter's code, editing keys by minus their name's place, modifiers as zero.
    private static (int, TypingOrder.KeyKind)[] Keys(string text)
    {
        var keys = new List<(int, TypingOrder.KeyKind)>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i);
                // Adding one keeps Tab, at place 0, from getting the modifiers' code of zero. A
                // name absent from the table would get -(-1 + 1) = 0 and drop out of the result,
                // so new names must go into Names first.
                keys.Add((-(Array.IndexOf(Names, text[(i + 1)..end]) + 1), TypingOrder.KeyKind.Editing));
                // Leaves the index on '>', and the loop's own increment steps past it.
                i = end;
            }
            else if (text[i] == '^')
            {
                keys.Add((0, TypingOrder.KeyKind.Other));
            }
            else
            {
                keys.Add((char.ToUpperInvariant(text[i]), TypingOrder.KeyKind.Printable));
            }
        }
        return [.. keys];
    }
}
