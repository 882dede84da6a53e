/*
 * Builds a small demo scene and draws it directly through the graphics backend. Build makes a root
 * with a scaled, tilted cube below it and hands the cube's transform to the view component. Once
 * enabled, the view is called in each render phase, where it paints back to front: sky, floor and
 * cube, then the title. Update changes the cube's angle, and the drawing reads it back through the
 * cube's world matrix.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Runtime;

namespace Veluna.Desktop.Scenes;

/// <summary>The first scene for now: a gradient sky, a lit turning cube on a floor of tiles, and the name.</summary>
public static class ShowcaseScene
{
    public static void Build(Scene scene)
    {
        var root = new SceneObject("Showcase");
        var cube = new SceneObject("Cube", root.Transform);
        cube.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        cube.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1.4f);
        cube.Transform.LocalEulerAngles = new Vector3(20, 35, 0);
        var view = root.AddComponent<ShowcaseView>();
        view.Cube = cube.Transform;
    }
}

public sealed class ShowcaseView : Component, IFrameSystem
{
    private static readonly Color SkyTop = Color.FromBytes(38, 52, 110);
    private static readonly Color SkyBottom = Color.FromBytes(236, 150, 122);
    private static readonly Color CubeColor = Color.FromBytes(80, 200, 190);
    private static readonly Color TileA = Color.FromBytes(60, 64, 88);
    private static readonly Color TileB = Color.FromBytes(90, 96, 126);
    private IDisposable? _registration;

    public Transform? Cube;

    /// <summary>Degrees per second around the vertical axis.</summary>
    public float TurnSpeed = 40f;

    protected override void OnEnable() => _registration = Engine.Loop.AddSystem(FramePhase.Render, this);

    protected override void OnDisable()
    {
        _registration?.Dispose();
        _registration = null;
    }

    protected override void Update()
    {
        if (Cube is null) return;
        var e = Cube.LocalEulerAngles;
        // The step is scaled by the frame time, so the turn rate does not depend on the frame
        // rate: 40 degrees a second at 0.05 s gives 2 degrees.
        Cube.LocalEulerAngles = e with { Y = e.Y + TurnSpeed * Engine.Time.DeltaTime };
    }

    public void RunPhase(FramePhase phase)
    {
        var g = Engine.Graphics;
        float w = g.Width, h = g.Height;
        // Drawn before the 3D pass so that the floor and cube cover it; the two colours sit on
        // opposite edges and blend between them.
        g.DrawQuad(null, new Quad
        {
            P0 = new(0, 0),
            P1 = new(w, 0),
            P2 = new(w, h),
            P3 = new(0, h),
            C0 = SkyBottom,
            C1 = SkyBottom,
            C2 = SkyTop,
            C3 = SkyTop,
        });

        g.Begin3D(new CameraView(new Vector3(0, 3.2f, -6.5f), new Vector3(0, 0.9f, 0), Vector3.UnitY, 50f));
        g.SetLight(new Vector3(-0.5f, -1f, 0.7f), Color.White, new Color(0.28f, 0.28f, 0.34f));
        for (var x = -3; x <= 3; x++)
            for (var z = -3; z <= 3; z++)
            {
                // Scaling comes before the translation, so the offsets stay in whole grid steps;
                // 0.96 on a step of 1 leaves a gap of 0.04.
                var tile = Matrix4x4.CreateScale(0.96f, 0.1f, 0.96f) * Matrix4x4.CreateTranslation(x, -0.05f, z);
                g.DrawCube(tile, ((x + z) & 1) == 0 ? TileA : TileB);
            }
        if (Cube is not null) g.DrawCube(Cube.LocalToWorldMatrix, CubeColor);
        g.End3D();

        const string title = "Veluna";
        var size = MathF.Max(24f, w / 7f);
        var m = g.MeasureDebugText(title, size);
        g.DrawDebugText(title, new Vector2((w - m.X) / 2, h * 0.86f), size, Color.White);
    }
}
