/*
 * Builds the overlay's layer tree and supplies the pools from which its elements are made.
 * BuildTemplate creates the layers and the menu and stores them in the view's fields; Initialize
 * then loads one template per element kind and ties it to its layer in a pool. WorldViewPresenter
 * reads the pools and the menu every frame to create, place and remove elements, and skips a kind
 * while its pool is null. Dispose gives back the templates that Load recorded.
 */
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.World.Element;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.World;

/// <summary>
/// The world overlay: a layer over the whole screen of elements pinned to points of the world, the characters'
/// labels lowest, then the name tags, the speech bubbles and the avatar menu on top. Its three element templates
/// are loaded when it opens; an element kind whose template does not load is not shown.
/// </summary>
public sealed class WorldView : BaseView<CubeScreen, WorldView, WorldViewStore>
{
    private RectTransform? _unSafeAreaRoot;
    private RectTransform? _avatarInfoRoot;
    private RectTransform? _npcInfoRoot;
    private RectTransform? _speechBubbleRoot;
    private AvatarMenu? _menu;
    /// <summary>
    /// Keyed by user, so a user has at most one name tag here; the speech bubbles are keyed the
    /// same way, by speaker.
    /// </summary>
    private ComponentPairPool<UUIDV4, AvatarInfo>? _avatarInfoPool;
    private ComponentPairPool<long, NpcInfo>? _npcInfoPool;
    private ComponentPairPool<UUIDV4, SpeechBubble>? _speechBubblePool;
    /// <summary>
    /// Addresses whose template did load, one entry per successful load, so that each is released
    /// once.
    /// </summary>
    private readonly List<string> _loaded = [];

    public ComponentPairPool<UUIDV4, AvatarInfo>? AvatarInfoPool => _avatarInfoPool;

    public ComponentPairPool<long, NpcInfo>? NpcInfoPool => _npcInfoPool;

    public ComponentPairPool<UUIDV4, SpeechBubble>? SpeechBubblePool => _speechBubblePool;

    public AvatarMenu? Menu => _menu;

    public RectTransform? UnSafeAreaRoot => _unSafeAreaRoot;

    protected override async Task Initialize(WorldViewStore? store, CancellationToken cancellationToken)
    {
        // The presenter places elements as if this layer filled the screen, so it is taken out of
        // the safe area's fitting before any pool exists.
        if (_unSafeAreaRoot is not null) ScreenNavigator.Instance?.SafeArea?.UnFit(_unSafeAreaRoot);
        // The loads run one after another, so name tags can already show while the later pools are
        // still null.
        if (await Load<AvatarInfo>(AvatarInfo.Address, cancellationToken) is { } tag && _avatarInfoRoot is not null)
            _avatarInfoPool = new ComponentPairPool<UUIDV4, AvatarInfo>(tag, _avatarInfoRoot);
        if (await Load<NpcInfo>(NpcInfo.Address, cancellationToken) is { } label && _npcInfoRoot is not null)
            _npcInfoPool = new ComponentPairPool<long, NpcInfo>(label, _npcInfoRoot);
        if (await Load<SpeechBubble>(SpeechBubble.Address, cancellationToken) is { } bubble && _speechBubbleRoot is not null)
            _speechBubblePool = new ComponentPairPool<UUIDV4, SpeechBubble>(bubble, _speechBubbleRoot);
    }

    private async Task<T?> Load<T>(string address, CancellationToken cancellationToken) where T : class
    {
        var template = await AddressableService.LoadAssetComponent<T>(address, cancellationToken);
        // Recorded before the caller checks its layer, so a template that ends up without a pool
        // is still released.
        if (template is not null) _loaded.Add(address);
        return template;
    }

    protected override void Dispose(bool disposing)
    {
        foreach (var address in _loaded) AddressableService.ReleaseAsset(address);
        // Emptied so that a second call releases nothing twice.
        _loaded.Clear();
    }

    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<WorldView>(nameof(WorldView));
        var root = view.RectTransformOf();
        var layer = UIFactory.CreateStretched(root, "UnSafeArea");
        view._unSafeAreaRoot = layer;
        // Creation order is stacking order: a layer made later draws over the earlier ones, so
        // moving these lines changes what covers what.
        view._npcInfoRoot = UIFactory.CreateStretched(layer, "NpcInfo");
        view._avatarInfoRoot = UIFactory.CreateStretched(layer, "AvatarInfo");
        view._speechBubbleRoot = UIFactory.CreateStretched(layer, "SpeechBubble");
        view._menu = AvatarMenu.Build(layer);
        return view.SceneObject;
    }
}
