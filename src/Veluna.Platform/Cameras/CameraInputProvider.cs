using Veluna.Platform.Input;
using Veluna.Platform.UI;

namespace Veluna.Platform.Cameras;

/// <summary>
/// Steers the orbit of the virtual camera on its object with pointer drags while enabled: across turns the yaw,
/// up and down the pitch. Drags that start on the interface are left to it.
/// </summary>
public sealed class CameraInputProvider : Core.Component
{
    private bool _dragging;

    /// <summary>Degrees of yaw per pixel dragged across.</summary>
    public float YawSpeed { get; set; } = 0.3f;

    /// <summary>Pitch (0..1) per pixel dragged up.</summary>
    public float PitchSpeed { get; set; } = 0.003f;

    protected override void Update()
    {
        var input = Engine.Input;
        if (GetComponent<VirtualCamera>() is not { } cam) return;
        if (input.WasButtonPressed(PointerButton.Left))
            _dragging = UISystem.For(Engine).Raycast(input.PointerPosition) is null;
        if (!input.IsButtonDown(PointerButton.Left)) _dragging = false;
        if (!_dragging) return;
        var d = input.PointerDelta;
        cam.OrbitYaw = (cam.OrbitYaw + d.X * YawSpeed) % 360f;
        cam.OrbitPitch = Math.Clamp(cam.OrbitPitch - d.Y * PitchSpeed, 0, 1);
    }
}
