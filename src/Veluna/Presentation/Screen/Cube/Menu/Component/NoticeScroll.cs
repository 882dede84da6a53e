using R3;
using Veluna.AppCore;
using Veluna.Domain.Data.Entity;
using Veluna.Presentation.Screen.Cube.Chat.Component;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Menu.Component;

/// <summary>The recycling list of the notices page; a tap on a row is published on <see cref="OnClickElementSubject"/>.</summary>
public sealed class NoticeScroll : BaseVerticalScroll<NoticeKey, NoticeEntity>
{
    private readonly ItemAnimation _animation = new();
    private Subject<NoticeScrollItem>? _onClickElementSubject;

    public ItemAnimation Animation => _animation;

    /// <summary>The taps of the current pool's rows; a new pool brings a new subject.</summary>
    public Observable<NoticeScrollItem> OnClickElementSubject => _onClickElementSubject ??= new Subject<NoticeScrollItem>();

    /// <summary>Makes a new pool of rows for the height and a new click subject; the rows know their list.</summary>
    public override void Initialize(float height)
    {
        TerminateService.DisposeAndClear(ref _onClickElementSubject);
        _onClickElementSubject = new Subject<NoticeScrollItem>();
        base.Initialize(height);
        if (ManagedItems is not { } items) return;
        foreach (var row in items.AsSpanNoManaged())
        {
            if (row is NoticeScrollItem item) item.SetScroll(this);
        }
    }

    internal void PublishClick(NoticeScrollItem item) => _onClickElementSubject?.OnNext(item);

    /// <summary>Hides the unread mark of every row in use.</summary>
    public void SetAllRead()
    {
        if (ManagedItems is not { } items) return;
        foreach (var row in items)
        {
            if (row is NoticeScrollItem item) item.SetReadStatusIcon(false);
        }
    }

    /// <summary>Every live row, in list order.</summary>
    public IEnumerable<NoticeScrollItem> LiveItems()
    {
        if (ManagedItems is not { } items) yield break;
        foreach (var row in items)
        {
            if (row is NoticeScrollItem item) yield return item;
        }
    }

    protected override void OnDestroy()
    {
        TerminateService.DisposeAndClear(ref _onClickElementSubject);
        base.OnDestroy();
    }

    /// <summary>How a row opens and closes: each value runs from its closed to its open state.</summary>
    public sealed class ItemAnimation
    {
        public float Duration { get; } = 0.5f;

        /// <summary>The height of a closed row.</summary>
        public float Height { get; } = 169f;

        public (float From, float To) TitleFontSize { get; } = (36f, 32f);

        public (float From, float To) TitlePositionY { get; } = (-75f, -266f);

        public (float From, float To) BannerSize { get; } = (0f, 270f);

        public (float From, float To) TitleOffsetLeft { get; } = (52.5f, 55.25f);

        public (float From, float To) TitleCharacterSpacing { get; } = (0f, -6f);

        public (float From, float To) ContentPositionY { get; } = (-145f, -330f);

        public (RgbaColor From, RgbaColor To) TitleColor { get; } = (ColorConstants.VelunaBlack, ColorConstants.VelunaWhite);
    }
}
