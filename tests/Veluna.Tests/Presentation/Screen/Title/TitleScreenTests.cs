/*
 * Drives the title screen on a headless engine and checks its stores, its menu, its closing, its
 * blurred backgrounds and the scale its world is drawn at. A TitleRig holds the engine, and a test
 * opens the title before it reads a presenter or view, because the rig reaches those through the
 * navigator's open title. Calls that change screens go through the rig's Run methods, and frames
 * pass through its stepping and waiting calls, so an assertion sees the state those frames left.
 */
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.UI;
using Veluna.Presentation;
using Veluna.Presentation.Screen.Title;
using Veluna.Presentation.Screen.Title.DeleteAccount;
using Veluna.Presentation.Screen.Title.ForgetAccount;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Presentation.Screen.Title.Menu;
using Veluna.Presentation.Screen.Title.Registration;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.Presentation.Screen.Title;

public sealed class TitleScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so stores and views left by one case cannot
    /// reach the next; Dispose then takes the rig down.
    /// </summary>
    private readonly TitleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Starts the opening, polls until the menu's presenter is registered with the title, then
    /// gives it two more frames. The title must be open already, since its null check is
    /// suppressed.
    /// </summary>
    private void OpenMenu()
    {
        _rig.Host.Run(() => _rig.Title!.OpenMenu());
        _rig.Host.RunUntil(() => _rig.Title!.Contains<TitleMenuViewPresenter>(), 2_000);
        _rig.Step(2);
    }

    [Fact]
    public void Opening_builds_new_stores_for_every_view_and_hands_the_login_view_its_own()
    {
        _rig.OpenTitle();
        // Held across the close so that the reopened title's stores can be compared with it by
        // reference.
        var first = TitleScreen.Single!;

        Assert.Same(first, _rig.Title!.Store);
        Assert.Same(first.Login, _rig.Login.Store);
        // The sequence comparison fixes the order as well as the titles: Name is last, which is
        // why index 6 is read for its content below.
        Assert.Equal(["VELUNA ID", "Password", "RePassword", "Email", "Birthday", "PhoneNumber", "Name"],
            first.Registration.DialogStores.Select(d => d.Title));
        Assert.Equal(StringConstants.Login.Name.Content, first.Registration.DialogStores[6].Content);
        Assert.Equal(Veluna.Domain.Logic.GenderType.None, first.Registration.Gender);
        var terms = first.Registration.TermsOfServiceStore!;
        Assert.Equal(("利用規約", false), (terms.Title, terms.ReadOnly));
        Assert.Equal(["同意しない", "同意する"], terms.ButtonSources!.Select(b => b.Text));
        Assert.Equal(("プライバシーポリシー", false), (first.Registration.PrivacyPolicyStore!.Title, first.Registration.PrivacyPolicyStore.ReadOnly));
        // Marks the first store. Had reopening kept or copied it, the text would turn up in the
        // second registration store, where null is expected.
        first.Registration.VelunaId = "typed before";

        _rig.Host.Run(() => TitleScreen.Close());
        _rig.OpenTitle();

        var second = TitleScreen.Single!;
        Assert.NotSame(first, second);
        Assert.NotSame(first.Registration, second.Registration);
        Assert.Null(second.Registration.VelunaId);
    }

    [Fact]
    public void The_menu_opens_over_the_login_view_and_the_second_opening_shows_the_same_one()
    {
        _rig.OpenTitle();

        OpenMenu();
        var menu = _rig.Title!.GetPresenter<TitleMenuViewPresenter>()!;
        // Two active presenters show that the login view stays active beneath the menu instead of
        // being replaced by it.
        Assert.Equal(2, _rig.Title.ActivePresenters.Count);
        Assert.Same(menu, _rig.Navigator.FrontView);

        // Returning to the top leaves the login presenter as the sole active one. The menu is
        // hidden by disabling its canvas, and its view stays readable, so the next opening can
        // show it again.
        _rig.Host.Run(() => _rig.Title.OpenTop());
        Assert.Same(_rig.Login, Assert.Single(_rig.Title.ActivePresenters));
        Assert.False(menu.View!.Canvas!.Enabled);

        OpenMenu();
        Assert.Same(menu, _rig.Title.GetPresenter<TitleMenuViewPresenter>());
        Assert.True(menu.View!.Canvas!.Enabled);
        // Inactive objects are included so that a hidden second copy of the menu would be counted
        // too.
        Assert.Single(_rig.Screens.Root.GetComponentsInChildren<TitleMenuView>(includeInactive: true));
    }

    [Fact]
    public void Closing_the_title_twice_does_nothing_the_second_time()
    {
        _rig.OpenTitle();

        _rig.Host.Run(() => TitleScreen.Close());
        // By now no title is open, so this call has nothing left to close and the navigator still
        // reports none.
        _rig.Host.Run(() => TitleScreen.Close());

        Assert.Null(_rig.Title);
    }

    /// <summary>
    /// These names pick the arm of the switch in the test below. DeleteAccountView has no arm of
    /// its own and takes the default one, so a name added here needs its own arm or it would be
    /// tested on the delete account view.
    /// </summary>
    public static TheoryData<string> TitleViews => [nameof(LoginView), nameof(RegistrationView), nameof(ForgetAccountView), nameof(DeleteAccountView)];

    [Theory]
    [MemberData(nameof(TitleViews))]
    public void Every_title_view_shows_the_world_camera_s_blurred_picture_over_the_whole_screen_and_keeps_the_world_moving(string view)
    {
        // A phone's notch and home bar: the views stand inside them, their backgrounds over the whole screen.
        using var rig = new TitleRig(options: new HeadlessHostOptions { SafeArea = static (w, h) => new Rect(0, 60, w, h - 150) });
        rig.OpenTitle();
        // The login view comes with the opened title, while the others are opened here. OpenView
        // waits for the presenter to be registered, which is why its view can be read straight
        // away.
        TranslucentImage? background = view switch
        {
            nameof(LoginView) => rig.LoginView.CommonItem.BGTranslucentImage,
            nameof(RegistrationView) => rig.OpenView<RegistrationViewPresenter>(t => t.OpenRegistration()).View!.Background,
            nameof(ForgetAccountView) => rig.OpenView<ForgetAccountViewPresenter>(t => t.OpenForgetAccount()).View!.Background,
            _ => rig.OpenView<DeleteAccountViewPresenter>(t => t.OpenDeleteAccount()).View!.Background,
        };
        rig.Step();

        var source = Assert.IsType<TranslucentImageSource>(ISceneRunner.Current!.WorldCamera.BlurSource);
        Assert.Same(source, background!.Source);
        // The inset is 60 pixels on the device but the padding is in canvas units, 1920 to the
        // screen's height: a screen 960 pixels high would give 60 * 1920 / 960 = 120. The
        // comparison is to one decimal.
        Assert.Equal(rig.Navigator.SafeArea!.Padding.Y, 60 * 1920f / rig.Engine.Device.ScreenHeight, 1);
        var screen = ((RectTransform)rig.Navigator.Transform).GetWorldBounds();
        var bounds = background.RectTransform.GetWorldBounds();
        Assert.Equal(screen.Min, bounds.Min);
        Assert.Equal(screen.Max, bounds.Max);
        if (view == nameof(LoginView))
        {
            // The splash too, while the view itself stays inside the safe area.
            var splash = rig.LoginView.SplashScreenBG!.RectTransform.GetWorldBounds();
            Assert.Equal((screen.Min, screen.Max), (splash.Min, splash.Max));
            var own = ((RectTransform)rig.LoginView.Transform).GetWorldBounds();
            var safe = ((RectTransform)rig.Navigator.SafeArea!.Transform).GetWorldBounds();
            Assert.Equal((safe.Min, safe.Max), (own.Min, own.Max));
            // Proves that the insets took effect. Without them the safe area and the screen would
            // coincide, and the comparisons above could not tell a background that fills the
            // screen from one that stops at the safe area.
            Assert.True(safe.Min.Y > screen.Min.Y && safe.Max.Y < screen.Max.Y);
        }
        // As the login view set it up, and live: the navigator's blur behind the front view would hold it still.
        Assert.Equal((LoginView.BlurIterations, LoginView.BlurDownsample), (source.BlurConfig.Iterations, source.Downsample));
        Assert.False(rig.Navigator.BlurEnable);
        // Three steps must add exactly three blurred frames, so the picture is made anew each
        // frame; a held picture would leave the count where it was.
        var made = source.BlurredFrames;
        rig.Step(3);
        Assert.Equal(made + 3, source.BlurredFrames);
    }

    [Fact]
    public void The_title_s_world_is_drawn_at_a_quarter_of_the_screen_full_size_under_its_menu_s_blur_and_full_size_after_it()
    {
        var graphics = _rig.Host.Graphics;
        _rig.OpenTitle();
        // Kept in a variable because the scale is read once more after the title has closed.
        var camera = ISceneRunner.Current!.WorldCamera.Camera!;
        _rig.Step(2);
        Assert.Equal(TitleScreen.WorldRenderScale, camera.RenderScale);
        // The scale applies to each side, so a 1080 by 1920 screen gives a 270 by 480 target, a
        // sixteenth of the pixels.
        Assert.Equal((graphics.Width / 4, graphics.Height / 4), (graphics.LastSceneView.Target!.Width, graphics.LastSceneView.Target.Height));

        // The blur behind the menu works on the world's picture: that is drawn full size, once.
        OpenMenu();
        Assert.True(_rig.Navigator.BlurEnable);
        Assert.Equal(graphics.Width, graphics.LastSceneView.Target!.Width);

        _rig.Host.Run(() => TitleScreen.Close());
        // The camera belongs to the scene runner's world and not to the title, so closing has to
        // give back full scale or the quarter size would stay on it.
        Assert.Equal(1f, camera.RenderScale);
    }
}
