/*
 * Slides the cube screen's palette panel in and out from a fold-out tab, with the on-screen state
 * kept in one Animations object. BuildTemplate assembles the hierarchy and fills that object's
 * references. The presenter's Initialize then records the shown position and parks the panel,
 * hidden and without input. From there, each tap on the tab goes through OnClickFoldoutButton,
 * which flips the state, switches input and starts a slide. Initialize has to come before the
 * first slide, because both slides aim at positions computed from the recorded anchor.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Common;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Palette;

public sealed class PaletteViewStore : BaseViewStore<CubeScreen, PaletteView, PaletteViewStore>
{
    private bool _show;

    /// <summary>
    /// A copy of Animations.IsShow that the presenter writes after each toggle. The setter only
    /// stores the value, so changing it here does not move the panel.
    /// </summary>
    public bool Show
    {
        get => _show;
        set => _show = value;
    }
}

/// <summary>The palette's logic: it builds the ring once and slides the panel with the fold-out button.</summary>
public sealed class PaletteViewPresenter : BaseViewPresenter<CubeScreen, PaletteView, PaletteViewStore>
{
    /// <summary>
    /// Runs once per view: a second run would record the already shifted panel position as the
    /// shown one and add the button listener again.
    /// </summary>
    protected override Task Initialize(CancellationToken cancellationToken)
    {
        if (View is not { } view) return Task.CompletedTask;
        view.Menu?.Initialize();
        view.InitializeAnimation(view.Animation);
        view.FoldoutButton?.OnClick.AddListener(OnClickFoldoutButton);
        // Matches the initial false of Animations.IsShow, so store and view start in step.
        if (Store is { } store) store.Show = false;
        // Hiding the panel sets only its position and opacity, so input has to be switched off
        // separately.
        view.SetActive(false);
        return Task.CompletedTask;
    }

    /// <summary>Slides the panel out or in, flipping the arrow; sliding it away returns the cube screen to its base layout.</summary>
    public void OnClickFoldoutButton()
    {
        if (View is not { } view) return;
        var animations = view.Animation;
        // The flip is relative to the arrow's current state, so the arrow agrees with IsShow only
        // while both change together here.
        if (animations.FoldoutImage is { } arrow) arrow.FlipX = !arrow.FlipX;
        // The direction comes from the last requested state, not from where the panel is, so a tap
        // during a slide reverses it.
        bool wasShown = animations.IsShow;
        animations.IsShow = !wasShown;
        if (Store is { } store) store.Show = animations.IsShow;
        if (wasShown)
        {
            // Input goes off before the slide starts, so the ring cannot be used while it leaves.
            view.SetActive(false);
            Screen?.OpenTop();
            view.DoSlideOut();
        }
        else
        {
            // Input is on from the start of the slide, not from its end.
            view.SetActive(true);
            view.DoSlideIn();
        }
    }
}

/// <summary>The palette on the cube screen: the ring on a panel that slides in from the right edge, and its fold-out tab.</summary>
public sealed partial class PaletteView : BaseView<CubeScreen, PaletteView, PaletteViewStore>, IPaletteSlide
{
    /// <summary>
    /// The same group as Animations.CanvasGroup, both set in BuildTemplate: this one switches
    /// input, the other carries the opacity. Replacing one means replacing both.
    /// </summary>
    private CanvasGroup? _group;
    private PaletteMenu? _menu;
    private readonly Animations _animations = new();
    private readonly Orbit _orbit = new();

    public PaletteMenu? Menu => _menu;

    public Animations Animation => _animations;

    public Orbit OrbitImages => _orbit;

    public CommonButton? FoldoutButton => _animations.FoldoutButton;

    /// <summary>
    /// False when there is no group, and false as soon as a slide out begins, since SetActive runs
    /// before the tween.
    /// </summary>
    public bool TakesInput => _group?.BlocksRaycasts ?? false;

    /// <summary>Whether the panel's controls take pointer input.</summary>
    public void SetActive(bool active)
    {
        if (_group is null) return;
        _group.BlocksRaycasts = active;
        _group.Interactable = active;
    }

    /// <summary>Remembers the shown position and hides the panel beside it, faded out.</summary>
    public void InitializeAnimation(Animations animations)
    {
        if (animations.RectTransform is not { } panel) return;
        // Must be read before the next line moves the panel. With an anchor of (0, 0) and the
        // default offset, the panel then waits at (200, 0).
        animations.Anchor = panel.AnchoredPosition;
        panel.AnchoredPosition = animations.Anchor + animations.SlideOffset;
        SetCanvasGroupAlpha(0f);
    }

    public void SetCanvasGroupAlpha(float alpha)
    {
        if (_animations.CanvasGroup is { } group) group.Alpha = alpha;
    }

    /// <summary>
    /// Runs when a slide completes, so KillSequence finds nothing to stop after a finished slide.
    /// </summary>
    public void ClearSequence() => _animations.Sequence = null;

    /// <summary>
    /// Takes the full SlideDuration whatever the current opacity, unlike DoSlideOut. Any slide
    /// under way is stopped first, so two never drive the panel at once.
    /// </summary>
    public void DoSlideIn()
    {
        if (_animations.RectTransform is not { } panel) return;
        KillSequence();
        var sequence = TweenManager.For(Engine).Sequence();
        sequence.Append(panel.TweenAnchorPos(_animations.Anchor, _animations.SlideDuration))
            .Join(ValueTween.Run(this, 0f, 1f, _animations.SlideDuration, SetCanvasGroupAlpha))
            .SetLink(SceneObject)
            .OnComplete(ClearSequence);
        _animations.Sequence = sequence;
    }

    /// <summary>Slides away in the time its current opacity needs, so a half-shown panel leaves in half the time.</summary>
    public void DoSlideOut()
    {
        if (_animations.RectTransform is not { } panel) return;
        KillSequence();
        // Read after the running slide is stopped, so it is the opacity the panel was left at. An
        // alpha of 0.25 with a SlideDuration of 1 gives a slide of 0.25; with no group both are 0.
        float alpha = _animations.CanvasGroup?.Alpha ?? 0f;
        float duration = _animations.SlideDuration * alpha;
        var sequence = TweenManager.For(Engine).Sequence();
        sequence.Append(panel.TweenAnchorPos(_animations.Anchor + _animations.SlideOffset, duration))
            .Join(ValueTween.Run(this, alpha, 0f, duration, SetCanvasGroupAlpha))
            .SetLink(SceneObject)
            .OnComplete(ClearSequence);
        _animations.Sequence = sequence;
    }

    /// <summary>
    /// Empties the field before the kill, so a callback set off by it would already see no running
    /// slide.
    /// </summary>
    private void KillSequence()
    {
        var running = _animations.Sequence;
        _animations.Sequence = null;
        running?.Kill();
    }

    /// <summary>An endless fade along the orbit's images, each a step behind the one before.</summary>
    public Tween DoOrbitAlpha(Orbit orbit, SceneObject owner)
    {
        // The value falls by pi per loop, and incremental looping carries on from there, so the
        // cosine stays continuous; restarting at pi would jump from 1 to -1. A full cycle takes
        // two loops. With an Offset of 0.5, image 0 peaks at v = 0 and image 1 at v = -0.5,
        // slightly later.
        return ValueTween.Run(Engine, owner, MathF.PI, 0f, orbit.Duration, v =>
            {
                for (int i = 0; i < orbit.UpImages.Length; i++) orbit.UpImages[i].SetAlpha(MathF.Cos(orbit.Offset * i + v));
                for (int i = 0; i < orbit.DownImages.Length; i++) orbit.DownImages[i].SetAlpha(MathF.Cos(orbit.Offset * i + v));
            })
            .SetEase(orbit.Ease)
            .SetLoops(-1, LoopType.Incremental)
            .SetLink(owner);
    }

    /// <summary>
    /// References come from BuildTemplate, Anchor from InitializeAnimation, IsShow from the
    /// presenter, and Sequence from the slide methods.
    /// </summary>
    public sealed class Animations
    {
        public RectTransform? RectTransform { get; set; }

        public CommonButton? FoldoutButton { get; set; }

        public Image? FoldoutImage { get; set; }

        public CanvasGroup? CanvasGroup { get; set; }

        public bool IsShow { get; set; }

        /// <summary>
        /// Added to Anchor for the hidden position, both at the start and in DoSlideOut; positive X
        /// points to the right.
        /// </summary>
        public Vector2 SlideOffset { get; set; } = new(200f, 0f);

        public float SlideDuration { get; set; } = 1f;

        /// <summary>
        /// The panel's shown position, meaningful only after InitializeAnimation.
        /// </summary>
        public Vector2 Anchor { get; set; }

        /// <summary>
        /// The slide under way, or null when none is running.
        /// </summary>
        public Sequence? Sequence { get; set; }
    }

    public sealed class Orbit
    {
        public Image[] UpImages { get; set; } = [];

        public Image[] DownImages { get; set; } = [];

        public float Radius { get; set; } = 238.75f;

        public float BaseArc { get; set; } = 10f;

        public float Arc { get; set; } = 10f;

        public float BaseRot { get; set; } = 102.5f;

        public float Rot { get; set; } = 10f;

        /// <summary>
        /// Time for half a fade cycle, since one loop covers pi.
        /// </summary>
        public float Duration { get; set; } = 0.5f;

        /// <summary>
        /// Phase step between neighbouring images, in radians.
        /// </summary>
        public float Offset { get; set; } = 0.5f;

        public Ease Ease { get; set; } = Ease.Linear;
    }

    /// <summary>
    /// The ring on a panel stretched over the screen; the fold-out tab sits on the right edge at the ring's height,
    /// outside the panel, so it stays when the panel slides away.
    /// </summary>
    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<PaletteView>(nameof(PaletteView));
        var root = view.RectTransformOf();
        var panel = UIFactory.CreateStretched(root, "Panel");
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        view._group = group;
        view._animations.RectTransform = panel;
        view._animations.CanvasGroup = group;
        // The ring is built under the panel, so it moves and fades with it.
        var (menu, _) = PaletteParts.BuildRing(panel);
        menu.Wiring.View = view;
        view._menu = menu;

        var engine = root.Engine;
        var tab = UIFactory.CreateRect(root, "Foldout", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(0, PaletteParts.RingOffset.Y),
            new Vector2(96, 180), new Vector2(1, 0.5f));
        TemplateKit.SoftShadow(tab, drop: 10f);
        var plate = TemplateKit.Rounded(TemplateKit.Layer(tab, "Plate"), TemplateKit.Accent, 48);
        var arrow = UIFactory.AddImage(UIFactory.CreateRect(tab, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-8, 0), new Vector2(44, 44)),
            Color.White, PaletteIcons.For(engine).Arrow);
        // Keeps the arrow out of hit testing, so a tap on it lands on the plate behind.
        arrow.RaycastTarget = false;
        var button = tab.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        button.SubTargetGraphics = [arrow];
        button.Colors = TemplateKit.ButtonColors;
        view._animations.FoldoutButton = button;
        view._animations.FoldoutImage = arrow;
        return view.SceneObject;
    }
}
