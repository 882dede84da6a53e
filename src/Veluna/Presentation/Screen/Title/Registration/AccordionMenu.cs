/*
 * Moves a help panel between closed and open by tweening the preferred height on the content box's
 * LayoutElement. An opening first fixes the width in PrepareTextAndWidth, then AnimateContent
 * measures the wrapped text at that width and starts the tween, whose ticks go through SetHeight
 * and UpdateTextAlpha. The steps share _currentWidth, so it must be set before a height is
 * measured. _isAnimating is raised before AnimateContent runs and lowered in the tween's
 * completion callback.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Registration;

/// <summary>
/// A help panel that folds open under a form row: opening sizes it to its text (the width to the text's natural
/// width, the height to the wrapped text, each within bounds) and grows the height while the text fades in;
/// closing shrinks the height to nothing and then drops the width. A toggle while it moves is refused.
/// </summary>
public sealed class AccordionMenu : Component
{
    private RectTransform? _contentRect;
    private Label? _infoText;
    private float _animationDuration = 0.3f;
    private Ease _easeType = Ease.OutQuad;
    /// <summary>
    /// A share of the full height, at least 0 and below 1, because the fade divides by 1 minus it.
    /// </summary>
    private float _textFadeThreshold = 0.75f;
    private float _minHeight;
    private float _maxHeight = 200f;
    private float _minWidth = 200f;
    private float _maxWidth = 400f;
    private float _paddingLeft = 10f;
    private float _paddingRight = 10f;
    private float _paddingTop = 5f;
    private float _paddingBottom = 5f;
    private bool _isAnimating;
    /// <summary>
    /// The box's width with the side padding included; a finished closing sets it back to 0.
    /// </summary>
    private float _currentWidth;
    private LayoutElement? _layoutElement;
    private RectTransform? _parentRect;
    private RectTransform? _textParentRect;
    private ContentSizeFitter? _contentSizeFitter;
    private Tween? _currentAnimation;

    /// <summary>The panel is open or opening.</summary>
    public bool IsExpanded { get; set; }

    public bool IsAnimating => _isAnimating;

    public float CurrentWidth => _currentWidth;

    public RectTransform? ContentRect { get => _contentRect; set => _contentRect = value; }

    public Label? InfoText { get => _infoText; set => _infoText = value; }

    public LayoutElement? LayoutElement => _layoutElement;

    public float AnimationDuration { get => _animationDuration; set => _animationDuration = value; }

    public Ease EaseType { get => _easeType; set => _easeType = value; }

    public float TextFadeThreshold { get => _textFadeThreshold; set => _textFadeThreshold = value; }

    public float MinHeight { get => _minHeight; set => _minHeight = value; }

    public float MaxHeight { get => _maxHeight; set => _maxHeight = value; }

    public float MinWidth { get => _minWidth; set => _minWidth = value; }

    public float MaxWidth { get => _maxWidth; set => _maxWidth = value; }

    public (float Left, float Right, float Top, float Bottom) Padding
    {
        get => (_paddingLeft, _paddingRight, _paddingTop, _paddingBottom);
        set => (_paddingLeft, _paddingRight, _paddingTop, _paddingBottom) = value;
    }

    protected override void Awake()
    {
        // Has to come first: SetHeight writes to the layout element and reads the parent that are
        // looked up here.
        SetUpComponents();
        SetHeight(0);
        SetTextAlpha(0);
        SetUpLayout();
    }

    private void SetUpComponents()
    {
        if (_contentRect is not null) _layoutElement = GetOrAddComponent<LayoutElement>(_contentRect.SceneObject);
        // A missing parent is logged and setup goes on; later steps test _textParentRect for null
        // and skip the holder.
        if (_infoText?.Transform.Parent is not RectTransform textParent)
        {
            LogService.Error("InfoText must be a child of a RectTransform");
        }
        else
        {
            _textParentRect = textParent;
            _contentSizeFitter = GetOrAddComponent<ContentSizeFitter>(textParent.SceneObject);
            _contentSizeFitter.VerticalFit = FitMode.MinSize;
            _contentSizeFitter.HorizontalFit = FitMode.MinSize;
        }
        _parentRect = _contentRect?.Transform.Parent as RectTransform;
        if (_parentRect is null) LogService.Error("AccordionMenu must be a child of a RectTransform");
    }

    private void SetUpLayout()
    {
        if (_contentRect is { } content)
        {
            content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.AnchoredPosition = new Vector2(140, content.AnchoredPosition.Y);
        }
        if (_textParentRect is { } textParent)
        {
            textParent.AnchorMin = textParent.AnchorMax = textParent.Pivot = new Vector2(0.5f, 0.5f);
            textParent.AnchoredPosition = Vector2.Zero;
        }
        if (_infoText is { } text)
        {
            text.WordWrap = true;
            text.Overflow = TextOverflow.Overflow;
            var rt = text.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = Vector2.Zero;
            UpdateTextRectTransform();
        }
    }

    /// <summary>Opens the panel with <paramref name="text"/> when closed, closes it when open; nothing while it moves.</summary>
    public void ToggleAccordion(string text)
    {
        // IsExpanded already turned over when the current move began, so a second toggle let
        // through here would reverse the panel midway.
        if (_isAnimating) return;
        if (IsExpanded)
        {
            IsExpanded = false;
            _isAnimating = true;
            AnimateContent(false);
            return;
        }
        IsExpanded = true;
        _isAnimating = true;
        // The order matters: the target height in AnimateContent comes from wrapping this text at
        // this width.
        PrepareTextAndWidth(text);
        AnimateContent(true);
    }

    /// <summary>
    /// Unlike ToggleAccordion this does not look at _isAnimating: it cuts into a running move, and
    /// on an open panel it swaps the text and moves from the present height to the new one.
    /// </summary>
    public void Expand(string text)
    {
        IsExpanded = true;
        _isAnimating = true;
        PrepareTextAndWidth(text);
        AnimateContent(true);
    }

    /// <summary>
    /// Also cuts into a running move. On a panel already at height 0 the tween goes from 0 to 0 and
    /// the text stays clear.
    /// </summary>
    public void Collapse()
    {
        IsExpanded = false;
        _isAnimating = true;
        AnimateContent(false);
    }

    /// <summary>
    /// Snaps just the height and the text's opacity; IsExpanded, the width and a running tween stay
    /// as they are.
    /// </summary>
    public void SetupInitialState()
    {
        SetHeight(0);
        SetTextAlpha(0);
    }

    public static T GetOrAddComponent<T>(SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();

    private void PrepareTextAndWidth(string text)
    {
        // With Build's bounds (240 to 920) and 72 of side padding, a 100 wide text gives 172 and
        // is raised to 240, while a 1000 wide one gives 1072, is cut to 920 and wraps at 848.
        // Math.Clamp throws when the minimum exceeds the maximum.
        _currentWidth = Math.Clamp(CalculatePreferredWidth(text), _minWidth, _maxWidth);
        if (_infoText is not null) _infoText.Text = text;
        SetTextAlpha(0);
        SetWidth(_currentWidth);
    }

    /// <summary>The text's width on one line (each hard break still breaks), its character spacing and the side padding.</summary>
    public float CalculatePreferredWidth(string text)
    {
        if (_infoText is not { } label) return _paddingLeft + _paddingRight;
        var shown = label.Text;
        // The label does the measuring, so the text is swapped in for the call and the shown one
        // put back after it; equal texts skip both writes.
        if (!string.Equals(shown, text, StringComparison.Ordinal)) label.Text = text;
        var width = label.GetPreferredValues(float.PositiveInfinity).X;
        if (!string.Equals(shown, text, StringComparison.Ordinal)) label.Text = shown;
        // Spacing counts once per gap between characters: four characters with a spacing of 2 add
        // 6.
        if (text.Length >= 2) width += label.CharacterSpacing * (text.Length - 1);
        return width + _paddingLeft + _paddingRight;
    }

    public void SetWidth(float width)
    {
        _currentWidth = width;
        if (_contentRect is { } content) content.SizeDelta = new Vector2(width, content.SizeDelta.Y);
        if (_layoutElement is { } element)
        {
            // Equal preferred and minimum widths with no flexible share ask the layout for exactly
            // this width.
            element.PreferredWidth = width;
            element.MinWidth = width;
            element.FlexibleWidth = 0;
        }
        if (_textParentRect is { } textParent)
        {
            textParent.SizeDelta = new Vector2(width, textParent.SizeDelta.Y);
            UpdateTextRectTransform();
        }
    }

    /// <summary>The open height of the current text at the current width, within the height bounds (the lower one wins).</summary>
    public float CalculatePreferredHeight()
    {
        // Besides returning the height, this resizes the text holder to the bare text height. With
        // Build's padding a text 100 high gives 152, and one 600 high gives 652, cut to 520.
        var h = TextHeight();
        if (_textParentRect is { } textParent) textParent.SizeDelta = new Vector2(_currentWidth, h);
        return MathF.Max(MathF.Min(h + _paddingTop + _paddingBottom, _maxHeight), _minHeight);
    }

    /// <summary>
    /// The wrap width is what the side padding leaves; the floor of 0 matters after a closing, when
    /// _currentWidth is 0 and the difference would be negative.
    /// </summary>
    private float TextHeight() =>
        _infoText is { } label ? label.GetPreferredValues(MathF.Max(0, _currentWidth - _paddingLeft - _paddingRight)).Y : 0;

    public void SetHeight(float height)
    {
        if (_layoutElement is { } element) element.PreferredHeight = height;
        if (_contentRect is not { } content) return;
        content.SizeDelta = new Vector2(_currentWidth, height);
        // With the top-centre anchor and pivot from SetUpLayout, minus the parent's height puts
        // the box's top edge on the parent's bottom edge. It is worked out again on each tween
        // tick, so a parent that changes height is followed.
        if (_parentRect is { } parent) content.AnchoredPosition = new Vector2(0, -parent.Rect.Height);
    }

    private void UpdateTextRectTransform()
    {
        if (_infoText is not { } label || !label.SceneObject.ActiveInHierarchy) return;
        var h = TextHeight();
        var rt = label.RectTransform;
        // Offsets count from the holder's centre. For width 400, side padding 36, vertical padding
        // 26 and text height 100 they are (-164, -24) and (164, 24).
        rt.OffsetMin = new Vector2(_paddingLeft - _currentWidth / 2, _paddingBottom - h / 2);
        rt.OffsetMax = new Vector2(_currentWidth / 2 - _paddingRight, h / 2 - _paddingTop);
    }

    private void AnimateContent(bool opening)
    {
        var target = opening ? CalculatePreferredHeight() : 0f;
        // Read from the live height and not assumed to be 0 or full, since Expand and Collapse may
        // interrupt a move.
        var start = _layoutElement?.PreferredHeight ?? 0f;
        // The old tween must go before the new one starts, or both would write the height.
        KillCurrentAnimation();
        _currentAnimation = TweenManager.For(Engine)
            .To(() => _layoutElement?.PreferredHeight ?? 0f, value =>
            {
                SetHeight(value);
                UpdateTextAlpha(value, opening, target, start);
            }, target, _animationDuration)
            .SetEase(_easeType)
            .SetLink(SceneObject)
            .OnComplete(() =>
            {
                // The width is dropped once the height has reached 0; doing it earlier would
                // narrow the box while it is still visible.
                if (!opening) SetWidth(0);
                SetTextAlpha(opening ? 1 : 0);
                _isAnimating = false;
            });
    }

    /// <summary>
    /// The text stays clear for the first share of an opening and fades in over the rest; a closing fades it in again
    /// from the full height to the threshold and out below it.
    /// </summary>
    public void UpdateTextAlpha(float value, bool opening, float target, float start)
    {
        // A closing that interrupts an opening is measured against the height it began at, not the
        // panel's full height.
        var whole = opening ? target : start;
        // A panel with no height to move through shows no text on the way.
        var ratio = whole > 0 ? value / whole : 0f;
        if (ratio < _textFadeThreshold)
        {
            SetTextAlpha(0);
            return;
        }
        // n runs from 0 at the threshold to 1 at full height. For a height of 200 and a threshold
        // of 0.75, a value of 175 gives ratio 0.875 and n 0.5; a closing inverts n, giving opacity
        // 0 at 200 and 1 at 150.
        var n = (ratio - _textFadeThreshold) / (1 - _textFadeThreshold);
        SetTextAlpha(opening ? n : 1 - n);
    }

    private void KillCurrentAnimation()
    {
        if (_currentAnimation is { IsActive: true } running) running.Kill(complete: false);
        _currentAnimation = null;
    }

    private void SetTextAlpha(float alpha)
    {
        // The clamp covers an ease that overshoots, where the ratio passes 1 and n leaves the
        // range 0 to 1.
        if (_infoText is { } label) label.Color = label.Color with { A = Math.Clamp(alpha, 0f, 1f) };
    }

    /// <summary>
    /// The tween's callbacks write to this component's label and layout, so it must not outlive
    /// them.
    /// </summary>
    protected override void OnDestroy() => KillCurrentAnimation();

    /// <summary>
    /// A closed panel in <paramref name="column"/>: a white box whose text sits in a centred holder. The bounds and
    /// padding suit the form's width and type size.
    /// </summary>
    public static AccordionMenu Build(RectTransform column, string name)
    {
        var box = UIFactory.CreateRect(column, name);
        TemplateKit.Rounded(box, new Color(1, 1, 1, 0.95f), 28).RaycastTarget = false;
        var holder = UIFactory.CreateRect(box, "TextRoot");
        var text = UIFactory.AddLabel(UIFactory.CreateRect(holder, "Text"), "", 32, TemplateKit.SubInk, richText: false,
            h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        text.LineSpacing = 12;
        text.RaycastTarget = false;
        // The component sits on the text's object, not on the box, so the tween's link and
        // OnDestroy follow the text's object.
        var menu = text.SceneObject.AddComponent<AccordionMenu>();
        menu._contentRect = box;
        menu._infoText = text;
        menu._minWidth = 240;
        menu._maxWidth = 920;
        menu._maxHeight = 520;
        (menu._paddingLeft, menu._paddingRight, menu._paddingTop, menu._paddingBottom) = (36, 36, 26, 26);
        return menu;
    }
}
