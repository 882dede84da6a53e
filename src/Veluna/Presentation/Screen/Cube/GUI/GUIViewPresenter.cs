using System.Globalization;
using R3;
using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.Wrapper;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Service.Api;
using Veluna.Presentation.World;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.GUI;

/// <summary>
/// The head-up display's logic: the clock, the notifications of system messages, friend requests and friends
/// coming online, the menu and chat buttons and the cube-chat send. Its subscriptions live as long as the cube
/// screen, also while the display is hidden. Main thread.
/// </summary>
public sealed class GUIViewPresenter : BaseViewPresenter<CubeScreen, GUIView, GUIViewStore>, IMoveStickPresenter
{
    /// <summary>Seconds a notification stays.</summary>
    public const float NotificationLifeTime = 60f;

    /// <summary>Seconds between clock refreshes.</summary>
    public const float ClockInterval = 1f;

    public const float SendVolume = 0.8f;

    /// <summary>The message type of a typed text.</summary>
    public const int TextMessageType = 1;

    public const int FriendRequestNew = 0;
    public const int FriendRequestAccepted = 1;
    public const int FriendRequestRejected = 2;

    private IDisposable? _timeUpdateDispose;
    private IDisposable? _systemChatDispose;
    private IDisposable? _friendRequestDispose;
    private IDisposable? _friendLoginDispose;
    private float _updateDeltaCache;

    /// <summary>The running send or request answer, for tests.</summary>
    public Task? Pending { get; private set; }

    /// <summary>Seconds gathered since the clock last refreshed.</summary>
    public float UpdateDeltaCache => _updateDeltaCache;

    protected override void Dispose(bool disposing)
    {
        if (!disposing) return;
        TerminateService.DisposeAndClear(ref _friendLoginDispose);
        TerminateService.DisposeAndClear(ref _friendRequestDispose);
        TerminateService.DisposeAndClear(ref _systemChatDispose);
        TerminateService.DisposeAndClear(ref _timeUpdateDispose);
    }

    /// <summary>A text written here before the display last went, and not sent, stands in the input again.</summary>
    protected override Task OnViewDidInitialized(CancellationToken cancellationToken)
    {
        var kept = ChatDrafts.Input(ChatDraftPlace.Display, DatabaseManager.Instance.AppDatabase.CubeId);
        if (kept.Length > 0 && View?.ChatInputField is { } field && string.IsNullOrEmpty(field.GetText())) field.SetText(kept);
        return Task.CompletedTask;
    }

    protected override Task Initialize(CancellationToken cancellationToken)
    {
        if (View is { } view)
        {
            view.MenuButton?.OnClick.AddListener(OnClickMenuButton);
            view.ChatButton?.OnClick.AddListener(OnClickChatButton);
            // The text is kept as it is typed: the display goes with a reload and gives it back when it comes again.
            view.SetOnValueChangedChatInputField(static text =>
                ChatDrafts.SetInput(ChatDraftPlace.Display, DatabaseManager.Instance.AppDatabase.CubeId, text));
            view.SendButton?.OnClick.AddListener(OnClickSendButton);
        }
        var runner = ISceneRunner.Current;
        _timeUpdateDispose = runner?.OnUpdate?.Subscribe(OnUpdateClock);
        if (runner?.Subjects?.Realtime is { } realtime)
        {
            _systemChatDispose = realtime.SystemChat.Subscribe(OnSystemChat);
            _friendRequestDispose = realtime.FriendRequest.Subscribe(OnFriendRequest);
            _friendLoginDispose = realtime.FriendLogin.Subscribe(OnFriendLogin);
        }
        return Task.CompletedTask;
    }

    /// <summary>Stops the stick and the avatar, one block more, when the display has a stick.</summary>
    public void DisableMoveStick() => View?.MoveStick?.Disable();

    /// <summary>One block fewer on the stick, when the display has one.</summary>
    public void EnableMoveStick() => View?.MoveStick?.Enable();

    private void OnUpdateClock(float deltaTime)
    {
        _updateDeltaCache += deltaTime;
        if (_updateDeltaCache < ClockInterval) return;
        // Whatever came over the second is dropped: the clock shows the time now, not a count.
        _updateDeltaCache = 0;
        if (Store is not { } store) return;
        store.AreaInfo.Time = DateTimeService.DeviceClock.GetUtcNow().ToUnixTimeMilliseconds();
        View?.SetAreaInfo(store.AreaInfo);
    }

