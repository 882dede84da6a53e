using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Login;

/// <summary>
/// The title's base view: the typed login or, when a login cache exists, one tap to enter with the saved account,
/// and the menu button. A splash covers it at first and fades out as it comes in.
/// </summary>
public sealed partial class LoginView : BaseView<TitleScreen, LoginView, LoginViewStore>
{
    /// <summary>How the title blurs the world behind its views.</summary>
    public const int BlurIterations = 4;

    public const int BlurDownsample = 3;

    private Common _common = new();
    private Input _input = new();
    private Cache _cache = new();
    private Image? _splashScreenBG;
    private Label? _versionText;

    public Common CommonItem => _common;

    public Input InputItem => _input;

    public Cache CacheItem => _cache;

    public Image? SplashScreenBG => _splashScreenBG;

    public ICommonButton? MenuButton => _common.MenuButton;

    protected override Task Initialize(LoginViewStore? store, CancellationToken cancellationToken)
    {
        var safeArea = ScreenNavigator.Instance?.SafeArea;
        if (_common.BGTranslucentImage is { } background)
        {
            TitleArt.ShowWorld(background);
            if (background.Source is { } source)
            {
                source.BlurConfig.Iterations = BlurIterations;
                source.Downsample = BlurDownsample;
            }
        }
        SetTexts();
        _input.Id?.Initialize();
        _input.Password?.Initialize();
        _input.Attention?.Clear();
        _cache.AttentionRoot?.SetActive(false);
        _cache.Attention?.Clear();
        if (_splashScreenBG is not null) safeArea?.UnFit(_splashScreenBG.RectTransform);
        if (_versionText is not null) _versionText.Text = "Ver. " + Engine.Device.AppVersion;
        return Task.CompletedTask;
    }

    private void SetTexts()
    {
        _input.Id?.SetTitle(StringConstants.Login.Input.InputIdTitle);
        _input.Password?.SetTitle(StringConstants.Login.Input.InputPWTitle);
        SetLabel(_input.LoginButton, StringConstants.Login.Input.LoginButton);
        SetLabel(_input.ForgetButton, StringConstants.Login.Input.ForgetAccount);
        SetLabel(_input.RegistrationButton, StringConstants.Login.Input.NewAccount);
        if (_cache.VelunaText is not null) _cache.VelunaText.Text = StringConstants.Login.Cache.Contents[0];
        SetLabel(_cache.ConnectButton, StringConstants.Login.Cache.Button);
    }

    private static void SetLabel(TextButton? button, string text)
    {
        if (button?.Text is { } label) label.Text = text;
    }

    /// <summary>Parts both panels share.</summary>
    public sealed class Common
    {
        /// <summary>The view's background over the whole screen: the world seen blurred.</summary>
        public TranslucentImage? BGTranslucentImage { get; init; }

        /// <summary>Plays the entrance; its "cache" flag picks the panel.</summary>
        public LoginIntro? Animator { get; init; }

        public CommonButton? MenuButton { get; init; }
    }

    /// <summary>The typed-login panel.</summary>
    public sealed class Input
    {
        public SceneObject? Root { get; init; }

        public LoginInputItem? Id { get; init; }

        public LoginInputItem? Password { get; init; }

        public AttentionField? Attention { get; init; }

        public TextButton? LoginButton { get; init; }

        public SceneObject? RippleAnimation { get; init; }

        public SceneObject? DecisionAnimation { get; init; }

        public TextButton? ForgetButton { get; init; }

        public TextButton? RegistrationButton { get; init; }

        public void RippleAnimationActivate(bool active) => RippleAnimation?.SetActive(active);

        /// <summary>Off hides the effects; on plays each of them again from its start.</summary>
        public void DecisionAnimationActivate(bool active)
        {
            if (DecisionAnimation is not { } root) return;
            root.SetActive(active);
            if (!active) return;
            foreach (var child in root.Transform.Children)
            {
                child.SceneObject.SetActive(true);
                child.SceneObject.GetComponent<BurstEffect>()?.Restart();
            }
        }
    }

    /// <summary>The cached-login panel.</summary>
    public sealed class Cache
    {
        public SceneObject? Root { get; init; }

        public Label? NameText { get; init; }

        /// <summary>The greeting.</summary>
        public Label? VelunaText { get; init; }

        public SceneObject? AttentionRoot { get; init; }

        public AttentionField? Attention { get; init; }

        public TextButton? ConnectButton { get; init; }
    }
}
