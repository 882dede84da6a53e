using System.Globalization;
using System.Numerics;
using System.Text;
using Veluna.Art.Models.Skeletons;
using Veluna.Platform.Animation;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.Runtime;

namespace Veluna.Desktop.Scenes;

/// <summary>
/// "--scene faces": Karuvi and the mascot close up on the plaza of cube 1, blinking in their idle loops, then
/// smiling, then cross and startled, over and over. With VELUNA_FACES_SHOTS set to a folder, every frame advances
/// the clips by exactly one frame, chosen frames are written there as PNGs with a line each on what the faces show
/// and where, and the program ends after the last.
/// </summary>
public static class FacesScene
{
    public const string Name = "faces";

    /// <summary>Scene frames (from the first frame with everything loaded) that are written in the shot mode.</summary>
    public static readonly int[] Shots = [1, 4, 9, 32];

    public static void Build(Scene scene) => new SceneObject("FacesScene").AddComponent<FacesSceneView>();
}

/// <summary>Loads the two characters into cube 1, plays their expressions on cue and writes the shots.</summary>
public sealed class FacesSceneView : Component
{
    private const string Karuvi = "CHR_Karuvi";
    private const string Pebblin = "CHR_Pebblin";
    private const float ClipFrame = 1 / 30f;

    /// <summary>The cues, in clip frames: each plays a state on both characters at a frame of its clip.</summary>
    private static readonly (int At, string Avatar, float AvatarFrame, float AvatarFrames, string Mascot, float MascotFrame, float MascotFrames)[] Cues =
    [
        (0, "anim_Karuvi_Standby-Motion", 70.5f, 80, "anc_3820", 70.5f, 80),
        (12, "anim_Karuvi_YorokobiMotion", 0.5f, 41, "anc_4120&anc_4250&anc_4260", 0.5f, 40),
        (66, "anim_Karuvi_AngryMotion", 0, 50, "anc_4180&anc_4290", 0, 35),
    ];

    private const int Period = 130;

    private static readonly Vector3 Spot = new(Env("VELUNA_FACES_X", 2.5f), 0, Env("VELUNA_FACES_Z", -8.4f));

