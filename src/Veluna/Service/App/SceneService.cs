using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Service.App;

public static class SceneService
{
    /// <summary>The active scene's first root object (the scene runner's), or null when the scene has none.</summary>
    public static SceneObject? GetSceneTopRoot()
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        using var pool = ListPool<SceneObject>.Rent();
        engine.Scenes.ActiveScene.GetRootObjects(pool.List);
        return pool.List.Count > 0 ? pool.List[0] : null;
    }

    public static Task ReLoadSceneAsync() => ReLoadSceneAsync(null);

    /// <summary>Reloads build index 0 in place of every scene; <paramref name="callback"/> hears the progress, then 1 once.</summary>
    public static async Task ReLoadSceneAsync(Action<float>? callback)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        var op = engine.Scenes.LoadAsync(0, allowActivation: false);
        while (op.Progress < 0.9f)
        {
            callback?.Invoke(op.Progress);
            await EngineTask.NextFrame();
        }
        callback?.Invoke(1f);
        op.AllowActivation = true;
        while (!op.IsDone) await EngineTask.NextFrame();
        await op.Task;
    }
}
