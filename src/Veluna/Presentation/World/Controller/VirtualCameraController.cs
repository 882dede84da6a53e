/*
 * Keeps at most two virtual cameras in a dictionary keyed by type and makes one of them live by
 * switching scene objects on and off. Configure stores the cameras, and Initialize must follow it,
 * because targeting and activation look only in the dictionary that Initialize fills. Steering is
 * separate from activation: SetFreeLookControl poses the free-look camera and switches its input,
 * while RequestCameraActivate decides which camera is live.
 */
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Presentation.World.Controller;

public enum VirtualCameraType
{
    None = 0,
    FollowPlayer = 1,
    FollowFreeLookPlayer = 2,
}

/// <summary>Switches between a camera that follows the player and a free-look one the user can steer.</summary>
public sealed class VirtualCameraController : Component, IDisposable
{
    private VirtualCamera? _followPlayerCamera;
    private VirtualCamera? _followFreeLookPlayerCamera;
    private CameraInputProvider? _inputProvider;
    /// <summary>
    /// Holds just the cameras that were supplied, so a missing camera and None both fail the
    /// lookup.
    /// </summary>
    private readonly Dictionary<VirtualCameraType, VirtualCamera> _virtualCameraDict = new();
    private VirtualCameraType _currentCameraType = VirtualCameraType.None;

    public VirtualCameraType CurrentCameraType => _currentCameraType;

    public void Configure(VirtualCamera? followPlayerCamera, VirtualCamera? followFreeLookPlayerCamera)
    {
        _followPlayerCamera = followPlayerCamera;
        _followFreeLookPlayerCamera = followFreeLookPlayerCamera;
    }

    /// <summary>
    /// Leaves both cameras inactive, so none is live until RequestCameraActivate succeeds.
    /// </summary>
    public void Initialize()
    {
        _virtualCameraDict.Clear();
        if (_followPlayerCamera is not null) _virtualCameraDict[VirtualCameraType.FollowPlayer] = _followPlayerCamera;
        if (_followFreeLookPlayerCamera is not null) _virtualCameraDict[VirtualCameraType.FollowFreeLookPlayer] = _followFreeLookPlayerCamera;
        _followPlayerCamera?.SceneObject.SetActive(false);
        _followFreeLookPlayerCamera?.SceneObject.SetActive(false);
    }

    public void SetTargetPlayer(VirtualCameraType type, Transform target)
    {
        if (!_virtualCameraDict.TryGetValue(type, out var camera)) return;
        camera.Follow = target;
        // Only the free-look camera is also given the target to look at; the follow camera gets a
        // position to follow and nothing more.
        if (type == VirtualCameraType.FollowFreeLookPlayer) camera.LookAt = target;
    }

    /// <summary>Turning free look on from the follow camera starts the free-look camera at the follow camera's pose.</summary>
    public void SetFreeLookControl(bool on)
    {
        // Looked up on first use and kept; without a free-look camera or provider the call does
        // nothing.
        _inputProvider ??= _followFreeLookPlayerCamera?.GetComponent<CameraInputProvider>();
        if (_inputProvider is null) return;
        if (on && _currentCameraType != VirtualCameraType.FollowFreeLookPlayer)
        {
            if (_followPlayerCamera is not null && _followFreeLookPlayerCamera is not null)
            {
                var from = _followPlayerCamera.Transform;
                // The pose is copied only while free look is not yet the current type, so
                // repeating the call during free look does not throw away the user's steering.
                _followFreeLookPlayerCamera.ForceCameraPosition(from.Position, from.Rotation);
            }
            _inputProvider.Enabled = true;
            return;
        }
        if (_inputProvider.Enabled != on) _inputProvider.Enabled = on;
    }

    /// <summary>Makes the camera of that type the live one after this frame's late update; false for a type it does not have.</summary>
    public async Task<bool> RequestCameraActivate(VirtualCameraType type)
    {
        if (!_virtualCameraDict.TryGetValue(type, out var camera)) return false;
        await EngineTask.WaitForEndOfFrame(DestroyCancellationToken);
        // The current type is read after the wait, so when two requests overlap, the later one
        // turns off the camera the earlier one turned on. On the first activation the type is
        // None, which finds nothing to turn off.
        if (_virtualCameraDict.TryGetValue(_currentCameraType, out var current)) current.SceneObject.SetActive(false);
        _currentCameraType = type;
        camera.SceneObject.SetActive(true);
        return true;
    }

    public void Dispose()
    {
    }
}
