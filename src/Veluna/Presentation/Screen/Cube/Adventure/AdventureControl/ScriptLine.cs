namespace Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;

/// <summary>
/// One line of a conversation script: a command word and its arguments. Lines made from master data keep each
/// argument whole, so a comma inside a message stays in the message; only a script read from text is cut at commas.
/// </summary>
public sealed class ScriptLine
{
    private readonly string _word;
    private readonly string[] _arguments;

    public ScriptLine(string word, params string[] arguments)
    {
        _word = word;
        _arguments = arguments;
    }

    public string Word => _word;

    public string[] Arguments => _arguments;

    /// <summary>
    /// The word is everything before the first comma; the rest is split at every comma, nothing trimmed, empty
    /// arguments kept.
    /// </summary>
    public static ScriptLine Parse(string text)
    {
        int comma = text.IndexOf(',');
        if (comma < 0) return new ScriptLine(text);
        return new ScriptLine(text[..comma], text[(comma + 1)..].Split(','));
    }

    /// <summary>The line as text, arguments joined by commas.</summary>
    public override string ToString() => _arguments.Length == 0 ? _word : _word + "," + string.Join(",", _arguments);
}
