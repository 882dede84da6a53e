/*
 * Encodes world assets and adds them to the content catalog under one shared label, and provides
 * the fluent helpers that assemble template nodes. Each writer of WorldContent returns the address
 * it was given, so a call can stand where another asset's reference is expected. References
 * between assets are plain address strings; materials, controllers and object templates also
 * declare theirs as catalog dependencies. Nodes builds the NodeDocument tree that Object then
 * walks to find those references.
 */
using System.Numerics;
using System.Text.Json;
using Veluna.Platform.Content;
using Veluna.Platform.Rendering;

namespace Veluna.ContentBuild.World;

/// <summary>Writes the world's assets into the catalog: meshes, textures, materials, clips, controllers and object templates.</summary>
internal sealed class WorldContent(ContentCatalogBuilder catalog)
{
    /// <summary>Every world asset carries this label, so one download brings the whole cube.</summary>
    public const string Label = "world";

    private static readonly string[] Labels = [Label];

    public string Mesh(string bundle, string address, MeshBuilder mesh)
    {
        catalog.Add(bundle, address, ContentAssetTypes.Mesh, MeshCodec.Encode(mesh.Build(address)), ".vmsh", Labels);
        return address;
    }

    public string Texture(string bundle, string address, byte[] png)
    {
        catalog.Add(bundle, address, ContentAssetTypes.Texture, png, ".png", Labels);
        return address;
    }

    /// <summary>
    /// The texture's address becomes a dependency; a material without a texture declares none.
    /// </summary>
    public string Material(string bundle, string address, MaterialDocument document)
    {
        catalog.Add(bundle, address, ContentAssetTypes.Material, ContentDocuments.ToJson(document), ".json", Labels,
            dependencies: document.Texture is null ? null : [document.Texture]);
        return address;
    }

    public string Clip(string bundle, string address, ClipDocument clip)
    {
        catalog.Add(bundle, address, ContentAssetTypes.Clip, ContentDocuments.ToJson(clip), ".json", Labels);
        return address;
    }

    /// <summary>
    /// Dependencies come from the states of all layers. States without a clip are skipped, and a
    /// clip used by several states is listed once.
    /// </summary>
    public string Controller(string bundle, string address, ControllerDocument controller)
    {
        var clips = controller.Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<string>().Distinct().ToArray();
        catalog.Add(bundle, address, ContentAssetTypes.Controller, ContentDocuments.ToJson(controller), ".json", Labels, dependencies: clips);
        return address;
    }

    /// <summary>An object template; its asset list is gathered from its nodes (meshes, materials) and the extra addresses given.</summary>
    public string Object(string bundle, string address, NodeDocument root, params string[] extraAssets)
    {
        // The set removes duplicates, and ordinal sorting keeps the list's order independent of
        // the order of nodes and of the machine's culture.
        var assets = new SortedSet<string>(StringComparer.Ordinal);
        void Walk(NodeDocument n)
        {
            // Only mesh and material references are seen here. An address held in a component's
            // properties has to be passed in extraAssets to be listed.
            if (n.Mesh is { } m) assets.Add(m);
            if (n.Material is { } mat) assets.Add(mat);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(root);
        foreach (var a in extraAssets) assets.Add(a);
        var document = new ObjectDocument { Name = address, Assets = [.. assets], Root = root };
        catalog.Add(bundle, address, ContentAssetTypes.Object, ContentDocuments.ToJson(document), ".json", Labels, dependencies: assets);
        return address;
    }
}

/// <summary>Small builders for template nodes and component properties.</summary>
internal static class Nodes
{
    /// <summary>
    /// Parts left out stay null in the document instead of being written as identity values.
    /// </summary>
    public static NodeDocument Node(string name, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null) => new()
    {
        Name = name,
        Position = position is { } p ? [p.X, p.Y, p.Z] : null,
        Rotation = rotation is { } r ? [r.X, r.Y, r.Z, r.W] : null,
        Scale = scale is { } s ? [s.X, s.Y, s.Z] : null,
    };

    /// <summary>
    /// Returns the parent, not the children, so nested calls mirror the tree.
    /// </summary>
    public static NodeDocument With(this NodeDocument n, params NodeDocument[] children)
    {
        n.Children.AddRange(children);
        return n;
    }

    /// <summary>
    /// Passing true for castShadows leaves the node's setting untouched; it does not undo an
    /// earlier false.
    /// </summary>
    public static NodeDocument Draw(this NodeDocument n, string mesh, string material, bool castShadows = true)
    {
        n.Mesh = mesh;
        n.Material = material;
        if (!castShadows) n.CastShadows = false;
        return n;
    }

    /// <summary>
    /// Each call appends a component, even if the node already has one of that type. A key repeated
    /// within one call keeps its last value.
    /// </summary>
    public static NodeDocument Component(this NodeDocument n, string type, params (string Key, object Value)[] props)
    {
        var d = new ComponentDocument { Type = type };
        foreach (var (k, v) in props) d.Props[k] = ContentDocuments.Value(v);
        n.Components.Add(d);
        return n;
    }

    public static NodeDocument OnLayer(this NodeDocument n, int layer)
    {
        n.Layer = layer;
        return n;
    }

    public static NodeDocument Tagged(this NodeDocument n, string tag)
    {
        n.Tag = tag;
        return n;
    }

    public static NodeDocument Hidden(this NodeDocument n)
    {
        n.Active = false;
        return n;
    }

    /// <summary>A nested property object.</summary>
    public static Dictionary<string, JsonElement> Props(params (string Key, object Value)[] props) =>
        props.ToDictionary(p => p.Key, p => ContentDocuments.Value(p.Value));

    public static float[] F(Vector3 v) => [v.X, v.Y, v.Z];

    /// <summary>
    /// Takes degrees and uses the same conversion as the clips, so template and animated rotations
    /// agree.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) => Veluna.Platform.Core.Transform.FromEuler(new Vector3(x, y, z));
}
