using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.Wrapper;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Core;
using Veluna.Presentation;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Service.App;
using Veluna.Service.Data;
using Veluna.Tests.AppCore.SaveData;
using Veluna.Tests.Service.Api;
using Veluna.AppCore.Startup;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Tests.Presentation.World;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat;

/// <summary>The device's clock fixed at one instant in Tokyo's zone, so days and times read the same on every machine.</summary>
public sealed class TokyoClock(DateTimeOffset now) : TimeProvider
{
    public static readonly TimeZoneInfo Tokyo = TimeZoneInfo.CreateCustomTimeZone("Test/Tokyo", TimeSpan.FromHours(9), "Tokyo", "Tokyo");

    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone => Tokyo;
}

/// <summary>
/// The chat screen on a headless engine: the services on scripted endpoint clients, the application root and the
/// navigator, a scene runner with its subjects, the signed-in user "アリス" with the friend "キャロル" (friend id 7),
/// a clock fixed at 2031-03-07 12:00 in Tokyo (a Friday) and the friend log in a fresh folder. Everything is put back
/// on dispose.
/// </summary>
internal sealed class ChatRig : IDisposable
{
    public const long CubeId = 1;
    public const long CarolId = 7;
    public static readonly UUIDV4 Own = new(0x0f8e2c4a1b3d4e5fUL, 0x8a6b7c9d0e1f2a3bUL);
    public static readonly UUIDV4 Carol = new(0x1f8e2c4a1b3d4e5fUL, 0x8a6b7c9d0e1f2a3bUL);
    public static readonly UUIDV4 Bob = new(0x2f8e2c4a1b3d4e5fUL, 0x8a6b7c9d0e1f2a3bUL);
    public static readonly DateTimeOffset Noon = new(2031, 3, 7, 12, 0, 0, TimeSpan.FromHours(9));

    private readonly TempDirectory _logs = new();
    private long _nextMessage;

    /// <param name="dataFolder">The data folder the chat logs are kept under; a fresh one of the rig's own otherwise.</param>
    public ChatRig(bool open = true, string? dataFolder = null)
    {
        Clock = new TokyoClock(Noon);
        DataFolder = dataFolder ?? _logs.Path;
        var content = new ScreenContent(ContentAnswers);
        Services = new ServiceRig(content.Outside(new AppOverrides { Clock = Clock, DataPath = DataFolder, Realtime = Streams.Endpoint }));
        Screens = new ScreenRig(Services.Host, content);
        // The channel is open, as after entering the cube.
        Services.Host.Run(static () => RealtimeServer.Instance.CreateChannel("t"));
        Runner = Services.Host.Run(() => new SceneObject("Runner").AddComponent<SceneRunner>());
        Screens.Run(() => StartupRoute.InitializeSceneRunner(Runner, CancellationToken.None));
        var user = DatabaseManager.Instance.UserDatabase;
        user.UUID = Own;
        user.UUIDString = Own.ToString();
        user.Name = "アリス";
        user.FriendTable.Reset([new FriendEntity(CarolId, Carol, "キャロル")]);
        DatabaseManager.Instance.AppDatabase.CubeId = CubeId;
        DatabaseManager.Instance.AppDatabase.PageId = AppDatabase.EmptyPageId;
        Services.Host.Run(() => CubeScreen.SetTopLayout(_ => TopOpened++));
        Script();
        if (open) Open();
    }

    public TokyoClock Clock { get; }

    public string DataFolder { get; }

    /// <summary>Assets the content host answers by address once their task completes (pictures a test holds back).</summary>
    public Dictionary<string, Task<object?>> ContentAnswers { get; } = new(StringComparer.Ordinal);

    public ServiceRig Services { get; }

    public ScreenRig Screens { get; }

    public SceneRunner Runner { get; }

    public ChatViewStore Store { get; } = new();

    public int TopOpened { get; private set; }

    /// <summary>The realtime endpoint of the chat's streams: every call recorded, the cube chat connected.</summary>
    public FakeRealtime Streams { get; } = new();

    /// <summary>The cube's history as the server answers it, newest first.</summary>
    public List<ChatMessage> CubeHistory { get; } = [];

    /// <summary>Friend histories by friend id.</summary>
    public Dictionary<long, List<ChatMessage>> FriendHistory { get; } = [];

    /// <summary>What a post answers; by default the stored message.</summary>
    public Func<ApiResult<ChatMessage>> SendAnswer { get; set; } = static () => Reply.Ok(new ChatMessage());

    public List<GetUserFriendship200Response.FriendsArrayElement> Friends { get; } =
        [new() { friendship_id = CarolId, uuid = Carol.ToString(), name = "キャロル" }];

    public List<GetUserFriendship200Response.FriendRequestsArrayElement> Requests { get; } = [];

    public Func<long, bool, ApiResult<PutUserFriendshipResponse200Response>> RequestAnswer { get; set; } =
        static (id, _) => Reply.Ok(new PutUserFriendshipResponse200Response { friend_request_id = id });

    public ChatViewPresenter Presenter =>
        Screens.Navigator.GetScreen<CubeScreen>()!.GetPresenter<ChatViewPresenter>()!;

    public ChatView View => Presenter.View!;

