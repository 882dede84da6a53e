using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title;

/// <summary>
/// Rings that spread one after another from behind a button: each grows from nothing, fading out at the end of its
/// growth, and starts again. A soft stop lets every ring finish the growth it is in.
/// </summary>
public sealed class RippleSpreadAnimation : Component
{
    private Image[] _images = [];
    private float _duration = 2f;
    private float _interval = 0.5f;
    private SampledCurve _curve = new(new CurveKey(0, 0), new CurveKey(0.3f, 0.4f), new CurveKey(0.6f, 0.5f), new CurveKey(1, 1));
    private float _maxScale = 2.25f;
    private float _lastFadeDuration = 0.75f;
    private float _peakAlpha = 1f;
    private bool _stopRequested;
    private Tween?[]? _sequences;
    private float[] _progress = [];

    public IReadOnlyList<Image> Images => _images;

    public float Duration { get => _duration; set => _duration = value; }

    public float Interval { get => _interval; set => _interval = value; }

    public float MaxScale { get => _maxScale; set => _maxScale = value; }

    public float LastFadeDuration { get => _lastFadeDuration; set => _lastFadeDuration = value; }

    /// <summary>The rings' opacity before their fade.</summary>
    public float PeakAlpha { get => _peakAlpha; set => _peakAlpha = value; }

    public bool StopRequested => _stopRequested;

    /// <summary>Whether any ring still moves.</summary>
    public bool IsPlaying => _sequences is { } running && running.Any(static s => s is { IsActive: true });

    /// <summary>Starts every ring from nothing, the later ones each an interval after the one before.</summary>
    public void Play()
    {
        if (_sequences is not null) Kill();
        _stopRequested = false;
        _sequences = new Tween?[_images.Length];
        _progress = new float[_images.Length];
        for (var i = 0; i < _images.Length; i++)
        {
            var ring = i;
            var cycle = TweenManager.For(Engine)
                .To(() => _progress[ring], value => Apply(ring, value), 1f, _duration)
                .SetEase(_curve)
                .SetLoops(-1, LoopType.Restart)
                .SetLink(SceneObject)
                .OnStart(() => Apply(ring, 0))
                .OnStepComplete(() => EndOfCycle(ring));
            if (_interval * i > 0) cycle.SetDelay(_interval * i);
            _sequences[i] = cycle;
        }
    }

    /// <summary>Lets each ring end its current growth, scaled up and clear, and stop there.</summary>
    public void Stop()
    {
        if (_sequences is not null) _stopRequested = true;
    }

    /// <summary>Stops every ring where it is.</summary>
    public void Kill()
    {
        if (_sequences is null) return;
        foreach (var sequence in _sequences) sequence?.Kill(complete: false);
        _sequences = null;
    }

    private void EndOfCycle(int ring)
    {
        if (!_stopRequested || _sequences is null) return;
        _sequences[ring]?.Kill(complete: false);
        // The cycle's end: grown and clear.
        Apply(ring, 1);
        _sequences[ring] = null;
        if (_sequences.All(static s => s is null)) _sequences = null;
    }

    // The eased value stands for the time along one cycle: the ring scales with it all the way and fades over the last
    // stretch, as a growth with a fade laid over its end would under one easing.
    private void Apply(int ring, float value)
    {
        _progress[ring] = value;
        var image = _images[ring];
        image.Transform.LocalScale = new Vector3(_maxScale * value, _maxScale * value, 1);
        var time = value * _duration;
        var fadeFrom = _duration - _lastFadeDuration;
        var alpha = time <= fadeFrom || _lastFadeDuration <= 0 ? 1f : 1f - (time - fadeFrom) / _lastFadeDuration;
        image.Color = image.Color with { A = _peakAlpha * Math.Clamp(alpha, 0f, 1f) };
    }

    protected override void OnDestroy() => Kill();

    /// <summary>
    /// Four rings of <paramref name="size"/> stacked at the centre of <paramref name="parent"/>, clear until played;
    /// a wide button's rings grow less far than the round ones the defaults suit.
    /// </summary>
    public static RippleSpreadAnimation Build(RectTransform parent, string name, Vector2 size, Color color, float maxScale, int rings = 4)
    {
        var rt = UIFactory.CreateRect(parent, name, size: size);
        var ripple = rt.SceneObject.AddComponent<RippleSpreadAnimation>();
        ripple._maxScale = maxScale;
        ripple._peakAlpha = color.A;
        var images = new Image[rings];
        for (var i = 0; i < rings; i++)
        {
            images[i] = TemplateKit.Rounded(UIFactory.CreateRect(rt, "Ring" + i, size: size), color.WithAlpha(0), size.Y / 2);
            images[i].RaycastTarget = false;
            images[i].Transform.LocalScale = Vector3.Zero;
        }
        ripple._images = images;
        return ripple;
    }
}
