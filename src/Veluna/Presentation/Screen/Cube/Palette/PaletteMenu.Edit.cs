using System.Numerics;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Palette;

public sealed partial class PaletteMenu
{
    public const float EditPreviewDuration = 0.5f;

    /// <summary>Starts dragging a ring button out: the cursor takes its icon, the trash shows, the panel slides in.</summary>
    public void BeginEditMenuButtons(PointerEventData e, int id, int index, RectTransform rectTransform)
    {
        if (_dependencies.Cursor is not { } cursor) return;
        cursor.SetSprite(SpriteOf(id));
        cursor.BeginEditMenuButton(id, index, rectTransform);
        Edit(e);
        _dependencies.View?.DoSlideIn();
    }

    /// <summary>Ends a ring button's drag: the trash removes its entry, anywhere else it flies back; an open gap closes.</summary>
    public void EndEditMenuButtons(PointerEventData e)
    {
        Edit(e);
        _dependencies.Cursor?.EndEditMenuButton(ToMenuSpace(e.Position), _cache.InsertIndex);
        CloseGap();
    }

    /// <summary>Starts dragging a new entry in from outside the ring.</summary>
    public void BeginEdit(PointerEventData e, int id, RectTransform rectTransform)
    {
        if (_dependencies.Cursor is not { } cursor) return;
        cursor.SetSprite(SpriteOf(id));
        cursor.BeginEdit(id, rectTransform);
        Edit(e);
    }

    /// <summary>Ends a new entry's drag: in the band it is inserted at the open gap; then the panel slides out.</summary>
    public void EndEdit(PointerEventData e)
    {
        Edit(e);
        _dependencies.Cursor?.EndEdit(_cache.InsertIndex);
        CloseGap();
        _dependencies.View?.DoSlideOut();
    }

    // The buttons go back to their slots at once; the gap's tweens stop first so they cannot move them again.
    private void CloseGap()
    {
        TerminateService.KillAndClear(ref _editRedoTweener);
        TerminateService.KillAndClear(ref _editUndoTweener);
        if (_undo is not null) ReBuild();
        _undo = null;
        _cache.InsertIndex = -1;
    }

    private Sprite? SpriteOf(int id) => (uint)id < (uint)_state.Sprites.Length ? _state.Sprites[id] : null;

    /// <summary>Follows the pointer: near the ring the cursor sticks to it and the gap under the pointer opens.</summary>
    public void Edit(PointerEventData e)
    {
        bool inBand = GetEditResult(ToMenuSpace(e.Position), out var target, out int gap);
        _dependencies.Cursor?.SetSnapResult(inBand, target);
        if (!inBand)
        {
            if (_cache.InsertIndex != -1)
            {
                RunUndo();
                _cache.InsertIndex = -1;
            }
            return;
        }
        if (gap == -1 || gap == _cache.InsertIndex || gap > MaxCount) return;
        RunUndo();
        var (moved, destinations) = PaletteMenuLogic.GapMoves(gap, MaxCount);
        _cache.InsertIndex = gap;
        DoEditPreview(EditPreviewDuration, moved, destinations);
    }

    private void RunUndo()
    {
        var undo = _undo;
        _undo = null;
        undo?.Invoke();
    }

    /// <summary>
    /// Whether a point (in the menu's units) lies in the band around the ellipse; if so the target is the point
    /// projected onto the ellipse along its ray from the centre and the gap is the one at its angle.
    /// </summary>
    public bool GetEditResult(Vector2 point, out Vector2 target, out int gap)
    {
        var ellipse = _state.Ellipse;
        var center = Center;
        var d = point - center;
        if (!MathfService.IsPointInRadiusRange(ellipse.GetDistance(d), _state.WithInRadiusRange))
        {
            target = point;
            gap = -1;
            return false;
        }
        float theta = MathF.Atan2(d.Y, ellipse.Radius.Y / ellipse.Radius.X * d.X);
        target = center + new Vector2(ellipse.Radius.X * MathF.Cos(theta), ellipse.Radius.Y * MathF.Sin(theta));
        gap = GetInsertIndex(MathfService.Rad2Deg360(theta));
        return true;
    }

    /// <summary>The gap whose angles (ends excluded) hold the angle: gap i lies just before visible slot i; -1 for none.</summary>
    public int GetInsertIndex(float angle)
    {
        int s = Math.Min(Sources.Count, MaxCount);
        if (s < 2) return -1;
        float step = _state.Arc.Range / (s - 1);
        float start = _state.Arc.Direction - step * (s + 1) / 2f;
        for (int i = 0; i <= s; i++)
        {
            if (start + i * step < angle && angle < start + (i + 1) * step) return i;
        }
        return -1;
    }

    /// <summary>
    /// Opens a gap: the moved visible slots glide to their destination slots; the undo kept beside it glides them back.
    /// </summary>
    public void DoEditPreview(float duration, int[] moved, int[] destinations)
    {
        TerminateService.KillAndClear(ref _editRedoTweener);
        _editRedoTweener = PreviewTween(0f, 1f, duration, moved, destinations);
        _undo = () => _editUndoTweener = PreviewTween(1f, 0f, duration, moved, destinations);
    }

    private Tween PreviewTween(float from, float to, float duration, int[] moved, int[] destinations) =>
        ValueTween.Run(this, from, to, duration, v => PlacePreview(v, moved, destinations));

    private void PlacePreview(float value, int[] moved, int[] destinations)
    {
        var buttons = _cache.Buttons;
        var degrees = _cache.Degrees;
        if (buttons.Length == 0) return;
        int p = (int)MathF.Floor(_cache.ScrollPosition);
        for (int i = 0; i < moved.Length; i++)
        {
            int v = moved[i];
            float from = degrees[v + 1];
            Place(buttons[PaletteMenuLogic.LoopIndex(p + v, buttons.Length)], from + value * (degrees[destinations[i]] - from));
        }
    }
}
