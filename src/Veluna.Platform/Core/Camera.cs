using System.Numerics;
using Veluna.Platform.Graphics;

namespace Veluna.Platform.Core;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A viewpoint on its object's transform, looking along the transform's forward axis. Screen points are pixels with
/// y up from the bottom-left corner of the drawable area.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    public CameraView View => new(Transform.Position, Transform.Position + Transform.Forward, Transform.Up, FieldOfView, Orthographic);

    private Vector2 ScreenSize => new(Math.Max(1, Engine.Graphics.Width), Math.Max(1, Engine.Graphics.Height));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = ScreenSize;
        var ndc = new Vector2(screen.X / size.X * 2 - 1, screen.Y / size.Y * 2 - 1);
        var aspect = size.X / size.Y;
        var t = Transform;
        if (Orthographic)
        {
            var offset = t.Right * (ndc.X * OrthographicSize * aspect) + t.Up * (ndc.Y * OrthographicSize);
            return new Ray(t.Position + offset, t.Forward);
        }
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = t.Forward + t.Right * (ndc.X * tan * aspect) + t.Up * (ndc.Y * tan);
        return new Ray(t.Position, Vector3.Normalize(dir));
    }

    /// <summary>Screen pixels (x, y) and the distance in front of the camera (z; negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var size = ScreenSize;
        var aspect = size.X / size.Y;
        var t = Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float nx, ny;
        if (Orthographic)
        {
            nx = local.X / (OrthographicSize * aspect);
            ny = local.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tan * aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3((nx + 1) * 0.5f * size.X, (ny + 1) * 0.5f * size.Y, local.Z);
    }
}
