using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Loading;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Title.Login;

/// <summary>
/// The login view's logic. A typed login never enters the cube: it saves the login cache and reloads, and the title
/// that comes back offers the cached login, whose button enters the cube. Handlers return at once and go on on the
/// main thread.
/// </summary>
public sealed class LoginViewPresenter : BaseViewPresenter<TitleScreen, LoginView, LoginViewStore>
{
    public const string ParticleAddress = "PTCL_Login";
    public const float TitleMusicVolume = 0.2f;
    public const float EffectVolume = 0.8f;

    /// <summary>Seconds input stays blocked after the login button, while its effect plays.</summary>
    public const double DecisionSeconds = 0.6;

    private readonly LoginLogic _logic;
    private readonly RegistrationValidationCheckLogic _validationLogic;
    private SceneObject? _particleInstance;

    public LoginViewPresenter()
    {
        _logic = new LoginLogic();
        _validationLogic = new RegistrationValidationCheckLogic();
    }

    /// <summary>The running login of either panel, for tests.</summary>
    public Task? Pending { get; private set; }

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        InitializeCallback();
        return Task.CompletedTask;
    }

    private void InitializeCallback()
    {
        if (View is not { } view) return;
        var input = view.InputItem;
        input.Id?.SetOnValueChangedListener(OnValueChangedId);
        input.Id?.SetValidateInput(_validationLogic.OnValidateInputVelunaId);
        input.Password?.SetOnValueChangedListener(OnValueChangedPassword);
        input.Password?.SetValidateInput(_validationLogic.OnValidateInputPassword);
        TellRefused(input.Id, RegistrationValidationCheckLogic.RefusedVelunaIdMessage);
        TellRefused(input.Password, RegistrationValidationCheckLogic.RefusedPasswordMessage);
        input.LoginButton?.OnClick.AddListener(OnClickInputLoginButton);
        input.ForgetButton?.OnClick.AddListener(OnClickForgetButton);
        input.RegistrationButton?.OnClick.AddListener(OnClickRegistrationButton);
        view.CacheItem.ConnectButton?.OnClick.AddListener(OnClickCacheLoginButton);
        view.MenuButton?.OnClick.AddListener(OnClickMenuButton);
    }

    // A character the filter refuses is said on the card, with its field marked, rather than left out silently.
    private void TellRefused(LoginInputItem? item, Func<string, string> message) =>
        item?.InputField?.OnInputRefused.AddListener(refused =>
        {
            if (View?.InputItem is not { } input) return;
            input.Id?.SwitchAttention(item == input.Id);
            input.Password?.SwitchAttention(item == input.Password);
            input.Attention?.Set(message(refused));
        });

    protected override async Task OnViewDidInitialized(CancellationToken cancellationToken)
    {
        if (View is not { } view || Store is not { } store) return;
        using var block = InputActionReceiver.BlockScope.Begin();
        view.OnDestroyAction += DestroyParticle;
        var (noCache, cache) = await _logic.LoadCache(cancellationToken);
        var hasCache = !noCache && cache is not null;
        if (view.CommonItem.Animator is { } animator)
        {
            animator.SetBool(LoginIntro.CacheParameter, hasCache);
            animator.Enabled = true;
        }
        view.InputItem.Root?.SetActive(!hasCache);
        view.CacheItem.Root?.SetActive(hasCache);
        if (hasCache)
        {
            await UserService.LoadUser(cancellationToken);
            SoundManager.Instance?.ApplySoundSettings(UserService.GetUserDatabase().LocalSetting.Sounds);
            store.VelunaId = cache!.VelunaId;
            store.Password = cache.Password;
            if (view.CacheItem.NameText is { } name) name.Text = string.Format(StringConstants.Login.Cache.NameFormat, cache.VelunaName);
        }
        await PlaceParticle(cancellationToken);
        SoundManager.Instance?.BGM.Play(SoundConstants.FileName.title, TitleMusicVolume, 0)?.SetLoop(true);
        var splash = view.SplashScreenBG;
        await EngineTask.WaitUntil(() => splash is null || !EngineObject.IsAlive(splash) || splash.Color.A <= 0, cancellationToken);
    }

    private async Task PlaceParticle(CancellationToken cancellationToken)
    {
        if (ISceneRunner.Current?.WorldCamera.Transform is not { } camera) return;
        // The effect is content; a content folder without it shows the view without it.
        if (await AddressableService.LoadAsset<SceneObject>(ParticleAddress, cancellationToken) is not { } template) return;
        var copy = EngineObjectService.Instantiate<SceneObject>(template, camera);
        if (copy is null) return;
        copy.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        _particleInstance = copy;
    }

    public void DestroyParticle()
    {
        if (_particleInstance is not null) EngineObjectService.DestroyImmediate(_particleInstance);
        _particleInstance = null;
    }

    private void OnValueChangedId(string text)
    {
        if (Store is { } store) store.VelunaId = text;
        UpdateRipple();
    }

    private void OnValueChangedPassword(string text)
    {
        if (Store is { } store) store.Password = text;
        UpdateRipple();
    }

    private void UpdateRipple()
    {
        if (Store is not { } store) return;
        View?.InputItem.RippleAnimationActivate(!string.IsNullOrWhiteSpace(store.VelunaId) && !string.IsNullOrWhiteSpace(store.Password));
    }

    private void OnClickInputLoginButton() => Start(InputLoginPressed());

    private void OnClickCacheLoginButton() => Start(CacheLoginPressed());

    private void OnClickForgetButton() => Screen?.OpenForgetAccount();

    private void OnClickRegistrationButton() => Screen?.OpenRegistration();

    private void OnClickMenuButton() => Screen?.OpenMenu();

    private void Start(Task work)
    {
        Pending = work;
        work.Forget();
    }

    private CancellationToken ViewToken => View is { } view && EngineObject.IsAlive(view) ? view.DestroyCancellationToken : new CancellationToken(true);

    private async Task InputLoginPressed()
    {
        var token = ViewToken;
        View?.InputItem.DecisionAnimationActivate(true);
        InputActionReceiver.AddBlockCount();
        try
        {
            await EngineTask.Delay(DecisionSeconds, cancellationToken: token);
        }
        finally
        {
            InputActionReceiver.SubBlockCount();
        }
        await InputLogin(token);
    }

    /// <summary>Checks the typed login, logs in, saves the login cache and reloads to the title with the cached login.</summary>
    public async Task InputLogin(CancellationToken cancellationToken)
    {
        if (View is not { } view || Store is not { } store) return;
        var input = view.InputItem;
        var invalid = _validationLogic.CheckErrorValidation(store, out var attention, out var fields);
        input.Id?.SwitchAttention(fields.VelunaId);
        input.Password?.SwitchAttention(fields.Password);
        if (invalid)
        {
            input.Attention?.Set(attention);
            input.RippleAnimationActivate(false);
            return;
        }
        input.Attention?.Clear();
        ApiResult<Veluna.Infrastructure.Api.Type.PostAuthLogin200Response> result;
        using (await CircleLoading.Scope())
        {
            result = await _logic.Login(store.VelunaId, store.Password, cancellationToken);
        }
        if (result.IsError)
        {
            input.Attention?.Set(TitleMessages.RequestFailed(result));
            input.RippleAnimationActivate(false);
            return;
        }
        if (!await _logic.UpdateLoginUserCache(store.VelunaId, store.Password, cancellationToken))
        {
            // Logged in for this run, but without the cache the next title could not offer the one-tap login.
            input.Attention?.Set(StringConstants.Login.Attention.CacheNotSaved);
            input.RippleAnimationActivate(false);
            return;
        }
        SoundManager.Instance?.SE.Play2D(SoundConstants.FileName.auth_success, EffectVolume, -1);
        await AppLogic.Reload();
    }

    private async Task CacheLoginPressed()
    {
        SoundManager.Instance?.SE.Play2D(SoundConstants.FileName.cube_tap, EffectVolume, -1);
        await CacheLogin(ViewToken);
    }

    /// <summary>Logs in with the cached account and enters the cube; the title closes once inside.</summary>
    public async Task CacheLogin(CancellationToken cancellationToken)
    {
        if (View is not { } view || Store is not { } store) return;
        var cache = view.CacheItem;
        using (await CircleLoading.Scope())
        {
            var result = await _logic.Login(store.VelunaId, store.Password, cancellationToken);
            if (IsRefused(result))
            {
                OfferTypedLogin(view, store);
                return;
            }
            if (result.IsError)
            {
                cache.AttentionRoot?.SetActive(true);
                cache.Attention?.Set(TitleMessages.RequestFailed(result));
                return;
            }
            cache.AttentionRoot?.SetActive(false);
            cache.Attention?.Clear();
        }
        if (await _logic.Connect(store.VelunaId, store.Password, cancellationToken)) TitleScreen.Close();
    }

    /// <summary>The server turned the id and password down, as it does for a password changed since they were saved.</summary>
    private static bool IsRefused<T>(ApiResult<T> result) =>
        result.StatusCode == StatusCodeTypes.ProtocolError && result.ResponseCode == ResponseCodeTypes.Authorization;


    /// <summary>
    /// The saved login no longer works: says so and shows the typed login with the saved id in place, so the person
    /// can log in with the password that works now (which saves it in place of the old one).
    /// </summary>
    private static void OfferTypedLogin(LoginView view, LoginViewStore store)
    {
        view.CacheItem.AttentionRoot?.SetActive(false);
        view.CacheItem.Root?.SetActive(false);
        var input = view.InputItem;
        input.Root?.SetActive(true);
        var id = store.VelunaId ?? "";
        store.Password = "";
        if (input.Id?.InputField is { } idField) idField.Text = id;
        store.VelunaId = id;
        input.Password?.InputField?.SetTextWithoutNotify("");
        input.Id?.SwitchAttention(false);
        input.Password?.SwitchAttention(true);
        input.RippleAnimationActivate(false);
        input.Attention?.Set(StringConstants.Login.Attention.SavedLoginRefused);
    }

    protected override void Dispose(bool disposing)
    {
        DestroyParticle();
    }
}
