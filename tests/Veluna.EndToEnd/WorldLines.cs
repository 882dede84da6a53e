using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Veluna.EndToEnd;

/// <summary>The lines a drive script's <c>log-world</c> prints, as the cube's run tests read them.</summary>
internal static partial class WorldLines
{
    /// <summary>Where the own avatar stands.</summary>
    [GeneratedRegex(@"^drive: self at (?<x>[-\d.]+),(?<y>[-\d.]+),(?<z>[-\d.]+)", RegexOptions.Multiline)]
    public static partial Regex Self();

    /// <summary>Where the guide, the character with master id 1, stands.</summary>
    [GeneratedRegex(@"^drive: character 1 at (?<x>[-\d.]+),(?<y>[-\d.]+),(?<z>[-\d.]+)", RegexOptions.Multiline)]
    public static partial Regex Guide();

    public static float F(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    public static Vector3 At(Match m) => new(F(m, "x"), F(m, "y"), F(m, "z"));
}
