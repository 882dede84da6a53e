using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.Text;

public enum HorizontalAlignment : byte { Left, Center, Right }
public enum VerticalAlignment : byte { Top, Middle, Bottom }

public enum TextOverflow : byte
{
    /// <summary>Lines below the rect are still drawn.</summary>
    Overflow,
    /// <summary>Lines that do not fit the rect's height are hidden.</summary>
    Truncate,
    /// <summary>As truncate, with the last shown character replaced by an ellipsis.</summary>
    Ellipsis,
}

/// <summary>Everything of a text's style that its layout depends on.</summary>
public readonly record struct TextSettings(
    float FontSize,
    bool WordWrap = true,
    HorizontalAlignment HorizontalAlignment = HorizontalAlignment.Left,
    VerticalAlignment VerticalAlignment = VerticalAlignment.Top,
    TextOverflow Overflow = TextOverflow.Overflow,
    float CharacterSpacing = 0f,
    float LineSpacing = 0f,
    int MaxVisibleCharacters = int.MaxValue);

/// <summary>One laid-out character: where its glyph goes (rect space, y up) and what it shows.</summary>
public struct CharacterInfo
{
    public int Codepoint;
    public int SourceIndex;
    public int LineIndex;
    public int StyleIndex;
    public bool IsVisible;
    /// <summary>Pen position and baseline.</summary>
    public float X, Baseline;
    public float Advance;
    /// <summary>The glyph quad.</summary>
    public Vector2 BottomLeft, TopRight;
    /// <summary>The character's cell: its advance across the full line box, used for hit tests.</summary>
    public float CellTop, CellBottom;
    public Glyph Glyph;
    public bool Bold, Underline;
    public Color Color;
    public bool HasColor;
    public int LinkIndex;
}

public struct LineInfo
{
    public int FirstCharacterIndex;
    public int LastCharacterIndex;
    public int CharacterCount => LastCharacterIndex - FirstCharacterIndex + 1;
    /// <summary>Width up to the end of the last character that is not white space.</summary>
    public float Width;
    public float X;
    public float Top, Baseline, Bottom;
    public float LineHeight;
    public bool IsVisible;
}

public readonly record struct LinkInfo(string Id, int FirstCharacterIndex, int CharacterCount);

/// <summary>
/// Lays parsed text out in a rect: line breaking for Latin and Japanese text, alignment, spacing, overflow. Keeps
/// its arrays between runs, so laying out again does not allocate once they are large enough.
/// </summary>
public sealed class TextLayout
{
    CharacterInfo[] _chars = new CharacterInfo[16];
    LineInfo[] _lines = new LineInfo[4];
    readonly List<LinkInfo> _links = [];

    public int CharacterCount { get; private set; }
    public int LineCount { get; private set; }
    public ReadOnlySpan<CharacterInfo> Characters => _chars.AsSpan(0, CharacterCount);
    public ReadOnlySpan<LineInfo> Lines => _lines.AsSpan(0, LineCount);
    public IReadOnlyList<LinkInfo> Links => _links;
    public Span<CharacterInfo> MutableCharacters => _chars.AsSpan(0, CharacterCount);

    /// <summary>Widest line.</summary>
    public float RenderedWidth { get; private set; }
    /// <summary>From the top of the first line to the bottom of the last.</summary>
    public float RenderedHeight { get; private set; }
    /// <summary>Characters shown after the visible-character limit and overflow.</summary>
    public int VisibleCharacterCount { get; private set; }
    public Rect Rect { get; private set; }

    /// <summary>Size the text needs when wrapped at <paramref name="wrapWidth"/> (infinite: only hard breaks).</summary>
    public static Vector2 Measure(ParsedText text, FontFace font, in TextSettings s, float wrapWidth)
    {
        var scratch = t_scratch ??= new TextLayout();
        scratch.Run(text, font, s, new Rect(0, 0, wrapWidth, 0), wrapWidth, place: false);
        return new Vector2(scratch.RenderedWidth, scratch.RenderedHeight);
    }

    [ThreadStatic] static TextLayout? t_scratch;

    public void Layout(ParsedText text, FontFace font, in TextSettings s, Rect rect)
        => Run(text, font, s, rect, s.WordWrap ? rect.Width : float.PositiveInfinity, place: true);

