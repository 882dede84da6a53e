using System.Globalization;
using System.Text;
using Veluna.Art.Models.Skeletons;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;

namespace Veluna.Tests.Art.Models.Skeletons;

/// <summary>
/// A stand-in character for one skeleton: its parts (children by name, or tagged objects) with a renderer each, and
/// an animator on a controller with one state per behaviour (named as the behaviour tests it, one pass lasting the
/// behaviour's frames at 30 a second) and an "Idle" state without behaviours. Times are set exactly: the test
/// plays a state at a frame and the animator runs its callbacks without moving on.
/// </summary>
internal sealed class CellRig : IDisposable
{
    public const string Idle = "Idle";

    private readonly Dictionary<string, CellStateTable> _byClass;
    private readonly List<(CellPart Part, SceneObject Object)> _parts = new();
    private string? _playing;

    private readonly bool _ownsHost;

    public CellRig(CellSkeleton skeleton, IEnumerable<CellStateTable> states, double frameSeconds = 1.0 / 60, Action<SceneObject>? addToRoot = null,
        HeadlessHost? host = null)
    {
        Skeleton = skeleton;
        foreach (var table in states)
        {
            Assert.True(CompiledCellState.TryCompile(skeleton, table, out var compiled, out var error), error);
            StateBehaviours.Register(table.Class, () => new CellStateBehaviour(compiled));
        }
        _ownsHost = host is null;
        Host = host ?? TestApp.Host(new HeadlessHostOptions { FrameSeconds = frameSeconds });
        _byClass = states.ToDictionary(s => s.Class);
        Root = new SceneObject(skeleton.Name) { Tag = skeleton.BodyTag ?? "Untagged" };
        foreach (var part in skeleton.Parts)
        {
            var o = new SceneObject(skeleton.BodyTag is null ? part.Locator : part.Part.ToString(), Root.Transform);
            if (skeleton.BodyTag is not null) o.Tag = part.Locator;
            o.AddComponent<MeshRenderer>().SharedMaterial = Veluna.Platform.Rendering.Material.Create(Shader.Lit);
            _parts.Add((part.Part, o));
        }
        addToRoot?.Invoke(Root);
        var list = new List<AnimatorState> { new(Idle, Clip(Idle, 30, true)) };
        foreach (var s in _byClass.Values)
        {
            list.Add(new AnimatorState(StateName(s), Clip(StateName(s), Math.Max(1, s.Frames), s.Mode != CellMode.OneShot)) { Behaviours = [s.Class] });
            // The same behaviour class on a state of another name: its updates must find nothing to do.
            list.Add(new AnimatorState(StateName(s) + " (renamed)", Clip(StateName(s) + " (renamed)", Math.Max(1, s.Frames), true)) { Behaviours = [s.Class] });
        }
        Animator = Root.AddComponent<Animator>();
        Animator.Controller = new AnimatorController(skeleton.Name, [], [new AnimatorLayer("Base Layer", list, Idle)]);
        // Times move only when a test says so.
        Animator.Enabled = false;
        Animator.Step(0);
    }

    public HeadlessHost Host { get; }
    public CellSkeleton Skeleton { get; }
    public SceneObject Root { get; }
    public Animator Animator { get; }

    private static AnimationClip Clip(string name, int frames, bool loop) => new(name, frames / 30f, 30, loop, []);

    private static string StateName(CellStateTable s) => s.Test ?? s.Class;

    public CellStateTable Table(string @class) => _byClass[@class];

    /// <summary>Plays the behaviour's state from another one, at <paramref name="frame"/> of its clip.</summary>
    public CellRig Enter(string @class, float frame = 0, bool renamed = false)
    {
        Leave();
        _playing = @class;
        var table = _byClass[@class];
        Animator.Play(StateName(table) + (renamed ? " (renamed)" : ""), 0, frame / Math.Max(1, table.Frames));
        Animator.Step(0);
        return this;
    }

    /// <summary>Updates the playing state at <paramref name="frame"/> of its clip (past its length for later passes).</summary>
    public CellRig At(float frame)
    {
        var table = _byClass[_playing!];
        var len = Math.Max(1, table.Frames);
        if (Animator.IsInTransition(0))
        {
            var now = Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime * len;
            Animator.Step((frame - now) / 30f);
        }
        else
        {
            Animator.Play(Animator.GetCurrentAnimatorStateInfo(0).ShortNameHash, 0, frame / len);
            Animator.Step(0);
        }
        return this;
    }

    /// <summary>Enters the state, then updates it at each frame in turn.</summary>
    public CellRig Run(string @class, params float[] frames)
    {
        Enter(@class, frames.Length > 0 ? frames[0] : 0);
        foreach (var f in frames.Skip(1)) At(f);
        return this;
    }

    /// <summary>Starts a long blend out to "Idle": the state stays current and keeps its updates.</summary>
    public CellRig BeginTransitionOut()
    {
        Animator.CrossFadeInFixedTime(Idle, 1000);
        Animator.Step(0);
        return this;
    }

    /// <summary>Starts a long blend from "Idle" into the behaviour's state, which is entered at once.</summary>
    public CellRig BeginTransitionInto(string @class)
    {
        Leave();
        _playing = @class;
        Animator.CrossFadeInFixedTime(StateName(_byClass[@class]), 1000);
        Animator.Step(0);
        return this;
    }

    public CellRig Leave()
    {
        Animator.Play(Idle, 0, 0);
        Animator.Step(0);
        return this;
    }

    public SceneObject Part(CellPart part) => _parts.First(p => p.Part == part).Object;

    public Material Material(CellPart part) => Part(part).GetComponent<Renderer>()!.Material!;

    /// <summary>The cell each part shows, written as the state tables write them: "E(0,25) F(0,3)".</summary>
    public string Cells
    {
        get
        {
            var b = new StringBuilder();
            foreach (var part in new[] { CellPart.Eyes, CellPart.Face, CellPart.Mouth, CellPart.Body, CellPart.Bubble })
            {
                if (Skeleton.IndexOf(part) < 0) continue;
                if (b.Length > 0) b.Append(' ');
                b.Append(CellOf(part));
            }
            return b.ToString();
        }
    }

    /// <summary>The cell one part shows: "E(1,4)".</summary>
    public string CellOf(CellPart part)
    {
        var i = Skeleton.IndexOf(part);
        var (c, r) = new CellOffset(i, Material(part).GetTextureOffset("_BaseMap")).On(Skeleton.Grid(i));
        return string.Create(CultureInfo.InvariantCulture, $"{part.Letter()}({c},{r})");
    }

    /// <summary>The behaviour this animator made for the named state.</summary>
    public CellStateBehaviour Behaviour(string @class)
    {
        var state = Animator.Controller!.Layers[0].Find(StateName(_byClass[@class]))!;
        return (CellStateBehaviour)Animator.GetBehaviours(state)[0];
    }

    public void Dispose()
    {
        if (_ownsHost) Host.Dispose();
    }

    /// <summary>Frames from a table cell ("0 77.5 78.5").</summary>
    public static float[] Frames(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f => float.Parse(f, CultureInfo.InvariantCulture)).ToArray();
}
