/*
 * Composes a service rig, a screen rig and a scripted system API into a menu that tests drive by
 * tapping. Notices and Unread are read when a request arrives, so a test can change them at any
 * time and the next request sees the new values. Open shows the menu, Tile, Back and Close go
 * through Press, and Press steps frames so that animations and replies can finish. Store lives as
 * long as the rig and is reused by each Open.
 */
using Veluna.AppCore.Startup;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Core;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Menu;
using Veluna.Presentation.Screen.Cube.Menu.Component;
using Veluna.Tests.Service.Api;

namespace Veluna.Tests.Presentation.Screen.Cube.Menu;

/// <summary>
/// The cube menu opened on the cube screen of a screen rig, over scripted notices: the server's notices are
/// <see cref="Notices"/> (filtered by the asked category) and its unread count <see cref="Unread"/>.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public readonly ServiceRig Services;
    public readonly ScreenRig Screens;
    public readonly CubeMenuViewStore Store = new CubeMenuViewStore();
    public List<GetSystemMessage200Response.MessagesArrayElement> Notices { get; } = [];
    public int Unread { get; set; }
    public int Closes { get; private set; }
    /// <param name="outside">What else of the outside world the engine is composed with.</param>
    public MenuRig(AppOverrides? outside = null)
    {
        // The same content goes into the service rig's outside world and into the screen rig
        // below, so both work on one set.
        var content = new ScreenContent();
        Services = new ServiceRig(content.Outside(outside));
        var api = Services.SystemApi;
        // The third argument is the category. When it is null the pattern does not match an int,
        // so the filter lets every notice through; with 3 it keeps category 3 alone.
        api.On(nameof(ISystemApi.GetSystemMessage), args => Reply.Ok(new GetSystemMessage200Response
        {
            messages = [.. Notices.Where(n => args[2] is not int category || n.category_type == category)],
        }));
        api.On(nameof(ISystemApi.GetSystemMessageUnread), _ => Reply.Ok(new GetSystemMessageUnread200Response { unread_count = Unread }));
        api.On(nameof(ISystemApi.PutSystemMessageIdRead), _ => Reply.Plain(200));
        api.On(nameof(ISystemApi.PutSystemMessageAllRead), _ => Reply.Plain(200));
        Screens = new ScreenRig(Services.Host, content);
        // Stands in for the screen's own handling of a return to the top layout: it counts the
        // call in Closes and hides the menu, if there is one.
        Services.Host.Run(() => CubeScreen.SetTopLayout(screen =>
        {
            Closes++;
            screen.GetPresenter<CubeMenuViewPresenter>()?.Hide();
        }));
    }

    /// <summary>
    /// Looked up anew on each access, and usable only while the navigator has a cube screen with
    /// this presenter.
    /// </summary>
    public CubeMenuViewPresenter Presenter => Screens.Navigator.GetScreen<CubeScreen>()!.GetPresenter<CubeMenuViewPresenter>()!;

    public CubeMenuView View => Presenter.View!;

    public NoticeSubView Page => View.Notice!;

    public void Open()
    {
        Screens.Run(() => Screens.Navigator.OpenOverlay<CubeMenuViewPresenter>(Store));
        Screens.Step(3);
    }

    /// <summary>Presses a button as a tap does, then lets the menu settle.</summary>
    public void Press(Veluna.Presentation.Common.UICompnent.CommonButton button, int frames = 80)
    {
        Screens.Host.Run(button.Press);
        Screens.Step(frames);
    }

    /// <summary>
    /// Single throws when no button or more than one has the id, so a wrong id fails at once.
    /// </summary>
    public void Tile(int id, int frames = 80) => Press(View.Buttons.Single(b => b.Id == id), frames);

    public void Back(int frames = 80) => Press((Veluna.Presentation.Common.UICompnent.CommonButton)View.BackButton!, frames);

    public void Close() => Press((Veluna.Presentation.Common.UICompnent.CommonButton)View.CloseButton!, 5);

    /// <summary>
    /// By default a notice has end 0, no link and no banner path. Title and message carry the id,
    /// which tells notices apart in a failed assertion.
    /// </summary>
    public static GetSystemMessage200Response.MessagesArrayElement Notice(long id, int category = 1, int sortOrder = 0, long startAt = 1_700_000_000_000,
        long endAt = 0, int linkType = 0, string link = "", string button = "", string image = "", int layout = 1) => new()
        {
            message_id = id,
            category_type = category,
            layout_type = layout,
            title = "お知らせ" + id,
            message = "本文" + id,
            sort_order = sortOrder,
            image_path = image,
            link_type = linkType,
            link_url = link,
            dialogue_button_text = button,
            start_at = startAt,
            end_at = endAt,
        };

    public void Dispose()
    {
        // The screens run on the host of the services, so they go first.
        Screens.Dispose();
        Services.Dispose();
    }
}
