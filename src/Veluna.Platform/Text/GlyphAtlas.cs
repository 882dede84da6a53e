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
    }

    public int Index { get; }
    public int Size { get; }

    /// <summary>Row-major coverage, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Raised whenever glyphs are added; a renderer keeps the version it uploaded.</summary>
    public int Version { get; private set; }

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
    }
}
