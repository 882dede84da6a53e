using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Tweening;

namespace Veluna.Platform.UI;

/// <summary>
/// Horizontal pages over data: a few pooled cells are rebound as the position moves, a released drag snaps to a page,
/// and pages can loop and turn by themselves.
/// </summary>
public sealed class Carousel : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    readonly List<RectTransform> _cells = [];
    readonly List<int> _bound = [];
    float _position;
    float _dragStartPosition;
    Vector2 _dragStartPointer;
    bool _dragging;
    float _idle;
    int _count;
    Tween? _tween;
    int _activeIndex = -1;

    /// <summary>Makes one cell under the given parent; called for each pooled cell.</summary>
    public Func<RectTransform, RectTransform>? CreateCell { get; set; }
    /// <summary>Shows data item (second argument) in a cell.</summary>
    public Action<RectTransform, int>? BindCell { get; set; }
    public float CellWidth { get; set; } = 800;
    /// <summary>Cell height; 0 keeps each cell's own (vertical carousels need it).</summary>
    public float CellHeight { get; set; }
    public float Spacing { get; set; } = 40;
    /// <summary>Pages run top to bottom (a drum picker) instead of left to right.</summary>
    public bool Vertical { get; set; }
    public bool Loop { get; set; }
    /// <summary>Pages turned per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 1f;
    /// <summary>Told each shown cell's place across the view after every move: 0 at the start edge, 0.5 centred, 1 at the end edge.</summary>
    public Action<RectTransform, float>? OnCellPositionUpdated { get; set; }
    /// <summary>Seconds between automatic page turns; 0 turns none.</summary>
    public float AutoPagingInterval { get; set; }
    public float SnapDuration { get; set; } = 0.3f;
    /// <summary>Drag distance, as a fraction of a cell, that turns a page on release.</summary>
    public float PageTurnThreshold { get; set; } = 0.15f;
    public ICarouselIndicator? Indicator { get; set; }
    public UIEvent<int> OnActiveIndexChanged { get; } = new();

    public int ItemCount => _count;
    public int ActiveIndex => _activeIndex;
    /// <summary>Position in cells: item i is centred at i.</summary>
    public float Position => _position;

    RectTransform RT => (RectTransform)Transform;

    /// <summary>Sets the data size and (re)builds the cell pool.</summary>
    public void SetItemCount(int count, int startIndex = 0)
    {
        _count = Math.Max(0, count);
        var need = (int)MathF.Ceiling(ViewLength / Span) + 2;
        while (_cells.Count < need && CreateCell is not null)
        {
            _cells.Add(CreateCell(RT));
            _bound.Add(int.MinValue);
        }
        for (var i = 0; i < _bound.Count; i++) _bound[i] = int.MinValue;
        Indicator?.Setup(_count);
        JumpTo(startIndex);
    }

    /// <summary>Shows an item at once.</summary>
    public void JumpTo(int index)
    {
        KillTween();
        _position = _count == 0 ? 0 : Loop ? index : Math.Clamp(index, 0, _count - 1);
        Refresh();
    }

    /// <summary>Moves to an item over <see cref="SnapDuration"/>, the short way round when looping.</summary>
    public void ScrollTo(int index)
    {
        if (_count == 0) return;
        float target;
        if (Loop)
        {
            var cur = Mod((int)MathF.Round(_position), _count);
            var diff = Mod(index - cur, _count);
            if (diff > _count / 2) diff -= _count;
            target = MathF.Round(_position) + diff;
        }
        else target = Math.Clamp(index, 0, _count - 1);
        AnimateTo(target);
    }

    public void Next() => AnimateTo(Loop ? MathF.Round(_position) + 1 : Math.Min(_count - 1, MathF.Round(_position) + 1));
    public void Previous() => AnimateTo(Loop ? MathF.Round(_position) - 1 : Math.Max(0, MathF.Round(_position) - 1));

    float? _tweenTarget;

    void AnimateTo(float target)
    {
        KillTween();
        _tweenTarget = target;
        if (SnapDuration <= 0 || !IsActiveAndEnabled) { _position = target; Refresh(); return; }
        // Real time, as the scroll view: pages still settle while the game is paused.
        _tween = TweenManager.For(Engine).To(() => _position, v => { _position = v; Refresh(); }, target, SnapDuration)
            .SetEase(Ease.OutQuad).SetUpdate(true).SetLink(SceneObject).OnComplete(() => _tween = null);
    }

    void KillTween()
    {
        _tween?.Kill();
        _tween = null;
    }

    static int Mod(int a, int n) => n == 0 ? 0 : ((a % n) + n) % n;

    float Span => MathF.Max(1f, (Vertical ? CellHeight : CellWidth) + Spacing);
    float ViewLength => Vertical ? RT.Rect.Height : RT.Rect.Width;

    /// <summary>Pointer travel along the paging axis, in the direction that shows later pages.</summary>
    float Along(Vector2 local) => Vertical ? local.Y : -local.X;

    void Refresh()
    {
        var span = Span;
        var view = MathF.Max(1f, ViewLength);
        var first = (int)MathF.Floor(_position) - (_cells.Count - 1) / 2;
        for (var i = 0; i < _cells.Count; i++)
        {
            var k = first + i;
            var cell = _cells[i];
            var visible = _count > 0 && (Loop || (k >= 0 && k < _count));
            if (cell.SceneObject.ActiveSelf != visible) cell.SceneObject.SetActive(visible);
            if (!visible) continue;
            var data = Mod(k, _count);
            if (_bound[i] != k)
            {
                _bound[i] = k;
                BindCell?.Invoke(cell, data);
            }
            cell.AnchorMin = cell.AnchorMax = new Vector2(0.5f, 0.5f);
            cell.SizeDelta = new Vector2(CellWidth, CellHeight > 0 ? CellHeight : cell.SizeDelta.Y);
            var offset = (k - _position) * span;
            cell.AnchoredPosition = Vertical ? new Vector2(cell.AnchoredPosition.X, -offset) : new Vector2(offset, cell.AnchoredPosition.Y);
            OnCellPositionUpdated?.Invoke(cell, Math.Clamp(0.5f + offset / view, 0f, 1f));
        }
        var active = _count == 0 ? -1 : Mod((int)MathF.Round(_position), _count);
        if (active != _activeIndex)
        {
            _activeIndex = active;
            Indicator?.SetActiveIndex(active);
            OnActiveIndexChanged.Invoke(active);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        KillTween();
        _dragging = true;
        _dragStartPosition = _position;
        _dragStartPointer = RT.ScreenToLocal(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        var moved = Along(RT.ScreenToLocal(e.Position)) - Along(_dragStartPointer);
        var p = _dragStartPosition + moved / Span;
        if (!Loop && _count > 0)
        {
            // Past either end the pages follow ever more slowly, as a scroll view's content does.
            var view = MathF.Max(1f, ViewLength / Span);
            if (p < 0) p = -ScrollRect.RubberDelta(-p, view);
            else if (p > _count - 1) p = _count - 1 + ScrollRect.RubberDelta(p - (_count - 1), view);
        }
        _position = p;
        _idle = 0;
        Refresh();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        var moved = _position - _dragStartPosition;
        var target = MathF.Round(_dragStartPosition);
        if (moved > PageTurnThreshold) target = MathF.Floor(_dragStartPosition) + 1;
        else if (moved < -PageTurnThreshold) target = MathF.Ceiling(_dragStartPosition) - 1;
        if (!Loop) target = Math.Clamp(target, 0, Math.Max(0, _count - 1));
        AnimateTo(target);
    }

    // Switched off mid-drag no end-drag arrives: settle on a page now rather than stay dragging.
    protected override void OnDisable()
    {
        if (_dragging) OnEndDrag(null!);
    }

    public void OnScroll(PointerEventData e)
    {
        if (_count == 0 || _dragging) return;
        var d = Vertical ? e.ScrollDelta.Y : (e.ScrollDelta.X != 0 ? e.ScrollDelta.X : e.ScrollDelta.Y);
        if (d == 0) return;
        // Wheel up goes back a page.
        var from = _tween is not null && _tweenTarget is { } t ? t : MathF.Round(_position);
        var target = from - MathF.Round(d * ScrollSensitivity);
        if (!Loop) target = Math.Clamp(target, 0, _count - 1);
        _idle = 0;
        AnimateTo(target);
    }

    /// <summary>Advances automatic paging (the frame calls it).</summary>
    public void Step(float dt)
    {
        if (AutoPagingInterval <= 0 || _dragging || _count < 2) return;
        _idle += dt;
        if (_idle < AutoPagingInterval) return;
        _idle = 0;
        if (!Loop && MathF.Round(_position) >= _count - 1) AnimateTo(0);
        else Next();
    }

    protected override void Update() => Step(Engine.Time.DeltaTime);
}

/// <summary>What a carousel tells its page indicator.</summary>
public interface ICarouselIndicator
{
    void Setup(int pageCount);
    /// <summary>Marks a page; -1 or a page past the last marks none.</summary>
    void SetActiveIndex(int page);
}

/// <summary>One dot per page; the active page's dot takes the active colour.</summary>
public sealed class PageIndicator : Component, ICarouselIndicator
{
    readonly List<Image> _dots = [];

    public Func<RectTransform, Image>? CreateDot { get; set; }
    public Color ActiveColor { get; set; } = Color.White;
    public Color InactiveColor { get; set; } = new(1, 1, 1, 0.35f);
    public int ActivePage { get; private set; } = -1;
    public IReadOnlyList<Image> Dots => _dots;

    void ICarouselIndicator.Setup(int pageCount) => SetPageCount(pageCount);
    void ICarouselIndicator.SetActiveIndex(int page) => SetActive(page);

    public void SetPageCount(int count)
    {
        while (_dots.Count < count && CreateDot is not null) _dots.Add(CreateDot((RectTransform)Transform));
        for (var i = 0; i < _dots.Count; i++) _dots[i].SceneObject.SetActive(i < count);
        SetActive(ActivePage);
    }

    public void SetActive(int page)
    {
        ActivePage = page;
        for (var i = 0; i < _dots.Count; i++) _dots[i].Color = i == page ? ActiveColor : InactiveColor;
    }
}
