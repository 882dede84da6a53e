/*
 * Shows tips as carousel pages with a row of dots beneath the same paging state. The view sizes
 * its pages from its own rectangle, passes the data to the base carousel, and then compares the
 * active page frame by frame to play the page-turn sound. The number of tips is given to it
 * separately from the data and bounds the index it reports. The dot row is built for a count and
 * told which index to mark; it remembers that index across rebuilds, so the two calls may come in
 * either order.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.AppCore.Sound;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>One tip page: its text fades out towards the carousel's edges.</summary>
public sealed class TipsCarouselCell : CarouselCell<TipsCarouselCellData>
{
    public const string Address = "ELM_TipsCell_RAW";

    private Label? _contentText;

    public Label? ContentText => _contentText;

    public override void Refresh(TipsCarouselCellData data)
    {
        if (_contentText is not null) _contentText.Text = data.Content;
    }

    public override void OnPositionUpdated(float position) => _contentText?.SetAlpha(CenterAlpha(position));

    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(Address, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(TipsCarouselView.Width, TipsCarouselView.Height);
        var cell = obj.AddComponent<TipsCarouselCell>();
        var text = UIFactory.CreateStretched(rt, "Content");
        // These insets leave a text area of 760 x 240 in a page of 880 x 300.
        text.OffsetMin = new Vector2(60, 30);
        text.OffsetMax = new Vector2(-60, -30);
        cell._contentText = UIFactory.AddLabel(text, "", 38, Color.White, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        cell._contentText.LineSpacing = 34f;
        return obj;
    }
}

/// <summary>
/// The paging tips of the progress loading: it pages by itself, plays the page-turn sound at each page change and
/// drives its row of dots.
/// </summary>
public sealed class TipsCarouselView : CarouselView<TipsCarouselCellData, TipsCarouselCell>
{
    public const float Width = 880f;
    public const float Height = 300f;
    public const float PageTurnVolume = 0.8f;

    /// <summary>
    /// -1 until the first Update, so the page shown at the start makes no sound.
    /// </summary>
    private int _lastActiveIndex = -1;
    private int _tipsCount;

    protected override string CellAddress => TipsCarouselCell.Address;

    public int TipsCount => _tipsCount;

    public override void Setup(IReadOnlyList<TipsCarouselCellData> data, int startIndex = 0)
    {
        // Runs first, so the base set-up starts with the page size already in place.
        Initialize();
        base.Setup(data, startIndex);
    }

    /// <summary>The pages are the size of the view.</summary>
    public void Initialize()
    {
        if (Carousel is not { } carousel) return;
        var size = ((RectTransform)Transform).Rect.Size;
        // An axis without a size yet keeps the carousel's current value instead of collapsing the
        // page to zero.
        if (size.X > 0) carousel.CellWidth = size.X;
        if (size.Y > 0) carousel.CellHeight = size.Y;
    }

    /// <summary>
    /// Anything below 2 counts as one page, so 0 gives 1 and the reported index stays at 0.
    /// </summary>
    public void SetTipsCount(int count) => _tipsCount = count >= 2 ? count : 1;

    public int GetCurrentActiveIndex()
    {
        if (Carousel is not { } carousel) return 0;
        // The inner Max keeps the upper bound at 0 while no count is set; a bound of -1 would make
        // Clamp throw. With 3 tips the result lies in 0 to 2.
        return Math.Clamp(carousel.ActiveIndex, 0, Math.Max(0, _tipsCount - 1));
    }

    protected override void Update()
    {
        var index = GetCurrentActiveIndex();
        if (_lastActiveIndex != -1 && _lastActiveIndex != index)
            SoundManager.Instance?.SE.Play2D(SoundConstants.FileName.page_turn, PageTurnVolume, 0f);
        _lastActiveIndex = index;
    }
}

/// <summary>One dot of the tips' page indicator.</summary>
public sealed class TipsDotProgressElement : Component
{
    public const string Address = "ELM_TipsDot_RAW";

    private Image? _image;
    private Sprite? _enableSprite;
    private Sprite? _disableSprite;

    public Image? Image => _image;

    /// <summary>
    /// The sprite itself holds the state, so there is no separate flag to keep in step.
    /// </summary>
    public bool IsActive => _image is not null && ReferenceEquals(_image.Sprite, _enableSprite);

    public void SetActive(bool active)
    {
        if (_image is not null) _image.Sprite = active ? _enableSprite : _disableSprite;
    }

    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(Address, transform: new RectTransform());
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(26, 26);
        var element = obj.AddComponent<LayoutElement>();
        // Matches the object's own size, so a layout group reserves the same 26 units for it.
        element.PreferredWidth = element.PreferredHeight = 26;
        var dot = obj.AddComponent<TipsDotProgressElement>();
        var sprites = UISprites.For(obj.Engine);
        dot._enableSprite = sprites.Circle;
        dot._disableSprite = sprites.CircleOutline;
        dot._image = UIFactory.AddImage((RectTransform)obj.Transform, Color.White.WithAlpha(0.9f), sprites.CircleOutline);
        // Lets taps pass through the dot to what lies behind it.
        dot._image.RaycastTarget = false;
        return obj;
    }
}

/// <summary>The tips' row of dots, one per page; the carousel marks the page it shows.</summary>
public sealed class TipsDotProgressView : Component, ICarouselIndicator
{
    private string _dotTemplate = TipsDotProgressElement.Address;
    /// <summary>
    /// The last index asked for, or -1 for none; it may lie outside the current dots.
    /// </summary>
    private int _activeIndex = -1;
    private List<TipsDotProgressElement> _instances = [];

    /// <summary>
    /// Read only in Setup, so a change leaves the existing dots as they are.
    /// </summary>
    public string DotTemplate { get => _dotTemplate; set => _dotTemplate = value; }

    public IReadOnlyList<TipsDotProgressElement> Instances => _instances;

    public int ActiveIndex => _activeIndex;

    public void Setup(int elementCount)
    {
        // A second set-up replaces the dots of the first.
        foreach (var old in _instances)
            if (EngineObject.IsAlive(old)) EngineObject.Destroy(old.SceneObject);
        // A new list, so one obtained earlier through Instances still holds the old dots.
        _instances = new List<TipsDotProgressElement>(elementCount);
        for (var i = 0; i < elementCount; i++)
        {
            var dot = Engine.Templates.Instantiate(_dotTemplate, Transform).GetComponent<TipsDotProgressElement>()!;
            dot.SetActive(false);
            _instances.Add(dot);
        }
        // Marks the remembered page again, as the new dots all start unmarked.
        if (_activeIndex != -1) SetActiveIndex(_activeIndex);
    }

    public void SetActiveIndex(int elementIndex)
    {
        // The unsigned comparison rejects negative indexes as well as those past the end, such as
        // an old index after a rebuild with fewer dots. Unmarking comes first, so repeating the
        // same index leaves its dot marked.
        if (_activeIndex != -1 && (uint)_activeIndex < (uint)_instances.Count) _instances[_activeIndex].SetActive(false);
        if ((uint)elementIndex < (uint)_instances.Count) _instances[elementIndex].SetActive(true);
        // Kept even when no dot matches: index 4 with 3 dots marks nothing, but a later Setup(5)
        // marks the fifth.
        _activeIndex = elementIndex;
    }
}
