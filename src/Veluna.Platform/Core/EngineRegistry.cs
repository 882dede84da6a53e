namespace Veluna.Platform.Core;

/// <summary>
/// Names one kind of state an engine holds in its <see cref="EngineRegistry"/>. Each key has its own place in every
/// registry, so a lookup is an array read. A key is either registered by its owner (the engine when it is made, the
/// host, or whoever the key names) or, for state that costs something to make, made on first use by the key's own
/// factory.
/// </summary>
public sealed class EngineKey<T> where T : class
{
    private readonly Func<Engine, T>? _make;

    internal int Index { get; } = EngineRegistry.NextIndex();

    /// <summary>State someone registers; reading it before that throws, naming <paramref name="registrar"/>.</summary>
    public EngineKey(string registrar) => Registrar = registrar;

    /// <summary>State made on first use by <paramref name="make"/>, once per engine.</summary>
    public EngineKey(Func<Engine, T> make)
    {
        Registrar = "its first use";
        _make = make;
    }

    /// <summary>Who puts the state in the registry, for the error when nobody did.</summary>
    public string Registrar { get; }

    internal bool MakesItself => _make is not null;

    internal T Make(Engine engine) => _make!(engine);
}

/// <summary>
/// The state of one engine beyond its own properties: the platform's systems (the world renderer, physics, the UI,
/// tweens...) and what the code above the platform keeps per engine. Registering a key twice throws; reading a key
/// nobody registered throws, naming who should have. Made-on-first-use keys are made once, even when two threads ask
/// at the same time.
/// </summary>
public sealed class EngineRegistry
{
    private static int s_keyCount;

    private readonly Engine _engine;
    private readonly Lock _gate = new();

    // Read on every lookup (some every frame), so a key is an index into an array. The array is only replaced (grown)
    // or written under the lock; readers take it as it is.
    private object?[] _entries = new object?[32];

    internal EngineRegistry(Engine engine) => _engine = engine;

    internal static int NextIndex() => Interlocked.Increment(ref s_keyCount) - 1;

    /// <summary>Puts <paramref name="value"/> under <paramref name="key"/>; throws when the key holds something already.</summary>
    public void Register<T>(EngineKey<T> key, T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            if (Read(key.Index) is not null)
                throw new InvalidOperationException($"{typeof(T).Name} is registered on this engine already: {key.Registrar} registers it once.");
            Place(key.Index, value);
        }
    }

    /// <summary>What the key holds (made now if the key makes itself); throws when nobody registered it.</summary>
    public T Get<T>(EngineKey<T> key) where T : class
    {
        var entries = Volatile.Read(ref _entries);
        if ((uint)key.Index < (uint)entries.Length && Volatile.Read(ref entries[key.Index]) is { } value) return (T)value;
        return Slow(key);
    }

    /// <summary>What the key holds, or null when nothing was registered (or made) there yet; never makes it.</summary>
    public T? Find<T>(EngineKey<T> key) where T : class
    {
        var entries = Volatile.Read(ref _entries);
        return (uint)key.Index < (uint)entries.Length ? (T?)Volatile.Read(ref entries[key.Index]) : null;
    }

    // Under the lock the array is the latest: a reader that took an array just before it grew sees what was placed since.
    private T Slow<T>(EngineKey<T> key) where T : class
    {
        lock (_gate)
        {
            if (Read(key.Index) is T made) return made;
            if (!key.MakesItself) throw NotRegistered(key);
            // The factory runs under the lock, so it may register other keys (the lock is re-entrant) but a second
            // thread waits for this one's result instead of making its own.
            var value = key.Make(_engine);
            if (Read(key.Index) is not null)
                throw new InvalidOperationException($"{typeof(T).Name} was registered on this engine while it was being made.");
            Place(key.Index, value);
            return value;
        }
    }

    private object? Read(int index)
    {
        var entries = _entries;
        return index < entries.Length ? entries[index] : null;
    }

    private void Place(int index, object value)
    {
        var entries = _entries;
        if (index >= entries.Length)
        {
            var grown = new object?[Math.Max(entries.Length * 2, index + 1)];
            entries.CopyTo(grown, 0);
            entries = grown;
        }
        Volatile.Write(ref entries[index], value);
        Volatile.Write(ref _entries, entries);
    }

    private static InvalidOperationException NotRegistered<T>(EngineKey<T> key) where T : class =>
        new($"No {typeof(T).Name} is registered on this engine: {key.Registrar} registers it.");
}
