namespace Veluna.Platform.Text;

/// <summary>
/// Finds and holds the one UI font and the fonts it falls back to. Set VELUNA_FONT to choose the font file and
/// VELUNA_FALLBACK_FONTS (paths separated by ':') to choose
/// the fallbacks. A font the setting names is used or refused (<see cref="Problem()"/>), never replaced silently.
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

    // The setting a person gives: a font file to use instead of the installed candidates (a collection, .ttc, is not
    // readable).
    static string? FontPath => Environment.GetEnvironmentVariable("VELUNA_FONT");

    /// <summary>The path that will be or was loaded, or null when no font is found.</summary>
    public static string? ResolvePath()
    {
        var configured = FontPath;
        if (!string.IsNullOrEmpty(configured) && Readable(configured)) return configured;
        foreach (var c in s_candidates) if (File.Exists(c) && Unusable(c) is null) return c;
        return null;
    }

    /// <summary>The fallback files that will be or were used: those of the setting that exist, else the installed candidates.</summary>
    public static IReadOnlyList<string> ResolveFallbackPaths()
    {
        IEnumerable<string> configured = Environment.GetEnvironmentVariable("VELUNA_FALLBACK_FONTS")?.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            ?? s_fallbackCandidates;
        return configured.Where(Readable).ToArray();
    }

    static bool Readable(string path) => File.Exists(path) && !path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);

    /// <summary>What the Japanese text is checked with: a kana and a kanji every UI font of the system has.</summary>
    static readonly int[] s_probe = ['あ', '字'];

    /// <summary>
    /// Why the UI font cannot be used, as one line a person can act on (what is missing and how to install it or set
    /// VELUNA_FONT); null when it can. A program checks this before it opens a window: without a font every text is
    /// blank.
    /// </summary>
    public static string? Problem() => Problem(FontPath, s_candidates);

    internal static string? Problem(string? configured, IReadOnlyList<string> candidates)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            return Unusable(configured) is { } why
                ? $"VELUNA_FONT names {configured}, which {why}: set it to a Japanese TrueType font file (.ttf) such as {s_candidates[0]}, or unset it."
                : null;
        }
        foreach (var candidate in candidates)
            if (File.Exists(candidate) && Unusable(candidate) is null) return null;
        return "No Japanese font found: install one with \"apt-get install fonts-vlgothic\" (or fonts-ipaexfont-gothic), " +
            "or set VELUNA_FONT to a Japanese TrueType font file (.ttf).";
    }

    /// <summary>Why the file is no font the program can draw Japanese with, or null.</summary>
    static string? Unusable(string path)
    {
        if (!File.Exists(path)) return "does not exist";
        if (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)) return "is a font collection (.ttc), which cannot be read";
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot be read (" + e.Message + ")";
        }
        if (FontTables.Read(data) is not { } tables) return "is not a TrueType font";
        foreach (var cp in s_probe)
            if (tables.GlyphIndex(cp) <= 0) return "has no Japanese characters";
        return FontFace.CanRasterise(data, s_probe) ? null : "cannot be drawn";
    }

    /// <summary>The UI font with its fallbacks, loaded on first use.</summary>
    public static FontFace Default
    {
        get
        {
            lock (s_gate)
            {
                if (s_default is not null) return s_default;
                // A file that is no font is never handed to the rasteriser, which may crash on it.
                if (Problem() is { } problem) throw new FileNotFoundException(problem);
                var path = ResolvePath() ?? throw new FileNotFoundException(Problem(null, []));
                return s_default = FontFace.Load(path, fallbacks: ResolveFallbackPaths());
            }
        }
        set { lock (s_gate) s_default = value; }
    }
}
