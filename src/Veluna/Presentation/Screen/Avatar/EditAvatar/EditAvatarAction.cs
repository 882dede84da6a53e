using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Presentation.Screen.Avatar.EditAvatar;

/// <summary>
/// On an avatar body: swaps the head, body and foot parts chosen in the view onto the body's skeleton, binding each
/// part's bones to the body's bones of the same names.
/// </summary>
public sealed class EditAvatarAction : Component
{
    public const string RootBonePath = "rig:Hips";

    private EditAvatarView? _view;
    private Dictionary<string, Transform> _bodyBones = new(StringComparer.Ordinal);
    private SceneObject? _rootBone;
    private readonly Stack<SceneObject> _currentHead = new();
    private readonly Stack<SceneObject> _currentBody = new();
    private readonly Stack<SceneObject> _currentFoot = new();

    public IReadOnlyDictionary<string, Transform> BodyBones => _bodyBones;

    public SceneObject? RootBone => _rootBone;

    public IReadOnlyCollection<SceneObject> CurrentHead => _currentHead;

    public IReadOnlyCollection<SceneObject> CurrentBody => _currentBody;

    public IReadOnlyCollection<SceneObject> CurrentFoot => _currentFoot;

    public void Configure(EditAvatarView? view) => _view = view;

    protected override void Start()
    {
        _bodyBones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        _rootBone = Transform.Find(RootBonePath)?.SceneObject;
        if (_rootBone is null)
        {
            LogService.Warning($"The avatar body has no \"{RootBonePath}\" bone.");
            return;
        }
        AddBone(_rootBone);
        foreach (var bone in AvatarLogic.GetAll(_rootBone)) AddBone(bone);
        if (_view is null) return;
        var selectors = _view.ApplyBodyButtons();
        selectors[0]?.ApplyButton?.OnClick.AddListener(ChangeHead);
        selectors[1]?.ApplyButton?.OnClick.AddListener(ChangeBody);
        selectors[2]?.ApplyButton?.OnClick.AddListener(ChangeFoot);
        _view.ApplyAllButton?.OnClick.AddListener(ApplyAll);
    }

    // A second bone of a name the map holds is left out; parts bind to the first.
    private void AddBone(SceneObject bone)
    {
        if (!_bodyBones.TryAdd(bone.Name, bone.Transform)) LogService.Warning($"The avatar body has two bones named \"{bone.Name}\".");
    }

    public void ChangeHead() => Change(_currentHead, _view?.GetChangeItemHead() ?? []);

    public void ChangeBody() => Change(_currentBody, _view?.GetChangeItemBody() ?? []);

    public void ChangeFoot() => Change(_currentFoot, _view?.GetChangeItemFoot() ?? []);

    public void ApplyAll()
    {
        ChangeHead();
        ChangeBody();
        ChangeFoot();
    }

    /// <summary>Takes the part's current meshes off and puts copies of the chosen ones on, bound to the body.</summary>
    public void Change(Stack<SceneObject> current, IReadOnlyList<SkinnedMeshRenderer> renderers)
    {
        while (current.Count > 0) EngineObject.Destroy(current.Pop());
        if (_rootBone?.Transform.Parent is not { } parent) return;
        foreach (var renderer in renderers)
        {
            var copy = AvatarLogic.CopyRenderer(renderer, parent);
            AvatarLogic.ReplaceBoneForSkinnedMesh(copy, _bodyBones, _rootBone);
            copy.Transform.SetParent(parent, false);
            current.Push(copy.SceneObject);
        }
    }
}
