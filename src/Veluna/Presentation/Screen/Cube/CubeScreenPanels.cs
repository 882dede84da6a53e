namespace Veluna.Presentation.Screen.Cube;

/// <summary>
/// The open in-cube panels, by name, as the cube screen keeps them: while any is open the world takes no taps.
/// Seam: until the cube screen keeps the stack itself, <see cref="Push"/> and <see cref="Pop"/> write this one.
/// </summary>
public static class CubeScreenPanels
{
    public const string CubeMenu = "CubeMenu";
    public const string Adventure = "Adventure";

    private static readonly Stack<string> _fallback = new();

    /// <summary>Where a panel's name goes when it shows; the cube screen sets it to its info stack.</summary>
    public static Action<string> PushTo { get; set; } = _fallback.Push;

    /// <summary>Removes one entry when a panel hides.</summary>
    public static Action PopFrom { get; set; } = static () => _fallback.TryPop(out _);

    public static void Push(string name) => PushTo(name);

    public static void Pop() => PopFrom();

    /// <summary>Forgets every open panel (leaving the cube).</summary>
    public static Action ClearAll { get; set; } = _fallback.Clear;

    public static void Clear() => ClearAll();
}
