/*
 * Builds and drives one row of sound settings, where a single blend value, 0 for live and 1 for
 * muted, sets the colours and shadows of the mute button, the slider and its knob. Build creates
 * the objects and wires two Fade instances to them; Initialize then fills the row from a
 * SoundSettingData and snaps it to the stored state. A press of the mute button flips the flag in
 * that data at once, and DoMuteShadow lets the look follow through Tween. SettingDialog hands in a
 * copy and reads the edited row back with GetSettingData.
 */
using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Dialog;

/// <summary>
/// One sound channel's row of the settings: its name, a mute button that looks pressed while muted and a volume
/// slider. It edits a copy; nothing takes effect until the dialog applies the rows.
/// </summary>
public sealed class SoundSettingField : Component
{
    public const float MuteSeconds = 0.25f;

    /// <summary>The raised (0) and pressed (1) look of one element, blended in between.</summary>
    public sealed class Fade
    {
        private readonly Image? _iconImage;
        private readonly Image? _bgImage;
        private readonly Shadow? _convex;
        private readonly Shadow? _concavePrimary;
        private readonly Shadow? _concaveSecondary;
        private readonly LerpColor _iconTweenColor;
        private readonly LerpColor _bgTweenColor;
        /// <summary>
        /// The shadows' full strengths, read in Initialize. Transition scales them, so until then
        /// it would leave the shadows invisible.
        /// </summary>
        private float _convexCache;
        private float _concavePrimaryCache;
        private float _concaveSecondaryCache;

        /// <summary>
        /// A null part is skipped, as with the slider knob, which has no concave shadows. Both
        /// colour blends run from the raised look at 0 to the pressed look at 1.
        /// </summary>
        public Fade(Image? iconImage, Image? bgImage, Shadow? convex, Shadow? concavePrimary, Shadow? concaveSecondary,
            LerpColor iconTweenColor, LerpColor bgTweenColor)
        {
            _iconImage = iconImage;
            _bgImage = bgImage;
            _convex = convex;
            _concavePrimary = concavePrimary;
            _concaveSecondary = concaveSecondary;
            _iconTweenColor = iconTweenColor;
            _bgTweenColor = bgTweenColor;
        }

        public Image? IconImage => _iconImage;

        public Image? BgImage => _bgImage;

        public Shadow? Convex => _convex;

        public Shadow? ConcavePrimary => _concavePrimary;

        public Shadow? ConcaveSecondary => _concaveSecondary;

        /// <summary>Takes the shadows' alphas as the template set them, then snaps to the raised or the pressed look.</summary>
        public void Initialize(bool convex)
        {
            // Read before any alpha changes below. A second call could read back a 0 written by
            // the first and lose that shadow, so call this once per Fade.
            _convexCache = _convex?.EffectColor.A ?? 0f;
            _concavePrimaryCache = _concavePrimary?.EffectColor.A ?? 0f;
            _concaveSecondaryCache = _concaveSecondary?.EffectColor.A ?? 0f;
            // True means the pressed look: the row passes its mute flag, and the convex shadow,
            // which belongs to the raised look, drops to alpha 0.
            if (convex)
            {
                if (_bgImage is not null) _bgImage.Color = _bgTweenColor.Tween(1);
                _convex?.SetAlpha(0);
            }
            else
            {
                if (_bgImage is not null) _bgImage.Color = _bgTweenColor.Tween(0);
                _concavePrimary?.SetAlpha(0);
                _concaveSecondary?.SetAlpha(0);
            }
            // Enabled in either state, since Transition shows and hides them by alpha alone.
            if (_concavePrimary is not null) _concavePrimary.Enabled = true;
            if (_concaveSecondary is not null) _concaveSecondary.Enabled = true;
        }

        /// <summary>
        /// Works from the cached strengths, not the current alphas, so values of t may come in any
        /// order without drift. With a convex strength of 0.16 and a concave one of 0.14, t = 0.25
        /// gives 0.16 - 0.16 * 0.25 = 0.12 and 0.14 * 0.25 = 0.035.
        /// </summary>
        public void Transition(float t)
        {
            if (_iconImage is not null) _iconImage.Color = _iconTweenColor.Tween(t);
            if (_bgImage is not null) _bgImage.Color = _bgTweenColor.Tween(t);
            _convex?.SetAlpha(_convexCache + (0 - _convexCache) * t);
            _concavePrimary?.SetAlpha(0 + (_concavePrimaryCache - 0) * t);
            _concaveSecondary?.SetAlpha(0 + (_concaveSecondaryCache - 0) * t);
        }
    }

