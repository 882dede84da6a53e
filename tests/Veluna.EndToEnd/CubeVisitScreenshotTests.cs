using System.Numerics;
using System.Text.RegularExpressions;
using Veluna.AppCore;
using Veluna.Desktop.Automation;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// One user's visit to cube 1 in the real program against the local peer: a notice read from the cube menu with the
/// banner the peer serves, a conversation with the guide after walking up to it, and the way back to the title.
/// </summary>
public sealed class CubeVisitScreenshotTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-cube-visit-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private string Shot(string name) => _desktop.Shot(name);

    private static Vector2 Flat(Match m)
    {
        var at = WorldLines.At(m);
        return new Vector2(at.X, at.Z);
    }

    private static bool IsPanel(Raylib_cs.Color c) => c.R < 40 && c.G < 70 && c.B < 90;

    [DisplayFact]
    public void A_visit_reads_a_notice_with_its_banner_talks_with_the_guide_and_leaves_for_the_title()
    {
        _desktop.LogIn("alice", "peer_alice", "alice-Pass-0001");
        var run = _desktop.RunAs("alice", "visit", $"""
            {PeerDesktop.EnterCube}
            log "in the cube"
            {PeerDesktop.ReadNotice(Shot("menu"), Shot("notice"), Shot("notices"))}
            log "notice read"
            {PeerDesktop.WalkUpAndTapGuide}
            {PeerDesktop.AnswerGuide(Shot("question"), Shot("answer"))}
            log "conversation over"
            wait 30
            shot {Shot("back")}
            tap-name MenuButton
            wait-text メインメニュー
            wait 30
            tap-text {StringConstants.CubeMenu.Element.Logout}
            wait-text {StringConstants.Logout.Exit.Secondary}
            wait 30
            tap-text {StringConstants.Logout.Exit.Secondary}
            wait-text {StringConstants.Login.Cache.Button}
            wait-idle
            wait 30
            shot {Shot("title")}
            quit
            """, TimeSpan.FromMinutes(10));
        Assert.Equal(0, run.ExitCode);

        using (var notice = new Screenshot(Shot("notice")))
        {
            // The event banner's warm colours fill the band at the top of the open notice, its link button below.
            var warm = notice.Count(notice.Rect("Banner").Inset(4, 3), c => c.R > 200 && c.G > 90 && c.B < 150);
            Assert.True(warm > 20_000, $"banner pixels {warm}");
            var link = notice.Rect("LinkButton");
            notice.AssertNear((0x01, 0xAC, 0xB7), (link.X + 50, link.Y + link.Height / 2), 30);
        }
        using (var notices = new Screenshot(Shot("notices")))
        {
            // The first four cards of the list, white right of their middle.
            var cards = notices.Rects("Card");
            Assert.True(cards.Count >= 4, $"only {cards.Count} notice cards");
            foreach (var card in cards.Take(4)) notices.AssertNear((255, 255, 255), card.At(0.77f, 0.5f), 12);
        }

        // The avatar went the guide's way once it was tapped.
        var selves = WorldLines.Self().Matches(run.Stdout);
        Assert.Equal(2, selves.Count);
        var guide = Flat(WorldLines.Guide().Match(run.Stdout));
        var went = Flat(selves[1]) - Flat(selves[0]);
        Assert.True(Vector2.Dot(went, Vector2.Normalize(guide - Flat(selves[0]))) > 0.2f, "the avatar did not walk towards the guide");
        // The conversation's panel and its answers, looked for again where they stood once they should be gone.
        ShotRect panel;
        IReadOnlyList<ShotRect> answers;
        using (var question = new Screenshot(Shot("question")))
        {
            panel = question.ConversationPanel();
            Assert.True(question.Count(panel, IsPanel) > 60_000, "no conversation panel");
            answers = question.Rects("ELM_Adventure_RAW");
            Assert.Equal(3, answers.Count);
            foreach (var a in answers) Assert.True(question[a.At(0.16f, 0.48f)].R < 40, $"no answer at {a}");
        }
        using (var answer = new Screenshot(Shot("answer")))
        {
            Assert.False(IsPanel(answer[answers[1].At(0.16f, 0.48f)]), "the answers stayed after one was chosen");
        }
        using (var back = new Screenshot(Shot("back")))
        {
            Assert.True(back.Count(panel, IsPanel) < 5_000, "the conversation panel stayed");
        }
        using (var title = new Screenshot(Shot("title")))
        {
            // The title's backdrop gradient, with no cube left over it.
            Assert.True(title[title.At("Background", 0.5f, 0.02f)].G + 40 < title[title.At("Background", 0.5f, 0.98f)].G, "no title backdrop");
        }
    }
}
