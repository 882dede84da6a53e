using System.Numerics;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Palette;

/// <summary>Where the palette's slots lie, in degrees: the middle of the arc, the span of the visible slots, and
/// the extra angle of the two hidden slots beyond each end.</summary>
public readonly struct PaletteArc
{
    private readonly float _direction;
    private readonly float _range;
    private readonly float _side;

    public PaletteArc(float direction, float range, float side)
    {
        _direction = direction;
        _range = range;
        _side = side;
    }

    public float Direction => _direction;

    public float Range => _range;

    public float Side => _side;
}

public interface IOrbital
{
    Vector2 GetPosition(float radian);
}

/// <summary>An axis-aligned ellipse around a centre.</summary>
public readonly struct Ellipse : IOrbital
{
    private readonly Vector2 _radius;
    private readonly Vector2 _center;

    public Ellipse(Vector2 radius, Vector2 center)
    {
        _radius = radius;
        _center = center;
    }

    public Ellipse(float radiusX, float radiusY, float centerX, float centerY) : this(new Vector2(radiusX, radiusY), new Vector2(centerX, centerY))
    {
    }

    public Vector2 Radius => _radius;

    public Vector2 Center => _center;

    public Vector2 GetPosition(float radian) => new(MathF.Cos(radian) * _radius.X + _center.X, MathF.Sin(radian) * _radius.Y + _center.Y);

    public Vector2 GetPositionDegree(float degree) => GetPosition(degree * MathfService.Deg2Rad);

    /// <summary>How far a vector from the centre reaches in radii, squared: 1 on the ellipse, below 1 inside.</summary>
    public float GetDistance(Vector2 v) => v.X * v.X / (_radius.X * _radius.X) + v.Y * v.Y / (_radius.Y * _radius.Y);
}

/// <summary>The palette's index and angle arithmetic.</summary>
public static class PaletteMenuLogic
{
    /// <summary>The index brought into [0, max); every wrap of the palette uses this.</summary>
    public static int LoopIndex(int index, int max)
    {
        if (index == 0 || max == 0) return 0;
        int i = index % max;
        return i < 0 ? i + max : i;
    }

    /// <summary>A ring position moved by a step and brought into [0, max).</summary>
    public static float NewScrollPosition(float position, float add, float max)
    {
        if (max <= 0) return 0;
        float p = (position + add) % max;
        if (p < 0) p += max;
        // A tiny negative remainder can round up to max itself.
        return p >= max ? 0 : p;
    }

    /// <summary>
    /// The angles of count slots: the inner ones spread evenly over the arc's range around its direction, the first
    /// and the last a side angle beyond the ends, where buttons wait hidden.
    /// </summary>
    public static float[] CalcDegrees(int count, PaletteArc arc)
    {
        var degrees = new float[Math.Max(count, 0)];
        if (count < 3) return degrees;
        int inner = count - 2;
        for (int i = 1; i <= inner; i++)
        {
            degrees[i] = inner == 1
                ? arc.Direction
                : arc.Direction + MathfService.Remap(i - 1, 0, inner - 1, -arc.Range / 2, arc.Range / 2);
        }
        degrees[0] = degrees[1] - arc.Side;
        degrees[count - 1] = degrees[count - 2] + arc.Side;
        return degrees;
    }

    /// <summary>
    /// Gives the first <paramref name="initialCount"/> buttons the ids 0, 1, ... and fans them out evenly over
    /// <paramref name="fanDegree"/> centred on <paramref name="baseDegree"/> (one button stands on the base), on the
    /// ellipse.
    /// </summary>
    public static void EnableInitialButtons(IReadOnlyList<PaletteMenuButton> buttons, int initialCount, float baseDegree, float fanDegree, Ellipse ellipse)
    {
        var count = Math.Clamp(initialCount, 0, buttons.Count);
        for (var i = 0; i < count; i++)
        {
            var degree = count == 1 ? baseDegree : baseDegree - fanDegree / 2 + fanDegree * i / (count - 1);
            buttons[i].SetId(i, i);
            buttons[i].SetPosition(ellipse.GetPositionDegree(degree), degree);
        }
    }

    /// <summary>Takes the buttons after the first <paramref name="initialCount"/> out of the ring: id -1, at the origin.</summary>
    public static void DisableInitialButtons(IReadOnlyList<PaletteMenuButton> buttons, int initialCount)
    {
        for (var i = Math.Max(0, initialCount); i < buttons.Count; i++)
        {
            buttons[i].SetId(-1, -1);
            buttons[i].SetPosition(Vector2.Zero, 0);
        }
    }

    /// <summary>The signed difference from one angle to another, in degrees, wrapped into [-180, 180).</summary>
    public static float ShortestAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < -180f) d += 360f;
        else if (d >= 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// Which visible slots an insert gap moves, and where to: gaps in the first half push the buttons before them
    /// towards the smaller angle, the others push the buttons from them on towards the larger angle.
    /// </summary>
    public static (int[] Moved, int[] Destinations) GapMoves(int gap, int maxCount)
    {
        int half = (maxCount + 1) / 2;
        var moved = new List<int>();
        var destinations = new List<int>();
        if (gap == 0 || (gap >= half && gap < maxCount))
        {
            for (int v = gap; v < maxCount; v++)
            {
                moved.Add(v);
                destinations.Add(v + 2);
            }
        }
        else if ((gap >= 1 && gap < half) || gap == maxCount)
        {
            for (int v = 0; v < gap; v++)
            {
                moved.Add(v);
                destinations.Add(v);
            }
        }
        return (moved.ToArray(), destinations.ToArray());
    }
}
