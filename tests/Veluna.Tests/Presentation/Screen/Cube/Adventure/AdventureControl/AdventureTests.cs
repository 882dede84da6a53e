/*
 * Tests how a script plays once it is converted: which lines reach the player, when the
 * conversation waits, jumps or ends, and what stays in its context. Scripts are given as text
 * lines, or as the worked example of ScenarioGraph, to a RecordingAdventurePlayer, whose Shown
 * list and Status are then compared. Start plays the first step at once; after that Next stands
 * for a tap and Pick for an answer. The last step of a chapter does not play, so many scripts here
 * close with an empty sequence.
 */
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Hosting;
using Veluna.Presentation.Screen.Cube.Adventure.AdventureControl;
using Status = Veluna.Presentation.Screen.Cube.Adventure.AdventureControl.Adventure.STATUS;

namespace Veluna.Tests.Presentation.Screen.Cube.Adventure.AdventureControl;

public sealed class AdventureTests : IDisposable
{
    // The application-link rows come from the master database of the current engine.
    private readonly HeadlessHost _host = TestApp.Host();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns with the first step already played, waiting for the answer X or Y. The lines are
    /// passed as converted, without a detour through text.
    /// </summary>
    private static RecordingAdventurePlayer PlayExample()
    {
        var player = new RecordingAdventurePlayer();
        var conversion = ScenarioGraph.Example().Convert("S", 1);
        player.Start(Veluna.Presentation.Screen.Cube.Adventure.AdventureControl.Adventure.Convert(conversion.Lines));
        return player;
    }

    [Fact]
    public void A_parsed_script_holds_its_chapters_and_no_set_up_or_result_which_no_line_makes()
    {
        var scenario = Veluna.Presentation.Screen.Cube.Adventure.AdventureControl.Adventure.Convert(["chapter", "sequence", "talk,やあ", "sequence"]);

        Assert.Single(scenario.Chapters);
        Assert.Null(scenario.Setup);
        Assert.Null(scenario.Result);
    }

    [Fact]
    public void The_first_step_plays_at_once_and_waits_for_an_answer()
    {
        var player = PlayExample();
        Assert.Equal(["title:S", "talk:Q", "choice:X|Y"], player.Shown);
        Assert.Equal(Status.CHOICE, player.Status);
        // Next is ignored while a choice is open, so the count stays at 3; Pick is what moves on.
        player.Adventure!.Next();
        Assert.Equal(3, player.Shown.Count);
    }

