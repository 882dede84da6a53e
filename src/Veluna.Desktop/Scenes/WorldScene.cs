using System.Numerics;
using Veluna.Platform.Animation;
using Veluna.Platform.Cameras;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Rendering;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;

namespace Veluna.Desktop.Scenes;

/// <summary>
/// "--scene world": cube 1 from the content folder with the five avatars and the mascot, some standing in their
/// idle loop, some walking round the fountain, under the sun, seen from the plaza through a slowly drifting camera,
/// with name tags over their heads. The world is drawn from the generated content only.
/// </summary>
public static class WorldScene
{
    public const string Name = "world";

    /// <summary>The character templates and where they stand; the walkers circle the fountain.</summary>
    public static readonly (string Address, string Label, Vector3 Position, float Yaw, bool Walks)[] Cast =
    [
        ("CHR_Quillo", "Quillo", new Vector3(-1.45f, 0.06f, -7.4f), 170, false),
        ("CHR_Karuvi", "Karuvi", new Vector3(-0.45f, 0.06f, -8.2f), 182, false),
        ("CHR_Pebblin", "Pebblin", new Vector3(0.45f, 0.06f, -9.0f), 176, false),
        ("CHR_Tibbo", "Tibbo", new Vector3(1.3f, 0.06f, -7.8f), 194, false),
        ("CHR_Morvel", "Morvel", new Vector3(0, 0.06f, -4.6f), 0, true),
        ("CHR_Ozmund", "Ozmund", new Vector3(0, 0.06f, 4.6f), 180, true),
    ];

    /// <summary>"--scene world-crowd": the same with a hundred more avatars on the plaza, for frame times.</summary>
    public const string CrowdName = "world-crowd";

    public static void Build(Scene scene) => new SceneObject("WorldScene").AddComponent<WorldSceneView>();

    public static void BuildCrowd(Scene scene) => new SceneObject("WorldScene").AddComponent<WorldSceneView>().Crowd = 100;
}

/// <summary>Loads the world's templates and puts the scene together once they are in.</summary>
public sealed class WorldSceneView : Component, IFrameSystem
{
    private ContentSystem? _system;
    private readonly List<ContentOperation> _held = new();
    private readonly List<(string Label, Transform Body)> _cast = new();
    private IDisposable? _report;

    public string Status { get; private set; } = "loading";

    /// <summary>Extra avatars standing and walking in rows behind the cast.</summary>
    public int Crowd { get; set; }

    private double _frameSeconds;
    private int _timedFrames;

    protected override void Start() => Load().Forget();

    protected override void OnDestroy()
    {
        _report?.Dispose();
        foreach (var h in _held) h.Release();
        _system?.Dispose();
    }

    private async Task Load()
    {
        var addresses = new List<string> { "CUBE_1", "LIGHT_Sun", "CAM_PlayerManual" };
        addresses.AddRange(WorldScene.Cast.Select(c => c.Address));
        var (sky, error) = await WorldLoading.Load(Engine, addresses, _held, system => _system = system, DestroyCancellationToken);
        if (sky is null)
        {
            Fail(error ?? "not loaded");
            return;
        }
        Assemble(sky);
        Status = "ready";
        Console.WriteLine("world: ready");
    }

