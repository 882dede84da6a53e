namespace Veluna.Platform.Text;

/// <summary>One page of glyph coverage (8-bit alpha), filled on the CPU and uploaded by the renderer when its version moves.</summary>
public sealed class GlyphAtlasPage
{
    int _shelfX, _shelfY, _shelfHeight;

    internal GlyphAtlasPage(int index, int size)
    {
        Index = index;
        Size = size;
        Pixels = new byte[size * size];
        _rowVersions = new int[size];
    }

    readonly int[] _rowVersions;

    public int Index { get; }
    public int Size { get; }

    /// <summary>Row-major coverage, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Raised whenever glyphs are added; a renderer keeps the version it uploaded.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The band of rows written after <paramref name="version"/>, so a renderer uploads only what changed; false when
    /// nothing did.
    /// </summary>
    public bool ChangedRowsSince(int version, out int firstRow, out int rowCount)
    {
        firstRow = rowCount = 0;
        if (version >= Version) return false;
        int first = -1, last = -1;
        for (var row = 0; row < Size; row++)
        {
            if (_rowVersions[row] <= version) continue;
            if (first < 0) first = row;
            last = row;
        }
        if (first < 0) return false;
        firstRow = first;
        rowCount = last - first + 1;
        return true;
    }

    /// <summary>The texture the renderer made of this page (owned by the renderer).</summary>
    public object? RendererHandle { get; set; }

    internal bool TryPlace(int w, int h, out int x, out int y)
    {
        const int pad = 1;
        x = y = 0;
        if (w + pad > Size || h + pad > Size) return false;
        if (_shelfX + w + pad > Size)
        {
            _shelfY += _shelfHeight;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h + pad > Size) return false;
        x = _shelfX + pad;
        y = _shelfY + pad;
        _shelfX += w + pad;
        _shelfHeight = Math.Max(_shelfHeight, h + pad);
        return true;
    }

    internal void Blit(int x, int y, int w, int h, ReadOnlySpan<byte> src)
    {
        for (var row = 0; row < h; row++)
            src.Slice(row * w, w).CopyTo(Pixels.AsSpan((y + row) * Size + x, w));
        Version++;
        _rowVersions.AsSpan(y, h).Fill(Version);
    }
}
