/*
 * Turns a marked-up string into the codepoints and styles that text layout reads. Parse walks the
 * text once, hands what stands between a '<' and the next '>' to TryApplyTag, and copies the rest
 * through as characters. Open tags live in a State of counters and stacks. After an accepted tag,
 * AddStyle turns that state into a TextStyle, and the characters that follow carry its index.
 * Lengths stay unresolved, since em and percent need sizes known only at layout.
 */
using System.Globalization;
using Veluna.Platform.Core;

namespace Veluna.Platform.Text;

/// <summary>A length in a tag: plain units, em (times the font size) or percent.</summary>
public readonly record struct TagLength(float Value, TagUnit Unit)
{
    /// <summary>
    /// The caller picks what percent refers to: layout passes the wrap width for indents, the font
    /// size for voffset and the default line height for line-height. At font size 20, 1.5em gives
    /// 30; 50% of a base of 200 gives 100.
    /// </summary>
    public float Resolve(float fontSize, float percentBase) => Unit switch
    {
        TagUnit.Em => Value * fontSize,
        TagUnit.Percent => Value / 100f * percentBase,
        _ => Value,
    };
}

/// <summary>
/// Units has to stay the zero value: a default TagLength then means zero plain units, which
/// AddStyle uses for an unset offset or indent.
/// </summary>
public enum TagUnit : byte { Units, Em, Percent }

/// <summary>The style one laid-out character carries.</summary>
public readonly record struct TextStyle(
    bool Bold,
    bool Underline,
    bool HasColor,
    Color Color,
    int LinkIndex,
    TagLength VOffset,
    bool HasLineHeight,
    TagLength LineHeight,
    TagLength Indent)
{
    /// <summary>
    /// The link index is -1 because 0 is a valid index into the link ids.
    /// </summary>
    public static readonly TextStyle Plain = new(false, false, false, default, -1, default, false, default, default);
}

/// <summary>
/// Text with the markup taken out: one codepoint per character, each with a style. Parsing keeps its buffers, so
/// parsing again into the same instance does not allocate once they are large enough.
/// </summary>
public sealed class ParsedText
{
    /// <summary>
    /// The first three lists run in parallel, one entry per character. StyleIndices points into
    /// Styles, and a style's LinkIndex points into LinkIds.
    /// </summary>
    internal readonly List<int> Codepoints = [];
    /// <summary>
    /// Position of the character's first UTF-16 unit in the source string. It jumps over tags, and
    /// a break made by a br tag points at that tag's '&lt;'.
    /// </summary>
    internal readonly List<int> SourceIndices = [];
    internal readonly List<int> StyleIndices = [];
    internal readonly List<TextStyle> Styles = [];
    internal readonly List<string> LinkIds = [];

    public int Count => Codepoints.Count;
    public int CodepointAt(int i) => Codepoints[i];
    public int SourceIndexAt(int i) => SourceIndices[i];
    public TextStyle StyleAt(int i) => Styles[StyleIndices[i]];
    public IReadOnlyList<string> Links => LinkIds;

    /// <summary>
    /// The lists refer to each other by index, so they must be emptied together. List.Clear keeps
    /// the capacity, which lets a reused instance parse without allocating.
    /// </summary>
    internal void Clear()
    {
        Codepoints.Clear();
        SourceIndices.Clear();
        StyleIndices.Clear();
        Styles.Clear();
        LinkIds.Clear();
    }

    /// <summary>The characters as a string (markup removed).</summary>
    public string PlainText()
    {
        var sb = new System.Text.StringBuilder(Count);
        foreach (var c in Codepoints) sb.Append(char.ConvertFromUtf32(c));
        return sb.ToString();
    }
}

/// <summary>Parses the tag subset the texts use: b, u, color, link, voffset, line-height, indent and br.</summary>
public static class RichText
{
    public static ParsedText Parse(string text, bool markup) { var p = new ParsedText(); Parse(text, markup, p); return p; }

