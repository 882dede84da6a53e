using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>What the stream log knows of a shown notice.</summary>
public interface IStreamLogItem
{
    RectTransform Root { get; }

    void SetItemSource(IStreamLogItemSource? source);

    float GetItemHeight();
}

/// <summary>
/// One shown notice: its message, scrolled as a marquee when it is long and does not fit. Messages come from users
/// and the server, so the label reads no markup.
/// </summary>
public abstract class BaseStreamLogItem : Component, IStreamLogItem
{
    /// <summary>Messages shorter than this never scroll, however wide they render.</summary>
    public const int MarqueeMinLength = 25;
    public const float MarqueeSpeed = 100f;
    public const int MarqueePauseMilliseconds = 3000;

    private RectTransform? _root;
    private Label? _messageText;
    private CancellationTokenSource? _marqueeCts;
    private Tween? _scrollTweener;
    private Vector2? _defaultPosition;

    public virtual RectTransform Root => _root ??= (RectTransform)Transform;

    public Label? MessageText { get => _messageText; set => _messageText = value; }

    public bool IsMarqueeRunning => _marqueeCts is not null;

    public Tween? ScrollTweener => _scrollTweener;

    public abstract void SetItemSource(IStreamLogItemSource? source);

    public virtual float GetItemHeight() => Root.SizeDelta.Y;

    public abstract void Cancel();

    public void SetMessageWithMarquee(string message)
    {
        if (_messageText is not { } label) return;
        _defaultPosition ??= label.RectTransform.AnchoredPosition;
        label.WordWrap = false;
        label.Text = message;
        label.ForceMeshUpdate();
        if (IsUseMarquee(message))
        {
            StartMarqueeDisplay().Forget();
            return;
        }
        StopMarqueeDisplay();
        // Too short to scroll yet too wide for one line (a long user name): two lines rather than cut letters.
        if (label.RenderedWidth > label.RectTransform.Rect.Width) label.WordWrap = true;
    }

    public bool IsUseMarquee(string? message)
    {
        if (string.IsNullOrWhiteSpace(message) || message.Length < MarqueeMinLength || _messageText is not { } label) return false;
        return label.RenderedWidth > label.RectTransform.Rect.Width;
    }

    /// <summary>Shows the start for three seconds, then scrolls out to the left and in again from the right, for ever.</summary>
    public async Task StartMarqueeDisplay()
    {
        StopMarqueeDisplay();
        if (_messageText is not { } label) return;
        var cts = new CancellationTokenSource();
        _marqueeCts = cts;
        var token = cts.Token;
        try
        {
            label.RectTransform.AnchoredPosition = _defaultPosition ?? label.RectTransform.AnchoredPosition;
            await EngineTask.Delay(MarqueePauseMilliseconds / 1000.0, false, token);
            while (!token.IsCancellationRequested)
            {
                await ScrollMessage(MarqueeSpeed, token);
                if (token.IsCancellationRequested) break;
                SetLoopStartPosition();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task ScrollMessage(float speed, CancellationToken cancellationToken)
    {
        if (_messageText is not { } label) return;
        var rt = label.RectTransform;
        var from = rt.AnchoredPosition;
        var width = label.RenderedWidth;
        var to = new Vector2(-width, from.Y);
        var tween = rt.TweenAnchorPos(to, MathF.Abs(-width - from.X) / speed).SetEase(Ease.Linear).SetLink(SceneObject);
        _scrollTweener = tween;
        try
        {
            await EngineTask.WaitUntil(() => !EngineObject.IsAlive(this) || !tween.IsActive || tween.ElapsedPercentage() >= 1f, cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Puts the label just past the right edge, so the next pass enters from there.</summary>
    public void SetLoopStartPosition()
    {
        if (_messageText is not { } label) return;
        var rt = label.RectTransform;
        var width = rt.Parent is RectTransform parent ? parent.Rect.Width : rt.Rect.Width;
        rt.AnchoredPosition = rt.AnchoredPosition with { X = width };
    }

    public void StopMarqueeDisplay()
    {
        if (_scrollTweener is { } tween)
        {
            _scrollTweener = null;
            if (tween.IsActive) tween.Kill();
        }
        if (_marqueeCts is { } cts)
        {
            _marqueeCts = null;
            cts.Cancel();
            cts.Dispose();
        }
    }

    protected override void OnDisable() => StopMarqueeDisplay();

    protected override void OnDestroy() => StopMarqueeDisplay();
}

/// <summary>An item that shows one kind of source and ignores the others.</summary>
public abstract class StreamLogItem<TSource> : BaseStreamLogItem
    where TSource : TimedStreamLogItemSource
{
    private TSource? _source;

    public TSource? Source => _source;

    public override void SetItemSource(IStreamLogItemSource? source)
    {
        if (source is not TSource typed) return;
        _source = typed;
        SetItemSourceInternal(typed);
    }

    protected virtual void SetItemSourceInternal(TSource source) => SetMessageWithMarquee(source.Message);

    public override void Cancel()
    {
        _source?.Cancel();
        _source = null;
    }
}

public sealed class CommonStreamLogItem : StreamLogItem<CommonStreamLogItemSource>;

public sealed class AttentionStreamLogItem : StreamLogItem<AttentionStreamLogItemSource>;

/// <summary>A notice with accept and decline buttons; it can be dragged aside to the left, up to <see cref="Move"/>.</summary>
public sealed class SelectableStreamLogItem : StreamLogItem<SelectableStreamLogItemSource>, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float Move = 460f;

    private TextButton? _cancelButton;
    private TextButton? _acceptButton;

    public TextButton? CancelButton { get => _cancelButton; set => _cancelButton = value; }

    public TextButton? AcceptButton { get => _acceptButton; set => _acceptButton = value; }

    protected override void SetItemSourceInternal(SelectableStreamLogItemSource source)
    {
        base.SetItemSourceInternal(source);
        _acceptButton?.OnClick.AddListener(() => source.State = SelectableStreamLogItemSource.States.Accept);
        _cancelButton?.OnClick.AddListener(() => source.State = SelectableStreamLogItemSource.States.Cancel);
    }

    public void OnBeginDrag(PointerEventData e) => Drag(e);

    public void OnDrag(PointerEventData e) => Drag(e);

    public void OnEndDrag(PointerEventData e) => Drag(e);

    /// <summary>Follows the pointer sideways, in the log's own units, between −<see cref="Move"/> and 0.</summary>
    private void Drag(PointerEventData e)
    {
        var root = Root;
        var space = root.Parent as RectTransform ?? root;
        var dx = space.ScreenToLocal(e.Position).X - space.ScreenToLocal(e.Position - e.Delta).X;
        root.AnchoredPosition = root.AnchoredPosition with { X = Math.Clamp(root.AnchoredPosition.X + dx, -Move, 0f) };
    }
}
