using System.Runtime.CompilerServices;
using Veluna.AppCore;
using Veluna.Domain.Input;
using Veluna.Domain.Data;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Presentation.Screen.Cube.Menu;
using Veluna.Presentation.Screen.Cube.World;
using Veluna.Presentation.Screen.Loading;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube;

/// <summary>
/// The screen of every view inside a cube. Its base layout is the world overlay with the head-up display over it;
/// the cube's panels (menu, chat, conversation) open over or instead of it and bring it back when they close.
/// <see cref="Open"/> is the one way in, once per visit, and starts every in-cube view's state afresh.
/// </summary>
public sealed class CubeScreen : BaseScreen
{
    /// <summary>The cube whose name the head-up display keeps.</summary>
    public const long FirstCubeId = 1;

    private static readonly RootState<StrongBox<CubeScreenStore?>> SingleState = new("CubeScreen.Single (the cube screen's stores)", static () => new());
    private static readonly OptionalPart<Action<CubeScreen>> TopLayoutPart = new("CubeScreen.OpenTopLayout (the base layout)",
        "the base layout of a desktop scene that shows the cube's panels without the world; null in the application, " +
        "where it is the world overlay with the head-up display over it");

    private CubeScreenStore? _store;

    /// <summary>The stores the last <see cref="Open"/> of the current engine built; null before the first.</summary>
    public static CubeScreenStore? Single => AppRoot.Current.Get(SingleState).Value;

    public CubeScreenStore? Store => _store;

    /// <summary>
    /// The names of the in-cube panels that are open ("CubeMenu", "Chat", "Adventure"): each pushes its name when shown
    /// and pops one when hidden. While it holds any, the world takes no pointer input. A reload empties it. The
    /// current engine's.
    /// </summary>
    public static Stack<string> UiInfoStack => WorldPanels.Open;

    /// <summary>The base layout a desktop scene put in place of the world and the display; null in the application.</summary>
    public static Action<CubeScreen>? OpenTopLayout => AppRoot.Current.Find(TopLayoutPart);

    /// <summary>Puts a scene's own base layout in place of the world and the display, for the rest of the run.</summary>
    public static void SetTopLayout(Action<CubeScreen> layout) => AppRoot.Current.Set(TopLayoutPart, layout);

    /// <summary>
    /// Builds new stores for the cube's views, opens the world overlay and the head-up display over it, and gives the
    /// avatars already in the cube their name tags; completes when all of that is done.
    /// </summary>
    public static async Task Open()
    {
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        var world = new WorldViewStore();
        var gui = new GUIViewStore();
        // The name is kept, not shown: without the cube in the master data it stays empty.
        DatabaseManager.Instance.MasterDatabase.CubeTable.TryGetByPrimaryKey(FirstCubeId, out var cube);
        gui.AreaInfo = new AreaInfo
        {
            Name = cube?.Name ?? "",
            Time = DateTimeService.DeviceClock.GetUtcNow().ToUnixTimeMilliseconds(),
        };
        AppRoot.Current.Get(SingleState).Value = new CubeScreenStore(world, gui);
        await navigator.OpenSwitch<WorldViewPresenter>(world);
        await navigator.OpenOverlay<GUIViewPresenter>(gui);
        if (navigator.TryGetScreen<CubeScreen>(out var screen) && screen!.TryGetPresenter<WorldViewPresenter>(out var presenter))
            await presenter!.RegisterRemotePlayersInfo(CancellationToken.None);
    }

    /// <summary>Removes the cube's screen with all its views; nothing when it is not open.</summary>
    public static void Close() => ScreenNavigator.Instance?.CloseScreen<CubeScreen>();

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        _store = Single;
        return Task.CompletedTask;
    }

    /// <summary>Back to the base layout at once: the world overlay alone, then the head-up display over it.</summary>
    public void OpenTop()
    {
        if (OpenTopLayout is { } layout)
        {
            layout(this);
            return;
        }
        Switch<WorldViewPresenter>();
        Overlay<GUIViewPresenter>();
    }

    /// <summary>The cube menu over the world and the display.</summary>
    public Task OpenMenu() => OpenPanel<CubeMenuViewPresenter>(_store?.Panel<CubeMenuViewStore>(), overlay: true);

    /// <summary>The chat screen in place of the base layout.</summary>
    public Task OpenChat() => ChatViewPresenter.OpenOn(this);

    /// <summary>The conversation panel in place of the base layout.</summary>
    public Task OpenAdventure() => OpenPanel<AdventureViewPresenter>(_store?.Panel<AdventureViewStore>(), overlay: false);

    /// <summary>One block more on the open cube screen's move stick; nothing without one.</summary>
    public static void DisableMoveStick() => Display()?.DisableMoveStick();

    /// <summary>One block fewer on the open cube screen's move stick; nothing without one.</summary>
    public static void EnableMoveStick() => Display()?.EnableMoveStick();

    private static GUIViewPresenter? Display() =>
        ScreenNavigator.Instance is { } navigator && navigator.TryGetScreen<CubeScreen>(out var screen)
            && screen!.TryGetPresenter<GUIViewPresenter>(out var display) ? display : null;

    /// <summary>The world overlay over whatever shows.</summary>
    public Task OpenWorld() => OpenPanel<WorldViewPresenter>(_store?.World, overlay: true);

    /// <summary>
    /// Shows a panel of this screen: again through this screen when it was opened before, so it finds the state it
    /// left, else through the navigator with the store, over the views shown (<paramref name="overlay"/>) or alone.
    /// A first opening under <paramref name="spinner"/> shows the circle loading until it ends, also when it fails.
    /// </summary>
    public async Task OpenPanel<TPresenter>(IViewStore? store, bool overlay, bool spinner = false) where TPresenter : class, IViewPresenter, new()
    {
        if (PresenterContainer?.Contains(typeof(TPresenter)) == true)
        {
            if (overlay) Overlay<TPresenter>();
            else Switch<TPresenter>();
            return;
        }
        if (Navigator is not { } navigator) return;
        if (!spinner)
        {
            await Open(navigator, store, overlay);
            return;
        }
        using (await CircleLoading.Scope())
        {
            await Open(navigator, store, overlay);
        }

        static Task Open(IScreenNavigator navigator, IViewStore? store, bool overlay) =>
            overlay ? navigator.OpenOverlay<TPresenter>(store) : navigator.OpenSwitch<TPresenter>(store);
    }

    /// <summary>
    /// The stores of the cube's views from one opening to the next: the world overlay's, the head-up display's and
    /// one of each panel's, made when the panel first asks for it.
    /// </summary>
    public sealed class CubeScreenStore(WorldViewStore world, GUIViewStore gui)
    {
        private readonly Dictionary<Type, IViewStore> _panels = [];

        public WorldViewStore World { get; } = world;

        public GUIViewStore GUI { get; } = gui;

        /// <summary>The panel's store of this opening; the same one every time it is asked for until the next opening.</summary>
        public TStore Panel<TStore>() where TStore : class, IViewStore, new()
        {
            if (_panels.TryGetValue(typeof(TStore), out var held)) return (TStore)held;
            var store = new TStore();
            _panels[typeof(TStore)] = store;
            return store;
        }
    }
}
