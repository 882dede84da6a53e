namespace Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;

/// <summary>One variable of a conversation. Keys may repeat; two pairs are equal when both texts are.</summary>
public readonly record struct Pair(string Key, string Value);

/// <summary>The state of one conversation: where it is, who shows it, and its variables in push order.</summary>
public sealed class AdventureContext
{
    private readonly List<Pair> _variables = [];
    private string? _failure;

    public AdventureContext(Adventure adventure, IAdventurePlayer player)
    {
        Adventure = adventure;
        Player = player;
    }

    public Adventure Adventure { get; }

    public IAdventurePlayer Player { get; }

    public int ChapterIndex { get; set; }

    public int SequenceIndex { get; set; }

    public List<Pair> Variables => _variables;

    /// <summary>Why the conversation cannot go on (a malformed line of the script); null while it can.</summary>
    public string? Failure => _failure;

    public void Push(string key, string value) => _variables.Add(new Pair(key, value));

    /// <summary>The value of the offset-th pair with the key, in push order; null when there is none.</summary>
    public string? Peek(string key, int offset) => TryFind(key, offset, out var pair) ? pair.Value : null;

    /// <summary>Removes the first pair equal to the offset-th pair with the key; nothing when there is none.</summary>
    public void Pop(string key, int offset)
    {
        if (TryFind(key, offset, out var pair)) _variables.Remove(pair);
    }

    private bool TryFind(string key, int offset, out Pair found)
    {
        int seen = 0;
        foreach (var pair in _variables)
        {
            if (pair.Key != key) continue;
            if (seen++ == offset)
            {
                found = pair;
                return true;
            }
        }
        found = default;
        return false;
    }

    /// <summary>Records the first reason the conversation has to stop.</summary>
    internal void Fail(string message) => _failure ??= message;
}
