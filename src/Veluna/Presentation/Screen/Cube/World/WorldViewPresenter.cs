using System.Numerics;
using R3;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.AppCore.Sound;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Wrapper;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Cube.GUI;
using Veluna.Presentation.Screen.Cube.World.Element;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Realtime;
using Veluna.Presentation.World;

namespace Veluna.Presentation.Screen.Cube.World;

/// <summary>
/// The world overlay's logic. Every frame it reconciles the store's sources with the view's elements: it makes an
/// element for each new source, drops those whose anchor is gone or whose bubble has run out, shows an element only
/// in front of the camera and near the own avatar, and moves it to its anchor's point on the screen. It turns
/// incoming cube chat into speech bubbles and runs the avatar menu. Main thread.
/// </summary>
public sealed class WorldViewPresenter : BaseViewPresenter<CubeScreen, WorldView, WorldViewStore>, IWorldOverlayPresenter
{
    /// <summary>Seconds a speech bubble shows.</summary>
    public const float BubbleLifeTime = 5f;

    public const float ReceiveVolume = 0.8f;

    private IDisposable? _cubeChatDispose;
    private IDisposable? _friendAnswerDispose;
    private IDisposable? _updateDispose;
    private readonly Action<float> _onUpdate;

    public WorldViewPresenter() => _onUpdate = OnUpdate;

    /// <summary>The running friend request of the avatar menu, for tests.</summary>
    public Task? PendingFriendRequest { get; private set; }

