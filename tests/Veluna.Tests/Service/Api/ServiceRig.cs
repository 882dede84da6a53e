using System.Reflection;
using Veluna.AppCore;
using Veluna.AppCore.SaveData;
using Veluna.AppCore.Startup;
using Veluna.Domain.Data;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Hosting;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Data;
using Veluna.Tests.AppCore.SaveData;
using Veluna.AppCore.Json;

namespace Veluna.Tests.Service.Api;

/// <summary>
/// An endpoint client whose answers a test scripts per method; every call is recorded with its arguments and the
/// virtual time it was made at. A method without a script fails the test.
/// </summary>
public class ScriptedApi<TApi> : DispatchProxy
    where TApi : class
{
    private readonly Dictionary<string, Func<object?[], object>> _answers = new();

    public List<(string Method, object?[] Args, double Time)> Calls { get; } = [];

    public Func<double> Clock { get; set; } = static () => 0;

    public TApi Api => (TApi)(object)this;

    public static ScriptedApi<TApi> Create() => (ScriptedApi<TApi>)(object)Create<TApi, ScriptedApi<TApi>>();

    public void On<T>(string method, Func<object?[], ApiResult<T>> answer) => _answers[method] = args => Task.FromResult(answer(args));

    public void On<T>(string method, Func<object?[], Task<ApiResult<T>>> answer) => _answers[method] = args => answer(args);

    public void On(string method, Func<object?[], ApiResult> answer) => _answers[method] = args => Task.FromResult(answer(args));

    /// <summary>Answers the calls in turn with <paramref name="answers"/>, the last one again once they run out.</summary>
    public void Sequence<T>(string method, params ApiResult<T>[] answers)
    {
        int next = 0;
        On(method, _ => answers[Math.Min(next++, answers.Length - 1)]);
    }

    public int Count(string method) => Calls.Count(c => c.Method == method);

    public double[] Times(string method) => Calls.Where(c => c.Method == method).Select(c => c.Time).ToArray();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        string name = targetMethod!.Name;
        Calls.Add((name, args ?? [], Clock()));
        if (_answers.TryGetValue(name, out var answer))
        {
            return answer(args ?? []);
        }
        throw new InvalidOperationException($"{typeof(TApi).Name}.{name} has no scripted answer.");
    }
}

/// <summary>Result values as an endpoint client returns them.</summary>
public static class Reply
{
    public static ApiResult<T> Ok<T>(T? record, int status = 200, params (string Name, string Value)[] headers) =>
        new(StatusCodeTypes.None, (ResponseCodeTypes)status, Header(headers), record, null, null, null);

    /// <summary>An HTTP error status, as the client reports 4xx and 5xx.</summary>
    public static ApiResult<T> Status<T>(int status, params (string Name, string Value)[] headers) =>
        new(status >= 400 ? StatusCodeTypes.ProtocolError : StatusCodeTypes.None, (ResponseCodeTypes)status, Header(headers), default,
            status >= 400 ? $"HTTP/1.1 {status}" : null, status >= 400 ? new HttpRequestException("status") : null, null);

    public static ApiResult<T> Lost<T>() =>
        new(StatusCodeTypes.ConnectionError, ResponseCodeTypes.None, default, default, "Cannot connect", new HttpRequestException("lost"), null);

    /// <summary>A 2xx whose body did not decode.</summary>
    public static ApiResult<T> Undecodable<T>(int status = 200, params (string Name, string Value)[] headers) =>
        new(StatusCodeTypes.None, (ResponseCodeTypes)status, Header(headers), default, null, null, new FormatException("bad body"));

    public static ApiResult Plain(int status, params (string Name, string Value)[] headers) =>
        new(status >= 400 ? StatusCodeTypes.ProtocolError : StatusCodeTypes.None, (ResponseCodeTypes)status, Header(headers),
            status >= 400 ? $"HTTP/1.1 {status}" : null, null);

    public static ApiHeader Header(params (string Name, string Value)[] headers) =>
        headers.Length == 0 ? default : new ApiHeader(headers.Select(h => h.Name).ToArray(), headers.Select(h => h.Value).ToArray());
}

/// <summary>
/// The error dialog as a test sees it: one open at a time (the others wait their turn), each opening recorded with
/// its contents, the virtual time and whether input was forced on, and answered by <see cref="Answer"/>.
/// </summary>
public sealed class ScriptedErrorDialog : IApiErrorDialog
{
    private readonly SemaphoreSlim _queue = new(1, 1);

    public List<(ApiErrorDialogContent Content, double Time, bool InputForced)> Shown { get; } = [];

    public Func<double> Clock { get; set; } = static () => 0;

    public bool TitleShowing { get; set; }

    public Func<ApiErrorDialogContent, Task<int>> Answer { get; set; } = static _ => Task.FromResult(1);

    public int Waiting { get; private set; }

    public async Task<IDisposable> EnterQueue(string scopeId)
    {
        Assert.Equal(AppApiService.DialogScopeId, scopeId);
        Waiting++;
        await _queue.WaitAsync();
        Waiting--;
        return new Release(_queue);
    }

    public bool IsTitleScreenShowing() => TitleShowing;

    public Task<int> Show(ApiErrorDialogContent content)
    {
        Shown.Add((content, Clock(), InputActionReceiver.ForceUnblockInput));
        return Answer(content);
    }

