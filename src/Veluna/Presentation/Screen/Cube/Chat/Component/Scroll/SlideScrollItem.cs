using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>
/// A row that slides sideways under the finger to uncover its buttons. A drag decides at once whose it is: one that
/// moves mostly sideways inside the row slides it, one that turns vertical or leaves the row goes on as a scroll
/// of the list. Released past half of its range the row settles open, otherwise it closes.
/// </summary>
public abstract class SlideScrollItem<TEntity> : BaseVerticalScroll<long, TEntity>.BaseItem,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    where TEntity : class, IEntity<long>
{
    public const float SlideSeconds = 0.5f;

    private const int PhaseBegin = 0;
    private const int PhaseDrag = 1;
    private const int PhaseEnd = 2;

    private const int NoDrag = 0;
    private const int Sliding = 1;
    private const int ListDrag = 2;

    private long _id = -1;
    private float _dragVerticalRatioThreshold = 0.7f;
    private Vector2 _dragBeginPosition;
    private int _scrollState;
    private int _dragState;
    private float _dragHorizontalRange;
    private Tween? _tweener;
    private BaseVerticalScroll<long, TEntity>? _scroll;
    private readonly Action _clearTween;
    private Label? _nameText;
    private Label? _initialText;
    private Image? _initialPlate;
    private Image? _iconImage;

    protected SlideScrollItem() => _clearTween = ClearTween;

    /// <summary>The bound friend's or request's id; -1 until bound.</summary>
    public long Id => _id;

    public float DragVerticalRatioThreshold { get => _dragVerticalRatioThreshold; set => _dragVerticalRatioThreshold = value; }

    /// <summary>How far the row slides open.</summary>
    public float DragHorizontalRange => _dragHorizontalRange;

    /// <summary>0 no drag, 1 the row slides, 2 the drag belongs to the list.</summary>
    public int DragState => _dragState;

    public bool IsSliding => _tweener is not null;

    protected BaseVerticalScroll<long, TEntity>? Scroll => _scroll;

    /// <summary>The part that slides.</summary>
    protected abstract RectTransform? SlidingPart { get; }

    /// <summary>The rect a slide has to stay in.</summary>
    protected abstract RectTransform? InsideRect { get; }

    /// <summary>The width the row slides by.</summary>
    protected abstract float MeasureRange();

    public Label? NameText => _nameText;

    public void SetScroll(BaseVerticalScroll<long, TEntity> scroll) => _scroll = scroll;

    public void SetName(string name)
    {
        if (_nameText is not null) _nameText.Text = name;
    }

    /// <summary>Binds the row to a person: the name, its first letter on a colour of the id, and the row closed.</summary>
    protected void Bind(long id, string name)
    {
        SetName(name);
        if (_initialText is not null) _initialText.Text = name.Length > 0 ? name[..1] : "";
        if (_initialPlate is not null) _initialPlate.Color = ChatLook.PersonColor(id);
        _id = id;
        SetDragPosition();
    }

