using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.World.Element;

/// <summary>
/// What an avatar has just said: a white bubble with a point under it, sized to the text between a minimum and a
/// maximum, that pops in and shrinks away. The text comes from users, so it reads no markup.
/// </summary>
public sealed class SpeechBubble : OverlayElement<UUIDV4>
{
    public const string Address = "ELM_SpeechBubble_RAW";
    public const float TailHeight = 26f;
    public const float PopSeconds = 0.2f;
    public const float SettleSeconds = 0.1f;
    public const float DepopSeconds = 0.2f;
    public static readonly Vector2 DefaultMinSize = new(272.5f, 157f);
    public static readonly Vector2 DefaultMaxSize = new(364f, 183.5f);
    public static readonly Vector3 PopScale = new(1.1f, 1.25f, 1f);

    /// <summary>
    /// The most of a text a bubble ever lays out, well above what its largest size shows; the rest of a longer text
    /// is never measured, so one very long message costs no more than a short one.
    /// </summary>
    public const int MaxTextLength = 256;

    private UUIDV4 _uuid;
    private RectTransform? _imageRectTransform;
    private RectTransform? _textRectTransform;
    private Image? _arrowImage;
    private Label? _contentText;
    private Vector2 _minSize = DefaultMinSize;
    private Vector2 _maxSize = DefaultMaxSize;
    private Sequence? _sequence;

    public Vector2 MinSize { get => _minSize; set => _minSize = value; }

    public Vector2 MaxSize { get => _maxSize; set => _maxSize = value; }

    public RectTransform? ImageRectTransform => _imageRectTransform;

    public RectTransform? TextRectTransform => _textRectTransform;

    public Label? ContentText => _contentText;

    public Image? ArrowImage => _arrowImage;

    protected override RectTransform? Tail => _arrowImage?.RectTransform;

    /// <summary>The running scale animation, null when none runs.</summary>
    public Sequence? Sequence => _sequence;

    public override UUIDV4 GetPrimaryKey() => _uuid;

    public void Initialize(WorldViewStore.SpeechBubbleSource source)
    {
        _uuid = source.Uuid;
        SetSize(source.Text);
        DoPop();
    }

    /// <summary>
    /// Sizes the bubble to the text: centred while it fits on one line, left-aligned once it wraps, and never smaller
    /// than the minimum or larger than the maximum. A text that needs more lines than the largest bubble holds is cut
    /// after its last whole line that fits and ends in an ellipsis, so nothing is drawn outside the frame.
    /// </summary>
    public void SetSize(string? text)
    {
        if (_imageRectTransform is null || _textRectTransform is null || _contentText is null) return;
        if (string.IsNullOrEmpty(text))
        {
            _imageRectTransform.SizeDelta = _minSize;
            _textRectTransform.SizeDelta = _minSize;
            _contentText.Text = "";
            return;
        }
        _imageRectTransform.SizeDelta = _maxSize;
        _textRectTransform.SizeDelta = _maxSize;
        _contentText.HorizontalAlignment = HorizontalAlignment.Center;
        _contentText.VerticalAlignment = VerticalAlignment.Middle;
        Fit(_contentText, Bounded(text));
        var preferred = _contentText.GetPreferredValues(_maxSize.X);
        if (_contentText.LineCount > 1) _contentText.HorizontalAlignment = HorizontalAlignment.Left;
        var size = new Vector2(Math.Clamp(preferred.X, _minSize.X, _maxSize.X), Math.Clamp(preferred.Y, _minSize.Y, _maxSize.Y));
        _imageRectTransform.SizeDelta = size;
        _textRectTransform.SizeDelta = size;
    }

    /// <summary>
    /// At most <see cref="MaxTextLength"/> characters of a text, never half a surrogate pair, with an ellipsis when
    /// anything was left off; what a bubble keeps of a message.
    /// </summary>
    public static string Bounded(string text) => text.Length <= MaxTextLength ? text : text.Prefix(MaxTextLength) + TextCutting.Ellipsis;

