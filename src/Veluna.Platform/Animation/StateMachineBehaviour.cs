using System.Collections.Concurrent;

namespace Veluna.Platform.Animation;

/// <summary>
/// Work tied to one animator state. Every animator makes its own instances from the type names its controller
/// lists for each state, so fields are per animator. The animator calls <see cref="OnStateEnter"/> when the state
/// begins (also when it begins as the target of a transition), <see cref="OnStateUpdate"/> on every frame it plays
/// (source and target both, while a transition runs) and <see cref="OnStateExit"/> when it ends.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>
/// The state behaviour types by the names controllers use for them. Code registers its behaviour classes once at
/// start-up; a controller naming a type nobody registered gets no behaviour for it.
/// </summary>
public static class StateBehaviours
{
    private static readonly ConcurrentDictionary<string, Func<StateMachineBehaviour>> Factories = new(StringComparer.Ordinal);

    /// <summary>Registers a type under its class name.</summary>
    public static void Register<T>() where T : StateMachineBehaviour, new() => Factories[typeof(T).Name] = static () => new T();

    public static void Register(string name, Func<StateMachineBehaviour> create) => Factories[name] = create;

    public static bool IsRegistered(string name) => Factories.ContainsKey(name);

    public static bool Unregister(string name) => Factories.TryRemove(name, out _);

    /// <summary>A new behaviour of the named type, or null when the name is not registered.</summary>
    public static StateMachineBehaviour? Create(string name) => Factories.TryGetValue(name, out var f) ? f() : null;
}
