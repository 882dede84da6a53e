using System.Collections.Concurrent;

namespace Veluna.Platform.Rendering;

/// <summary>
/// A shader known by name. The drawing backends carry the programs; a material names one and sets its properties.
/// Property names map to small integer ids that stay fixed for the life of the process.
/// </summary>
public sealed class Shader
{
    /// <summary>Lit, textured, vertex-coloured; smooth normals unless the material enables <see cref="Keywords.FlatShading"/>.</summary>
    public const string Lit = "lit";

    /// <summary>Colour and texture without lighting.</summary>
    public const string Unlit = "unlit";

    /// <summary>The sky: a gradient from the ground through the horizon to the zenith, with a sun disc.</summary>
    public const string Sky = "sky";

    /// <summary>Camera-facing particles, blended.</summary>
    public const string Particle = "particle";

    /// <summary>Dual-filter blur: pass 0 samples down, pass 1 samples up; reads "_Offset".</summary>
    public const string DualFilterBlur = "blur/dual-filter";

    /// <summary>Separable Gaussian: reads the global "_Weights" (ten) and "_Offsets" (texel step).</summary>
    public const string GaussianBlur = "blur/gaussian";

    /// <summary>An interface image over the blurred capture "_BlurCaptureTex", mixed by "_BlurBlendRate".</summary>
    public const string BlurredImage = "ui/blurred-image";

    /// <summary>An interface graphic as it is: its texture, tinted by its vertex colours.</summary>
    public const string UIDefault = "ui/default";

    private static readonly ConcurrentDictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> Names = new();
    private static int _nextId;

    private Shader(string name, int passCount)
    {
        Name = name;
        PassCount = passCount;
    }

    public string Name { get; }

    public int PassCount { get; }

    /// <summary>The shader of that name; null for a name no backend carries.</summary>
    public static Shader? Find(string name) => Known.GetValueOrDefault(name);

    /// <summary>The fixed id of a property name ("_BaseMap", "_Offset", ...).</summary>
    public static int PropertyToID(string name) => Ids.GetOrAdd(name, static n =>
    {
        var id = Interlocked.Increment(ref _nextId);
        Names[id] = n;
        return id;
    });

    public static string? PropertyName(int id) => Names.GetValueOrDefault(id);

    private static void Add(string name, int passes = 1) => Known[name] = new Shader(name, passes);

    static Shader()
    {
        Add(Lit);
        Add(Unlit);
        Add(Sky);
        Add(Particle);
        Add(DualFilterBlur, 2);
        Add(GaussianBlur);
        Add(BlurredImage);
        Add(UIDefault);
    }

    public override string ToString() => Name;

    /// <summary>Keywords the built-in programs read.</summary>
    public static class Keywords
    {
        /// <summary>One normal per face, from the surface itself: the faceted low-poly look.</summary>
        public const string FlatShading = "_FLAT_SHADING";

        /// <summary>Alpha-blended instead of opaque.</summary>
        public const string Transparent = "_TRANSPARENT";

        /// <summary>Drawn on both sides.</summary>
        public const string DoubleSided = "_DOUBLE_SIDED";

        /// <summary>Texels under half opacity are cut away (cut-out decals such as eyes).</summary>
        public const string AlphaClip = "_ALPHA_CLIP";
    }
}
