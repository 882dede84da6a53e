namespace Veluna.Art.Models.Skeletons;

/// <summary>A part of a character that shows one cell of its atlas at a time. The letters are how the state tables write them.</summary>
public enum CellPart : byte
{
    /// <summary>E</summary>
    Eyes,

    /// <summary>F: the face or head under the eyes.</summary>
    Face,

    /// <summary>M</summary>
    Mouth,

    /// <summary>B: the mascot's body.</summary>
    Body,

    /// <summary>S: the mascot's sleep bubble.</summary>
    Bubble,
}

public static class CellParts
{
    /// <summary>The letter the state tables write a part's cells with.</summary>
    public static char Letter(this CellPart part) => part switch
    {
        CellPart.Eyes => 'E',
        CellPart.Face => 'F',
        CellPart.Mouth => 'M',
        CellPart.Body => 'B',
        _ => 'S',
    };
}

/// <summary>How a state's frame windows are matched against its normalised time.</summary>
public enum CellMode : byte
{
    /// <summary>Against the time itself: the last window stays once the clip has ended.</summary>
    OneShot,

    /// <summary>Against the fraction of the time: the windows repeat every pass.</summary>
    Loop,

    /// <summary>A first set against the time until its last window has matched, then a loop set, for the life of the behaviour.</summary>
    OnceThenLoop,

    /// <summary>Cells on entry only.</summary>
    EnterOnly,
}

/// <summary>
/// One part of a character: where it is found (the name of a child of the animator's object, or a tag), the side
/// of its square cells, the texture property its cell is set on and the shader keyword its material gets.
/// An optional part is looked up only by the states whose cells name it.
/// </summary>
public sealed record CellPartInfo(CellPart Part, string Locator, int CellSize, string Property = "_BaseMap", string Keyword = "_BaseMap", bool Optional = false);

/// <summary>
/// A character whose parts show cells of one atlas: its parts in the order they are looked up and their keywords
/// enabled, and the atlas size that the cell grids are counted on. With <see cref="BodyTag"/> the parts are found
/// by tag and the animator whose state is tested is the one on the object carrying that tag; without it the parts
/// are children of the animator's own object.
/// </summary>
public sealed class CellSkeleton
{
    public CellSkeleton(string name, int atlasWidth, int atlasHeight, IReadOnlyList<CellPartInfo> parts, string? bodyTag = null)
    {
        Name = name;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        Parts = parts;
        BodyTag = bodyTag;
    }

    public string Name { get; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; }
    public IReadOnlyList<CellPartInfo> Parts { get; }
    public string? BodyTag { get; }

    public int IndexOf(CellPart part)
    {
        for (var i = 0; i < Parts.Count; i++)
            if (Parts[i].Part == part) return i;
        return -1;
    }

    /// <summary>Cells across and up the atlas for a part: the atlas divided by its cell side, in single precision.</summary>
    public (float X, float Y) Grid(int partIndex)
    {
        var cell = (float)Parts[partIndex].CellSize;
        return (AtlasWidth / cell, AtlasHeight / cell);
    }
}

/// <summary>
/// One state behaviour as data: the class name the controllers list, the state name it tests on layer 0 (a clip
/// name, or the mascot's state id), the clip's length in frames, the mode, and its cells in the table notation:
/// cells are <c>E(c,r)</c>, <c>F</c>, <c>M</c>, <c>B</c>, <c>S</c>; windows are <c>a-b</c> (frames [a, b)) or
/// <c>a+</c> (from a on) followed by their cells, separated by <c>|</c>, in ascending order.
/// </summary>
public sealed record CellStateTable(string Class, string? Test, int Frames, CellMode Mode, string Enter, string Windows = "")
{
    /// <summary>Updates during a transition on the behaviour's layer change nothing.</summary>
    public bool Guard { get; init; } = true;

    /// <summary>The loop windows of a once-then-loop state (<see cref="Windows"/> then holds the first pass).</summary>
    public string LoopWindows { get; init; } = "";

    /// <summary>Cells shown on every update that passes the guard, before the state test.</summary>
    public string EachUpdate { get; init; } = "";

    /// <summary>The texture property every part is offset on in this state, and its keyword, instead of the parts' own.</summary>
    public string? Property { get; init; }

    /// <summary>Keywords this state enables instead of a part's own one.</summary>
    public IReadOnlyList<(CellPart Part, string Keyword)> Keywords { get; init; } = [];

    /// <summary>The blink component (on the body object) that entering the state starts while its state plays.</summary>
    public Type? Blink { get; init; }
}
