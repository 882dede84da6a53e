using Veluna.Platform.Content;
using Veluna.Platform.Core;

namespace Veluna.Service.App;

/// <summary>
/// Copies of object templates and safe destruction. A template is a loaded <see cref="ObjectTemplate"/>, its
/// prototype object or a component of it; a copy under a parent keeps the template's pose as its local pose.
/// </summary>
public static class EngineObjectService
{
    public static T? Instantiate<T>(object template) where T : class => As<T>(ContentSystem.InstantiateTemplate(template, null));

    public static T? Instantiate<T>(object template, Transform parent) where T : class => As<T>(ContentSystem.InstantiateTemplate(template, parent));

    public static T?[] Instantiate<T>(object template, Transform parent, int count) where T : class
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var copies = new T?[count];
        for (var i = 0; i < count; i++) copies[i] = Instantiate<T>(template, parent);
        return copies;
    }

    public static Task<T?> InstantiateAsync<T>(object template, CancellationToken cancellationToken) where T : class =>
        InstantiateAsync<T>(template, null, cancellationToken);

    public static async Task<T?> InstantiateAsync<T>(object template, Transform? parent, CancellationToken cancellationToken) where T : class
    {
        var copies = await InstantiateManyAsync(template, parent, 1, cancellationToken);
        return copies is { Length: > 0 } ? As<T>(copies[0]) : null;
    }

    public static async Task<T?[]?> InstantiateAsync<T>(object template, Transform? parent, int count, CancellationToken cancellationToken) where T : class
    {
        var copies = await InstantiateManyAsync(template, parent, count, cancellationToken);
        return copies?.Select(As<T>).ToArray();
    }

    /// <summary>The copies are made over the coming frames; a cancelled wait yields null and its copies are destroyed.</summary>
    private static async Task<SceneObject[]?> InstantiateManyAsync(object template, Transform? parent, int count, CancellationToken cancellationToken)
    {
        var source = ContentSystem.TemplateOf(template);
        var engine = Engine.Current;
        if (source is null || engine is null || !engine.Templates.Contains(source.Address)) return null;
        try
        {
            return await engine.Templates.InstantiateAsync(source.Address, count, parent, perFrame: Math.Max(1, count), cancellationToken: cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>The first component of type T on the object or its active descendants, depth first.</summary>
    public static T? GetComponentInChildren<T>(SceneObject obj) where T : class => obj.GetComponentInChildren<T>(false);

    public static void Destroy(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj)) EngineObject.Destroy(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj)) EngineObject.DestroyImmediate(obj);
    }

    /// <summary>The copy as T; a copy that is not one is destroyed, since nobody else holds it.</summary>
    private static T? As<T>(SceneObject? copy) where T : class
    {
        if (copy is null) return null;
        if ((copy as T ?? copy.GetComponent<T>()) is { } typed) return typed;
        EngineObject.Destroy(copy);
        return null;
    }
}
