using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veluna.Platform.Content;

/// <summary>
/// A content catalog: every address the content provides, with its asset type, labels, the bundle that holds it,
/// the addresses it depends on, and the bundles with their sizes and hashes. Stored as JSON; a sibling file with the
/// extension ".hash" holds the SHA-256 of the catalog's bytes for the update check.
/// </summary>
public sealed class ContentCatalog
{
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;

    /// <summary>The id of the catalog's locator when it is shipped with the program; a downloaded catalog's id is its address.</summary>
    public string Id { get; set; } = "";

    /// <summary>Free text written by the content build.</summary>
    public string Build { get; set; } = "";

    /// <summary>Where the bundles lie, relative to the catalog's own address (for example "../bundles/").</summary>
    public string BundleRoot { get; set; } = "";

    public List<ContentBundleInfo> Bundles { get; set; } = [];

    public List<ContentEntry> Entries { get; set; } = [];

    public byte[] ToJsonBytes() => JsonSerializer.SerializeToUtf8Bytes(this, ContentJsonContext.Default.ContentCatalog);

    /// <summary>Parses a catalog; a malformed one is a <see cref="ContentErrorKind.Corrupt"/> failure.</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> json)
    {
        ContentCatalog? catalog;
        try
        {
            catalog = JsonSerializer.Deserialize(json, ContentJsonContext.Default.ContentCatalog);
        }
        catch (JsonException e)
        {
            throw new ContentException(new ContentError(ContentErrorKind.Corrupt, "malformed catalog: " + e.Message));
        }
        if (catalog is null || catalog.Format != CurrentFormat)
            throw new ContentException(new ContentError(ContentErrorKind.Corrupt, "unsupported catalog format"));
        catalog.Validate();
        return catalog;
    }

    public static string ComputeHash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The address of a catalog's hash file: the catalog's address with ".hash" in place of ".json".</summary>
    public static string HashAddressOf(string catalogAddress) =>
        catalogAddress.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            ? catalogAddress[..^5] + ".hash"
            : catalogAddress + ".hash";

    private void Validate()
    {
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            if (!ContentPaths.IsSafeFileName(b.Name) || b.Hash.Length != 64 || !b.Hash.All(char.IsAsciiHexDigitLower) || b.Size < 0 || !bundles.Add(b.Name))
                throw new ContentException(new ContentError(ContentErrorKind.Corrupt, $"bad bundle record '{b.Name}'"));
        }
        foreach (var e in Entries)
        {
            if (string.IsNullOrEmpty(e.Address) || string.IsNullOrEmpty(e.Type))
                throw new ContentException(new ContentError(ContentErrorKind.Corrupt, "entry without address or type"));
            if (e.Bundle is not null && !bundles.Contains(e.Bundle))
                throw new ContentException(new ContentError(ContentErrorKind.Corrupt, $"entry '{e.Address}' names a missing bundle"));
        }
    }
}

public sealed class ContentBundleInfo
{
    /// <summary>File name of the bundle under the catalog's bundle root.</summary>
    public string Name { get; set; } = "";

    public long Size { get; set; }

    /// <summary>Lower-case hexadecimal SHA-256 of the bundle file.</summary>
    public string Hash { get; set; } = "";
}

public sealed class ContentEntry
{
    public string Address { get; set; } = "";

    /// <summary>The asset type name, which selects the decoder (see <see cref="ContentAssetTypes"/>).</summary>
    public string Type { get; set; } = "";

    public List<string> Labels { get; set; } = [];

    /// <summary>The bundle holding the asset's file; absent for assets built in code (object templates, scenes).</summary>
    public string? Bundle { get; set; }

    /// <summary>The asset's file inside its bundle.</summary>
    public string? File { get; set; }

    /// <summary>Addresses this asset needs loaded with it (a material's texture, a model's meshes).</summary>
    public List<string> Dependencies { get; set; } = [];

    /// <summary>Decoder settings (a sprite's rectangle and pivot, a clip's name).</summary>
    public Dictionary<string, string> Properties { get; set; } = [];
}

/// <summary>Names of the asset types the content system decodes.</summary>
public static class ContentAssetTypes
{
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Audio = "audio";
    public const string Mesh = "mesh";
    public const string Model = "model";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Template = "template";
    public const string Scene = "scene";

    /// <summary>An animation clip document.</summary>
    public const string Clip = "clip";

    /// <summary>An animator controller document; its clips are dependencies.</summary>
    public const string Controller = "controller";

    /// <summary>An object template as data; loaded with an engine it is registered as a template and loads as its prototype.</summary>
    public const string Object = "object";
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    WriteIndented = true)]
[JsonSerializable(typeof(ContentCatalog))]
[JsonSerializable(typeof(CachedCatalogRecord))]
[JsonSerializable(typeof(ModelDocument))]
[JsonSerializable(typeof(MaterialDocument))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
