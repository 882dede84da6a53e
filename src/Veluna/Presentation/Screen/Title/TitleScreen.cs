using System.Runtime.CompilerServices;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Dialog;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Presentation.Screen.Title.DeleteAccount;
using Veluna.Presentation.Screen.Title.ForgetAccount;
using Veluna.Presentation.Screen.Title.Login;
using Veluna.Presentation.Screen.Title.Menu;
using Veluna.Presentation.Screen.Title.Registration;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Title;

/// <summary>
/// The screen of every view before the cube: the login view as its base, the title menu over it, and the account
/// views. <see cref="Open"/> is the one way in, at start-up and after every reload, and starts each view's state
/// afresh.
/// </summary>
public sealed class TitleScreen : BaseScreen
{
    private static readonly RootState<StrongBox<TitleScreenStore?>> SingleState = new("TitleScreen.Single (the title's stores)", static () => new());

    /// <summary>The title's scenery: what the world camera shows, blurred, behind the title's views.</summary>
    public const string SceneryAddress = "ENV_Title";

    /// <summary>The share of the screen's size the world camera draws the title's world at.</summary>
    public const float WorldRenderScale = 0.25f;

    private TitleScreenStore? _store;
    private SceneObject? _scenery;
    private Camera? _camera;
    private bool _sceneryLoaded;

    /// <summary>The stores the last <see cref="Open"/> of the current engine built; null before the first.</summary>
    public static TitleScreenStore? Single => AppRoot.Current.Get(SingleState).Value;

    public TitleScreenStore? Store => _store;

    /// <summary>Builds new stores for every title view and opens the login view; completes once it is shown.</summary>
    public static Task Open()
    {
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        var login = new LoginViewStore();
        var titleMenu = new TitleMenuViewStore();
        var registration = new RegistrationViewStore
        {
            DialogStores = HelpDialogStores(),
            TermsOfServiceStore = Agreement(StringConstants.Login.TermsOfService.Title, StringConstants.Login.TermsOfService.Content,
                StringConstants.Login.TermsOfService.ButtonSources),
            PrivacyPolicyStore = Agreement(StringConstants.Login.PrivacyPolicy.Title, StringConstants.Login.PrivacyPolicy.Content,
                StringConstants.Login.PrivacyPolicy.ButtonSources),
        };
        AppRoot.Current.Get(SingleState).Value = new TitleScreenStore(login, titleMenu, new ForgetAccountViewStore(), registration, new DeleteAccountViewStore());
        return navigator.OpenSwitch<LoginViewPresenter>(login);
    }

    /// <summary>Removes the whole title once the user is in the cube; nothing when it is already gone.</summary>
    public static void Close() => ScreenNavigator.Instance?.CloseScreen<TitleScreen>();

    private static CommonMiddleDialogStore[] HelpDialogStores() =>
    [
        Help(StringConstants.Login.VelunaId.Title, StringConstants.Login.VelunaId.Content),
        Help(StringConstants.Login.Password.Title, StringConstants.Login.Password.Content),
        Help(StringConstants.Login.RePassword.Title, StringConstants.Login.RePassword.Content),
        Help(StringConstants.Login.Email.Title, StringConstants.Login.Email.Content),
        Help(StringConstants.Login.Birthday.Title, StringConstants.Login.Birthday.Content),
        Help(StringConstants.Login.PhoneNumber.Title, StringConstants.Login.PhoneNumber.Content),
        Help(StringConstants.Login.Name.Title, StringConstants.Login.Name.Content),
    ];

    private static CommonMiddleDialogStore Help(string title, string content) => new() { Title = title, Content = content };

    private static ConfirmationDialogStore Agreement(string title, string content, IReadOnlyList<ButtonSource> buttons) =>
        new() { Title = title, Content = content, ButtonSources = buttons };

    protected override async Task Initialize(CancellationToken cancellationToken)
    {
        _store = Single;
        await PlaceScenery(cancellationToken);
    }

