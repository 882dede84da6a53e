using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>
/// A vertical bar that shows which part of a taller content is in view: its handle rect spans the visible share of
/// the track, placed by the position (0 the top of the content, 1 its bottom). It shows; it takes no input.
/// </summary>
public sealed class Scrollbar : Component
{
    /// <summary>A child of the track whose vertical anchors the bar sets; its vertical offsets should be zero.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>The visible share of the content, 0 to 1.</summary>
    public float Size { get; private set; } = 1f;

    /// <summary>Where the view is, 0 at the top of the content to 1 at its bottom.</summary>
    public float Value { get; private set; }

    public void SetView(float size, float value)
    {
        size = Math.Clamp(float.IsNaN(size) ? 1f : size, 0f, 1f);
        value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        Size = size;
        Value = value;
        if (HandleRect is null) return;
        var bottom = (1f - value) * (1f - size);
        HandleRect.AnchorMin = HandleRect.AnchorMin with { Y = bottom };
        HandleRect.AnchorMax = HandleRect.AnchorMax with { Y = bottom + size };
    }
}
