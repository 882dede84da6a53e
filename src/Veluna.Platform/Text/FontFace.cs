using System.Buffers.Binary;
using System.Globalization;
using System.Text;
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
        _tables = FontTables.Read(ttf);
    }

    readonly FontTables? _tables;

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

    /// <summary>Whether the font draws this codepoint itself rather than a stand-in (invisible ones need nothing).</summary>
    public bool Covers(int codepoint) => IsInvisible(codepoint) || (_tables?.GlyphIndex(codepoint) ?? 0) > 0;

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
        var missing = new List<int>(0);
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
                var advance = (float)info.AdvanceX;
                if (!ink && advance == 0 && _tables is not null)
                {
                    // The rasteriser gives no advance to blank glyphs other than U+0020 (U+3000, U+00A0...):
                    // read it from the font. A codepoint the font lacks gets a visible stand-in.
                    var gid = _tables.GlyphIndex(codepoints[i]);
                    if (gid > 0) advance = MathF.Floor(_tables.AdvanceWidth(gid) * RasterSize / _tables.EmBox);
                    else if (!IsInvisible(codepoints[i])) missing.Add(codepoints[i]);
                }
                _glyphs[codepoints[i]] = ink && page >= 0
                    ? new Glyph(codepoints[i], page, x, y, w, h, info.OffsetX, info.OffsetY, info.AdvanceX)
                    : new Glyph(codepoints[i], -1, 0, 0, 0, 0, 0, 0, advance);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
        foreach (var cp in missing)
        {
            var stand = StandIn();
            _glyphs[cp] = stand with { Codepoint = cp };
        }
    }

    /// <summary>Drawn for codepoints the font has no glyph for: the replacement character, else '?'.</summary>
    Glyph StandIn()
    {
        var cp = _tables!.GlyphIndex(0xFFFD) > 0 ? 0xFFFD : '?';
        if (!_glyphs.TryGetValue(cp, out var g))
        {
            Span<int> one = [cp];
            RasteriseLocked(one);
            g = _glyphs[cp];
        }
        return g;
    }

    // Marks, joiners, variation selectors and controls take no room, drawn or not.
    static bool IsInvisible(int cp) =>
        cp < 0x20 || (cp is >= 0x7F and <= 0x9F) || !Rune.IsValid(cp) ||
        Rune.GetUnicodeCategory(new Rune(cp)) is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.Control;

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

/// <summary>The character map and horizontal metrics of a TrueType font, for what the rasteriser does not report.</summary>
sealed class FontTables
{
    readonly byte[] _ttf;
    readonly int _cmap, _cmapFormat, _hmtx, _metricCount;

    /// <summary>Font units of the box the rasteriser scales to the raster size (ascent - descent).</summary>
    public float EmBox { get; }

    FontTables(byte[] ttf, int cmap, int format, int hmtx, int metricCount, float emBox)
    {
        _ttf = ttf; _cmap = cmap; _cmapFormat = format; _hmtx = hmtx; _metricCount = metricCount; EmBox = emBox;
    }

    public static FontTables? Read(byte[] ttf)
    {
        try
        {
            var d = ttf.AsSpan();
            int cmap = -1, hhea = -1, hmtx = -1;
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
            for (var i = 0; i < numTables; i++)
            {
                var rec = d.Slice(12 + 16 * i, 16);
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (rec[..4].SequenceEqual("cmap"u8)) cmap = off;
                else if (rec[..4].SequenceEqual("hhea"u8)) hhea = off;
                else if (rec[..4].SequenceEqual("hmtx"u8)) hmtx = off;
            }
            if (cmap < 0 || hhea < 0 || hmtx < 0) return null;
            var box = (float)BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]) - BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
            var metrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..]);
            if (box <= 0 || metrics == 0) return null;
            // A full-range (format 12) map when there is one, else the BMP one (format 4).
            int best = -1, bestFormat = 0;
            var n = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
            for (var i = 0; i < n; i++)
            {
                var rec = d.Slice(cmap + 4 + 8 * i, 8);
                var platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
                var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                var format = BinaryPrimitives.ReadUInt16BigEndian(d[sub..]);
                if (platform is not (0 or 3) || format is not (4 or 12)) continue;
                if (format > bestFormat) { best = sub; bestFormat = format; }
            }
            return best < 0 ? null : new FontTables(ttf, best, bestFormat, hmtx, metrics, box);
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The glyph index of a codepoint; 0 when the font has none.</summary>
    public int GlyphIndex(int cp)
    {
        try
        {
            var d = _ttf.AsSpan();
            if (_cmapFormat == 12)
            {
                var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(_cmap + 12)..]);
                int lo = 0, hi = groups - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) / 2;
                    var g = d.Slice(_cmap + 16 + 12 * mid, 12);
                    var start = BinaryPrimitives.ReadUInt32BigEndian(g);
                    var end = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
                    if (cp < start) hi = mid - 1;
                    else if (cp > end) lo = mid + 1;
                    else return (int)(BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + (uint)cp - start);
                }
                return 0;
            }
            if (cp > 0xFFFF) return 0;
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(_cmap + 6)..]);
            var ends = _cmap + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var ranges = deltas + segX2;
            for (var s = 0; s < segX2; s += 2)
            {
                if (BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s)..]) < cp) continue;
                var start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s)..]);
                if (cp < start) return 0;
                var delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s)..]);
                var range = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + s)..]);
                if (range == 0) return (cp + delta) & 0xFFFF;
                var g = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + s + range + 2 * (cp - start))..]);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>The advance of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        var i = Math.Min(glyph, _metricCount - 1);
        var at = _hmtx + 4 * i;
        return at + 2 <= _ttf.Length ? BinaryPrimitives.ReadUInt16BigEndian(_ttf.AsSpan(at)) : 0;
    }
}

