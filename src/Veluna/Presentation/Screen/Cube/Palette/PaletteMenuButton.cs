using System.Numerics;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Cube.Palette;

/// <summary>Raised with the button whose id changed.</summary>
public sealed class IdChangedEvent
{
    private readonly List<Action<PaletteMenuButton>> _listeners = [];

    public void Add(Action<PaletteMenuButton> listener) => _listeners.Add(listener);

    public void Invoke(PaletteMenuButton button)
    {
        foreach (var listener in _listeners) listener(button);
    }
}

/// <summary>One button of the palette ring: it shows one id of the ring's entries and lifts it out when dragged.</summary>
public sealed partial class PaletteMenuButton : CommonButton, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private int _id;
    private int _index;
    private float _value;
    private PaletteMenu? _menu;
    private Image? _image;
    private readonly IdChangedEvent _onIdChanged = new();

    public int Id => _id;

    /// <summary>The position of the id in the ring's entries.</summary>
    public int Index => _index;

    /// <summary>The button's angle on the ring, in degrees.</summary>
    public float Value => _value;

    public IdChangedEvent OnIdChanged => _onIdChanged;

    public Image? Image => _image;

    internal void SetImage(Image image) => _image = image;

    public void SetMenu(PaletteMenu menu) => _menu = menu;

    /// <summary>Shows another id; the same id again changes nothing, not even the index.</summary>
    public void SetId(int id, int index)
    {
        if (id == _id) return;
        _id = id;
        _index = index;
        _onIdChanged.Invoke(this);
    }

    public void SetPosition(Vector2 position, float angle)
    {
        RectTransform.AnchoredPosition = position;
        _value = angle;
    }

    public void OnBeginDrag(PointerEventData e) => _menu?.BeginEditMenuButtons(e, _id, _index, RectTransform);

    public void OnDrag(PointerEventData e) => _menu?.Edit(e);

    public void OnEndDrag(PointerEventData e) => _menu?.EndEditMenuButtons(e);
}
