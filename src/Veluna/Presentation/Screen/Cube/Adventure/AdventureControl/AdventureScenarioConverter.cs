using System.Globalization;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;

namespace Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;

/// <summary>Why a scenario could not be turned into a script.</summary>
public enum ScenarioConversionError
{
    None = 0,
    MissingScenario = 1,
    MissingFirstNode = 2,
    /// <summary>A node leads back to itself along the branch being written: the branch would never end.</summary>
    Cycle = 3,
}

/// <summary>The script of one conversation, or why there is none.</summary>
public readonly struct ScenarioConversion
{
    private readonly IReadOnlyList<ScriptLine>? _lines;
    private readonly ScenarioConversionError _error;
    private readonly long _nodeId;

    private ScenarioConversion(IReadOnlyList<ScriptLine>? lines, ScenarioConversionError error, long nodeId)
    {
        _lines = lines;
        _error = error;
        _nodeId = nodeId;
    }

    public bool Succeeded => _error == ScenarioConversionError.None && _lines is not null;

    public IReadOnlyList<ScriptLine> Lines => _lines ?? [];

    public ScenarioConversionError Error => _error;

    /// <summary>The node the failure was found at (the missing first node, or the node a cycle returns to).</summary>
    public long NodeId => _nodeId;

    internal static ScenarioConversion Success(IReadOnlyList<ScriptLine> lines) => new(lines, ScenarioConversionError.None, 0);

    internal static ScenarioConversion Failure(ScenarioConversionError error, long nodeId) => new(null, error, nodeId);

    public override string ToString() => Succeeded ? $"{Lines.Count} lines" : $"{_error} at node {_nodeId}";
}

/// <summary>
/// Writes a character's master scenario graph as a conversation script. Every branch ends in a step that ends the
/// conversation, so the steps of one answer never run on into the next answer's.
/// </summary>
public static class AdventureScenarioConverter
{
    public const string Chapter = "chapter";
    public const string Sequence = "sequence";
    public const string Title = "title";
    public const string Talk = "talk";
    public const string Choice = "choice";
    public const string Tag = "tag";
    public const string Condition = "condition";
    public const string Jump = "jump";
    public const string App = "app";
    public const string GoTo = "goto";

    public const string SkipTag = "SkipTag";
    public const string EndTag = "ScenarioEnd";
    public const string UrlKey = "URL";
    public const string Go = "移動する";
    public const string Stay = "移動しない";

    public const long TalkNode = 1;
    public const long QuestionNode = 2;
    public const long LinkNode = 3;
    public const long AppNode = 4;

    public static ScenarioConversion Convert(ScenarioEntity? scenario, IReadOnlyEntityTable<long, ScenarioNodeEntity> nodes,
        IReadOnlyEntityTable<long, ScenarioEdgeEntity> edges)
    {
        if (scenario is null) return ScenarioConversion.Failure(ScenarioConversionError.MissingScenario, 0);
        if (!nodes.TryGetByPrimaryKey(scenario.FirstNodeId, out var first))
            return ScenarioConversion.Failure(ScenarioConversionError.MissingFirstNode, scenario.FirstNodeId);

        var writer = new Writer(nodes, edges);
        writer.Add(Chapter);
        writer.Add(Sequence);
        writer.Add(Title, scenario.Name);
        if (!writer.SetNode(first, notSequence: true, out long cycleAt))
            return ScenarioConversion.Failure(ScenarioConversionError.Cycle, cycleAt);
        writer.Add(Sequence);
        writer.Add(Tag, SkipTag, EndTag);
        return ScenarioConversion.Success(writer.Lines);
    }

    /// <summary>The node that follows a talk node: the target of its first outgoing edge in table order.</summary>
    public static ScenarioNodeEntity? GetNextNode(IReadOnlyEntityTable<long, ScenarioNodeEntity> nodes,
        IReadOnlyEntityTable<long, ScenarioEdgeEntity> edges, long nodeId)
    {
        foreach (var edge in edges)
        {
            if (edge.FromNodeId != nodeId) continue;
            return nodes.TryGetByPrimaryKey(edge.ToNodeId, out var next) ? next : null;
        }
        return null;
    }

