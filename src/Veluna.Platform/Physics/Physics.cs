/*
 * Answers ray queries against the colliders registered with an engine and moves that engine's
 * rigid bodies. The static entry points pick the engine, find its PhysicsWorld and pass the query
 * on; the world filters its colliders by enabled state, layer bit and trigger flag before asking a
 * collider for a hit. Layer names turn into the bits of those masks through LayerMask. Adding the
 * first body hooks the world into the frame loop, which then runs RunPhase and Step; a stepping
 * body casts back into the same world with itself as the body to ignore.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Physics;

/// <summary>Object layers by name (32 of them). The platform names the first few; code names the rest at start-up.</summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];
    private static readonly Lock Gate = new();

    public const int IgnoreRaycastLayer = 2;

    static LayerMask()
    {
        // Slot 3 and slots 11 to 31 stay null until SetLayerName fills them; LayerToName gives an
        // empty string for those.
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
        Names[6] = "Ground";
        Names[7] = "Terrain";
        Names[8] = "Environment";
        Names[9] = "Player";
        Names[10] = "Npc";
    }

    public static void SetLayerName(int layer, string name)
    {
        // A layer is also a bit position in a 32-bit mask, so 0 to 31 is the whole range.
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        lock (Gate) Names[layer] = name;
    }

    /// <summary>The layer of a name; -1 for a name no layer has.</summary>
    public static int NameToLayer(string name)
    {
        // The match is exact and case-sensitive, and the lowest layer wins when two share a name.
        lock (Gate)
            for (var i = 0; i < 32; i++)
                if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            // With the start-up names, "Ground" (6) and "Player" (9) give 64 | 512 = 576. Layer 31
            // sets the sign bit, so a valid mask can be negative; test it against 0, not with > 0.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}

public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>
    /// Null for a default hit, which is what a failed Raycast leaves in its out parameter.
    /// </summary>
    public Transform? Transform => Collider?.Transform;

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

/// <summary>Queries against the enabled colliders of the current engine.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycastLayer);

    /// <summary>
    /// -1 has all 32 bits set, so this includes the "Ignore Raycast" layer that the default mask
    /// drops.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>Whether queries hit triggers when they do not say.</summary>
    public const bool QueriesHitTriggers = true;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>
    /// An engine passed in wins over the thread's current one; with neither, the query throws.
    /// </summary>
    private static PhysicsWorld World(Engine? engine) =>
        PhysicsWorld.For(engine ?? Engine.Current ?? throw new InvalidOperationException("No engine is current on this thread."));

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Engine? engine = null) =>
        World(engine).Raycast(ray, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>
    /// The direction is normalised so that hit distances and maxDistance are in world units
    /// whatever its length. It must not be zero, since normalising zero gives NaN.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, Vector3.Normalize(direction)), out hit, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first; appended to <paramref name="results"/>.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal, Engine? engine = null) =>
        World(engine).RaycastAll(ray, results, maxDistance, layerMask, triggers);
}

/// <summary>The colliders and bodies of one engine; bodies move after the components' updates of every frame.</summary>
public sealed class PhysicsWorld : IFrameSystem
{
    internal static readonly EngineKey<PhysicsWorld> Key = new("the engine, when it is made");

    private readonly Engine _engine;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private IDisposable? _hook;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public static PhysicsWorld For(Engine engine) => engine.Registry.Get(Key);

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c)
    {
        // A collider listed twice would be tested twice and appear twice in RaycastAll.
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    internal void Add(Rigidbody b)
    {
        // The world joins the loop with its first body, and ??= keeps later bodies from
        // registering it again, which would step them more than once a frame.
        _hook ??= _engine.Loop.AddSystem(FramePhase.Update, this, order: 500);
        if (!_bodies.Contains(b)) _bodies.Add(b);
    }

    internal void Remove(Rigidbody b) => _bodies.Remove(b);

    public void RunPhase(FramePhase phase) => Step(_engine.Time.DeltaTime);

    public void Step(float deltaTime)
    {
        // A paused frame has no time to integrate, and a negative one would run the bodies
        // backwards.
        if (deltaTime <= 0) return;
        for (var i = 0; i < _bodies.Count; i++)
            if (_bodies[i].IsActiveAndEnabled) _bodies[i].Step(deltaTime, this);
    }

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers, Rigidbody? ignore)
    {
        hit = default;
        // The limit shrinks to the nearest hit so far: hits at 8 and then 3 take it from infinity
        // to 8 to 3, and a later one at 5 is refused. On equal distances the later collider wins.
        var best = maxDistance;
        var found = false;
        var hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !hitTriggers) continue;
            // A body casting down from above its feet must not land on its own collider. The null
            // check matters: without it, a query with no body to ignore would skip the colliders
            // that have no body.
            if (ignore is not null && c.AttachedRigidbody == ignore) continue;
            if (c.Raycast(ray, best, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    internal int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        // Entries the caller already had stay in front, untouched. With 2 present and 3 new hits,
        // the sort covers indices 2 to 4 and the result is 3.
        var start = results.Count;
        var hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);
        foreach (var c in _colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.IsTrigger && !hitTriggers) continue;
            // The full distance is kept here, unlike in Raycast, because farther hits count too. A
            // collider adds at most one hit.
            if (c.Raycast(ray, maxDistance, out var h)) results.Add(h);
        }
        results.Sort(start, results.Count - start, Comparer<RaycastHit>.Create(static (a, b) => a.Distance.CompareTo(b.Distance)));
        return results.Count - start;
    }
}
