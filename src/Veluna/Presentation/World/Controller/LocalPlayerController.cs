using System.Numerics;
using Veluna.AppCore;
using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.InputActions;
using Veluna.Platform.Physics;
using Veluna.Platform.Runtime;
using Veluna.Presentation.World.Instance;
using Veluna.Presentation.World.Player;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Realtime;

namespace Veluna.Presentation.World.Controller;

/// <summary>
/// Brings the user's avatar into the cube at the respawn point with its model and the follow camera, lets a tap
/// on the world touch what it hits, and publishes the avatar's pose and animation state about ten times a second.
/// </summary>
public sealed class LocalPlayerController : Component, IPlayerRootController, IDisposable
{
    public const string LocalPlayerAddress = "PL_Local";
    public const int DefaultPublishFrequency = 10;

    /// <summary>The publishing rate stays within these, so a template cannot divide by zero or flood the stream.</summary>
    public const int MinPublishFrequency = 1;
    public const int MaxPublishFrequency = 20;

    /// <summary>Taps reach what lies this far along the ray at most.</summary>
    public const float TouchDistance = 15f;

    private int _coordPublishFrequency = DefaultPublishFrequency;
    private int _waitMilliSecond;
    private PlayerEntityWrapper? _playerEntityWriteCache;
    private LocalPlayer? _localPlayer;
    private LocalPlayerInputActionListener? _listener = new();

    /// <summary>The controller of the current engine's world; null before the first entry.</summary>
    public static LocalPlayerController? Instance => WorldPlayers.Instance.LocalController;

    public LocalPlayer? LocalPlayer => _localPlayer;

    /// <summary>Messages a second; the value in use is clamped to a sane range.</summary>
    public int CoordPublishFrequency { get => _coordPublishFrequency; set => _coordPublishFrequency = value; }

    /// <summary>The pause between two publishing cycles, set when the loop starts.</summary>
    public int WaitMilliSecond => _waitMilliSecond;

    /// <summary>The layers whose colliders a tap can touch: the players' and the characters'.</summary>
    public static int TouchLayerMask => LayerMask.GetMask("Player", "Npc");

    public static int WaitMilliSecondFor(int frequency) => 1000 / Math.Clamp(frequency, MinPublishFrequency, MaxPublishFrequency);

    /// <summary>Makes the player, then starts listening and publishing; a player that cannot be made leaves <see cref="LocalPlayer"/> null.</summary>
    public async Task Initialize()
    {
        WorldPlayers.For(AppRoot.For(Engine)).LocalController = this;
        var token = DestroyCancellationToken;
        if (!await InitializeLocalPayer(token)) return;
        _listener?.Initialize(_localPlayer!);
        InitializePlayerEntityData();
        await ProcessLocalPlayerEntry(token);
    }

    public void SetMoveManual() => _localPlayer?.SetMoveManual();

    private async Task<bool> InitializeLocalPayer(CancellationToken cancellationToken)
    {
        var template = await AddressableService.LoadAssetComponent<LocalPlayer>(LocalPlayerAddress, cancellationToken);
        if (template is null)
        {
            LogService.Warning($"The local player template \"{LocalPlayerAddress}\" did not load.");
            return false;
        }
        var player = await EngineObjectService.InstantiateAsync<LocalPlayer>(template, Transform, cancellationToken);
        if (player is null)
        {
            LogService.Warning("The local player could not be made.");
            return false;
        }
        if (LoginLogic._testCube is Cube { RespawnPoint: { } respawn })
        {
            player.Transform.LocalPosition = respawn.LocalPosition;
            player.Transform.LocalRotation = respawn.LocalRotation;
        }
        player.Initialize();
        player.Disable();
        _localPlayer = player;
        return true;
    }

    private void InitializePlayerEntityData() => _playerEntityWriteCache = new PlayerEntityWrapper(UserService.GetUUIDString() ?? "", LocalPlayer.IdleStateHash);

    private async Task ProcessLocalPlayerEntry(CancellationToken cancellationToken)
    {
        var player = _localPlayer!;
        player.Enable();
        await WorldService.LoadManualCamera(player.Transform, cancellationToken);
        await player.SetAvatar(UserService.GetAvatarId(), cancellationToken);
        _waitMilliSecond = WaitMilliSecondFor(_coordPublishFrequency);
        var wait = _waitMilliSecond;
        Task.Run(() => Publish(wait, cancellationToken), CancellationToken.None).Forget();
    }

    /// <summary>
    /// One cycle: on the main thread, copy the player's state into the one message and send it, then wait the pause
    /// in game time. A failed send does not stop it; the controller's destruction does, quietly.
    /// </summary>
    private async Task Publish(int waitMilliSecond, CancellationToken cancellationToken)
    {
        var seconds = waitMilliSecond / 1000.0;
        while (!cancellationToken.IsCancellationRequested)
        {
            if (await TaskService.SwitchToMainThreadWithCancel(cancellationToken)) return;
            if (_localPlayer is not { } player || !EngineObject.IsAlive(player) || _playerEntityWriteCache is not { } cache) return;
            var (position, rotation) = player.GetLocation();
            var (id, time) = player.GetAnimation();
            cache.Write(position, rotation, id, time);
            if (cancellationToken.IsCancellationRequested) return;
            await CubeHubService.PublishPlayerEntity(cache, cancellationToken);
            if (await TaskService.SwitchToMainThreadWithCancel(cancellationToken)) return;
            try
            {
                await EngineTask.Delay(seconds, cancellationToken: cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public void Dispose() => TerminateService.DisposeAndClear(ref _listener);

    /// <summary>A press on the world touches the nearest touchable on the players' or characters' layers within reach.</summary>
    public sealed class LocalPlayerInputActionListener : IInGameInputActionListener, IDisposable
    {
        private LocalPlayer? _localPlayer;
        private bool _registered;

        public LocalPlayer? LocalPlayer => _localPlayer;

        public void Initialize(LocalPlayer localPlayer)
        {
            _localPlayer = localPlayer;
            if (_registered) return;
            InputActionReceiver.Register<IInGameInputActionListener>(this);
            _registered = true;
        }

        public void OnScreenPoint(InputActionPhase phase, ref Vector2 position) => OnScreenInputManual(phase, ref position);

        private void OnScreenInputManual(InputActionPhase phase, ref Vector2 position)
        {
            switch (phase)
            {
                case InputActionPhase.Started:
                    StartedManual(ref position);
                    break;
                case InputActionPhase.Performed:
                    PerformedManual();
                    break;
                case InputActionPhase.Canceled:
                    CanceledManual();
                    break;
            }
        }

        private static void StartedManual(ref Vector2 position)
        {
            if (UIService.IsPointerOverUI(ref position)) return;
            if (ISceneRunner.Current?.WorldCamera is not { Camera: not null } camera) return;
            var ray = camera.ScreenPointToRay(ref position);
            if (!Raycast(ray, out var hit)) return;
            hit.Collider?.SceneObject.GetComponent<ITouchable>()?.Touch();
        }

        private static bool Raycast(Ray ray, out RaycastHit hit) => Physics.Raycast(ray, out hit, TouchDistance, TouchLayerMask);

        private static void PerformedManual()
        {
        }

        private static void CanceledManual()
        {
        }

        public void Dispose()
        {
            if (!_registered) return;
            InputActionReceiver.Unregister<IInGameInputActionListener>(this);
            _registered = false;
        }
    }
}
