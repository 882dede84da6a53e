/*
 * Drives scene objects through real frames of a headless host and checks when their callbacks run,
 * when they stop and what destruction takes with it. The host is created first, because scene
 * objects are made without naming an engine and still land in that host's active scene. A Probe
 * writes its callbacks into a list the test hands it after AddComponent, so on an active object
 * Awake and OnEnable are missing from that list. Step then advances whole frames, and the list is
 * compared in order, which makes an extra call fail a test just as a missing one does.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_lifecycle_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        probe.Log = log;
        // Awake and OnEnable already ran inside AddComponent before the log was attached.
        Assert.Empty(log);
        // Two frames give one Start and two Update/LateUpdate pairs, as Start comes only before
        // the first Update.
        host.Step(2);
        EngineObject.Destroy(obj);
        // Destroy only marks the object; it stays usable until the end of the next frame. That is
        // why the expected list holds a third Update/LateUpdate pair before OnDisable and
        // OnDestroy.
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.Equal(new[]
        {
            "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy",
        }, log);
        Assert.True(obj.IsDestroyed);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void Awake_waits_for_activation_and_builds_defer_until_wired()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var obj = new SceneObject("b");
        // Deactivating before AddComponent is what holds Awake back, and it lets the log be
        // attached early enough to record Awake and OnEnable.
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Log = log;
        host.Step();
        Assert.Empty(log);
        obj.SetActive(true);
        host.Step();
        obj.SetActive(false);
        // This frame runs with the object inactive again, so it must add nothing after OnDisable.
        host.Step();
        Assert.Equal(new[] { "b:Awake", "b:OnEnable", "b:Start", "b:Update", "b:LateUpdate", "b:OnDisable" }, log);

        var log2 = new List<string>();
        // While the build scope is open even an active object gets no Awake, which leaves time to
        // set its fields. Disposing the scope delivers Awake and OnEnable at once; Start is absent
        // from log2 because no frame follows.
        using (host.Engine.BeginBuild())
        {
            var c = new SceneObject("c").AddComponent<Probe>();
            c.Log = log2;
            Assert.Empty(log2);
        }
        Assert.Equal(new[] { "c:Awake", "c:OnEnable" }, log2);
    }

    [Fact]
    public void Inactive_objects_skip_updates_but_inactive_inclusive_searches_find_them_in_hierarchy_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var b = new SceneObject("b", root.Transform);
        // Probes are attached in the order b, a1, root, a, so the search results below can only
        // match if they follow the hierarchy and not the order of attachment.
        foreach (var o in new[] { b, a1, root, a }) o.AddComponent<Probe>().Log = log;
        // a1 stays active itself but counts as inactive through its parent, so it loses its
        // updates and drops out of the default search too.
        a.SetActive(false);
        host.Step();

        Assert.DoesNotContain("a:Update", log);
        Assert.DoesNotContain("a1:Update", log);
        Assert.Contains("root:Update", log);
        Assert.Contains("b:Update", log);

        var all = root.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.Name);
        // Depth first, parents before children: a1 comes straight after a and before a's sibling
        // b.
        Assert.Equal(new[] { "root", "a", "a1", "b" }, all);
        var active = root.GetComponentsInChildren<Probe>().Select(p => p.Name);
        Assert.Equal(new[] { "root", "b" }, active);
        Assert.Equal("root", root.GetComponentInChildren<Probe>(includeInactive: true)!.Name);
        // The search starts at the object itself, and as a is inactive, neither it nor a1 below it
        // qualifies.
        Assert.Null(a.GetComponentInChildren<Probe>());
        Assert.Equal("a1", a1.GetComponentInChildren<Probe>(includeInactive: true)!.Name);
    }

    [Fact]
    public void Destruction_at_end_of_frame_cancels_the_tokens_of_object_components_and_children()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var probe = child.AddComponent<Probe>();
        var objToken = root.DestroyCancellationToken;
        var compToken = probe.DestroyCancellationToken;
        // Starts false, so the test also fails if the LateUpdate system is never run.
        var seenInLateUpdate = false;
        // Looks at the objects in the very frame that destroys them: during LateUpdate the token
        // must still be live and the child alive, which places the destruction after that phase.
        host.Run(() => host.Engine.Loop.AddSystem(Veluna.Platform.Runtime.FramePhase.LateUpdate,
            new Veluna.Platform.Runtime.FrameSystem(_ => seenInLateUpdate = !objToken.IsCancellationRequested && EngineObject.IsAlive(child))));

        EngineObject.Destroy(root);
        host.Step();

        Assert.True(seenInLateUpdate);
        Assert.True(objToken.IsCancellationRequested);
        Assert.True(compToken.IsCancellationRequested);
        Assert.True(child.IsDestroyed);
        // Asking a destroyed object for its token still works and yields a cancelled one, so work
        // started too late stops at once.
        Assert.True(root.DestroyCancellationToken.IsCancellationRequested);
        Assert.Empty(host.Engine.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object_and_stops_its_updates()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var obj = new SceneObject("o");
        var probe = obj.AddComponent<Probe>();
        probe.Log = log;
        var marker = obj.AddComponent<Marker>();
        host.Step();
        // DestroyImmediate takes effect without waiting for a frame. Clearing the log afterwards
        // drops the earlier calls and those of the destruction, so anything found later would be
        // an update of a dead component.
        EngineObject.DestroyImmediate(probe);
        log.Clear();
        host.Step();
        Assert.Empty(log);
        Assert.Same(marker, obj.GetComponent<Marker>());
        Assert.Null(obj.GetComponent<Probe>());
        Assert.True(EngineObject.IsAlive(obj));
    }

    [Fact]
    public void A_throwing_update_is_reported_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var errors = new List<Exception>();
        host.Engine.Errors.Reported += errors.Add;
        var log = new List<string>();
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Probe>().Log = log;
        host.Step(3);
        // Three frames give three errors: a component that throws is not switched off and is
        // called again in the next frame.
        Assert.Equal(3, errors.Count);
        Assert.Equal(3, log.Count(l => l == "good:Update"));
    }

    [Fact]
    public void Focus_pause_and_quit_signals_reach_components()
    {
        // No using here, because Dispose is itself under test: it has to deliver Quit, then
        // OnDisable and OnDestroy, before the log is compared.
        var host = new HeadlessHost();
        var log = new List<string>();
        new SceneObject("s").AddComponent<Probe>().Log = log;
        host.Step();
        host.Window.IsFocused = false;
        host.Step();
        host.Window.IsMinimized = true;
        // Two minimised frames must give a single Pause:True, so the signal follows the change of
        // state and is not repeated for each frame.
        host.Step(2);
        host.Window.IsFocused = true;
        host.Window.IsMinimized = false;
        // Both window states change back before one frame, which fixes the order within it: focus
        // is reported before pause.
        host.Step();
        host.Dispose();
        // The filter on "Update" removes LateUpdate as well, leaving only the signals and the
        // shutdown calls.
        Assert.Equal(new[] { "s:Focus:False", "s:Pause:True", "s:Focus:True", "s:Pause:False", "s:Quit", "s:OnDisable", "s:OnDestroy" },
            log.Where(l => !l.EndsWith("Update") && !l.EndsWith("Start")));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