    public static void Parse(string text, bool markup, ParsedText into)
    {
        into.Clear();
        var state = new State();
        // Adds the plain style up front, so text before the first tag has a valid style index.
        var styleIndex = AddStyle(into, ref state);
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (markup && ch == '<')
            {
                // A rejected tag, or a '<' with no '>' after it, falls through and is kept as a
                // character. Scanning resumes right behind that '<', so in "a < b <b>c" the first
                // '<' shows as text and the real tag is still found.
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryApplyTag(text.AsSpan(i + 1, close - i - 1), into, ref state))
                {
                    if (state.PendingBreak)
                    {
                        // Must be reset here, or the next accepted tag would add a second break.
                        state.PendingBreak = false;
                        AddChar(into, '\n', i, styleIndex);
                    }
                    styleIndex = AddStyle(into, ref state);
                    i = close + 1;
                    continue;
                }
            }
            int cp;
            var start = i;
            // A surrogate pair becomes one codepoint but moves the source position by two, so
            // character indices and source indices drift apart after it.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i += 2;
            }
            else
            {
                cp = ch;
                i++;
            }
            // Dropping '\r' makes "\r\n" a single line break.
            if (cp == '\r') continue;
            AddChar(into, cp, start, styleIndex);
        }
    }

    static void AddChar(ParsedText into, int cp, int source, int style)
    {
        into.Codepoints.Add(cp);
        into.SourceIndices.Add(source);
        into.StyleIndices.Add(style);
    }

    /// <summary>
    /// Bold and underline need only a nesting depth; tags with a value need a stack, so that
    /// closing one brings back the outer value. Each kind is tracked separately, so tags of
    /// different kinds may overlap. Passed by ref, because a copy would lose the counts and newly
    /// created stacks.
    /// </summary>
    struct State
    {
        public int Bold, Underline;
        public Stack<Color>? Colors;
        public Stack<int>? Links;
        public Stack<TagLength>? VOffsets, LineHeights, Indents;
        public bool PendingBreak;
    }

    /// <summary>
    /// Returns the index of the style for the current state. It compares with the last entry only:
    /// a nested second b tag reuses the index, while "&lt;b&gt;a&lt;/b&gt;b" stores plain, bold and
    /// plain again.
    /// </summary>
    static int AddStyle(ParsedText into, ref State s)
    {
        // The color and line-height flags tell "not set" from a tag that set a value equal to the
        // default.
        var style = new TextStyle(
            s.Bold > 0,
            s.Underline > 0,
            s.Colors is { Count: > 0 },
            s.Colors is { Count: > 0 } ? s.Colors.Peek() : default,
            s.Links is { Count: > 0 } ? s.Links.Peek() : -1,
            s.VOffsets is { Count: > 0 } ? s.VOffsets.Peek() : default,
            s.LineHeights is { Count: > 0 },
            s.LineHeights is { Count: > 0 } ? s.LineHeights.Peek() : default,
            s.Indents is { Count: > 0 } ? s.Indents.Peek() : default);
        var last = into.Styles.Count - 1;
        if (last >= 0 && into.Styles[last] == style) return last;
        into.Styles.Add(style);
        return into.Styles.Count - 1;
    }

    /// <summary>
    /// Takes the tag without its brackets. True means the tag is consumed; on false the state is
    /// unchanged and the caller shows the tag as text.
    /// </summary>
    static bool TryApplyTag(ReadOnlySpan<char> tag, ParsedText into, ref State s)
    {
        var closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        // Only the first '=' splits, so link="a=b" keeps a=b as its value.
        var eq = tag.IndexOf('=');
        var name = (eq >= 0 ? tag[..eq] : tag).Trim();
        var value = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;

        // "<b=x>" is no tag: it shows as text and changes no style.
        if (Is(name, "b") && eq < 0)
        {
            // A surplus closing tag is swallowed but never takes the count below zero, where it
            // would cancel a later opening tag.
            if (closing) { if (s.Bold > 0) s.Bold--; } else s.Bold++;
            return true;
        }
        if (Is(name, "u") && eq < 0)
        {
            if (closing) { if (s.Underline > 0) s.Underline--; } else s.Underline++;
            return true;
        }
        if (Is(name, "br") && !closing && eq < 0)
        {
            s.PendingBreak = true;
            return true;
        }
        if (Is(name, "color"))
        {
            if (closing) { s.Colors?.TryPop(out _); return true; }
            if (!TryParseColor(value, out var c)) return false;
            (s.Colors ??= new()).Push(c);
            return true;
        }
        if (Is(name, "link"))
        {
            if (closing) { s.Links?.TryPop(out _); return true; }
            // Each opening tag gets its own entry even when the id repeats, so two adjacent links
            // with one id remain separate runs in layout.
            into.LinkIds.Add(value.ToString());
            (s.Links ??= new()).Push(into.LinkIds.Count - 1);
            return true;
        }
        if (Is(name, "voffset")) return Length(closing, value, ref s.VOffsets);
        if (Is(name, "line-height")) return Length(closing, value, ref s.LineHeights);
        if (Is(name, "indent")) return Length(closing, value, ref s.Indents);
        return false;
    }

    /// <summary>
    /// The stack comes by ref so the first push can create it inside State.
    /// </summary>
    static bool Length(bool closing, ReadOnlySpan<char> value, ref Stack<TagLength>? stack)
    {
        if (closing) { stack?.TryPop(out _); return true; }
        if (!TryParseLength(value, out var len)) return false;
        (stack ??= new()).Push(len);
        return true;
    }

    static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length check keeps a lone quote from counting as both ends.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>
    /// "12" and "12px" both give plain units, "1.5em" gives 1.5 Em. Invariant culture keeps '.' as
    /// the decimal point in every locale.
    /// </summary>
    public static bool TryParseLength(ReadOnlySpan<char> v, out TagLength length)
    {
        var unit = TagUnit.Units;
        if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { unit = TagUnit.Em; v = v[..^2]; }
        else if (v.EndsWith("%")) { unit = TagUnit.Percent; v = v[..^1]; }
        else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        var ok = float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f);
        length = new TagLength(f, unit);
        return ok;
    }

    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        if (v.Length == 4 && v[0] == '#')
        {
            // #RGB shorthand
            Span<char> full = ['#', v[1], v[1], v[2], v[2], v[3], v[3]];
            // "#f80" expands to "#ff8800".
            return Color.TryParseHex(full, out color);
        }
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHex(v, out color);
        color = v.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => new Color(1f, 0.92f, 0.016f),
            "orange" => new Color(1f, 0.5f, 0f),
            "purple" => new Color(0.63f, 0.13f, 0.94f),
            _ => default,
        };
        // An unknown name yields default, which is read as failure, so a color added to the switch
        // must not equal default.
        return color != default;
    }
}
