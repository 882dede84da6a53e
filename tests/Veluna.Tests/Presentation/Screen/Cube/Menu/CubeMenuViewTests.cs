/*
 * Walks through the pages of the cube menu and checks titles, panel height, back button, page
 * history, unread badge and the panel's entry on the cube screen. The constructor opens the menu,
 * so a test starts on the top page. Tests then tap tiles by id or press page buttons through the
 * rig, which steps enough frames for the menu to settle before anything is read. The current page
 * is checked both in the view and in the rig's store.
 */
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Menu;

namespace Veluna.Tests.Presentation.Screen.Cube.Menu;

public sealed class CubeMenuViewTests : IDisposable
{
    private readonly MenuRig _rig = new();

    public CubeMenuViewTests() => _rig.Open();

    public void Dispose() => _rig.Dispose();

    private CubeMenuView View => _rig.View;

    [Fact]
    public void The_top_page_shows_nine_labelled_buttons_under_its_title()
    {
        Assert.Equal("メインメニュー", View.TitleText!.Text);
        Assert.Equal(["連絡帳", "プロフィール", "エモート", "お知らせ", "ヘルプ", "設定", "MAP", "その他", "タイトルへ戻る"],
            View.Buttons.Select(b => b.Text!.Text));
        // The ids run from 1 to 9 in display order, and the rig's Tile finds a button by this id:
        // 8 opens the page of other entries, 4 the notices.
        Assert.Equal(Enumerable.Range(1, 9), View.Buttons.Select(b => b.Id));
        Assert.True(View.IsButtonRootShown);
        Assert.False(View.IsBackButtonShown);
        Assert.Equal(900f, View.Panel!.SizeDelta.Y);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    public void Buttons_without_an_action_change_nothing(int id)
    {
        _rig.Tile(id);
        Assert.Equal("メインメニュー", View.TitleText!.Text);
        Assert.True(View.IsButtonRootShown);
        // An unchanged title alone would not show that a tap had left a command behind in the
        // presenter.
        Assert.Empty(_rig.Presenter.Command);
    }

    [Fact]
    public void Other_then_a_legal_page_then_back_twice_walks_the_history_back_to_the_top()
    {
        _rig.Tile(8);
        Assert.Equal("その他", View.TitleText!.Text);
        Assert.True(View.IsBackButtonShown);
        Assert.Equal(1360f, View.Panel!.SizeDelta.Y);
        Assert.Equal(CubeMenuPageTypes.Other, _rig.Store.Page);

        _rig.Press(View.Other!.TermsOfService!.Button);
        Assert.Equal("利用規約", View.TitleText.Text);
        Assert.True(View.Other.TermsOfService.Root.ActiveSelf);
        Assert.False(View.Other.PrivacyPolicy!.Root.ActiveSelf);
        // The legal pages share one scroll, so its content has to be switched to the page shown or
        // the wrong text would scroll.
        Assert.Same(View.Other.TermsOfService.Root.Transform, View.Other.Scroll!.Content);
        Assert.Equal(CubeMenuPageTypes.TermsOfService, _rig.Store.Page);

        _rig.Back();
        Assert.Equal("その他", View.TitleText.Text);
        Assert.True(View.Other.ButtonRoot!.SceneObject.ActiveSelf);
        Assert.Equal(CubeMenuPageTypes.Other, _rig.Store.Page);

        // The first step back went to the page the legal text was opened from, not straight to the
        // top; only this second one reaches the top and hides the back button.
        _rig.Back();
        Assert.Equal("メインメニュー", View.TitleText.Text);
        Assert.False(View.IsBackButtonShown);
        Assert.Equal(CubeMenuPageTypes.Top, _rig.Store.Page);
        Assert.Equal(900f, View.Panel.SizeDelta.Y);
    }

    /// <summary>
    /// The value 9 has no page of its own and gets a red placeholder title instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(CubeMenuPageTypes.PrivacyPolicy, "プライバシーポリシー")]
    [InlineData(CubeMenuPageTypes.License, "権利表記")]
    [InlineData(CubeMenuPageTypes.Credit, "クレジット")]
    [InlineData((CubeMenuPageTypes)9, "<color=#FF0000>未定義</color>")]
    public void Each_page_has_its_title(CubeMenuPageTypes page, string title) => Assert.Equal(title, CubeMenuView.TitleOf(page));

    [Fact]
    public void The_licence_page_wraps_each_paragraph_once_at_its_own_width_so_no_line_inside_one_falls_short()
    {
        _rig.Tile(8);
        _rig.Press(View.Other!.License!.Button);
        _rig.Screens.Step(3);
        var label = View.Other.License.Root.GetComponentInChildren<Veluna.Platform.UI.Label>()!;
        // Label margins take space from the text, so the usable width is the rect's width less
        // both sides.
        var width = label.RectTransform.Rect.Width - label.Margin.Left - label.Margin.Right;
        var text = label.PlainText;
        var lines = label.TextInfo.Lines.ToArray();
        var wrapped = 0;
        // The last line has no successor to tell why it ended, so the loop stops one short.
        for (var i = 0; i + 1 < lines.Length; i++)
        {
            // A line that ends before a break of the text ends its paragraph; any other ends where the panel wrapped it.
            var next = lines[i + 1].FirstCharacterIndex;
            // The character before the next line's start decides: a line break there means the
            // paragraph ended, and such a line may be short. Empty lines are skipped too. What
            // remains was wrapped by the panel and must fill more than 80% of the width, which
            // text already broken at a narrower width would not.
            if (next <= 0 || text[next - 1] == '\n' || lines[i].CharacterCount == 0) continue;
            wrapped++;
            Assert.True(lines[i].Width > width * 0.8f, $"line {i} is {lines[i].Width:0} of {width:0}: \"{text.Substring(lines[i].FirstCharacterIndex, lines[i].CharacterCount)}\"");
        }
        // Without this count the test would pass even if no line had been wrapped and the check in
        // the loop had never run.
        Assert.True(wrapped > 5, $"only {wrapped} lines were wrapped by the panel");
    }

    [Fact]
    public void Closing_on_a_legal_page_opens_the_menu_on_the_top_page_next_time()
    {
        _rig.Tile(8);
        _rig.Press(View.Other!.License!.Button);
        _rig.Close();
        Assert.Equal(1, _rig.Closes);
        // The rig passes the same store again, so the page left open last time must not survive in
        // it.
        _rig.Open();
        Assert.Equal("メインメニュー", View.TitleText!.Text);
        Assert.True(View.IsButtonRootShown);
        Assert.False(View.Other.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_unread_badge_shows_exactly_when_notices_are_unread(int unread, bool shown)
    {
        _rig.Unread = unread;
        // The count changes after the menu has opened, so the top page is set again to pick it up.
        _rig.Screens.Host.Run(View.SetTop);
        _rig.Screens.Step(5);
        Assert.Equal(shown, View.IsUnreadBadgeShown);
    }

    [Fact]
    public void The_menu_marks_one_panel_open_however_often_it_is_shown_and_hiding_it_empties_the_banner_cache()
    {
        Assert.Equal([CubeMenuView.PanelName], CubeScreen.UiInfoStack);
        // Showing an already open menu must not add a second entry, since a single close has to
        // leave the stack empty.
        _rig.Screens.Host.Run(View.Show);
        Assert.Equal([CubeMenuView.PanelName], CubeScreen.UiInfoStack);
        _rig.Close();
        Assert.Empty(CubeScreen.UiInfoStack);
        Assert.False(View.Canvas!.Enabled);
        Assert.Equal(0, Veluna.Presentation.Screen.Cube.Menu.Component.NoticeSubView.LoadedImage.TextureCount);
    }
}
