/*
 * Turns the text of a drive script into an ordered list of steps that ScriptDriver plays frame by
 * frame. Parse walks the lines, has TrySplit cut each into words, checks the command and its
 * argument count against the Arity table, and stops at the first bad line. Whether an argument is
 * a usable number is not checked here: ScriptDriver calls TryNumber when the step runs, so "wait
 * abc" parses and fails only then.
 */
using System.Globalization;

namespace Veluna.Desktop.Automation;

/// <summary>One line of a drive script: a command word and its arguments.</summary>
public sealed record DriveStep(int Line, string Command, IReadOnlyList<string> Args, string Rest);

/// <summary>
/// Parses drive scripts: one command a line, '#' starts a comment. Arguments are separated by spaces; a text argument
/// that holds spaces is written in double quotes. Commands are checked here so a typo fails before the window opens.
/// </summary>
public static class DriveScript
{
    /// <summary>The last command of a script that leaves the program running for a person, as it is at that point.</summary>
    public const string HandOver = "hand-over";

    /// <summary>
    /// Fewest and most arguments after each command word, matched case-sensitively. A new command
    /// needs an entry here and a case in ScriptDriver.Run; with only the entry it parses and then
    /// fails as unknown when played.
    /// </summary>
    private static readonly Dictionary<string, (int Min, int Max)> Arity = new(StringComparer.Ordinal)
    {
        ["wait"] = (1, 1),
        ["wait-text"] = (1, 2),
        ["wait-gone"] = (1, 2),
        ["wait-idle"] = (0, 1),
        ["wait-visible"] = (1, 2),
        ["wait-world"] = (0, 1),
        ["wait-remote"] = (1, 2),
        ["log-world"] = (0, 0),
        ["tap-npc"] = (1, 1),
        ["expect-text"] = (1, 1),
        ["expect-tidy"] = (0, 0),
        ["expect-text-height"] = (1, 1),
        ["tap-text"] = (1, 2),
        ["tap-name"] = (1, 1),
        ["reveal"] = (1, 1),
        ["scroll"] = (2, 2),
        ["tap"] = (2, 2),
        ["hold"] = (3, 3),
        ["drag"] = (4, 5),
        ["fling"] = (4, 5),
        ["press"] = (2, 2),
        ["move"] = (2, 3),
        ["release"] = (0, 0),
        ["wheel"] = (1, 1),
        ["type"] = (1, 1),
        ["type-file"] = (1, 1),
        ["key"] = (1, 1),
        ["shot"] = (1, 1),
        ["signal"] = (1, 1),
        ["wait-file"] = (1, 2),
        ["log"] = (1, 1),
        ["time-frames"] = (2, 2),
        ["blur"] = (1, 1),
        ["quit"] = (0, 0),
        ["hand-over"] = (0, 0),
    };

    /// <summary>
    /// On an error the steps before the bad line are still returned, so callers must test error and
    /// not the list.
    /// </summary>
    public static IReadOnlyList<DriveStep> Parse(string text, out string? error)
    {
        var steps = new List<DriveStep>();
        error = null;
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // Only a whole line can be a comment: in "wait 5 # pause" the '#' and "pause" count as
            // arguments, and the line is refused.
            if (line.Length == 0 || line[0] == '#') continue;
            if (!TrySplit(line, out var words))
            {
                error = $"line {i + 1}: unbalanced quotes";
                return steps;
            }
            var command = words[0];
            var args = words.GetRange(1, words.Count - 1);
            if (!Arity.TryGetValue(command, out var arity))
            {
                error = $"line {i + 1}: unknown command \"{command}\"";
                return steps;
            }
            if (args.Count < arity.Min || args.Count > arity.Max)
            {
                error = $"line {i + 1}: {command} takes {(arity.Min == arity.Max ? $"{arity.Min}" : $"{arity.Min} to {arity.Max}")} argument(s)";
                return steps;
            }
            if (steps.Count > 0 && steps[^1].Command == HandOver)
            {
                error = $"line {i + 1}: nothing may follow {HandOver}, which gives the program to the person at the window";
                return steps;
            }
            // Rest keeps the quotes that Args loses: tap-text "Log in" 2 gives the Args Log in and
            // 2, and the Rest "Log in" 2.
            var rest = line.Length > command.Length ? line[command.Length..].Trim() : "";
            steps.Add(new DriveStep(i + 1, command, args, rest));
        }
        return steps;
    }

    /// <summary>
    /// The invariant culture keeps "0.5" readable under any system locale; NaN and infinities are
    /// refused.
    /// </summary>
    public static bool TryNumber(string word, out float value) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// A quote opens a text only at the start of a word, and there is no escape for a quote inside
    /// it. An empty pair "" yields an empty argument that still counts.
    /// </summary>
    private static bool TrySplit(string line, out List<string> words)
    {
        words = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (line[i] == ' ') { i++; continue; }
            if (line[i] == '"')
            {
                var end = line.IndexOf('"', i + 1);
                if (end < 0) return false;
                words.Add(line[(i + 1)..end]);
                i = end + 1;
                continue;
            }
            var stop = line.IndexOf(' ', i);
            if (stop < 0) stop = line.Length;
            words.Add(line[i..stop]);
            i = stop;
        }
        return true;
    }
}
