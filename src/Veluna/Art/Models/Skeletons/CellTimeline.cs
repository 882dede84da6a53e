/*
 * Turns the text notation of the state tables into arrays that can be searched on each update
 * without parsing. CompiledCellState.TryCompile is the entry: it has CellTimeline parse the cell
 * lists and both window lists, checks them against the table's mode, then settles which parts are
 * looked up and with which property and keyword. CellStateBehaviour later passes a normalised time
 * to Match and the index it gets to CellsOf. Malformed notation comes back as false with a
 * message. Part indexes follow the order of CellSkeleton.Parts, so compiled offsets fit only the
 * skeleton they were compiled for.
 */
using System.Globalization;
using System.Numerics;
using Veluna.Platform.Rendering;

namespace Veluna.Art.Models.Skeletons;

/// <summary>One cell ready to show: the part's index in its skeleton and the texture offset of the cell.</summary>
public readonly record struct CellOffset(int Part, Vector2 Offset)
{
    /// <summary>The (column, row) the offset stands for on a grid.</summary>
    public (int Column, int Row) On((float X, float Y) grid) => ((int)MathF.Round(Offset.X * grid.X), (int)MathF.Round(Offset.Y * grid.Y));
}

/// <summary>
/// Frame windows compiled for matching: bounds as fractions of the clip (a / T in single precision) and the cells of
/// each window in one array. The first window whose bounds hold the time wins; an open last window has no end.
/// </summary>
public sealed class CellTimeline
{
    /// <summary>
    /// Its Match gives -1 for any time. It has no start entries either, so CellsOf must not be
    /// called on it.
    /// </summary>
    public static readonly CellTimeline Empty = new([], [], [], []);

    /// <summary>
    /// Bounds are half-open: frames 9-10 of a 50-frame clip become 0.18 &lt;= t &lt; 0.2, so
    /// adjoining windows never both hold a time.
    /// </summary>
    private readonly float[] _from;
    private readonly float[] _to;
    /// <summary>
    /// One entry more than there are windows: window i owns the cells from _start[i] up to _start[i
    /// + 1]. Windows with 1, 1, 1 and 2 cells give 0, 1, 2, 3, 5.
    /// </summary>
    private readonly int[] _start;
    private readonly CellOffset[] _cells;

    private CellTimeline(float[] from, float[] to, int[] start, CellOffset[] cells)
    {
        _from = from;
        _to = to;
        _start = start;
        _cells = cells;
    }

    public int Count => _from.Length;

    /// <summary>The index of the first window that holds <paramref name="t"/>, or -1.</summary>
    public int Match(float t)
    {
        var from = _from;
        var to = _to;
        // A time in a gap between windows, or after a closed last one, falls through to -1; the
        // behaviour then sets nothing and the parts keep the cells they show.
        for (var i = 0; i < from.Length; i++)
            if (from[i] <= t && t < to[i]) return i;
        return -1;
    }

    public ReadOnlySpan<CellOffset> CellsOf(int window) => _cells.AsSpan(_start[window], _start[window + 1] - _start[window]);

