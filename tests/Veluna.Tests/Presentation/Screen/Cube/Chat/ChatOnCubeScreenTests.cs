/*
 * Checks the chat as part of the whole cube screen: opening it from the display's button, going
 * back, and keeping unsent text when the screen is closed and built again. CubeRig supplies the
 * screen and scripted endpoints, and the constructor opens the cube after scripting them.
 * PressChat only presses the button, while OpenChat also waits until the chat is the one active
 * presenter. ComeBack closes and reopens the cube, so text found afterwards must have been kept
 * outside the old screen.
 */
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Presentation.Screen.Cube.World;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat;

/// <summary>The chat as the cube screen's head-up display opens it: in place of the base layout, and back.</summary>
public sealed class ChatOnCubeScreenTests : IDisposable
{
    private readonly CubeRig _rig = new();
    /// <summary>
    /// The answers are scripted before Open, so that requests made while the screen comes up
    /// already find a reply.
    /// </summary>
    public ChatOnCubeScreenTests()
    {
        _rig.Services.ChatApi.On(nameof(IChatApi.GetChatCubeCubeId), _ => Reply.Ok(new GetChatCubeCubeId200Response { messages = [] }));
        _rig.Services.ProfileApi.On(nameof(IProfileApi.PostProfileLookupStatus), _ => Reply.Ok(new PostProfileLookupStatus200Response { users = [] }));
        _rig.Open();
    }

    public void Dispose()
    {
        _rig.Dispose();
    }

    private CubeScreen Screen => _rig.Screen!;

    private void PressChat() => _rig.Host.Run(() => _rig.Gui.View!.ChatButton!.OnClick.Invoke());

    [Fact]
    public void The_display_s_chat_button_shows_the_chat_alone_with_the_screen_s_chat_store_and_its_back_button_brings_the_world_and_the_display_back()
    {
        PressChat();
        // The switch takes some frames, so the test waits for the chat to be the only active
        // presenter and then steps six more before looking at canvases and stores.
        _rig.Host.RunUntil(() => Screen.ActivePresenters.Count == 1 && Screen.ActivePresenters[0] is ChatViewPresenter);
        _rig.Step(6);

        var chat = Screen.GetPresenter<ChatViewPresenter>()!;
        Assert.Same(CubeScreen.Single!.Panel<ChatViewStore>(), chat.Store);
        Assert.Equal(["Chat"], CubeScreen.UiInfoStack);
        Assert.True(chat.View!.Canvas!.Enabled);
        Assert.False(_rig.Gui.View!.Canvas!.Enabled);

        _rig.Host.Run(() => chat.View.Footer.BackButton!.Press());
        _rig.Step(6);

        Assert.Equal([typeof(WorldViewPresenter), typeof(GUIViewPresenter)], Screen.ActivePresenters.Select(p => p.GetType()));
        Assert.Empty(CubeScreen.UiInfoStack);

        // Again: the same chat, shown without being built anew.
        PressChat();
        _rig.Step(6);
        // Assert.Single proves the world and the display are gone again, and Assert.Same that the
        // presenter is the one from the first opening.
        Assert.Same(chat, Assert.Single(Screen.ActivePresenters));
    }

    private ChatViewPresenter OpenChat()
    {
        PressChat();
        _rig.Host.RunUntil(() => Screen.ActivePresenters.Count == 1 && Screen.ActivePresenters[0] is ChatViewPresenter);
        _rig.Step(6);
        return Screen.GetPresenter<ChatViewPresenter>()!;
    }

    // As a lost connection's return to the title does: the cube screen goes, and the next entry builds it anew.
    private void ComeBack()
    {
        _rig.Host.Run(CubeScreen.Close);
        _rig.Step(3);
        _rig.Open();
        _rig.Step(3);
    }

    [Fact]
    public void A_text_that_did_not_go_out_from_the_display_is_in_its_input_again_when_the_cube_screen_comes_back()
    {
        // A reply that cannot be decoded counts as a failed send, which is what makes the display
        // keep the text.
        _rig.Services.ChatApi.On(nameof(IChatApi.PostChatCubeCubeId), _ => Reply.Undecodable<ChatMessage>());
        _rig.Host.Run(() => _rig.Gui.View!.ChatInputField!.SetText("噴水で待ってる"));
        _rig.Host.Run(() => ((Veluna.Presentation.Common.UICompnent.CommonButton)_rig.Gui.View!.SendButton!).OnClick.Invoke());
        // Pending is the display's running send; the screen may only be closed once it has
        // completed, or the failure would not have been handled yet.
        _rig.Host.RunUntil(() => _rig.Gui.Pending is { IsCompleted: true }, 10_000);

        ComeBack();

        Assert.Equal("噴水で待ってる", _rig.Gui.View!.ChatInputField!.GetText());

        // Once it has gone out, it is not kept any more.
        _rig.Services.ChatApi.On(nameof(IChatApi.PostChatCubeCubeId), _ => Reply.Ok(new ChatMessage()));
        // Nothing is typed here: the restored text itself is sent, and with a good reply the next
        // return finds an empty input.
        _rig.Host.Run(() => ((Veluna.Presentation.Common.UICompnent.CommonButton)_rig.Gui.View!.SendButton!).OnClick.Invoke());
        _rig.Host.RunUntil(() => _rig.Gui.Pending is { IsCompleted: true }, 10_000);
        ComeBack();
        Assert.Equal("", _rig.Gui.View!.ChatInputField!.GetText());
    }

    [Fact]
    public void A_chat_message_whose_send_failed_and_a_text_left_in_the_input_come_back_with_the_chat_screen()
    {
        _rig.Services.ChatApi.On(nameof(IChatApi.PostChatCubeCubeId), _ => Reply.Undecodable<ChatMessage>());
        var chat = OpenChat();
        _rig.Host.Run(() => chat.View!.Footer.ChatInputField!.SetText("届かなかった"));
        _rig.Host.RunUntil(_rig.Host.Run(chat.SendMessage), 10_000);
        // Typed after the failed send, so two separate things have to survive: the unsent row and
        // the unfinished text in the input.
        _rig.Host.Run(() => chat.View!.Footer.ChatInputField!.SetText("書きかけ"));
        Assert.Contains(chat.Store!.ChatSource, r => r is Veluna.Domain.Data.Entity.ChatScrollMessageEntity { Sending: true, Message: "届かなかった" });

        ComeBack();
        chat = OpenChat();

        Assert.NotSame(chat.Store, null);
        // Rows with Sending set are the unsent ones; the filter leaves out date lines, the failed
        // line and delivered messages.
        var unsent = chat.Store!.ChatSource.OfType<Veluna.Domain.Data.Entity.ChatScrollMessageEntity>().Where(r => r.Sending).ToArray();
        Assert.Equal(["届かなかった"], unsent.Select(r => r.Message));
        // The view and the store are both checked, since text restored to only one of them would
        // show but not be sent, or the reverse.
        Assert.Equal("書きかけ", chat.View!.Footer.ChatInputField!.GetText());
        Assert.Equal("書きかけ", chat.Store.InputFieldText);
    }
}
