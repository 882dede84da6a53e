using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.AppCore.Addressable;

public sealed partial class AddressableManager
{
    /// <summary>One load of an address, shared by its holders; released when the last holder lets go.</summary>
    private sealed class AssetSlot(ContentOperation<object> handle)
    {
        public ContentOperation<object> Handle { get; } = handle;
        public int Holders;
    }

    /// <summary>Loads held by at least one caller, for tests.</summary>
    internal int HeldAssetCount => _assetHandles.Count;

    /// <summary>Label loads kept for the life of the process, for tests.</summary>
    internal int KeptLabelCount => _labelHandles.Count;

    internal int HoldersOf(string assetPath) => _assetHandles.TryGetValue(assetPath, out var s) ? s.Holders : 0;

    public async Task<(T? Asset, ContentError? Error)> LoadAsset<T>(string assetPath, CancellationToken cancellationToken) where T : class
    {
        if (!_assetHandles.TryGetValue(assetPath, out var slot))
        {
            slot = new AssetSlot(_system.LoadAsset<object>(assetPath));
            _assetHandles[assetPath] = slot;
        }
        slot.Holders++;
        if (!slot.Handle.IsDone)
        {
            _inputBlock.AddBlockCount();
            try
            {
                await EngineTask.SwitchToMainThread(cancellationToken);
                await Wait(slot.Handle, cancellationToken);
            }
            catch (Exception e)
            {
                Drop(assetPath, slot);
                return (slot.Handle.Result as T, FromException(e));
            }
            finally
            {
                _inputBlock.SubBlockCount();
            }
        }
        // Every holder let go while the load ran (a release of the path or of all): what it brings is being unloaded.
        if (slot.Handle.IsReleased) return (null, ContentError.Cancelled);
        if (slot.Handle.Status == ContentOperationStatus.Failed)
        {
            // A failed load is forgotten at once, so the next load of the path tries again.
            Forget(assetPath, slot);
            return (null, slot.Handle.Error);
        }
        if (Cast<T>(slot.Handle.Result) is { } asset) return (asset, null);
        Drop(assetPath, slot);
        return (null, ContentError.Plain);
    }

    /// <summary>An object template is asked for as the template or as its prototype object.</summary>
    private static T? Cast<T>(object? value) where T : class => value switch
    {
        T t => t,
        SceneObject so when typeof(T) == typeof(ObjectTemplate) => ContentSystem.TemplateOf(so) as T,
        _ => null,
    };

    /// <summary>One holder lets go; the last one releases the load.</summary>
    private void Drop(string assetPath, AssetSlot slot)
    {
        if (--slot.Holders > 0) return;
        Forget(assetPath, slot);
    }

    private void Forget(string assetPath, AssetSlot slot)
    {
        if (_assetHandles.TryGetValue(assetPath, out var current) && current == slot) _assetHandles.Remove(assetPath);
        slot.Handle.Release();
    }

    public async Task ReleaseAsset(string assetPath, CancellationToken cancellationToken)
    {
        if (!_assetHandles.TryGetValue(assetPath, out var slot)) return;
        await EngineTask.SwitchToMainThread(cancellationToken);
        Drop(assetPath, slot);
    }

    public async Task ReleaseAllAsset(CancellationToken cancellationToken)
    {
        await EngineTask.SwitchToMainThread(cancellationToken);
        var slots = _assetHandles.Values.ToArray();
        _assetHandles.Clear();
        foreach (var slot in slots) slot.Handle.Release();
    }

    public async Task<(IReadOnlyList<T>? Assets, ContentError? Error)> LoadAssetsByLabel<T>(string label, CancellationToken cancellationToken) where T : class
    {
        var handle = _system.LoadAssets<T>(label);
        try
        {
            await Wait(handle, cancellationToken);
        }
        catch (Exception e)
        {
            handle.Release();
            return (null, FromException(e));
        }
        if (handle.Status == ContentOperationStatus.Failed || handle.Result is not { } assets)
        {
            handle.Release();
            return (null, handle.Error ?? ContentError.Plain);
        }
        // Kept, never released: what a label brings stays loaded for the life of the process. Loaded again (every
        // application reload), the new hold replaces the old one, which is let go only now so nothing unloads between.
        if (_labelHandles.Remove((label, typeof(T)), out var previous)) previous.Release();
        _labelHandles[(label, typeof(T))] = handle;
        return (assets, null);
    }

    // ---- instances ------------------------------------------------------------------------------------------

    public async Task<(SceneObject? Instance, ContentError? Error)> LoadAndInstantiate(string assetPath)
    {
        var handle = _system.LoadAsset<object>(assetPath);
        try
        {
            await Wait(handle);
        }
        catch (Exception e)
        {
            handle.Release();
            return (null, FromException(e));
        }
        var instance = handle.Result is { } template ? ContentSystem.InstantiateTemplate(template, null) : null;
        if (instance is null)
        {
            handle.Release();
            return (null, handle.Error);
        }
        _instanceHandles.Add((handle, instance, assetPath));
        return (instance, null);
    }

    public void ReleaseInstance(SceneObject obj)
    {
        if (!EngineObject.IsAlive(obj) || _instanceHandles.All(p => p.Instance != obj)) return;
        foreach (var p in _instanceHandles.Where(p => p.Instance == obj)) p.Handle.Release();
        _instanceHandles = _instanceHandles.Where(p => p.Instance != obj).ToList();
        EngineObject.Destroy(obj);
    }

    public void ReleaseInstance(string assetPath)
    {
        foreach (var p in _instanceHandles.Where(p => p.AssetPath == assetPath))
        {
            EngineObject.Destroy(p.Instance);
            p.Handle.Release();
        }
        _instanceHandles = _instanceHandles.Where(p => p.AssetPath != assetPath).ToList();
    }

    public void ReleaseAllInstance()
    {
        foreach (var p in _instanceHandles)
        {
            EngineObject.Destroy(p.Instance);
            p.Handle.Release();
        }
        _instanceHandles = [];
    }

    // ---- scenes ---------------------------------------------------------------------------------------------

    public async Task<(Scene? Scene, ContentError? Error)> LoadScene(string sceneName, LoadSceneMode loadSceneMode)
    {
        if (_sceneHandles.TryGetValue(sceneName, out var stored)) return (stored, null);
        var handle = _system.LoadScene(sceneName, loadSceneMode);
        try
        {
            await Wait(handle);
        }
        catch (Exception e)
        {
            return (null, FromException(e));
        }
        if (loadSceneMode == LoadSceneMode.Additive && handle.Result is { } scene) _sceneHandles[sceneName] = scene;
        return (handle.Result, handle.Error);
    }

    public Task<ContentError?> UnloadScene(string sceneName) =>
        // Only additive scenes are stored, and the scene manager holds one scene at a time, so nothing is ever stored.
        Task.FromResult<ContentError?>(_sceneHandles.Remove(sceneName) ? null : ContentError.Plain);
}
