namespace Veluna.Platform.Core;

/// <summary>Base of scene objects and components: a name, a destroyed flag and a destruction token.</summary>
public abstract class EngineObject
{
    private CancellationTokenSource? _destroyCts;

    public abstract string Name { get; set; }

    public abstract Engine Engine { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Cancelled when this object is destroyed (a component also when its scene object is).</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Engine.DestroyAtEndOfFrame(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>The engine's null test: absent or destroyed objects are not alive.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    internal abstract void DestroyNow();

    private protected void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        var cts = _destroyCts;
        if (cts is null) return;
        try
        {
            cts.Cancel();
        }
        catch (Exception e)
        {
            Engine.Errors.Report(e);
        }
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

public static class EngineObjectExtensions
{
    public static bool IsNullOrDestroyed(this EngineObject? obj) => !EngineObject.IsAlive(obj);
}
