using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;

namespace Veluna.Art.Script.Title;

/// <summary>Slides the title logo up into place a second after it appears.</summary>
public sealed class LogoAnim : Component
{
    public const float StartDelay = 1f;

    private float _logoPos = 0.5f;
    private float _animTime = 2f;

    /// <summary>Where the logo ends, as a share of half the screen's height.</summary>
    public float LogoPos { get => _logoPos; set => _logoPos = value; }

    public float AnimTime { get => _animTime; set => _animTime = value; }

    protected override void Start() => Anim().Forget();

    public async Task Anim()
    {
        try
        {
            await EngineTask.Delay(StartDelay, cancellationToken: DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (Transform is not RectTransform rect) return;
        var target = new Vector2(rect.AnchoredPosition.X, _logoPos * (ScreenHeight(rect) / 2));
        rect.TweenAnchorPos(target, _animTime).SetLink(this);
    }

    /// <summary>
    /// The screen's height in the units the logo is placed in: a canvas lays its rects out at its own scale, so the
    /// window's pixels are divided by it, which keeps the logo's place the same on every window size.
    /// </summary>
    private int ScreenHeight(RectTransform rect)
    {
        var pixels = Engine.Device.ScreenHeight;
        Canvas? outer = null;
        for (Transform? t = rect; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) outer = canvas;
        return outer is { ScaleFactor: > 0 } root ? (int)(pixels / root.ScaleFactor) : pixels;
    }
}
