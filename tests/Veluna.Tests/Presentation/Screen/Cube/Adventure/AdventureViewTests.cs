/*
 * Runs the adventure panel on a headless screen rig, from starting a scenario to closing the
 * panel. The constructor applies an empty master database and opens the panel; each test then
 * fills that database through Install, begins a conversation with Start and moves it on with Tap
 * and Pick. Results are read from the panel's text, its answer buttons and two recorders, _opened
 * for browser addresses and _closes for close requests. Install has to come before Start, because
 * the scenario is looked up by id when it is played.
 */
using Veluna.AppCore.Startup;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Service.App;
using Veluna.Tests.Presentation.Screen.Cube.Adventure.AdventureControl;
using Status = Veluna.Presentation.Screen.Cube.Adventure.AdventureControl.Adventure.STATUS;

namespace Veluna.Tests.Presentation.Screen.Cube.Adventure;

public sealed class AdventureViewTests : IDisposable
{
    private readonly ScreenRig _rig;
    private readonly MasterDatabase _master = new();
    private readonly List<string> _opened = [];
    private int _closes;
    private readonly AdventureView _view;

    /// <summary>
    /// The browser override only adds the address to _opened, so a link can be checked without
    /// leaving the test. CloseEvent is replaced by a counter, so a close request is counted while
    /// the panel stays there to be inspected or played again.
    /// </summary>
    public AdventureViewTests()
    {
        _rig = new ScreenRig(outside: new AppOverrides { Browser = _opened.Add });
        DatabaseManager.Instance.ApplyMasterDatabase(_master);
        _rig.Run(() => _rig.Navigator.OpenSwitch<AdventureViewPresenter>(new AdventureViewStore()));
        _view = _rig.Navigator.GetScreen<CubeScreen>()!.GetPresenter<AdventureViewPresenter>()!.View!;
        _view.CloseEvent = () => _closes++;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Rows go into the same _master object the constructor applied, which is how a scenario added
    /// later is found by Play. The scenario begins at firstNode, so a graph whose first node is not
    /// 1 must pass its own.
    /// </summary>
    private void Install(ScenarioGraph graph, long scenarioId = 1, string name = "S", long firstNode = 1)
    {
        foreach (var node in graph.Nodes) _master.ScenarioNodeTable.TryAdd(node);
        foreach (var edge in graph.Edges) _master.ScenarioEdgeTable.TryAdd(edge);
        _master.ScenarioTable.TryAdd(new ScenarioEntity(scenarioId, name, "", firstNode));
    }

    /// <summary>
    /// Play is started on the host and one frame is stepped, after which the first line and its
    /// answers can be read. The task comes back unfinished when the conversation waits for the
    /// player, so a test needing the outcome must run the host until it ends.
    /// </summary>
    private Task<AdventureOutcome> Start(long scenarioId = 1)
    {
        var play = _rig.Host.Run(() => _view.Play(scenarioId));
        _rig.Step();
        return play;
    }

    private void Tap() => _rig.Host.Run(() => _view.OnPointerClick(new PointerEventData()));

    /// <summary>
    /// The index is the button's position in Items, counted from zero, which is also the order of
    /// the answers.
    /// </summary>
    private void Pick(int index) => _rig.Host.Run(() => _view.Items[index].TextButton!.Press());

    private string Talk => _view.ContentText!.Text;

    /// <summary>
    /// One flag per button in order, so [true, true, false, false] means two answers on offer and
    /// two buttons hidden.
    /// </summary>
    private bool[] Shown => _view.Items.Select(i => i.IsShown).ToArray();

    [Fact]
    public void A_conversation_starts_with_the_world_sharp_though_the_panel_came_to_the_front_with_the_blur_on()
    {
        Install(new ScenarioGraph().Talk(1, "こんにちは").Talk(2, "またね").Edge(1, 2));
        // Bringing the panel to the front switched the navigator's blur on, as it does for every view.
        _rig.Host.Run(() => _rig.Navigator.GetScreen<CubeScreen>()!.Switch<AdventureViewPresenter>());
        Assert.True(_rig.Navigator.BlurEnable);

        Start();

        Assert.Equal("こんにちは", Talk);
        Assert.False(_rig.Navigator.BlurEnable);
    }

    [Fact]
    public void A_conversation_shows_its_title_and_lines_and_closes_after_the_last_line_and_a_tap()
    {
        Install(new ScenarioGraph().Talk(1, "こんにちは").Talk(2, "またね").Edge(1, 2), name: "あいさつ");
        var play = Start();
        Assert.Equal("あいさつ", _view.TitleText!.Text);
        Assert.Equal("こんにちは", Talk);
        Tap();
        Assert.Equal("またね", Talk);
        Assert.False(play.IsCompleted);
        // Node 2 has no outgoing edge, so this tap finds nothing to play and closes; the tap
        // before it only moved from node 1 to node 2.
        Tap();
        Assert.Equal(1, _closes);
        Assert.Equal(Status.CLOSE, _view.Conversation!.GetStatus());
        Assert.Equal(AdventureOutcome.Finished, _rig.Host.RunUntil(play, 10));
    }

    [Fact]
    public void Answers_show_as_buttons_taps_on_the_panel_wait_for_one_and_only_its_branch_plays()
    {
        Install(ScenarioGraph.Example());
        var play = Start();
        Assert.Equal([true, true, false, false], Shown);
        Assert.Equal("X", _view.Items[0].TextButton!.Text!.Text);
        // With answers on offer a tap must not move on: the text is still the question afterwards.
        Tap();
        Assert.Equal("Q", Talk);
        Pick(0);
        Assert.Equal([false, false, false, false], Shown);
        Assert.Equal("A", Talk);
        Tap();
        Assert.Equal("B", Talk);
        Tap();
        Assert.Equal(1, _closes);
        Assert.Equal(AdventureOutcome.Finished, _rig.Host.RunUntil(play, 10));
    }

    [Fact]
    public void A_link_offer_styles_its_first_answer_as_a_link_and_go_opens_the_address_and_closes()
    {
        Install(new ScenarioGraph().Link(1, "サイトを見る？", "https://example.com/news"));
        var play = Start();
        var link = _view.Items[0];
        var stay = _view.Items[1];
        // The link answer is told apart by three things: a taller row (132 against 92), a visible
        // description and its own text colour. The second answer keeps the plain look.
        Assert.Equal(132f, link.Root!.SizeDelta.Y);
        Assert.True(link.DescriptionText!.SceneObject.ActiveSelf);
        Assert.Equal(AdventureResponseItem.GetHtmlColor(0x01ACB7), link.TextButton!.Text!.Color);
        Assert.Equal(92f, stay.Root!.SizeDelta.Y);
        Assert.False(stay.DescriptionText!.SceneObject.ActiveSelf);
        Pick(0);
        Assert.Equal(["https://example.com/news"], _opened);
        Assert.Equal(1, _closes);
        _rig.Host.RunUntil(play, 10);
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public void A_link_that_is_not_an_absolute_web_address_opens_nothing(string url)
    {
        Install(new ScenarioGraph().Link(1, "?", url));
        Start();
        // Picking the link answer still ends the conversation, so one close is expected although
        // no address reached the browser.
        Pick(0);
        Assert.Empty(_opened);
        Assert.Equal(1, _closes);
    }

    [Fact]
    public void A_question_answers_plain_and_more_answers_than_buttons_show_the_first_four()
    {
        // Six answers meet four buttons, so "e" and "f" have none; index 3 is the last that can be
        // picked, "d".
        Install(new ScenarioGraph().Question(1, "Q", "a", "b", "c", "d", "e", "f"));
        Start();
        Assert.Equal([true, true, true, true], Shown);
        Assert.All(_view.Items, i => Assert.Equal(92f, i.Root!.SizeDelta.Y));
        Pick(3);
        Assert.Equal(1, _closes);
    }

    [Fact]
    public void An_application_that_cannot_be_called_says_so_and_the_conversation_closes_in_the_same_tap()
    {
        // The node refers to this row by its id, 7, so the call is found and it is the call itself
        // that is refused.
        _master.AppCallTable.TryAdd(new AppCallEntity(7, "app", "", 2, "x", "y", "", ""));
        Install(new ScenarioGraph().App(1, "アプリを開く？", 7));
        Start();
        Pick(0);
        Assert.Equal(AdventureView.AppNotCallable, Talk);
        Assert.Equal(1, _closes);
    }

    [Fact]
    public void A_scenario_that_cannot_be_played_ends_at_once_without_closing_the_panel_by_itself()
    {
        // Two ways to fail: node 1 leads back to itself, and scenario 99 was not installed. Both
        // give NotStarted without raising CloseEvent, so the caller has to act on the outcome.
        Install(new ScenarioGraph().Talk(1, "a").Edge(1, 1));
        var play = Start();
        Assert.Equal(AdventureOutcome.NotStarted, _rig.Host.RunUntil(play, 10));
        Assert.Equal(AdventureOutcome.NotStarted, _rig.Host.RunUntil(Start(99), 10));
        Assert.Equal(0, _closes);
    }

    [Fact]
    public void A_second_conversation_reuses_the_panel_and_its_buttons()
    {
        Install(new ScenarioGraph().Question(1, "Q", "ok"));
        var items = _view.Items.ToArray();
        Start();
        Pick(0);
        var again = Start();
        // The same item objects in the same order show that the second run builds no new buttons.
        Assert.Equal(items, _view.Items);
        Assert.Equal([true, false, false, false], Shown);
        Pick(0);
        Assert.Equal(2, _closes);
        _rig.Host.RunUntil(again, 10);
    }
}
