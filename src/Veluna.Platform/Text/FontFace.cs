using System.Buffers.Binary;
using Raylib_cs;

namespace Veluna.Platform.Text;

/// <summary>Where a rasterised glyph sits in the atlas and how it is placed, in pixels at <see cref="FontFace.RasterSize"/>.</summary>
public readonly record struct Glyph(int Codepoint, int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A TrueType font read once from disk; glyphs are rasterised on demand at one size into atlas pages.
/// Works without a window: rasterisation is on the CPU, textures are made by the renderer from the pages.
/// </summary>
public sealed class FontFace
{
    public const int MaxRasterSize = 48;
    public const int MaxAtlasSize = 4096;

    readonly byte[] _data;
    readonly Dictionary<int, Glyph> _glyphs = new();
    readonly List<GlyphAtlasPage> _pages = [];
    readonly object _gate = new();
    readonly int _atlasSize;

    public FontFace(byte[] ttf, int rasterSize = MaxRasterSize, int atlasSize = 2048)
    {
        _data = ttf;
        RasterSize = Math.Clamp(rasterSize, 8, MaxRasterSize);
        _atlasSize = Math.Clamp(atlasSize, 256, MaxAtlasSize);
        (Ascent, Descent, LineGap) = ReadVerticalMetrics(ttf);
    }

    public static FontFace Load(string path, int rasterSize = MaxRasterSize) => new(File.ReadAllBytes(path), rasterSize);

    public int RasterSize { get; }

    /// <summary>Ascent above the baseline as a fraction of the em box the rasteriser scales to (ascent - descent).</summary>
    public float Ascent { get; }

    /// <summary>Descent below the baseline (positive) as the same fraction.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    public IReadOnlyList<GlyphAtlasPage> Pages => _pages;

    public int GlyphCount { get { lock (_gate) return _glyphs.Count; } }

    public bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        lock (_gate) return _glyphs.TryGetValue(codepoint, out glyph);
    }

    /// <summary>The glyph for a codepoint, rasterising it first when needed.</summary>
    public Glyph GetGlyph(int codepoint)
    {
        lock (_gate)
        {
            if (_glyphs.TryGetValue(codepoint, out var g)) return g;
            Span<int> one = [codepoint];
            RasteriseLocked(one);
            return _glyphs[codepoint];
        }
    }

    /// <summary>Rasterises every codepoint of the list that is still missing, in one pass.</summary>
    public void Prepare(ReadOnlySpan<int> codepoints)
    {
        lock (_gate)
        {
            Span<int> missing = codepoints.Length <= 256 ? stackalloc int[codepoints.Length] : new int[codepoints.Length];
            var n = 0;
            foreach (var c in codepoints)
            {
                if (_glyphs.ContainsKey(c) || missing[..n].Contains(c)) continue;
                missing[n++] = c;
            }
            if (n > 0) RasteriseLocked(missing[..n]);
        }
    }

    unsafe void RasteriseLocked(ReadOnlySpan<int> codepoints)
    {
        GlyphInfo* infos;
        fixed (byte* data = _data)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(data, _data.Length, RasterSize, cps, codepoints.Length, FontType.Default);
        if (infos == null)
        {
            foreach (var c in codepoints) _glyphs[c] = new Glyph(c, -1, 0, 0, 0, 0, 0, 0, RasterSize * 0.5f);
            return;
        }
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var info = infos[i];
                var img = info.Image;
                var w = img.Width;
                var h = img.Height;
                var page = -1;
                int x = 0, y = 0;
                var ink = w > 0 && h > 0 && img.Data != null && HasInk((byte*)img.Data, w * h);
                if (ink)
                {
                    page = Place(w, h, out x, out y);
                    if (page >= 0) _pages[page].Blit(x, y, w, h, new ReadOnlySpan<byte>(img.Data, w * h));
                }
                _glyphs[codepoints[i]] = ink && page >= 0
                    ? new Glyph(codepoints[i], page, x, y, w, h, info.OffsetX, info.OffsetY, info.AdvanceX)
                    : new Glyph(codepoints[i], -1, 0, 0, 0, 0, 0, 0, info.AdvanceX);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    static unsafe bool HasInk(byte* p, int n)
    {
        for (var i = 0; i < n; i++) if (p[i] != 0) return true;
        return false;
    }

    int Place(int w, int h, out int x, out int y)
    {
        if (_pages.Count > 0 && _pages[^1].TryPlace(w, h, out x, out y)) return _pages.Count - 1;
        var page = new GlyphAtlasPage(_pages.Count, _atlasSize);
        _pages.Add(page);
        return page.TryPlace(w, h, out x, out y) ? page.Index : -1;
    }

    /// <summary>Reads hhea ascender, descender and line gap, scaled the way the rasteriser scales the em box.</summary>
    static (float ascent, float descent, float gap) ReadVerticalMetrics(ReadOnlySpan<byte> ttf)
    {
        try
        {
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
            for (var i = 0; i < numTables; i++)
            {
                var rec = ttf.Slice(12 + 16 * i, 16);
                if (rec[0] != 'h' || rec[1] != 'h' || rec[2] != 'e' || rec[3] != 'a') continue;
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                float asc = BinaryPrimitives.ReadInt16BigEndian(ttf[(off + 4)..]);
                float desc = BinaryPrimitives.ReadInt16BigEndian(ttf[(off + 6)..]);
                float gap = BinaryPrimitives.ReadInt16BigEndian(ttf[(off + 8)..]);
                var box = asc - desc;
                if (box <= 0) break;
                return (asc / box, -desc / box, gap / box);
            }
        }
        catch (ArgumentOutOfRangeException)
        {
        }
        return (0.8f, 0.2f, 0f);
    }
}
