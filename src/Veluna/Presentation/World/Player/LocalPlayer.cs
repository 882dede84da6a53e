using System.Numerics;
using R3;
using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;
using Veluna.Platform.Navigation;
using Veluna.Platform.Physics;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Screen.Cube.Adventure;
using Veluna.Service.App;

namespace Veluna.Presentation.World.Player;

/// <summary>
/// The user's own avatar in the cube: its body and navigation agent, the walking animation and footsteps that follow
/// its speed, the scripted walk and turn that bring it in front of a character, and its pose and animation state
/// for publishing.
/// </summary>
public sealed class LocalPlayer : Component, IAdventureWalker
{
    /// <summary>The avatar's speed is scaled by this before it becomes the "Move" value.</summary>
    public const float MoveScale = 0.25f;

    /// <summary>One walk cycle of animation time, and the two points of it where a foot lands.</summary>
    public const float WalkCycle = 0.767f;
    public const float FirstStep = 0.26845f;
    public const float SecondStep = 0.6661012f;

    public const float StepVolume = 0.8f;
    public const float WalkArrivalDistance = 0.5f;
    public const float WalkSeconds = 2f;
    public const float WalkSpeed = 5f;
    public const float WalkTurnRate = 5f;
    public const float TurnSeconds = 1f;
    public const float TurnRate = 3f;
    public const float TurnDoneAngle = 5f;

    /// <summary>A destination walk ends once the squared distance to the destination is below this.</summary>
    public const float DestinationReached = 0.2f;

    /// <summary>What the player reports before it has an avatar model.</summary>
    public static readonly int IdleStateHash = AnimatorHash.StringToHash("Idle");

    private Rigidbody? _rigidbody;
    private NavMeshAgent? _navMeshAgent;
    private Transform? _speechBubbleOrigin;
    private Animator? _animator;
    private Action<float>? _updateDestination;
    private IDisposable? _dispose;
    private float _animationStartTime;
    private float _lastFootstepTime = -1;
    private bool _isWalk1Next = true;

    public Rigidbody? RigidBody => _rigidbody;

    public NavMeshAgent? NavMeshAgent => _navMeshAgent;

    public Transform? SpeechBubbleOrigin => _speechBubbleOrigin;

    public Animator? Animator => _animator;

    /// <summary>Wires what the template set.</summary>
    public void Configure(Rigidbody? rigidbody, NavMeshAgent? navMeshAgent, Transform? speechBubbleOrigin)
    {
        _rigidbody = rigidbody;
        _navMeshAgent = navMeshAgent;
        _speechBubbleOrigin = speechBubbleOrigin;
    }

    public void Initialize()
    {
    }

    public void Enable() => SceneObject.SetActive(true);

    public void Disable() => SceneObject.SetActive(false);

    public (Vector3 Position, Quaternion Rotation) GetLocation() => (Transform.Position, Transform.Rotation);

    /// <summary>The current state's full-path hash on layer 0 and its normalised time; "Idle" at 0 without a model.</summary>
    public (long Id, float Time) GetAnimation()
    {
        if (_animator is null || !EngineObject.IsAlive(_animator)) return (IdleStateHash, 0);
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        return (state.FullPathHash, state.NormalizedTime);
    }

    /// <summary>Builds the avatar's model under the player; a model that cannot be made changes nothing.</summary>
    public async Task SetAvatar(long avatarId, CancellationToken cancellationToken)
    {
        var (failed, model) = await CharactorService.Instantiate(avatarId, Transform, cancellationToken);
        if (failed || model is null) return;
        _animator = model.GetComponent<Animator>();
    }

    /// <summary>Hands the body to the stick: physics moves it and the navigation agent stands down.</summary>
    public void SetMoveManual()
    {
        if (_rigidbody is not null) _rigidbody.IsKinematic = false;
        if (_navMeshAgent is not null) _navMeshAgent.Enabled = false;
    }

    /// <summary>Drives the walking animation and the footsteps from a speed.</summary>
    public void PlayMove(float value)
    {
        if (_animator is null) return;
        var move = value * MoveScale;
        _animator.SetFloat(AvatarConstants.Animation.Move, move);
        _animator.Speed = WorldMath.PlaybackSpeed(move);
        if (move > WorldMath.TargetVelocityMagnitude)
        {
            PlayMoveSE();
        }
        else
        {
            _lastFootstepTime = -1;
            _isWalk1Next = true;
        }
    }

