using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>The screen region not covered by notches and system bars, in screen pixels (y up). A desktop window has none.</summary>
public static class ScreenSafeArea
{
    /// <summary>Set by a host that knows the device's insets: (screen width, screen height) to the safe rect.</summary>
    public static Func<float, float, Rect>? Provider { get; set; }

    public static Rect Get(float screenWidth, float screenHeight) =>
        Provider?.Invoke(screenWidth, screenHeight) ?? new Rect(0, 0, screenWidth, screenHeight);
}
