/*
 * Builds small scenario graphs in the entity tables that AdventureScenarioConverter reads, by
 * chained calls that each return the graph. Nodes and edges can be added in either order, as they
 * refer to each other by id and are not checked here; tests use this to build dangling edges and
 * cycles. Convert gives the raw result, Lines the text of one that succeeded.
 */
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;

namespace Veluna.Tests.Presentation.Screen.Cube.Adventure.AdventureControl;

/// <summary>A scenario graph written the way master data holds it, and its conversion.</summary>
internal sealed class ScenarioGraph
{
    private long _edgeId;

    public EntityTable<long, ScenarioNodeEntity> Nodes { get; } = new();

    public EntityTable<long, ScenarioEdgeEntity> Edges { get; } = new();

    public ScenarioGraph Talk(long id, string message) => Node(id, 1, message);

    /// <summary>
    /// The position of an answer is the condition its edge must carry: with X and Y, the edge of Y
    /// has condition 1.
    /// </summary>
    public ScenarioGraph Question(long id, string message, params string[] answers) => Node(id, 2, message, answers);

    public ScenarioGraph Link(long id, string message, string url) => Node(id, 3, message, url: url);

    public ScenarioGraph App(long id, string message, long appId) => Node(id, 4, message, appId: appId);

    /// <summary>
    /// Takes the kind as a bare number, so a test can also write one that no builder above uses.
    /// </summary>
    public ScenarioGraph Node(long id, long type, string message, string[]? answers = null, string? url = null, long appId = 0)
    {
        Nodes.TryAdd(new ScenarioNodeEntity(id, type, message, new ScenarioNodeEntity.ContentObject(answers, url, appId)));
        return this;
    }

    public ScenarioGraph Edge(long from, long to, long condition = 0)
    {
        // Incremented before use, so ids start at 1 and follow the order of the calls.
        Edges.TryAdd(new ScenarioEdgeEntity(++_edgeId, from, to, condition));
        return this;
    }

    public ScenarioConversion Convert(string name, long firstNodeId) =>
        AdventureScenarioConverter.Convert(new ScenarioEntity(1, name, "", firstNodeId), Nodes, Edges);

    public string[] Lines(string name, long firstNodeId)
    {
        var conversion = Convert(name, firstNodeId);
        // Checked first, since a failed conversion has no lines and would otherwise look like a
        // wrong script.
        Assert.True(conversion.Succeeded, conversion.ToString());
        return conversion.Lines.Select(l => l.ToString()).ToArray();
    }

    /// <summary>The graph of the worked example: a question whose answers lead to a talk chain and to an application offer.</summary>
    public static ScenarioGraph Example() => new ScenarioGraph()
        .Question(1, "Q", "X", "Y")
        .Talk(2, "A")
        .App(3, "C", 7)
        .Talk(4, "B")
        .Edge(1, 2, 0)
        .Edge(1, 3, 1)
        .Edge(2, 4);
}
