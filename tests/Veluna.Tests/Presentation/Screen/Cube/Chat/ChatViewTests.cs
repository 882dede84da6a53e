/*
 * Checks how the chat view, its presenter and the cube screen's panel stack agree with one
 * another. A new ChatRig is built and settled for each test, because xUnit makes a new instance of
 * the class per case, and it is disposed afterwards. Tests act through the rig's Do and Run and
 * then read the resulting sizes, colours and stack entries from the view. The panel stack is
 * reached through the CubeScreen type and not through the rig.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Chat;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat;

public sealed class ChatViewTests : IDisposable
{
    private readonly ChatRig _rig = new();

    public ChatViewTests() => _rig.Settle();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Read anew at each use, so an assertion after a Do sees the height of that moment.
    /// </summary>
    private float Footer => _rig.View.Footer.RootRectTransform!.SizeDelta.Y;

    [Fact]
    public void The_footer_grows_with_the_input_s_lines_and_the_chat_list_ends_where_it_begins()
    {
        Assert.Equal(ChatView.InputMinHeight + ChatView.FooterExtra, Footer);

        // Two lines make the input 160 tall. The viewport's lower offset must equal the whole
        // footer height, or the list would run on under the footer.
        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText("一行目\n二行目"));
        Assert.Equal(160 + ChatView.FooterExtra, Footer);
        Assert.Equal(Footer, _rig.View.Chat.ViewportRectTransform!.OffsetMin.Y);

        _rig.Do(() => _rig.View.Footer.ChatInputField!.SetText("1\n2\n3\n4\n5\n6"));
        Assert.Equal(260 + ChatView.FooterExtra, Footer);

        // Sending brings the footer back from six lines to its least height, and the viewport has
        // to follow it down as well as up.
        _rig.Do(() => _rig.View.Footer.SendButton!.Press());
        Assert.Equal(ChatView.InputMinHeight + ChatView.FooterExtra, Footer);
        Assert.Equal(Footer, _rig.View.Chat.ViewportRectTransform.OffsetMin.Y);
    }

    [Fact]
    public void While_shown_the_chat_is_on_the_cube_screen_s_panel_stack_and_hidden_it_is_not()
    {
        Assert.Equal([ChatViewPresenter.PanelName], CubeScreen.UiInfoStack);
        Assert.True(_rig.View.Canvas!.Enabled);

        _rig.Do(_rig.Presenter.Hide);
        Assert.Empty(CubeScreen.UiInfoStack);
        Assert.False(_rig.View.Canvas.Enabled);

        // Open is static and takes the store, so this also shows that a hidden chat can come back
        // onto the stack, and as a single entry.
        _rig.Run(() => ChatViewPresenter.Open(_rig.Store));
        Assert.Equal([ChatViewPresenter.PanelName], CubeScreen.UiInfoStack);
    }

    [Theory]
    [InlineData(ChatPageTypes.CubeChat, ChatView.TalkRoomIconAddress)]
    [InlineData(ChatPageTypes.PrivateChat, ChatView.TalkRoomIconAddress)]
    [InlineData(ChatPageTypes.Contact, ChatView.ContactIconAddress)]
    [InlineData(ChatPageTypes.FriendRequest, ChatView.ContactIconAddress)]
    [InlineData((ChatPageTypes)9, "")]
    public void Each_page_has_its_icon_and_colour_and_an_unknown_page_the_dark_colour_without_a_picture(ChatPageTypes page, string address)
    {
        Assert.Equal(address, ChatView.HeaderField.IconAddressOf(page));

        _rig.Run(() => _rig.View.Header.SetPage(page, default));

        // PrivateChat alone differs in colour; the other four cases, the undefined value 9 among
        // them, expect VelunaBlack.
        var colour = page == ChatPageTypes.PrivateChat ? ColorConstants.SubColor1 : ColorConstants.VelunaBlack;
        Assert.Equal(colour.ToColor(), _rig.View.Header.IconImage!.Color);
        // The test engine has no content, so no page gets its picture.
        Assert.False(_rig.View.Header.IconImage.Enabled);
    }

    [Fact]
    public void An_unknown_page_has_the_undefined_title_and_no_page_id()
    {
        // C# lets any integer be cast to an enum, so 9 reaches both lookups without an exception
        // and they must answer for it themselves.
        Assert.Equal("未定義", ChatViewPresenter.TitleOf((ChatPageTypes)9));
        Assert.Null(ChatViewStore.PageIdOf((ChatPageTypes)9));
    }
}
