using Veluna.Platform.Core;

namespace Veluna.AppCore.Extensions;

public static class ColorExtensions
{
    /// <summary>The colour as the UI toolkit draws it.</summary>
    public static Color ToColor(this RgbaColor color) => new(color.R, color.G, color.B, color.A);
}