    /// <summary>Compiles a window list of the table notation; the error names what is wrong.</summary>
    public static bool TryCompile(string text, int frames, CellSkeleton skeleton, out CellTimeline timeline, out string? error)
    {
        timeline = Empty;
        error = null;
        // A table without windows is valid here; whether its mode allows that is checked in
        // CompiledCellState.TryCompile.
        if (string.IsNullOrWhiteSpace(text)) return true;
        var from = new List<float>();
        var to = new List<float>();
        var start = new List<int> { 0 };
        var cells = new List<CellOffset>();
        var previousEnd = -1;
        var open = false;
        foreach (var raw in text.Split('|'))
        {
            var window = raw.Trim();
            var space = window.IndexOf(' ');
            if (space < 0)
            {
                error = $"window \"{window}\" names no cells";
                return false;
            }
            var range = window[..space];
            // Tested before this window is parsed, so the flag still speaks of the earlier
            // windows; an open window must be the last.
            if (open)
            {
                error = $"window \"{range}\" follows an open-ended one";
                return false;
            }
            int a, b;
            if (range.EndsWith('+'))
            {
                open = true;
                b = int.MaxValue;
                if (!int.TryParse(range[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out a))
                {
                    error = $"bad window \"{range}\"";
                    return false;
                }
            }
            else
            {
                var dash = range.IndexOf('-');
                // NumberStyles.None takes digits only, so signs and inner spaces fail, as does a
                // window that is empty or runs backwards.
                if (dash < 0
                    || !int.TryParse(range[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out a)
                    || !int.TryParse(range[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out b)
                    || b <= a)
                {
                    error = $"bad window \"{range}\"";
                    return false;
                }
            }
            // A start equal to the previous end is accepted because that end is exclusive; a later
            // start leaves a gap.
            if (a < previousEnd)
            {
                error = $"window \"{range}\" overlaps or precedes the one before";
                return false;
            }
            // Cells of all windows go into one list, so its length after each call is the start of
            // the next window.
            if (!TryCells(window[(space + 1)..], skeleton, cells, out error)) return false;
            // The float makes the divisions below fractional; with ints, 9 / 50 would be 0. A
            // frame count of zero or less is not caught here but by the mode check in
            // CompiledCellState.TryCompile.
            float total = frames;
            from.Add(a / total);
            to.Add(open ? float.PositiveInfinity : b / total);
            start.Add(cells.Count);
            previousEnd = b;
        }
        timeline = new CellTimeline([.. from], [.. to], [.. start], [.. cells]);
        return true;
    }

    /// <summary>Compiles a plain cell list ("E(0,25) F(0,3)").</summary>
    public static bool TryCells(string text, CellSkeleton skeleton, List<CellOffset> into, out string? error)
    {
        // Cells are appended as they are read, so after a failure the list may hold those before
        // the bad one; the callers here then give up the whole compilation.
        error = null;
        var s = text.AsSpan().Trim();
        while (s.Length > 0)
        {
            var close = s.IndexOf(')');
            var open = s.IndexOf('(');
            var comma = s.IndexOf(',');
            // The bracket must follow a single letter, and the first comma must lie inside the
            // first pair of brackets. Each pass consumes one cell from the front.
            if (open != 1 || close < 0 || comma < open || comma > close)
            {
                error = $"bad cell \"{s}\"";
                return false;
            }
            var part = s[0] switch
            {
                'E' => CellPart.Eyes,
                'F' => CellPart.Face,
                'M' => CellPart.Mouth,
                'B' => CellPart.Body,
                'S' => CellPart.Bubble,
                _ => (CellPart)255,
            };
            // An unknown letter was mapped to a value outside the enum, so it fails here with the
            // same message as a known letter whose part this skeleton lacks.
            var index = skeleton.IndexOf(part);
            if (index < 0)
            {
                error = $"{skeleton.Name} has no part \"{s[0]}\"";
                return false;
            }
            if (!int.TryParse(s[(open + 1)..comma].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var c)
                || !int.TryParse(s[(comma + 1)..close].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var r))
            {
                error = $"bad cell \"{s[..(close + 1)]}\"";
                return false;
            }
            // With a 3840-wide atlas and 512-pixel cells the grid is 7.5 across: column 6 passes,
            // as 7 <= 7.501, and column 7 is refused because half of it would lie outside.
            var grid = skeleton.Grid(index);
            // Only whole cells are addressed, also on a fractional grid.
            if (c + 1 > grid.X + 1e-3f || r + 1 > grid.Y + 1e-3f)
            {
                error = $"cell {s[..(close + 1)]} lies outside the {grid.X} x {grid.Y} grid";
                return false;
            }
            // On that grid, 15 cells high, E(4,14) becomes the offset (4 / 7.5, 14 / 15), about
            // (0.533, 0.933).
            into.Add(new CellOffset(index, new Vector2(c / grid.X, r / grid.Y)));
            s = s[(close + 1)..].TrimStart();
        }
        return true;
    }
}

/// <summary>A state behaviour's data compiled once for its skeleton: cells, windows, and per part the property and keyword.</summary>
public sealed class CompiledCellState
{
    private CompiledCellState(CellSkeleton skeleton, CellStateTable table)
    {
        Skeleton = skeleton;
        Table = table;
    }

    public CellSkeleton Skeleton { get; }
    public CellStateTable Table { get; }
    public CellOffset[] Enter { get; private set; } = [];
    public CellOffset[] EachUpdate { get; private set; } = [];
    public CellTimeline Windows { get; private set; } = CellTimeline.Empty;
    public CellTimeline LoopWindows { get; private set; } = CellTimeline.Empty;

    /// <summary>Per part of the skeleton: whether this state looks it up, its texture property id and the keyword it enables.</summary>
    public bool[] UsesPart { get; private set; } = [];

    public int[] PropertyIds { get; private set; } = [];
    public string[] Keywords { get; private set; } = [];

    public static bool TryCompile(CellSkeleton skeleton, CellStateTable table, out CompiledCellState state, out string? error)
    {
        // Assigned before any check, so on failure the caller still gets an object, but with empty
        // arrays; use it only when the result is true.
        state = new CompiledCellState(skeleton, table);
        var enter = new List<CellOffset>();
        var each = new List<CellOffset>();
        if (!CellTimeline.TryCells(table.Enter, skeleton, enter, out error)
            || !CellTimeline.TryCells(table.EachUpdate, skeleton, each, out error)
            || !CellTimeline.TryCompile(table.Windows, table.Frames, skeleton, out var windows, out error)
            || !CellTimeline.TryCompile(table.LoopWindows, table.Frames, skeleton, out var loop, out error))
        {
            error = $"{table.Class}: {error}";
            return false;
        }
        // Windows must be absent exactly when the mode is EnterOnly, loop windows present exactly
        // when it is OnceThenLoop, and the other modes than EnterOnly need a positive frame count
        // to divide by.
        if ((table.Mode == CellMode.EnterOnly) != (windows.Count == 0) || (table.Mode == CellMode.OnceThenLoop) != (loop.Count > 0) || (table.Mode != CellMode.EnterOnly && table.Frames <= 0))
        {
            error = $"{table.Class}: its windows do not fit its mode {table.Mode}";
            return false;
        }
        if (table.Mode != CellMode.EnterOnly && table.Test is null)
        {
            error = $"{table.Class}: an updating state needs the state name it tests";
            return false;
        }
        var n = skeleton.Parts.Count;
        // Parts that are not optional start as used even if no cell names them, so their material
        // still gets its keyword; an optional part is switched on by any cell in the four lists.
        var uses = new bool[n];
        for (var i = 0; i < n; i++) uses[i] = !skeleton.Parts[i].Optional;
        foreach (var cell in enter.Concat(each)) uses[cell.Part] = true;
        foreach (var timeline in new[] { windows, loop })
            for (var w = 0; w < timeline.Count; w++)
                foreach (var cell in timeline.CellsOf(w)) uses[cell.Part] = true;
        var ids = new int[n];
        var keywords = new string[n];
        for (var i = 0; i < n; i++)
        {
            var part = skeleton.Parts[i];
            ids[i] = Shader.PropertyToID(table.Property ?? part.Property);
            // The keyword is chosen by precedence: an entry in the table's Keywords wins over its
            // Property, which wins over the part's own. The property id ignores Keywords.
            keywords[i] = table.Property ?? part.Keyword;
            foreach (var (p, k) in table.Keywords)
                if (p == part.Part) keywords[i] = k;
        }
        state.Enter = [.. enter];
        state.EachUpdate = [.. each];
        state.Windows = windows;
        state.LoopWindows = loop;
        state.UsesPart = uses;
        state.PropertyIds = ids;
        state.Keywords = keywords;
        return true;
    }
}