    // Ahead of the world camera wherever it stands, for as long as the title is open; a content folder without it
    // leaves the world empty behind the views. The title's world is only seen through its views' glass, blurred
    // from an eighth of the screen, so the camera draws it at a quarter.
    private async Task PlaceScenery(CancellationToken cancellationToken)
    {
        if (ISceneRunner.Current?.WorldCamera.Camera is not { } camera) return;
        _camera = camera;
        camera.RenderScale = WorldRenderScale;
        if (await AddressableService.LoadAsset<SceneObject>(SceneryAddress, cancellationToken) is not { } template) return;
        _sceneryLoaded = true;
        if (EngineObject.IsAlive(camera) && EngineObject.IsAlive(this)) _scenery = EngineObjectService.Instantiate<SceneObject>(template, camera.Transform);
    }

    /// <summary>The title's world behind its views, while it is open; null without the scenery's content.</summary>
    public SceneObject? Scenery => _scenery;

    protected override void Dispose(bool disposing)
    {
        if (_camera is { } camera && EngineObject.IsAlive(camera)) camera.RenderScale = 1f;
        _camera = null;
        if (_scenery is not null) EngineObjectService.Destroy(_scenery);
        _scenery = null;
        if (_sceneryLoaded) AddressableService.ReleaseAsset(SceneryAddress);
        _sceneryLoaded = false;
    }

    /// <summary>The login view alone.</summary>
    public void OpenTop() => Switch<LoginViewPresenter>();

    /// <summary>
    /// Shows one of the title's views alone. Each of them shows the world live through its own translucent backdrop,
    /// so the blur the navigator puts behind a view it brings to the front is switched off again: held under the
    /// backdrop it would only stop the world (the login sparks) until the next view.
    /// </summary>
    public override void Switch(Type presenterType)
    {
        var shown = PresenterContainer?.Get(presenterType) is not null;
        base.Switch(presenterType);
        if (shown && ScreenNavigator.Instance is { } navigator) navigator.BlurEnable = false;
    }

    /// <summary>The title menu over the login view, made the first time.</summary>
    public void OpenMenu() => OpenMenuAsync().Forget();

    private async Task OpenMenuAsync()
    {
        if (Contains<TitleMenuViewPresenter>())
        {
            Overlay<TitleMenuViewPresenter>();
            return;
        }
        if (Navigator is { } navigator && _store is { } store) await navigator.OpenOverlay<TitleMenuViewPresenter>(store.TitleMenu);
    }

    /// <summary>The account recovery screen alone, made the first time.</summary>
    public void OpenForgetAccount() => OpenAlone<ForgetAccountViewPresenter>(static s => s.ForgetAccount).Forget();

    /// <summary>The registration form alone, made the first time.</summary>
    public void OpenRegistration() => OpenAlone<RegistrationViewPresenter>(static s => s.Registration).Forget();

    /// <summary>The account deletion screen alone, made the first time.</summary>
    public void OpenDeleteAccount() => OpenAlone<DeleteAccountViewPresenter>(static s => s.DeleteAccount).Forget();

    private async Task OpenAlone<TPresenter>(Func<TitleScreenStore, IViewStore> store) where TPresenter : class, IViewPresenter, new()
    {
        if (Contains<TPresenter>())
        {
            Switch<TPresenter>();
            return;
        }
        if (Navigator is { } navigator && _store is { } stores) await navigator.OpenSwitch<TPresenter>(store(stores));
    }

    /// <summary>The stores of the five title views, from one opening of the title to the next.</summary>
    public sealed class TitleScreenStore(LoginViewStore login, TitleMenuViewStore titleMenu, ForgetAccountViewStore forgetAccount,
        RegistrationViewStore registration, DeleteAccountViewStore deleteAccount)
    {
        public LoginViewStore Login { get; } = login;

        public TitleMenuViewStore TitleMenu { get; } = titleMenu;

        public ForgetAccountViewStore ForgetAccount { get; } = forgetAccount;

        public RegistrationViewStore Registration { get; } = registration;

        public DeleteAccountViewStore DeleteAccount { get; } = deleteAccount;
    }
}