    /// <summary>
    /// Advances the footstep clock with the animation's speed and plays a step when it passes a foot's landing point;
    /// at most one step per call, none in the first walking frame after a stop.
    /// </summary>
    public void PlayMoveSE()
    {
        _animationStartTime += Engine.Time.DeltaTime * (_animator?.Speed ?? 1f);
        var phase = _animationStartTime % WalkCycle;
        if (_lastFootstepTime < 0) _lastFootstepTime = phase;
        var step = (phase >= FirstStep && _lastFootstepTime < FirstStep) || (phase >= SecondStep && _lastFootstepTime < SecondStep);
        if (step)
        {
            var line = PlayFootstepSound(_isWalk1Next ? SoundConstants.FileName.walk_1 : SoundConstants.FileName.walk_2);
            line?.SetPitch(0.9f + 0.2f * Random.Shared.NextSingle());
            _isWalk1Next = !_isWalk1Next;
        }
        _lastFootstepTime = phase;
    }

    private static ISELine? PlayFootstepSound(string clip) => SoundManager.Instance?.SE.Play2D(clip, StepVolume, -1);

    /// <summary>
    /// Walks the avatar towards the target for at most two seconds, until it is within half a unit horizontally.
    /// The move stick is taken away first and not given back here.
    /// </summary>
    public async Task MoveToPosition(Vector3 target, CancellationToken cancellationToken)
    {
        var start = Engine.Time.Time;
        var body = _rigidbody;
        if (CubeScreenLinks.TryGetPresenter<IMoveStickPresenter>(out var gui)) gui!.DisableMoveStick();
        while (true)
        {
            if (Engine.Time.Time - start >= WalkSeconds || cancellationToken.IsCancellationRequested) return;
            var offset = target - Transform.Position;
            var horizontal = new Vector3(offset.X, 0, offset.Z);
            if (horizontal.Length() <= WalkArrivalDistance) return;
            TurnToward(horizontal, WalkTurnRate);
            if (body is not null)
            {
                var forward = Transform.Forward;
                body.Velocity = new Vector3(forward.X * WalkSpeed, body.Velocity.Y, forward.Z * WalkSpeed);
                PlayMove(body.Velocity.Length());
            }
            if (await EngineTask.NextUpdate(cancellationToken)) return;
        }
    }

    /// <summary>Turns the avatar to face the direction for at most a second, until within five degrees.</summary>
    public async Task TurnToDirection(Vector3 direction, CancellationToken cancellationToken)
    {
        var start = Engine.Time.Time;
        var flat = WorldMath.Normalize(new Vector3(direction.X, 0, direction.Z));
        while (true)
        {
            if (Engine.Time.Time - start >= TurnSeconds || cancellationToken.IsCancellationRequested) return;
            var forward = Transform.Forward;
            if (WorldMath.Angle(new Vector3(forward.X, 0, forward.Z), flat) < TurnDoneAngle) return;
            TurnToward(flat, TurnRate);
            if (await EngineTask.NextUpdate(cancellationToken)) return;
        }
    }

    private void TurnToward(Vector3 direction, float rate) =>
        WorldMath.TurnYawToward(Transform, Transform.ToEuler(Transform.LookRotation(direction, Vector3.UnitY)).Y, rate);

    /// <summary>Sends the navigation agent to the destination and plays the walk until it arrives.</summary>
    public void MoveToDestination(Vector3 destination)
    {
        _navMeshAgent?.SetDestination(destination);
        if (_dispose is not null) return;
        _updateDestination ??= UpdateMoveToDestination;
        _dispose = ISceneRunner.Current?.OnUpdate?.Subscribe(_updateDestination);
    }

    private void UpdateMoveToDestination(float deltaTime)
    {
        if (_navMeshAgent is null)
        {
            TerminateService.DisposeAndClear(ref _dispose);
            return;
        }
        var squared = Vector3.DistanceSquared(Transform.Position, _navMeshAgent.Destination);
        PlayMove(squared);
        if (squared < DestinationReached) TerminateService.DisposeAndClear(ref _dispose);
    }

    protected override void OnDestroy() => TerminateService.DisposeAndClear(ref _dispose);
}
