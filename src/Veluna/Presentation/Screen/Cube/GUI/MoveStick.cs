using System.Numerics;
using R3;
using Veluna.AppCore;
using Veluna.Domain.Input;
using Veluna.Platform.Core;
using Veluna.Platform.InputActions;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.World;
using Veluna.Presentation.World.Controller;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.GUI;

/// <summary>
/// The floating stick of the head-up display: a press on the world shows it under the finger, and dragging steers
/// the own avatar relative to where the camera looks, faster the further the drag goes. Every frame it also hands
/// the avatar's speed to its walking animation. Stirring it fast stops the avatar and lets the camera stop following.
/// </summary>
public sealed class MoveStick : Component, IInGameInputActionListener, IMoveStick
{
    public const string AreaName = "MoveStickArea";
    public const float BaseSize = 260f;
    public const float CursorSize = 120f;

    private WorldPlayers? _players;
    private RectTransform? _root;
    private Image? _baseImage;
    private Image? _cursorImage;
    private Vector2 _basePosition;
    private Vector2 _moveVector;
    private float _moveDegree;
    private float _moveSpeed = 0.03f;
    private float _moveVectorThreshold = 0.1f;
    private float _spikeThreshold = 160f;
    private float _smoothingFactor = 0.01f;
    private float _weightedAverage;
    private float _lastAngle;
    private bool _isOver;
    private float _stickSize = 100f;
    private IDisposable? _updateDispose;
    private bool _isManualUpdating;
    private int _operationBlockCount;
    private Transform? _manualFollow;
    private bool _registered;

    // Drawn with the base and the knob and hidden with them.
    private Image[] _decorations = [];

    /// <summary>Raised with true when a drag starts and with false when it ends.</summary>
    public event Action<bool>? OnMoveStickActiveChanged;

    public void SetActiveChangedListener(Action<bool> listener) => OnMoveStickActiveChanged = listener;

    public RectTransform? Root => _root;

    public Image? BaseImage => _baseImage;

    public Image? CursorImage => _cursorImage;

    public Vector2 MoveVector => _moveVector;

    public float MoveDegree => _moveDegree;

    /// <summary>The smoothed angular speed of the stick, degrees a second.</summary>
    public float WeightedAverage => _weightedAverage;

    public bool IsOver => _isOver;

    public bool IsManualUpdating => _isManualUpdating;

    public int OperationBlockCount => _operationBlockCount;

    public bool IsActive => _baseImage?.Enabled == true;

    public void Configure(RectTransform root, Image baseImage, Image cursorImage)
    {
        _root = root;
        _baseImage = baseImage;
        _cursorImage = cursorImage;
    }

    /// <summary>Hidden, listening to world input and ticking every frame.</summary>
    public void Initialize()
    {
        SetActive(false);
        if (!_registered)
        {
            InputActionReceiver.Register<IInGameInputActionListener>(this);
            _registered = true;
        }
        _updateDispose ??= ISceneRunner.Current?.OnUpdate?.Subscribe(OnUpdate);
    }

    public void Dispose()
    {
        TerminateService.DisposeAndClear(ref _updateDispose);
        if (!_registered) return;
        InputActionReceiver.Unregister<IInGameInputActionListener>(this);
        _registered = false;
    }

    protected override void OnDestroy() => Dispose();

    public void SetActive(bool active)
    {
        if (_baseImage is not null) _baseImage.Enabled = active;
        if (_cursorImage is not null) _cursorImage.Enabled = active;
        foreach (var image in _decorations) image.Enabled = active;
    }

    public void OnScreenPoint(InputActionPhase phase, ref Vector2 position)
    {
        if (phase == InputActionPhase.Started)
        {
            if (UIService.IsPointerOverUI(ref position)) return;
            OnPressStarted(position);
            _isManualUpdating = true;
        }
        _moveVector = position - _basePosition;
        if (phase == InputActionPhase.Canceled)
        {
            OnPressCanceled(position);
            _isManualUpdating = false;
        }
    }

    public void OnPressStarted(Vector2 position)
    {
        SetActive(true);
        if (_root is not null)
        {
            _root.AnchoredPosition = ToParentLocal(_root, position);
            if (_cursorImage is not null)
            {
                var cursor = _cursorImage.RectTransform;
                cursor.AnchoredPosition = Vector2.Zero;
                cursor.LocalRotation = Quaternion.Identity;
            }
        }
        _weightedAverage = 0;
        _moveDegree = 0;
        _isOver = false;
        _basePosition = position;
        _lastAngle = WorldMath.Wrap360(WorldMath.StickAngle(WorldMath.Normalize(_moveVector)));
        if (_manualFollow is not null)
        {
            if (WorldService.manual is { } camera) camera.Follow = _manualFollow;
            _manualFollow = null;
        }
        OnMoveStickActiveChanged?.Invoke(true);
    }

    public void OnPressCanceled(Vector2 position)
    {
        _weightedAverage = 0;
        _isOver = false;
        _moveVector = Vector2.Zero;
        SetActive(false);
        OnMoveStickActiveChanged?.Invoke(false);
    }

    public void OnMove(Vector2 position) => _moveVector = position - _basePosition;

    public void Disable()
    {
        _operationBlockCount++;
        _moveVector = Vector2.Zero;
        SetActive(false);
    }

    public void Enable() => _operationBlockCount = Math.Max(0, _operationBlockCount - 1);

