/*
 * Tests the conversion of a scenario graph of nodes and edges into the flat script lines a
 * conversation plays. Most graphs are built with ScenarioGraph, whose Lines asserts success and
 * gives the lines as text, while Convert gives the whole result for the failing cases and for
 * arguments holding commas. The last test feeds the shipped seed through the same converter by way
 * of the master tables.
 */
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;
using Veluna.Service.Api.Mapping;

namespace Veluna.Tests.Presentation.Screen.Cube.Adventure.AdventureControl;

public sealed class AdventureScenarioConverterTests
{
    [Fact]
    public void The_worked_example_is_written_step_by_step_and_every_branch_ends_the_conversation()
    {
        // Node 1 gives the title, the talk and the choice. Answer X follows the edge with
        // condition 0 to talks A and B, answer Y the edge with condition 1 to the application
        // offer C. Each branch opens with a tag named after its answer and leaves by a goto to
        // ScenarioEnd, the tag of the closing step.
        string[] expected =
        [
            "chapter",
            "sequence",
            "title,S",
            "talk,Q",
            "choice,SkipTag,X,Y",
            "sequence",
            "tag,SkipTag,X",
            "talk,A",
            "sequence",
            "talk,B",
            "sequence",
            "goto,SkipTag,ScenarioEnd",
            "sequence",
            "tag,SkipTag,Y",
            "talk,C",
            "choice,URL,移動する,移動しない",
            "sequence",
            "condition,URL,移動する",
            "app,7",
            "goto,SkipTag,ScenarioEnd",
            "sequence",
            "condition,URL,移動しない",
            "goto,SkipTag,ScenarioEnd",
            "sequence",
            "tag,SkipTag,ScenarioEnd",
        ];
        Assert.Equal(expected, ScenarioGraph.Example().Lines("S", 1));
    }

    [Fact]
    public void A_web_link_offer_jumps_to_its_address_after_go_and_both_answers_end()
    {
        // Go and stay are told apart by two condition steps on the key URL; the address is written
        // just in the go step, and both steps carry the goto that ends the conversation.
        var lines = new ScenarioGraph().Link(5, "行く？", "https://example.com/a").Lines("L", 5);
        Assert.Equal(
            ["chapter", "sequence", "title,L", "talk,行く？", "choice,URL,移動する,移動しない", "sequence", "condition,URL,移動する",
                "jump,https://example.com/a", "goto,SkipTag,ScenarioEnd", "sequence", "condition,URL,移動しない",
                "goto,SkipTag,ScenarioEnd", "sequence", "tag,SkipTag,ScenarioEnd"],
            lines);
    }

