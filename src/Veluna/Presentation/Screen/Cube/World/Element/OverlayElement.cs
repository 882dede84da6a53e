using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.World.Element;

/// <summary>One live element of the world overlay, kept in its pool under the key of its source.</summary>
public abstract class OverlayElement<TKey> : Component, IEntity<TKey>, IDisposable
{
    private RectTransform? _rectTransform;

    /// <summary>The rect that follows the element's world point.</summary>
    public RectTransform RectTransform { get => _rectTransform ??= (RectTransform)Transform; internal set => _rectTransform = value; }

    public abstract TKey GetPrimaryKey();

    public virtual void UpdateScreenPosition(Vector2 position) => RectTransform.AnchoredPosition = position;

    /// <summary>How far from the body's side a tail stays.</summary>
    public const float TailInset = 30f;

    /// <summary>The part that points at the element's anchor, kept pointing there when the element is moved aside.</summary>
    protected virtual RectTransform? Tail => null;

    /// <summary>
    /// How far the element's parts reach from its anchored position, unscaled: half their width either side and
    /// their height above. Parts are pinned to the element's bottom middle, as every overlay element's are.
    /// </summary>
    public (float HalfWidth, float Height) Extent
    {
        get
        {
            float half = 0, height = 0;
            var children = RectTransform.Children;
            var tail = Tail;
            for (var i = 0; i < children.Count; i++)
            {
                // The tail goes where the point is, inside the body.
                if (children[i] is not RectTransform part || part == tail || !part.SceneObject.ActiveSelf) continue;
                if (part.AnchorMin != part.AnchorMax) continue;
                var size = part.SizeDelta;
                half = MathF.Max(half, MathF.Abs(part.AnchoredPosition.X) + size.X * 0.5f);
                height = MathF.Max(height, part.AnchoredPosition.Y + size.Y * (1 - part.Pivot.Y));
            }
            return (half, height);
        }
    }

    /// <summary>
    /// Places the element at the point of its parent's space, moved sideways and down as far as it must to show whole
    /// inside <paramref name="room"/>, <paramref name="margin"/> in from its sides; its tail still points at the point.
    /// An element whose point is off the room's sides is left where the point is.
    /// </summary>
    public void UpdateScreenPosition(Vector2 position, Rect room, float margin)
    {
        var extent = Extent;
        var at = KeepWithin(position, extent, room, margin);
        UpdateScreenPosition(at);
        if (Tail is { } tail)
        {
            // Clear of the body's rounded ends.
            var reach = MathF.Max(0, extent.HalfWidth - tail.SizeDelta.X * 0.5f - TailInset);
            tail.AnchoredPosition = tail.AnchoredPosition with { X = Math.Clamp(position.X - at.X, -reach, reach) };
        }
    }

    /// <summary>
    /// The position a body of that extent takes to show whole inside the room less the margin, nearest to the point
    /// asked for; the point itself when it is off the room's sides.
    /// </summary>
    public static Vector2 KeepWithin(Vector2 position, (float HalfWidth, float Height) extent, Rect room, float margin)
    {
        if (position.X < room.X || position.X > room.XMax) return position;
        room = new Rect(room.X + margin, room.Y + margin, MathF.Max(0, room.Width - 2 * margin), MathF.Max(0, room.Height - 2 * margin));
        var x = extent.HalfWidth * 2 >= room.Width
            ? room.Center.X
            : Math.Clamp(position.X, room.X + extent.HalfWidth, room.XMax - extent.HalfWidth);
        var y = MathF.Min(position.Y, room.YMax - extent.Height);
        return new Vector2(x, y);
    }

    /// <summary>Takes the element away; by default at once.</summary>
    public virtual void Dispose() => EngineObjectService.Destroy(SceneObject);
}

/// <summary>The look the overlay's elements share.</summary>
internal static class OverlayLook
{
    public static readonly Color Plate = new(1f, 1f, 1f, 0.92f);
    public static readonly Color Online = Color.FromBytes(0x2E, 0xC2, 0x7E);
    public static readonly Color Talked = Color.FromBytes(0xB6, 0xB1, 0xAB);

    /// <summary>A rect whose anchors and pivot sit at the centre of a layer that fills the screen, so a point in the layer is its position.</summary>
    public static RectTransform Pinned(Transform parent, string name, Vector2 size, Vector2 pivot) =>
        UIFactory.CreateRect(parent, name, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size, pivot);

    public static RectTransform ElementRoot(string name)
    {
        var obj = new SceneObject(name, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        return rt;
    }
}