    /// <summary>The frame's step: the walking animation always, the steering only while a drag runs unblocked.</summary>
    public void OnUpdate(float deltaTime)
    {
        // The engine's players are looked up once, not every frame.
        _players ??= WorldPlayers.For(AppRoot.For(Engine));
        var player = _players.LocalController?.LocalPlayer;
        if (player is null || !EngineObject.IsAlive(player)) return;
        var body = player.RigidBody;
        if (body is null) return;
        player.PlayMove(body.Velocity.Length());
        if (_operationBlockCount > 0 || !_isManualUpdating) return;

        var velocity = body.Velocity;
        if (_moveVector.Length() < _moveVectorThreshold)
        {
            body.Velocity = new Vector3(0, velocity.Y, 0);
            _weightedAverage = 0;
            _isOver = false;
            return;
        }

        var direction = WorldMath.Normalize(_moveVector);
        var unwrapped = WorldMath.StickAngle(direction);
        var angle = WorldMath.Wrap360(unwrapped);
        _moveDegree = angle;
        var change = WorldMath.DeltaAngle(_lastAngle, angle);
        if (deltaTime > 0)
        {
            _weightedAverage = MathF.Min(_weightedAverage * (1 - _smoothingFactor) + _smoothingFactor * MathF.Abs(change) / deltaTime,
                _spikeThreshold + 10);
        }
        _lastAngle = angle;
        SetOver(_weightedAverage > _spikeThreshold);

        var cameraRotation = ISceneRunner.Current?.WorldCamera.Transform?.Rotation ?? Quaternion.Identity;
        var cameraYaw = Transform.ToEuler(cameraRotation).Y;
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (_moveDegree + cameraYaw) * (MathF.PI / 180f));

        var forward = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var d = forward * _moveVector.Y + right * _moveVector.X;
        var c = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (c > 0.1f)
        {
            var limit = player.NavMeshAgent?.Speed ?? float.PositiveInfinity;
            var speed = _isOver ? 0 : MathF.Min(_moveSpeed * _moveVector.Length(), limit);
            body.Velocity = new Vector3(speed * d.X / c, velocity.Y, speed * d.Z / c);
        }
        else
        {
            body.Velocity = new Vector3(0, velocity.Y, 0);
        }

        if (_cursorImage is not null && _root is not null)
        {
            var cursor = _cursorImage.RectTransform;
            var scale = PixelScale(_root);
            // The knob follows the finger up to the stick size, and never further than its edge touching the ring.
            var reach = MathF.Min(_stickSize * scale, MathF.Max(0, (_root.Rect.Width - cursor.Rect.Width) * 0.5f));
            cursor.AnchoredPosition = direction * MathF.Min(_moveVector.Length() * scale, reach);
            cursor.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -unwrapped * (MathF.PI / 180f));
        }
    }

    // The camera stops following the avatar while the stick is stirred and follows again once it calms.
    private void SetOver(bool over)
    {
        if (over == _isOver) return;
        if (WorldService.manual is { } camera)
        {
            if (over && _manualFollow is null)
            {
                _manualFollow = camera.Follow;
                camera.Follow = null;
            }
            else if (!over && _manualFollow is not null)
            {
                camera.Follow = _manualFollow;
                _manualFollow = null;
            }
        }
        _isOver = over;
    }

    // The press point in the stick root's parent, whose centre the root is anchored to.
    private static Vector2 ToParentLocal(RectTransform root, Vector2 screen) =>
        root.Parent is RectTransform parent ? parent.ScreenToLocal(screen) : screen;

    // Canvas units per screen pixel, so the knob stays under the finger at any window size.
    private static float PixelScale(RectTransform root)
    {
        if (root.Parent is not RectTransform parent) return 1;
        var a = parent.ScreenToLocal(Vector2.Zero);
        var b = parent.ScreenToLocal(Vector2.UnitX);
        var scale = Vector2.Distance(a, b);
        return float.IsFinite(scale) && scale > 0 ? scale : 1;
    }

    /// <summary>
    /// The stick's area over the whole parent, with its ring and knob at the area's centre; the stick component sits
    /// on the area and takes no taps itself.
    /// </summary>
    public static MoveStick Build(RectTransform parent)
    {
        var area = UIFactory.CreateStretched(parent, AreaName);
        var root = UIFactory.CreateRect(area, "Root", size: new Vector2(BaseSize, BaseSize));
        var sprites = UISprites.For(area.Engine);
        var glow = UIFactory.AddImage(root, new Color(1f, 1f, 1f, 0.28f), sprites.Circle);
        glow.RaycastTarget = false;
        var ring = UIFactory.AddImage(UIFactory.CreateStretched(root, "Ring"), new Color(1f, 1f, 1f, 0.85f), sprites.Ring);
        ring.RaycastTarget = false;
        var cursorRect = UIFactory.CreateRect(root, "Cursor", size: new Vector2(CursorSize, CursorSize));
        var cursor = UIFactory.AddImage(cursorRect, Color.White, sprites.Circle);
        cursor.RaycastTarget = false;
        var dot = UIFactory.AddImage(UIFactory.CreateRect(cursorRect, "Mark", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0, -18), new Vector2(22, 22)), TemplateKit.Accent, sprites.Circle);
        dot.RaycastTarget = false;
        var stick = area.SceneObject.AddComponent<MoveStick>();
        stick.Configure(root, glow, cursor);
        stick._decorations = [ring, dot];
        return stick;
    }
}
