using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.AppCore.Extensions;

/// <summary>Fits its rect into the screen's safe area; full-screen backgrounds under it undo the inset with <see cref="UnFit"/>.</summary>
public sealed class SafeArea : Component
{
    RectTransform? _rectTransform;
    Vector4 _padding;

    /// <summary>Left inset, bottom inset, right offset, top offset in canvas units (the last two zero or negative).</summary>
    public Vector4 Padding => _padding;

    /// <summary>Screen size in pixels; the window's when unset.</summary>
    public Func<Vector2>? ScreenSize { get; set; }

    public void Initialize(RectTransform canvasRectTransform)
    {
        _rectTransform = (RectTransform)Transform;
        FitInternal(_rectTransform, canvasRectTransform.Rect.Width);
    }

    public void FitInternal(RectTransform rectTransform, float canvasWidth)
    {
        var screen = ScreenSize?.Invoke() ?? new Vector2(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
        var sw = screen.X;
        var sh = screen.Y;
        if (sw <= 0) return;
        var area = ScreenSafeArea.Get(Engine, sw, sh);
        var scale = canvasWidth / sw;
        var min = new Vector2(area.X * scale, area.Y * scale);
        var max = new Vector2(-(sw - (area.X + area.Width)) * scale, -(sh - (area.Y + area.Height)) * scale);
        rectTransform.OffsetMin = min;
        rectTransform.OffsetMax = max;
        _padding = new Vector4(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Stretches a child of the fitted area back over the whole screen.</summary>
    public void UnFit(RectTransform target)
    {
        var own = _rectTransform ?? (RectTransform)Transform;
        target.AnchoredPosition = -own.AnchoredPosition;
        target.SizeDelta = -own.SizeDelta;
    }
}
