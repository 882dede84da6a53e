using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Loading;
using Veluna.Presentation.Screen.Title;
using Veluna.Service.Api;

namespace Veluna.Presentation.Screen.Cube.Entrance;

/// <summary>
/// Seam: where entering the cube arrives while the cube world is not built. It stands in for the cube behind
/// <see cref="LoginLogic.EnterCube"/> with a screen of its own that welcomes the user and leads back to the title;
/// the cube world replaces it.
/// </summary>
public sealed class CubeEntranceScreen : BaseScreen
{
    /// <summary>Seconds the spinner turns before the arrival shows, as a real entry would take a moment.</summary>
    public const double ArrivalSeconds = 0.8;

    /// <summary>Enters the stand-in: a short wait under the spinner, then the arrival view; true once it shows.</summary>
    public static async Task<bool> Enter(string id, string password, CancellationToken cancellationToken)
    {
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        using (await CircleLoading.Scope())
        {
            await EngineTask.Delay(ArrivalSeconds, cancellationToken: cancellationToken);
        }
        await navigator.OpenSwitch<CubeEntrancePresenter>(new CubeEntranceStore { Name = UserService.GetUserDatabase().Name });
        return true;
    }
}

public sealed class CubeEntranceStore : BaseViewStore<CubeEntranceScreen, CubeEntranceView, CubeEntranceStore>
{
    private string? _name;

    /// <summary>The user's display name, or null when it is not known.</summary>
    public string? Name { get => _name; set => _name = value; }
}

public sealed class CubeEntrancePresenter : BaseViewPresenter<CubeEntranceScreen, CubeEntranceView, CubeEntranceStore>
{
    protected override Task Initialize(CancellationToken cancellationToken)
    {
        View?.BackButton?.OnClick.AddListener(OnClickBackButton);
        return Task.CompletedTask;
    }

    /// <summary>Leaves as the cube's own way out does: the connection closes and the title comes back.</summary>
    private void OnClickBackButton() => CubeLogic.Logout().Forget();
}

/// <summary>The arrival: the mark floating over the backdrop and a card that welcomes the user.</summary>
public sealed class CubeEntranceView : BaseView<CubeEntranceScreen, CubeEntranceView, CubeEntranceStore>
{
    public const float FloatSeconds = 3.2f;
    public const float FloatHeight = 26f;

    private RectTransform? _background;
    private RectTransform? _mark;
    private Label? _welcomeText;
    private TextButton? _backButton;
    private Vector2 _markRest;
    private float _elapsed;

    public TextButton? BackButton => _backButton;

    public Label? WelcomeText => _welcomeText;

    protected override Task Initialize(CubeEntranceStore? store, CancellationToken cancellationToken)
    {
        if (_background is not null) ScreenNavigator.Instance?.SafeArea?.UnFit(_background);
        if (_welcomeText is not null)
        {
            _welcomeText.Text = string.IsNullOrWhiteSpace(store?.Name)
                ? StringConstants.CubeEntrance.Welcome
                : string.Format(StringConstants.CubeEntrance.WelcomeFormat, store.Name);
        }
        return Task.CompletedTask;
    }

    protected override void Update()
    {
        if (_mark is null) return;
        _elapsed = (_elapsed + Engine.Time.DeltaTime) % FloatSeconds;
        _mark.AnchoredPosition = _markRest + new Vector2(0, FloatHeight * MathF.Sin(MathF.Tau * _elapsed / FloatSeconds));
    }

    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<CubeEntranceView>(nameof(CubeEntranceView));
        var root = view.RectTransformOf();
        view._background = TitleArt.Backdrop(root, "Background").RectTransform;
        view._mark = TitleArt.Mark(root, 470, 380, 0);
        view._markRest = view._mark.AnchoredPosition;

        var card = TitleArt.Card(root, "Card", new Vector2(0, -330), new Vector2(940, 760));
        var kicker = TitleArt.Line(card, "Kicker", StringConstants.CubeEntrance.Kicker, 40, TemplateKit.Accent, 280, new Vector2(600, 60));
        kicker.CharacterSpacing = 18;
        var welcome = TitleArt.Line(card, "Welcome", "", 60, TemplateKit.Ink, 175, new Vector2(860, 150));
        welcome.Overflow = TextOverflow.Ellipsis;
        view._welcomeText = welcome;
        var content = TitleArt.Line(card, "Content", StringConstants.CubeEntrance.Content, 38, TemplateKit.SubInk, -10, new Vector2(860, 160));
        content.LineSpacing = 18;
        view._backButton = TitleArt.MainButton(card, "BackButton", new Vector2(0, -240), new Vector2(620, 140), 50);
        if (view._backButton.Text is { } label) label.Text = StringConstants.CubeEntrance.Back;
        return view.SceneObject;
    }
}
