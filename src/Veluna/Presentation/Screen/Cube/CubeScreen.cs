using Veluna.Presentation.Common.Framework.Base;

namespace Veluna.Presentation.Screen.Cube;

/// <summary>
/// The screen of the cube. Its world view and head-up display come with the cube's screens; until then it only
/// knows how to go back to its base layout, through <see cref="OpenTopLayout"/>.
/// </summary>
public sealed class CubeScreen : BaseScreen
{
    /// <summary>
    /// Seam: switches the screen to its world view and overlays the head-up display; the cube's screens fill it.
    /// Unset, returning to the top does nothing.
    /// </summary>
    public static Action<CubeScreen>? OpenTopLayout { get; set; }

    /// <summary>
    /// The names of the in-cube panels that are open ("CubeMenu", "Chat", "Adventure"): each pushes its name when shown
    /// and pops one when hidden. While it holds any, the world takes no pointer input. A reload empties it.
    /// </summary>
    public static Stack<string> UiInfoStack { get; } = new();

    /// <summary>Returns the screen to the world view under the head-up display; returns at once.</summary>
    public void OpenTop() => OpenTopLayout?.Invoke(this);
}