    /// <summary>The overlay's own streams end with it: the personal messages and the cube's chat.</summary>
    protected override void Dispose(bool disposing)
    {
        // From the finalizer there is nothing to end: the streams belong to the main thread.
        if (!disposing) return;
        TerminateService.DisposeAndClear(ref _updateDispose);
        MessageHubService.EndMessageStream();
        MessageHubService.EndCubeChatStream();
        TerminateService.DisposeAndClear(ref _cubeChatDispose);
        TerminateService.DisposeAndClear(ref _friendAnswerDispose);
    }

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        if (View?.Menu is { } menu)
        {
            menu.CloseButton?.OnClick.AddListener(OnClickClose);
            menu.FriendButton?.OnClick.AddListener(OnClickFriendRequest);
            menu.JankenButton?.OnClick.AddListener(static () => { });
            menu.ProfileButton?.OnClick.AddListener(static () => { });
        }
        _cubeChatDispose = ISceneRunner.Current?.Subjects?.Realtime?.CubeChat.Subscribe(OnCubeChat);
        _friendAnswerDispose = ISceneRunner.Current?.Subjects?.Realtime?.FriendRequest.Subscribe(OnFriendAnswer);
        return Task.CompletedTask;
    }

    // An answer to a request this user sent: accepted makes a friend, declined lets the menu offer to ask again.
    private void OnFriendAnswer(FriendRequestEntityWrapper answer)
    {
        if (Store is not { } store || answer.Status is not (GUIViewPresenter.FriendRequestAccepted or GUIViewPresenter.FriendRequestRejected)) return;
        store.AskedFriends.Remove(answer.UUID);
        if (answer.Status == GUIViewPresenter.FriendRequestAccepted) store.NewFriends.Add(answer.UUID);
        if (store.Menu.UUID == answer.UUID) store.Menu.State = 0;
    }

    /// <summary>
    /// Starts the frame handler and the streams: the personal one (usually open already since the cube loaded, when
    /// starting it again changes nothing) and the cube's chat.
    /// </summary>
    protected override Task OnViewDidInitialized(CancellationToken cancellationToken)
    {
        _updateDispose = ISceneRunner.Current?.OnUpdate?.Subscribe(_onUpdate);
        if (UserService.GetUUIDString() is { } own) MessageHubService.BeginSubscribeMessageStream(own, cancellationToken);
        MessageHubService.BeginCubeChatStream(DatabaseManager.Instance.AppDatabase.CubeId, cancellationToken);
        return Task.CompletedTask;
    }

    /// <summary>A name tag for each remote avatar in the table now, one after the other.</summary>
    public async Task RegisterRemotePlayersInfo(CancellationToken cancellationToken)
    {
        if (CubePlayers.Current is not { } players) return;
        // The table can change while the names are looked up: the walk goes over the avatars present now.
        var avatars = new IRemoteAvatar[players.RemoteCount];
        var count = 0;
        for (var i = 0; i < avatars.Length; i++)
        {
            if (players.RemoteAt(i) is { } avatar) avatars[count++] = avatar;
        }
        for (var i = 0; i < count; i++)
        {
            if (avatars[i].InfoOrigin is { } origin && EngineObject.IsAlive(origin))
                await RegisterRemotePlayerInfo(avatars[i].Uuid, origin, cancellationToken);
        }
    }

    /// <summary>Looks the user's name up and gives the avatar a name tag; a failed lookup still gives one.</summary>
    public async Task RegisterRemotePlayerInfo(UUIDV4 uuid, Transform infoOrigin, CancellationToken cancellationToken)
    {
        var found = await ProfileService.GetProfilesCore([uuid], cancellationToken);
        var name = found && DatabaseManager.Instance.PlayerDatabase.ProfileTable.TryGetByPrimaryKey(uuid, out var profile)
            ? profile.Name
            : StringConstants.GUI.UnknownName;
        Store?.AddPlayerInfoSource(new WorldViewStore.PlayerInfoSource
        {
            Uuid = uuid,
            Target = infoOrigin,
            Name = name,
            Status = StringConstants.GUI.OnlineStatus,
        });
    }

    /// <summary>A label over the character; a second source with the same id is ignored.</summary>
    public void AddNpcInfoSource(long id, Transform target, INpcInfoAnchor npc, string name, bool talked) =>
        Store?.AddNpcInfoSource(new WorldViewStore.NpcInfoSource { Id = id, Target = target, Npc = npc, Name = name, Talked = talked });

    public void CloseAvatarMenu() => OnClickClose();

    /// <summary>Opens the avatar menu over the user's avatar, when it is in the cube.</summary>
    public void OpenAvatarMenu(UUIDV4 uuid)
    {
        if (Store is not { } store || CubePlayers.Current is not { } players || !players.TryGetRemote(uuid, out var avatar) || avatar is null) return;
        store.Menu.Initialize(avatar);
        if (store.AskedFriends.Contains(uuid)) store.Menu.State = WorldViewStore.AvatarMenu.StateRequested;
    }

    private void OnCubeChat(CubeChatEntityWrapper wrapper)
    {
        if (Store is not { } store) return;
        // Only the joined cube's chat is spoken here; an item for any other cube (or none) is not this world's.
        var joined = DatabaseManager.Instance.AppDatabase.CubeId;
        if (joined == 0 || wrapper.CubeId != joined) return;
        var speaker = wrapper.ChatMessage.Uuid;
        var own = speaker == UserService.GetUUID();
        var players = CubePlayers.Current;
        Transform? target;
        if (own)
        {
            target = players?.LocalSpeechBubbleOrigin;
        }
        else
        {
            // Someone without an avatar here (still joining, or gone) says nothing over the world.
            if (players is null || !players.TryGetRemote(speaker, out var avatar) || avatar is null) return;
            target = avatar.SpeechBubbleOrigin;
            SoundManager.Instance?.SE.Play2D(SoundConstants.FileName.receive_message, ReceiveVolume, -1);
        }
        store.SpeechBubbleSources.Add(new WorldViewStore.SpeechBubbleSource
        {
            Uuid = speaker,
            Target = target,
            // A bubble shows a few lines; the source keeps no more of a long message than a bubble can lay out.
            Text = SpeechBubble.Bounded(wrapper.ChatMessage.Message),
            LifeTime = BubbleLifeTime,
        });
    }

    private void OnUpdate(float deltaTime)
    {
        if (Store is not { } store || View is not { } view) return;
        var camera = ISceneRunner.Current?.WorldCamera;
        var local = CubePlayers.Current?.LocalPlayer;
        var frame = new Frame(camera, local is not null && EngineObject.IsAlive(local) ? local.Position : null, store.VisibleThreshold);
        UpdateAvatarMenu(store, view, ref frame);
        UpdateAvatarInfo(store, view, ref frame);
        UpdateNpcInfo(store, view, ref frame);
        UpdateSpeechBubble(store, view, ref frame, deltaTime);
    }

    private static void UpdateAvatarMenu(WorldViewStore store, WorldView view, ref Frame frame)
    {
        if (view.Menu is not { } menu) return;
        var target = store.Menu.Target;
        if (target is not null && !EngineObject.IsAlive(target))
        {
            // The avatar went while its menu was open.
            store.Menu.Dispose();
            target = null;
        }
        if (target is null)
        {
            SetActive(menu.SceneObject, false);
            return;
        }
        var p = target.Position;
        var visible = frame.IsVisible(p);
        SetActive(menu.SceneObject, visible);
        if (!visible) return;
        menu.SetFriendState(FriendState(store));
        if (TagRect(store, view, ref frame) is { } tag) menu.PlaceBeside(tag);
        else menu.UpdateScreenPosition(frame.Place(p, menu.RectTransform));
    }

    // A friend (on the friend list, or since an answer this visit) shows as one; otherwise what this menu did.
    private static int FriendState(WorldViewStore store)
    {
        var uuid = store.Menu.UUID;
        if (store.NewFriends.Contains(uuid)) return WorldViewStore.AvatarMenu.StateFriend;
        foreach (var friend in DatabaseManager.Instance.UserDatabase.FriendTable)
        {
            if (friend.Uuid == uuid) return WorldViewStore.AvatarMenu.StateFriend;
        }
        return store.Menu.State;
    }

    // Where the menu's avatar's name tag shows this frame, as the tags' step places it; the tags' layer and the
    // menu's both fill the screen, so their spaces are one. Null while the avatar has no tag on the screen.
    private static Rect? TagRect(WorldViewStore store, WorldView view, ref Frame frame)
    {
        if (view.AvatarInfoPool is not { } pool || !pool.Dictionary.TryGetByPrimaryKey(store.Menu.UUID, out var tag)) return null;
        var sources = store.PlayerInfoSources;
        for (var i = 0; i < sources.Count; i++)
        {
            if (sources[i].Uuid != store.Menu.UUID) continue;
            if (sources[i].Target is not { } anchor || !EngineObject.IsAlive(anchor) || !frame.IsVisible(anchor.Position)) return null;
            var parent = (RectTransform)pool.Parent;
            var extent = tag.Extent;
            var at = OverlayElement<UUIDV4>.KeepWithin(frame.Place(anchor.Position, parent), extent, Room(parent), EdgeMargin);
            return new Rect(at.X - extent.HalfWidth, at.Y, extent.HalfWidth * 2, extent.Height);
        }
        return null;
    }

    private void UpdateAvatarInfo(WorldViewStore store, WorldView view, ref Frame frame)
    {
        var sources = store.PlayerInfoSources;
        if (sources.Count == 0 || view.AvatarInfoPool is not { } pool) return;
        var tags = pool.Dictionary;
        var i = 0;
        while (i < sources.Count)
        {
            var source = sources[i];
            if (source.Target is not { } target || !EngineObject.IsAlive(target))
            {
                sources.RemoveAt(i);
                if (tags.TryGetByPrimaryKey(source.Uuid, out var gone))
                {
                    tags.TryRemove(source.Uuid);
                    gone.Dispose();
                }
                continue;
            }
            var p = target.Position;
            if (!tags.TryGetByPrimaryKey(source.Uuid, out var tag))
            {
                tag = pool.Create();
                if (tag is null)
                {
                    i++;
                    continue;
                }
                tag.Initialize(source);
                var uuid = source.Uuid;
                tag.Button?.OnClick.AddListener(() => OpenAvatarMenu(uuid));
                tags.TryAdd(tag);
            }
            var visible = frame.IsVisible(p);
            SetActive(tag.SceneObject, visible);
            if (visible)
            {
                var parent = (RectTransform)pool.Parent;
                tag.UpdateScreenPosition(frame.Place(p, parent), Room(parent), EdgeMargin);
            }
            i++;
        }
    }

    private static void UpdateNpcInfo(WorldViewStore store, WorldView view, ref Frame frame)
    {
        var sources = store.NpcInfoSources;
        if (sources.Count == 0 || view.NpcInfoPool is not { } pool) return;
        var labels = pool.Dictionary;
        var i = 0;
        while (i < sources.Count)
        {
            var source = sources[i];
            if (source.Npc is not { } npc || npc is EngineObject o && !EngineObject.IsAlive(o))
            {
                sources.RemoveAt(i);
                if (labels.TryGetByPrimaryKey(source.Id, out var gone))
                {
                    labels.TryRemove(source.Id);
                    gone.Dispose();
                }
                continue;
            }
            if (!labels.TryGetByPrimaryKey(source.Id, out var label))
            {
                label = pool.Create();
                if (label is null)
                {
                    i++;
                    continue;
                }
                label.Initialize(source);
                labels.TryAdd(label);
            }
            var visible = frame.IsVisible(npc.Transform.Position);
            SetActive(label.SceneObject, visible);
            if (visible)
            {
                var space = label.RectTransform;
                if (npc.InfoRoot is { } info && EngineObject.IsAlive(info)) label.UpdateScreenPositionInfo(frame.Place(info.Position, space));
                if (npc.IconRoot is { } icon && EngineObject.IsAlive(icon)) label.UpdateScreenPositionIcon(frame.Place(icon.Position, space));
            }
            i++;
        }
    }

    private static void UpdateSpeechBubble(WorldViewStore store, WorldView view, ref Frame frame, float deltaTime)
    {
        var sources = store.SpeechBubbleSources;
        if (sources.Count == 0 || view.SpeechBubblePool is not { } pool) return;
        var bubbles = pool.Dictionary;
        var i = 0;
        while (i < sources.Count)
        {
            var source = sources[i];
            if (source.Target is not { } target || !EngineObject.IsAlive(target) || source.LifeTime <= 0)
            {
                sources.RemoveAt(i);
                // One speaker's sources share a bubble: the first to go takes it, and the next makes its own.
                if (bubbles.TryGetByPrimaryKey(source.Uuid, out var gone))
                {
                    bubbles.TryRemove(source.Uuid);
                    gone.Dispose();
                }
                continue;
            }
            var p = target.Position;
            if (!bubbles.TryGetByPrimaryKey(source.Uuid, out var bubble))
            {
                bubble = pool.Create();
                if (bubble is not null)
                {
                    bubble.Initialize(source);
                    bubbles.TryAdd(bubble);
                }
            }
            if (bubble is not null)
            {
                var visible = frame.IsVisible(p);
                SetActive(bubble.SceneObject, visible);
                if (visible)
                {
                    var parent = (RectTransform)pool.Parent;
                    bubble.UpdateScreenPosition(AboveTag(view, source.Uuid, frame.Place(p, parent)), Room(parent), EdgeMargin);
                }
            }
            source.LifeTime -= deltaTime;
            i++;
        }
    }

    /// <summary>Space between a name tag's top and the bubble standing on it.</summary>
    public const float BubbleGap = 6f;

    /// <summary>Space the overlay's elements keep from the window's edges.</summary>
    public const float EdgeMargin = 12f;

    // The screen in the anchored positions of the centred elements of a layer that fills it.
    private static Rect Room(RectTransform layer)
    {
        var r = layer.Rect;
        return new Rect(-r.Width / 2, -r.Height / 2, r.Width, r.Height);
    }

    // The bubble's anchor is only a little above the tag's: a bubble stands on its speaker's tag, never over the name.
    private static Vector2 AboveTag(WorldView view, UUIDV4 speaker, Vector2 at)
    {
        if (view.AvatarInfoPool?.Dictionary is not { } tags || !tags.TryGetByPrimaryKey(speaker, out var tag) || !tag.SceneObject.ActiveSelf) return at;
        var rect = tag.RectTransform;
        return at with { Y = MathF.Max(at.Y, rect.AnchoredPosition.Y + rect.SizeDelta.Y + BubbleGap) };
    }

    private static void SetActive(SceneObject obj, bool active)
    {
        if (obj.ActiveSelf != active) obj.SetActive(active);
    }

    private void OnClickClose() => Store?.Menu.Dispose();

    private void OnClickFriendRequest()
    {
        var request = SendFriendRequest();
        PendingFriendRequest = request;
        request.Forget();
    }

    /// <summary>
    /// Asks whether to send the chosen user a friend request and sends it; a request the server did not take is
    /// reported. A profile that cannot be read, or a no, ends it quietly.
    /// </summary>
    private async Task SendFriendRequest()
    {
        if (Store is not { } store || ScreenNavigator.Instance is not { } navigator) return;
        var uuid = store.Menu.UUID;
        if (uuid == UUIDV4.Empty) return;
        var token = ISceneRunner.Current?.CancellationToken ?? CancellationToken.None;
        var profile = await ProfileService.GetProfileUUID(uuid, token);
        if (profile is null) return;
        var ask = new CommonSmallDialogStore
        {
            Title = StringConstants.GUI.FriendRequestDialog.Title,
            Content = string.Format(StringConstants.GUI.FriendRequestDialog.ContentFormat, profile.Name.EscapeMarkup()),
            ButtonSources = StringConstants.GUI.FriendRequestDialog.ButtonSources,
        };
        await navigator.OpenDialogWaitForClose<CommonSmallDialog>(ask);
        if (ask.ButtonState != 1) return;
        var result = await UserService.SendFriendRequest(uuid.ToString(), token);
        if (result.IsSuccess)
        {
            // The menu says the request is on its way, now and whenever it opens over this user again.
            store.AskedFriends.Add(uuid);
            if (store.Menu.UUID == uuid) store.Menu.State = WorldViewStore.AvatarMenu.StateRequested;
            return;
        }
        await navigator.OpenDialogWaitForClose<CommonPopupDialog>(new CommonPopupDialogStore { Content = StringConstants.GUI.FriendRequestDialog.Failed });
    }

    /// <summary>What one frame's tests and placements need: the camera's pose and the own avatar's position.</summary>
    private readonly struct Frame
    {
        private readonly IWorldCamera? _camera;
        private readonly Vector3 _cameraPosition;
        private readonly Vector3 _cameraForward;
        private readonly Vector3 _local;
        private readonly float _thresholdSquared;
        private readonly bool _ready;

        public Frame(IWorldCamera? camera, Vector3? local, float threshold)
        {
            _camera = camera;
            _thresholdSquared = threshold * threshold;
            if (camera?.Transform is { } t && local is { } l)
            {
                _cameraPosition = t.Position;
                _cameraForward = t.Forward;
                _local = l;
                _ready = true;
            }
            else
            {
                _cameraPosition = _cameraForward = _local = default;
                _ready = false;
            }
        }

        /// <summary>In front of the camera and within the threshold of the own avatar, both strictly.</summary>
        public bool IsVisible(Vector3 p) =>
            _ready && Vector3.Dot(p - _cameraPosition, _cameraForward) > 0 && Vector3.DistanceSquared(p, _local) < _thresholdSquared;

        /// <summary>The world point in the rect's local space, as an anchored position of an element centred in it.</summary>
        public Vector2 Place(Vector3 p, RectTransform reference)
        {
            if (_camera is null) return Vector2.Zero;
            var point = _camera.WorldToScreenPoint(ref p, reference);
            return new Vector2(point.X, point.Y);
        }
    }
}
