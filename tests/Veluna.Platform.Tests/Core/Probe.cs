/*
 * Sends each overridden callback through Add, which writes to whichever list Log holds at that
 * moment.
 */
using Veluna.Platform.Core;

namespace Veluna.Platform.Tests.Core;

/// <summary>Records its lifecycle calls into a shared log as "name:Call".</summary>
public class Probe : Component
{
    /// <summary>
    /// Starts with a list of its own, so callbacks that run inside AddComponent, before a test can
    /// assign the shared list, have somewhere to go instead of hitting null.
    /// </summary>
    public List<string> Log { get; set; } = new();

    private void Add(string call) => Log.Add($"{Name}:{call}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    /// <summary>
    /// The bool is written as True or False, giving for example "s:Focus:False".
    /// </summary>
    protected override void OnApplicationFocus(bool focused) => Add($"Focus:{focused}");
    protected override void OnApplicationPause(bool paused) => Add($"Pause:{paused}");
    protected override void OnApplicationQuit() => Add("Quit");
}
