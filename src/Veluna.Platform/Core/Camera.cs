using System.Numerics;
using Veluna.Platform.Graphics;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.Core;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public enum CameraRenderType
{
    /// <summary>Draws a picture of its own (to the screen or its target texture).</summary>
    Base,

    /// <summary>Draws over the picture of the base camera whose stack holds it.</summary>
    Overlay,
}

/// <summary>
/// A viewpoint on its object's transform, looking along the transform's forward axis. Screen points are pixels with
/// y up from the bottom-left corner of the drawable area (or of <see cref="TargetTexture"/>). Enabled base cameras
/// are drawn by the world renderer each frame, lowest <see cref="Depth"/> first.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private readonly List<ICameraPostProcess> _postProcesses = new();

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = Color.Black;

    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;

    /// <summary>Layers drawn: bit n for layer n; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Draw order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Drawn into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public CameraRenderType RenderType { get; set; } = CameraRenderType.Base;

    /// <summary>Overlay cameras drawn over this base camera's picture, in order.</summary>
    public List<Camera> Stack { get; } = new();

    /// <summary>
    /// The share of its size (0.05 to 1) the camera draws its picture at when only its post-processes read the
    /// picture and it is then stretched onto the screen: for a world that is only ever seen blurred. Full size
    /// whenever a render pass works on the picture.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, 0.05f, 1f);
    }

    private float _renderScale = 1f;

    /// <summary>The picture this camera drew into in the current frame, when it was not the screen.</summary>
    public RenderTexture? ColorTarget { get; internal set; }

    public CameraView View => new(Transform.Position, Transform.Position + Transform.Forward, Transform.Up, FieldOfView, Orthographic);

    /// <summary>Width and height of what the camera draws into, in pixels.</summary>
    public Vector2 PixelSize => TargetTexture is { } t
        ? new Vector2(t.Width, t.Height)
        : new Vector2(Math.Max(1, Engine.Graphics.Width), Math.Max(1, Engine.Graphics.Height));

    public float Aspect
    {
        get
        {
            var s = PixelSize;
            return s.X / s.Y;
        }
    }

    /// <summary>The main camera of the current engine (tagged "MainCamera", else the first base camera).</summary>
    public static Camera? Main => Engine.Current is { } e ? RenderWorld.For(e).MainCamera : null;

    protected override void OnEnable() => RenderWorld.For(Engine).Add(this);

    protected override void OnDisable() => RenderWorld.For(Engine).Remove(this);

    internal bool HasPostProcess
    {
        get
        {
            for (var i = 0; i < _postProcesses.Count; i++)
                if (_postProcesses[i].WantsPicture) return true;
            return false;
        }
    }

    /// <summary>Adds work on this camera's picture after the world is drawn (a blur source, for example).</summary>
    public void AddPostProcess(ICameraPostProcess process)
    {
        if (_postProcesses.Contains(process)) return;
        _postProcesses.Add(process);
        _postProcesses.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemovePostProcess(ICameraPostProcess process) => _postProcesses.Remove(process);

    internal bool NeedsNewPicture()
    {
        for (var i = 0; i < _postProcesses.Count; i++)
            if (_postProcesses[i].NeedsNewPicture) return true;
        return false;
    }

    internal void RunPostProcesses(RenderTexture target, IGraphicsBackend graphics)
    {
        for (var i = 0; i < _postProcesses.Count; i++) _postProcesses[i].AfterWorld(this, target, graphics);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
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
        var size = PixelSize;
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
