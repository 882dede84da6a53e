using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Login;

/// <summary>
/// The login view's entrance: the splash over the view fades out, then the shown panel rises into place. It starts
/// when it is enabled, with the panel chosen by its "cache" flag.
/// </summary>
public sealed class LoginIntro : Component
{
    public const string CacheParameter = "cache";

    /// <summary>Seconds the splash stays fully shown, then fades over <see cref="FadeSeconds"/>.</summary>
    public const float HoldSeconds = 0.45f;

    public const float FadeSeconds = 0.7f;

    public const float RiseSeconds = 0.55f;

    public const float RiseDistance = 70f;

    /// <summary>The most one frame moves the entrance on, so a slow first frame does not skip the splash.</summary>
    public const float MaxStep = 1f / 30f;

    /// <summary>The longest the splash waits for its pictures before it holds and fades all the same.</summary>
    public const float PictureWaitSeconds = 3f;

    private Image? _splash;
    private CanvasGroup? _splashGroup;
    private CanvasGroup? _inputPanel;
    private CanvasGroup? _cachePanel;
    private CanvasGroup? _chrome;
    private Vector2 _inputRest;
    private Vector2 _cacheRest;
    private bool _cache;
    private float _elapsed;
    private float _waited;
    private bool _done;
    private AddressedImage[] _pictures = [];

    public bool GetBool(string name) => name == CacheParameter && _cache;

    public void SetBool(string name, bool value)
    {
        if (name == CacheParameter) _cache = value;
    }

    public bool IsDone => _done;

    internal void Wire(Image splash, CanvasGroup splashGroup, CanvasGroup inputPanel, CanvasGroup cachePanel, CanvasGroup chrome)
    {
        _splash = splash;
        _splashGroup = splashGroup;
        _inputPanel = inputPanel;
        _cachePanel = cachePanel;
        _chrome = chrome;
        _pictures = splashGroup.GetComponentsInChildren<AddressedImage>(true);
        _inputRest = ((RectTransform)inputPanel.Transform).AnchoredPosition;
        _cacheRest = ((RectTransform)cachePanel.Transform).AnchoredPosition;
    }

    protected override void OnEnable()
    {
        _elapsed = 0;
        _waited = 0;
        _done = false;
        Apply(0);
    }

    protected override void Update()
    {
        if (_done) return;
        var step = MathF.Min(Engine.Time.DeltaTime, MaxStep);
        // The splash is held for its time only once its pictures are up, so a slow content host never fades it
        // before the mark has shown.
        if (_waited < PictureWaitSeconds && !PicturesSettled())
        {
            _waited += step;
            return;
        }
        _elapsed += step;
        Apply(_elapsed);
    }

    private void Apply(float t)
    {
        var fade = Smooth((t - HoldSeconds) / FadeSeconds);
        var rise = Smooth((t - HoldSeconds - FadeSeconds * 0.5f) / RiseSeconds);
        if (_splash is not null) _splash.SetAlpha(1 - fade);
        if (_splashGroup is not null) _splashGroup.Alpha = 1 - fade;
        Rise(_cache ? _cachePanel : _inputPanel, _cache ? _cacheRest : _inputRest, rise);
        if (_chrome is not null) _chrome.Alpha = rise;
        // Gone for good once faded: the view takes taps from then on, and the splash must not catch them.
        if (fade >= 1 && _splashGroup is { } splash && splash.SceneObject.ActiveSelf) splash.SceneObject.SetActive(false);
        _done = fade >= 1 && rise >= 1;
    }

    private bool PicturesSettled()
    {
        foreach (var picture in _pictures)
            if (EngineObject.IsAlive(picture) && !picture.IsSettled) return false;
        return true;
    }

    private static void Rise(CanvasGroup? panel, Vector2 rest, float p)
    {
        if (panel is null) return;
        panel.Alpha = p;
        ((RectTransform)panel.Transform).AnchoredPosition = rest - new Vector2(0, RiseDistance * (1 - p));
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }
}

