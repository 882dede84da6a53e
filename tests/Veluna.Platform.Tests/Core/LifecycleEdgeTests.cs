/*
 * Covers components and objects that change the scene from inside their own lifecycle calls, while
 * the engine is still walking the list they belong to. A Hooked component runs one action in a
 * chosen call, and Add attaches it with its log and hook. The tests then trigger activation,
 * deactivation or destruction and check that siblings are neither skipped nor destroyed twice.
 */
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Core;

public class LifecycleEdgeTests
{
    /// <summary>Runs a hook in one lifecycle call, then records like a probe.</summary>
    public sealed class Hooked : Probe
    {
        /// <summary>
        /// Has to equal one of the names passed to Fire below; any other text, or null, means that
        /// the hook does not run.
        /// </summary>
        public string? On;
        public Action<Hooked>? Hook;
        public int Destroys;

        /// <summary>
        /// The hook is cleared before it runs, so it acts once. Moving or destroying an object
        /// inside it can raise the same call again, which would otherwise recurse.
        /// </summary>
        private void Fire(string call)
        {
            if (call != On || Hook is not { } h) return;
            Hook = null;
            h(this);
        }

        protected override void Awake() { base.Awake(); Fire("Awake"); }
        protected override void OnEnable() { base.OnEnable(); Fire("OnEnable"); }
        protected override void OnDisable() { base.OnDisable(); Fire("OnDisable"); }
        /// <summary>
        /// The count goes up before the hook runs, so it is already right if the hook destroys
        /// something else.
        /// </summary>
        protected override void OnDestroy() { base.OnDestroy(); Destroys++; Fire("OnDestroy"); }
    }

    /// <summary>
    /// The fields are set after AddComponent returns, so a hook on Awake or OnEnable fires only if
    /// the object was inactive when the component was added.
    /// </summary>
    private static Hooked Add(SceneObject obj, List<string> log, string? on = null, Action<Hooked>? hook = null)
    {
        var h = obj.AddComponent<Hooked>();
        h.Log = log;
        h.On = on;
        h.Hook = hook;
        return h;
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    public void A_component_destroying_itself_on_activation_does_not_skip_its_siblings(string call)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var obj = new SceneObject("o");
        // Keeps Awake and OnEnable waiting until both components are attached, so that they run in
        // one pass with the sibling behind the one that destroys itself.
        obj.SetActive(false);
        Add(obj, log, call, static h => EngineObject.DestroyImmediate(h));
        var sibling = Add(obj, log);
        obj.SetActive(true);
        Assert.True(sibling.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_moving_itself_away_on_enable_or_disable_does_not_skip_its_sibling(bool activating)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var elsewhere = new SceneObject("elsewhere");
        var parent = new SceneObject("p");
        if (activating) parent.SetActive(false);
        var a = new SceneObject("a", parent.Transform);
        var b = new SceneObject("b", parent.Transform);
        // Leaving the parent shortens its child list during the walk; a walk by index over the
        // live list would then step over b.
        Add(a, log, activating ? "OnEnable" : "OnDisable", h => h.Transform.SetParent(elsewhere.Transform));
        Add(b, log);
        // Drops what the set-up logged, so the entry found for b comes from the switch below.
        log.Clear();
        parent.SetActive(activating);
        var expected = activating ? "b:OnEnable" : "b:OnDisable";
        Assert.Contains(expected, log);
        Assert.Equal(activating, b.GetComponent<Hooked>()!.IsActiveAndEnabled);
        // Holds in both cases because a ends up under an active object: when the old parent is
        // being switched off, the move brings it back to enabled.
        Assert.True(a.GetComponent<Hooked>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void A_component_destroying_a_sibling_in_on_destroy_leaves_every_component_destroyed_once()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var obj = new SceneObject("o");
        var first = Add(obj, log);
        // Destroying the object reaches first on its own, and this hook asks for it as well, so it
        // would be destroyed twice if the engine did not keep track.
        var second = Add(obj, log, "OnDestroy", _ => EngineObject.DestroyImmediate(first));
        var third = Add(obj, log);
        EngineObject.DestroyImmediate(obj);
        Assert.Equal(new[] { 1, 1, 1 }, new[] { first.Destroys, second.Destroys, third.Destroys });
        Assert.True(first.IsDestroyed && second.IsDestroyed && third.IsDestroyed);
    }
}
