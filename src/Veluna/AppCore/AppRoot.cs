using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Veluna.Platform.Core;

namespace Veluna.AppCore;

/// <summary>
/// A part of the application that the root holds: a seam one layer fills for the layers under it, or state the root
/// owns. It is a key, compared by reference; <see cref="Installer"/> names who fills it, for the error when nobody did.
/// </summary>
public sealed class RootSlot<T> where T : class
{
    private readonly Func<T>? _create;

    /// <summary>A slot someone must install; reading it before that throws.</summary>
    public RootSlot(string name, string installer)
    {
        Name = name;
        Installer = installer;
    }

    /// <summary>State the root makes itself on first use (flags, tables), so nothing installs it.</summary>
    public RootSlot(string name, Func<T> create)
    {
        Name = name;
        Installer = "the application root";
        _create = create;
    }

    public string Name { get; }

    public string Installer { get; }

    internal T? Create() => _create?.Invoke();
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

    private readonly ConcurrentDictionary<object, object> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly Lock _making = new();

    private AppRoot(Engine? engine) => Engine = engine;

    /// <summary>The engine this root belongs to; null for the detached root.</summary>
    public Engine? Engine { get; }

    public static AppRoot For(Engine engine) => Roots.GetValue(engine, static e => new AppRoot(e));

    /// <summary>The root of the current engine, or the detached one when no engine is current.</summary>
    public static AppRoot Current => Engine.Current is { } engine ? For(engine) : DetachedRoot;

    /// <summary>The root of code that runs without an engine.</summary>
    public static AppRoot Detached => DetachedRoot;

    /// <summary>Installs <paramref name="value"/> in the slot; null takes the installation away again.</summary>
    public void Install<T>(RootSlot<T> slot, T? value) where T : class
    {
        if (value is null) _slots.TryRemove(slot, out _);
        else _slots[slot] = value;
    }

    /// <summary>What the slot holds, or null when nothing was installed (or made) there.</summary>
    public T? Find<T>(RootSlot<T> slot) where T : class
    {
        if (_slots.TryGetValue(slot, out var value)) return (T)value;
        // Made once: two first uses at the same time must not each build a client or a content system.
        lock (_making)
        {
            if (_slots.TryGetValue(slot, out value)) return (T)value;
            if (slot.Create() is not { } made) return null;
            _slots[slot] = made;
            return made;
        }
    }

    /// <summary>What the slot holds; throws when nobody installed it, naming the slot and who installs it.</summary>
    public T Get<T>(RootSlot<T> slot) where T : class =>
        Find(slot) ?? throw new InvalidOperationException(
            $"{slot.Name} is not installed in the application root{(Engine is null ? " (no engine is current)" : "")}: " +
            $"{slot.Installer} installs it.");
}
