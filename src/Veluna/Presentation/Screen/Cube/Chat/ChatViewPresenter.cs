using R3;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;
using Veluna.Presentation.Screen.Loading;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Realtime;

namespace Veluna.Presentation.Screen.Cube.Chat;

/// <summary>
/// The chat screen over the cube: the cube chat, the contact list, the friend requests and a private chat, one page
/// at a time, with a history of page changes behind the back and close buttons. It owns the chat streams and the
/// subscriptions to the live chat messages while it exists. Main thread.
/// </summary>
public sealed partial class ChatViewPresenter : BaseViewPresenter<CubeScreen, ChatView, ChatViewStore>
{
    /// <summary>The name the screen keeps on the cube screen's stack of open panels while it shows.</summary>
    public const string PanelName = "Chat";

    private IDisposable? _cubeChatDispose;
    private IDisposable? _friendChatDispose;
    private IDisposable? _contactDispose;
    private IDisposable? _friendRequestDispose;
    private IDisposable? _updateDispose;
    private readonly ChatLogic _logic;
    private readonly CommandStack _command;

    // Senders of live messages whose profile is being fetched.
    private readonly HashSet<UUIDV4> _lookingUp = [];

    // Counts page changes; a change whose waits end after a later one started leaves the screen to that one.
    private int _pageVersion;

    public ChatViewPresenter()
    {
        _logic = new ChatLogic();
        _command = new CommandStack();
    }

    /// <summary>The page history, for tests.</summary>
    public CommandStack Command => _command;

    /// <summary>
    /// The cube screen's way into the chat, in place of its base layout: with the screen's own chat store, so the chat
    /// opened again finds the page and rows it left.
    /// </summary>
    public static Task OpenOn(CubeScreen screen) =>
        screen.OpenPanel<ChatViewPresenter>(screen.Store?.Panel<ChatViewStore>() ?? new ChatViewStore(), overlay: false, spinner: true);

