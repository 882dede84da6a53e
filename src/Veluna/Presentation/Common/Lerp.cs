using Veluna.Platform.Core;

namespace Veluna.Presentation.Common;

/// <summary>A value that an animation samples with its progress, 0 at the start and 1 at the end.</summary>
public interface ITweenable<out T>
{
    T Tween(float progress);
}

/// <summary>From one number to another; progress outside 0 to 1 extrapolates.</summary>
public readonly struct LerpFloat : ITweenable<float>
{
    private readonly float _from;
    private readonly float _to;

    public LerpFloat(float from, float to)
    {
        _from = from;
        _to = to;
    }

    public float From => _from;

    public float To => _to;

    public float Tween(float progress) => _from + (_to - _from) * progress;
}

/// <summary>From one colour to another, channel by channel, alpha included; progress outside 0 to 1 extrapolates.</summary>
public readonly struct LerpColor : ITweenable<Color>
{
    private readonly Color _from;
    private readonly Color _to;

    public LerpColor(Color from, Color to)
    {
        _from = from;
        _to = to;
    }

    public Color From => _from;

    public Color To => _to;

    public Color Tween(float progress) => new(
        _from.R + (_to.R - _from.R) * progress,
        _from.G + (_to.G - _from.G) * progress,
        _from.B + (_to.B - _from.B) * progress,
        _from.A + (_to.A - _from.A) * progress);
}
