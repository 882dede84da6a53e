/*
 * Shows a spinner overlay whose motion comes from two endless animations, one turning the ring and
 * one pulsing the glows. Scope opens it through the navigator and returns the live instance;
 * Initialize starts the animations on the parts that BuildTemplate made. Neither animation
 * finishes by itself, so Dispose has to stop both.
 */
using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base.Loading;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Loading;

/// <summary>
/// Carries no data of its own; it supplies the store type that the loading base class is paired
/// with.
/// </summary>
public sealed class CircleLoadingStore : BaseLoadingStore<CircleLoading, CircleLoadingStore>;

/// <summary>The spinner overlay over the screen while a short task runs: a turning ring and two glows that pulse.</summary>
public sealed class CircleLoading : BaseLoading<CircleLoading, CircleLoadingStore>
{
    /// <summary>Seconds of one turn of the ring.</summary>
    public const float TurnSeconds = 8f;

    /// <summary>Seconds the glows take to come up (and as long to go down).</summary>
    public const float GlowSeconds = 2f;

    public const string LogoAddress = "Sprite/Title/Logo";

    private Image? _bgImage;
    private Image? _cycleImage;
    private Image? _cycleGlowImage;
    private Image? _logoImage;
    private Image? _logoGlowImage;
    /// <summary>
    /// Both loop without end and are kept here so that Dispose can reach them.
    /// </summary>
    private Tween? _tweener;
    private Sequence? _sequence;

    public Image? LogoImage => _logoImage;

    public Image? CycleImage => _cycleImage;

    public Image? CycleGlowImage => _cycleGlowImage;

    public Image? LogoGlowImage => _logoGlowImage;

    public Tween? RotationTween => _tweener;

    public Sequence? GlowSequence => _sequence;

    /// <summary>Opens a new overlay in front; the caller disposes it to close it.</summary>
    public static async Task<CircleLoading> Scope()
    {
        // A missing navigator and an overlay that is already gone both throw, so the caller never
        // receives null.
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        return await navigator.OpenLoading<CircleLoading>(new CircleLoadingStore())
            ?? throw new InvalidOperationException("The circle loading was gone as soon as it opened.");
    }

    protected override Task Initialize(CircleLoadingStore? store, CancellationToken cancellationToken)
    {
        if (_bgImage is not null) ScreenNavigator.Instance?.SafeArea?.UnFit(_bgImage.RectTransform);
        var owner = SceneObject;
        if (_cycleImage is not null)
        {
            // The end angle of 360 is the same orientation as the start, so the mode has to be one
            // that makes the full turn. Restarting there shows no jump, and the linear ease keeps
            // a steady 360 / 8 = 45 degrees a second.
            _tweener = _cycleImage.RectTransform.TweenRotation(new Vector3(0, 0, 360), TurnSeconds, RotateMode.FastBeyond360)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetLink(owner);
        }
        // One sequence drives both glows, so if either is missing there is no pulse at all.
        if (_cycleGlowImage is not null && _logoGlowImage is not null)
        {
            // Alpha goes to 0 before the fades are made, so the first pulse rises from nothing.
            _cycleGlowImage.Enabled = true;
            _cycleGlowImage.SetAlpha(0);
            _logoGlowImage.Enabled = true;
            _logoGlowImage.SetAlpha(0);
            // Join runs the second fade alongside the first, so one pass lasts 2 s, not 4. Yoyo
            // then plays it backwards, which makes a pulse of 4 s, two for each turn of the ring.
            _sequence = TweenManager.For(Engine).Sequence()
                .Append(_cycleGlowImage.TweenFade(1, GlowSeconds).SetEase(Ease.Linear).SetLink(owner))
                .Join(_logoGlowImage.TweenFade(1, GlowSeconds).SetEase(Ease.Linear).SetLink(owner))
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(owner);
        }
        return Task.CompletedTask;
    }

    protected override void Dispose()
    {
        TerminateService.KillAndClear(ref _tweener);
        TerminateService.KillAndClear(ref _sequence);
    }

    public static SceneObject BuildTemplate()
    {
        var loading = TemplateKit.ViewRoot<CircleLoading>(nameof(CircleLoading));
        var root = loading.RectTransformOf();
        var sprites = UISprites.For(root.Engine);
        var bg = UIFactory.CreateStretched(root, "Background");
        // Both ends of the gradient let about the same amount of the screen through: 0xF0 is 240 /
        // 255, or 0.94.
        loading._bgImage = TemplateKit.Gradient(bg, TemplateKit.Deep.WithAlpha(0.94f), Color.FromBytes(0x04, 0x6E, 0x7A, 0xF0));

        var centre = UIFactory.CreateRect(root, "Spinner", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 60), new Vector2(640, 640));
        // Later siblings draw over earlier ones, so the creation order here is the layering. The
        // ring is the logo's sibling, not its parent, so its turning leaves the logo upright.
        loading._cycleGlowImage = Part(centre, "CycleGlow", sprites.RingGlow, 600, Color.FromBytes(0x7F, 0xE9, 0xEF));
        loading._cycleImage = Part(centre, "Cycle", sprites.Ring, 470, Color.White);
        loading._logoGlowImage = Part(centre, "LogoGlow", sprites.Glow, 520, Color.FromBytes(0xC8, 0xFA, 0xFC, 0xC0));
        var logo = UIFactory.CreateRect(centre, "Logo", size: new Vector2(250, 250));
        loading._logoImage = TemplateKit.ContentImage(logo, LogoAddress);
        return loading.SceneObject;
    }

    /// <summary>
    /// Makes a square, purely decorative image that takes no pointer hits.
    /// </summary>
    private static Image Part(RectTransform parent, string name, Sprite sprite, float size, Color color)
    {
        var image = UIFactory.AddImage(UIFactory.CreateRect(parent, name, size: new Vector2(size, size)), color, sprite);
        image.RaycastTarget = false;
        return image;
    }
}
