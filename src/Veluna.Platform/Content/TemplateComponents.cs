using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.Content;

/// <summary>
/// The property values of one component of an object template, with typed readers. Node references are paths
/// from the template's root ("" is the root itself); asset references are addresses the document listed.
/// </summary>
public sealed class TemplateProps
{
    private readonly IReadOnlyDictionary<string, JsonElement> _values;
    private readonly Transform _root;
    private readonly Func<string, object?> _asset;

    internal TemplateProps(IReadOnlyDictionary<string, JsonElement> values, Transform root, Func<string, object?> asset)
    {
        _values = values;
        _root = root;
        _asset = asset;
    }

    public bool Has(string key) => _values.ContainsKey(key);

    public IEnumerable<string> Keys => _values.Keys;

    public bool TryGet(string key, out JsonElement value) => _values.TryGetValue(key, out value);

    public string? String(string key) => _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public float Float(string key, float fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public int Int(string key, int fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public long Long(string key, long fallback = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var i) ? i : fallback;

    public bool Bool(string key, bool fallback = false) =>
        _values.TryGetValue(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public float[] Floats(string key)
    {
        if (!_values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        var result = new float[v.GetArrayLength()];
        var i = 0;
        foreach (var e in v.EnumerateArray()) result[i++] = e.ValueKind == JsonValueKind.Number ? e.GetSingle() : 0;
        return result;
    }

    public string[] Strings(string key)
    {
        if (!_values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        return v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "").ToArray();
    }

    public Vector3 Vector3(string key, Vector3 fallback = default)
    {
        var f = Floats(key);
        return f.Length >= 3 ? new Vector3(f[0], f[1], f[2]) : fallback;
    }

    public Vector2 Vector2(string key, Vector2 fallback = default)
    {
        var f = Floats(key);
        return f.Length >= 2 ? new Vector2(f[0], f[1]) : fallback;
    }

    public Quaternion Quaternion(string key, Quaternion fallback)
    {
        var f = Floats(key);
        return f.Length >= 4 ? new Quaternion(f[0], f[1], f[2], f[3]) : fallback;
    }

    public Color Color(string key, Color fallback)
    {
        var f = Floats(key);
        return f.Length >= 3 ? new Color(f[0], f[1], f[2], f.Length >= 4 ? f[3] : 1) : fallback;
    }

    /// <summary>The transform at the path held by the property, or null.</summary>
    public Transform? Node(string key)
    {
        var path = String(key);
        if (path is null) return null;
        return path.Length == 0 ? _root : _root.Find(path);
    }

    /// <summary>The decoded asset at the address held by the property, when it is a <typeparamref name="T"/>.</summary>
    public T? Asset<T>(string key) where T : class => String(key) is { } address ? _asset(address) as T : null;

    /// <summary>The properties of a nested object.</summary>
    public TemplateProps? Object(string key)
    {
        if (!_values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Object) return null;
        var dict = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject()) dict[p.Name] = p.Value;
        return new TemplateProps(dict, _root, _asset);
    }
}

/// <summary>What a component factory gets: the object to add to, the template's root and the component's properties.</summary>
public sealed class TemplateComponentContext
{
    internal TemplateComponentContext(SceneObject obj, Transform root, TemplateProps props, string type)
    {
        Object = obj;
        Root = root;
        Props = props;
        Type = type;
    }

    public SceneObject Object { get; }
    public Transform Root { get; }
    public TemplateProps Props { get; }
    public string Type { get; }
}

/// <summary>
/// Component types an object template may name, by name, each with a factory that adds the component and sets it
/// from the template's properties. The platform registers its own; code above it registers its components at
/// start-up. A template naming an unregistered type gets nothing for it (reported once per type).
/// </summary>
public static class TemplateComponents
{
    private static readonly ConcurrentDictionary<string, Func<TemplateComponentContext, Component?>> Factories = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, bool> Reported = new(StringComparer.Ordinal);

    static TemplateComponents() => BuiltInTemplateComponents.Register();

    public static void Register(string type, Func<TemplateComponentContext, Component?> factory) => Factories[type] = factory;

    /// <summary>Registers the factory unless one is registered under the name already; true when it was added.</summary>
    public static bool TryRegister(string type, Func<TemplateComponentContext, Component?> factory) => Factories.TryAdd(type, factory);

    public static bool IsRegistered(string type) => Factories.ContainsKey(type);

    public static bool Unregister(string type) => Factories.TryRemove(type, out _);

    /// <summary>Names templates used that nobody had registered, in the order first met.</summary>
    public static IReadOnlyCollection<string> Unknown => Reported.Keys.ToArray();

    internal static Component? Create(TemplateComponentContext context)
    {
        if (Factories.TryGetValue(context.Type, out var f)) return f(context);
        if (Reported.TryAdd(context.Type, true)) EngineLog.Warning($"object template component type \"{context.Type}\" is not registered; left out");
        return null;
    }
}

/// <summary>
/// A decoded object template document with every asset it names. <see cref="Build"/> makes a copy of the
/// hierarchy on the main thread; the renderers of all copies share one material per material asset.
/// </summary>
public sealed class ObjectDocumentAsset : IDisposable
{
    private readonly Dictionary<string, object> _assets;
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    internal ObjectDocumentAsset(string address, ObjectDocument document, Dictionary<string, object> assets)
    {
        Address = address;
        Document = document;
        _assets = assets;
    }

    public string Address { get; }

    public ObjectDocument Document { get; }

    public IReadOnlyDictionary<string, object> Assets => _assets;

    public object? Asset(string address) => _assets.GetValueOrDefault(address);

    /// <summary>The material all copies share for a material asset address.</summary>
    public Material? SharedMaterial(string address)
    {
        if (_materials.TryGetValue(address, out var m)) return m;
        if (_assets.GetValueOrDefault(address) is not MaterialAsset asset) return null;
        return _materials[address] = Material.FromAsset(asset);
    }

    /// <summary>Builds one copy of the hierarchy (call inside the engine's build scope, on the main thread).</summary>
    public SceneObject Build(Engine engine)
    {
        var pending = new List<(SceneObject Obj, ComponentDocument Doc)>();
        var inactive = new List<SceneObject>();
        var skins = new List<(SkinnedMeshRenderer Renderer, SkinDocument Skin)>();
        var root = BuildNode(engine, Document.Root, null, pending, inactive, skins);
        foreach (var (renderer, skin) in skins)
        {
            renderer.BoneNames = skin.Bones;
            renderer.BindBones(root.Transform);
            if (skin.RootBone is { } rb) renderer.RootBone = root.Transform.FindDeep(rb);
            renderer.BindPoses = skin.BindPoses is { } poses
                ? poses.Select(p => p.Length == 16 ? Matrix(p) : Matrix4x4.Identity).ToArray()
                : [];
        }
        foreach (var (obj, doc) in pending)
        {
            var props = new TemplateProps(doc.Props, root.Transform, Asset);
            try
            {
                TemplateComponents.Create(new TemplateComponentContext(obj, root.Transform, props, doc.Type));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                engine.Errors.Report(new InvalidOperationException($"template {Address}: component {doc.Type} on {obj.Name}: {e.Message}", e));
            }
        }
        foreach (var o in inactive) o.SetActive(false);
        return root;
    }

    private static Matrix4x4 Matrix(float[] p) => new(p[0], p[1], p[2], p[3], p[4], p[5], p[6], p[7], p[8], p[9], p[10], p[11], p[12], p[13], p[14], p[15]);

    private SceneObject BuildNode(Engine engine, NodeDocument n, Transform? parent, List<(SceneObject, ComponentDocument)> pending,
        List<SceneObject> inactive, List<(SkinnedMeshRenderer, SkinDocument)> skins)
    {
        var obj = parent is null ? new SceneObject(n.Name, engine) : new SceneObject(n.Name, parent);
        if (n.Tag is { Length: > 0 } tag) obj.Tag = tag;
        obj.Layer = n.Layer;
        var t = obj.Transform;
        if (n.Position is { Length: >= 3 } p) t.LocalPosition = new Vector3(p[0], p[1], p[2]);
        if (n.Rotation is { Length: >= 4 } r) t.LocalRotation = new Quaternion(r[0], r[1], r[2], r[3]);
        if (n.Scale is { Length: >= 3 } s) t.LocalScale = new Vector3(s[0], s[1], s[2]);
        if (n.Mesh is { } meshAddress && Asset(meshAddress) is MeshAsset mesh)
        {
            Renderer renderer;
            if (n.Skin is { } skin)
            {
                var sk = obj.AddComponent<SkinnedMeshRenderer>();
                sk.SharedMesh = mesh;
                skins.Add((sk, skin));
                renderer = sk;
            }
            else
            {
                var mr = obj.AddComponent<MeshRenderer>();
                mr.Mesh = mesh;
                renderer = mr;
            }
            renderer.SharedMaterial = n.Material is { } matAddress ? SharedMaterial(matAddress) : null;
            renderer.SharedMaterial ??= Material.Create(Shader.Lit);
            if (n.CastShadows is { } cast) renderer.CastShadows = cast;
            if (n.ReceiveShadows is { } receive) renderer.ReceiveShadows = receive;
        }
        foreach (var c in n.Components) pending.Add((obj, c));
        foreach (var child in n.Children) BuildNode(engine, child, t, pending, inactive, skins);
        if (n.Active == false) inactive.Add(obj);
        return obj;
    }

    public void Dispose()
    {
        foreach (var a in _assets.Values) (a as IDisposable)?.Dispose();
    }
}
