/*
 * Opens the cube screen on a headless rig and checks which presenters are active and in what
 * order, which stores they hold and what returning to the base layout restores. The base layout is
 * the world overlay with the display over it; panels either replace it or stack on top, and
 * OpenTop brings it back. CubeScreen.Single gives the current screen's store, from which the panel
 * stores are also taken. Tests set up master data and avatars before opening, since opening reads
 * them.
 */
using Veluna.Domain.Input;
using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Presentation.Screen.Cube.Menu;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Presentation.Screen.Cube.World;
using Veluna.Presentation.Screen.Loading;

namespace Veluna.Tests.Presentation.Screen.Cube;

public sealed class CubeScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts with a fresh rig whose
    /// screen is not open yet.
    /// </summary>
    private readonly CubeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Opening_shows_the_world_overlay_under_the_display_with_the_stores_it_built()
    {
        // The rig sets the current cube id to 1, so this entry must exist before opening for the
        // display to find its area name.
        DatabaseManager.Instance.MasterDatabase.CubeTable.AddOrUpdate(new CubeEntity(1, "中央広場", "", "CUBE_1", 0, []));
        _rig.Open();

        var screen = _rig.Screen!;
        var stores = CubeScreen.Single!;
        Assert.Same(stores, screen.Store);
        // Order counts: the first presenter lies underneath, and the last one is the navigator's
        // front view.
        Assert.Equal([typeof(WorldViewPresenter), typeof(GUIViewPresenter)], screen.ActivePresenters.Select(p => p.GetType()));
        Assert.Same(stores.World, _rig.World.Store);
        Assert.Same(stores.GUI, _rig.Gui.Store);
        Assert.Equal("中央広場", stores.GUI.AreaInfo.Name);
        Assert.Same(_rig.Gui, _rig.Navigator.FrontView);
        Assert.Equal(8.675f, stores.World.VisibleThreshold);
    }

    [Fact]
    public void A_later_opening_gives_the_new_screen_new_stores_never_the_old_ones()
    {
        _rig.Open();
        var first = CubeScreen.Single!;
        // A value other than the default, so a store carried over to the next screen would show 3
        // and fail the check below.
        first.World.VisibleThreshold = 3;
        // Within one screen a panel's store is made once and handed out again on later requests.
        var panel = first.Panel<PanelStore>();
        Assert.Same(panel, first.Panel<PanelStore>());

        _rig.Host.Run(CubeScreen.Close);
        _rig.Open();

        var second = CubeScreen.Single!;
        Assert.NotSame(first, second);
        Assert.Same(second, _rig.Screen!.Store);
        Assert.Equal(WorldViewStore.DefaultVisibleThreshold, second.World.VisibleThreshold);
        Assert.NotSame(panel, second.Panel<PanelStore>());
    }

    [Fact]
    public void The_avatars_already_in_the_cube_get_their_name_tags_when_it_opens()
    {
        // Added before opening, so the tags must come from the avatars already present. The rig's
        // scripted lookup answers with the last character of the id, giving "user 2" and "user 3".
        _rig.AddRemote(new UUIDV4(5, 2), new Vector3(0, 0, 5));
        _rig.AddRemote(new UUIDV4(5, 3), new Vector3(1, 0, 5));

        _rig.Open();

        Assert.Equal(["user 2", "user 3"], _rig.WorldStore.PlayerInfoSources.Select(s => s.Name));
        // One lookup is sent for each avatar rather than one for both.
        Assert.Equal(2, _rig.Services.ProfileApi.Count("PostProfileLookupCore"));
    }

    [Fact]
    public void A_panel_replacing_the_base_layout_hides_the_display_and_the_return_shows_the_world_first_and_the_display_over_it()
    {
        _rig.Open();
        var screen = _rig.Screen!;
        _rig.Run(() => screen.OpenPanel<PanelPresenter>(screen.Store!.Panel<PanelStore>(), overlay: false));
        Assert.IsType<PanelPresenter>(Assert.Single(screen.ActivePresenters));
        // The display has left the active list but its presenter can still be fetched from the
        // screen; only its canvas is switched off.
        Assert.False(_rig.Gui.View!.Canvas!.Enabled);

        _rig.Host.Run(screen.OpenTop);

        Assert.Equal([typeof(WorldViewPresenter), typeof(GUIViewPresenter)], screen.ActivePresenters.Select(p => p.GetType()));
        Assert.True(_rig.World.View!.Canvas!.Enabled);
        Assert.True(_rig.Gui.View!.Canvas!.Enabled);
        Assert.Same(_rig.Gui, _rig.Navigator.FrontView);
    }

    [Fact]
    public void A_panel_opened_again_is_the_same_one_shown_again_without_the_navigator_or_the_spinner()
    {
        _rig.Open();
        var screen = _rig.Screen!;
        // The counter is static and outlives a single test, so it is cleared before counting.
        PanelPresenter.Made = 0;
        var store = screen.Store!.Panel<PanelStore>();
        // The task is kept instead of awaited through the rig, then pumped with a bounded wait
        // until the panel is built.
        var first = _rig.Host.Run(() => screen.OpenPanel<PanelPresenter>(store, overlay: false, spinner: true));
        _rig.Host.RunUntil(() => first.IsCompleted, 2_000);
        Assert.Equal(1, PanelPresenter.Made);
        _rig.Step(2);
        // Inactive objects are included, so a spinner that was merely hidden would also fail this.
        Assert.Empty(_rig.Navigator.LoadingRoot!.SceneObject.GetComponentsInChildren<CircleLoading>(true));
        _rig.Host.Run(screen.OpenTop);

        var again = _rig.Host.Run(() => screen.OpenPanel<PanelPresenter>(store, overlay: false, spinner: true));

        // Checked without stepping a frame: showing an existing panel has to finish inside the
        // call itself, and the count of made presenters stays at 1.
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Equal(1, PanelPresenter.Made);
        Assert.Same(store, screen.GetPresenter<PanelPresenter>()!.Store);
        Assert.IsType<PanelPresenter>(Assert.Single(screen.ActivePresenters));
    }

    [Fact]
    public void A_panel_shown_twice_over_the_world_is_hidden_once_per_showing_by_the_return()
    {
        _rig.Open();
        var screen = _rig.Screen!;
        var store = screen.Store!.Panel<PanelStore>();
        _rig.Run(() => screen.OpenPanel<PanelPresenter>(store, overlay: true));
        _rig.Run(() => screen.OpenPanel<PanelPresenter>(store, overlay: true));
        // World, display and the same panel twice make four entries, because each showing over the
        // base layout adds its own.
        Assert.Equal(4, screen.ActivePresenters.Count);

        _rig.Host.Run(screen.OpenTop);

        // Removing only one of the two showings would leave three entries here.
        Assert.Equal(2, screen.ActivePresenters.Count);
        Assert.False(screen.GetPresenter<PanelPresenter>()!.View!.Canvas!.Enabled);
    }

    [Fact]
    public void The_menu_button_opens_the_cube_menu_over_the_base_layout_with_the_screen_s_store_and_the_return_closes_it()
    {
        _rig.Open();
        var screen = _rig.Screen!;

        _rig.Host.Run(() => _rig.Gui.View!.MenuButton!.OnClick.Invoke());
        // The button gives back no task to wait on, so the test pumps frames until the menu exists
        // and is the third active presenter.
        _rig.Host.RunUntil(() => screen.Contains<CubeMenuViewPresenter>() && screen.ActivePresenters.Count == 3);
        _rig.Step(3);

        var menu = screen.GetPresenter<CubeMenuViewPresenter>()!;
        Assert.Same(screen.Store!.Panel<CubeMenuViewStore>(), menu.Store);
        Assert.Equal([typeof(WorldViewPresenter), typeof(GUIViewPresenter), typeof(CubeMenuViewPresenter)],
            screen.ActivePresenters.Select(p => p.GetType()));
        // The stack of open panel names is static on the screen class; opening the menu pushes its
        // name and OpenTop must take it off again.
        Assert.Equal([CubeMenuView.PanelName], CubeScreen.UiInfoStack);

        _rig.Host.Run(screen.OpenTop);

        Assert.Equal([typeof(WorldViewPresenter), typeof(GUIViewPresenter)], screen.ActivePresenters.Select(p => p.GetType()));
        Assert.Empty(CubeScreen.UiInfoStack);
    }

    [Fact]
    public void The_conversation_replaces_the_base_layout_with_the_screen_s_store_and_blocks_the_display_s_stick()
    {
        _rig.Open();
        var screen = _rig.Screen!;

        _rig.Run(screen.OpenAdventure);
        // Blocking the stick is a separate call that works although the display is hidden, and it
        // is undone by its own matching call before the return.
        _rig.Host.Run(CubeScreen.DisableMoveStick);

        Assert.IsType<AdventureViewPresenter>(Assert.Single(screen.ActivePresenters));
        Assert.Same(screen.Store!.Panel<AdventureViewStore>(), screen.GetPresenter<AdventureViewPresenter>()!.Store);
        Assert.False(_rig.Gui.View!.Canvas!.Enabled);
        Assert.Equal(1, _rig.Stick!.OperationBlockCount);

        _rig.Host.Run(CubeScreen.EnableMoveStick);
        _rig.Host.Run(screen.OpenTop);

        Assert.Equal(0, _rig.Stick.OperationBlockCount);
        Assert.True(_rig.Gui.View!.Canvas!.Enabled);
    }

    [Fact]
    public void The_display_hosts_the_stick_and_gives_the_own_avatar_to_it()
    {
        _rig.Open();

        // Hidden until a finger goes down, and listening to the world's input.
        var stick = Assert.IsType<MoveStick>(_rig.Gui.View!.MoveStick);
        Assert.False(stick.IsActive);
        Assert.Contains(stick, WorldListeners());
        Assert.Equal(1, _rig.Players.ManualCalls);

        // Goes through the presenter here, where the conversation test uses the static calls on
        // the screen; both change the same block count.
        _rig.Host.Run(_rig.Gui.DisableMoveStick);
        Assert.Equal(1, stick.OperationBlockCount);
        _rig.Host.Run(_rig.Gui.EnableMoveStick);
        Assert.Equal(0, stick.OperationBlockCount);
        // The stick is held in a local because the rig finds it through the open screen. A frame
        // passes before the listeners are read again.
        _rig.Host.Run(CubeScreen.Close);
        _rig.Step();

        Assert.DoesNotContain(stick, WorldListeners());
    }

    /// <summary>
    /// Copied to an array on the host, so later changes to the listener list cannot alter what is
    /// being asserted.
    /// </summary>
    private IReadOnlyList<IInGameInputActionListener> WorldListeners() =>
        _rig.Host.Run(() => InputActionNotifyManager<IInGameInputActionListener>.GetListeners().ToArray());
}