    [Fact]
    public void After_the_first_answer_its_chain_plays_and_the_conversation_ends_without_the_other_branch()
    {
        var player = PlayExample();
        // The choice's key is SkipTag, so picking X works like a goto: play goes on at the step
        // tagged X, with no call to Next.
        player.Pick(0);
        Assert.Equal("talk:A", player.Shown[^1]);
        Assert.Equal(Status.PLAY, player.Status);
        player.Adventure!.Next();
        Assert.Equal("talk:B", player.Shown[^1]);
        Assert.Equal(Status.PLAY, player.Status);
        // The step after talk B holds the goto to ScenarioEnd, so the steps of branch Y are not
        // reached.
        player.Adventure.Next();
        Assert.Equal(Status.END, player.Status);
        Assert.Equal(["title:S", "talk:Q", "choice:X|Y", "talk:A", "talk:B"], player.Shown);
        player.Adventure.Next();
        Assert.Equal(5, player.Shown.Count);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void An_application_offer_calls_the_application_only_after_go_and_ends_in_the_same_tap(int pick, bool called)
    {
        var table = DatabaseManager.Instance.MasterDatabase.AppCallTable;
        // The app line looks its row up by id when it plays, so row 7 has to be there before the
        // pick.
        table.TryAdd(new AppCallEntity(7, "app", "", 1, "x", "y", "", ""));
        try
        {
            var player = PlayExample();
            // Y leads to the offer, whose own choice has the key URL. Picking 0 there meets the
            // condition 移動する and plays "app,7"; picking 1 meets 移動しない. Either step also holds the
            // end goto, so no further Next is needed.
            player.Pick(1);
            Assert.Equal(["talk:C", "choice:移動する|移動しない"], player.Shown[^2..]);
            player.Pick(pick);
            Assert.Equal(called, player.Shown.Contains("app:7"));
            Assert.Equal(Status.END, player.Status);
            Assert.DoesNotContain("talk:A", player.Shown);
        }
        finally
        {
            // Removed even when an assertion fails, so the row does not outlast the test.
            table.TryRemove(7);
        }
    }

    [Theory]
    [InlineData("app,7")]
    [InlineData("app,seven")]
    [InlineData("app")]
    public void An_app_line_without_a_number_or_a_row_does_nothing(string line)
    {
        var player = new RecordingAdventurePlayer();
        // "app,7" is well formed but finds no row, "seven" is not a number and the bare "app" has
        // no argument. In each case the step carries on to its talk.
        player.Start(["chapter", "sequence", line, "talk,after", "sequence"]);
        Assert.Equal(["talk:after"], player.Shown);
    }

    [Fact]
    public void A_chapter_of_one_step_plays_nothing_and_ends_at_the_first_step()
    {
        var player = new RecordingAdventurePlayer();
        // The first step is also the last one here, and a last step marks the end instead of
        // playing.
        player.Start(["chapter", "sequence", "talk,never"]);
        Assert.Empty(player.Shown);
        Assert.Equal(Status.END, player.Status);
    }

    [Fact]
    public void The_last_step_of_each_chapter_never_plays()
    {
        var player = new RecordingAdventurePlayer();
        // Two taps lead from talk 1 by way of talk 2 to END, so the closing step of a chapter
        // takes no tap of its own.
        player.Start(["chapter", "sequence", "talk,1", "sequence", "talk,end of 1", "chapter", "sequence", "talk,2", "sequence", "talk,end of 2"]);
        player.Adventure!.Next();
        player.Adventure.Next();
        Assert.Equal(["talk:1", "talk:2"], player.Shown);
        Assert.Equal(Status.END, player.Status);
    }

    [Fact]
    public void Lines_before_a_chapter_or_a_step_and_unknown_words_are_passed_over()
    {
        var player = new RecordingAdventurePlayer();
        // The first talk has no chapter and the second no step to belong to. Without the closing
        // sequence "talk,kept" would sit in the last step and not play either.
        player.Start(["talk,early", "chapter", "talk,no step yet", "sequence", "shout,loud", "se,x", "bgm,y", "camera,z", "emote,w", "talk,kept", "sequence"]);
        Assert.Equal(["talk:kept"], player.Shown);
    }

    [Fact]
    public void Element_lines_after_a_chapter_join_the_last_step_of_the_previous_chapter()
    {
        // A chapter line alone opens no step, so until the next sequence line the current step is
        // still the second one of the first chapter. That is where "talk,joins" lands.
        var scenario = Veluna.Presentation.Screen.Cube.Adventure.AdventureControl.Adventure.Convert(
            ["chapter", "sequence", "talk,a", "sequence", "chapter", "talk,joins", "sequence", "sequence"]);
        var first = (ChapterCommand)scenario.Chapters[0];
        Assert.IsType<TalkCommand>(Assert.Single(first.Sequences[1].Elements));
        Assert.Empty(((ChapterCommand)scenario.Chapters[1]).Sequences[0].Elements);
    }

    [Fact]
    public void A_pending_jump_passes_over_untagged_steps_and_lands_on_its_tag_which_removes_it()
    {
        var player = new RecordingAdventurePlayer();
        // The goto leaves the pair SkipTag=there pending while its own step finishes with "start".
        // A single Next then passes over the untagged step and the one tagged elsewhere, and plays
        // the step tagged there.
        player.Start(["chapter", "sequence", "goto,SkipTag,there", "talk,start", "sequence", "talk,skipped",
            "sequence", "tag,SkipTag,elsewhere", "talk,wrong tag", "sequence", "tag,SkipTag,there", "talk,landed", "sequence", "talk,next", "sequence"]);
        player.Adventure!.Next();
        Assert.Equal(["talk:start", "talk:landed"], player.Shown);
        // Were the pair left behind, the untagged step after the landing would be passed over too.
        Assert.Empty(player.Adventure.Context.Variables);
        player.Adventure.Next();
        Assert.Equal("talk:next", player.Shown[^1]);
    }

    [Fact]
    public void With_two_pending_jumps_the_first_pushed_is_tested_and_removed()
    {
        var player = new RecordingAdventurePlayer();
        // Both pairs are pending in the order first, second. The step tagged second comes earlier
        // in the script but is passed over, because the test is made against the pair pushed
        // first.
        player.Start(["chapter", "sequence", "goto,SkipTag,first", "goto,SkipTag,second", "sequence", "tag,SkipTag,second", "talk,second",
            "sequence", "tag,SkipTag,first", "talk,first", "sequence"]);
        player.Adventure!.Next();
        Assert.Equal(["talk:first"], player.Shown);
        // Landing on first removes that pair alone, so the jump to second is still pending.
        Assert.Equal([new Pair("SkipTag", "second")], player.Adventure.Context.Variables);
    }

    [Theory]
    [InlineData("a", "b", true)]
    [InlineData("a", "x", false)]
    [InlineData("x", "b", false)]
    public void A_step_with_two_conditions_plays_only_when_both_hold(string first, string second, bool plays)
    {
        var player = new RecordingAdventurePlayer();
        // Each choice stores its picked label under its key, K and then L. With a and x the first
        // condition holds and the second fails, so the step is passed over and "after" plays.
        player.Start(["chapter", "sequence", "choice,K,a,x", "sequence", "choice,L,b,x", "sequence", "condition,K,a", "condition,L,b", "talk,both",
            "sequence", "talk,after", "sequence"]);
        player.Pick(first == "a" ? 0 : 1);
        player.Pick(second == "b" ? 0 : 1);
        Assert.Equal(plays ? "talk:both" : "talk:after", player.Shown[^1]);
    }

    [Fact]
    public void The_end_goto_ends_the_conversation_while_the_rest_of_its_step_still_runs()
    {
        var player = new RecordingAdventurePlayer();
        // The goto sets END at once but does not cut its step short: the talk behind it is still
        // shown.
        player.Start(["chapter", "sequence", "goto,SkipTag,ScenarioEnd", "talk,still shown", "sequence", "talk,never", "sequence"]);
        Assert.Equal(Status.END, player.Status);
        Assert.Equal(["talk:still shown"], player.Shown);
        player.Adventure!.Next();
        Assert.Equal(["talk:still shown"], player.Shown);
    }

    [Fact]
    public void A_branch_chapter_halts_the_conversation()
    {
        var player = new RecordingAdventurePlayer();
        player.Start(["chapter", "sequence", "talk,before", "sequence", "branch", "sequence", "talk,never", "sequence", "chapter", "sequence", "talk,never either", "sequence"]);
        // The halt is not an end. Further taps show nothing, yet the status stays PLAY, and the
        // chapter after the branch is not reached.
        player.Adventure!.Next();
        player.Adventure.Next();
        Assert.Equal(["talk:before"], player.Shown);
        Assert.Equal(Status.PLAY, player.Status);
    }

    [Theory]
    [InlineData("tag,SkipTag")]
    [InlineData("condition,K")]
    [InlineData("condition,K,v,extra")]
    public void A_tag_or_condition_without_whole_pairs_ends_the_conversation_with_a_failure(string line)
    {
        var player = new RecordingAdventurePlayer();
        // A tag is only tested while a jump is pending.
        var first = line.StartsWith("tag") ? "goto,SkipTag,x" : "talk,first";
        // Arguments are read as key and value pairs. The first two rows have a key without a
        // value; in the third, "extra" is left over after the pair K, v.
        player.Start(["chapter", "sequence", first, "sequence", line, "talk,a", "sequence"]);
        player.Adventure!.Next();
        Assert.Equal(Status.END, player.Status);
        Assert.Equal(PairCommand.TooFewArguments, player.Adventure.Failure);
        Assert.DoesNotContain("talk:a", player.Shown);
    }

    [Fact]
    public void A_text_script_cuts_its_arguments_at_every_comma_and_keeps_empty_ones()
    {
        // Only text is cut this way, so a converted line with a comma inside an argument must not
        // be turned into text and parsed again. The trailing space of "b " is kept.
        var line = ScriptLine.Parse("talk,a,,b ");
        Assert.Equal("talk", line.Word);
        Assert.Equal(["a", "", "b "], line.Arguments);
        Assert.Empty(ScriptLine.Parse("sequence").Arguments);
    }

    [Fact]
    public void Peek_and_pop_find_the_offset_th_pair_of_a_key_and_ignore_missing_ones()
    {
        var player = new RecordingAdventurePlayer();
        // One step is enough to get a context; the conversation is already over, but its pairs can
        // still be pushed and read.
        player.Start(["chapter", "sequence"]);
        var context = player.Adventure!.Context;
        context.Push("k", "1");
        context.Push("j", "x");
        context.Push("k", "2");
        // The offset counts from 0 among pairs of the same key, so k at 1 is the third pair pushed
        // and j in between does not count.
        Assert.Equal("2", context.Peek("k", 1));
        Assert.Null(context.Peek("k", 2));
        Assert.Null(context.Peek("none", 0));
        // Popping a missing key changes nothing, as the list compared at the end shows.
        context.Pop("none", 0);
        context.Pop("k", 1);
        Assert.Equal([new Pair("k", "1"), new Pair("j", "x")], context.Variables);
    }
}