    private sealed class Writer
    {
        private readonly IReadOnlyEntityTable<long, ScenarioNodeEntity> _nodes;
        private readonly IReadOnlyEntityTable<long, ScenarioEdgeEntity> _edges;
        private readonly List<ScriptLine> _lines = [];
        // The nodes of the branch being written: meeting one again is a cycle. A node reached along two separate
        // branches is written once in each.
        private readonly HashSet<long> _path = [];

        public Writer(IReadOnlyEntityTable<long, ScenarioNodeEntity> nodes, IReadOnlyEntityTable<long, ScenarioEdgeEntity> edges)
        {
            _nodes = nodes;
            _edges = edges;
        }

        public List<ScriptLine> Lines => _lines;

        public void Add(string word, params string[] arguments) => _lines.Add(new ScriptLine(word, arguments));

        private void AddEnd() => Add(GoTo, SkipTag, EndTag);

        /// <summary>A step of its own that ends the conversation: the line before it stays until the next tap.</summary>
        private void AddLastTap()
        {
            Add(Sequence);
            AddEnd();
        }

        public bool SetNode(ScenarioNodeEntity node, bool notSequence, out long cycleAt)
        {
            cycleAt = 0;
            if (!_path.Add(node.Id))
            {
                cycleAt = node.Id;
                return false;
            }
            bool written = Write(node, notSequence, out cycleAt);
            _path.Remove(node.Id);
            return written;
        }

        private bool Write(ScenarioNodeEntity node, bool notSequence, out long cycleAt)
        {
            cycleAt = 0;
            if (!notSequence) Add(Sequence);
            switch (node.Type)
            {
                case TalkNode:
                    Add(Talk, node.Message);
                    var next = GetNextNode(_nodes, _edges, node.Id);
                    if (next is not null) return SetNode(next, notSequence: false, out cycleAt);
                    AddLastTap();
                    return true;
                case QuestionNode:
                    Add(Talk, node.Message);
                    var answers = node.Content.Answers;
                    if (answers.Count == 0)
                    {
                        // No answer to wait for: the question reads as a last line.
                        AddLastTap();
                        return true;
                    }
                    var choice = new string[answers.Count + 1];
                    choice[0] = SkipTag;
                    for (int i = 0; i < answers.Count; i++) choice[i + 1] = answers[i];
                    Add(Choice, choice);
                    return SetChoiceNode(node, out cycleAt);
                case LinkNode:
                case AppNode:
                    Add(Talk, node.Message);
                    Add(Choice, UrlKey, Go, Stay);
                    Add(Sequence);
                    Add(Condition, UrlKey, Go);
                    if (node.Type == LinkNode) Add(Jump, node.Content.UrlLink);
                    else Add(App, node.Content.AppId.ToString(CultureInfo.InvariantCulture));
                    AddEnd();
                    Add(Sequence);
                    Add(Condition, UrlKey, Stay);
                    AddEnd();
                    return true;
                default:
                    AddEnd();
                    return true;
            }
        }

        private bool SetChoiceNode(ScenarioNodeEntity node, out long cycleAt)
        {
            cycleAt = 0;
            var answers = node.Content.Answers;
            for (int i = 0; i < answers.Count; i++)
            {
                Add(Sequence);
                Add(Tag, SkipTag, answers[i]);
                var target = AnswerTarget(node.Id, i);
                if (target is null)
                {
                    AddEnd();
                    continue;
                }
                if (!SetNode(target, notSequence: true, out cycleAt)) return false;
            }
            return true;
        }

        private ScenarioNodeEntity? AnswerTarget(long nodeId, int position)
        {
            foreach (var edge in _edges)
            {
                if (edge.FromNodeId != nodeId || edge.Condition != position) continue;
                if (edge.ToNodeId <= 0) return null;
                return _nodes.TryGetByPrimaryKey(edge.ToNodeId, out var target) ? target : null;
            }
            return null;
        }
    }
}
