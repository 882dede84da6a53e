using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Palette;

/// <summary>What the cursor carries: an id, its place in the ring's entries when it comes from the ring, and where it came from.</summary>
public sealed class PaletteMenuCursorSource
{
    public PaletteMenuCursorSource(int id, RectTransform rectTransform) : this(id, -1, rectTransform)
    {
    }

    public PaletteMenuCursorSource(int id, int index, RectTransform rectTransform)
    {
        Id = id;
        Index = index;
        RectTransform = rectTransform;
    }

    public int Id { get; }

    public int Index { get; }

    public RectTransform RectTransform { get; }
}

/// <summary>
/// The icon lifted out of the palette while an entry is dragged: it pops up, follows the finger, sticks to the ring
/// near it, and either drops into the ring, into the trash, or flies back. It lives beside the menu, anchored at the
/// same parent's bottom-left corner, so it shares the menu's units.
/// </summary>
public sealed class PaletteMenuCursor : Component
{
    private PaletteMenuCursorSource? _source;
    private RectTransform? _rectTransform;
    private Image? _image;
    private PaletteMenu? _menu;
    private RectTransform? _trashRect;
    private Image? _trashTarget;
    private bool _isSnap;
    private Vector2 _position;
    private Image? _effectImage;
    private Ease _popEase = Ease.OutBack;
    private float _popDuration = 0.3f;
    private float _returnDuration = 0.3f;
    private float _snapDuration = 1f;
    private Sequence? _sequence;
    private Tween? _snapTweener;
    private Tween? _effectTweener;

    public PaletteMenuCursorSource? Source => _source;

    public bool IsSnap => _isSnap;

    public bool IsShown => _rectTransform?.SceneObject.ActiveSelf ?? false;

    public bool IsTrashShown => _trashRect?.SceneObject.ActiveSelf ?? false;

    public Image? Image => _image;

    public RectTransform? RectTransform => _rectTransform;

    public Image? TrashTarget => _trashTarget;

    internal void Wire(RectTransform rectTransform, Image image, Image effect, RectTransform trashRect, Image trashTarget)
    {
        _rectTransform = rectTransform;
        _image = image;
        _effectImage = effect;
        _trashRect = trashRect;
        _trashTarget = trashTarget;
    }

    public void Initialize(PaletteMenu menu)
    {
        _menu = menu;
        _trashRect?.AnchorAtParentBottomLeft();
        _rectTransform?.AnchorAtParentBottomLeft();
        SetShown(false);
        _trashRect?.SceneObject.SetActive(false);
    }

    public void SetSprite(Sprite? sprite)
    {
        if (_image is not null) _image.Sprite = sprite;
    }

    public void BeginEdit(int id, RectTransform rectTransform)
    {
        _source = new PaletteMenuCursorSource(id, rectTransform);
        DoPop();
    }

    public void BeginEditMenuButton(int id, int index, RectTransform rectTransform)
    {
        _source = new PaletteMenuCursorSource(id, index, rectTransform);
        _trashRect?.SceneObject.SetActive(true);
        DoPop();
    }

    /// <summary>Takes the new target; entering or leaving the band glides the cursor there, otherwise it is put there at once.</summary>
    public void SetSnapResult(bool snap, Vector2 position)
    {
        _position = position;
        if (snap != _isSnap)
        {
            DoSnap();
            _isSnap = snap;
        }
        if (_snapTweener is null && _rectTransform is not null) _rectTransform.AnchoredPosition = position;
    }

    /// <summary>Ends a new entry's drag: in the band it goes into the open gap, elsewhere it flies back.</summary>
    public void EndEdit(int gap)
    {
        if (_menu is null || _source is null) return;
        if (_isSnap && gap >= 0 && _menu.Sources.Count > 0)
        {
            int n = _menu.Sources.Count;
            int position = (int)(_menu.ScrollPosition % n);
            _menu.InsertSources(_source.Id, PaletteMenuLogic.LoopIndex(position + gap, n));
            _menu.ReBuild();
            Hide();
        }
        else
        {
            DoReturn(_source.RectTransform);
        }
        _source = null;
        _isSnap = false;
    }

    /// <summary>Ends a ring button's drag: dropped on the trash the entry goes, anywhere else the cursor flies back.</summary>
    public void EndEditMenuButton(Vector2 pointer, int gap)
    {
        if (_menu is null || _source is null) return;
        if (IsOnTrash(pointer) && _menu.RemoveSourceAtIndex(_source.Index))
        {
            _menu.ReBuild();
            Hide();
        }
        else
        {
            DoReturn(_source.RectTransform);
        }
        _trashRect?.SceneObject.SetActive(false);
        _source = null;
        _isSnap = false;
    }

    /// <summary>Whether a point (in the shared units) lies on the trash target.</summary>
    public bool IsOnTrash(Vector2 point)
    {
        if (_trashRect is not { } rt) return false;
        var size = rt.Rect.Size;
        var left = rt.AnchoredPosition.X - rt.Pivot.X * size.X;
        var bottom = rt.AnchoredPosition.Y - rt.Pivot.Y * size.Y;
        return point.X >= left && point.X < left + size.X && point.Y >= bottom && point.Y < bottom + size.Y;
    }

    public void DoPop()
    {
        KillSequence();
        if (_rectTransform is null || _source is null) return;
        SetShown(true);
        _rectTransform.Position = _source.RectTransform.Position;
        _rectTransform.LocalScale = Vector3.Zero;
        _sequence = TweenManager.For(Engine).Sequence();
        _sequence.Append(_rectTransform.TweenScale(1f, _popDuration).SetEase(_popEase))
            .SetLink(SceneObject)
            .OnComplete(KillSequence);
        TerminateService.KillAndClear(ref _effectTweener);
        if (_effectImage is not null)
        {
            _effectImage.SetAlpha(1f);
            _effectTweener = _effectImage.TweenFade(0f, 2f).SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo).SetLink(SceneObject);
        }
    }

    public void DoSnap()
    {
        KillSnap();
        if (_rectTransform is null) return;
        var rt = _rectTransform;
        _snapTweener = ValueTween.Run(this, 0f, 1f, _snapDuration, v => rt.AnchoredPosition += Math.Clamp(v, 0f, 1f) * (_position - rt.AnchoredPosition))
            .OnComplete(KillSnap);
    }

    public void DoReturn(RectTransform target)
    {
        KillSequence();
        KillSnap();
        if (_rectTransform is null) return;
        _sequence = TweenManager.For(Engine).Sequence();
        _sequence.Append(_rectTransform.TweenScale(0f, _returnDuration).SetEase(Ease.OutSine))
            .Join(_rectTransform.TweenPosition(target.Position, _returnDuration).SetEase(Ease.OutSine))
            .SetLink(SceneObject)
            .OnComplete(() =>
            {
                SetShown(false);
                KillSequence();
            });
        TerminateService.KillAndClear(ref _effectTweener);
    }

    public void KillSequence() => TerminateService.KillAndClear(ref _sequence);

    public void KillSnap() => TerminateService.KillAndClear(ref _snapTweener);

    private void Hide()
    {
        KillSequence();
        KillSnap();
        TerminateService.KillAndClear(ref _effectTweener);
        SetShown(false);
    }

    private void SetShown(bool shown) => _rectTransform?.SceneObject.SetActive(shown);
}
