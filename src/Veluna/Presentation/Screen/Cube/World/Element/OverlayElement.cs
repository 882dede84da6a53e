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