    public global::Veluna.Domain.Observable.Subjects.RealtimeSubjects Realtime => Runner.Subjects!.Realtime!;

    public void Open() => Screens.Run(() => ChatViewPresenter.Open(Store));

    public void Step(int frames = 1) => Services.Host.Step(frames);

    /// <summary>
    /// Lets the screen's pending work (page changes, answers) run out: six frames in a row with no chat log being read,
    /// since a log is read on the thread pool, which frames alone do not wait for.
    /// </summary>
    public void Settle()
    {
        var quiet = 0;
        Services.Host.RunUntil(() => (quiet = FriendChatLog.Reading == 0 ? quiet + 1 : 0) > 6, int.MaxValue);
    }

    public void Run(Func<Task> work) => Services.Run(work);

    public void Do(Action work)
    {
        Services.Host.Run(work);
        Settle();
    }

    /// <summary>A message of a sender at a minute of the fixed day (negative days back), ids in creation order.</summary>
    public ChatMessage Message(UUIDV4 sender, string name, string text, int minutes = 0, int days = 0)
    {
        var at = Noon.AddDays(days).AddMinutes(minutes).ToUnixTimeMilliseconds();
        var id = new UUIDV7(((ulong)at << 16) | 0x7000, 0x8000_0000_0000_0000UL | (ulong)++_nextMessage);
        return new ChatMessage { message_id = id.ToString(), uuid = sender.ToString(), name = name, message_type = 1, message = text, created_at = at, updated_at = at };
    }

    public static CubeChatMessageEntity Cube(ChatMessage m) =>
        ChatMessageEntityBase.TryCreate<CubeChatMessageEntity>(m.message_id, m.uuid, m.name, m.message_type, m.message, m.created_at, m.updated_at, out var e)
            ? e
            : throw new ArgumentException("bad message");

    public static FriendChatMessageEntity Friend(ChatMessage m) =>
        ChatMessageEntityBase.TryCreate<FriendChatMessageEntity>(m.message_id, m.uuid, m.name, m.message_type, m.message, m.created_at, m.updated_at, out var e)
            ? e
            : throw new ArgumentException("bad message");

    public void PublishCube(ChatMessage m, long cubeId = CubeId) =>
        Services.Host.Run(() => Realtime.CubeChat.OnNext(new CubeChatEntityWrapper(cubeId, Cube(m))));

    public void PublishFriend(ChatMessage m, long friendId = CarolId) =>
        Services.Host.Run(() => Realtime.FriendChat.OnNext(new FriendChatEntityWrapper(friendId, m.uuid!, Own.ToString(), Friend(m))));

    /// <summary>The chat list's rows as (key, kind, text): "date" with the day text, "msg" with the message, "failed".</summary>
    public (int Key, string Kind, string Text)[] Rows() => Store.ChatSource.Select(r => r switch
    {
        ChatScrollSeparatorEntity { State: ChatScrollSeparatorEntity.States.SendFailed } s => (s.Key.Index, "failed", ""),
        ChatScrollSeparatorEntity s => (s.Key.Index, "date", ""),
        ChatScrollMessageEntity m => (m.Key.Index, m.Sending ? "unsent" : "msg", m.Message),
        _ => (r.GetPrimaryKey().Index, "?", ""),
    }).ToArray();

    public int Calls(string method) =>
        Services.ChatApi.Count(method) + Services.ProfileApi.Count(method) + Services.UserApi.Count(method);

    private void Script()
    {
        var chat = Services.ChatApi;
        chat.On(nameof(IChatApi.GetChatCubeCubeId), _ => Reply.Ok(new GetChatCubeCubeId200Response { messages = CubeHistory.ToArray() }));
        chat.On(nameof(IChatApi.GetChatFriendFriendId), args => Reply.Ok(new GetChatFriendFriendId200Response
        {
            messages = FriendHistory.TryGetValue((long)args[0]!, out var list) ? list.ToArray() : [],
        }));
        chat.On(nameof(IChatApi.PostChatCubeCubeId), _ => SendAnswer());
        chat.On(nameof(IChatApi.PostChatFriendFriendId), _ => SendAnswer());
        var profile = Services.ProfileApi;
        profile.On(nameof(IProfileApi.PostProfileLookupCore), _ => Reply.Ok(new PostProfileLookupCore200Response { users = [] }));
        profile.On(nameof(IProfileApi.PostProfileLookupStatus), _ => Reply.Ok(new PostProfileLookupStatus200Response { users = [] }));
        profile.On(nameof(IProfileApi.GetProfileUuid), _ => Reply.Status<UserProfile>(302));
        var user = Services.UserApi;
        user.On(nameof(IUserApi.GetUserFriendship), _ => Reply.Ok(new GetUserFriendship200Response
        {
            friends = Friends.ToArray(),
            friend_requests = Requests.ToArray(),
        }));
        user.On(nameof(IUserApi.PutUserFriendshipResponse), args => RequestAnswer((long)args[0]!, (bool)args[1]!));
    }

    public void Dispose()
    {
        Screens.Dispose();
        Services.Dispose();
        ChatLogFileService<FriendChatMessageEntity>.Flush().GetAwaiter().GetResult();
        _logs.Dispose();
    }
}
