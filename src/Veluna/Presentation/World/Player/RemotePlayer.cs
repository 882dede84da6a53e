using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Wrapper;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Presentation.Screen.Cube;

namespace Veluna.Presentation.World.Player;

/// <summary>
/// Another user's avatar: it appears where its owner stands, glides from each reported pose to the next, replays the
/// animation its owner's client plays and walks with the speed it is seen to move at.
/// </summary>
public sealed class RemotePlayer : Component, IEntity<UUIDV4>, ITouchable, IRemoteAvatar
{
    /// <summary>Glide progress per second: a glide lasts half a second.</summary>
    public const float GlideRate = 2f;

    /// <summary>A report this far from where the avatar is shown moves it there at once instead of gliding.</summary>
    public const float TeleportDistance = 8f;

    /// <summary>How many movement samples the walking speed averages.</summary>
    public const int MovementSamples = 3;

    /// <summary>An unchanged reported state is put on the avatar once it has been reported this long.</summary>
    public const float AnimationSyncSeconds = 0.1f;

    public const long DefaultAvatarId = 1;

    private Transform? _speechBubbleOrigin;
    private Transform? _infoOrigin;
    private UUIDV4 _uuid;
    private PlayerSyncData _prev;
    private PlayerSyncData _dst;
    private float _tween;
    private Transform? _cache;
    private Animator? _animator;
    private Vector3 _lastPosition;
    private readonly Queue<float> _movements = new(MovementSamples + 1);
    private int _lastAnimId;
    private float _animTimeCount;

    public Transform? SpeechBubbleOrigin => _speechBubbleOrigin;

    public Transform? InfoOrigin => _infoOrigin;

    public UUIDV4 Uuid => _uuid;

    public Animator? Animator => _animator;

    /// <summary>Glide progress 0..1; negative while resting.</summary>
    public float Tween => _tween;

    public PlayerSyncData Destination => _dst;

    public UUIDV4 GetPrimaryKey() => _uuid;

    public void Configure(Transform? speechBubbleOrigin, Transform? infoOrigin)
    {
        _speechBubbleOrigin = speechBubbleOrigin;
        _infoOrigin = infoOrigin;
    }

    /// <summary>Loads the user's avatar hidden, then shows it at the reported pose playing the reported state.</summary>
    public async Task OnJoin(CubePlayerEntityWrapper player, long timestamp, CancellationToken cancellationToken)
    {
        _cache = Transform;
        Disable();
        _uuid = player.Uuid;
        var avatarId = await GetAvatarId(_uuid, cancellationToken);
        await SetAvatar(avatarId, cancellationToken);
        if (!EngineObject.IsAlive(this)) return;
        Snap(new PlayerSyncData(timestamp, player.Position, player.Rotation, player.AnimationId, player.AnimationTime));
        Enable();
        SetAnimation(_dst.Animation);
    }

    /// <summary>
    /// Starts a glide from where the avatar is shown to the reported pose. A report older than the one held is late
    /// and changes nothing; one far from the avatar puts it there at once.
    /// </summary>
    public void OnUpdate(CubePlayerEntityWrapper player, long timestamp)
    {
        if (timestamp < _dst.Timestamp) return;
        var next = new PlayerSyncData(timestamp, player.Position, player.Rotation, player.AnimationId, player.AnimationTime);
        var cache = _cache ?? Transform;
        if (Vector3.Distance(cache.Position, player.Position) > TeleportDistance)
        {
            Snap(next);
            return;
        }
        _tween = 0;
        _prev = new PlayerSyncData(timestamp, cache.Position, cache.Rotation, 0, 0);
        _dst = next;
    }

    public void OnLeave(CubePlayerEntityWrapper player)
    {
        if (CubeScreenLinks.TryGetPresenter<IWorldOverlayPresenter>(out var overlay)) overlay!.CloseAvatarMenu();
    }

    // Both ends of the glide at the pose, the avatar on it and its walking speed measured from there.
    private void Snap(PlayerSyncData pose)
    {
        _prev = pose;
        _dst = pose;
        _tween = 0;
        SetLocation(pose.Position, pose.Rotation);
        _lastPosition = new Vector3(pose.Position.X, 0, pose.Position.Z);
        _movements.Clear();
    }

    /// <summary>One frame of the glide and of the animation replay.</summary>
    /// <remarks>
    /// The progress moves on before the step, so the first frame of each glide moves too: a glide restarted by every
    /// report would otherwise hold the avatar still for one frame in each.
    /// </remarks>
    public void UpdatePlayer(float deltaTime)
    {
        if (_tween < 0) return;
        _tween = MathF.Min(_tween + GlideRate * deltaTime, 1f);
        UpdatePlayerInternal(_tween, deltaTime);
        if (_tween >= 1) _tween = -1;
    }

