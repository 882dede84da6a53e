using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.Framework.Base.Loading;
using Veluna.Presentation.Common.Framework.Factory;

namespace Veluna.Presentation.Common.Framework;

/// <summary>
/// The application's one navigator: makes screens on demand, opens views by presenter type, opens dialogs and
/// loadings in screens of their own, and keeps one view at a time in a front layer above everything else.
/// </summary>
public sealed class ScreenNavigator : Component, IScreenNavigator, IStartupInitializer
{
    internal static readonly OptionalPart<ScreenNavigator> Part = new("ScreenNavigator.Instance (the navigator)",
        "the application object's navigator, held by the start-up driver with it; null in a program without one");

    private bool _initialized;

    private Dictionary<Type, IScreen> _screenDict = [];
    private readonly Dictionary<Type, Task<IScreen?>> _screensInCreation = [];
    private SafeArea? _safeArea;
    private Transform? _viewRoot;
    private Transform? _loadingRoot;
    private Transform? _dialogRoot;
    private Canvas? _frontCanvas;
    private SafeArea? _frontSafeArea;
    private Transform? _frontRoot;
    private IScreen? _loadingScreen;
    private IScreen? _dialogScreen;
    private IViewFrontCarrier? _frontView;
    private Stack<IViewFrontCarrier> _prevViewStack = new();
    private readonly Dictionary<IViewFrontCarrier, bool> _blurBehind = new(ReferenceEqualityComparer.Instance);
    private DepthOfField? _depthOfField;

    /// <summary>The current engine's navigator once it was initialised; null before.</summary>
    public static ScreenNavigator? Instance => AppRoot.Current.Find(Part) is { _initialized: true } navigator ? navigator : null;

    public SafeArea? SafeArea => _safeArea;

    public IReadOnlyDictionary<Type, IScreen> ScreenDictionary => _screenDict;

    public IScreen? LoadingScreen => _loadingScreen;

    public IScreen? DialogScreen => _dialogScreen;

    public Transform? LoadingRoot => _loadingRoot;

    public Transform? DialogRoot => _dialogRoot;

    public Transform? FrontRoot => _frontRoot;

    /// <summary>The view now in the front layer.</summary>
    public IViewFrontCarrier? FrontView => _frontView;

    /// <summary>The views the front layer displaced, most recent first.</summary>
    public IEnumerable<IViewFrontCarrier> PreviousViews => _prevViewStack;

    /// <summary>The blur of the world behind the UI.</summary>
    public bool BlurEnable
    {
        get => _depthOfField?.Active ?? false;
        set
        {
            if (_depthOfField is not null) _depthOfField.Active = value;
        }
    }

    /// <summary>True once the dialog and loading screens exist.</summary>
    public bool IsReady => _dialogScreen is not null && _loadingScreen is not null && EngineObject.IsAlive(this);

    /// <summary>Wires what the application root's template made.</summary>
    internal void Wire(SafeArea safeArea, Transform viewRoot, Transform loadingRoot, Transform dialogRoot,
        Canvas frontCanvas, SafeArea frontSafeArea, Transform frontRoot)
    {
        _safeArea = safeArea;
        _viewRoot = viewRoot;
        _loadingRoot = loadingRoot;
        _dialogRoot = dialogRoot;
        _frontCanvas = frontCanvas;
        _frontSafeArea = frontSafeArea;
        _frontRoot = frontRoot;
    }

    public async Task Initialize(CancellationToken cancellationToken)
    {
        _initialized = true;
        _depthOfField = GameInstance.Instance?.Volume?.DepthOfField;
        BlurEnable = false;
        // The canvases are fitted to the screen first, so the safe areas scale by their real widths.
        UISystem.For(Engine).Layout();
        if (Transform is RectTransform own) _safeArea?.Initialize(own);
        if (_frontCanvas is not null) _frontSafeArea?.Initialize(_frontCanvas.RectTransform);
        _screenDict = [];
        _screensInCreation.Clear();
        _prevViewStack = new Stack<IViewFrontCarrier>();
        _blurBehind.Clear();
        _loadingScreen = null;
        _dialogScreen = null;
        _loadingScreen = await OpenScreen(typeof(LoadingScreen), _loadingRoot!, cancellationToken);
        _dialogScreen = await OpenScreen(typeof(DialogScreen), _dialogRoot!, cancellationToken);
    }

