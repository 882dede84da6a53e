using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>One cell of a carousel view: shows an entry and hears where it sits across the view.</summary>
public abstract class CarouselCell<TData> : Component
{
    /// <summary>Once, when the cell is made.</summary>
    public virtual void Initialize()
    {
    }

    public abstract void Refresh(TData data);

    /// <summary>0 at the start edge of the view, 0.5 centred, 1 at the end edge.</summary>
    public virtual void OnPositionUpdated(float position)
    {
    }

    /// <summary>Told when the carousel shows the cell (an entry is in view) and when it puts it away.</summary>
    public virtual void OnVisibilityChanged(bool visible)
    {
    }

    protected override void OnEnable() => OnVisibilityChanged(true);

    protected override void OnDisable() => OnVisibilityChanged(false);

    /// <summary>Opaque at the centre (0.5), transparent at either edge, linear between.</summary>
    public static float CenterAlpha(float position) => 1f - MathF.Abs(2f * position - 1f);
}

/// <summary>
/// A carousel of entries over the toolkit's carousel on the same object: it makes its cells from a template and
/// binds them to the entries as the carousel moves.
/// </summary>
public abstract class CarouselView<TData, TCell> : Component
    where TCell : CarouselCell<TData>
{
    private IReadOnlyList<TData> _data = [];
    private readonly Dictionary<RectTransform, TCell> _cells = [];

    /// <summary>The address of the cells' template.</summary>
    protected abstract string CellAddress { get; }

    public Carousel? Carousel => GetComponent<Carousel>();

    public IReadOnlyList<TData> Data => _data;

    public IEnumerable<TCell> Cells => _cells.Values;

    /// <summary>The entry in the centre; -1 when there is none.</summary>
    public int ActiveIndex => Carousel?.ActiveIndex ?? -1;

    /// <summary>Takes the entries and shows <paramref name="startIndex"/> at once.</summary>
    public virtual void Setup(IReadOnlyList<TData> data, int startIndex = 0)
    {
        _data = data;
        if (Carousel is not { } carousel) return;
        carousel.CreateCell ??= CreateCell;
        carousel.BindCell ??= BindCell;
        carousel.OnCellPositionUpdated ??= OnCellPositionUpdated;
        carousel.SetItemCount(data.Count, startIndex);
    }

    /// <summary>Forgets the entries and puts every cell away.</summary>
    public virtual void Cleanup()
    {
        _data = [];
        Carousel?.SetItemCount(0);
    }

    public void JumpTo(int index) => Carousel?.JumpTo(index);

    public void ScrollTo(int index) => Carousel?.ScrollTo(index);

    private RectTransform CreateCell(RectTransform parent)
    {
        var cell = Engine.Templates.Instantiate(CellAddress, parent).GetComponent<TCell>()!;
        var rt = (RectTransform)cell.Transform;
        _cells[rt] = cell;
        cell.Initialize();
        return rt;
    }

    private void BindCell(RectTransform rt, int index)
    {
        if (_cells.TryGetValue(rt, out var cell) && (uint)index < (uint)_data.Count) cell.Refresh(_data[index]);
    }

    private void OnCellPositionUpdated(RectTransform rt, float position)
    {
        if (_cells.TryGetValue(rt, out var cell)) cell.OnPositionUpdated(position);
    }
}
