/*
 * Runs the notices page of the cube menu, from fetching the messages to reading one. Initialize
 * wires the buttons and awaits ScrollBuild, which fills the tables, subscribes to row clicks and
 * creates the store that the click handlers depend on. A row click goes through OnClickElement,
 * which pushes an open and a close callback on the presenter's command history; these move the
 * clicked row itself into the detail scroll view and back. Category buttons change only the
 * store's filter and the colours, and the fetch follows when SwitchCategoryPanel closes the panel.
 * _open and _detailTween hold the detail page's state, so one notice is open and one tween runs at
 * a time.
 */
using R3;
using Veluna.AppCore.Extensions;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data;
using Veluna.Domain.Input;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Common;
using Veluna.Presentation.Screen.Cube.Chat.Component;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Menu.Component;

/// <summary>The notices page's state: the notice last opened, the list's data and the category chosen.</summary>
public sealed class NoticeSubViewStore
{
    private long _currentId;
    private readonly EntitySlice<NoticeKey, NoticeEntity> _noticeSource;
    /// <summary>
    /// 0 means all categories; 1 to 4 are category types and also the indexes into the category
    /// buttons, Texts and Colors.
    /// </summary>
    private int _categoryFilter;

    public NoticeSubViewStore(EntityTable<NoticeKey, NoticeEntity> table) => _noticeSource = new EntitySlice<NoticeKey, NoticeEntity>(table);

    public long CurrentId
    {
        get => _currentId;
        set => _currentId = value;
    }

    public EntitySlice<NoticeKey, NoticeEntity> NoticeTable => _noticeSource;

    public int CategoryFilter
    {
        get => _categoryFilter;
        set => _categoryFilter = value;
    }
}

/// <summary>
/// The notices page of the cube menu: the operator's notices in display order, a category filter, read-all, and a
/// notice's detail opened as a page of the menu's history.
/// </summary>
public partial class NoticeSubView : Veluna.Platform.Core.Component
{
    /// <summary>
    /// Counts "all" plus four categories. It must equal the length of CategoriesColorInfo.Texts and
    /// Colors, which InitializeCategoriesButton indexes from 0 to CategoryCount - 1.
    /// </summary>
    public const int CategoryCount = 5;

    /// <summary>
    /// Null until a ScrollBuild gets its messages and finds a scroll; until then row and category
    /// clicks return early. Each successful build replaces it.
    /// </summary>
    private NoticeSubViewStore? _store;
    private NoticeScroll? _scroll;
    private readonly Detail _detail = new();
    private RectTransform? _footerRectTransform;
    private RectTransform? _sortPanelRoot;
    private RectTransform? _categoriesRoot;
    private string _categoryButton = CategoryButtonAddress;
    private CommonButton? _categoryCloseButton;
    private TextButton? _readAllButton;
    private TextButton? _filterPanelButton;
    private Image? _filerIconImage;
    private Sprite? _filterEnableSprite;
    private Sprite? _filterDisableSprite;
    private TextButton[] _categoryButtons = [];
    private readonly Animation _animation = new();
    private CubeMenuView? _view;
    private CubeMenuViewPresenter? _presenter;
    /// <summary>
    /// Kept from Initialize so that SwitchCategoryPanel can set up the row pool again with the same
    /// height.
    /// </summary>
    private float _screenHeight;
    /// <summary>
    /// Dropped when the pool is reset, before each new subscription and on destroy, so that one
    /// click reaches OnClickElement once.
    /// </summary>
    private IDisposable? _clickSubscription;
    private Tween? _detailTween;
    /// <summary>
    /// Null while no detail is shown. CloseDetailPage compares it by reference to tell whether the
    /// notice it should close is still the open one.
    /// </summary>
    private OpenDetail? _open;

    public NoticeSubViewStore? Store => _store;

    public NoticeScroll? Scroll => _scroll;

    public Detail DetailView => _detail;

    public IReadOnlyList<TextButton> CategoryButtons => _categoryButtons;

    public TextButton? FilterPanelButton => _filterPanelButton;

    public TextButton? ReadAllButton => _readAllButton;

    public CommonButton? CategoryCloseButton => _categoryCloseButton;