    private sealed class Release(SemaphoreSlim queue) : IDisposable
    {
        public void Dispose() => queue.Release();
    }
}

/// <summary>
/// A headless engine with the services on scripted endpoint clients, a save store in a fresh folder (whose steps a
/// test can make fail), empty databases, the scripted error dialog and a counted reload. Everything is put back on
/// dispose.
/// </summary>
internal sealed class ServiceRig : IDisposable
{
    public const string UserFile = "user";
    public const string MasterFile = "master";
    public const string LoginFile = "login_cache";

    private readonly TempDirectory _dir = new();

    /// <param name="outside">What stands in for the scripted endpoints, the store, the dialog or the counted reload.</param>
    public ServiceRig(AppOverrides? outside = null, HeadlessHostOptions? options = null)
    {
        Files = new ScriptedFileSystem();
        var store = new SaveDataManager();
        store.Initialize(new SaveDataIO(_dir.Path, SaveSettings.Key, SaveSettings.Salt, new Sha256Encryptor(SaveSettings.Iv), Files,
            RecordJson.Options));
        var o = outside ?? new AppOverrides();
        Host = TestApp.Host(options, o with
        {
            Config = o.Config ?? Config,
            Api = o.Api ?? new ApiServer(AppApi.Api, AuthApi.Api, UserApi.Api, MasterApi.Api, SystemApi.Api, ProfileApi.Api, ChatApi.Api),
            SaveStore = o.SaveStore ?? store,
            ErrorDialog = o.ErrorDialog ?? Dialog,
            Reload = o.Reload ?? (() =>
            {
                Reloads++;
                return OnReload();
            }),
        });
        Func<double> clock = () => Host.Engine.Time.TimeAsDouble;
        AppApi.Clock = UserApi.Clock = AuthApi.Clock = MasterApi.Clock = ChatApi.Clock = ProfileApi.Clock = SystemApi.Clock = Dialog.Clock = clock;
    }

    /// <summary>The rig's configuration: save files under their test names, a content credential and a product page.</summary>
    public static GameConfig Config { get; } = new(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "", "", "test", MasterFile, LoginFile,
        UserFile, "u:p", SaveSettings.Key, SaveSettings.Salt, SaveSettings.Iv, "", "https://veluna.example/product");

    public HeadlessHost Host { get; }

    public ScriptedFileSystem Files { get; }

    public ScriptedApi<IAppApi> AppApi { get; } = ScriptedApi<IAppApi>.Create();

    public ScriptedApi<IAuthApi> AuthApi { get; } = ScriptedApi<IAuthApi>.Create();

    public ScriptedApi<IUserApi> UserApi { get; } = ScriptedApi<IUserApi>.Create();

    public ScriptedApi<IMasterApi> MasterApi { get; } = ScriptedApi<IMasterApi>.Create();

    public ScriptedApi<IChatApi> ChatApi { get; } = ScriptedApi<IChatApi>.Create();

    public ScriptedApi<IProfileApi> ProfileApi { get; } = ScriptedApi<IProfileApi>.Create();

    public ScriptedApi<ISystemApi> SystemApi { get; } = ScriptedApi<ISystemApi>.Create();

    public ScriptedErrorDialog Dialog { get; } = new();

    public int Reloads { get; private set; }

    /// <summary>What a reload does besides being counted.</summary>
    public Func<Task> OnReload { get; set; } = static () => Task.CompletedTask;

    public double Now => Host.Engine.Time.TimeAsDouble;

    public static DatabaseManager Databases => DatabaseManager.Instance;

    public string SaveDirectory => _dir.Path;

    /// <summary>Runs the operation on the main thread and steps virtual frames until it has completed.</summary>
    public T Run<T>(Func<Task<T>> operation) => Host.RunUntil(Host.Run(operation));

    public void Run(Func<Task> operation) => Host.RunUntil(Host.Run(operation));

    /// <summary>Starts the operation on the main thread without waiting for it.</summary>
    public Task<T> Start<T>(Func<Task<T>> operation) => Host.Run(operation);

    /// <summary>The exception the operation ended with.</summary>
    public Exception Fails(Func<Task> operation)
    {
        Task task = Host.Run(operation);
        Host.RunUntil(() => task.IsCompleted);
        return Assert.IsAssignableFrom<Exception>(task.Exception?.InnerException ?? (task.IsCanceled ? new TaskCanceledException() : null));
    }

    public static void ResetDatabases()
    {
        DatabaseManager manager = DatabaseManager.Instance;
        manager.ApplyUserDatabase(new UserDatabase());
        manager.ApplyMasterDatabase(new MasterDatabase());
        manager.AppDatabase.ServerMasterDataUpdatedAt = 0;
        manager.AppDatabase.ServerUserDataUpdatedAt = 0;
        manager.AppDatabase.CubeId = 0;
        manager.ChatDatabase.CubeTable.Reset(null);
        manager.ChatDatabase.FriendTable.Reset(null);
        manager.PlayerDatabase.ProfileTable.Reset(null);
        manager.PlayerDatabase.LatestChatMessageTable.Reset(null);
        manager.SystemDatabase.NoticeTable.Reset(null);
        manager.SystemDatabase.SystemMessageTable.Reset(null);
    }

    public void Dispose()
    {
        Host.Dispose();
        _dir.Dispose();
    }
}
