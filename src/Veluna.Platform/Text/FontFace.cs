using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Veluna.Platform.Text;

/// <summary>Where a rasterised glyph sits in the atlas and how it is placed, in pixels at <see cref="FontFace.RasterSize"/>.</summary>
public readonly record struct Glyph(int Codepoint, int Page, int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A TrueType font at one raster size, with the fonts it falls back to for characters it lacks. Glyphs are
/// rasterised on demand into atlas pages that every size of the font shares (<see cref="AtSize"/>); a character
/// that no font of the stack has is drawn as an empty box. Works without a window: rasterisation is on the CPU,
/// textures are made by the renderer from the pages.
/// </summary>
public sealed class FontFace
{
    public const int MaxRasterSize = 48;
    public const int MinRasterSize = 6;
    public const int MaxAtlasSize = 4096;

    readonly FontStack _stack;
    readonly Dictionary<int, Glyph> _glyphs = new();
    Glyph? _box;

    /// <param name="fallbacks">Font files tried in order for characters this font lacks; read when first needed.</param>
    public FontFace(byte[] ttf, int rasterSize = MaxRasterSize, int atlasSize = 2048, IEnumerable<string>? fallbacks = null)
        : this(new FontStack(ttf, fallbacks, Math.Clamp(atlasSize, 256, MaxAtlasSize)), rasterSize)
    {
    }

    FontFace(FontStack stack, int rasterSize)
    {
        _stack = stack;
        RasterSize = Math.Clamp(rasterSize, MinRasterSize, MaxRasterSize);
        stack.Register(this);
        var primary = stack.Files[0];
        Ascent = primary.Ascent;
        Descent = primary.Descent;
        LineGap = primary.LineGap;
    }

    public static FontFace Load(string path, int rasterSize = MaxRasterSize, IEnumerable<string>? fallbacks = null) =>
        new(File.ReadAllBytes(path), rasterSize, fallbacks: fallbacks);

    /// <summary>Whether the rasteriser draws every codepoint of the list from the font, with ink.</summary>
    internal static unsafe bool CanRasterise(byte[] ttf, ReadOnlySpan<int> codepoints)
    {
        if (ttf.Length == 0 || codepoints.IsEmpty) return false;
        GlyphInfo* infos;
        fixed (byte* d = ttf)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(d, ttf.Length, MaxRasterSize, cps, codepoints.Length, FontType.Default);
        if (infos == null) return false;
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var img = infos[i].Image;
                if (img.Width <= 0 || img.Height <= 0 || img.Data == null || !HasInk((byte*)img.Data, img.Width * img.Height)) return false;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    public int RasterSize { get; }

    /// <summary>Ascent above the baseline as a fraction of the em box the rasteriser scales to (ascent - descent).</summary>
    public float Ascent { get; }

    /// <summary>Descent below the baseline (positive) as the same fraction.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>The atlas pages, shared by every size of this font.</summary>
    public IReadOnlyList<GlyphAtlasPage> Pages => _stack.Pages;

    public int GlyphCount { get { lock (_stack.Gate) return _glyphs.Count; } }

    /// <summary>
    /// The same font and fallbacks rasterised at <paramref name="pixels"/> (clamped to the raster sizes), sharing this
    /// font's atlas pages: what a text drawn that many pixels high on the window uses, so its edges stay smooth.
    /// </summary>
    public FontFace AtSize(int pixels)
    {
        var size = Math.Clamp(pixels, MinRasterSize, MaxRasterSize);
        if (size == RasterSize) return this;
        lock (_stack.Gate) return _stack.Face(size) ?? new FontFace(_stack, size);
    }

    public bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        lock (_stack.Gate) return _glyphs.TryGetValue(codepoint, out glyph);
    }

    /// <summary>Whether this font or one of its fallbacks draws the codepoint, rather than the box (invisible ones need nothing).</summary>
    public bool Covers(int codepoint)
    {
        if (IsInvisible(codepoint)) return true;
        lock (_stack.Gate) return _stack.SourceOf(codepoint) >= 0;
    }

    /// <summary>The glyph for a codepoint, rasterising it first when needed.</summary>
    public Glyph GetGlyph(int codepoint)
    {
        lock (_stack.Gate)
        {
            if (_glyphs.TryGetValue(codepoint, out var g)) return g;
            Span<int> one = [codepoint];
            RasteriseLocked(one);
            return _glyphs[codepoint];
        }
    }

    /// <summary>The glyphs of a run of codepoints into <paramref name="glyphs"/>, rasterising the missing ones first.</summary>
    public void GetGlyphs(ReadOnlySpan<int> codepoints, Span<Glyph> glyphs)
    {
        lock (_stack.Gate)
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                if (_glyphs.TryGetValue(codepoints[i], out glyphs[i])) continue;
                Prepare(codepoints[i..]);
                glyphs[i] = _glyphs[codepoints[i]];
            }
        }
    }

    /// <summary>Rasterises every codepoint of the list that is still missing, in one pass per font.</summary>
    public void Prepare(ReadOnlySpan<int> codepoints)
    {
        lock (_stack.Gate)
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

    void RasteriseLocked(ReadOnlySpan<int> codepoints)
    {
        // Each codepoint from the first font of the stack that has it; runs of one font in one pass.
        Span<int> batch = codepoints.Length <= 256 ? stackalloc int[codepoints.Length] : new int[codepoints.Length];
        Span<sbyte> source = codepoints.Length <= 256 ? stackalloc sbyte[codepoints.Length] : new sbyte[codepoints.Length];
        var highest = -1;
        for (var i = 0; i < codepoints.Length; i++)
        {
            var s = IsInvisible(codepoints[i]) ? 0 : _stack.SourceOf(codepoints[i]);
            source[i] = (sbyte)s;
            highest = Math.Max(highest, s);
        }
        for (var s = 0; s <= highest; s++)
        {
            var n = 0;
            for (var i = 0; i < codepoints.Length; i++) if (source[i] == s) batch[n++] = codepoints[i];
            if (n > 0) RasteriseFrom(_stack.Files[s], s == 0, batch[..n]);
        }
        for (var i = 0; i < codepoints.Length; i++)
            if (source[i] < 0) _glyphs[codepoints[i]] = Box() with { Codepoint = codepoints[i] };
    }

    unsafe void RasteriseFrom(FontFile file, bool primary, ReadOnlySpan<int> codepoints)
    {
        // A fallback is scaled so that its em is as large as the primary's, and its baseline put on the primary's.
        var pixels = primary ? RasterSize : Math.Max(1, (int)MathF.Round(RasterSize * _stack.Files[0].EmShare / file.EmShare));
        var data = file.Data!;
        GlyphInfo* infos;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(d, data.Length, pixels, cps, codepoints.Length, FontType.Default);
        if (infos == null)
        {
            foreach (var c in codepoints)
                _glyphs[c] = primary ? new Glyph(c, -1, 0, 0, 0, 0, 0, 0, RasterSize * 0.5f) : Box() with { Codepoint = c };
            return;
        }
        // The rasteriser puts glyph tops below the font's ascent rounded down to a pixel; measure from the exact one.
        var top = Ascent * RasterSize - (int)(file.AscentUnits * pixels / file.Box);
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
                    page = _stack.Place(w, h, out x, out y);
                    if (page >= 0) _stack.Pages[page].Blit(x, y, w, h, new ReadOnlySpan<byte>(img.Data, w * h));
                }
                var advance = (float)info.AdvanceX;
                if (!ink && advance == 0 && file.Tables is { } tables)
                {
                    // The rasteriser gives no advance to blank glyphs other than U+0020 (U+3000, U+00A0...): read it
                    // from the font.
                    var gid = tables.GlyphIndex(codepoints[i]);
                    if (gid > 0) advance = MathF.Floor(tables.AdvanceWidth(gid) * pixels / file.Box);
                }
                _glyphs[codepoints[i]] = ink && page >= 0
                    ? new Glyph(codepoints[i], page, x, y, w, h, info.OffsetX, info.OffsetY + top, advance)
                    : new Glyph(codepoints[i], -1, 0, 0, 0, 0, 0, 0, advance);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }

    /// <summary>Drawn for codepoints no font of the stack has: an empty box standing on the baseline.</summary>
    Glyph Box()
    {
        if (_box is { } box) return box;
        var em = RasterSize * _stack.Files[0].EmShare;
        var w = Math.Max(3, (int)MathF.Round(em * 0.5f));
        var h = Math.Max(4, (int)MathF.Round(em * 0.7f));
        var stroke = Math.Max(1, (int)MathF.Round(em / 16f));
        var pixels = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (x < stroke || y < stroke || x >= w - stroke || y >= h - stroke) pixels[y * w + x] = 255;
        var page = _stack.Place(w, h, out var px, out var py);
        if (page >= 0) _stack.Pages[page].Blit(px, py, w, h, pixels);
        var side = MathF.Round(em * 0.1f);
        box = new Glyph(0, page, px, py, w, h, side, Ascent * RasterSize - h, w + 2 * side);
        _box = box;
        return box;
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

    /// <summary>The primary font and its fallbacks, with the atlas pages and faces of every size they are drawn at.</summary>
    sealed class FontStack
    {
        readonly FontFace?[] _faces = new FontFace?[MaxRasterSize + 1];
        readonly Dictionary<int, sbyte> _fallbackOf = new();
        readonly List<GlyphAtlasPage> _pages = [];
        readonly int _atlasSize;

        public FontStack(byte[] primary, IEnumerable<string>? fallbacks, int atlasSize)
        {
            _atlasSize = atlasSize;
            Files = [FontFile.Primary(primary), .. (fallbacks ?? []).Take(sbyte.MaxValue - 1).Select(FontFile.Fallback)];
        }

        public object Gate { get; } = new();

        public FontFile[] Files { get; }

        public List<GlyphAtlasPage> Pages => _pages;

        public void Register(FontFace face) => _faces[face.RasterSize] ??= face;

        public FontFace? Face(int size) => _faces[size];

        /// <summary>The index of the first font that has the codepoint, or -1.</summary>
        public int SourceOf(int cp)
        {
            if (Files[0].Has(cp)) return 0;
            if (_fallbackOf.TryGetValue(cp, out var known)) return known;
            sbyte found = -1;
            for (var i = 1; i < Files.Length; i++)
                if (Files[i].Has(cp)) { found = (sbyte)i; break; }
            _fallbackOf[cp] = found;
            return found;
        }

        public int Place(int w, int h, out int x, out int y)
        {
            if (_pages.Count > 0 && _pages[^1].TryPlace(w, h, out x, out y)) return _pages.Count - 1;
            var page = new GlyphAtlasPage(_pages.Count, _atlasSize);
            _pages.Add(page);
            return page.TryPlace(w, h, out x, out y) ? page.Index : -1;
        }
    }

    /// <summary>One font file, read when first needed: its bytes and the metrics the rasteriser does not report.</summary>
    sealed class FontFile
    {
        readonly string? _path;
        readonly bool _isPrimary;
        bool _loaded, _usable;

        FontFile(string? path, byte[]? data, bool isPrimary)
        {
            _path = path;
            Data = data;
            _isPrimary = isPrimary;
        }

        public static FontFile Primary(byte[] ttf)
        {
            var f = new FontFile(null, ttf, isPrimary: true);
            f.Load();
            return f;
        }

        public static FontFile Fallback(string path) => new(path, null, isPrimary: false);

        public byte[]? Data { get; private set; }
        public FontTables? Tables { get; private set; }

        /// <summary>Font units of the box the rasteriser scales to the raster size (ascent - descent).</summary>
        public float Box { get; private set; } = 1;
        public float AscentUnits { get; private set; } = 0.8f;
        public float Ascent => AscentUnits / Box;
        public float Descent { get; private set; } = 0.2f;
        public float LineGap { get; private set; }

        /// <summary>The em as a share of the box.</summary>
        public float EmShare { get; private set; } = 1;

        /// <summary>Whether the file draws the codepoint; a primary whose tables cannot be read is trusted with all.</summary>
        public bool Has(int cp)
        {
            if (!Load()) return false;
            return Tables is null ? _isPrimary : Tables.GlyphIndex(cp) > 0;
        }

        bool Load()
        {
            if (_loaded) return _usable;
            _loaded = true;
            try
            {
                Data ??= File.ReadAllBytes(_path!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            Tables = FontTables.Read(Data);
            if (Tables is { } t)
            {
                Box = t.EmBox;
                AscentUnits = t.Ascender;
                Descent = -t.Descender / t.EmBox;
                LineGap = t.LineGap / t.EmBox;
                EmShare = t.UnitsPerEm > 0 ? t.UnitsPerEm / t.EmBox : 1;
            }
            // A fallback we cannot read the character map of would be asked for nothing.
            _usable = Tables is not null || _isPrimary;
            return _usable;
        }
    }
}

/// <summary>The character map and metrics of a TrueType font, for what the rasteriser does not report.</summary>
sealed class FontTables
{
    readonly byte[] _ttf;
    readonly int _cmap, _cmapFormat, _hmtx, _metricCount;

    /// <summary>Font units of the box the rasteriser scales to the raster size (ascent - descent).</summary>
    public float EmBox { get; }
    public float Ascender { get; }
    public float Descender { get; }
    public float LineGap { get; }
    public float UnitsPerEm { get; }

    FontTables(byte[] ttf, int cmap, int format, int hmtx, int metricCount, float ascender, float descender, float lineGap, float unitsPerEm)
    {
        _ttf = ttf; _cmap = cmap; _cmapFormat = format; _hmtx = hmtx; _metricCount = metricCount;
        Ascender = ascender; Descender = descender; LineGap = lineGap; UnitsPerEm = unitsPerEm;
        EmBox = ascender - descender;
    }

    public static FontTables? Read(byte[] ttf)
    {
        try
        {
            var d = ttf.AsSpan();
            int cmap = -1, hhea = -1, hmtx = -1, head = -1;
            var numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
            for (var i = 0; i < numTables; i++)
            {
                var rec = d.Slice(12 + 16 * i, 16);
                var off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                if (rec[..4].SequenceEqual("cmap"u8)) cmap = off;
                else if (rec[..4].SequenceEqual("hhea"u8)) hhea = off;
                else if (rec[..4].SequenceEqual("hmtx"u8)) hmtx = off;
                else if (rec[..4].SequenceEqual("head"u8)) head = off;
            }
            if (cmap < 0 || hhea < 0 || hmtx < 0) return null;
            float ascender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
            float descender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
            float gap = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 8)..]);
            var metrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..]);
            float unitsPerEm = head >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]) : 0;
            if (ascender - descender <= 0 || metrics == 0) return null;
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
            return best < 0 ? null : new FontTables(ttf, best, bestFormat, hmtx, metrics, ascender, descender, gap, unitsPerEm);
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
