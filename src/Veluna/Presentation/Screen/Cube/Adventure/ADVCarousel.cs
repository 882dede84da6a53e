using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Adventure;

/// <summary>One page of the conversation's text carousel: its text and what a tap on it does.</summary>
public sealed class ADVCarouselCellData(string text, Action? clicked)
{
    public string Text { get; } = text;

    public Action? Clicked { get; } = clicked;
}

/// <summary>A page of text with a button over it; the button answers only while the page is in view.</summary>
public sealed class ADVCarouselCell : CarouselCell<ADVCarouselCellData>
{
    public const string Address = "ELM_ADVCarouselCell_RAW";
    public const float Width = 860f;
    public const float Height = 200f;

    private Label? _text;
    private CommonButton? _button;
    private ADVCarouselCellData? _data;
    private Action? _onClick;

    public Label? Text => _text;

    public CommonButton? Button => _button;

    public ADVCarouselCellData? Data => _data;

    public override void Refresh(ADVCarouselCellData data)
    {
        _data = data;
        if (_text is not null) _text.Text = data.Text;
    }

    public override void OnVisibilityChanged(bool visible)
    {
        if (_button is null) return;
        _onClick ??= OnClick;
        if (visible) _button.OnClick.AddListener(_onClick);
        else _button.OnClick.RemoveListener(_onClick);
    }

    private void OnClick()
    {
        if (_data?.Clicked is { } clicked) clicked();
    }

    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(Address, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(Width, Height);
        var cell = obj.AddComponent<ADVCarouselCell>();
        var plate = TemplateKit.Rounded(UIFactory.CreateStretched(rt, "Plate"), new Color(0.07f, 0.18f, 0.24f, 0.92f), 36);
        var button = rt.SceneObject.AddComponent<CommonButton>();
        button.TargetGraphic = plate;
        button.Colors = TemplateKit.ButtonColors;
        var text = UIFactory.CreateStretched(rt, "Text");
        text.OffsetMin = new Vector2(48, 24);
        text.OffsetMax = new Vector2(-48, -24);
        cell._text = UIFactory.AddLabel(text, "", 40, Color.White, richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        cell._text.RaycastTarget = false;
        cell._button = button;
        return obj;
    }
}

/// <summary>The toolkit's carousel over the text pages.</summary>
public sealed class ADVCarouselView : CarouselView<ADVCarouselCellData, ADVCarouselCell>
{
    protected override string CellAddress => ADVCarouselCell.Address;
}

/// <summary>
/// A text carousel for the conversation panel: pages are added one by one, then shown together once (the first
/// <see cref="BannerCount"/> of them), and cleaned away again. No conversation fills it yet.
/// </summary>
public sealed class ADVCarousel : Component
{
    public const int BannerCount = 5;

    private ADVCarouselView? _carouselView;
    private readonly int _bannerCount = BannerCount;
    private bool _isSetup;
    private readonly List<ADVCarouselCellData> _caluselCellDatas = [];

    public ADVCarouselView? CarouselView => _carouselView;

    /// <summary>The pages added so far, shown or not.</summary>
    public IReadOnlyList<ADVCarouselCellData> Datas => _caluselCellDatas;

    public bool IsSetup => _isSetup;

    public void AddData(ADVCarouselCellData data) => _caluselCellDatas.Add(data);

    /// <summary>
    /// Once: shows the first <see cref="BannerCount"/> pages added (all of them when there are fewer); later calls
    /// change nothing until <see cref="Cleanup"/>.
    /// </summary>
    public void Setup()
    {
        if (_isSetup) return;
        _carouselView?.Setup(_caluselCellDatas.Take(_bannerCount).ToArray());
        _isSetup = true;
    }

    /// <summary>After a set-up: puts the pages away and forgets them, so new ones can be added and shown.</summary>
    public void Cleanup()
    {
        if (!_isSetup) return;
        _carouselView?.Cleanup();
        _caluselCellDatas.Clear();
        _isSetup = false;
    }

    /// <summary>"ADVCarousel": the carousel and its view, pages the width of the panel.</summary>
    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(nameof(ADVCarousel), transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(ADVCarouselCell.Width, ADVCarouselCell.Height);
        var carousel = obj.AddComponent<Carousel>();
        carousel.CellWidth = ADVCarouselCell.Width;
        carousel.CellHeight = ADVCarouselCell.Height;
        carousel.Spacing = 40;
        var root = obj.AddComponent<ADVCarousel>();
        root._carouselView = obj.AddComponent<ADVCarouselView>();
        return obj;
    }
}
