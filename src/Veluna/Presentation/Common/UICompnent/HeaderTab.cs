using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>
/// The row of tab buttons at the top of a form with several pages, with a highlight that slides under the chosen
/// tab. It reports the chosen index once the slide ends; switching pages is its owner's task.
/// </summary>
public sealed class HeaderTab : Component, IDisposable
{
    public const string ItemAddress = "ELM_HeaderTabItem_RAW";
    public const float DefaultDuration = 0.5f;

    /// <summary>A rect's position against its anchors and its size, as they were when captured.</summary>
    public sealed class RectTransformToResetPosition
    {
        private readonly RectTransform _rectTransform;
        private readonly Vector2 _resetPosition;
        private readonly Vector2 _resetSizeDelta;

        public RectTransformToResetPosition(RectTransform rectTransform)
        {
            _rectTransform = rectTransform;
            _resetPosition = rectTransform.AnchoredPosition;
            _resetSizeDelta = rectTransform.SizeDelta;
        }

        public void Reset()
        {
            _rectTransform.AnchoredPosition = _resetPosition;
            _rectTransform.SizeDelta = _resetSizeDelta;
        }
    }

    private RectTransform? _selectionMaskRectTransform;
    private RectTransform? _selectionIconRectTransform;
    private RectTransform? _tabRoot;
    private int _count;
    private int _current;
    private int _destination;
    private float _duration = DefaultDuration;
    private SampledCurve _curve = new(new CurveKey(0, 0), new CurveKey(1, 1));
    private Action<int>? _callback;
    private Sequence? _sequence;
    private List<RectTransformToResetPosition>? resetPositions;
    private TextButton[] _tabs = [];

    public int Current => _current;

    public int Destination => _destination;

    public float Duration { get => _duration; set => _duration = value; }

    public SampledCurve Curve { get => _curve; set => _curve = value; }

    public IReadOnlyList<TextButton> Tabs => _tabs;

    public RectTransform? SelectionMask => _selectionMaskRectTransform;

    public RectTransform? SelectionIcon => _selectionIconRectTransform;

    public Sequence? Slide => _sequence;

    /// <summary>Makes one tab per title, each an equal share of the row's width, and puts the highlight under the first.</summary>
    public async Task Initialize(IReadOnlyList<string> titles, CancellationToken cancellationToken)
    {
        _count = titles.Count;
        if (_tabRoot is null || _count == 0) return;
        var template = await AddressableService.LoadAssetComponent<TextButton>(ItemAddress, cancellationToken)
            ?? throw new InvalidOperationException($"The tab template \"{ItemAddress}\" could not be loaded.");
        TextButton?[]? made;
        try
        {
            made = await EngineObjectService.InstantiateAsync<TextButton>(template, _tabRoot, _count, cancellationToken);
        }
        finally
        {
            AddressableService.ReleaseAsset(ItemAddress);
        }
        if (made is null || made.Length != _count || made.Any(static b => b is null))
        {
            cancellationToken.ThrowIfCancellationRequested();
            throw new InvalidOperationException("The tabs could not be made.");
        }
        _tabs = made!;
        var w = TabWidth;
        for (var i = 0; i < _count; i++)
        {
            var rt = _tabs[i].RectTransform;
            // Offsets count from the end of the first tab, so every tab takes its own share for any count.
            rt.AnchorMin = rt.AnchorMax = new Vector2(1f / _count, 0.5f);
            rt.AnchoredPosition = new Vector2(w * i - w / 2, 0);
            rt.SizeDelta = rt.SizeDelta with { X = w };
            if (_tabs[i].Text is { } label) label.Text = titles[i];
            var page = i;
            _tabs[i].OnClick.AddListener(() => OnClickTabButton(page));
        }
        foreach (var highlight in new[] { _selectionIconRectTransform, _selectionMaskRectTransform })
        {
            if (highlight is null) continue;
            // The highlight's offsets count from the centre of the first tab.
            highlight.AnchorMin = highlight.AnchorMin with { X = 0.5f / _count };
            highlight.AnchorMax = highlight.AnchorMax with { X = 0.5f / _count };
            highlight.SizeDelta = highlight.SizeDelta with { X = w };
        }
        _selectionMaskRectTransform?.SetAsLastSibling();
        resetPositions = [];
        if (_selectionIconRectTransform is not null) resetPositions.Add(new RectTransformToResetPosition(_selectionIconRectTransform));
        if (_selectionMaskRectTransform is not null) resetPositions.Add(new RectTransformToResetPosition(_selectionMaskRectTransform));
    }