/// <summary>
/// Soft pulses spreading from behind a button while it is ready to be pressed: two halos of the button's shape grow
/// and fade, one after the other.
/// </summary>
public sealed class RippleRings : Component
{
    public const float PeriodSeconds = 1.8f;
    public const float Spread = 64f;

    private Image[] _rings = [];
    private Vector2 _baseSize;
    private float _elapsed;

    internal void Wire(Image[] rings, Vector2 baseSize)
    {
        _rings = rings;
        _baseSize = baseSize;
    }

    protected override void OnEnable()
    {
        _elapsed = 0;
        Apply();
    }

    protected override void Update()
    {
        _elapsed += Engine.Time.DeltaTime;
        if (_elapsed > PeriodSeconds * 1000) _elapsed -= PeriodSeconds * 1000;
        Apply();
    }

    private void Apply()
    {
        for (var i = 0; i < _rings.Length; i++)
        {
            var p = (_elapsed / PeriodSeconds + i / (float)_rings.Length) % 1f;
            var ring = _rings[i];
            ring.RectTransform.SizeDelta = _baseSize + new Vector2(Spread * 2 * p, Spread * 1.2f * p);
            ring.SetAlpha(0.42f * (1 - p) * (1 - p));
        }
    }

    public static RectTransform Build(RectTransform parent, string name, Vector2 size, Color color)
    {
        var rt = UIFactory.CreateRect(parent, name, size: size);
        var ripple = rt.SceneObject.AddComponent<RippleRings>();
        var rings = new Image[2];
        for (var i = 0; i < rings.Length; i++)
        {
            rings[i] = TemplateKit.Rounded(UIFactory.CreateRect(rt, "Ring" + i, size: size), color, size.Y / 2);
            rings[i].RaycastTarget = false;
        }
        ripple.Wire(rings, size);
        return rt;
    }
}

/// <summary>
/// A one-shot burst: a ring that widens and fades and sparks that fly outwards. <see cref="Restart"/> plays it from its
/// start; it rests invisible once played.
/// </summary>
public sealed class BurstEffect : Component
{
    public const float Seconds = 0.6f;
    public const int Sparks = 8;

    private Image? _ring;
    private Image[] _sparks = [];
    private float _elapsed = Seconds;
    private float _reach;

    public bool IsPlaying => _elapsed < Seconds;

    public void Restart()
    {
        _elapsed = 0;
        Apply();
    }

    protected override void Update()
    {
        if (_elapsed >= Seconds) return;
        _elapsed += Engine.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var p = Math.Clamp(_elapsed / Seconds, 0f, 1f);
        var ease = 1 - (1 - p) * (1 - p) * (1 - p);
        if (_ring is not null)
        {
            _ring.RectTransform.SizeDelta = new Vector2(120 + _reach * 2 * ease);
            _ring.SetAlpha(0.7f * (1 - p));
        }
        for (var i = 0; i < _sparks.Length; i++)
        {
            var angle = MathF.Tau * i / _sparks.Length + 0.3f;
            var spark = _sparks[i];
            spark.RectTransform.AnchoredPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (_reach * 0.9f * ease);
            spark.RectTransform.SizeDelta = new Vector2(44 * (1 - 0.6f * p));
            spark.SetAlpha(p < 1 ? 1 - p * p : 0);
        }
    }

    public static BurstEffect Build(RectTransform parent, string name, float reach, Color color)
    {
        var rt = UIFactory.CreateRect(parent, name, size: new Vector2(reach * 2));
        var burst = rt.SceneObject.AddComponent<BurstEffect>();
        burst._reach = reach;
        var icons = TitleIcons.For(rt.Engine);
        burst._ring = UIFactory.AddImage(UIFactory.CreateRect(rt, "Ring", size: new Vector2(120)), color, icons.Halo);
        burst._ring.RaycastTarget = false;
        burst._sparks = new Image[Sparks];
        var sparkle = icons.Sparkle;
        for (var i = 0; i < Sparks; i++)
        {
            burst._sparks[i] = UIFactory.AddImage(UIFactory.CreateRect(rt, "Spark" + i, size: new Vector2(44)), color, sparkle);
            burst._sparks[i].RaycastTarget = false;
        }
        burst.Apply();
        return burst;
    }
}
