/*
 * Covers the notice page of the menu: order, category filter, opening a notice, its link, and
 * marking notices read. The constructor scripts five notices, opens the menu and taps tile 4, so a
 * test begins with the list on screen. Listed reads the ids of the visible rows, while calls to
 * the server are counted on the rig's system API. Links the page opens land in _opened instead of
 * a browser.
 */
using Veluna.AppCore.Startup;
using Veluna.Domain.Data;
using Veluna.Presentation.Screen.Cube.Menu.Component;
using Veluna.Service.App;

namespace Veluna.Tests.Presentation.Screen.Cube.Menu;

public sealed class NoticeSubViewTests : IDisposable
{
    private readonly MenuRig _rig;
    private readonly List<string> _opened = [];

    public NoticeSubViewTests()
    {
        _rig = new MenuRig(new AppOverrides { Browser = _opened.Add });
        // The notices are chosen so that each sort rule decides once. Notice 1 has the lowest sort
        // order and comes last; 2 starts later than 3, 4 and 5; 3 ends later than 4 and 5; those
        // two differ only in id as far as sorting goes, and the larger comes first. They must be
        // in place before the menu opens and asks for them.
        _rig.Notices.AddRange(
        [
            MenuRig.Notice(1, category: 1, sortOrder: 1),
            MenuRig.Notice(2, category: 3, sortOrder: 5, startAt: 1_700_000_100_000),
            MenuRig.Notice(3, category: 3, sortOrder: 5, startAt: 1_700_000_000_000, endAt: 1_900_000_000_000),
            MenuRig.Notice(4, category: 2, sortOrder: 5, startAt: 1_700_000_000_000, endAt: 1_800_000_000_000),
            MenuRig.Notice(5, category: 2, sortOrder: 5, startAt: 1_700_000_000_000, endAt: 1_800_000_000_000,
                linkType: 1, link: "https://example.com/event", button: "くわしく見る"),
        ]);
        _rig.Open();
        _rig.Tile(4);
    }

    public void Dispose() => _rig.Dispose();

    private NoticeSubView Page => _rig.Page;

    /// <summary>
    /// Live rows can be inactive, as they are while a notice is open, so only active ones count as
    /// listed.
    /// </summary>
    private long[] Listed => Page.Scroll!.LiveItems().Where(i => i.SceneObject.ActiveSelf).Select(i => i.Entity!.Id).ToArray();

    [Fact]
    public void The_page_lists_every_notice_by_sort_order_then_start_then_end_then_the_larger_id()
    {
        Assert.Equal("お知らせ", _rig.View.TitleText!.Text);
        Assert.Equal(1360f, _rig.View.Panel!.SizeDelta.Y);
        Assert.Equal([5L, 4, 3, 2, 1], Listed);
        Assert.Equal("すべて", Page.FilterPanelButton!.Text!.Text);
        Assert.Same(Page.FilterDisableSprite, Page.FilterIcon!.Sprite);
    }

    [Fact]
    public void Choosing_a_category_and_closing_the_panel_lists_only_that_category()
    {
        _rig.Press(Page.FilterPanelButton!, 2);
        Assert.True(Page.IsSortPanelShown);
        _rig.Press(Page.CategoryButtons[3], 2);
        Assert.Equal("不具合", Page.FilterPanelButton!.Text!.Text);
        Assert.Same(Page.FilterEnableSprite, Page.FilterIcon!.Sprite);
        _rig.Press(Page.CategoryCloseButton!, 10);
        Assert.False(Page.IsSortPanelShown);
        Assert.Equal([3L, 2], Listed);
        // The system table holds only category 3 too, so the filter reaches the stored messages
        // and does not merely hide rows.
        Assert.All(DatabaseManager.Instance.SystemDatabase.SystemMessageTable, m => Assert.Equal(3, m.CategoryType));
    }

    [Fact]
    public void Choosing_the_chosen_category_again_goes_back_to_all_of_them()
    {
        _rig.Press(Page.FilterPanelButton!, 2);
        _rig.Press(Page.CategoryButtons[1], 2);
        // The second press on the same button clears the filter, so the text and icon are those of
        // the unfiltered page again.
        _rig.Press(Page.CategoryButtons[1], 2);
        Assert.Equal("すべて", Page.FilterPanelButton!.Text!.Text);
        Assert.Same(Page.FilterDisableSprite, Page.FilterIcon!.Sprite);
        _rig.Press(Page.CategoryCloseButton!, 10);
        Assert.Equal(5, Listed.Length);
    }

