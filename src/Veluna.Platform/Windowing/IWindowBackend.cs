namespace Veluna.Platform.Windowing;

/// <summary>The application window (or its stand-in): size, focus, minimised state and close requests.</summary>
public interface IWindowBackend
{
    /// <summary>Window width in screen pixels.</summary>
    int Width { get; }

    int Height { get; }

    bool IsFocused { get; }

    /// <summary>Minimised windows count as a paused application.</summary>
    bool IsMinimized { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    string Title { get; set; }
}

public sealed class HeadlessWindow : IWindowBackend
{
    public HeadlessWindow(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool IsMinimized { get; set; }

    public bool CloseRequested { get; set; }

    public string Title { get; set; } = string.Empty;
}
