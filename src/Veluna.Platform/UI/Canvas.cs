using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>
/// The root of one UI tree, drawn over the scene in sorting order. A root canvas lays its rect out on the reference
/// resolution scaled to fit the screen; a nested canvas only sorts its subtree separately.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    int _sortingOrder;

    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; UIChange.Version++; } } }

    int _sortingLayer;

    /// <summary>
    /// Layers draw in ascending order before sorting orders count: every canvas of a root canvas with a higher layer
    /// draws (and takes pointer input) above every canvas of a lower one, whatever their sorting orders. A nested
    /// canvas takes its root canvas's layer.
    /// </summary>
    public int SortingLayer { get => _sortingLayer; set { if (_sortingLayer != value) { _sortingLayer = value; UIChange.Version++; } } }

    /// <summary>The frame in which a render pass drew this canvas; the interface's own drawing then leaves it out.</summary>
    internal long DrawnByPassFrame = -1;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The canvas's raycaster, found on its object; null when it has none.</summary>
    public GraphicRaycaster? Raycaster => SceneObject.GetComponent<GraphicRaycaster>();

    public bool IsRootCanvas => Transform.Parent is null || Transform.Parent.SceneObject.GetComponentInParent<Canvas>() is null;

    internal long RegistrationOrder, RootRegistrationOrder;
    internal int RootSortingLayer;

    protected override void OnEnable()
    {
        UISystem.For(Engine).Register(this);
        UIChange.Version++;
    }

    protected override void OnDisable()
    {
        UISystem.For(Engine).Unregister(this);
        UIChange.Version++;
    }

    /// <summary>Fits a root canvas to the screen: one scale for both axes, the canvas covering the whole screen.</summary>
    public void FitToScreen(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return;
        var scale = MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        var rt = RectTransform;
        var size = screen / scale;
        if (ScaleFactor == scale && rt.SizeDelta == size) return;
        ScaleFactor = scale;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.LocalScale = new Vector3(scale, scale, 1f);
        rt.LocalPosition = new Vector3(screen / 2f, 0f);
    }
}

/// <summary>Lets a canvas's graphics receive pointer events; switch it off to make the canvas ignore input.</summary>
public sealed class GraphicRaycaster : Component
{
    protected override void OnEnable()
    {
        UISystem.For(Engine).RegisterRaycaster(this);
        UIChange.Version++;
    }

    protected override void OnDisable()
    {
        UISystem.For(Engine).UnregisterRaycaster(this);
        UIChange.Version++;
    }

    /// <summary>Appends the raycast targets of this raycaster's canvas under the event's position, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<Graphic> results) => Raycast(eventData.Position, results);

    /// <summary>Appends the raycast targets of this raycaster's canvas under the screen point (y up), topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<Graphic> results) => UISystem.For(Engine).RaycastCanvas(this, screenPoint, results);
}

/// <summary>Fades and gates a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    public float Alpha { get => _alpha; set { value = Math.Clamp(value, 0f, 1f); if (_alpha != value) { _alpha = value; UIChange.Version++; } } }

    /// <summary>Off: selectables below are not interactable.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off: graphics below are not hit by raycasts.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>On: groups above this one do not affect the subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>
/// Fades the graphics below it (and its own) out at the edges of its rect, with rounded corners: a soft-edged,
/// rounded clip. Where the backend cannot, it clips hard like a <see cref="RectMask"/>.
/// </summary>
public sealed class SoftMask : Component
{
    float _radius = 24f, _softness = 2f;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get => _radius; set { _radius = MathF.Max(0, value); UIChange.Version++; } }

    /// <summary>Width of the fade in canvas units.</summary>
    public float Softness { get => _softness; set { _softness = MathF.Max(0, value); UIChange.Version++; } }

    public Rect ScreenRect => RectTransform.GetWorldBounds();

    /// <summary>Screen pixels per canvas unit here.</summary>
    internal float Scale => MathF.Abs(RectTransform.LossyScale.X);

    protected override void OnEnable() => UIChange.Version++;
    protected override void OnDisable() => UIChange.Version++;
}

/// <summary>Clips the graphics below it to its rect.</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The clip rect in screen space (axis aligned).</summary>
    public Rect ScreenRect => RectTransform.GetWorldBounds();

    protected override void OnEnable() => UIChange.Version++;
    protected override void OnDisable() => UIChange.Version++;
}
