/*
 * Lets the user pick a date of birth on three wheels and hands the result back through a store.
 * BuildTemplate lays out the card and keeps the wheels and buttons in fields; Initialize then
 * fills the wheels and attaches the click handlers. Accepting turns the wheels' active indexes
 * into a date in the store, while the close button only marks the store closed. A caller reads the
 * outcome from the store once IsClosed returns true.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Dialog.Common;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Dialog;

public sealed class BirthdayDialogStore : BaseDialogStore<BirthdayDialog, BirthdayDialogStore>
{
    private int _year;
    private int _month;
    private int _day;
    /// <summary>
    /// Stays -1 unless the accept button is pressed, which is how a caller tells a dismissal from a
    /// pick.
    /// </summary>
    private int _buttonState = -1;
    private bool _close;

    /// <summary>The picked date, written on acceptance only; 0 before.</summary>
    public int Year { get => _year; set => _year = value; }

    public int Month { get => _month; set => _month = value; }

    public int Day { get => _day; set => _day = value; }

    /// <summary>1 once accepted; -1 when closed without a pick.</summary>
    public int ButtonState { get => _buttonState; set => _buttonState = value; }

    public bool Close { get => _close; set => _close = value; }

    public override bool IsClosed() => _close;
}

/// <summary>Picks a date of birth on three wheels: year, month and day. Checking the date is the caller's task.</summary>
public sealed class BirthdayDialog : BaseDialog<BirthdayDialog, BirthdayDialogStore>
{
    public const int FirstYear = 1900;
    /// <summary>
    /// Index into the year wheel, not a year: entry 90 counted from 1900 is 1990. Changing
    /// FirstYear moves the starting year too.
    /// </summary>
    public const int StartYearIndex = 90;
    public const float WheelSensitivity = 3f;
    public const string AcceptLabel = "OK";

    private RectTransform? _raycastRectTransform;
    private BirthdayCarouselView? _yearView;
    private BirthdayCarouselView? _monthView;
    private BirthdayCarouselView? _dayView;
    private TextButton? _acceptButton;
    private CommonButton? _closeButton;

    public BirthdayCarouselView? YearView => _yearView;

    public BirthdayCarouselView? MonthView => _monthView;

    public BirthdayCarouselView? DayView => _dayView;

    public TextButton? AcceptButton => _acceptButton;

    public CommonButton? CloseButton => _closeButton;

    /// <summary>
    /// Reads nothing from the store, so reopening with a date already in it still starts at 1990,
    /// January, 1.
    /// </summary>
    protected override Task Initialize(BirthdayDialogStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        // The year wheel ends at the device's current local year, so in 2024 it holds 125 entries,
        // 1900 to 2024.
        var thisYear = DateTimeService.DeviceClock.GetLocalNow().Year;
        Fill(_yearView, FirstYear, thisYear, StartYearIndex);
        Fill(_monthView, 1, 12, 0);
        // Every month offers 31 days.
        Fill(_dayView, 1, 31, 0);
        _acceptButton?.OnClick.AddListener(OnClickAcceptButton);
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fills a wheel with the consecutive numbers from first to last, both included, so the value
    /// of an entry is first plus its index. OnClickAcceptButton relies on this when it turns
    /// indexes back into numbers.
    /// </summary>
    private static void Fill(BirthdayCarouselView? view, int first, int last, int startIndex)
    {
        if (view is null) return;
        // 1 to 12 gives 12 entries; a last below first gives an empty array instead of a negative
        // length.
        var entries = new BirthdayCarouselCellData[Math.Max(0, last - first + 1)];
        for (var i = 0; i < entries.Length; i++) entries[i] = new BirthdayCarouselCellData(first + i);
        if (view.Carousel is { } carousel) carousel.ScrollSensitivity = WheelSensitivity;
        view.Setup(entries, startIndex);
    }

    private void OnClickAcceptButton()
    {
        if (Store is not { } store) return;
        // A missing wheel or a negative index counts as entry 0, so the fallback is 1900, 1 and 1.
        // Indexes 90, 4 and 11 give 1990, 5 and 12. The offsets must match the first values passed
        // to Fill.
        store.Year = Math.Max(0, _yearView?.ActiveIndex ?? 0) + FirstYear;
        store.Month = Math.Max(0, _monthView?.ActiveIndex ?? 0) + 1;
        store.Day = Math.Max(0, _dayView?.ActiveIndex ?? 0) + 1;
        store.ButtonState = 1;
        // Set after the date and ButtonState, so that whoever sees the dialog closed finds the
        // result complete.
        store.Close = true;
    }

    private void OnClickCloseButton()
    {
        // Leaves the date and ButtonState untouched, so they keep their initial 0 and -1.
        if (Store is { } store) store.Close = true;
    }

    public const int VisibleRows = 5;

    public static SceneObject BuildTemplate()
    {
        var dialog = TemplateKit.ViewRoot<BirthdayDialog>(nameof(BirthdayDialog));
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root);
        var (_, title) = DialogParts.TitleRow(card);
        title.Text = StringConstants.Login.Birthday.Content;
        title.FontSize = 40;

        // Whole rows only: five cell heights, an odd count that leaves one row in the middle,
        // where the selection band lies.
        var height = VisibleRows * BirthdayCarouselCell.Height;
        var wheels = UIFactory.CreateRect(card, "Wheels");
        wheels.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        var band = UIFactory.CreateRect(wheels, "Selection", new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-20, BirthdayCarouselCell.Height));
        TemplateKit.Rounded(band, Color.FromBytes(0xE3, 0xF4, 0xF5), 24).RaycastTarget = false;
        dialog._yearView = Wheel(wheels, "Year", -295, 260, height, "年");
        dialog._monthView = Wheel(wheels, "Month", 20, 150, height, "月");
        dialog._dayView = Wheel(wheels, "Day", 280, 150, height, "日");

        var row = DialogParts.ButtonRoot(card);
        dialog._acceptButton = DialogParts.FixedButton(row, ColorConstants.PrimaryActive, AcceptLabel, 440);
        dialog._closeButton = TemplateKit.CloseButton(card);
        return dialog.SceneObject;
    }

    /// <summary>
    /// Builds one masked vertical wheel, one cell high per page, and puts its unit label beside it
    /// in the parent, outside the mask.
    /// </summary>
    private static BirthdayCarouselView Wheel(RectTransform parent, string name, float x, float width, float height, string unit)
    {
        var rt = UIFactory.CreateRect(parent, name, anchoredPosition: new Vector2(x, 0), size: new Vector2(width, height));
        UIFactory.AddImage(rt, Color.Clear);
        rt.SceneObject.AddComponent<RectMask>();
        var carousel = rt.SceneObject.AddComponent<Carousel>();
        carousel.Vertical = true;
        carousel.CellWidth = width;
        carousel.CellHeight = BirthdayCarouselCell.Height;
        carousel.Spacing = 0;
        carousel.SnapDuration = 0.25f;
        carousel.PageTurnThreshold = 0.3f;
        // Half the width reaches the wheel's edge and 40 more clears it: the year wheel at -295,
        // 260 wide, has its unit at -125.
        var label = UIFactory.CreateRect(parent, name + "Unit", anchoredPosition: new Vector2(x + width / 2 + 40, 0), size: new Vector2(60, BirthdayCarouselCell.Height));
        UIFactory.AddLabel(label, unit, 36, TemplateKit.SubInk, richText: false, h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        return rt.SceneObject.AddComponent<BirthdayCarouselView>();
    }
}
