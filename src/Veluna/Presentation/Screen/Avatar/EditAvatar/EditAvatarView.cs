/*
 * Turns the current selection of each part into the skinned mesh renderers to wear.
 * EditAvatarAction hooks the apply buttons exposed here and asks for the renderers on each click;
 * the selector's index is read only then, so stepping an arrow alone leaves the body as it is. The
 * renderers returned are sources that the action copies.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Avatar.EditAvatar;

/// <summary>The three part selectors with the choice objects they step through, and the button that applies all three.</summary>
public sealed class EditAvatarView : Component
{
    private SceneObject[] _changeItemsHead = [];
    private SceneObject[] _changeItemsBody = [];
    private SceneObject[] _changeItemsFoot = [];
    private BodyPartsComponent? _headSelector;
    private BodyPartsComponent? _bodySelector;
    private BodyPartsComponent? _footSelector;
    private CommonButton? _applyAllButton;

    public CommonButton? ApplyAllButton => _applyAllButton;

    public BodyPartsComponent? HeadSelector => _headSelector;

    public BodyPartsComponent? BodySelector => _bodySelector;

    public BodyPartsComponent? FootSelector => _footSelector;

    /// <summary>
    /// Each array must follow the order of its selector's names, since one index serves both.
    /// </summary>
    public void Configure(SceneObject[] head, SceneObject[] body, SceneObject[] foot, BodyPartsComponent? headSelector,
        BodyPartsComponent? bodySelector, BodyPartsComponent? footSelector, CommonButton? applyAllButton)
    {
        _changeItemsHead = head;
        _changeItemsBody = body;
        _changeItemsFoot = foot;
        _headSelector = headSelector;
        _bodySelector = bodySelector;
        _footSelector = footSelector;
        _applyAllButton = applyAllButton;
    }

    /// <summary>The selectors in the order head, body, foot.</summary>
    public BodyPartsComponent?[] ApplyBodyButtons() => [_headSelector, _bodySelector, _footSelector];

    public SkinnedMeshRenderer[] GetChangeItemHead() => Renderers(_changeItemsHead, _headSelector);

    public SkinnedMeshRenderer[] GetChangeItemBody() => Renderers(_changeItemsBody, _bodySelector);

    public SkinnedMeshRenderer[] GetChangeItemFoot() => Renderers(_changeItemsFoot, _footSelector);

    // The active skinned meshes of the selected choice and its children.
    private static SkinnedMeshRenderer[] Renderers(SceneObject[] choices, BodyPartsComponent? selector)
    {
        // Without a selector the first choice is used.
        var index = selector?.SelectIndex ?? 0;
        // The selector wraps by its count of names, not of these objects: with three names and two
        // objects, index 2 gives no renderers, and EditAvatarAction.Change then takes the old part
        // off and puts none on.
        if (index < 0 || index >= choices.Length) return [];
        var found = new List<SkinnedMeshRenderer>();
        choices[index].GetComponentsInChildren(found, includeInactive: true);
        // The search above takes in inactive objects, so this filter alone decides: a renderer
        // stays only if it is enabled and its object and the parents above it are active.
        found.RemoveAll(static r => !r.SceneObject.ActiveInHierarchy || !r.Enabled);
        return [.. found];
    }
}