    private Label? _titleText;
    private CommonButton? _muteButton;
    private Slider? _slider;
    private Image? _sliderFillImage;
    private Fade? _muteShadow;
    private Fade? _soundShadow;
    /// <summary>
    /// The fill belongs to neither Fade, so it has a blend of its own, applied in Tween with the
    /// same value.
    /// </summary>
    private LerpColor _sliderTween;
    /// <summary>
    /// Edited in place: a mute press writes here, while a moved volume stays in the slider until
    /// GetSettingData reads it.
    /// </summary>
    private SoundSettingData? _source;
    private Tween? _tweener;

    public SoundSettingData? Source => _source;

    public Label? TitleText => _titleText;

    public CommonButton? MuteButton => _muteButton;

    public Slider? Slider => _slider;

    public Image? SliderFillImage => _sliderFillImage;

    public Fade? MuteShadow => _muteShadow;

    public Fade? SoundShadow => _soundShadow;

    public Tween? Tweener => _tweener;

    /// <summary>
    /// Call once per row: each call adds a click listener, and with two of them one press would
    /// flip the mute flag twice.
    /// </summary>
    public void Initialize(SoundSettingData source)
    {
        _source = source;
        if (_titleText is not null) _titleText.Text = source.Name;
        // Both fades must cache their shadow strengths before the Tween call below, which
        // multiplies by them.
        _muteShadow?.Initialize(source.Mute);
        _soundShadow?.Initialize(source.Mute);
        // The icon and the fill show the stored state at once too, so a muted row never opens looking live.
        Tween(source.Mute ? 1f : 0f);
        // Set without notifying, so that filling the row does not pass for a move by the user.
        _slider?.SetValueWithoutNotify(source.Volume);
        _muteButton?.OnClick.AddListener(OnClickMuteButton);
    }

    /// <summary>A new row with the source's name and mute flag and the slider's volume.</summary>
    public SoundSettingData GetSettingData() =>
        new(_source?.Name ?? "", _source?.Mute ?? false, _slider?.Value ?? _source?.Volume ?? 0f);

    /// <summary>
    /// The flag changes at once and only the look takes time, so GetSettingData is right even in
    /// the middle of a blend. Without a source a press does nothing.
    /// </summary>
    public void OnClickMuteButton()
    {
        if (_source is not { } source) return;
        source.Mute = !source.Mute;
        // A blend starts from its full end, not from where the last one stood: a second press 0.1
        // s into the 0.25 s, at 0.1 / 0.25 = 0.4, jumps to 1 and runs back to 0 from there.
        if (source.Mute) DoMuteShadow(0, 1);
        else DoMuteShadow(1, 0);
    }

    /// <summary>Blends from <paramref name="from"/> to <paramref name="to"/>, replacing a blend still running.</summary>
    public void DoMuteShadow(float from, float to)
    {
        // Two blends at once would write to the same images by turns, so the old one goes first.
        ClearTween();
        // Shared by both lambdas: the tween reads its current value here and each step stores the
        // new one.
        var value = from;
        _tweener = TweenManager.For(Engine).To(() => value, v =>
            {
                value = v;
                Tween(v);
            }, to, MuteSeconds)
            .SetEase(Ease.Linear).SetLink(SceneObject).OnComplete(ClearTween);
    }

    /// <summary>
    /// Gives the button, the fill and the knob the same value, so they stay in step. It does not
    /// stop a running blend, whose next step overwrites a value set from elsewhere.
    /// </summary>
    public void Tween(float value)
    {
        _muteShadow?.Transition(value);
        if (_sliderFillImage is not null) _sliderFillImage.Color = _sliderTween.Tween(value);
        _soundShadow?.Transition(value);
    }

    /// <summary>
    /// Used on restart, completion and destruction alike, so it must cope with no blend running.
    /// The field goes by ref so that the helper can empty it too.
    /// </summary>
    public void ClearTween() => TerminateService.KillAndClear(ref _tweener);

    /// <summary>
    /// The blend's setter writes to this row's images, so it must not outlive the row.
    /// </summary>
    protected override void OnDestroy() => ClearTween();