    private static float Env(string name, float fallback) =>
        float.TryParse(Environment.GetEnvironmentVariable(name), CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private ContentSystem? _system;
    private readonly List<ContentOperation> _held = new();
    private Animator? _avatar;
    private Animator? _mascot;
    private Camera? _camera;
    private string? _shotFolder;
    private int _frame;
    private float _clock;
    private int _cue;
    private int _shot;

    protected override void Start()
    {
        _shotFolder = Environment.GetEnvironmentVariable("VELUNA_FACES_SHOTS") is { Length: > 0 } dir ? dir : null;
        Load().Forget();
    }

    protected override void OnDestroy()
    {
        foreach (var h in _held) h.Release();
        _system?.Dispose();
    }

    private async Task Load()
    {
        var (sky, error) = await WorldLoading.Load(Engine, ["CUBE_1", "LIGHT_Sun", Karuvi, Pebblin], _held, system => _system = system, DestroyCancellationToken);
        if (sky is null)
        {
            Console.Error.WriteLine("faces: " + (error ?? "not loaded"));
            return;
        }
        WorldLoading.Surroundings(Engine, sky);
        var templates = Engine.Templates;
        var characters = new SceneObject("Characters").Transform;
        // A spot on the plaza with the shops behind it.
        characters.Position = new Vector3(Spot.X, 0, Spot.Z);
        var avatar = templates.Instantiate(Karuvi, characters);
        avatar.Transform.LocalPosition = new Vector3(0.24f, 0.06f, 0.1f);
        avatar.Transform.LocalEulerAngles = new Vector3(0, 184, 0);
        var mascot = templates.Instantiate(Pebblin, characters);
        mascot.Transform.LocalPosition = new Vector3(-0.2f, 0.06f, -0.5f);
        mascot.Transform.LocalEulerAngles = new Vector3(0, 172, 0);
        _avatar = avatar.GetComponent<Animator>()!;
        _mascot = mascot.GetComponent<Animator>()!;
        // The scene moves their clips itself, so the cues and shots fall on known frames.
        _avatar.Enabled = false;
        _mascot.Enabled = false;

        var camObject = new SceneObject("FacesCamera") { Tag = Camera.MainCameraTag };
        _camera = camObject.AddComponent<Camera>();
        _camera.FieldOfView = 26;
        _camera.FarClip = 300;
        camObject.Transform.Position = Spot + new Vector3(0, 1.0f, -5.0f);
        camObject.Transform.Rotation = Transform.LookRotation(Spot + new Vector3(0, 0.78f, 0) - camObject.Transform.Position, Vector3.UnitY);
        Console.WriteLine("faces: ready");
    }

    protected override void Update()
    {
        if (_avatar is null || _mascot is null) return;
        var dt = _shotFolder is null ? Engine.Time.DeltaTime : ClipFrame;
        while (_cue < Cues.Length && _clock >= Cues[_cue].At * ClipFrame - 1e-4f)
        {
            var c = Cues[_cue++];
            _avatar.Play(c.Avatar, 0, c.AvatarFrame / c.AvatarFrames);
            _mascot.Play(c.Mascot, 0, c.MascotFrame / c.MascotFrames);
        }
        _avatar.Step(dt);
        _mascot.Step(dt);
        _clock += dt;
        if (_clock >= Period * ClipFrame)
        {
            _clock = 0;
            _cue = 0;
        }
        if (_shotFolder is not null) Shoot();
        _frame++;
    }

    private void Shoot()
    {
        if (_shot >= FacesScene.Shots.Length)
        {
            Engine.Loop.RequestQuit();
            return;
        }
        if (_frame != FacesScene.Shots[_shot]) return;
        Directory.CreateDirectory(_shotFolder!);
        var path = Path.Combine(_shotFolder!, $"faces-{_shot}.png");
        Engine.Graphics.CaptureFrame(Path.GetFullPath(path));
        Console.WriteLine(FormattableString.Invariant($"faces: shot {_shot} frame {_frame} {path}"));
        Console.WriteLine("faces: Karuvi " + Describe(_avatar!, "Karuvi", "Eyes", "Low Poly - Face"));
        Console.WriteLine("faces: Pebblin " + Describe(_mascot!, "Pebblin", "Eyes", "Body"));
        _shot++;
    }

    /// <summary>The cells the parts show and the screen rectangles (x0,y0,x1,y1 from the top left) of the eyes and the face or body.</summary>
    private string Describe(Animator animator, string character, string eyes, string face)
    {
        var (skeleton, _) = SkeletonBehaviours.Characters.Single(c => c.Skeleton.Name == character);
        var b = new StringBuilder("cells");
        for (var i = 0; i < skeleton.Parts.Count; i++)
        {
            var part = skeleton.Parts[i];
            var o = skeleton.BodyTag is null ? animator.Transform.Find(part.Locator)?.SceneObject : SceneObject.FindWithTag(part.Locator, Engine);
            if (o?.GetComponent<Renderer>()?.Material is not { } m) continue;
            var (c, r) = new CellOffset(i, m.GetTextureOffset(part.Property)).On(skeleton.Grid(i));
            b.Append(CultureInfo.InvariantCulture, $" {part.Part.Letter()}({c},{r})");
        }
        b.Append(" eyes ").Append(ScreenRect(animator.Transform.Find(eyes)!)).Append(" face ").Append(ScreenRect(animator.Transform.Find(face)!));
        return b.ToString();
    }

    private string ScreenRect(Transform part)
    {
        var skin = part.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var mesh = skin.SharedMesh!;
        var model = (skin.BindPoses.Length > 0 ? skin.BindPoses[0] : Matrix4x4.Identity) * (skin.Bones.Length > 0 && skin.Bones[0] is { } bone ? bone.LocalToWorldMatrix : part.LocalToWorldMatrix);
        var height = Engine.Graphics.Height;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var p = mesh.Positions;
        for (var v = 0; v < mesh.VertexCount; v++)
        {
            var world = Vector3.Transform(new Vector3(p[v * 3], p[v * 3 + 1], p[v * 3 + 2]), model);
            var s = _camera!.WorldToScreenPoint(world);
            if (s.Z <= 0) continue;
            x0 = MathF.Min(x0, s.X);
            x1 = MathF.Max(x1, s.X);
            y0 = MathF.Min(y0, height - s.Y);
            y1 = MathF.Max(y1, height - s.Y);
        }
        return FormattableString.Invariant($"{x0:0},{y0:0},{x1:0},{y1:0}");
    }
}
