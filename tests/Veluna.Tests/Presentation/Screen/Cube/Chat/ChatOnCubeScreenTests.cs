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
        Assert.Same(chat, Assert.Single(Screen.ActivePresenters));
    }
}
