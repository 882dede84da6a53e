/*
 * Checks how the navigator creates screens, orders views and decides which one is in front.
 * Opening a presenter finds or makes its screen, and the shown view moves under FrontRoot while
 * the one it displaces goes back to its own root. Dialogs and loadings take part in the same front
 * and history, PreviousViews, from which closing the front view brings an earlier one back.
 * BlurEnable is shared state that is remembered along with the views. Every test builds its own
 * ScreenRig and drives it through Run, Host.Run and Step, because views open asynchronously and
 * release their templates over later frames.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.Framework.Base.Loading;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Loading;

namespace Veluna.Tests.Presentation.Common.Framework;

public sealed class ScreenNavigatorTests
{
    [Fact]
    public void The_first_view_of_a_screen_class_makes_the_screen_under_the_view_root_and_later_views_reuse_it()
    {
        using var rig = new ScreenRig();
        var first = new TestStore();
        rig.Run(() => rig.Navigator.OpenSwitch<TestPresenter>(first));

        var screen = rig.Navigator.GetScreen<TestScreen>()!;
        Assert.Equal(nameof(TestScreen), screen.SceneObject.Name);
        Assert.Equal("ViewRoot", screen.Transform.Parent!.SceneObject.Name);
        var rect = (RectTransform)screen.Transform;
        // Anchors from zero to one with zero offsets make the screen fill its parent.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
        var view = screen.GetPresenter<TestPresenter>()!.View!;
        Assert.Same(first, view.InitializedWith);
        // The order is given to both the store and the view, counting from 0 within the screen;
        // the second view below gets 1.
        Assert.Equal((0, 0), (first.OrderInLayer, view.OrderInLayer));
        // Shown, the view went to the front layer; displaced, it returns to its screen.
        Assert.Same(rig.Navigator.FrontRoot, view.Transform.Parent);

        var second = new OtherStore();
        rig.Run(() => rig.Navigator.OpenSwitch<OtherPresenter>(second));
        // OtherPresenter belongs to the same screen class, so the existing screen must be found
        // and not replaced.
        Assert.Same(screen, rig.Navigator.GetScreen<TestScreen>());
        var other = screen.GetPresenter<OtherPresenter>()!.View!;
        Assert.Equal((1, 1), (second.OrderInLayer, other.OrderInLayer));
        // Switching showed the second view alone.
        Assert.False(view.Canvas!.Enabled);
        // A displaced view is hidden, not destroyed: its canvas stops drawing and its raycaster
        // stops taking input, and the object stays ready to be shown again.
        Assert.False(view.Raycaster!.Enabled);
        Assert.True(other.Canvas!.Enabled);
        Assert.Same(screen.Transform, view.Transform.Parent);
        Assert.Same(rig.Navigator.FrontRoot, other.Transform.Parent);
        Assert.Equal([screen.GetPresenter<OtherPresenter>()!], screen.ActivePresenters);
    }

    [Fact]
    public void Two_opens_of_a_screen_class_not_yet_made_share_one_creation()
    {
        using var rig = new ScreenRig();
        // Both opens start before either is awaited, so the second arrives while the screen may
        // still be in the making and must join that creation.
        var both = rig.Host.Run(() => Task.WhenAll(
            rig.Navigator.OpenOverlay<TestPresenter>(new TestStore()),
            rig.Navigator.OpenOverlay<OtherPresenter>(new OtherStore())));
        rig.Host.RunUntil(both);

        Assert.Single(rig.Navigator.ScreenDictionary.Keys, typeof(TestScreen));
        // A dictionary can't show a duplicate, since its key is the screen type. Counting the
        // objects under the view root would reveal a second screen left over there.
        var screens = rig.Navigator.ViewRootTransform().Children;
        Assert.Single(screens);
        Assert.Equal(2, rig.Navigator.GetScreen<TestScreen>()!.ActivePresenters.Count);
    }

    [Fact]
    public void Switch_overlay_and_lookups_match_presenters_as_the_screen_holds_them()
    {
        using var rig = new ScreenRig();
        rig.Run(() => rig.Navigator.OpenSwitch<TestPresenter>(new TestStore()));
        rig.Run(() => rig.Navigator.OpenOverlay<OtherPresenter>(new OtherStore()));
        var screen = rig.Navigator.GetScreen<TestScreen>()!;
        var test = screen.GetPresenter<TestPresenter>()!;
        var other = screen.GetPresenter<OtherPresenter>()!;

        // A type that matches no presenter leaves the active list as it was, rather than emptying
        // it.
        rig.Host.Run(() => screen.Switch(typeof(string)));
        Assert.Equal([test, other], screen.ActivePresenters);
        rig.Host.Run(screen.Overlay<OtherPresenter>);
        // Overlay appends without looking for the presenter first, so the same one can be listed
        // twice; the next Switch cuts the list down to one.
        Assert.Equal([test, other, other], screen.ActivePresenters);
        rig.Host.Run(screen.Switch<TestPresenter>);
        Assert.Equal([test], screen.ActivePresenters);
        Assert.False(other.View!.Canvas!.Enabled);
        Assert.True(test.View!.Canvas!.Enabled);

        Assert.True(screen.Contains<TestPresenter>());
        // Contains wants the exact presenter type, while GetPresenter on the next line also
        // accepts a base class. Code that swaps one for the other gets different answers.
        Assert.False(screen.Contains<BaseViewPresenter<TestScreen, TestView, TestStore>>());
        Assert.Same(test, screen.GetPresenter<BaseViewPresenter<TestScreen, TestView, TestStore>>());
        Assert.Null(rig.Navigator.GetScreen<OtherScreen>());
        Assert.False(rig.Navigator.TryGetScreen<OtherScreen>(out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Closing_a_screen_disposes_every_view_and_store_once_and_releases_each_template()
    {
        using var rig = new ScreenRig();
        var store = new TestStore();
        rig.Run(() => rig.Navigator.OpenSwitch<TestPresenter>(store));
        var screen = rig.Navigator.GetScreen<TestScreen>()!;
        var presenter = screen.GetPresenter<TestPresenter>()!;
        var view = presenter.View!;
        // The open view holds its template once; the count must drop to 0 after closing, or the
        // template would stay loaded.
        Assert.Equal(1, rig.Holders(nameof(TestView)));

        rig.Host.Run(rig.Navigator.CloseScreen<TestScreen>);
        rig.Step(2);

        Assert.True(view.IsDestroyed);
        Assert.True(screen.IsDestroyed);
        // Exactly one disposal: closing goes through both screen and presenter, and the store must
        // not be disposed by each.
        Assert.Equal(1, store.Disposals);
        Assert.Equal(0, rig.Holders(nameof(TestView)));
        Assert.Null(rig.Navigator.GetScreen<TestScreen>());
        Assert.Null(presenter.Transform);
    }

    [Fact]
    public void Opening_after_the_navigator_is_gone_does_nothing()
    {
        using var rig = new ScreenRig();
        rig.Host.Run(() => EngineObject.DestroyImmediate(rig.Navigator));
        // The open must finish quietly on a destroyed navigator, and the lookup after it must
        // still answer with null.
        rig.Run(() => rig.Navigator.OpenSwitch<TestPresenter>(new TestStore()));
        Assert.Null(rig.Navigator.GetScreen<TestScreen>());
    }

    [Fact]
    public void After_dispose_the_registry_is_empty_and_initialising_again_makes_new_dialog_and_loading_screens()
    {
        using var rig = new ScreenRig();
        var dialogs = rig.Navigator.DialogScreen;
        rig.Run(() => rig.Navigator.OpenSwitch<TestPresenter>(new TestStore()));
        // Disposing while TestScreen is open shows that ordinary screens leave the registry too,
        // not only the dialog and loading ones.
        rig.Host.Run(rig.Navigator.Dispose);
        Assert.Empty(rig.Navigator.ScreenDictionary);

        rig.Run(() => rig.Navigator.Initialize(CancellationToken.None));
        Assert.NotSame(dialogs, rig.Navigator.DialogScreen);
        // The two entries are the new dialog and loading screens; TestScreen doesn't come back by
        // itself.
        Assert.Equal(2, rig.Navigator.ScreenDictionary.Count);
    }

    [Fact]
    public void A_dialog_opened_over_a_loading_takes_the_front_and_gives_it_back_when_it_closes()
    {
        using var rig = new ScreenRig();
        var loading = rig.Run(CircleLoading.Scope);
        Assert.Same(loading, rig.Navigator.FrontView);
        Assert.Same(rig.Navigator.FrontRoot, loading.Transform.Parent);
        Assert.False(rig.Navigator.BlurEnable);

        var dialog = rig.Run(() => rig.Navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore()))!;
        Assert.Same(dialog, rig.Navigator.FrontView);
        Assert.Same(rig.Navigator.FrontRoot, dialog.Transform.Parent);
        Assert.Same(rig.Navigator.LoadingRoot, loading.Transform.Parent);
        // The displaced loading becomes the last child of its root, which puts it above its
        // siblings there.
        Assert.Same(loading.Transform, rig.Navigator.LoadingRoot!.Children[^1]);
        Assert.Equal([loading], rig.Navigator.PreviousViews);
        Assert.True(rig.Navigator.BlurEnable);
        // The loading has the higher order, 20000 against 10000, yet the dialog is the front view.
        // Being in front therefore depends on the navigator's handling and not on comparing these
        // numbers.
        Assert.Equal((10000, 20000), (dialog.OrderInLayer, loading.OrderInLayer));

        rig.Host.Run(dialog.Dispose);
        Assert.Same(loading, rig.Navigator.FrontView);
        Assert.Same(rig.Navigator.FrontRoot, loading.Transform.Parent);
        Assert.Empty(rig.Navigator.PreviousViews);
    }

    [Fact]
    public void A_loading_opened_while_a_dialog_is_in_front_waits_behind_it_and_closing_it_there_leaves_the_dialog_in_front()
    {
        using var rig = new ScreenRig();
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore()))!;
        var loading = rig.Run(CircleLoading.Scope);

        Assert.Same(dialog, rig.Navigator.FrontView);
        Assert.Same(rig.Navigator.LoadingRoot, loading.Transform.Parent);
        // The loading goes straight into the history without having been in front, so it would get
        // its turn once the dialog closes.
        Assert.Equal([loading], rig.Navigator.PreviousViews);
        Assert.False(rig.Navigator.BlurEnable);

        rig.Host.Run(loading.Close);
        Assert.Same(dialog, rig.Navigator.FrontView);
        // Closing a view that waits in the history must take it out. Otherwise disposing the
        // dialog below would bring a closed loading to the front instead of leaving null.
        Assert.Empty(rig.Navigator.PreviousViews);
        rig.Step(2);

        rig.Host.Run(dialog.Dispose);
        Assert.Null(rig.Navigator.FrontView);
    }

    [Fact]
    public void A_view_that_comes_back_to_the_front_has_the_blur_it_had_there_again()
    {
        using var rig = new ScreenRig();
        rig.Run(() => rig.Navigator.OpenSwitch<TestPresenter>(new TestStore()));
        // For a screen's view the front entry is the presenter, whereas for dialogs and loadings
        // it is the object itself.
        var view = rig.Navigator.FrontView;
        // As the head-up display does when it is shown: the world behind it sharp.
        rig.Host.Run(() => rig.Navigator.BlurEnable = false);
        var first = rig.Run(() => rig.Navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore()))!;
        var second = rig.Run(() => rig.Navigator.OpenDialog<CommonPopupDialog>(new CommonPopupDialogStore()))!;
        // Opening a dialog turns the blur on, so the false set above has to be remembered with the
        // view it belonged to.
        Assert.True(rig.Navigator.BlurEnable);

        rig.Host.Run(second.Dispose);
        Assert.Same(first, rig.Navigator.FrontView);
        Assert.True(rig.Navigator.BlurEnable);

        rig.Host.Run(first.Dispose);
        Assert.Same(view, rig.Navigator.FrontView);
        // The values come back in reverse order: true for the first dialog, then false for the
        // view beneath it.
        Assert.False(rig.Navigator.BlurEnable);
    }

    [Fact]
    public void A_view_shown_behind_a_loading_keeps_the_blur_its_showing_left_when_the_loading_closes()
    {
        using var rig = new ScreenRig();
        var loading = rig.Run(CircleLoading.Scope);
        rig.Run(() => rig.Navigator.OpenSwitch<TestPresenter>(new TestStore()));
        Assert.Same(loading, rig.Navigator.FrontView);
        // The loading is still in front here, but the value must count for the view that has just
        // been shown behind it.
        rig.Host.Run(() => rig.Navigator.BlurEnable = false);

        rig.Host.Run(loading.Close);

        Assert.IsType<TestPresenter>(rig.Navigator.FrontView);
        Assert.False(rig.Navigator.BlurEnable);
    }

    [Fact]
    public void A_second_dialog_sends_the_first_back_under_the_dialog_root_and_both_sort_alike()
    {
        using var rig = new ScreenRig();
        var first = rig.Run(() => rig.Navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore()))!;
        var second = rig.Run(() => rig.Navigator.OpenDialog<CommonPopupDialog>(new CommonPopupDialogStore()))!;

        Assert.Same(second, rig.Navigator.FrontView);
        Assert.Same(rig.Navigator.DialogRoot, first.Transform.Parent);
        Assert.Equal([first], rig.Navigator.PreviousViews);
        // Both dialogs sort at 10000, so the number can't separate them; the newer one is above
        // because it is under FrontRoot and the older one is back under DialogRoot.
        Assert.Equal((10000, 10000), (first.OrderInLayer, second.OrderInLayer));
    }

    [Fact]
    public void The_view_in_front_brought_again_and_an_empty_history_change_nothing()
    {
        using var rig = new ScreenRig();
        var dialog = rig.Run(() => rig.Navigator.OpenDialog<CommonSmallDialog>(new CommonSmallDialogStore()))!;
        // This serves as a marker: showing a dialog turns the blur on, so a value that stays false
        // proves that neither call below ran the showing again.
        rig.Host.Run(() => rig.Navigator.BlurEnable = false);

        rig.Host.Run(() => rig.Navigator.SetViewOnFront(dialog));
        // With nothing in the history the current front view must stay, not be cleared.
        rig.Host.Run(rig.Navigator.SetPrevViewOnFront);

        Assert.False(rig.Navigator.BlurEnable);
        Assert.Same(dialog, rig.Navigator.FrontView);
        Assert.Same(rig.Navigator.FrontRoot, dialog.Transform.Parent);
    }

    [Fact]
    public void Waiting_on_a_dialog_whose_store_fails_disposes_the_dialog_and_passes_the_failure_on()
    {
        using var rig = new ScreenRig();
        var store = new FailingStore();
        // The wait is started without running it to its end, so the failure stays in the task
        // until RunUntil brings it out inside Assert.Throws.
        var wait = rig.Start(() => rig.Navigator.OpenDialogWaitForClose<CommonSmallDialog>(store));
        rig.Step(3);

        var error = Assert.Throws<InvalidOperationException>(() => rig.Host.RunUntil(wait));
        Assert.Equal("broken", error.Message);
        rig.Step(2);
        // The caller never gets hold of the dialog, so the waiting method itself has to dispose it
        // when the store fails, and release its template with it.
        Assert.Null(rig.Root.GetComponentInChildren<CommonSmallDialog>(true));
        Assert.Equal(0, rig.Holders(nameof(CommonSmallDialog)));
    }

    /// <summary>
    /// No test opens this screen, so looking it up shows what the navigator answers for a class it
    /// doesn't hold.
    /// </summary>
    private sealed class OtherScreen : BaseScreen;

    private sealed class FailingStore : BaseDialogStore<CommonSmallDialog, FailingStore>
    {
        /// <summary>
        /// Never reporting itself closed leaves the failed wait as the only way for the dialog to
        /// end.
        /// </summary>
        public override bool IsClosed() => false;

        /// <summary>
        /// The task has already failed when it is returned, so the error appears as soon as the
        /// navigator awaits it.
        /// </summary>
        public override Task WaitForClose() => Task.FromException(new InvalidOperationException("broken"));
    }
}

internal static class NavigatorTestExtensions
{
    /// <summary>
    /// Goes down by object name, so renaming SafeArea or ViewRoot makes it fail with a null
    /// reference. The dialog and loading screens are not under this root, which lets a test count
    /// ordinary screens by its children.
    /// </summary>
    public static Transform ViewRootTransform(this ScreenNavigator navigator) =>
        navigator.Transform.Find("SafeArea")!.Find("ViewRoot")!;
}
