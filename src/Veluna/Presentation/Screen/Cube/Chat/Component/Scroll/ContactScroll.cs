using R3;
using Veluna.Domain.Data.Entity;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>The user's friends; a tapped row is published on <see cref="OnClickElementSubject"/>.</summary>
public sealed class ContactScroll : BaseVerticalScroll<long, FriendEntity>
{
    /// <summary>Top padding with no friend request; with one or more the friend-request button needs the larger one.</summary>
    public const float PaddingWithoutRequests = 41f;
    public const float PaddingWithRequests = 241f;

    private object? _itemTemplate;
    private Subject<ContactScrollItem>? _onClickElementSubject;

    public object? ItemTemplate { get => _itemTemplate; set => _itemTemplate = value; }

    /// <summary>Made by <see cref="Initialize(float)"/>, which replaces it; subscribe after it.</summary>
    public Subject<ContactScrollItem>? OnClickElementSubject => _onClickElementSubject;

    public override void Initialize(float height)
    {
        Template = _itemTemplate;
        base.Initialize(height);
        TerminateService.DisposeAndClear(ref _onClickElementSubject);
        _onClickElementSubject = new Subject<ContactScrollItem>();
        if (ManagedItems is not { } items) return;
        foreach (var row in items.AsSpanNoManaged())
        {
            if (row is ContactScrollItem item) item.SetScroll(this);
        }
    }

    internal void Publish(ContactScrollItem item) => _onClickElementSubject?.OnNext(item);

    protected override void Dispose(bool disposing)
    {
        TerminateService.DisposeAndClear(ref _onClickElementSubject);
        base.Dispose(disposing);
    }
}
