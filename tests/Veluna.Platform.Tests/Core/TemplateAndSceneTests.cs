/*
 * Checks how registered builders become objects, both as template copies under a parent and as
 * whole scenes. BuildItem makes a small tree whose root component refers to a component on its
 * child, so a copy is right only if that link is in place before Awake reads it. The asynchronous
 * tests start work through the host, then step frames by hand to look at the half-finished state
 * before letting it complete, cancelling it or allowing activation.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Core;

public class TemplateAndSceneTests
{
    private static SceneObject BuildItem()
    {
        var root = new SceneObject("Item");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var label = new SceneObject("Label", root.Transform);
        label.AddComponent<Marker>().Value = 7;
        // AddComponent normally runs Awake at once, before this assignment, and WiredView would
        // then record -1. Reading 7 in a copy therefore proves that Awake was held back until the
        // tree was complete.
        root.AddComponent<WiredView>().Label = label.GetComponent<Marker>();
        return root;
    }

    [Fact]
    public void Copies_under_a_parent_keep_the_template_local_values_and_are_wired_before_awake()
    {
        using var host = new HeadlessHost();
        host.Engine.Templates.Register("Item", BuildItem);
        var parent = new SceneObject("Parent").Transform;
        // Position and scale differ from the defaults so that kept world values would show: local
        // x would become (1 - 100) / 4 = -24.75 instead of 1, and the local scale 0.125 instead of
        // 0.5.
        parent.Position = new Vector3(100, 0, 0);
        parent.LocalScale = new Vector3(4, 4, 4);

        var copies = host.Engine.Templates.Instantiate("Item", 3, parent);

        Assert.Equal(3, parent.ChildCount);
        foreach (var copy in copies)
        {
            Assert.Same(parent, copy.Transform.Parent);
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
            Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), copy.Transform.LocalScale);
            Assert.Equal(7, copy.GetComponent<WiredView>()!.LabelValueAtAwake);
        }
        // Each copy owns its own child component; sharing one would let a change in one copy leak
        // into another.
        Assert.NotSame(copies[0].GetComponentInChildren<Marker>(), copies[1].GetComponentInChildren<Marker>());
        Assert.Null(host.Engine.Templates.Load("Missing"));
    }

    [Fact]
    public void Copies_made_over_frames_and_cancelled_leave_nothing_behind()
    {
        using var host = new HeadlessHost();
        host.Engine.Templates.Register("Item", BuildItem);
        var parent = new SceneObject("Parent").Transform;

        var all = host.Run(() => host.Engine.Templates.InstantiateAsync("Item", 4, parent, perFrame: 2));
        // Starting the operation creates nothing yet; the first two copies arrive with the next
        // frame.
        Assert.Equal(0, parent.ChildCount);
        host.Step();
        Assert.Equal(2, parent.ChildCount);
        Assert.Equal(4, host.RunUntil(all).Length);

        using var cts = new CancellationTokenSource();
        var some = host.Run(() => host.Engine.Templates.InstantiateAsync("Item", 4, parent, perFrame: 1, cts.Token));
        host.Step(2);
        // Four copies from the finished batch plus two from this one, at one per frame.
        Assert.Equal(6, parent.ChildCount);
        cts.Cancel();
        host.Step();
        Assert.True(some.IsCanceled);
        // The two copies already made by the cancelled batch are removed again, while the finished
        // batch keeps its four.
        Assert.Equal(4, parent.ChildCount);
    }

    [Fact]
    public void A_scene_reload_keeps_persistent_roots_and_rebuilds_the_rest()
    {
        using var host = new HeadlessHost();
        var builds = 0;
        host.Engine.Scenes.Register(0, "Main", scene =>
        {
            builds++;
            // Stores the build number in the object, so after the reload a value of 2 shows that
            // TopRoot comes from the second build.
            new SceneObject("Runner").AddComponent<Marker>().Value = builds;
            new SceneObject("World");
        });
        host.Engine.Scenes.Load(0);
        var runner = host.Engine.Scenes.TopRoot!;
        var app = new SceneObject("App");
        new SceneObject("Child", app.Transform).Tag = "Keep";
        // Moves the whole tree under app to the persistent scene, which is why its tagged child
        // can still be found after the reload.
        app.MarkPersistent();
        var runnerToken = runner.GetComponent<Marker>()!.DestroyCancellationToken;

        var op = host.Engine.Scenes.LoadAsync(0, allowActivation: false);
        // However many frames pass, a load without permission to activate waits at 0.9 and leaves
        // the old scene in place.
        host.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Same(runner, host.Engine.Scenes.TopRoot);
        op.AllowActivation = true;
        var scene = host.RunUntil(op.Task);

        Assert.Equal(1f, op.Progress);
        Assert.True(runnerToken.IsCancellationRequested);
        Assert.True(runner.IsDestroyed);
        Assert.Equal(2, builds);
        Assert.Equal(new[] { "Runner", "World" }, scene.RootObjects.Select(o => o.Name));
        Assert.Equal(2, host.Engine.Scenes.TopRoot!.GetComponent<Marker>()!.Value);
        Assert.True(EngineObject.IsAlive(app));
        Assert.Same(app.Transform.GetChild(0).SceneObject, SceneObject.FindWithTag("Keep"));
        Assert.Same(host.Engine.Scenes.PersistentScene, app.Scene);
    }

    private sealed class WiredView : Component
    {
        public Marker? Label;
        /// <summary>
        /// Stays -1 if Awake has not run, and also if it ran while Label was still null.
        /// </summary>
        public int LabelValueAtAwake = -1;

        protected override void Awake() => LabelValueAtAwake = Label?.Value ?? -1;
    }
}