    private void UpdatePlayerInternal(float t, float deltaTime)
    {
        UpdateLocation(t);
        UpdateAnimation(_dst.Animation, deltaTime);
    }

    private void UpdateLocation(float t)
    {
        var cache = _cache ?? Transform;
        t = Math.Clamp(t, 0f, 1f);
        cache.LocalPosition = Vector3.Lerp(_prev.Position, _dst.Position, t);
        cache.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(_prev.Rotation, _dst.Rotation, t));
    }

    /// <summary>
    /// Walks with the speed the avatar is seen to move at, averaged over the last samples, and puts a state its owner
    /// has kept for a tenth of a second on it once, in step with the owner's time.
    /// </summary>
    private void UpdateAnimation(AnimationSyncData animation, float deltaTime)
    {
        if (_animator is null) return;
        var position = (_cache ?? Transform).Position;
        var flat = new Vector3(position.X, 0, position.Z);
        if (deltaTime > 0)
        {
            _movements.Enqueue(Vector3.Distance(_lastPosition, flat) / deltaTime);
            if (_movements.Count > MovementSamples) _movements.Dequeue();
        }
        PlayMove(MovementAverage());
        _lastPosition = flat;

        var id = (int)animation.Id;
        if (id == _lastAnimId)
        {
            if (_animTimeCount < AnimationSyncSeconds)
            {
                _animTimeCount += deltaTime;
                if (_animTimeCount >= AnimationSyncSeconds && _animator.HasState(0, id))
                {
                    _animator.SetFloat(AvatarConstants.Animation.Move, 1);
                    _animator.Play(id, 0, animation.Time);
                }
            }
        }
        else
        {
            _animTimeCount = 0;
        }
        _lastAnimId = id;
    }

    public float MovementAverage()
    {
        if (_movements.Count == 0) return 0;
        var sum = 0f;
        foreach (var m in _movements) sum += m;
        return sum / _movements.Count;
    }

    public void PlayMove(float value)
    {
        if (_animator is null) return;
        _animator.SetFloat(AvatarConstants.Animation.Move, value);
        _animator.Speed = WorldMath.PlaybackSpeed(value);
    }

    /// <summary>The user's active avatar from a fresh profile lookup; avatar 1 when it cannot be found.</summary>
    public static async Task<long> GetAvatarId(UUIDV4 uuid, CancellationToken cancellationToken)
    {
        if (!await ProfileService.GetProfilesCore([uuid], cancellationToken)) return DefaultAvatarId;
        return DatabaseManager.Instance.PlayerDatabase.ProfileTable.TryGetByPrimaryKey(uuid, out var profile) ? profile.AvatarId : DefaultAvatarId;
    }

    public async Task SetAvatar(long avatarId, CancellationToken cancellationToken)
    {
        var (failed, model) = await CharactorService.Instantiate(avatarId, Transform, cancellationToken);
        if (failed || model is null) return;
        _animator = model.GetComponentInChildren<Animator>(true);
    }

    public void SetLocation(Vector3 position, Quaternion rotation)
    {
        var cache = _cache ?? Transform;
        cache.LocalPosition = position;
        cache.LocalRotation = rotation;
    }

    public void SetAnimation(AnimationSyncData animation) => _animator?.Play((int)animation.Id, 0, animation.Time);

    /// <summary>Asks the world overlay for this avatar's name tag, when the overlay is up.</summary>
    public async Task RegisterPlayerInfo(UUIDV4 uuid, CancellationToken cancellationToken)
    {
        if (_infoOrigin is null) return;
        if (CubeScreenLinks.TryGetPresenter<IWorldOverlayPresenter>(out var overlay))
        {
            await overlay!.RegisterRemotePlayerInfo(uuid, _infoOrigin, cancellationToken);
        }
    }

    public void Enable() => SceneObject.SetActive(true);

    public void Disable() => SceneObject.SetActive(false);

    /// <summary>A tap on another user's avatar does nothing.</summary>
    public void Touch()
    {
    }

    /// <summary>Opens the avatar menu for this user; nothing calls it yet.</summary>
    public void OnTouched()
    {
        if (CubeScreenLinks.TryGetPresenter<IWorldOverlayPresenter>(out var overlay)) overlay!.OpenAvatarMenu(_uuid);
    }
}
