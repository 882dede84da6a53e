namespace Veluna.Platform.Text;

/// <summary>Finds and holds the one UI font. Set <see cref="FontPath"/> (or VELUNA_FONT) to choose a file.</summary>
public static class FontLibrary
{
    static readonly string[] s_candidates =
    [
        "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf",
        "/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf",
        "/usr/share/fonts/truetype/ipaexfont-gothic/ipaexg.ttf",
        "/usr/share/fonts/truetype/fonts-japanese-gothic.ttf",
    ];

    static readonly object s_gate = new();
    static FontFace? s_default;

    /// <summary>A font file to use instead of the installed candidates; a collection (.ttc) is not readable.</summary>
    public static string? FontPath { get; set; }

    /// <summary>The path that will be or was loaded, or null when no font is found.</summary>
    public static string? ResolvePath()
    {
        var configured = FontPath ?? Environment.GetEnvironmentVariable("VELUNA_FONT");
        if (!string.IsNullOrEmpty(configured) && File.Exists(configured) && !configured.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
            return configured;
        foreach (var c in s_candidates) if (File.Exists(c)) return c;
        return null;
    }

    /// <summary>The UI font, loaded on first use.</summary>
    public static FontFace Default
    {
        get
        {
            lock (s_gate)
            {
                if (s_default is not null) return s_default;
                var path = ResolvePath() ?? throw new FileNotFoundException("No Japanese TrueType font found; set FontLibrary.FontPath or VELUNA_FONT.");
                return s_default = FontFace.Load(path);
            }
        }
        set { lock (s_gate) s_default = value; }
    }
}
