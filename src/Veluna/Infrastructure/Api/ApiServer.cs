using Veluna.AppCore;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Stub;

namespace Veluna.Infrastructure.Api;

/// <summary>The root of the REST client of one engine: one loader per base address and the seven endpoint clients.</summary>
public sealed class ApiServer
{
    internal static readonly RequiredPart<ApiServer> Part = new("ApiServer.Instance (the REST client)", "RuntimeInitializer.Compose");

    private IAppApi _appApi = null!;
    private IAuthApi _authApi = null!;
    private IUserApi _userApi = null!;
    private IMasterApi _masterApi = null!;
    private ISystemApi _systemApi = null!;
    private IProfileApi _profileApi = null!;
    private IChatApi _chatApi = null!;

    private ApiServer()
    {
    }

    /// <summary>A REST endpoint of the given clients, one per role.</summary>
    public ApiServer(IAppApi app, IAuthApi auth, IUserApi user, IMasterApi master, ISystemApi system, IProfileApi profile, IChatApi chat)
    {
        _appApi = app;
        _authApi = auth;
        _userApi = user;
        _masterApi = master;
        _systemApi = system;
        _profileApi = profile;
        _chatApi = chat;
    }

    /// <summary>The current engine's: the composition's, made from the configuration unless it was given another.</summary>
    public static ApiServer Instance => AppRoot.Current.Get(Part);

    public IAppApi AppApi => _appApi;
    public IAuthApi AuthApi => _authApi;
    public IUserApi UserApi => _userApi;
    public IMasterApi MasterApi => _masterApi;
    public ISystemApi SystemApi => _systemApi;
    public IProfileApi ProfileApi => _profileApi;
    public IChatApi ChatApi => _chatApi;

    /// <summary>The root a configuration asks for: the in-process offline server when it says so, else the web clients.</summary>
    internal static ApiServer CreateFor(GameConfig? config)
    {
        var server = new ApiServer();
        if (config?.OfflineStub == true)
            server.InitializeStub();
        else
            server.InitializeApi(config?.ApiConfig, null);
        return server;
    }

    /// <summary>A root of its own on the given addresses, for tests and tools; the engine's own is <see cref="Instance"/>.</summary>
    internal static ApiServer CreateFor(ApiConfig? config, TimeSpan? timeout = null, TimeProvider? clock = null)
    {
        var server = new ApiServer();
        server.InitializeApi(config, timeout is null && clock is null ? null : new RequestTiming(timeout, clock));
        return server;
    }

    private void InitializeApi(ApiConfig? config, RequestTiming? timing)
    {
        ApiLoader Loader(string? address) =>
            timing is not null ? new ApiLoader(address ?? string.Empty, timing) : new ApiLoader(address ?? string.Empty);

        var authHealthLoader = Loader(config?.AuthHealthCheckServerAddress);
        var apiHealthLoader = Loader(config?.ApiHealthCheckServerAddress);
        var chatHealthLoader = Loader(config?.ChatHealthCheckServerAddress);
        var authLoader = Loader(config?.AuthServerAddress);
        var apiLoader = Loader(config?.ApiServerAddress);
        var chatLoader = Loader(config?.ChatServerAddress);

        _appApi = new AppApi(authHealthLoader, apiHealthLoader, chatHealthLoader);
        _authApi = new AuthApi(authLoader);
        _userApi = new UserApi(apiLoader);
        _masterApi = new MasterApi(apiLoader);
        _systemApi = new SystemApi(apiLoader);
        _profileApi = new ProfileApi(apiLoader);
        _chatApi = new ChatApi(chatLoader);
    }

    /// <summary>
    /// Puts the in-process offline server in place of the web clients; a configuration with "_offlineStub" set
    /// selects it at creation.
    /// </summary>
    private void InitializeStub()
    {
        _appApi = new AppApiStub();
        _authApi = new AuthApiStub();
        _userApi = new UserApiStub();
        _masterApi = new MasterApiStub();
        _systemApi = new SystemApiStub();
        _profileApi = new ProfileApiStub();
        _chatApi = new ChatApiStub();
    }
}