    private async Task<IScreen?> OpenScreen(Type screenType, Transform parent, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return null;
        var obj = new SceneObject(screenType.Name, parent, new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.OffsetMin = System.Numerics.Vector2.Zero;
        rt.OffsetMax = System.Numerics.Vector2.Zero;
        var screen = (IScreen)obj.AddComponent(screenType);
        await screen.Initialize(this, cancellationToken);
        _screenDict[screenType] = screen;
        return screen;
    }

    /// <summary>
    /// The registered screen of the class, or a new one under the view root. Opens that arrive while the screen is
    /// being made share that one creation.
    /// </summary>
    private Task<IScreen?> GetOrCreateScreen(Type screenType, CancellationToken cancellationToken)
    {
        if (_screenDict.TryGetValue(screenType, out var screen)) return Task.FromResult<IScreen?>(screen);
        if (_screensInCreation.TryGetValue(screenType, out var pending)) return pending;
        var creation = CreateScreen(screenType, cancellationToken);
        if (!creation.IsCompleted) _screensInCreation[screenType] = creation;
        return creation;
    }

    private async Task<IScreen?> CreateScreen(Type screenType, CancellationToken cancellationToken)
    {
        try
        {
            return await OpenScreen(screenType, _viewRoot!, cancellationToken);
        }
        finally
        {
            _screensInCreation.Remove(screenType);
        }
    }

    /// <summary>The screen class of a presenter: the first type argument of its direct base class.</summary>
    public static Type ScreenTypeOf(Type presenterType)
    {
        var baseType = presenterType.BaseType;
        if (baseType is not { IsGenericType: true } || baseType.GetGenericTypeDefinition() != typeof(BaseViewPresenter<,,>))
            throw new ArgumentException($"{presenterType.Name} does not derive directly from {typeof(BaseViewPresenter<,,>).Name}.", nameof(presenterType));
        return baseType.GetGenericArguments()[(int)TypeIndex.Screen];
    }

    private async Task<IViewSetupHandler?> OpenInternal<TPresenter>(IViewStore? store, CancellationToken cancellationToken)
        where TPresenter : class, IViewPresenter, new()
    {
        var screen = await GetOrCreateScreen(ScreenTypeOf(typeof(TPresenter)), cancellationToken);
        if (screen is null) return null;
        var presenter = screen.PresenterContainer?.Get(typeof(TPresenter)) ?? new TPresenter();
        return await presenter.CreateHandler(screen, store, cancellationToken);
    }

    /// <summary>Opens a new view of the presenter and shows it alone in its screen.</summary>
    public Task OpenSwitch<TPresenter>(IViewStore? store) where TPresenter : class, IViewPresenter, new() =>
        OpenAndShow<TPresenter>(store, overlay: false);

    /// <summary>Opens a new view of the presenter and shows it over the views its screen shows.</summary>
    public Task OpenOverlay<TPresenter>(IViewStore? store) where TPresenter : class, IViewPresenter, new() =>
        OpenAndShow<TPresenter>(store, overlay: true);

    private async Task OpenAndShow<TPresenter>(IViewStore? store, bool overlay) where TPresenter : class, IViewPresenter, new()
    {
        var token = DestroyCancellationToken;
        if (token.IsCancellationRequested) return;
        var handler = await OpenInternal<TPresenter>(store, token);
        if (handler is null) return;
        var screen = handler.Screen;
        await handler.DisposeAsync();
        if (overlay) screen.Overlay(typeof(TPresenter));
        else screen.Switch(typeof(TPresenter));
    }

    /// <summary>Finds or makes the presenter's screen, then switches it to the presenter.</summary>
    public async Task Switch<TPresenter>() where TPresenter : class, IViewPresenter
    {
        var screen = await GetOrCreateScreen(ScreenTypeOf(typeof(TPresenter)), DestroyCancellationToken);
        screen?.Switch(typeof(TPresenter));
    }

    /// <summary>The setup handler of a new view, its initialisation left to the caller's dispose.</summary>
    public Task<IViewSetupHandler?> OpenWithHandle<TPresenter>(IViewStore? store) where TPresenter : class, IViewPresenter, new() =>
        OpenInternal<TPresenter>(store, DestroyCancellationToken);

    /// <summary>Opens a dialog in the dialog screen and brings it to the front; null when it was gone at once.</summary>
    public Task<TDialog?> OpenDialog<TDialog>(IDialogStore store) where TDialog : Component, IDialog, IViewFrontCarrier =>
        OpenInLayer<TDialog>(store, _dialogScreen, OrderInLayerTypes.Dialog, isLoading: false);

    /// <summary>Opens a loading in the loading screen and brings it to the front, with the blur off.</summary>
    public Task<TLoading?> OpenLoading<TLoading>(ILoadingStore store) where TLoading : Component, ILoading, IViewFrontCarrier =>
        OpenInLayer<TLoading>(store, _loadingScreen, OrderInLayerTypes.Loading, isLoading: true);

    private async Task<TView?> OpenInLayer<TView>(IViewStore store, IScreen? host, OrderInLayerTypes orderBase, bool isLoading)
        where TView : Component, IView, IViewFrontCarrier
    {
        var token = DestroyCancellationToken;
        if (host is null) throw new InvalidOperationException("The navigator is not initialised.");
        var view = await ViewFactory.Create<TView>(typeof(TView).Name, host.Transform, token);
        if (!EngineObject.IsAlive(view)) return null;
        await view.Initialize(store, token);
        var order = (int)orderBase + (host.PresenterContainer?.Count ?? 0);
        view.OrderInLayer = order;
        store.OrderInLayer = order;
        SetViewOnFront(view);
        if (isLoading) BlurEnable = false;
        return view;
    }

    /// <summary>Opens a dialog, waits until its store reports it closed, and disposes it, also when the wait fails.</summary>
    public async Task OpenDialogWaitForClose<TDialog>(IDialogStore store) where TDialog : Component, IDialog, IViewFrontCarrier
    {
        TDialog? view = null;
        try
        {
            view = await OpenDialog<TDialog>(store);
            await store.WaitForClose();
        }
        finally
        {
            if (view is not null && EngineObject.IsAlive(view)) view.Dispose();
        }
    }

    public TScreen? GetScreen<TScreen>() where TScreen : class, IScreen =>
        _screenDict.TryGetValue(typeof(TScreen), out var screen) ? screen as TScreen : null;

    public bool TryGetScreen<TScreen>(out TScreen? screen) where TScreen : class, IScreen =>
        (screen = GetScreen<TScreen>()) is not null;

    public void CloseScreen<TScreen>() where TScreen : class, IScreen
    {
        if (_screenDict.Remove(typeof(TScreen), out var screen)) screen.Dispose();
    }

    public void CloseScreen<TScreen>(TScreen screen) where TScreen : class, IScreen
    {
        if (_screenDict.Remove(typeof(TScreen))) screen.Dispose();
    }

    /// <summary>
    /// Brings a view to the front layer. A view of a lower rank than the one in front stays behind it, remembered to
    /// come forward when the front view closes.
    /// </summary>
    public void SetViewOnFront(IViewFrontCarrier newView)
    {
        if (ReferenceEquals(newView, _frontView)) return;
        var blurBefore = BlurEnable;
        BlurEnable = true;
        if (_frontView is { Transform: { } frontTransform } front)
        {
            if (newView.ViewOrder < front.ViewOrder)
            {
                // It was never in front: when it comes forward, the blur is left as it is then.
                PutBack(newView);
                _prevViewStack.Push(newView);
                return;
            }
            frontTransform.SetParent(front.Parent, false);
            frontTransform.SetAsLastSibling();
            Push(front, blurBefore);
        }
        newView.Transform?.SetParent(_frontRoot, false);
        _frontView = newView;
    }

    // The front view goes back with the blur it had in front, to have it again when it returns.
    private void Push(IViewFrontCarrier view, bool blur)
    {
        _prevViewStack.Push(view);
        _blurBehind[view] = blur;
    }

    private static void PutBack(IViewFrontCarrier view)
    {
        if (view.Transform is not { } t) return;
        t.SetParent(view.Parent, false);
        t.SetAsLastSibling();
    }

    /// <summary>
    /// Returns the most recently displaced view that still exists to the front layer, with the blur it had there:
    /// closing a dialog over the head-up display leaves the world sharp again.
    /// </summary>
    public void SetPrevViewOnFront()
    {
        while (_prevViewStack.TryPop(out var previous))
        {
            var hadBlur = _blurBehind.Remove(previous, out var blur);
            if (previous.Transform is not { } t) continue;
            t.SetParent(_frontRoot, false);
            _frontView = previous;
            if (hadBlur) BlurEnable = blur;
            return;
        }
    }

    /// <summary>
    /// A view is closing: when it is in front, the view it displaced comes back; when it waits behind the front view,
    /// it is only forgotten, so it can never come forward again.
    /// </summary>
    public void SetPrevViewOnFront(IViewFrontCarrier closing)
    {
        if (_prevViewStack.Contains(closing))
        {
            var kept = _prevViewStack.Where(v => !ReferenceEquals(v, closing)).Reverse().ToArray();
            _prevViewStack = new Stack<IViewFrontCarrier>(kept);
            _blurBehind.Remove(closing);
        }
        if (!ReferenceEquals(closing, _frontView)) return;
        _frontView = null;
        SetPrevViewOnFront();
    }

    public void Dispose()
    {
        foreach (var screen in _screenDict.Values.ToArray()) screen.Dispose();
        _screenDict.Clear();
        _screensInCreation.Clear();
        _prevViewStack.Clear();
        _blurBehind.Clear();
        _screenDict = [];
    }
}
