using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.Cameras;

public enum BlendStyle
{
    Cut,
    EaseInOut,
    Linear,
}

/// <summary>
/// Drives the <see cref="Camera"/> on its object from the virtual cameras: after the late update of every frame it
/// takes the live one (highest priority, newest on a tie) and, when that changed, blends from the previous one
/// over <see cref="DefaultBlendTime"/>.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private CameraState _fromState;
    private float _blendElapsed;
    private float _blendDuration;
    private BlendStyle _blendStyle;

    public BlendStyle DefaultBlend { get; set; } = BlendStyle.EaseInOut;

    public float DefaultBlendTime { get; set; } = 1f;

    public bool IgnoreTimeScale { get; set; }

    public VirtualCamera? ActiveVirtualCamera => _live;

    public bool IsBlending => _from is not null && _blendElapsed < _blendDuration;

    /// <summary>0 at the start of the running blend to 1 at its end (1 when none runs).</summary>
    public float BlendProgress => IsBlending ? _blendElapsed / _blendDuration : 1f;

    public Camera? OutputCamera => GetComponent<Camera>();

    protected override void OnEnable() => CameraSystem.For(Engine).Brain = this;

    protected override void OnDisable()
    {
        var system = CameraSystem.For(Engine);
        if (system.Brain == this) system.Brain = null;
    }

    internal void Apply(VirtualCamera? live, float deltaTime)
    {
        if (live != _live)
        {
            if (_live is not null && live is not null && DefaultBlend != BlendStyle.Cut && DefaultBlendTime > 0)
            {
                // A blend from the pose the output has now, which may itself be mid-blend.
                _fromState = IsBlending ? Output(_live.State) : _live.State;
                _from = _live;
                _blendElapsed = 0;
                _blendDuration = DefaultBlendTime;
                _blendStyle = DefaultBlend;
            }
            else
            {
                _from = null;
            }
            _live = live;
        }
        else if (_from is not null)
        {
            _blendElapsed += deltaTime;
            if (_blendElapsed >= _blendDuration) _from = null;
        }
        if (_live is null) return;
        var state = Output(_live.State);
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        if (OutputCamera is { } cam) cam.FieldOfView = state.FieldOfView;
    }

    private CameraState Output(CameraState to)
    {
        if (_from is null || _blendDuration <= 0) return to;
        var t = Math.Clamp(_blendElapsed / _blendDuration, 0, 1);
        if (_blendStyle == BlendStyle.EaseInOut) t = t * t * (3 - 2 * t);
        return new CameraState(Vector3.Lerp(_fromState.Position, to.Position, t), Quaternion.Slerp(_fromState.Rotation, to.Rotation, t),
            _fromState.FieldOfView + (to.FieldOfView - _fromState.FieldOfView) * t);
    }
}
