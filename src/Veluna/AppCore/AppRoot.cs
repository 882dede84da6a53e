using Veluna.Platform.Core;

namespace Veluna.AppCore;

/// <summary>Something the application root holds: a part the composition fills, or state the root owns.</summary>
public abstract class RootEntry
{
    private protected RootEntry(string name) => Name = name;

    /// <summary>The name the layers read it by, for the errors that name it.</summary>
    public string Name { get; }

    internal int Index { get; } = AppRoot.NextIndex();
}

/// <summary>
/// A part the composition must fill before anything reads it: reading it empty throws, naming
/// <see cref="Installer"/>. It is filled once; filling it again throws.
/// </summary>
public sealed class RequiredPart<T>(string name, string installer) : RootEntry(name) where T : class
{
    /// <summary>Who fills it (the composition, or the start-up step that makes it).</summary>
    public string Installer { get; } = installer;
}

/// <summary>
/// A part that may be empty by its meaning (no scene loaded yet, no cube screen open): it reads null then, never a
/// stand-in. Its owner sets it when there is one and clears it when that one ends; setting it over another throws.
/// </summary>
public sealed class OptionalPart<T>(string name, string meaning) : RootEntry(name) where T : class
{
    /// <summary>What it holds and what null means.</summary>
    public string Meaning { get; } = meaning;
}

/// <summary>State the root owns (tables, flags, queues): made by the root on its first use, never installed.</summary>
public sealed class RootState<T> : RootEntry where T : class
{
    private readonly Func<AppRoot, T> _create;

    public RootState(string name, Func<T> create) : base(name) => _create = _ => create();

    /// <summary>State made from what the root knows of itself (its engine).</summary>
    public RootState(string name, Func<AppRoot, T> create) : base(name) => _create = create;

    internal T Create(AppRoot root) => _create(root);
}

/// <summary>
/// The application's state of one engine: the parts the layers fill for each other and the state they share,
/// registered on its engine by the one composition (<c>RuntimeInitializer.Compose</c>), so two programs' worth of
/// state can live in one process. The static names the layers read (<c>ServiceSeams.ErrorDialog</c>,
/// <c>DatabaseManager.Instance</c>, ...) forward to <see cref="Current"/>, which throws where no engine is current;
/// code that runs without an engine (tools) asks for <see cref="Detached"/> by name.
/// </summary>
public sealed class AppRoot
{
    // Each engine's root is its registry's: it lives and goes with its engine.
    private static readonly EngineKey<AppRoot> Key = new("RuntimeInitializer.Compose");
    private static readonly Lazy<AppRoot> DetachedRoot = new(static () => new AppRoot(null));

    private static int _entryCount;

    // Read on every facade call, so an entry is an index into an array rather than a key to look up. The array is only
    // replaced (grown) or written under the lock; readers take it as it is.
    private object?[] _values = new object?[128];
    private readonly Lock _writing = new();

    private AppRoot(Engine? engine) => Engine = engine;

    /// <summary>The engine this root belongs to; null for the detached root.</summary>
    public Engine? Engine { get; }

    /// <summary>The root of the current engine; throws where no engine is current or its root was not composed.</summary>
    public static AppRoot Current =>
        Engine.Current is { } engine
            ? For(engine)
            : throw new InvalidOperationException(
                "No engine is current here, and the application root is an engine's: run this on the engine's main loop " +
                "(or a task it started), or ask for AppRoot.Detached.");

    /// <summary>The root of code that runs without an engine (tools); nothing composes it.</summary>
    public static AppRoot Detached => DetachedRoot.Value;

    /// <summary>The root composed on <paramref name="engine"/>; throws when none was.</summary>
    public static AppRoot For(Engine engine) =>
        engine.Registry.Find(Key) ?? throw new InvalidOperationException("This engine has no application root: RuntimeInitializer.Compose makes it.");

    /// <summary>Makes the engine's root; an engine has one, so a second throws.</summary>
    internal static AppRoot Create(Engine engine)
    {
        var root = new AppRoot(engine);
        engine.Registry.Register(Key, root);
        return root;
    }

    internal static int NextIndex() => Interlocked.Increment(ref _entryCount) - 1;

    /// <summary>Fills a required part; filling it twice throws.</summary>
    public void Install<T>(RequiredPart<T> part, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_writing)
        {
            if (Read(part.Index) is not null) throw new InvalidOperationException($"{part.Name} is installed already.");
            Place(part.Index, value);
        }
    }

    /// <summary>What the part holds; throws when nobody installed it, naming the part and who installs it.</summary>
    public T Get<T>(RequiredPart<T> part) where T : class =>
        Read(part.Index) is { } value
            ? (T)value
            : throw new InvalidOperationException(
                $"{part.Name} is not installed in the application root{(Engine is null ? " (the detached root)" : "")}: " +
                $"{part.Installer} installs it.");

    /// <summary>Sets an optional part that is empty; setting it over another value throws.</summary>
    public void Set<T>(OptionalPart<T> part, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_writing)
        {
            if (Read(part.Index) is { } held && !ReferenceEquals(held, value))
                throw new InvalidOperationException($"{part.Name} holds another already: clear it first.");
            Place(part.Index, value);
        }
    }

    /// <summary>Empties an optional part when it still holds <paramref name="value"/>; a newer value stays.</summary>
    public void Clear<T>(OptionalPart<T> part, T value) where T : class
    {
        lock (_writing)
        {
            if (ReferenceEquals(Read(part.Index), value)) Place(part.Index, null);
        }
    }

    /// <summary>What the optional part holds, or null (its declaration says what null means).</summary>
    public T? Find<T>(OptionalPart<T> part) where T : class => (T?)Read(part.Index);

    /// <summary>The root's own state, made on first use, once.</summary>
    public T Get<T>(RootState<T> state) where T : class
    {
        if (Read(state.Index) is { } value) return (T)value;
        // Made once: two first uses at the same time must not each build a table.
        lock (_writing)
        {
            if (Read(state.Index) is { } made) return (T)made;
            var created = state.Create(this);
            Place(state.Index, created);
            return created;
        }
    }

    /// <summary>Whether anything fills the entry now (the composition test asks).</summary>
    public bool Holds(RootEntry entry) => Read(entry.Index) is not null;

    private object? Read(int index)
    {
        var values = Volatile.Read(ref _values);
        return (uint)index < (uint)values.Length ? Volatile.Read(ref values[index]) : null;
    }

    private void Place(int index, object? value)
    {
        var values = _values;
        if (index >= values.Length)
        {
            if (value is null) return;
            var grown = new object?[Math.Max(values.Length * 2, index + 1)];
            values.CopyTo(grown, 0);
            values = grown;
        }
        Volatile.Write(ref values[index], value);
        Volatile.Write(ref _values, values);
    }
}