    public Image? FilterIcon => _filerIconImage;

    public Sprite? FilterEnableSprite => _filterEnableSprite;

    public Sprite? FilterDisableSprite => _filterDisableSprite;

    public bool IsSortPanelShown => _sortPanelRoot?.SceneObject.ActiveSelf ?? false;

    public bool IsDetailOpen => _open is not null;

    public RectTransform? Footer => _footerRectTransform;

    /// <summary>Opens the page: a new row pool, the buttons wired, and all categories fetched again.</summary>
    public async Task Initialize(CubeMenuView view, CubeMenuViewPresenter presenter, float height)
    {
        _view = view;
        _presenter = presenter;
        _screenHeight = height;
        // Must come before ScrollBuild, which hands its data to the pool prepared here.
        ScrollInitialize(height);
        // The same buttons are wired again each time the page opens. With the old listeners left
        // in place, one click on the filter button would run SwitchCategoryPanel twice and close
        // the panel as soon as it opened.
        _readAllButton?.OnClick.RemoveAllListeners();
        _filterPanelButton?.OnClick.RemoveAllListeners();
        _categoryCloseButton?.OnClick.RemoveAllListeners();
        _readAllButton?.OnClick.AddListener(OnClickReadAllButton);
        _filterPanelButton?.OnClick.AddListener(OnClickSortPanelButton);
        _categoryCloseButton?.OnClick.AddListener(OnClickCategoryCloseButton);
        // SwitchCategoryPanel toggles from the panel's current state, so it has to start hidden
        // for the first click to open it.
        _sortPanelRoot?.SceneObject.SetActive(false);
        _categoryCloseButton?.SceneObject.SetActive(false);
        await ScrollBuild(0, true);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void ScrollInitialize(float screenHeight)
    {
        if (_scroll is null) return;
        // Unsubscribes before the rows are cleared. Clicks then lead nowhere until ScrollBuild
        // subscribes again.
        TerminateService.DisposeAndClear(ref _clickSubscription);
        _scroll.Clear(true);
        _scroll.Initialize(screenHeight);
        _detail.Scroll?.SceneObject.SetActive(false);
        // Puts the footer back to its full height of 170, in case an opened notice had shrunk it.
        SetFooterHeight(_animation.DisplayPositionHeight);
    }

    /// <summary>
    /// Fetches the notices (all, or one category), replaces the notice table, waits for their banners one after
    /// another and shows the list; a failed fetch leaves the tables and shows an empty list. Input stays blocked
    /// throughout and is released on every way out.
    /// </summary>
    public async Task ScrollBuild(int categoryType, bool apiRequest)
    {
        using var block = InputActionReceiver.BlockScope.Begin();
        var system = DatabaseManager.Instance.SystemDatabase;
        SystemMessageEntity[]? messages;
        if (!apiRequest)
        {
            messages = system.SystemMessageTable.ToArray();
        }
        else if (categoryType == 0)
        {
            // Made before the request, so the panel has its buttons even when the fetch fails and
            // the method returns below.
            InitializeCategoriesButton(0);
            messages = await ApiRequest(0, 0);
            if (messages is not null) system.SystemMessageTable.AddOrUpdate(messages);
        }
        else
        {
            messages = await CategoryFilter(categoryType, 0, 0);
            // Replaces the table's content, so it then holds only this category's messages;
            // OnClickElement looks up the clicked notice's message here by id.
            if (messages is not null) system.SystemMessageTable.Reset(messages);
        }
        // The page may have been destroyed during the await. A failed fetch also leaves here,
        // before the notice table is emptied.
        if (messages is null || !EngineObject.IsAlive(this)) return;

        var notices = system.NoticeTable;
        notices.Reset(null);
        foreach (var message in messages)
        {
            notices.TryAdd(new NoticeEntity(message));
            if (!string.IsNullOrEmpty(message.ImagePath)) await LoadedImage.LoadImage(message.ImagePath, DestroyCancellationToken);
        }
        // The banner loads above are awaits as well, so the page has to be checked a second time
        // before its scroll is used.
        if (!EngineObject.IsAlive(this) || _scroll is null) return;
        // A build can run without ScrollInitialize before it, so an older subscription is dropped
        // here too; otherwise one click would be handled twice.
        TerminateService.DisposeAndClear(ref _clickSubscription);
        _clickSubscription = _scroll.OnClickElementSubject.Subscribe(OnClickElement);
        // The previous store goes away with its filter, so the category just built is carried into
        // the new one.
        _store = new NoticeSubViewStore(notices) { CategoryFilter = categoryType };
        InitializeCategoriesButton(categoryType);
        // The source has to be set before Rebuild, which makes the rows from it.
        _scroll.SetItemSource(_store.NoticeTable);
        _scroll.Rebuild();
    }

    /// <summary>A page of the notices; 0 asks for no limit and no offset, which servers refuse as values.</summary>
    public async Task<SystemMessageEntity[]?> ApiRequest(int limit, int offset)
    {
        // The null category asks for all of them. An error turns into null, which ScrollBuild
        // treats as a failed fetch, whereas an empty array goes on and builds an empty list.
        var result = await SystemService.GetSystemMessages(Given(limit), Given(offset), null, DestroyCancellationToken);
        return result.IsError ? null : result.Response;
    }

    public async Task<SystemMessageEntity[]?> CategoryFilter(int categoryType, int limit, int offset)
    {
        // Called from ScrollBuild, this scope lies inside the one already begun there, and each is
        // disposed when its own method ends.
        using var block = InputActionReceiver.BlockScope.Begin();
        var result = await SystemService.GetSystemMessages(Given(limit), Given(offset), categoryType, DestroyCancellationToken);
        return result.IsError ? null : result.Response;
    }

    /// <summary>
    /// Turns 0 and negative numbers into null, meaning not given: Given(0) is null and Given(20) is
    /// 20.
    /// </summary>
    private static long? Given(int value) => value > 0 ? value : null;

    /// <summary>The messages of one category, or all of them for category 0.</summary>
    public static SystemMessageEntity[] CategoryFilter(SystemMessageEntity[] entities, int categoryType) =>
        categoryType == 0 ? entities : entities.Where(e => e.CategoryType == categoryType).ToArray();

    /// <summary>Makes the five category buttons again with the chosen one drawn selected, and labels the filter button.</summary>
    public void InitializeCategoriesButton(int categoryFilterIndex)
    {
        if (_categoriesRoot is null) return;
        // Loops over a copy, because destroying a child can change the collection being
        // enumerated.
        foreach (var child in _categoriesRoot.Children.ToArray()) EngineObjectService.Destroy(child.SceneObject);
        var made = Engine.Templates.Instantiate(_categoryButton, CategoryCount, _categoriesRoot);
        _categoryButtons = made.Select(o => o.GetComponent<TextButton>()!).ToArray();
        for (int i = 0; i < _categoryButtons.Length; i++)
        {
            var button = _categoryButtons[i];
            if (button.Text is { } label) label.Text = CategoriesColorInfo.Texts[i];
            // The last argument means unselected. With index 2 chosen, buttons 0, 1, 3 and 4 get
            // true and button 2 gets false.
            CategoriesColorInfo.SetCategoriesButtonColor(button, i, i != categoryFilterIndex);
            // The loop variable is shared by the lambdas made in the loop. Without this copy, each
            // category button would pass 5, the value of i after the loop, to
            // OnClickCategoryButton.
            int index = i;
            button.OnClick.AddListener(index == 0 ? OnClickAllButton : () => OnClickCategoryButton(index));
        }
        SetFilterLabel(categoryFilterIndex);
    }

    private void SetFilterLabel(int index)
    {
        if (_filterPanelButton?.Text is { } label) label.Text = CategoriesColorInfo.Texts[index];
        if (_filerIconImage is not null) _filerIconImage.Sprite = index == 0 ? _filterDisableSprite : _filterEnableSprite;
    }

    private void Paint(int index, bool unselected)
    {
        // The cast turns a negative index into a very large number, so one comparison rejects both
        // ends: -1 becomes 4294967295. It also covers the empty array that stands before the
        // buttons are made.
        if ((uint)index < (uint)_categoryButtons.Length) CategoriesColorInfo.SetCategoriesButtonColor(_categoryButtons[index], index, unselected);
    }

    public void OnClickAllButton()
    {
        if (_store is null || _store.CategoryFilter == 0) return;
        // The old button is cleared while the store still holds its index; the next line
        // overwrites it.
        Paint(_store.CategoryFilter, true);
        _store.CategoryFilter = 0;
        Paint(0, false);
        SetFilterLabel(0);
    }

    /// <summary>Chooses a category; choosing the chosen one again goes back to all of them.</summary>
    public void OnClickCategoryButton(int index)
    {
        if (_store is null) return;
        int previous = _store.CategoryFilter;
        // The old choice loses its colour in both cases. With 2 chosen, clicking 3 clears 2 and
        // paints 3, while clicking 2 again clears 2 and paints 0.
        Paint(previous, true);
        if (index == previous)
        {
            _store.CategoryFilter = 0;
            Paint(0, false);
            SetFilterLabel(0);
            return;
        }
        _store.CategoryFilter = index;
        Paint(index, false);
        if (_filterPanelButton?.Text is { } label) label.Text = CategoriesColorInfo.Texts[index];
        // Only a change from "all" needs the icon switched; coming from another category, the
        // enabled sprite is already showing.
        if (previous == 0 && _filerIconImage is not null) _filerIconImage.Sprite = _filterEnableSprite;
    }

    public void OnClickSortPanelButton() => SwitchCategoryPanel();

    public void OnClickCategoryCloseButton() => SwitchCategoryPanel();

    /// <summary>Opens or closes the category panel; closing it fetches the chosen category.</summary>
    public void SwitchCategoryPanel()
    {
        if (_sortPanelRoot is null) return;
        bool show = !_sortPanelRoot.SceneObject.ActiveSelf;
        _sortPanelRoot.SceneObject.SetActive(show);
        _categoryCloseButton?.SceneObject.SetActive(show);
        // Opening the panel ends here. Closing goes on to fetch, even when the category has not
        // changed.
        if (show) return;
        // Empties the list before the request starts, so rows of the former category are not
        // clickable meanwhile. The build is not awaited, and it takes category 0 when there is no
        // store yet.
        ScrollInitialize(_screenHeight);
        ScrollBuild(_store?.CategoryFilter ?? 0, true).Forget();
    }

    /// <summary>Opens a notice: marks it read (here and on the server) and pushes its detail on the menu's history.</summary>
    public void OnClickElement(NoticeScrollItem item)
    {
        // A click is ignored while a notice is open, so a second row cannot replace the first in
        // the detail view.
        if (_store is null || item.Entity is not { } entity || _presenter is null || _open is not null) return;
        var system = DatabaseManager.Instance.SystemDatabase;
        _store.CurrentId = entity.Id;
        // The table's entity and the visible icon are updated separately: the entity keeps the
        // state for later binds, and the icon changes the row on screen at once.
        if (system.NoticeTable.TryGetByPrimaryKey(entity.Key, out var notice)) notice.SetRead();
        item.SetReadStatusIcon(false);
        if (!system.SystemMessageTable.TryGetByPrimaryKey(entity.Id, out var message)) return;
        // Position and sibling index are taken while the row is still in the list, since
        // CloseDetailPage needs them to put it back. Both callbacks below capture this one
        // instance, which lets the closing one recognise it in _open.
        var opened = new OpenDetail(item, message, item.PositionY, item.Transform.GetSiblingIndex());
        // Hidden first for each notice; OpenDetailPage shows it again only for a message with
        // LinkType 1.
        _view?.SetActiveLinkButton(false);
        ReadSystemMessageAtId(entity.Id).Forget();
        _presenter.Command.Push(_store, static s => s.CurrentId, entity.Id,
            (s, id) =>
            {
                s.CurrentId = id;
                OpenDetailPage(opened);
            },
            (s, id) =>
            {
                s.CurrentId = id;
                CloseDetailPage(opened, animate: true);
            });
    }

    public async Task<bool> ReadSystemMessageAtId(long id) => (await SystemService.ReadSystemMessage(id, DestroyCancellationToken)).IsSuccess;

    private void OpenDetailPage(OpenDetail opened)
    {
        // When a part is absent nothing opens and _open stays null, so the matching close callback
        // does nothing either.
        if (_detail.Scroll is not { } scroll || _detail.Viewport is not { } viewport || _scroll is null) return;
        _open = opened;
        var item = opened.Item;
        item.Open(opened.Message);
        // The clicked row serves as the detail page, so only the other live rows are hidden.
        foreach (var row in _scroll.LiveItems())
        {
            if (!ReferenceEquals(row, item)) row.SceneObject.SetActive(false);
        }
        scroll.SceneObject.SetActive(true);
        item.Transform.SetParent(viewport, true);
        scroll.Content = item.RectTransform;
        scroll.StopMovement();
        _readAllButton?.SceneObject.SetActive(false);
        _filterPanelButton?.SceneObject.SetActive(false);
        // Read after the row has moved under the viewport, so it is the start in that parent;
        // opened.PositionY is the place in the list. From -300 the tween passes -150 at t = 0.5
        // and ends at 0.
        float fromY = item.PositionY;
        RunDetailTween(0f, 1f, t =>
        {
            item.SetPositionY(fromY * (1 - t));
            DoDetail(t);
        }, scroll, onComplete: null);
        _view?.SetActiveBackButton(true);
        if (opened.Message.LinkType == 1)
        {
            var link = opened.Message.LinkUrl;
            _view?.SetLinkButtonText(opened.Message.DialogButtonText);
            _view?.SetLinkButtonOnClick(() => UrlLauncher.TryOpen(link));
            _view?.SetActiveLinkButton(true);
        }
    }

    private void CloseDetailPage(OpenDetail opened, bool animate)
    {
        // CloseDetailImmediately can close a notice without the history. A close callback that
        // runs later finds _open null or holding another opening, and must not disturb it.
        if (!ReferenceEquals(_open, opened)) return;
        _open = null;
        var item = opened.Item;
        item.Close();
        if (_scroll is not null)
        {
            foreach (var row in _scroll.LiveItems()) row.SceneObject.SetActive(true);
        }
        if (_detail.Scroll is { } scroll)
        {
            // The scroll view lets go of the row before the row moves back to the list.
            scroll.Content = null;
            scroll.SceneObject.SetActive(false);
        }
        if (_scroll?.Root is { } root && EngineObject.IsAlive(item))
        {
            // Index and position are set after the parent, because both are relative to it.
            item.Transform.SetParent(root, false);
            item.Transform.SetSiblingIndex(opened.SiblingIndex);
            item.SetPositionY(opened.PositionY);
        }
        _view?.SetActiveBackButton(false);
        _view?.SetActiveLinkButton(false);
        if (!animate)
        {
            // Stops a running tween so it cannot overwrite the values below, then sets the closed
            // state directly: row in place, footer at 170, buttons shown.
            TerminateService.KillAndClear(ref _detailTween);
            item.Apply(0f, _scroll?.Animation.Height ?? 169f, item.RectTransform.SizeDelta.Y);
            item.SetPositionY(opened.PositionY);
            DoDetail(0f);
            ShowFooterButtons();
            return;
        }
        // Runs backwards from 1 to 0, so the row starts at 0 and ends at its place in the list:
        // for -300 it passes -150 halfway. The footer buttons return only when the tween
        // completes.
        RunDetailTween(1f, 0f, t =>
        {
            item.SetPositionY(opened.PositionY * (1 - t));
            DoDetail(t);
        }, _detail.Scroll, ShowFooterButtons);
    }

    /// <summary>Closes an open notice at once, so the page's buttons are back when the menu opens again.</summary>
    public void CloseDetailImmediately()
    {
        if (_open is { } opened) CloseDetailPage(opened, animate: false);
    }

    private void ShowFooterButtons()
    {
        _readAllButton?.SceneObject.SetActive(true);
        _filterPanelButton?.SceneObject.SetActive(true);
    }

    private void RunDetailTween(float from, float to, Action<float> step, ScrollRect? scroll, Action? onComplete)
    {
        // Open and close write the same row position and footer height, so the earlier tween must
        // end before the next starts.
        TerminateService.KillAndClear(ref _detailTween);
        // Scrolling is off during the tween, so a drag cannot compete with it for the row's
        // position.
        if (scroll is not null) scroll.Enabled = false;
        _detailTween = ValueTween.Run(this, from, to, _animation.Duration, step)
            .OnComplete(() =>
            {
                if (scroll is not null) scroll.Enabled = true;
                // Cleared before the callback runs, so a tween started there would keep its own
                // reference in the field.
                _detailTween = null;
                onComplete?.Invoke();
            });
    }

    /// <summary>The footer shrinks away while a notice opens.</summary>
    public void DoDetail(float t) => SetFooterHeight(_animation.FooterHeight.From + (_animation.FooterHeight.To - _animation.FooterHeight.From) * t);

    private void SetFooterHeight(float height)
    {
        if (_footerRectTransform is not null) _footerRectTransform.SizeDelta = _footerRectTransform.SizeDelta with { Y = height };
    }

    /// <summary>Marks every notice read, here at once and on the server without waiting.</summary>
    public void OnClickReadAllButton()
    {
        // The entities are marked first, then the rows, and Refresh redraws what is on screen.
        foreach (var notice in DatabaseManager.Instance.SystemDatabase.NoticeTable) notice.SetRead();
        _scroll?.SetAllRead();
        _scroll?.Refresh();
        ReadAllSystemMessage().Forget();
    }

    public async Task<bool> ReadAllSystemMessage() => (await SystemService.ReadAllSystemMessage(DestroyCancellationToken)).IsSuccess;

    protected override void OnDestroy() => TerminateService.DisposeAndClear(ref _clickSubscription);

    /// <summary>
    /// Holds the row's place in the list from before it moved. Being a record it has value
    /// equality, so two openings of one row could compare equal; callers use ReferenceEquals to
    /// tell them apart.
    /// </summary>
    private sealed record OpenDetail(NoticeScrollItem Item, SystemMessageEntity Message, float PositionY, int SiblingIndex);

    /// <summary>The scroll view a notice is read in.</summary>
    public sealed class Detail
    {
        public ScrollRect? Scroll { get; set; }

        public RectTransform? Viewport { get; set; }
    }

    public sealed class Animation
    {
        public float Duration { get; } = 0.5f;

        /// <summary>
        /// Must match FooterHeight.From, or the footer would jump when a notice starts to open.
        /// </summary>
        public float DisplayPositionHeight { get; } = 170f;

        /// <summary>
        /// DoDetail goes in a straight line between the two: t = 0.5 gives 170 + (0 - 170) * 0.5 =
        /// 85.
        /// </summary>
        public (float From, float To) FooterHeight { get; } = (170f, 0f);
    }

    /// <summary>The category buttons' labels and selected colours, by category type.</summary>
    public static class CategoriesColorInfo
    {
        /// <summary>
        /// The position is the category type, so the order has to agree with Colors and with the
        /// CategoryType values that messages carry.
        /// </summary>
        public static readonly string[] Texts =
        [
            StringConstants.Notice.All,
            StringConstants.Notice.Event,
            StringConstants.Notice.Maintenance,
            StringConstants.Notice.Bug,
            StringConstants.Notice.Other,
        ];

        public static readonly TextImageColor[] Colors =
        [
            ColorConstants.PrimaryActive,
            ColorConstants.Notice.Event,
            ColorConstants.Notice.Maintenance,
            ColorConstants.Notice.Bug,
            ColorConstants.Notice.Other,
        ];

        public static void SetCategoriesButtonColor(TextButton button, int index, bool unselected)
        {
            if (unselected)
            {
                // Only the plate's alpha is cleared here; selecting the button later assigns a
                // whole colour, which makes the plate visible again.
                button.TargetGraphic?.SetAlpha(0);
                if (button.Text is { } label) label.Color = ColorConstants.VelunaBlack.ToColor();
                return;
            }
            if (button.TargetGraphic is { } graphic) graphic.Color = Colors[index].Image.ToColor();
            if (button.Text is { } text) text.Color = Colors[index].Text.ToColor();
        }
    }
}
