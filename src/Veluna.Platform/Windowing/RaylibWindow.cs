/*
 * Answers window queries by asking Raylib on each read, except the title, which is kept here and
 * pushed to Raylib when set.
 */
using Raylib_cs;

namespace Veluna.Platform.Windowing;

public sealed class RaylibWindow : IWindowBackend
{
    private string _title;

    /// <summary>
    /// Only records the title; Raylib is not told until Title is set.
    /// </summary>
    internal RaylibWindow(string title) => _title = title;

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public bool CloseRequested => Raylib.WindowShouldClose();

    public string Title
    {
        get => _title;
        set
        {
            _title = value ?? string.Empty;
            Raylib.SetWindowTitle(_title);
        }
    }
}
