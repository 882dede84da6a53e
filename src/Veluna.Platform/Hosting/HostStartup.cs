using Veluna.Platform.Core;

namespace Veluna.Platform.Hosting;

/// <summary>
/// What a host does when it starts: register scenes and templates, run the hooks before the first scene load,
/// load the first scene, then run the hooks after it. Hooks run on the main thread inside the loop's context, so
/// work they start without awaiting continues in the frames that follow.
/// </summary>
public sealed class HostStartup
{
    /// <summary>Registers scenes, templates and frame systems.</summary>
    public List<Action<Engine>> Configure { get; } = new();

    public List<Action<Engine>> BeforeFirstSceneLoad { get; } = new();

    public List<Action<Engine>> AfterFirstSceneLoad { get; } = new();

    /// <summary>The build index of the first scene; none is loaded when negative.</summary>
    public int FirstScene { get; set; }

    internal void Run(Engine engine)
    {
        engine.Loop.Execute(() =>
        {
            foreach (var a in Configure) a(engine);
            foreach (var a in BeforeFirstSceneLoad) a(engine);
            if (FirstScene >= 0) engine.Scenes.Load(FirstScene);
            foreach (var a in AfterFirstSceneLoad) a(engine);
        });
    }
}