    private static float Env(string name, float fallback) =>
        float.TryParse(Environment.GetEnvironmentVariable(name), System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private void Fail(string why)
    {
        Status = why;
        Console.Error.WriteLine("world: " + why);
    }

    private void Assemble(MaterialAsset skyAsset)
    {
        var templates = Engine.Templates;
        WorldLoading.Surroundings(Engine, skyAsset);

        var characters = new SceneObject("Characters").Transform;
        var focus = new SceneObject("Focus").Transform;
        focus.Position = new Vector3(Env("VELUNA_WORLD_FX", 0), Env("VELUNA_WORLD_FY", 0.8f), Env("VELUNA_WORLD_FZ", -8.2f));
        foreach (var (address, label, position, yaw, walks) in WorldScene.Cast)
        {
            var model = templates.Instantiate(address, characters);
            model.Transform.Position = position;
            model.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            if (walks) model.AddComponent<CircleWalker>();
            else if (model.GetComponent<Animator>() is { } idle)
            {
                // Each at its own point of the idle loop, so they do not blink in step.
                idle.Play(idle.GetCurrentAnimatorStateInfo(0).ShortNameHash, 0, _cast.Count * 0.29f % 1);
            }
            _cast.Add((label, model.Transform));
            var tag = model.AddComponent<NameTagSource>();
            tag.Text = label;
            if (address == "CHR_Pebblin") tag.Height = 0.95f;
        }

        var camObject = new SceneObject("WorldCamera") { Tag = Camera.MainCameraTag };
        var camera = camObject.AddComponent<Camera>();
        camera.FarClip = 400;
        camObject.AddComponent<CameraBrain>();
        var source = camObject.AddComponent<TranslucentImageSource>();
        source.Downsample = 2;
        source.BlurConfig.Iterations = 4;
        var vcam = templates.Instantiate("CAM_PlayerManual").GetComponent<VirtualCamera>()!;
        vcam.Follow = focus;
        vcam.LookAt = focus;
        vcam.FollowInWorldSpace = true;
        vcam.FollowOffset = new Vector3(Env("VELUNA_WORLD_OX", 0.25f), Env("VELUNA_WORLD_OY", 1.75f), Env("VELUNA_WORLD_OZ", -6.9f));
        vcam.LookAtOffset = new Vector3(0, 0.2f, 0);
        vcam.ForceCameraPosition(focus.Position + vcam.FollowOffset, Transform.LookRotation(-vcam.FollowOffset + vcam.LookAtOffset, Vector3.UnitY));
        camObject.AddComponent<CameraDrift>().Target = vcam;

        var characters2 = new[] { "CHR_Tibbo", "CHR_Quillo", "CHR_Morvel", "CHR_Ozmund", "CHR_Karuvi" };
        for (var i = 0; i < Crowd; i++)
        {
            var model = templates.Instantiate(characters2[i % characters2.Length], characters);
            model.Transform.Position = new Vector3((i % 10 - 4.5f) * 1.4f, 0.06f, 5.5f + (i / 10) * 1.4f);
            model.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            if (i % 2 == 0) model.GetComponent<Animator>()!.SetFloat("Move", 1f);
            var tag = model.AddComponent<NameTagSource>();
            tag.Text = characters2[i % characters2.Length][4..];
        }
        NameTags.Build(Engine, source);
        // After the cameras have moved, so the reported points are those of the drawn frame.
        _report = Engine.Loop.AddSystem(FramePhase.LateUpdate, this, order: 3000);
    }

    /// <summary>In the last frames of a run with a frame limit, prints where each character's middle is on the screen (y down).</summary>
    public void RunPhase(FramePhase phase)
    {
        var frames = Program.Options.Frames;
        // Frame times once everything has settled, from the second second on, in real time: a run with a frame
        // limit steps the world by a fixed time, which says nothing of how long a frame took.
        if (_cast.Count > 0 && ++_timedFrames > 60)
        {
            _frameSeconds += Engine.Loop.Stats.IntervalSeconds;
            if (frames > 0 && Engine.Time.FrameCount == frames - 1)
            {
                Console.WriteLine(FormattableString.Invariant($"world: {_timedFrames - 60} frames, {_frameSeconds * 1000 / (_timedFrames - 60):0.0} ms a frame"));
                if (Engine.Graphics is RaylibGraphics g)
                    Console.WriteLine(FormattableString.Invariant(
                        $"world: {g.LastSceneDrawCalls} draws, {g.LastSceneProgramBinds} program and {g.LastSceneTextureBinds} texture binds, {g.LastShadowCasters} shadow casters, still casters drawn {g.StaticShadowRedraws} times"));
            }
        }
        if (frames <= 0 || Engine.Time.FrameCount < frames - 1 || Camera.Main is not { } camera) return;
        var height = Engine.Graphics.Height;
        foreach (var (label, body) in _cast)
        {
            var middle = body.Position + new Vector3(0, label == "Pebblin" ? 0.3f : 0.75f, 0);
            var s = camera.WorldToScreenPoint(middle);
            Console.WriteLine(FormattableString.Invariant($"world: {label} at {s.X:0},{height - s.Y:0} frame {Engine.Time.FrameCount}"));
        }
    }
}

/// <summary>Walks its character round the fountain, with the walk cycle of its animator.</summary>
public sealed class CircleWalker : Component
{
    private static readonly int MoveId = AnimatorHash.StringToHash("Move");
    private float _angle;
    private float _radius;

    public float Speed { get; set; } = 1.3f;

