using System.Runtime.CompilerServices;
using Veluna.Platform.Core;

namespace Veluna.AppCore;

/// <summary>
/// A part of the application that the root holds: a seam one layer fills for the layers under it, or state the root
/// owns. Each slot has its own place in every root; <see cref="Installer"/> names who fills it, for the error when
/// nobody did.
/// </summary>
public sealed class RootSlot<T> where T : class
{
    private readonly Func<AppRoot, T>? _create;

    internal int Index { get; } = AppRoot.NextSlotIndex();

    /// <summary>A slot someone must install; reading it before that throws.</summary>
    public RootSlot(string name, string installer)
    {
        Name = name;
        Installer = installer;
    }

    /// <summary>State the root makes itself on first use (flags, tables), so nothing installs it.</summary>
    public RootSlot(string name, Func<T> create) : this(name, _ => create())
    {
    }

    /// <summary>State the root makes itself on first use from what it knows of itself (its engine).</summary>
    public RootSlot(string name, Func<AppRoot, T> create)
    {
        Name = name;
        Installer = "the application root";
        _create = create;
    }

    public string Name { get; }

    public string Installer { get; }

    /// <summary>True for state the root makes on first use; a slot someone installs is never made.</summary>
    internal bool MakesItself => _create is not null;

    internal T? Create(AppRoot root) => _create?.Invoke(root);
}

/// <summary>
/// The application's state of one engine: the seams the layers fill for each other and the state they share, held
/// per engine the way the platform holds its systems, so two programs' worth of state can live in one process.
/// The start-up driver builds it and installs every seam in one place (<c>RuntimeInitializer.Compose</c>); the static
/// names the layers read (<c>ServiceSeams.ErrorDialog</c>, <c>ChatStreams.Current</c>, ...) forward to
/// <see cref="Current"/>. Code that runs without an engine (tools, engine-less tests) shares one detached root.
/// </summary>
public sealed class AppRoot
{
    private static readonly ConditionalWeakTable<Engine, AppRoot> Roots = new();
    private static readonly AppRoot DetachedRoot = new(null);

    private static int _slotCount;

    // Read on every facade call, so a slot is an index into an array rather than a key to look up. The array is only
    // replaced (grown) or written under the lock; readers take it as it is.
    private object?[] _values = new object?[128];
    private readonly Lock _making = new();

    private AppRoot(Engine? engine) => Engine = engine;

    /// <summary>The engine this root belongs to; null for the detached root.</summary>
    public Engine? Engine { get; }

    public static AppRoot For(Engine engine) => Roots.GetValue(engine, static e => new AppRoot(e));

    // The last engine's root of each thread: a thread mostly runs one engine, and the table is slower than a compare.
    [ThreadStatic] private static AppRoot? _lastRoot;

    /// <summary>The root of the current engine, or the detached one when no engine is current.</summary>
    public static AppRoot Current
    {
        get
        {
            if (Engine.Current is not { } engine) return DetachedRoot;
            var last = _lastRoot;
            if (last is not null && ReferenceEquals(last.Engine, engine)) return last;
            return _lastRoot = For(engine);
        }
    }

    /// <summary>The root of code that runs without an engine.</summary>
    public static AppRoot Detached => DetachedRoot;

    internal static int NextSlotIndex() => Interlocked.Increment(ref _slotCount) - 1;

    /// <summary>Installs <paramref name="value"/> in the slot; null takes the installation away again.</summary>
    public void Install<T>(RootSlot<T> slot, T? value) where T : class
    {
        lock (_making)
        {
            Place(slot.Index, value);
        }
    }

    /// <summary>What the slot holds, or null when nothing was installed (or made) there.</summary>
    public T? Find<T>(RootSlot<T> slot) where T : class
    {
        var values = Volatile.Read(ref _values);
        if ((uint)slot.Index < (uint)values.Length && Volatile.Read(ref values[slot.Index]) is { } value) return (T)value;
        // An empty slot that nobody makes answers at once: some are asked every frame.
        if (!slot.MakesItself) return null;
        // Made once: two first uses at the same time must not each build a client or a content system.
        lock (_making)
        {
            values = _values;
            if (slot.Index < values.Length && values[slot.Index] is { } installed) return (T)installed;
            if (slot.Create(this) is not { } made) return null;
            Place(slot.Index, made);
            return made;
        }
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

    /// <summary>What the slot holds; throws when nobody installed it, naming the slot and who installs it.</summary>
    public T Get<T>(RootSlot<T> slot) where T : class =>
        Find(slot) ?? throw new InvalidOperationException(
            $"{slot.Name} is not installed in the application root{(Engine is null ? " (no engine is current)" : "")}: " +
            $"{slot.Installer} installs it.");
}