    // Lays the text out at the largest size; when it needs more lines than fit, keeps the lines that fit and ends the
    // last of them in an ellipsis, dropping characters from its end until the ellipsis fits on it too.
    private static void Fit(Label label, string text)
    {
        label.Text = text;
        var info = label.TextInfo;
        var lines = FittingLines(info);
        if (lines >= info.LineCount) return;
        var kept = text[..text.CharacterEnd(info.Characters[info.Lines[lines - 1].LastCharacterIndex].SourceIndex)];
        while (true)
        {
            kept = kept.TrimEnd();
            label.Text = kept + TextCutting.Ellipsis;
            if (kept.Length == 0 || label.TextInfo.LineCount <= lines) return;
            kept = kept.WithoutLastCharacter();
        }
    }

    // How many of the first lines fit the layout's height, one at least: a block of n lines reaches from the first
    // line's top to the n-th line's top less one line box.
    private static int FittingLines(TextLayout info)
    {
        var lines = info.Lines;
        if (lines.Length <= 1) return lines.Length;
        var box = lines[^1].Top - lines[^1].Bottom;
        var top = lines[0].Top;
        var limit = info.Rect.Height + 0.5f;
        var n = 1;
        while (n < lines.Length && top - (lines[n].Top - box) <= limit) n++;
        return n;
    }

    /// <summary>Grows from nothing past its size and settles.</summary>
    public void DoPop()
    {
        TerminateService.KillAndClear(ref _sequence);
        var rt = RectTransform;
        rt.LocalScale = Vector3.Zero;
        var sequence = TweenManager.For(Engine).Sequence();
        sequence.Append(rt.TweenScale(PopScale, PopSeconds).SetEase(Ease.InOutExpo))
            .Append(rt.TweenScale(Vector3.One, SettleSeconds).SetEase(Ease.InOutExpo))
            .SetLink(SceneObject);
        _sequence = sequence;
    }

    /// <summary>Shrinks away with a little wind-up, then is destroyed.</summary>
    public void DoDepop()
    {
        TerminateService.KillAndClear(ref _sequence);
        var sequence = TweenManager.For(Engine).Sequence();
        sequence.Append(RectTransform.TweenScale(Vector3.Zero, DepopSeconds).SetEase(Ease.InBack))
            .OnComplete(() =>
            {
                EngineObjectService.Destroy(SceneObject);
                TerminateService.KillAndClear(ref _sequence);
            })
            .SetLink(SceneObject);
        _sequence = sequence;
    }

    /// <summary>Stops what runs and shrinks away.</summary>
    public override void Dispose()
    {
        TerminateService.KillAndClear(ref _sequence);
        DoDepop();
    }

    public static SceneObject BuildTemplate()
    {
        var root = OverlayLook.ElementRoot(Address);
        root.Pivot = new Vector2(0.5f, 0);
        root.SizeDelta = new Vector2(DefaultMaxSize.X, DefaultMaxSize.Y + TailHeight);
        var bubble = root.SceneObject.AddComponent<SpeechBubble>();

        var image = UIFactory.CreateRect(root, "Image", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, TailHeight - 1), DefaultMinSize,
            new Vector2(0.5f, 0));
        TemplateKit.SoftShadow(image, 8, TemplateKit.ShadowTint.WithAlpha(0.25f));
        TemplateKit.Rounded(UIFactory.CreateStretched(image, "Fill"), Color.White, 40).RaycastTarget = false;
        var arrow = UIFactory.AddImage(UIFactory.CreateRect(root, "Arrow", new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(44, TailHeight),
            new Vector2(0.5f, 0)), Color.White, CubeIcons.For(root.Engine).Tail);
        arrow.RaycastTarget = false;

        var text = UIFactory.CreateRect(image, "Text", size: DefaultMinSize);
        var label = UIFactory.AddLabel(text, "", TemplateKit.SmallText, TemplateKit.Ink, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = true;
        label.Overflow = TextOverflow.Ellipsis;
        label.Margin = new Padding(34, 34, 26, 26);
        label.LineSpacing = 12;

        bubble._imageRectTransform = image;
        bubble._textRectTransform = text;
        bubble._arrowImage = arrow;
        bubble._contentText = label;
        return root.SceneObject;
    }
}
