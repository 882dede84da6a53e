using Veluna.Platform.Core;

namespace Veluna.Platform.Content;

public enum LoadSceneMode
{
    /// <summary>The scene replaces the active one.</summary>
    Single = 0,
    Additive = 1,
}

/// <summary>Marks the hidden copy of an object template that stands for the template when it is loaded as an object.</summary>
public sealed class TemplatePrototype : Component
{
    public ObjectTemplate Template { get; internal set; } = null!;
}

/// <summary>Keeps the decoded document of a data template with its prototype, and frees its assets with it.</summary>
public sealed class TemplateDocumentHolder : Component
{
    public ObjectDocumentAsset Document { get; internal set; } = null!;
}

public sealed partial class ContentSystem
{
    private readonly Engine? _engine;

    /// <summary>The engine whose object templates and scenes are content too; null for a system without one (tools).</summary>
    public Engine? Engine => _engine;

    private bool IsCodeAsset(string address, out ObjectTemplate? template)
    {
        template = null;
        if (_engine is null) return false;
        if (TryResolve(address, out _, out var entry) && entry.Type != ContentAssetTypes.Template) return false;
        template = _engine.Templates.Load(address);
        return template is not null;
    }

    /// <summary>
    /// A template loads as its prototype: one inactive, persistent copy, built on the calling (main) thread, that
    /// <see cref="InstantiateTemplate"/> recognises. It is destroyed when the last handle is released.
    /// </summary>
    private ContentOperation<T> LoadCodeAsset<T>(string address, ObjectTemplate template)
    {
        AssetRecord record;
        lock (_gate)
        {
            if (!_assets.TryGetValue(address, out record!) || !record.Load.IsCompletedSuccessfully)
            {
                Interlocked.Increment(ref _loadsStarted);
                Task<object> load;
                try
                {
                    load = Task.FromResult<object>(BuildPrototype(template));
                }
                catch (Exception e)
                {
                    return ContentOperation<T>.FromError(new ContentError(ContentErrorKind.Decode, $"template '{address}' failed to build: {e.Message}"));
                }
                record = new AssetRecord(address, load);
                _assets[address] = record;
            }
            record.References++;
        }
        var typed = record.Load.ContinueWith(t => As<T>(address, t.GetAwaiter().GetResult()),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return new ContentOperation<T>(typed, () => ReleaseReference(record));
    }

    private static SceneObject BuildPrototype(ObjectTemplate template)
    {
        var engine = Core.Engine.Current;
        SceneObject prototype;
        using (engine?.BeginBuild())
        {
            prototype = template.Instantiate();
            // Inactive before the build scope closes, so the prototype's components never wake.
            prototype.SetActive(false);
            prototype.AddComponent<TemplatePrototype>().Template = template;
        }
        prototype.MarkPersistent();
        return prototype;
    }

    private static T As<T>(string address, object value)
    {
        if (value is T asset) return asset;
        if (typeof(T) == typeof(ObjectTemplate) && value is SceneObject so && TemplateOf(so) is { } t)
            return (T)(object)t;
        throw Fail(ContentErrorKind.WrongType, $"'{address}' is a {value.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>
    /// A new copy of a loaded template: from its prototype (the object or any component of it) or the template
    /// itself; under <paramref name="parent"/> the template's own pose is kept as the local pose. Null when
    /// <paramref name="template"/> is none of these.
    /// </summary>
    public static SceneObject? InstantiateTemplate(object template, Transform? parent) => TemplateOf(template)?.Instantiate(parent);

    /// <summary>The template behind a loaded template, its prototype object or a component of the prototype.</summary>
    public static ObjectTemplate? TemplateOf(object template) => template switch
    {
        ObjectTemplate t => t,
        SceneObject so => so.GetComponent<TemplatePrototype>()?.Template,
        Component c => c.SceneObject.Transform.Root.SceneObject.GetComponent<TemplatePrototype>()?.Template,
        _ => null,
    };

    /// <summary>Loads a registered scene by name in place of the active one; scenes cannot be added beside it.</summary>
    public ContentOperation<Scene> LoadScene(string name, LoadSceneMode mode)
    {
        if (_engine is null) return ContentOperation<Scene>.FromError(new ContentError(ContentErrorKind.NotInitialized, "no engine"));
        if (mode == LoadSceneMode.Additive)
            return ContentOperation<Scene>.FromError(new ContentError(ContentErrorKind.InvalidOperation, "scenes load in single mode only"));
        var index = _engine.Scenes.GetBuildIndex(name);
        if (index < 0) return ContentOperation<Scene>.FromError(new ContentError(ContentErrorKind.UnknownKey, $"no scene '{name}'"));
        try
        {
            var op = _engine.Scenes.LoadAsync(index);
            var handle = new ContentOperation<Scene>(op.Task);
            return handle;
        }
        catch (InvalidOperationException e)
        {
            return ContentOperation<Scene>.FromError(new ContentError(ContentErrorKind.InvalidOperation, e.Message));
        }
    }
}
