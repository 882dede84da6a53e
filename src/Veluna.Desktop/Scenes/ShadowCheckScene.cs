using System.Globalization;
using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Rendering;
using Veluna.Platform.Runtime;

namespace Veluna.Desktop.Scenes;

/// <summary>
/// "--scene shadow-check": the sun's shadows seen from straight above, drawn by the backend from items the scene
/// makes itself, all of them still. A beam far longer than the light's box crosses the view high over the ground; a
/// block stands on it and, at frame <see cref="ChangeFrame"/>, its mesh is moved in place to the other side. The
/// scene prints the window points where the beam's shadow falls, where the block's shadow falls before and after
/// the change, and a point in the sun ("shadow-check: NAME at X,Y").
/// </summary>
public static class ShadowCheckScene
{
    public const string Name = "shadow-check";
    public const string Prefix = "shadow-check: ";
    public const int ChangeFrame = 40;

    public static void Build(Scene scene) => new SceneObject("ShadowCheck").AddComponent<ShadowCheckView>();

    internal static void Report(string line)
    {
        Console.WriteLine(Prefix + line);
        Console.Out.Flush();
    }
}

public sealed class ShadowCheckView : Component, IFrameSystem
{
    /// <summary>Half the height of the view, in metres; the camera looks straight down, +z up the window, +x right.</summary>
    private const float ViewHalfHeight = 6f;

    /// <summary>Where the block stands before and after its mesh moves, and how far that is.</summary>
    private static readonly Vector3 BlockBefore = new(-1.5f, 1f, 2.5f);
    private const float BlockShift = 3f;

    // The sun goes down and towards +z: a shadow falls half its caster's height further up the window.
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0, -1f, 0.5f));

    private readonly DrawItem[] _items = new DrawItem[3];
    private IDisposable? _registration;
    private int _frames;
    private bool _reported;

    protected override void OnEnable()
    {
        _items[0] = Item(Box("ground", new Vector3(0, -0.1f, 0), new Vector3(30, 0.2f, 30), Color.FromBytes(236, 232, 224)));
        // Its sphere reaches far beyond every face of the light's box.
        _items[1] = Item(Box("beam", new Vector3(0, 2f, -2.5f), new Vector3(80, 0.4f, 0.4f), Color.FromBytes(90, 120, 200)));
        _items[2] = Item(Box("block", BlockBefore, new Vector3(1, 2, 1), Color.FromBytes(200, 90, 80)));
        _registration = Engine.Loop.AddSystem(FramePhase.Render, this);
    }

    protected override void OnDisable()
    {
        _registration?.Dispose();
        _registration = null;
    }

    private static MeshAsset Box(string name, Vector3 centre, Vector3 size, Color color)
    {
        var b = new MeshBuilder();
        b.AddBox(centre, size, color);
        return b.Build(name);
    }

    private static DrawItem Item(MeshAsset mesh)
    {
        var (centre, radius) = mesh.BoundingSphere;
        return new DrawItem
        {
            Mesh = mesh,
            Model = Matrix4x4.Identity,
            Color = Color.White,
            TextureTransform = new Vector4(1, 1, 0, 0),
            Surface = SurfaceKind.Lit,
            Blend = BlendKind.Opaque,
            CastShadows = true,
            ReceiveShadows = true,
            Static = true,
            Centre = centre,
            Radius = radius,
        };
    }

    public void RunPhase(FramePhase phase)
    {
        var g = Engine.Graphics;
        if (++_frames == ShadowCheckScene.ChangeFrame) MoveBlock();
        var view = new SceneView
        {
            Position = new Vector3(0, 20, 0),
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            Orthographic = true,
            OrthographicSize = ViewHalfHeight,
            Near = 0.3f,
            Far = 60,
            Clear = CameraClear.SolidColor,
            Background = Color.FromBytes(40, 44, 60),
            LightDirection = Sun,
            LightColor = Color.White,
            AmbientSky = Color.FromBytes(70, 70, 80),
            AmbientEquator = Color.FromBytes(70, 70, 80),
            AmbientGround = Color.FromBytes(70, 70, 80),
            Shadows = ShadowQuality.Hard,
            ShadowStrength = 1,
            ShadowDistance = 8,
            ShadowFocus = Vector3.Zero,
        };
        g.DrawScene(view, _items);
        if (_reported) return;
        _reported = true;
        // A shadow falls half its caster's height beyond it, towards +z: the beam's (1.8 to 2.2 m up) on z -1.8 to
        // -1.2, the block's (2 m high) up to 1 m beyond its far side.
        Report("beam-shadow", new Vector3(0.8f, 0, -1.5f), g);
        Report("sun", new Vector3(0, 0, 0.5f), g);
        Report("block-shadow-before", BlockBefore with { Y = 0, Z = BlockBefore.Z + 1f }, g);
        Report("block-shadow-after", BlockBefore with { X = BlockBefore.X + BlockShift, Y = 0, Z = BlockBefore.Z + 1f }, g);
        ShadowCheckScene.Report(FormattableString.Invariant($"the block moves at frame {ShadowCheckScene.ChangeFrame}"));
    }

    // The block's vertices move in place: the same mesh, still, with a new shape.
    private void MoveBlock()
    {
        ref var block = ref _items[2];
        var positions = block.Mesh.Positions;
        for (var i = 0; i < positions.Length; i += 3) positions[i] += BlockShift;
        block.Mesh.MarkChanged();
        (block.Centre, block.Radius) = block.Mesh.BoundingSphere;
    }

    // Straight down, orthographic: x across the window from its middle, z up it.
    private static void Report(string name, Vector3 world, IGraphicsBackend g)
    {
        var halfWidth = ViewHalfHeight * g.Width / g.Height;
        var x = g.Width * 0.5f + world.X / halfWidth * g.Width * 0.5f;
        var y = g.Height * 0.5f - world.Z / ViewHalfHeight * g.Height * 0.5f;
        ShadowCheckScene.Report(string.Create(CultureInfo.InvariantCulture, $"{name} at {(int)MathF.Round(x)},{(int)MathF.Round(y)}"));
    }
}