    /// <summary>
    /// Switches the cube screen to the chat when it holds it, or opens it with the store under the circle loading.
    /// </summary>
    public static async Task Open(ChatViewStore store)
    {
        var navigator = ScreenNavigator.Instance ?? throw new InvalidOperationException("The navigator is not initialised.");
        if (navigator.GetScreen<CubeScreen>() is { } screen && screen.Contains<ChatViewPresenter>())
        {
            screen.Switch<ChatViewPresenter>();
            return;
        }
        using (await CircleLoading.Scope())
        {
            await navigator.OpenSwitch<ChatViewPresenter>(store);
        }
    }

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        InitializeCallback();
        if (Store is { } store) store.CurrentId = DatabaseManager.Instance.AppDatabase.CubeId;
        SetCubeChat();
        return Task.CompletedTask;
    }

    private void InitializeCallback()
    {
        if (View is not { } view) return;
        view.Footer.BackButton?.OnClick.AddListener(_command.Undo);
        view.Footer.ForwardButton?.OnClick.AddListener(SetContact);
        view.Footer.SendButton?.OnClick.AddListener(() => SendMessage().Forget());
        view.Contact.CloseButton?.OnClick.AddListener(_command.Undo);
        view.Contact.FriendRequestButton?.OnClick.AddListener(SetFriendRequest);
        view.FriendRequest.CloseButton?.OnClick.AddListener(_command.Undo);
        view.Footer.ChatInputField?.SetOnValueChangedListener(OnValueChangedInputField);
    }

    public override void Show()
    {
        CubeScreen.UiInfoStack.Push(PanelName);
        base.Show();
    }

    public override void Hide()
    {
        CubeScreen.UiInfoStack.TryPop(out _);
        SetCubeChat();
        base.Hide();
    }

    public void SetCubeChat() => PushPage(ChatPageTypes.CubeChat);

    public void SetContact() => PushPage(ChatPageTypes.Contact);

    private void PushPage(ChatPageTypes destination)
    {
        if (Store is not { } store) return;
        _command.Push(store, static s => s.Page, destination, GoToPage, GoToPage);
    }

    // Redo and undo alike: show the page unless the store shows it already.
    private void GoToPage(ChatViewStore store, ChatPageTypes page)
    {
        if (store.Page == page) return;
        store.Page = page;
        SetPageInternal(page).Forget();
    }

    /// <summary>The friend requests, without a history entry: closing goes back past the contact list.</summary>
    public void SetFriendRequest()
    {
        if (Store is not { } store) return;
        store.Page = ChatPageTypes.FriendRequest;
        ShowFriendRequests().Forget();
    }

    private async Task ShowFriendRequests()
    {
        await SetPageInternal(ChatPageTypes.FriendRequest);
        // Made after the page change dropped the earlier subscriptions, and only while the page still shows.
        if (Store?.Page != ChatPageTypes.FriendRequest || View?.FriendRequest.Scroll is not { } scroll) return;
        RebuildList(scroll, Store.FriendRequestSource.Count);
        _friendRequestDispose = scroll.OnClickElementSubject?.Subscribe(e => OnClickFriendRequestItem(e.Item, e.Accept).Forget());
    }

    /// <summary>The private chat with the friend of the store's current id, without a history entry.</summary>
    public void SetPrivateChat()
    {
        if (Store is not { } store) return;
        store.Page = ChatPageTypes.PrivateChat;
        SetPageInternal(ChatPageTypes.PrivateChat).Forget();
        InstallPrivateChat().Forget();
    }

    public void OnClickContactItem(ContactScrollItem item)
    {
        if (Store is not { } store) return;
        store.CurrentId = item.Id;
        SetPrivateChat();
    }

    public void OnValueChangedInputField(string text)
    {
        if (Store is not { } store) return;
        store.InputFieldText = text;
        // Until the view has taken back what was kept, its setting up of the input writes nothing over it.
        if (_keepsDrafts && DraftPlace(store.Page) is { } place) ChatDrafts.SetInput(place, store.CurrentId, text);
    }

    /// <summary>Shows a page: page id, header, panels, and for the contacts the lists refreshed from the server.</summary>
    private async Task SetPageInternal(ChatPageTypes page)
    {
        if (page == ChatPageTypes.None)
        {
            Screen?.OpenTop();
            return;
        }
        if (Store is not { } store || View is not { } view) return;
        var version = ++_pageVersion;
        if (ChatViewStore.PageIdOf(page) is { } pageId) DatabaseManager.Instance.AppDatabase.PageId = pageId;
        if (page == ChatPageTypes.CubeChat) ReturnToCubeRoom(store, view);
        var token = view.DestroyCancellationToken;
        view.Header.SetPage(page, token).Forget();
        var title = page == ChatPageTypes.PrivateChat ? await GetFriendName(store, token) : TitleOf(page);
        if (version != _pageVersion) return;
        if (view.Header.TitleText is { } titleText) titleText.Text = title;
        view.Header.PrivateRoot?.SetActive(page == ChatPageTypes.PrivateChat);
        var friendIcon = page == ChatPageTypes.PrivateChat ? await GetFriendIcon(store) : null;
        if (version != _pageVersion) return;
        SetPicture(view.Header.UserOtherImage, friendIcon);
        var selfIcon = await GetSelfIcon();
        if (version != _pageVersion) return;
        SetPicture(view.Header.UserSelfImage, selfIcon);
        var chat = page is ChatPageTypes.CubeChat or ChatPageTypes.PrivateChat;
        view.Footer.Root?.SetActive(chat);
        view.Chat.Root?.SetActive(chat);
        view.Contact.Root?.SetActive(page == ChatPageTypes.Contact);
        view.FriendRequest.Root?.SetActive(page == ChatPageTypes.FriendRequest);
        TerminateService.DisposeAndClear(ref _contactDispose);
        TerminateService.DisposeAndClear(ref _friendRequestDispose);
        if (page != ChatPageTypes.Contact) return;
        if (!await _logic.RefreshContact(token) || version != _pageVersion) return;
        FillContacts(store, view);
    }

    public static string TitleOf(ChatPageTypes page) => page switch
    {
        ChatPageTypes.CubeChat => StringConstants.Chat.Title.CubeChat,
        ChatPageTypes.Contact => StringConstants.Chat.Title.Contact,
        ChatPageTypes.FriendRequest => StringConstants.Chat.Title.FriendRequest,
        _ => StringConstants.Chat.Title.Undefined,
    };

    // The lists are rebuilt from the tables, so friends removed and requests answered elsewhere disappear. The
    // server keeps answered requests with their answer; only the open ones wait for one.
    private void FillContacts(ChatViewStore store, ChatView view)
    {
        var user = UserService.GetUserDatabase();
        store.ContactSource.Clear();
        foreach (var friend in user.FriendTable) store.ContactSource.TryAdd(friend);
        store.FriendRequestSource.Clear();
        foreach (var request in user.FriendRequestTable)
        {
            if (request.Status == FriendRequestEntity.StatusNew) store.FriendRequestSource.TryAdd(request);
        }
        var requests = store.FriendRequestSource.Count > 0;
        if (view.Contact.Scroll is not { } scroll) return;
        scroll.ClampedPaddingTop = requests ? ContactScroll.PaddingWithRequests : ContactScroll.PaddingWithoutRequests;
        view.Contact.FriendRequestButton?.SceneObject.SetActive(requests);
        RebuildList(scroll, store.ContactSource.Count);
        _contactDispose = scroll.OnClickElementSubject?.Subscribe(OnClickContactItem);
    }

    // An emptied list hides the rows it still shows; a filled one is laid out anew.
    private static void RebuildList<TKey, TEntity>(Component.BaseVerticalScroll<TKey, TEntity> scroll, int count)
        where TKey : IComparable<TKey>
        where TEntity : class, IEntity<TKey>
    {
        if (count == 0) scroll.Refresh();
        else scroll.Rebuild();
    }

    private async Task<string> GetFriendName(ChatViewStore store, CancellationToken cancellationToken)
    {
        if (UserService.GetUserDatabase().FriendTable.TryGetByPrimaryKey(store.CurrentId, out var friend)) return friend.Name;
        if (!await UserService.GetFriends(cancellationToken)) return StringConstants.Chat.Title.FriendUnreachable;
        return UserService.GetUserDatabase().FriendTable.TryGetByPrimaryKey(store.CurrentId, out friend)
            ? friend.Name
            : StringConstants.Chat.Title.FriendUnknown;
    }

    private static async Task<Sprite?> GetFriendIcon(ChatViewStore store)
    {
        if (!UserService.GetUserDatabase().FriendTable.TryGetByPrimaryKey(store.CurrentId, out var friend)) return null;
        if (DatabaseManager.Instance.PlayerDatabase.ProfileTable.TryGetByPrimaryKey(friend.Uuid, out var profile))
            return await ChatImages.LoadAvatar(profile.AvatarId, CancellationToken.None);
        var fetched = await ProfileService.GetProfileUUID(friend.Uuid, CancellationToken.None);
        return fetched is null ? null : await ChatImages.LoadAvatar(fetched.AvatarId, CancellationToken.None);
    }

    private static Task<Sprite?> GetSelfIcon() => ChatImages.LoadAvatar(UserService.GetAvatarId(), CancellationToken.None);

    private static void SetPicture(Image? image, Sprite? sprite)
    {
        if (image is null || !EngineObject.IsAlive(image)) return;
        image.Sprite = sprite;
        image.Enabled = sprite is not null;
    }

    /// <summary>Answers a request; on success its row leaves the list. The id is taken before the answer is awaited.</summary>
    public async Task OnClickFriendRequestItem(FriendRequestScrollItem item, bool accept)
    {
        var requestId = item.Id;
        var result = await UserService.ResponseFriendRequest(requestId, accept, CancellationToken.None);
        if (result.IsError || Store is not { } store) return;
        store.FriendRequestSource.TryRemove(requestId);
        View?.FriendRequest.Scroll?.Refresh();
    }

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        if (View?.Chat.Scroll is { } chat) chat.PrivateMessageSent -= OnPrivateMessageSent;
        TerminateService.DisposeAndClear(ref _updateDispose);
        MessageHubService.EndMessageStream();
        MessageHubService.EndCubeChatStream();
        TerminateService.DisposeAndClear(ref _cubeChatDispose);
        TerminateService.DisposeAndClear(ref _friendChatDispose);
        TerminateService.DisposeAndClear(ref _contactDispose);
        TerminateService.DisposeAndClear(ref _friendRequestDispose);
        _command.Dispose();
    }
}
