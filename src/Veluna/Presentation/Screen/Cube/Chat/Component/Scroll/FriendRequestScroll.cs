using R3;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>The pending friend requests; an answered one is published with true for accept, false for decline.</summary>
public sealed class FriendRequestScroll : BaseVerticalScroll<long, FriendRequestEntity>
{
    private object? _itemTemplate;
    private Subject<(FriendRequestScrollItem Item, bool Accept)>? _onClickElementSubject;

    public object? ItemTemplate { get => _itemTemplate; set => _itemTemplate = value; }

    /// <summary>Made by <see cref="Initialize(float)"/>, which replaces it; subscribe after it.</summary>
    public Subject<(FriendRequestScrollItem Item, bool Accept)>? OnClickElementSubject => _onClickElementSubject;

    public override void Initialize(float height)
    {
        Template = _itemTemplate;
        base.Initialize(height);
        TerminateService.DisposeAndClear(ref _onClickElementSubject);
        _onClickElementSubject = new Subject<(FriendRequestScrollItem, bool)>();
        if (ManagedItems is not { } items) return;
        foreach (var row in items.AsSpanNoManaged())
        {
            if (row is FriendRequestScrollItem item) item.SetScroll(this);
        }
    }

    internal void Publish(FriendRequestScrollItem item, bool accept) => _onClickElementSubject?.OnNext((item, accept));

    // Entries for event bindings of a screen's template; the rows pass their own events on directly.
    public void PointerDown(PointerEventData e) => OnPointerDown(e);

    public void PointerUp(PointerEventData e) => OnPointerUp(e);

    public void BeginDrag(PointerEventData e) => OnBeginDrag(e);

    public void Drag(PointerEventData e) => OnDrag(e);

    public void EndDrag(PointerEventData e) => OnEndDrag(e);

    public void Scroll(PointerEventData e) => OnScroll(e);

    protected override void Dispose(bool disposing)
    {
        TerminateService.DisposeAndClear(ref _onClickElementSubject);
        base.Dispose(disposing);
    }
}
