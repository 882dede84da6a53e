using System.Collections.Concurrent;
using System.Reflection;

namespace Veluna.Platform.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order: <see cref="Awake"/> (once, when its object is
/// first active in the hierarchy), <see cref="OnEnable"/>, <see cref="Start"/> (once, before its first update),
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// Components of inactive objects get none of these until the object is activated.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Running;
    internal bool Started;
    internal bool Activating;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal int SignalSlot = -1;
    internal ComponentTraits Traits = null!;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public override Engine Engine => SceneObject.Engine;

    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Disabled components keep their object but get no enable, start or update calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (_sceneObject is null) return;
            if (value) Engine.Lifecycle.TryActivate(this);
            else Engine.Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Running;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Loop.DelayedCalls.Schedule(this, methodName, delaySeconds);

    public bool IsInvoking(string methodName) => Engine.Loop.DelayedCalls.IsPending(this, methodName);

    public bool IsInvoking() => Engine.Loop.DelayedCalls.IsPending(this, null);

    public void CancelInvoke(string methodName) => Engine.Loop.DelayedCalls.Cancel(this, methodName);

    public void CancelInvoke() => Engine.Loop.DelayedCalls.Cancel(this, null);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The application gained (true) or lost (false) the focus.</summary>
    protected virtual void OnApplicationFocus(bool focused) { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is about to quit; runs before the final teardown.</summary>
    protected virtual void OnApplicationQuit() { }

    // Entry points of the lifecycle, so subclasses in any assembly override with plain "protected".
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunFocus(bool focused) => OnApplicationFocus(focused);
    internal void RunPause(bool paused) => OnApplicationPause(paused);
    internal void RunQuit() => OnApplicationQuit();

    internal void Attach(SceneObject sceneObject)
    {
        _sceneObject = sceneObject;
        Traits = ComponentTraits.For(GetType());
    }

    internal override void DestroyNow()
    {
        if (_sceneObject is null || IsDestroyed) return;
        if (this is Transform && !SceneObject.IsDestroyed)
            throw new InvalidOperationException("A transform is destroyed with its scene object only.");
        Engine.Lifecycle.DestroyComponent(this);
    }

    internal void FinishDestroy()
    {
        MarkDestroyed();
    }
}

/// <summary>Which lifecycle methods a component type overrides, so the loop only calls those.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();

    public bool HasStart, HasUpdate, HasLateUpdate, HasSignals;

    public static ComponentTraits For(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits
    {
        HasStart = Overrides(t, "Start"),
        HasUpdate = Overrides(t, "Update"),
        HasLateUpdate = Overrides(t, "LateUpdate"),
        HasSignals = Overrides(t, "OnApplicationFocus") || Overrides(t, "OnApplicationPause")
                     || Overrides(t, "OnApplicationQuit"),
    });

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
