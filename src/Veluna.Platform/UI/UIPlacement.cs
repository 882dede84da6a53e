using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>Conversions between world, screen and rect spaces for overlays that follow world objects.</summary>
public static class UIPlacement
{
    /// <summary>A screen point (pixels, y up) in a rect's local space.</summary>
    public static Vector2 ScreenToRect(RectTransform rect, Vector2 screen) => rect.ScreenToLocal(screen);

    /// <summary>Whether a screen point falls inside a rect.</summary>
    public static bool RectContainsScreenPoint(RectTransform rect, Vector2 screen) => rect.ContainsScreenPoint(screen);

    /// <summary>A world point seen by <paramref name="camera"/> in <paramref name="rect"/>'s local space; false when it is behind the camera.</summary>
    public static bool WorldToRect(Camera camera, Vector3 world, RectTransform rect, out Vector2 local)
    {
        var s = camera.WorldToScreenPoint(world);
        local = rect.ScreenToLocal(new Vector2(s.X, s.Y));
        return s.Z > 0;
    }
}
