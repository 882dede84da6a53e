using Veluna.Art.Models.Skeletons.mdl_0300;
using Veluna.Platform.Animation;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Art.Models.Skeletons;

/// <summary>
/// A state behaviour that shows atlas cells on a character's parts in step with its state: the state's enter cells
/// on every entry, then on each update the cells of the frame window that holds the state's normalised time. The
/// parts, their own material copies and the animator whose layer 0 is tested are found on the first callback and
/// kept; a part that is missing is left alone. Every animator makes its own instance, so the once-then-loop flag
/// belongs to one animator's state.
/// </summary>
public sealed class CellStateBehaviour : StateMachineBehaviour
{
    private readonly CompiledCellState _state;
    private readonly Material?[] _materials;
    private bool _initialized;
    private bool _firstPassDone;
    private Animator? _body;
    private MascotBlinkScript? _blink;

    public CellStateBehaviour(CompiledCellState state)
    {
        _state = state;
        _materials = new Material?[state.Skeleton.Parts.Count];
    }

    public string Class => _state.Table.Class;

    /// <summary>The first pass of a once-then-loop state is over.</summary>
    public bool FirstPassDone => _firstPassDone;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Initialize(animator);
        Show(_state.Enter);
        if (_blink is not null && _body is not null && IsTestedState(_body)) _blink.StartInvoker();
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        var table = _state.Table;
        if (table.Mode == CellMode.EnterOnly) return;
        Initialize(animator);
        var body = _body;
        if (body is null) return;
        if (table.Guard && body.IsInTransition(layerIndex)) return;
        Show(_state.EachUpdate);
        var current = body.GetCurrentAnimatorStateInfo(0);
        if (!string.Equals(current.Name, table.Test, StringComparison.Ordinal)) return;
        var t = current.NormalizedTime;
        switch (table.Mode)
        {
            case CellMode.OneShot:
                Show(_state.Windows, t);
                break;
            case CellMode.Loop:
                Show(_state.Windows, t % 1f);
                break;
            default:
                if (_firstPassDone)
                {
                    Show(_state.LoopWindows, t % 1f);
                    break;
                }
                var first = _state.Windows;
                var i = first.Match(t);
                if (i < 0) break;
                Show(first.CellsOf(i));
                // The last first-pass window ends the first pass for the life of this behaviour.
                if (i == first.Count - 1) _firstPassDone = true;
                break;
        }
    }

    private bool IsTestedState(Animator body) =>
        string.Equals(body.GetCurrentAnimatorStateInfo(0).Name, _state.Table.Test, StringComparison.Ordinal);

    private void Show(CellTimeline windows, float t)
    {
        var i = windows.Match(t);
        if (i >= 0) Show(windows.CellsOf(i));
    }

    private void Show(ReadOnlySpan<CellOffset> cells)
    {
        var ids = _state.PropertyIds;
        foreach (var cell in cells)
            _materials[cell.Part]?.SetTextureOffset(ids[cell.Part], cell.Offset);
    }

    private void Initialize(Animator animator)
    {
        if (_initialized) return;
        _initialized = true;
        var skeleton = _state.Skeleton;
        var container = skeleton.BodyTag is { } bodyTag
            ? (animator.SceneObject.Tag == bodyTag ? animator.SceneObject : FindTagged(animator, bodyTag))
            : animator.SceneObject;
        _body = container?.GetComponent<Animator>();
        var parts = skeleton.Parts;
        for (var i = 0; i < parts.Count; i++)
        {
            if (!_state.UsesPart[i]) continue;
            var part = skeleton.BodyTag is null
                ? animator.Transform.Find(parts[i].Locator)?.SceneObject
                : FindTagged(animator, parts[i].Locator);
            var material = part?.GetComponent<Renderer>()?.Material;
            material?.EnableKeyword(_state.Keywords[i]);
            _materials[i] = material;
        }
        if (_state.Table.Blink is { } blink && container is not null) _blink = container.GetComponent(blink) as MascotBlinkScript;
    }

    /// <summary>The tagged object in the animator's own hierarchy, else anywhere in the scene.</summary>
    internal static SceneObject? FindTagged(Component near, string tag) =>
        FindTagged(near.SceneObject, tag) ?? SceneObject.FindWithTag(tag, near.Engine);

    private static SceneObject? FindTagged(SceneObject root, string tag)
    {
        if (root.Tag == tag) return root;
        foreach (var child in root.Transform.Children)
            if (FindTagged(child.SceneObject, tag) is { } found) return found;
        return null;
    }
}