    /// <summary>A white row across the list, anchored to its top, with the row component on it.</summary>
    protected static T BuildRow<T>(string name, float height) where T : SlideScrollItem<TEntity>, new()
    {
        var obj = new SceneObject(name, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        return obj.AddComponent<T>();
    }

    /// <summary>The person on a row's white plate: the rule under it, the round initial (or picture) and the name.</summary>
    protected static void BuildPerson(SlideScrollItem<TEntity> item, RectTransform plate, float nameY)
    {
        var sprites = UISprites.For(plate.Engine);
        UIFactory.AddImage(plate, ChatLook.Plate);
        var rule = UIFactory.CreateRect(plate, "Rule", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 2), new Vector2(0.5f, 0));
        rule.OffsetMin = rule.OffsetMin with { X = 196 };
        UIFactory.AddImage(rule, TemplateKit.Rule).RaycastTarget = false;
        var left = new Vector2(0, 0.5f);
        var avatar = UIFactory.CreateRect(plate, "Avatar", left, left, new Vector2(48, 0), new Vector2(112, 112), left);
        item._initialPlate = UIFactory.AddImage(avatar, ChatLook.Accent, sprites.Circle);
        item._initialPlate.RaycastTarget = false;
        item._initialText = UIFactory.AddLabel(UIFactory.CreateStretched(avatar, "Initial"), "", 48, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        item._iconImage = UIFactory.AddImage(UIFactory.CreateStretched(avatar, "Icon"), Color.White);
        item._iconImage.RaycastTarget = false;
        item._iconImage.Enabled = false;
        var name = UIFactory.CreateRect(plate, "Name", left, left, new Vector2(196, nameY), new Vector2(640, 60), left);
        item._nameText = UIFactory.AddLabel(name, "", 40, ChatLook.Ink, richText: false, v: VerticalAlignment.Middle);
        item._nameText.WordWrap = false;
        item._nameText.Overflow = TextOverflow.Ellipsis;
    }

    /// <summary>Takes the range anew and puts the row back closed.</summary>
    public void SetDragPosition()
    {
        _dragHorizontalRange = MeasureRange();
        KillAndClear();
        if (SlidingPart is { } part) part.AnchoredPosition = Vector2.Zero;
    }

    public virtual void OnPointerDown(PointerEventData e) => _scroll?.OnPointerDown(e);

    public virtual void OnPointerUp(PointerEventData e) => _scroll?.OnPointerUp(e);

    public void OnBeginDrag(PointerEventData e)
    {
        _dragState = Sliding;
        _scrollState = PhaseBegin;
        _dragBeginPosition = e.Position;
        KillAndClear();
        OnDragInternal(e);
    }

    public void OnDrag(PointerEventData e)
    {
        _scrollState = PhaseDrag;
        OnDragInternal(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        _scrollState = PhaseEnd;
        OnDragInternal(e);
        DoFix();
        _dragState = NoDrag;
    }

    private void OnDragInternal(PointerEventData e)
    {
        if (_dragState != Sliding)
        {
            PassToList(e);
            return;
        }
        var moved = e.Position - _dragBeginPosition;
        var dx = MathF.Abs(moved.X);
        var dy = MathF.Abs(moved.Y);
        var still = dx == 0 && dy == 0;
        if (still || (Inside(e.Position) && dy / (dx + dy) <= _dragVerticalRatioThreshold))
        {
            Slide(e);
            return;
        }
        DoFix();
        _dragState = ListDrag;
    }

    private void PassToList(PointerEventData e)
    {
        if (_scroll is null) return;
        switch (_scrollState)
        {
            case PhaseBegin:
                _scroll.OnBeginDrag(e);
                break;
            case PhaseDrag:
                _scroll.OnDrag(e);
                break;
            default:
                _scroll.OnEndDrag(e);
                break;
        }
    }

    private bool Inside(Vector2 screen) => InsideRect?.ContainsScreenPoint(screen) ?? false;

    // The event's movement comes in screen pixels; the part slides in its parent's units.
    private void Slide(PointerEventData e)
    {
        if (SlidingPart is not { } part) return;
        var dx = part.Parent is RectTransform parent
            ? parent.ScreenToLocal(e.Position).X - parent.ScreenToLocal(e.Position - e.Delta).X
            : e.Delta.X;
        var x = Math.Clamp(part.AnchoredPosition.X + dx, -_dragHorizontalRange, 0);
        part.AnchoredPosition = part.AnchoredPosition with { X = x };
    }

    private float SettledX(float x) => x < -_dragHorizontalRange / 2 ? -_dragHorizontalRange : 0;

    /// <summary>Animates the row to its nearer end: open past half of its range, else closed.</summary>
    private void DoFix()
    {
        if (SlidingPart is not { } part) return;
        var target = SettledX(part.AnchoredPosition.X);
        KillAndClear();
        _tweener = part.TweenAnchorPos(part.AnchoredPosition with { X = target }, SlideSeconds).SetLink(SceneObject).OnComplete(_clearTween);
    }

    /// <summary>Puts the part at its nearer end at once and drops the animation.</summary>
    public void ClearTween()
    {
        if (SlidingPart is { } part) part.AnchoredPosition = part.AnchoredPosition with { X = SettledX(part.AnchoredPosition.X) };
        KillAndClear();
    }

    /// <summary>Stops the animation where it is.</summary>
    public void KillAndClear() => TerminateService.KillAndClear(ref _tweener);

    public override void Disable()
    {
        ClearTween();
        base.Disable();
    }

    public override void Dispose()
    {
        KillAndClear();
        base.Dispose();
    }
}