    protected override void Start()
    {
        var p = Transform.Position;
        _radius = new Vector2(p.X, p.Z).Length();
        _angle = MathF.Atan2(p.X, p.Z);
    }

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        _angle += Speed / _radius * dt;
        var y = Transform.Position.Y;
        Transform.Position = new Vector3(MathF.Sin(_angle) * _radius, y, MathF.Cos(_angle) * _radius);
        // Walking clockwise seen from above: the tangent of the circle.
        var forward = new Vector3(MathF.Cos(_angle), 0, -MathF.Sin(_angle));
        Transform.Rotation = Transform.LookRotation(forward, Vector3.UnitY);
        if (GetComponentInChildren<Animator>() is { } animator)
        {
            // The walking speed in the units the avatars' controllers expect: a quarter of the ground speed.
            animator.SetFloat(MoveId, Speed);
            animator.Speed = Speed > 0.2f ? MathF.Min(Speed, 1.75f) : 1f;
        }
    }
}

/// <summary>Sways the camera's follow offset a little, so the view breathes.</summary>
public sealed class CameraDrift : Component
{
    private Vector3 _base;
    private float _t;

    public VirtualCamera? Target { get; set; }

    protected override void Start() => _base = Target?.FollowOffset ?? Vector3.Zero;

    protected override void Update()
    {
        if (Target is null) return;
        _t += Engine.Time.DeltaTime;
        Target.FollowOffset = _base + new Vector3(MathF.Sin(_t * 0.25f) * 1.4f, MathF.Sin(_t * 0.17f) * 0.3f, 0);
    }
}

/// <summary>A character that shows a name tag.</summary>
public sealed class NameTagSource : Component
{
    public string Text { get; set; } = "";

    /// <summary>Height of the tag over the character's feet, in world units.</summary>
    public float Height { get; set; } = 1.95f;
}

/// <summary>What the world scenes share: the content system with their templates loaded, and cube 1 under the sun.</summary>
internal static class WorldLoading
{
    /// <summary>
    /// Opens the content folder (handing the content system to <paramref name="opened"/> at once, so its owner can
    /// dispose it whatever happens next) and loads the templates at <paramref name="addresses"/> and the cube's sky,
    /// holding each load in <paramref name="held"/>; the error says what failed.
    /// </summary>
    public static async Task<(MaterialAsset? Sky, string? Error)> Load(Engine engine, IEnumerable<string> addresses,
        List<ContentOperation> held, Action<ContentSystem> opened, CancellationToken token)
    {
        var folder = ContentFolder.Find();
        if (folder is null) return (null, "no content folder");
        var system = new ContentSystem(new ContentSettings
        {
            ShippedCatalogPath = Path.Combine(folder, "catalog.json"),
            ShippedCatalogRemoteAddress = new Uri(Path.Combine(folder, "AssetBundle", "Desktop", $"catalog_{engine.Device.AppVersion}.json")).AbsoluteUri,
        }, engine);
        opened(system);
        if (!await Wait(system.Initialize(), token)) return (null, "content catalog not loaded");
        var loads = addresses.Select(a => system.LoadAsset<SceneObject>(a)).ToList();
        held.AddRange(loads);
        foreach (var op in loads)
            if (!await Wait(op, token))
                return (null, op.Error?.ToString() ?? "a template did not load");
        var sky = system.LoadAsset<MaterialAsset>("MAT_Sky_Cube1");
        held.Add(sky);
        return await Wait(sky, token) ? (sky.Result!, null) : (null, "the sky did not load");
    }

    private static async Task<bool> Wait(ContentOperation op, CancellationToken token)
    {
        while (!op.IsDone)
        {
            await EngineTask.NextFrame(token);
        }
        return op.Status == ContentOperationStatus.Succeeded;
    }

    /// <summary>Cube 1, its sun, its sky and a distant fog; returns the world's root.</summary>
    public static Transform Surroundings(Engine engine, MaterialAsset skyAsset)
    {
        var templates = engine.Templates;
        var world = new SceneObject("World").Transform;
        templates.Instantiate("CUBE_1", world);
        var sun = templates.Instantiate("LIGHT_Sun", world).GetComponent<Light>()!;
        var settings = RenderSettings.For(engine);
        settings.Skybox = Material.FromAsset(skyAsset);
        settings.Sun = sun;
        settings.Fog = true;
        settings.FogStart = 45;
        settings.FogEnd = 150;
        settings.UpdateEnvironment();
        return world;
    }
}