    private void OnSystemChat(SystemChatEntityWrapper message) =>
        Notify(new CommonStreamLogItemSource { Message = Blank(message.Message) ? message.Title ?? "" : message.Message });

    private void OnFriendLogin(FriendLoginEntityWrapper message) =>
        Notify(new CommonStreamLogItemSource { Message = TextOf(message.Message, StringConstants.GUI.Notice.FriendLoginFormat, message.Name) });

    private void OnFriendRequest(FriendRequestEntityWrapper message)
    {
        switch (message.Status)
        {
            case FriendRequestNew:
                var sender = message.UUID;
                Notify(new SelectableStreamLogItemSource
                {
                    Message = TextOf(message.Message, StringConstants.GUI.Notice.FriendRequestFormat, message.Name),
                    OnAccept = () => Start(AnswerFriendRequest(sender, accept: true)),
                    OnCancel = () => Start(AnswerFriendRequest(sender, accept: false)),
                });
                break;
            case FriendRequestAccepted:
                Notify(new CommonStreamLogItemSource { Message = TextOf(message.Message, StringConstants.GUI.Notice.FriendAcceptedFormat, message.Name) });
                break;
            case FriendRequestRejected:
                Notify(new CommonStreamLogItemSource { Message = TextOf(message.Message, StringConstants.GUI.Notice.FriendRejectedFormat, message.Name) });
                break;
        }
    }

    private static bool Blank(string? text) => string.IsNullOrWhiteSpace(text);

    // The notice's own text, or one made from the name it carries; empty when it has neither.
    private static string TextOf(string? message, string format, string? name) =>
        !Blank(message) ? message! : Blank(name) ? "" : string.Format(CultureInfo.InvariantCulture, format, name);

    /// <summary>Shows a notice for a minute; one with nothing to say is not shown.</summary>
    private void Notify(TimedStreamLogItemSource source)
    {
        if (Blank(source.Message)) return;
        source.LifeTime = NotificationLifeTime;
        View?.NotificationStream?.Add(source);
    }

    private void Start(Task work)
    {
        Pending = work;
        work.Forget();
    }

    /// <summary>
    /// Answers the sender's open request: the request ids come with the friend list, which is read again first, and
    /// again after an answer so a new friend shows at once. An answer that did not go through is reported.
    /// </summary>
    private async Task AnswerFriendRequest(UUIDV4 sender, bool accept)
    {
        var token = ISceneRunner.Current?.CancellationToken ?? CancellationToken.None;
        if (await UserService.GetFriends(token) && FindOpenRequest(sender) is { } id)
        {
            var answer = await UserService.ResponseFriendRequest(id, accept, token);
            if (answer.IsSuccess)
            {
                await UserService.GetFriends(token);
                return;
            }
        }
        Notify(new AttentionStreamLogItemSource { Message = StringConstants.GUI.FriendRequestAnswer.Failed });
    }

    private static long? FindOpenRequest(UUIDV4 sender)
    {
        foreach (var request in DatabaseManager.Instance.UserDatabase.FriendRequestTable)
        {
            if (request.Status == FriendRequestEntity.StatusNew && UUIDV4.TryParse(request.UUID, out var uuid) && uuid == sender) return request.Id;
        }
        return null;
    }

    private void OnClickMenuButton()
    {
        if (Screen is { } screen) screen.OpenMenu().Forget();
    }

    private void OnClickChatButton()
    {
        if (Screen is { } screen) screen.OpenChat().Forget();
    }

    private void OnClickSendButton() => Start(Send());

    /// <summary>
    /// Sends the typed text, as typed, to the cube's chat with input blocked while it goes; nothing for blanks. A sent
    /// text leaves the field; one that failed stays for another try and is reported.
    /// </summary>
    private async Task Send()
    {
        if (View?.ChatInputField is not { } field) return;
        var text = field.GetText();
        if (string.IsNullOrWhiteSpace(text)) return;
        var cubeId = DatabaseManager.Instance.AppDatabase.CubeId;
        var sent = await ChatService.SendCubeChat(cubeId, TextMessageType, text, CancellationToken.None).WrapLoading();
        if (sent)
        {
            SoundManager.Instance?.SE.Play2D(SoundConstants.FileName.send_message, SendVolume, -1);
            ChatDrafts.SetInput(ChatDraftPlace.Display, cubeId, "");
            if (EngineObject.IsAlive(field)) field.SetText("");
            return;
        }
        Notify(new AttentionStreamLogItemSource { Message = StringConstants.GUI.SendFailed });
    }
}
