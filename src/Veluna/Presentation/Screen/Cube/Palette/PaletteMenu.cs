using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Palette;

/// <summary>What slides the palette's panel in and out: the palette view.</summary>
public interface IPaletteSlide
{
    void DoSlideIn();

    void DoSlideOut();
}

/// <summary>
/// The radial palette: a fixed ring of buttons on an elliptic arc that the user turns by dragging around its centre,
/// with inertia and a snap to whole positions. Positions are in the canvas units of the menu's parent, measured from
/// its bottom-left corner, where the menu is anchored; pointer positions are converted into them.
/// </summary>
public sealed partial class PaletteMenu : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private readonly Dependencies _dependencies = new();
    private readonly State _state = new();
    private readonly Cache _cache = new();
    private CancellationTokenSource? _beginDragCTS;
    private Tween? _revisionTweener;
    private Tween? _editRedoTweener;
    private Tween? _editUndoTweener;
    private Action? _undo;

    public Dependencies Wiring => _dependencies;

    public State Settings => _state;

    public Cache Status => _cache;

    public List<int> Sources
    {
        get => _state.Sources;
        set => _state.Sources = value;
    }

    /// <summary>The ring's turn in positions, kept in [0, number of ids).</summary>
    public float ScrollPosition
    {
        get => _cache.ScrollPosition;
        set => _cache.ScrollPosition = PaletteMenuLogic.NewScrollPosition(value, 0, Sources.Count);
    }

    public int MaxCount
    {
        get => _state.MaxCount;
        set => _state.MaxCount = value;
    }

    public PaletteArc Arc
    {
        get => _state.Arc;
        set => _state.Arc = value;
    }

    /// <summary>Whether the ring coasts after a fling (between release and snap).</summary>
    public bool IsCoasting => _beginDragCTS is not null && _cache.Velocity != 0;

    /// <summary>Whether the ring is gliding to a whole position.</summary>
    public bool IsSnapping => _revisionTweener is { IsActive: true };

    public float GetDeltaTime() => Engine.Time.UnscaledDeltaTime;

    private RectTransform MenuRect => _dependencies.RectTransform ?? (RectTransform)Transform;

    /// <summary>Anchors the menu, makes its buttons once and places them.</summary>
    public void Initialize()
    {
        MenuRect.AnchorAtParentBottomLeft();
        _dependencies.Cursor?.Initialize(this);
        int count = MaxCount + 2;
        var copies = Engine.Templates.Instantiate(_dependencies.ButtonTemplate, count, MenuRect);
        var buttons = new PaletteMenuButton[count];
        for (int i = 0; i < count; i++)
        {
            var button = copies[i].GetComponent<PaletteMenuButton>()!;
            button.SetMenu(this);
            button.OnIdChanged.Add(OnButtonIdChanged);
            int index = PaletteMenuLogic.LoopIndex(i, Sources.Count);
            button.SetId(Sources.Count == 0 ? 0 : Sources[index], index);
            buttons[i] = button;
        }
        _cache.Buttons = buttons;
        _cache.Degrees = PaletteMenuLogic.CalcDegrees(count, Arc);
        ReBuild();
    }

    private void OnButtonIdChanged(PaletteMenuButton button)
    {
        var sprites = _state.Sprites;
        if (button.Image is { } image && (uint)button.Id < (uint)sprites.Length) image.Sprite = sprites[button.Id];
    }

    /// <summary>
    /// Gives every button its id for the ring's position and places it between its slot and the next one by the
    /// position's fraction; the last button waits on the hidden slot beyond the first visible one.
    /// </summary>
    public void ReBuild()
    {
        var buttons = _cache.Buttons;
        var degrees = _cache.Degrees;
        int l = buttons.Length;
        int n = Sources.Count;
        if (l == 0 || n == 0 || degrees.Length != l) return;
        float position = _cache.ScrollPosition;
        int p = (int)MathF.Floor(position);
        float f = position - p;
        int first = PaletteMenuLogic.LoopIndex(p, l);
        int firstId = PaletteMenuLogic.LoopIndex(p, n);
        for (int i = 0; i < l; i++)
        {
            int index = PaletteMenuLogic.LoopIndex(firstId - 1 + i, n);
            buttons[PaletteMenuLogic.LoopIndex(first - 1 + i, l)].SetId(Sources[index], index);
        }
        for (int k = 0; k < l; k++)
        {
            float a = k == l - 1 ? degrees[0] : degrees[k + 1];
            float b = k == l - 1 ? degrees[l - 1] - 360f : degrees[k];
            Place(buttons[PaletteMenuLogic.LoopIndex(p + k, l)], a + f * (b - a));
        }
    }

    private void Place(PaletteMenuButton button, float degree) =>
        button.SetPosition(_state.Ellipse.GetPositionDegree(degree), degree);

    /// <summary>Turns the ring by a fraction of a full turn (positive clockwise).</summary>
    public void Roll(float turn)
    {
        ScrollPosition = PaletteMenuLogic.NewScrollPosition(ScrollPosition, _state.ScrollSensitivity * turn, Sources.Count);
        ReBuild();
    }

    public void InsertSources(int id, int offset)
    {
        Sources.Insert(Math.Clamp(offset, 0, Sources.Count), id);
        ScrollPosition = ScrollPosition;
    }

    /// <summary>Removes the entry at the index; the last entry stays, as the ring needs one.</summary>
    public bool RemoveSourceAtIndex(int index)
    {
        if (Sources.Count <= 1 || (uint)index >= (uint)Sources.Count) return false;
        Sources.RemoveAt(index);
        ScrollPosition = ScrollPosition;
        return true;
    }

    /// <summary>The menu's centre in its parent's units.</summary>
    public Vector2 Center => MenuRect.AnchoredPosition + _state.Ellipse.Center;

    /// <summary>A screen point in the units of the menu's parent, from its bottom-left corner.</summary>
    public Vector2 ToMenuSpace(Vector2 screen) => MenuRect.Parent is RectTransform parent ? parent.PointFromBottomLeft(screen) : screen;

    public void OnPointerDown(PointerEventData e) => _cache.IsTap = true;

    public void OnPointerUp(PointerEventData e) => _cache.IsTap = false;

    public void OnBeginDrag(PointerEventData e)
    {
        TerminateService.CancelAndClear(ref _beginDragCTS);
        _beginDragCTS = new CancellationTokenSource();
        _cache.Velocity = 0;
        var point = ToMenuSpace(e.Position);
        _cache.DragContinuationPosition = point;
        _cache.PrevDragPosition = point;
    }

    public void OnDrag(PointerEventData e)
    {
        Drag(e);
        _cache.PrevDragPosition = ToMenuSpace(e.Position);
    }

    /// <summary>
    /// Rolls by the angle the pointer turned around the centre since the previous step, the shorter way round, so a
    /// step across the direction straight right of the centre turns by its few degrees and not a whole turn back.
    /// </summary>
    public void Drag(PointerEventData e)
    {
        TerminateService.KillAndClear(ref _revisionTweener);
        var point = ToMenuSpace(e.Position);
        var center = Center;
        MathfService.IsLeftAngle(center, _cache.DragContinuationPosition, point, out float difference);
        _cache.DragContinuationPosition = point;
        // Previous angle minus new angle: positive when the pointer turned clockwise.
        Roll(PaletteMenuLogic.ShortestAngle(0, difference) / 360f);
    }

    public void OnEndDrag(PointerEventData e)
    {
        Drag(e);
        if (!_state.Inertia)
        {
            Revision();
            return;
        }
        var center = Center;
        var u = _cache.PrevDragPosition - center;
        var w = ToMenuSpace(e.Position) - center;
        float velocity = -SignedAngle(u, w) / MathF.Max(GetDeltaTime(), 1e-4f);
        _cache.PrevDragPosition = Vector2.Zero;
        if (MathF.Abs(velocity) <= _state.DragThreshold)
        {
            _cache.Velocity = 0;
            Revision();
            return;
        }
        // Measured in degrees per second; the inertia runs in turns per second.
        _cache.Velocity = velocity / 360f;
        _beginDragCTS ??= new CancellationTokenSource();
        UpdateInertiaTask(_beginDragCTS).Forget();
    }

    /// <summary>The angle from u to w in degrees, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 u, Vector2 w)
    {
        float lengths = u.Length() * w.Length();
        if (lengths < 1e-15f) return 0;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(u, w) / lengths, -1f, 1f)) * MathfService.Rad2Deg;
        return u.X * w.Y - u.Y * w.X >= 0 ? angle : -angle;
    }

    private async Task UpdateInertiaTask(CancellationTokenSource dragSource)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken, dragSource.Token);
        var token = linked.Token;
        while (!token.IsCancellationRequested)
        {
            if (await EngineTask.NextUpdate(token)) return;
            if (UpdateInertia(GetDeltaTime())) continue;
            if (ReferenceEquals(_beginDragCTS, dragSource)) TerminateService.CancelAndClear(ref _beginDragCTS);
            Revision();
            return;
        }
    }

    /// <summary>One frame of coasting: the speed decays (faster while a pointer is down), is bounded, and rolls the ring.</summary>
    public bool UpdateInertia(float deltaTime)
    {
        float rate = _cache.IsTap ? _state.TapDecelerationRate : _state.DecelerationRate;
        float velocity = _cache.Velocity;
        velocity += rate * deltaTime * (0 - velocity);
        if (MathF.Abs(velocity) > _state.MaxVelocity) velocity = MathF.CopySign(_state.MaxVelocity, velocity);
        if (MathF.Abs(velocity) < _state.StopThreshold)
        {
            _cache.Velocity = 0;
            return false;
        }
        _cache.Velocity = velocity;
        Roll(velocity * deltaTime);
        return true;
    }

    /// <summary>Glides the ring to the nearest whole position, one second per position of distance.</summary>
    public void Revision()
    {
        TerminateService.KillAndClear(ref _revisionTweener);
        float from = ScrollPosition;
        float to = from - MathF.Floor(from) < 0.5f ? MathF.Floor(from) : MathF.Ceiling(from);
        _revisionTweener = ValueTween.Run(this, from, to, MathF.Abs(to - from), v =>
            {
                ScrollPosition = v;
                ReBuild();
            })
            .OnComplete(() => _revisionTweener = null);
    }

    protected override void OnDestroy() => TerminateService.CancelAndClear(ref _beginDragCTS);

    /// <summary>The parts of the palette its template wires.</summary>
    public sealed class Dependencies
    {
        public RectTransform? RectTransform { get; set; }

        /// <summary>The address of the ring button's template.</summary>
        public string ButtonTemplate { get; set; } = PaletteMenuButton.TemplateAddress;

        public PaletteMenuCursor? Cursor { get; set; }

        public IPaletteSlide? View { get; set; }
    }

    /// <summary>The palette's settings.</summary>
    public sealed class State
    {
        public List<int> Sources { get; set; } = [0, 1, 2, 3, 4, 5, 6, 7, 8];

        /// <summary>The icon of each id.</summary>
        public Sprite?[] Sprites { get; set; } = [];

        public PaletteArc Arc { get; set; } = new(180f, 112.5f, 67.5f);

        public int MaxCount { get; set; } = 5;

        public Ellipse Ellipse { get; set; } = new(432.5f, 440f, 0f, 0f);

        /// <summary>Positions moved per full turn of dragging.</summary>
        public float ScrollSensitivity { get; set; } = 4f;

        public bool Inertia { get; set; } = true;

        /// <summary>Bound of the coasting speed, in turns per second.</summary>
        public float MaxVelocity { get; set; } = 4f;

        public float DecelerationRate { get; set; } = 3f;

        public float TapDecelerationRate { get; set; } = 8f;

        public float StopThreshold { get; set; } = 0.2f;

        /// <summary>Release speed in degrees per second above which the ring coasts.</summary>
        public float DragThreshold { get; set; } = 400f;

        /// <summary>Half-width of the edit band around the ellipse, in squared radii.</summary>
        public float WithInRadiusRange { get; set; } = 0.4f;
    }

    /// <summary>The palette's run-time state.</summary>
    public sealed class Cache
    {
        public float ScrollPosition { get; set; }

        public float[] Degrees { get; set; } = [];

        public PaletteMenuButton[] Buttons { get; set; } = [];

        public int InsertIndex { get; set; } = -1;

        public bool IsTap { get; set; }

        public Vector2 DragContinuationPosition { get; set; }

        /// <summary>Coasting speed in turns per second, positive clockwise.</summary>
        public float Velocity { get; set; }

        public Vector2 PrevDragPosition { get; set; }
    }
}
