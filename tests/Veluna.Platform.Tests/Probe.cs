/*
 * Supplies two components for tests: one whose lifecycle overrides funnel through a single Add
 * method into a list, and one that only carries a number.
 */
using Veluna.Platform.Core;

namespace Veluna.Platform.Tests;

/// <summary>Records its lifecycle calls into a shared log as "name:Call".</summary>
public class Probe : Component
{
    /// <summary>
    /// Each probe starts with a list of its own; give several the same list to see their calls in
    /// one order.
    /// </summary>
    public List<string> Log { get; set; } = new();

    private void Add(string call) => Log.Add($"{Name}:{call}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
    /// <summary>
    /// The argument is part of the entry, as in "name:Focus:True".
    /// </summary>
    protected internal override void OnApplicationFocus(bool focused) => Add($"Focus:{focused}");
    protected internal override void OnApplicationPause(bool paused) => Add($"Pause:{paused}");
    protected internal override void OnApplicationQuit() => Add("Quit");
}

public sealed class Marker : Component
{
    public int Value;
}