    private float TabWidth => _tabRoot is null || _count == 0 ? 0 : _tabRoot.Rect.Width / _count;

    public void SetOnValueChanged(Action<int>? callback) => _callback = callback;

    /// <summary>Back to the first tab at once; a slide still running is stopped and reports nothing.</summary>
    public void ResetPosition()
    {
        ClearTween();
        _current = 0;
        _destination = 0;
        if (resetPositions is null) return;
        foreach (var entry in resetPositions) entry.Reset();
    }

    /// <summary>Slides to the tab unless it is already where the highlight is going.</summary>
    public void OnClickTabButton(int page)
    {
        if (page == _destination) return;
        DoSelection(page);
    }

    private void DoSelection(int page)
    {
        _destination = page;
        var x = TabWidth * page;
        ClearTween();
        if (_selectionMaskRectTransform is null || _selectionIconRectTransform is null) return;
        var owner = SceneObject;
        var mask = _selectionMaskRectTransform.TweenAnchorPos(new Vector2(x, 0), _duration).SetEase(_curve).SetLink(owner);
        var icon = _selectionIconRectTransform.TweenAnchorPos(new Vector2(x, 0), _duration).SetEase(_curve).SetLink(owner);
        _sequence = TweenManager.For(Engine).Sequence().Append(mask).Join(icon).SetLink(owner).OnComplete(OnSlideComplete);
    }

    private void OnSlideComplete()
    {
        _current = _destination;
        _callback?.Invoke(_destination);
        ClearTween();
    }

    public void ClearTween() => TerminateService.KillAndClear(ref _sequence);

    public void Dispose() => ClearTween();

    protected override void OnDestroy() => ClearTween();

    public const float Height = 112f;

    /// <summary>A rounded track with the tabs over a soft pill under the chosen tab and an accent line below it.</summary>
    public static HeaderTab Build(RectTransform parent, float width)
    {
        var rt = UIFactory.CreateRect(parent, "HeaderTab", size: new Vector2(width, Height));
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = Height;
        TemplateKit.Rounded(UIFactory.CreateStretched(rt, "Track"), TemplateKit.CloseButtonPlate, Height / 2).RaycastTarget = false;
        var header = rt.SceneObject.AddComponent<HeaderTab>();
        var icon = UIFactory.CreateRect(rt, "SelectionIcon", new Vector2(0.25f, 0), new Vector2(0.25f, 1), Vector2.Zero, new Vector2(width / 2, -16));
        TemplateKit.Rounded(icon, TemplateKit.Paper, (Height - 16) / 2).RaycastTarget = false;
        header._selectionIconRectTransform = icon;
        var tabs = UIFactory.CreateStretched(rt, "Tabs");
        header._tabRoot = tabs;
        var mask = UIFactory.CreateRect(rt, "SelectionMask", new Vector2(0.25f, 0), new Vector2(0.25f, 0), new Vector2(0, 0), new Vector2(width / 2, 6), new Vector2(0.5f, 0));
        var line = UIFactory.CreateRect(mask, "Line", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(64, 6), new Vector2(0.5f, 0));
        TemplateKit.Rounded(line, TemplateKit.Accent, 3).RaycastTarget = false;
        header._selectionMaskRectTransform = mask;
        return header;
    }

    /// <summary>"ELM_HeaderTabItem_RAW": a label over a clear hit area; the header sizes and places it.</summary>
    public static SceneObject BuildItemTemplate()
    {
        var obj = new SceneObject(ItemAddress, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(300, Height);
        var hit = UIFactory.AddImage(rt, Color.Clear);
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", 38, TemplateKit.Ink, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.WordWrap = false;
        var button = obj.AddComponent<TextButton>();
        button.TargetGraphic = hit;
        button.Text = label;
        button.Colors = TemplateKit.ButtonColors;
        return obj;
    }
}
