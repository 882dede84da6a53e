namespace Veluna.Platform.Text;

/// <summary>
/// Finds and holds the one UI font and the fonts it falls back to. Set <see cref="FontPath"/> (or VELUNA_FONT) to
/// choose the font file and <see cref="FallbackPaths"/> (or VELUNA_FALLBACK_FONTS, paths separated by ':') to choose
/// the fallbacks.
/// </summary>
public static class FontLibrary
{
    static readonly string[] s_candidates =
    [
        "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf",
        "/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf",
        "/usr/share/fonts/truetype/ipaexfont-gothic/ipaexg.ttf",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
    ];

    // Hangul, then Latin, Greek, Cyrillic and symbols, then emoji and the remaining symbols, in outline fonts the
    // rasteriser reads (colour-bitmap emoji and .ttc collections it cannot).
    static readonly string[] s_fallbackCandidates =
    [
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf",
    ];

    static readonly object s_gate = new();
    static FontFace? s_default;

    /// <summary>A font file to use instead of the installed candidates; a collection (.ttc) is not readable.</summary>
    public static string? FontPath { get; set; }

    /// <summary>Font files to fall back to, in order, instead of the installed candidates.</summary>
    public static IReadOnlyList<string>? FallbackPaths { get; set; }

    /// <summary>The path that will be or was loaded, or null when no font is found.</summary>
    public static string? ResolvePath()
    {
        var configured = FontPath ?? Environment.GetEnvironmentVariable("VELUNA_FONT");
        if (!string.IsNullOrEmpty(configured) && Readable(configured)) return configured;
        foreach (var c in s_candidates) if (File.Exists(c)) return c;
        return null;
    }

    /// <summary>The fallback files that will be or were used: those of the setting that exist, else the installed candidates.</summary>
    public static IReadOnlyList<string> ResolveFallbackPaths()
    {
        IEnumerable<string> configured = FallbackPaths
            ?? Environment.GetEnvironmentVariable("VELUNA_FALLBACK_FONTS")?.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            ?? s_fallbackCandidates;
        return configured.Where(Readable).ToArray();
    }

    static bool Readable(string path) => File.Exists(path) && !path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    /// <summary>The UI font with its fallbacks, loaded on first use.</summary>
    public static FontFace Default
    {
        get
        {
            lock (s_gate)
            {
                if (s_default is not null) return s_default;
                var path = ResolvePath() ?? throw new FileNotFoundException("No Japanese TrueType font found; set FontLibrary.FontPath or VELUNA_FONT.");
                return s_default = FontFace.Load(path, fallbacks: ResolveFallbackPaths());
            }
        }
        set { lock (s_gate) s_default = value; }
    }
}
