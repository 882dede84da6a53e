using System.Numerics;

namespace Veluna.Presentation.Common.Framework.Base.Dialog;

/// <summary>Where the buttons of a dialog's row go: one size for all, the first one's centre, the step between centres.</summary>
public readonly record struct ButtonRowLayout(Vector2 Size, Vector2 Origin, float Step)
{
    /// <summary>The width the row of three spans; longer rows share it.</summary>
    public const float RowWidth = 976f;

    public const float Height = 100f;

    /// <summary>The gap between neighbours in rows of four or more.</summary>
    public const float Gap = 24f;

    public Vector2 PositionOf(int index) => new(Origin.X + Step * index, Origin.Y);

    /// <summary>
    /// Rows of one, two and three buttons have their fixed sizes; every row is centred on the middle and no two
    /// buttons overlap.
    /// </summary>
    public static ButtonRowLayout For(int count) => count switch
    {
        <= 1 => new(new Vector2(302, Height), Vector2.Zero, 0),
        2 => new(new Vector2(440, Height), new Vector2(-241, 0), 482),
        3 => new(new Vector2(301.75f, Height), new Vector2(-337, 0), 337),
        _ => Shared(count),
    };

    private static ButtonRowLayout Shared(int count)
    {
        var width = (RowWidth - Gap * (count - 1)) / count;
        var step = width + Gap;
        return new(new Vector2(width, Height), new Vector2(-step * (count - 1) / 2f, 0), step);
    }
}