    [Fact]
    public void A_first_node_of_an_unknown_kind_shows_only_the_title()
    {
        // Kind 9 lies outside the kinds 1 to 4 that the graph's named builders use. The message is
        // dropped, and the goto follows the title in the same step, where a talk would have put it
        // in a step of its own.
        var lines = new ScenarioGraph().Node(1, 9, "ignored").Lines("T", 1);
        Assert.Equal(["chapter", "sequence", "title,T", "goto,SkipTag,ScenarioEnd", "sequence", "tag,SkipTag,ScenarioEnd"], lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_talk_chain_whose_edge_is_missing_or_dangling_ends_after_its_last_line(bool dangling)
    {
        var graph = new ScenarioGraph().Talk(1, "only");
        // Node 99 is not in the graph, so the edge leads nowhere and must read like no edge at
        // all.
        if (dangling) graph.Edge(1, 99);
        Assert.Equal(
            ["chapter", "sequence", "title,T", "talk,only", "sequence", "goto,SkipTag,ScenarioEnd", "sequence", "tag,SkipTag,ScenarioEnd"],
            graph.Lines("T", 1));
    }

    [Fact]
    public void A_talk_node_follows_only_its_first_edge()
    {
        // Both edges leave node 1 with condition 0; the one added first has the lower edge id and
        // wins.
        var lines = new ScenarioGraph().Talk(1, "a").Talk(2, "b").Talk(3, "c").Edge(1, 2).Edge(1, 3).Lines("T", 1);
        Assert.Contains("talk,b", lines);
        Assert.DoesNotContain("talk,c", lines);
    }

    [Theory]
    [InlineData(-1L)]
    [InlineData(0L)]
    [InlineData(42L)]
    public void An_answer_without_a_usable_edge_ends_the_conversation_when_picked(long target)
    {
        // An edge's condition is the index of its answer, so Y at index 1 gets the target under
        // test. None of -1, 0 and 42 is a node here.
        var graph = new ScenarioGraph().Question(1, "Q", "X", "Y").Talk(2, "A").Edge(1, 2, 0).Edge(1, target, 1);
        var lines = graph.Lines("T", 1);
        // If the tag were missing, IndexOf would give -1 and the line compared would be "chapter",
        // so the test would still fail.
        int tagY = Array.IndexOf(lines, "tag,SkipTag,Y");
        Assert.Equal("goto,SkipTag,ScenarioEnd", lines[tagY + 1]);
    }

    [Fact]
    public void A_question_without_answers_reads_as_a_last_line()
    {
        // No answers means no choice line: a choice would leave the player waiting for a pick that
        // cannot come.
        var lines = new ScenarioGraph().Question(1, "Q").Lines("T", 1);
        Assert.Equal(
            ["chapter", "sequence", "title,T", "talk,Q", "sequence", "goto,SkipTag,ScenarioEnd", "sequence", "tag,SkipTag,ScenarioEnd"],
            lines);
    }

    [Fact]
    public void A_node_reached_along_two_branches_is_written_in_each()
    {
        // Meeting node 2 again on another branch is not a cycle. Whatever marks visited nodes must
        // therefore follow the path being walked, not the whole graph.
        var lines = new ScenarioGraph().Question(1, "Q", "X", "Y").Talk(2, "shared").Edge(1, 2, 0).Edge(1, 2, 1).Lines("T", 1);
        Assert.Equal(2, lines.Count(l => l == "talk,shared"));
    }

    [Fact]
    public void The_application_id_is_a_plain_decimal_number()
    {
        // The id is larger than a 32-bit integer can hold, and it must appear without group
        // separators.
        var lines = new ScenarioGraph().App(1, "m", 1234567890123).Lines("T", 1);
        Assert.Contains("app,1234567890123", lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cycle_stops_the_conversion_with_the_node_it_returns_to(bool selfLoop)
    {
        // The walk is 1, 1 with the self loop and 1, 2, 1 without it, so both cases report node 1.
        var graph = new ScenarioGraph().Talk(1, "a").Talk(2, "b");
        if (selfLoop) graph.Edge(1, 1);
        else graph.Edge(1, 2).Edge(2, 1);
        var conversion = graph.Convert("T", 1);
        Assert.False(conversion.Succeeded);
        Assert.Equal(ScenarioConversionError.Cycle, conversion.Error);
        Assert.Equal(1, conversion.NodeId);
        // Lines already written before the cycle was met are not handed out.
        Assert.Empty(conversion.Lines);
    }

    [Fact]
    public void An_answer_that_leads_back_to_its_question_is_a_cycle()
    {
        // Answer "again" has index 0 and its edge returns to node 1, which is still on the path.
        var conversion = new ScenarioGraph().Question(1, "Q", "again", "no").Talk(2, "bye").Edge(1, 1, 0).Edge(1, 2, 1).Convert("T", 1);
        Assert.Equal(ScenarioConversionError.Cycle, conversion.Error);
    }

    [Fact]
    public void A_missing_first_node_or_scenario_is_reported()
    {
        var graph = new ScenarioGraph().Talk(1, "a");
        Assert.Equal(ScenarioConversionError.MissingFirstNode, graph.Convert("T", 2).Error);
        // The reported id is the one that was looked for, not a node that exists.
        Assert.Equal(2, graph.Convert("T", 2).NodeId);
        Assert.Equal(ScenarioConversionError.MissingScenario,
            AdventureScenarioConverter.Convert(null, graph.Nodes, graph.Edges).Error);
    }

    [Fact]
    public void Commas_in_master_texts_stay_inside_their_arguments()
    {
        // Lines are compared as objects here, because joined to text a comma inside an argument
        // could not be told from a separator.
        var conversion = new ScenarioGraph().Question(1, "はい、どうぞ", "A, B", "C").Talk(2, "x,y").Edge(1, 2, 0).Convert("名前,付き", 1);
        var lines = conversion.Lines;
        // Index 2 is the title, after "chapter" and "sequence"; the talk and the choice follow it.
        Assert.Equal(["名前,付き"], lines[2].Arguments);
        Assert.Equal(["はい、どうぞ"], lines[3].Arguments);
        Assert.Equal(["SkipTag", "A, B", "C"], lines[4].Arguments);
        Assert.Contains(lines, l => l.Word == "talk" && l.Arguments is ["x,y"]);
    }

    [Fact]
    public void Every_scenario_the_shipped_seed_carries_converts_and_offers_a_choice()
    {
        var scenarios = StubSeed.Shipped.Master.scenarios ?? [];
        var master = new MasterDatabase();
        // Nodes and edges of all the scenarios share one pair of tables, so each conversion has to
        // find its own way from its first node.
        master.ScenarioNodeTable.Reset(scenarios.SelectMany(static s => s.nodes!).Select(static n => MasterMapping.Create(n)));
        master.ScenarioEdgeTable.Reset(scenarios.SelectMany(static s => s.edges!).Select(static e => MasterMapping.Create(e)));
        Assert.NotEmpty(scenarios);
        foreach (var scenario in scenarios)
        {
            var conversion = AdventureScenarioConverter.Convert(MasterMapping.Create(scenario), master.ScenarioNodeTable, master.ScenarioEdgeTable);
            Assert.True(conversion.Succeeded, $"scenario {scenario.scenario_id}: {conversion}");
            // Three arguments are the key and at least two answers.
            Assert.Contains(conversion.Lines, static l => l.Word == "choice" && l.Arguments.Length >= 3);
        }
    }
}