    [Fact]
    public void Opening_a_notice_marks_it_read_shows_its_link_and_back_closes_it_and_brings_the_buttons_back()
    {
        // The row is kept so that the same instance can be checked after the notice has been
        // closed again.
        var row = Page.Scroll!.LiveItems().First(i => i.Entity!.Id == 5);
        Assert.True(row.IsUnreadShown);
        _rig.Press(row.Button!, 60);
        Assert.True(Page.IsDetailOpen);
        Assert.False(row.IsUnreadShown);
        // The other four rows are inactive while the notice is open, and the footer with its
        // buttons has shrunk to height 0.
        Assert.Equal([5L], Listed);
        Assert.True(_rig.View.IsBackButtonShown);
        Assert.True(_rig.View.IsLinkButtonShown);
        Assert.False(Page.ReadAllButton!.SceneObject.ActiveSelf);
        Assert.Equal(0f, Page.Footer!.SizeDelta.Y, 2);
        // Opening tells the server once that this notice was read.
        Assert.Equal(1, _rig.Services.SystemApi.Count("PutSystemMessageIdRead"));

        _rig.Press((Veluna.Presentation.Common.UICompnent.CommonButton)_rig.View.LinkButton!, 2);
        Assert.Equal(["https://example.com/event"], _opened);

        _rig.Back(60);
        Assert.False(Page.IsDetailOpen);
        Assert.False(_rig.View.IsBackButtonShown);
        Assert.False(_rig.View.IsLinkButtonShown);
        Assert.True(Page.ReadAllButton.SceneObject.ActiveSelf);
        Assert.Equal(170f, Page.Footer.SizeDelta.Y, 2);
        Assert.Equal([5L, 4, 3, 2, 1], Listed);
        // Going back restores the list and the 170 high footer but not the unread mark.
        Assert.False(row.IsUnreadShown);
    }

    [Fact]
    public void A_notice_without_a_link_shows_no_link_button()
    {
        // Notice 4 keeps the defaults of link type 0 and an empty link, unlike notice 5, which
        // sorts next to it.
        var row = Page.Scroll!.LiveItems().First(i => i.Entity!.Id == 4);
        _rig.Press(row.Button!, 60);
        Assert.True(_rig.View.IsBackButtonShown);
        Assert.False(_rig.View.IsLinkButtonShown);
    }

    [Fact]
    public void Closing_the_menu_on_an_open_notice_closes_it_and_the_next_opening_has_its_buttons()
    {
        var row = Page.Scroll!.LiveItems().First(i => i.Entity!.Id == 3);
        _rig.Press(row.Button!, 60);
        _rig.Close();
        Assert.False(Page.IsDetailOpen);
        _rig.Open();
        Assert.Equal("メインメニュー", _rig.View.TitleText!.Text);
        // The open notice had hidden the page's buttons. Closing the menu skips the back button,
        // so the page has to bring them back by itself.
        _rig.Tile(4);
        Assert.True(Page.ReadAllButton!.SceneObject.ActiveSelf);
        Assert.True(Page.FilterPanelButton!.SceneObject.ActiveSelf);
        Assert.Equal(5, Listed.Length);
    }

    [Fact]
    public void Read_all_hides_every_unread_mark_and_tells_the_server()
    {
        _rig.Press(Page.ReadAllButton!, 5);
        // The change has to reach three places: the rows on screen, the stored notices and, in one
        // single call, the server.
        Assert.All(Page.Scroll!.LiveItems(), i => Assert.False(i.IsUnreadShown));
        Assert.All(DatabaseManager.Instance.SystemDatabase.NoticeTable, n => Assert.True(n.Read));
        Assert.Equal(1, _rig.Services.SystemApi.Count("PutSystemMessageAllRead"));
    }

    [Fact]
    public void The_page_asks_the_server_for_every_notice_without_a_limit()
    {
        var call = _rig.Services.SystemApi.Calls.First(c => c.Method == "GetSystemMessage");
        // The first recorded call is the one made before any filter was chosen. Its third argument
        // is the category, and null there asks for all of them.
        Assert.Equal([null, null, null], call.Args.Take(3));
    }
}
