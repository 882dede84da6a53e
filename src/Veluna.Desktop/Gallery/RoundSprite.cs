using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Desktop.Gallery;

/// <summary>
/// A white disc with a soft edge, sliced through its middle: drawn sliced it makes rounded rectangles and pills whose
/// corner radius is <see cref="Radius"/> divided by the image's pixels-per-unit multiplier.
/// </summary>
internal static class RoundSprite
{
    public const float Radius = 64f;
    private const int Size = 128;

    // Drawn on first use, once per engine.
    private static readonly EngineKey<Sprite> Key = new(Draw);

    public static Sprite For(Engine engine) => engine.Registry.Get(Key);

    private static Sprite Draw(Engine engine)
    {
        var rgba = new byte[Size * Size * 4];
        var centre = new Vector2(Size / 2f);
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                var a = Math.Clamp(Radius - d + 0.5f, 0f, 1f);
                var i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255);
            }
        var texture = new UITexture(Size, Size, engine.Graphics.CreateTexture(Size, Size, rgba));
        return Sprite.Whole(texture, new Vector4(Radius - 1, Radius - 1, Radius - 1, Radius - 1));
    }

    /// <summary>A sliced image of the disc with the given corner radius in canvas units.</summary>
    public static Image Add(RectTransform rt, Color color, float radius)
    {
        var image = UIFactory.AddImage(rt, color, For(rt.SceneObject.Engine));
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = (Radius - 1) / MathF.Max(1f, radius);
        return image;
    }
}