    public const float RowHeight = 176f;
    /// <summary>
    /// The plate's colours at blend 0 and 1; the slider track also ends at Pressed when muted.
    /// </summary>
    private static readonly Color Raised = Color.FromBytes(0xF6, 0xF8, 0xF8);
    private static readonly Color Pressed = Color.FromBytes(0xDE, 0xE5, 0xE6);
    /// <summary>
    /// What the accent colour of the icon, the fill and the knob ring turns into at blend 1.
    /// </summary>
    private static readonly Color Muted = Color.FromBytes(0xA4, 0xAE, 0xB0);

    /// <summary>The name over the slider, the mute button to its left.</summary>
    public static SoundSettingField Build(RectTransform parent, string name)
    {
        var rt = UIFactory.CreateRect(parent, name);
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var field = rt.SceneObject.AddComponent<SoundSettingField>();
        var sprites = UISprites.For(rt.Engine);

        // With centred pivots the button covers x from 0 to 120. In a row W wide, the title then
        // runs from 160 to W, and the slider, W - 200 wide and shifted by 80, from 180 to W - 20.
        var mute = UIFactory.CreateRect(rt, "MuteButton", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(120, 120));
        var plate = UIFactory.AddImage(mute, Raised, sprites.Circle);
        // The alphas given here are the full strengths that Fade.Initialize caches: one shadow for
        // the raised look, two for the pressed one.
        var raised = Shadow(mute, new Vector2(3, -6), 0.16f, Color.Black);
        var pressedDark = Shadow(mute, new Vector2(-2, 3), 0.14f, Color.Black);
        var pressedLight = Shadow(mute, new Vector2(3, -4), 0.9f, Color.White);
        var icon = UIFactory.AddImage(UIFactory.CreateRect(mute, "Icon", size: new Vector2(84, 84)), TemplateKit.Accent, sprites.Speaker);
        // Lets presses through to the plate, the button's target graphic.
        icon.RaycastTarget = false;
        var button = mute.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        // The Fade colours the plate; a transition of the button's own would write to the same
        // image.
        button.Transition = Transition.None;
        field._muteButton = button;
        field._muteShadow = new Fade(icon, plate, raised, pressedDark, pressedLight,
            new LerpColor(TemplateKit.Accent, Muted), new LerpColor(Raised, Pressed));

        var title = UIFactory.CreateRect(rt, "Title", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(80, 36), new Vector2(-160, 50));
        field._titleText = UIFactory.AddLabel(title, "", 36, TemplateKit.Ink, richText: false, v: VerticalAlignment.Middle);

        var track = UIFactory.CreateRect(rt, "Slider", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(80, -26), new Vector2(-200, 24));
        var trackImage = TemplateKit.Rounded(track, TemplateKit.Rule, 12);
        var fillArea = UIFactory.CreateStretched(track, "FillArea");
        var fill = UIFactory.CreateStretched(fillArea, "Fill");
        field._sliderFillImage = TemplateKit.Rounded(fill, TemplateKit.Accent, 12);
        field._sliderFillImage.RaycastTarget = false;
        field._sliderTween = new LerpColor(TemplateKit.Accent, Muted);
        var handleArea = UIFactory.CreateStretched(track, "HandleArea");
        var handle = UIFactory.CreateRect(handleArea, "Handle", size: new Vector2(56, 56));
        var knob = UIFactory.AddImage(handle, Color.White, sprites.Circle);
        // Knob, ring and fill take no pointer hits, which leaves the track image to receive them.
        knob.RaycastTarget = false;
        var knobShadow = Shadow(handle, new Vector2(0, -4), 0.3f, Color.Black);
        var knobRing = UIFactory.AddImage(UIFactory.CreateRect(handle, "Ring", size: new Vector2(28, 28)), TemplateKit.Accent, sprites.Circle);
        knobRing.RaycastTarget = false;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = trackImage;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Transition = Transition.None;
        field._slider = slider;
        // The same fade as the button's, with the ring as icon and the track as background. Having
        // no concave shadows, the knob just loses its drop shadow when muted.
        field._soundShadow = new Fade(knobRing, trackImage, knobShadow, null, null,
            new LerpColor(TemplateKit.Accent, Muted), new LerpColor(TemplateKit.Rule, Pressed));
        return field;
    }

    /// <summary>
    /// Each call adds another component, so one object can carry several shadows, as the mute
    /// button does with three.
    /// </summary>
    private static Shadow Shadow(RectTransform rt, Vector2 distance, float alpha, Color color)
    {
        var shadow = rt.SceneObject.AddComponent<Shadow>();
        shadow.EffectDistance = distance;
        shadow.EffectColor = color.WithAlpha(alpha);
        shadow.Softness = 5f;
        return shadow;
    }
}
