/*
 * Turns a catalog entry and its file bytes into a usable asset. ContentDecoders maps each asset
 * type name to a delegate; a caller looks one up with Find and runs it on a ContentDecodeContext
 * carrying the entry, the bytes and a callback for dependencies. Textures, sprites, audio and
 * shaders are built from their own bytes, whereas materials and models first read a JSON document
 * and then pull in the assets it names through that callback, so a model reaches its meshes and
 * materials, and a material its texture. Image, audio, shader and JSON data that cannot be read
 * ends in a ContentException of kind Decode.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Raylib_cs;
using Veluna.Platform.Audio;

namespace Veluna.Platform.Content;

/// <summary>What a decoder gets: the catalog entry, the file's bytes (empty for assets built in code) and a way to decode a dependency.</summary>
public sealed class ContentDecodeContext(ContentEntry entry, byte[] bytes, Func<string, object> loadDependency)
{
    public ContentEntry Entry { get; } = entry;
    public byte[] Bytes { get; } = bytes;

    /// <summary>Decodes another address of the same catalogs; the result belongs to the asset being decoded.</summary>
    public object LoadDependency(string address) => loadDependency(address);

    /// <summary>
    /// The cast is checked here because decoders return plain objects; a result of another type, or
    /// null, becomes a WrongType error naming the address.
    /// </summary>
    public T LoadDependency<T>(string address) where T : class =>
        LoadDependency(address) as T
        ?? throw new ContentException(new ContentError(ContentErrorKind.WrongType, $"dependency '{address}' is not a {typeof(T).Name}"));

    /// <summary>
    /// A property that is present but empty is returned as it is; the fallback covers only a
    /// missing key.
    /// </summary>
    public string Property(string key, string fallback) => Entry.Properties.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>
    /// Parsed with the invariant culture, so "0.5" reads the same on a machine that writes decimals
    /// with a comma. Missing and unparsable values both give the fallback.
    /// </summary>
    public float Property(string key, float fallback) =>
        Entry.Properties.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : fallback;

    /// <summary>A property of comma-separated floats, padded with <paramref name="fallback"/>.</summary>
    public float[] Floats(string key, int count, float fallback)
    {
        // Starting from the fallback lets a bad or missing part keep its slot without shifting the
        // others: "10,x,30" with count 4 and fallback -1 gives 10, -1, 30, -1. Parts beyond the
        // count are ignored.
        var result = Enumerable.Repeat(fallback, count).ToArray();
        if (!Entry.Properties.TryGetValue(key, out var v)) return result;
        var parts = v.Split(',');
        for (var i = 0; i < count && i < parts.Length; i++)
            if (float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) result[i] = f;
        return result;
    }
}

public delegate object ContentDecoder(ContentDecodeContext context);

/// <summary>The decoders by asset type name.</summary>
public sealed class ContentDecoders
{
    /// <summary>
    /// Read and written only under _gate. Keys are compared ordinally, so type names are
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<string, ContentDecoder> _decoders = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>
    /// Template and scene get no decoder here; Find returns null for them until Register supplies
    /// one.
    /// </summary>
    public ContentDecoders()
    {
        Register(ContentAssetTypes.Texture, c => DecodeImage(c.Entry.Address, c.Bytes));
        Register(ContentAssetTypes.Sprite, DecodeSprite);
        Register(ContentAssetTypes.Audio, DecodeAudio);
        Register(ContentAssetTypes.Mesh, c => MeshCodec.Decode(c.Entry.Address, c.Bytes));
        Register(ContentAssetTypes.Material, DecodeMaterial);
        Register(ContentAssetTypes.Model, DecodeModel);
        Register(ContentAssetTypes.Shader, DecodeShader);
        Register(ContentAssetTypes.Text, c => new TextAsset(c.Entry.Address, Encoding.UTF8.GetString(c.Bytes)));
        Register(ContentAssetTypes.Bytes, c => new BytesAsset(c.Entry.Address, c.Bytes));
        Register(ContentAssetTypes.Clip, DocumentDecoders.DecodeClip);
        Register(ContentAssetTypes.Controller, DocumentDecoders.DecodeController);
        Register(ContentAssetTypes.Object, DocumentDecoders.DecodeObject);
    }

    /// <summary>Adds or replaces the decoder of a type (object templates and scenes are registered by the runtime glue).</summary>
    public void Register(string type, ContentDecoder decoder)
    {
        lock (_gate) _decoders[type] = decoder;
    }

    /// <summary>
    /// Null for an unregistered type. Only the lookup holds the lock; the decoder runs after it is
    /// released, so a slow decode does not hold up other lookups.
    /// </summary>
    public ContentDecoder? Find(string type)
    {
        lock (_gate) return _decoders.GetValueOrDefault(type);
    }

    private static string LastSegment(string address)
    {
        // "ui/icons/play" gives "play"; an address without a slash is returned whole.
        var i = address.LastIndexOf('/');
        return i < 0 ? address : address[(i + 1)..];
    }

    // Decoded once per load and shared by every handle; the clip is plain memory, dropped with the last handle.
    private static AudioClip DecodeAudio(ContentDecodeContext c)
    {
        var name = c.Property("name", LastSegment(c.Entry.Address));
        return WavDecoder.TryDecode(name, c.Bytes, out var clip, out var error)
            ? clip
            : throw new ContentException(new ContentError(ContentErrorKind.Decode, $"'{c.Entry.Address}': {error}"));
    }

    /// <summary>As <see cref="DecodeImage"/>, but null when the bytes are not a readable image.</summary>
    public static TextureAsset? TryDecodeImage(string name, byte[] bytes)
    {
        // Only ContentException turns into null; any other exception still reaches the caller.
        try
        {
            return DecodeImage(name, bytes);
        }
        catch (ContentException)
        {
            return null;
        }
    }

    /// <summary>PNG (or any format Raylib reads) to RGBA pixels; works without a window.</summary>
    public static TextureAsset DecodeImage(string name, byte[] bytes)
    {
        // Also refuses the empty array of an asset built in code, before the native loader is
        // called.
        if (bytes.Length < 8) throw new ContentException(new ContentError(ContentErrorKind.Decode, $"'{name}' is not an image"));
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            unsafe
            {
                if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                    throw new ContentException(new ContentError(ContentErrorKind.Decode, $"'{name}' is not a readable image"));
                // Must come before the copy: the buffer size below counts four bytes per pixel, so
                // a 16x16 image needs 1024 bytes whatever its source format was.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[image.Width * image.Height * 4];
                // The pixels move to managed memory because the native buffer is released in the
                // finally block, before the caller sees the asset.
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                return new TextureAsset(name, image.Width, image.Height, pixels);
            }
        }
        finally
        {
            // Runs on failure too. ImageFormat took the image by reference, so this releases the
            // converted buffer.
            Raylib.UnloadImage(image);
        }
    }

    private static SpriteAsset DecodeSprite(ContentDecodeContext c)
    {
        var texture = DecodeImage(c.Entry.Address, c.Bytes);
        // The -1 fallback makes an absent or incomplete rectangle fail the size test below, which
        // then selects the whole texture: "0,0,16" leaves the height at -1, so a 64x32 image
        // yields (0, 0, 64, 32).
        var r = c.Floats("rect", 4, -1f);
        var rect = r[2] > 0 && r[3] > 0 ? new RectangleF(r[0], r[1], r[2], r[3]) : new RectangleF(0, 0, texture.Width, texture.Height);
        var p = c.Floats("pivot", 2, 0.5f);
        var b = c.Floats("border", 4, 0f);
        return new SpriteAsset(c.Property("name", LastSegment(c.Entry.Address)), texture, rect, new Vector2(p[0], p[1]),
            new Vector4(b[0], b[1], b[2], b[3]), c.Property("pixelsPerUnit", 100f));
    }

    /// <summary>
    /// Malformed JSON, including zero bytes, arrives as a JsonException and is rethrown with the
    /// address; the "is empty" message is for a document that is the JSON literal null.
    /// </summary>
    private static T ReadDocument<T>(ContentDecodeContext c, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info)
    {
        try
        {
            return JsonSerializer.Deserialize(c.Bytes, info)
                ?? throw new ContentException(new ContentError(ContentErrorKind.Decode, $"'{c.Entry.Address}' is empty"));
        }
        catch (JsonException e)
        {
            throw new ContentException(new ContentError(ContentErrorKind.Decode, $"'{c.Entry.Address}': {e.Message}"));
        }
    }

    private static MaterialAsset DecodeMaterial(ContentDecodeContext c) => BuildMaterial(c, c.Entry.Address, ReadDocument(c, ContentJsonContext.Default.MaterialDocument));

    private static MaterialAsset BuildMaterial(ContentDecodeContext c, string name, MaterialDocument d)
    {
        var texture = d.Texture is null ? null : c.LoadDependency<TextureAsset>(d.Texture);
        // The shader is handed on by name, not loaded as a dependency. A colour with fewer than
        // four numbers becomes opaque white as a whole, so [1, 0, 0] does not give red.
        return new MaterialAsset(name, d.Shader, Vec4(d.Color, Vector4.One), texture,
            Vec2(d.TextureOffset, Vector2.Zero), Vec2(d.TextureScale, Vector2.One), d.Keywords)
        {
            Floats = d.Floats ?? new Dictionary<string, float>(),
            Colors = d.Colors?.ToDictionary(kv => kv.Key, kv => Vec4(kv.Value, Vector4.One)) ?? new Dictionary<string, Vector4>(),
        };
    }

    private static ModelAsset DecodeModel(ContentDecodeContext c)
    {
        var d = ReadDocument(c, ContentJsonContext.Default.ModelDocument);
        var parts = new List<ModelPart>(d.Parts.Count);
        foreach (var p in d.Parts)
        {
            var mesh = c.LoadDependency<MeshAsset>(p.Mesh);
            var material = p.Material is null ? null : c.LoadDependency<MaterialAsset>(p.Material);
            // Needs exactly four numbers in x, y, z, w order; any other length gives no rotation.
            // The values are used as stored, without normalising.
            var rotation = p.Rotation is { Length: 4 } q ? new Quaternion(q[0], q[1], q[2], q[3]) : Quaternion.Identity;
            parts.Add(new ModelPart(p.Name ?? p.Mesh, mesh, material, Vec3(p.Position, Vector3.Zero), rotation, Vec3(p.Scale, Vector3.One)));
        }
        return new ModelAsset(c.Entry.Address, parts);
    }

    private static ShaderAsset DecodeShader(ContentDecodeContext c)
    {
        // One file, two sections: everything after "//#vertex" and after "//#fragment".
        var text = Encoding.UTF8.GetString(c.Bytes);
        var v = text.IndexOf("//#vertex", StringComparison.Ordinal);
        var f = text.IndexOf("//#fragment", StringComparison.Ordinal);
        if (v < 0 || f < 0 || f < v)
            throw new ContentException(new ContentError(ContentErrorKind.Decode, $"'{c.Entry.Address}' lacks its //#vertex and //#fragment sections"));
        // 9 and 11 are the lengths of the two markers, so neither marker ends up in the source.
        // The vertex section stops where the fragment marker begins, which is why the order is
        // checked above; text before the vertex marker is dropped.
        return new ShaderAsset(c.Entry.Address, text[(v + 9)..f].Trim(), text[(f + 11)..].Trim());
    }

    /// <summary>
    /// These helpers take the default whole when the array is missing or too short, unlike Floats,
    /// which fills in single values; extra numbers are ignored.
    /// </summary>
    private static Vector2 Vec2(float[]? a, Vector2 d) => a is { Length: >= 2 } ? new Vector2(a[0], a[1]) : d;
    private static Vector3 Vec3(float[]? a, Vector3 d) => a is { Length: >= 3 } ? new Vector3(a[0], a[1], a[2]) : d;
    private static Vector4 Vec4(float[]? a, Vector4 d) => a is { Length: >= 4 } ? new Vector4(a[0], a[1], a[2], a[3]) : d;
}

/// <summary>
/// Nullable members stay null when the JSON omits them, which lets BuildMaterial choose the
/// defaults; Texture is the address of another catalog entry.
/// </summary>
public sealed class MaterialDocument
{
    public string Shader { get; set; } = "lit";
    public float[]? Color { get; set; }
    public string? Texture { get; set; }
    public float[]? TextureOffset { get; set; }
    public float[]? TextureScale { get; set; }
    public List<string> Keywords { get; set; } = [];

    /// <summary>Further float properties by name ("_Exponent").</summary>
    public Dictionary<string, float>? Floats { get; set; }

    /// <summary>Further colour properties by name ("_TopColor"), RGBA.</summary>
    public Dictionary<string, float[]>? Colors { get; set; }
}

public sealed class ModelDocument
{
    public List<ModelPartDocument> Parts { get; set; } = [];
}

/// <summary>
/// Mesh and Material are addresses resolved through LoadDependency. Without a Name the part takes
/// the mesh address as its name, and without a Material it carries none.
/// </summary>
public sealed class ModelPartDocument
{
    public string? Name { get; set; }
    public string Mesh { get; set; } = "";
    public string? Material { get; set; }
    public float[]? Position { get; set; }
    public float[]? Rotation { get; set; }
    public float[]? Scale { get; set; }
}