    void Run(ParsedText text, FontFace font, in TextSettings s, Rect rect, float wrapWidth, bool place)
    {
        Rect = rect;
        var n = text.Count;
        if (_chars.Length < n) _chars = new CharacterInfo[Math.Max(n, _chars.Length * 2)];
        CharacterCount = n;
        LineCount = 0;
        _links.Clear();
        RenderedWidth = 0;
        RenderedHeight = 0;
        VisibleCharacterCount = 0;
        if (n == 0) return;

        font.Prepare(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(text.Codepoints));
        var size = s.FontSize;
        var scale = size / font.RasterSize;
        var spacing = s.CharacterSpacing * size / 100f;
        var defaultLineHeight = size * (font.Ascent + font.Descent + font.LineGap) + s.LineSpacing * size / 100f;
        var boldExtra = size * 0.04f;

        var lineStart = 0;
        var pen = 0f;
        var lastBreak = -1;
        var indent = 0f;
        var i = 0;
        while (i < n)
        {
            ref var c = ref _chars[i];
            var cp = text.Codepoints[i];
            var style = text.Styles[text.StyleIndices[i]];
            if (i == lineStart)
            {
                indent = style.Indent.Resolve(size, wrapWidth);
                pen = 0f;
                lastBreak = -1;
            }
            c.Codepoint = cp;
            c.SourceIndex = text.SourceIndices[i];
            c.StyleIndex = text.StyleIndices[i];
            c.Bold = style.Bold;
            c.Underline = style.Underline;
            c.HasColor = style.HasColor;
            c.Color = style.Color;
            c.LinkIndex = style.LinkIndex;
            c.LineIndex = LineCount;
            if (cp == '\n')
            {
                c.Glyph = default;
                c.Advance = 0;
                c.X = pen;
                EndLine(lineStart, i, text, size, defaultLineHeight, indent);
                lineStart = i + 1;
                i++;
                continue;
            }
            var glyph = font.GetGlyph(cp == '\t' ? ' ' : cp);
            var adv = glyph.Advance * scale * (cp == '\t' ? 4 : 1) + (style.Bold ? boldExtra : 0f);
            if (i > lineStart && !IsSpace(cp) && indent + pen + adv > wrapWidth + 0.01f)
            {
                var end = lastBreak >= lineStart ? lastBreak : i - 1;
                EndLine(lineStart, end, text, size, defaultLineHeight, indent);
                lineStart = end + 1;
                i = lineStart;
                continue;
            }
            c.Glyph = glyph;
            c.X = pen;
            c.Advance = adv + spacing;
            c.BottomLeft = new Vector2(glyph.OffsetX * scale, -(glyph.OffsetY + glyph.Height) * scale);
            c.TopRight = new Vector2((glyph.OffsetX + glyph.Width) * scale, -glyph.OffsetY * scale);
            pen += adv + spacing;
            if (i + 1 < n && CanBreakBetween(cp, text.Codepoints[i + 1])) lastBreak = i;
            i++;
        }
        if (lineStart < n) EndLine(lineStart, n - 1, text, size, defaultLineHeight, indent);
        else if (n > 0 && text.Codepoints[n - 1] == '\n')
        {
            // A trailing line break opens an empty last line.
            if (LineCount >= _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
            _lines[LineCount++] = new LineInfo { FirstCharacterIndex = n, LastCharacterIndex = n - 1, LineHeight = defaultLineHeight };
        }

        // Stack lines: the last one ends at the font's box, not its full line advance.
        var box = size * (font.Ascent + font.Descent);
        var total = 0f;
        for (var l = 0; l < LineCount; l++) total += l == LineCount - 1 ? box : _lines[l].LineHeight;
        RenderedHeight = total;
        if (!place) return;

        var blockTop = s.VerticalAlignment switch
        {
            VerticalAlignment.Middle => rect.YMax - (rect.Height - total) * 0.5f,
            VerticalAlignment.Bottom => rect.Y + total,
            _ => rect.YMax,
        };
        var top = blockTop;
        var ascent = size * font.Ascent;
        for (var l = 0; l < LineCount; l++)
        {
            ref var line = ref _lines[l];
            var avail = s.WordWrap ? rect.Width : rect.Width;
            var free = avail - line.X - line.Width;
            var x = rect.X + line.X + s.HorizontalAlignment switch
            {
                HorizontalAlignment.Center => free * 0.5f,
                HorizontalAlignment.Right => free,
                _ => 0f,
            };
            line.Top = top;
            line.Baseline = top - ascent;
            line.Bottom = top - (l == LineCount - 1 ? box : line.LineHeight);
            line.IsVisible = s.Overflow == TextOverflow.Overflow || line.Bottom >= rect.Y - 0.5f || l == 0;
            for (var k = line.FirstCharacterIndex; k <= line.LastCharacterIndex; k++)
            {
                ref var c = ref _chars[k];
                var style = text.Styles[c.StyleIndex];
                var v = style.VOffset.Resolve(size, size);
                c.X += x;
                c.Baseline = line.Baseline + v;
                var top0 = line.Top;
                c.CellTop = top0;
                c.CellBottom = top0 - line.LineHeight;
                var lineTop = line.Top + v;
                c.BottomLeft = new Vector2(c.X + c.BottomLeft.X, lineTop + c.BottomLeft.Y);
                c.TopRight = new Vector2(c.X + c.TopRight.X, lineTop + c.TopRight.Y);
                c.IsVisible = line.IsVisible && k < s.MaxVisibleCharacters && c.Glyph.Page >= 0 && !IsSpace(c.Codepoint) && c.Codepoint != '\n';
                if (c.IsVisible) VisibleCharacterCount++;
            }
            top -= line.LineHeight;
        }

        if (s.Overflow == TextOverflow.Ellipsis)
        {
            for (var l = LineCount - 1; l > 0; l--)
            {
                if (_lines[l].IsVisible) break;
                if (!_lines[l - 1].IsVisible) continue;
                ref var last = ref _chars[_lines[l - 1].LastCharacterIndex];
                var g = font.GetGlyph('…');
                last.Codepoint = '…';
                last.Glyph = g;
                var lt = _lines[l - 1].Top;
                last.BottomLeft = new Vector2(last.X + g.OffsetX * scale, lt - (g.OffsetY + g.Height) * scale);
                last.TopRight = new Vector2(last.X + (g.OffsetX + g.Width) * scale, lt - g.OffsetY * scale);
                last.IsVisible = g.Page >= 0;
                break;
            }
        }

        // Links as runs of characters with one link index.
        var runStart = -1;
        for (var k = 0; k <= n; k++)
        {
            var li = k < n ? _chars[k].LinkIndex : -1;
            var prev = runStart >= 0 ? _chars[runStart].LinkIndex : -1;
            if (runStart >= 0 && li != prev)
            {
                _links.Add(new LinkInfo(text.LinkIds[prev], runStart, k - runStart));
                runStart = -1;
            }
            if (runStart < 0 && li >= 0) runStart = k;
        }
    }

    void EndLine(int first, int last, ParsedText text, float size, float defaultLineHeight, float indent)
    {
        var width = 0f;
        for (var k = last; k >= first; k--)
        {
            var cp = _chars[k].Codepoint;
            if (IsSpace(cp) || cp == '\n') continue;
            width = _chars[k].X + _chars[k].Advance;
            break;
        }
        // Trailing spaces may be laid out past the wrap width; keep them on this line.
        for (var k = first; k <= last; k++) _chars[k].LineIndex = LineCount;
        var style = first < text.Count ? text.Styles[text.StyleIndices[first]] : TextStyle.Plain;
        var lh = style.HasLineHeight ? style.LineHeight.Resolve(size, defaultLineHeight) : defaultLineHeight;
        if (LineCount >= _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[LineCount++] = new LineInfo { FirstCharacterIndex = first, LastCharacterIndex = last, Width = width, X = indent, LineHeight = lh };
        RenderedWidth = MathF.Max(RenderedWidth, width + indent);
    }

    /// <summary>The character index under a point in rect space, or -1.</summary>
    public int FindCharacter(Vector2 p)
    {
        for (var k = 0; k < CharacterCount; k++)
        {
            ref readonly var c = ref _chars[k];
            if (c.Codepoint == '\n') continue;
            if (!_lines[c.LineIndex].IsVisible) continue;
            if (p.X >= c.X && p.X < c.X + c.Advance && p.Y <= c.CellTop && p.Y > c.CellBottom) return k;
        }
        return -1;
    }

    /// <summary>The id of the link under a point in rect space, or null.</summary>
    public string? FindLink(Vector2 p)
    {
        var k = FindCharacter(p);
        if (k < 0) return null;
        foreach (var l in _links)
            if (k >= l.FirstCharacterIndex && k < l.FirstCharacterIndex + l.CharacterCount) return l.Id;
        return null;
    }

    static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000 or 0xA0;

    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0xAC00 and <= 0xD7AF or >= 0x20000;

    // Characters that may not open a line / close a line.
    const string NoStart = "、。，．,.・：；:;？！?!ー‐–—…‥」』）】〉》〕］｝〙〗)]}ゝゞヽヾ々ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ%％";
    const string NoEnd = "「『（【〈《〔［｛〘〖([{";

    /// <summary>Whether a line may break between two neighbouring characters.</summary>
    public static bool CanBreakBetween(int a, int b)
    {
        if (b == '\n') return false;
        if (a == 0xA0 || b == 0xA0) return false; // no-break space
        if (IsSpace(a)) return !IsSpace(b);
        if (IsSpace(b)) return false;
        if (b < 0x10000 && NoStart.Contains((char)b)) return false;
        if (a < 0x10000 && NoEnd.Contains((char)a)) return false;
        if (IsCjk(a) || IsCjk(b)) return true;
        return a == '-' && b != '-';
    }
}
