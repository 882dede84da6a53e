using System.Collections.Concurrent;

namespace Veluna.Platform.InputActions;

/// <summary>Turns the events of one bound control into action phases.</summary>
public interface IInputInteraction
{
    void Process(ref InputInteractionContext context);

    void Reset();
}

/// <summary>The view of one control event an interaction works on; its calls drive the action's phase.</summary>
public struct InputInteractionContext
{
    private readonly IInteractionHost _host;

    internal InputInteractionContext(IInteractionHost host, double time, float actuation, bool timerHasExpired)
    {
        _host = host;
        Time = time;
        Actuation = actuation;
        TimerHasExpired = timerHasExpired;
    }

    /// <summary>Input time of the event, seconds.</summary>
    public double Time { get; }

    public float Actuation { get; }

    /// <summary>True when this call reports the expiry of the timeout set earlier.</summary>
    public bool TimerHasExpired { get; }

    public InputActionPhase Phase => _host.Phase;

    public readonly bool ControlIsActuated(float threshold = 0) =>
        threshold <= 0 ? Actuation > 0 : Actuation >= threshold;

    public readonly void Started() => _host.ChangePhase(InputActionPhase.Started, stay: true);

    /// <summary>Performs and returns to waiting.</summary>
    public readonly void Performed() => _host.ChangePhase(InputActionPhase.Performed, stay: false);

    public readonly void PerformedAndStayPerformed() => _host.ChangePhase(InputActionPhase.Performed, stay: true);

    public readonly void Canceled() => _host.ChangePhase(InputActionPhase.Canceled, stay: false);

    public readonly void SetTimeout(float seconds) => _host.SetTimeout(Time + Math.Max(0, seconds));
}

internal interface IInteractionHost
{
    InputActionPhase Phase { get; }

    void ChangePhase(InputActionPhase phase, bool stay);

    void SetTimeout(double at);
}

/// <summary>The interactions that bindings may name, registered before any asset that names them is built.</summary>
public static class InputInteractions
{
    private static readonly ConcurrentDictionary<string, Func<IInputInteraction>> Factories =
        new(StringComparer.OrdinalIgnoreCase);

    public static void Register<T>(string? name = null) where T : IInputInteraction, new()
    {
        name ??= typeof(T).Name.EndsWith("Interaction", StringComparison.Ordinal)
            ? typeof(T).Name[..^"Interaction".Length]
            : typeof(T).Name;
        Factories[name] = static () => new T();
    }

    public static bool IsRegistered(string name) => Factories.ContainsKey(name);

    internal static IInputInteraction Create(string name) =>
        Factories.TryGetValue(name, out var factory)
            ? factory()
            : throw new InvalidOperationException($"No input interaction is registered as '{name}'.");
}
