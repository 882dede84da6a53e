/*
 * Checks how an avatar's parts are chosen and attached. A selector steps through its choices in a
 * ring, and EditAvatarAction puts the chosen part under the body and points the part's mesh at the
 * body's bones of the same name. Build makes a small body, two head choices and the view that
 * links them, and AvatarLogic's walk over descendants is checked by itself.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Avatar;
using Veluna.Presentation.Screen.Avatar.EditAvatar;

namespace Veluna.Tests.Presentation.Screen.Avatar;

public sealed class EditAvatarTests
{
    /// <summary>
    /// With three choices, left from 0 wraps to 2 and right from 2 wraps to 0; the middle rows step
    /// without wrapping.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 1, 2)]
    [InlineData(1, -1, 0)]
    public void A_selector_steps_round_its_choices(int rightFirst, int step, int expected)
    {
        using var host = TestApp.Host();
        var selector = host.Run(() => new SceneObject("Selector").AddComponent<BodyPartsComponent>());
        host.Run(() =>
        {
            // The starting index is reached by clicking right from a fresh selector, which begins
            // at 0.
            for (var i = 0; i < rightFirst; i++) selector.OnRightButtonClick();
            if (step < 0) selector.OnLeftButtonClick();
            else selector.OnRightButtonClick();
        });
        Assert.Equal(expected, selector.SelectIndex);
    }

    private sealed record Body(EditAvatarAction Action, EditAvatarView View, Transform Hips, Transform Head);

    // A body with the skeleton rig:Hips/Spine/Head and a head part of two choices, each one mesh bound to a skeleton
    // of its own whose bones are named like the body's, the second also on a bone the body lacks.
    private static Body Build(HeadlessHost host) => host.Run(() =>
    {
        var body = new SceneObject("Body");
        var hips = new SceneObject("rig:Hips", body.Transform).Transform;
        var spine = new SceneObject("Spine", hips).Transform;
        var head = new SceneObject("Head", spine).Transform;

        var choices = new SceneObject("Choices");
        // Bone names become children of the choice's own skeleton in the order given, and that
        // order is the mesh's bone index. The order must survive rebinding, or vertices would
        // follow the wrong bones.
        SceneObject Choice(string name, params string[] bones)
        {
            var choice = new SceneObject(name, choices.Transform);
            var skeleton = new SceneObject("rig:Hips", choice.Transform).Transform;
            var renderer = new SceneObject(name + "Mesh", choice.Transform).AddComponent<SkinnedMeshRenderer>();
            renderer.Bones = bones.Select(b => (Transform?)new SceneObject(b, skeleton).Transform).ToArray();
            renderer.RootBone = skeleton;
            return choice;
        }
        var view = new SceneObject("View").AddComponent<EditAvatarView>();
        var selector = new SceneObject("HeadSelector").AddComponent<BodyPartsComponent>();
        // Only heads are offered; the other two part lists are empty and their selectors null, so
        // the view has to accept a missing selector.
        view.Configure([Choice("Cube", "Head"), Choice("Pyramid", "Head", "Antenna")], [], [], selector, null, null,
            new SceneObject("ApplyAll").AddComponent<CommonButton>());
        var action = body.AddComponent<EditAvatarAction>();
        action.Configure(view);
        return new Body(action, view, hips, head);
    });

    [Fact]
    public void The_body_knows_its_bones_by_name_from_the_hips_down()
    {
        using var host = TestApp.Host();
        var body = Build(host);
        host.Step();
        // The keys are compared in order, so a parent bone is listed before its child, and Body
        // itself, which lies above the hips, is left out.
        Assert.Equal(["rig:Hips", "Spine", "Head"], body.Action.BodyBones.Keys);
        Assert.Same(body.Hips.SceneObject, body.Action.RootBone);
    }

    [Fact]
    public void Applying_a_part_twice_leaves_one_set_bound_to_the_body_and_a_bone_the_body_lacks_stays_the_parts_own()
    {
        using var host = TestApp.Host();
        var body = Build(host);
        host.Step();
        host.Run(() =>
        {
            // One step right selects Pyramid, the choice that has both a shared bone and one the
            // body lacks.
            body.View.HeadSelector!.OnRightButtonClick();
            body.Action.ChangeHead();
            // The second call has to remove what the first attached; otherwise two heads would
            // overlap on the body.
            body.Action.ChangeHead();
        });
        host.Step();

        var attached = Assert.Single(body.Action.CurrentHead);
        Assert.Same(body.Hips.Parent, attached.Transform.Parent);
        // Counting meshes under the body itself catches an old part that was dropped from
        // CurrentHead but left in the scene.
        Assert.Single(body.Hips.Parent!.SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>());
        var mesh = attached.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(body.Head, mesh.Bones[0]);
        Assert.Equal("Antenna", mesh.Bones[1]!.SceneObject.Name);
        // The unmatched bone keeps its slot, so the bone indices stay valid, but it is not moved
        // into the body's skeleton.
        Assert.False(mesh.Bones[1]!.IsChildOf(body.Hips));
        Assert.Same(body.Hips, mesh.RootBone);
    }

    [Fact]
    public void Descendants_come_depth_first_with_parents_before_children()
    {
        using var host = TestApp.Host();
        var names = host.Run(() =>
        {
            var root = new SceneObject("Root");
            var a = new SceneObject("A", root.Transform);
            new SceneObject("A1", a.Transform);
            new SceneObject("B", root.Transform);
            return AvatarLogic.GetAll(root).Select(o => o.Name).ToArray();
        });
        // A breadth-first walk would give A, B, A1, so A1 ahead of B is what proves the order. The
        // root is not among its own descendants.
        Assert.Equal(["A", "A1", "B"], names);
    }
}
