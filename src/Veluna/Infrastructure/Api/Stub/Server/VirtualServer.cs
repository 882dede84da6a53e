using System.Globalization;
using System.Security.Cryptography;
using R3;
using Veluna.Domain.Core;
using Veluna.Infrastructure.Api.Stub.Server.Repository;
using Veluna.Infrastructure.Api.Stub.Server.Server;
using Veluna.Platform.Core;
using Veluna.Service.Data;

namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>
/// The offline server: five repositories kept as JSON files and the seven servers that answer the REST endpoints
/// over them. The process-wide one (<see cref="Instance"/>) backs the in-process front; the local peer makes its
/// own with <see cref="Create"/>. Calls may come from any thread: each runs whole under one lock.
/// </summary>
public sealed class VirtualServer
{
    private static readonly Lazy<VirtualServer> _instance = new(CreateDefault);

    private readonly AuthRepository _authRepository;
    private readonly UserRepository _userRepository;
    private readonly MasterRepository _masterRepository;
    private readonly SystemRepository _systemRepository;
    private readonly ChatRepository _chatRepository;
    private readonly AppServer _appServer;
    private readonly AuthServer _authServer;
    private readonly UserServer _userServer;
    private readonly MasterServer _masterServer;
    private readonly SystemServer _systemServer;
    private readonly ProfileServer _profileServer;
    private readonly ChatServer _chatServer;

    private readonly object _gate = new();
    private readonly VirtualServerOptions _options;
    private readonly HashSet<IRepository> _changed = [];
    private readonly HashSet<IRepository> _saveFailureReported = [];
    private readonly List<Action> _pendingEvents = [];
    private long _lastStamp;
    private ulong _lastMessageHigh;

    private VirtualServer(VirtualServerOptions options)
    {
        _options = options;
        var seedContext = new UserSeedContext(options.Seed, options.Clock, options.Random);
        string? dir = options.StateDirectory;
        _authRepository = VirtualServerUtility.InitializeRepository(dir, "", static () => new AuthRepository(), options.Report);
        _userRepository = VirtualServerUtility.InitializeRepository(dir, "", () => new UserRepository(seedContext), options.Report);
        _masterRepository = VirtualServerUtility.InitializeRepository(dir, "", static () => new MasterRepository(), options.Report);
        _systemRepository = VirtualServerUtility.InitializeRepository(dir, "", () => new SystemRepository(options.Seed.SystemSeed), options.Report);
        _chatRepository = VirtualServerUtility.InitializeRepository(dir, "", static () => new ChatRepository(), options.Report);

        _appServer = new AppServer();
        _authServer = new AuthServer(this) { Auth = _authRepository, User = _userRepository };
        _userServer = new UserServer(this) { User = _userRepository, Auth = _authRepository };
        _masterServer = new MasterServer(this, _masterRepository);
        _systemServer = new SystemServer(this, _systemRepository);
        _profileServer = new ProfileServer(this) { User = _userRepository };
        _chatServer = new ChatServer(this, _chatRepository);
    }

    /// <summary>The process-wide offline server, created at first use over the persistent-data directory.</summary>
    public static VirtualServer Instance => _instance.Value;

    public AuthRepository AuthRepository => _authRepository;
    public UserRepository UserRepository => _userRepository;
    public MasterRepository MasterRepository => _masterRepository;
    public SystemRepository SystemRepository => _systemRepository;
    public ChatRepository ChatRepository => _chatRepository;
    public AppServer AppServer => _appServer;
    public AuthServer AuthServer => _authServer;
    public UserServer UserServer => _userServer;
    public MasterServer MasterServer => _masterServer;
    public SystemServer SystemServer => _systemServer;
    public ProfileServer ProfileServer => _profileServer;
    public ChatServer ChatServer => _chatServer;

    /// <summary>The codes this server has sent.</summary>
    public OneTimeCodeOutbox Codes { get; } = new();

    public ServerEvents Events { get; } = new();

    public PresenceBoard Presence { get; } = new();

    public StubSeed Seed => _options.Seed;

    public TimeProvider Clock => _options.Clock;

    /// <summary>A server of its own, for the local peer and for tests.</summary>
    public static VirtualServer Create(VirtualServerOptions options) => new(options);

    private static VirtualServer CreateDefault()
    {
        var server = new VirtualServer(new VirtualServerOptions { StateDirectory = StoragePaths.PersistentDataPath });
        Engine.Current?.Loop.OnQuitting.Subscribe(static _ => SaveRepository());
        return server;
    }

    /// <summary>Writes the process-wide server's repositories, when it exists.</summary>
    public static void SaveRepository()
    {
        if (_instance.IsValueCreated) _instance.Value.Save();
    }

    /// <summary>Writes every repository to its file, each on its own; a failure is reported and the rest still written.</summary>
    public void Save()
    {
        lock (_gate)
        {
            _changed.Clear();
            Write([_authRepository, _userRepository, _masterRepository, _systemRepository, _chatRepository]);
        }
    }

    /// <summary>
    /// The ids of the users the cubes' simulated players are, residents 0 to <paramref name="count"/> - 1, each found
    /// or made on first use with the seed's password.
    /// </summary>
    public IReadOnlyList<string> SimulatedResidents(int count)
    {
        var ids = new List<string>(count);
        Run(() =>
        {
            var settings = _options.Seed.Settings;
            if (Residents.Ensure(_userRepository, count, () => PasswordHash.Create(settings.SeedPassword, settings.PasswordIterations), settings.MailDomain,
                    Now(), ids))
            {
                Changed(_userRepository);
            }
            return 0;
        }).GetAwaiter().GetResult();
        return ids;
    }

    /// <summary>Reads the server's state under its lock, for tests and tools that inspect it while clients call.</summary>
    public T Read<T>(Func<VirtualServer, T> read)
    {
        lock (_gate) return read(this);
    }

    internal long Now() => VirtualServerUtility.GetServerTime(_options.Clock);

    /// <summary>Now plus an amount in units of 100 ns.</summary>
    internal long Later(long ticks) => Now() + ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>A stamp later than every stamp handed out before, and not before now.</summary>
    internal long NextStamp()
    {
        _lastStamp = Math.Max(Now(), _lastStamp + 1);
        return _lastStamp;
    }

    /// <summary>Moves the user's data stamp: the next answer tells the client its copy is stale.</summary>
    internal void Touch(UserEntity user)
    {
        user.UpdatedAt = Math.Max(NextStamp(), user.UpdatedAt + 1);
        Changed(_userRepository);
    }

    internal void Changed(IRepository repository) => _changed.Add(repository);

    /// <summary>Queues an event to raise once the current call has left the lock.</summary>
    internal void Raise(Action raise) => _pendingEvents.Add(raise);

    internal void SendCode(OneTimeCode code)
    {
        Codes.Add(code);
        Raise(() => Codes.Announce(code));
    }

    /// <summary>A new message id: a time-ordered UUID whose order follows the order of the calls.</summary>
    internal string NewMessageId(long now)
    {
        ulong high = ((ulong)now << 16) | 0x7000u;
        if (high <= _lastMessageHigh) high = _lastMessageHigh + 1;
        _lastMessageHigh = high;
        Span<byte> random = stackalloc byte[8];
        RandomNumberGenerator.Fill(random);
        ulong low = (BitConverter.ToUInt64(random) & 0x3FFF_FFFF_FFFF_FFFFul) | 0x8000_0000_0000_0000ul;
        return new UUIDV7(high, low).ToString();
    }

    /// <summary>The session whose current access token this is, when it has not expired, with its user.</summary>
    internal UserEntity? Authenticate(string? accessToken)
    {
        if (string.IsNullOrEmpty(accessToken)) return null;
        long now = Now();
        foreach (var session in _authRepository.Sessions)
        {
            if (!string.Equals(session.Token, accessToken, StringComparison.Ordinal)) continue;
            if (session.Limit < now) return null;
            return _userRepository.FindByUuid(session.UUID);
        }
        return null;
    }

    /// <summary>The user id of the holder of this current access token, or null; for fronts that check a token themselves.</summary>
    public string? AuthenticateToken(string? accessToken)
    {
        lock (_gate) return Authenticate(accessToken)?.UUID;
    }

    internal bool HasLiveSession(string uuid)
    {
        long now = Now();
        foreach (var session in _authRepository.Sessions)
            if (session.UUID == uuid && session.Limit >= now) return true;
        return false;
    }

    /// <summary>The server time and the master-data stamp; the user-data stamp too when the caller is known.</summary>
    internal ApiHeader Header(UserEntity? user)
    {
        string now = Now().ToString(CultureInfo.InvariantCulture);
        string master = _masterServer.UpdatedAt.ToString(CultureInfo.InvariantCulture);
        if (user is null)
            return new ApiHeader([ApiConstants.HeaderServerTime, ApiConstants.HeaderMasterUpdate], [now, master]);
        return new ApiHeader(
            [ApiConstants.HeaderServerTime, ApiConstants.HeaderMasterUpdate, ApiConstants.HeaderUserUpdate],
            [now, master, user.UpdatedAt.ToString(CultureInfo.InvariantCulture)]);
    }

    /// <summary>
    /// Runs one call whole under the lock, writes what it changed, then raises its events. An error inside fails the
    /// returned task instead of throwing at the call.
    /// </summary>
    internal Task<T> Run<T>(Func<T> call)
    {
        T result;
        Action[] events;
        try
        {
            lock (_gate)
            {
                try
                {
                    result = call();
                }
                catch
                {
                    _pendingEvents.Clear();
                    throw;
                }
                events = [.. _pendingEvents];
                _pendingEvents.Clear();
                if (_options.SaveAfterChange && _changed.Count > 0)
                {
                    var changed = _changed.ToArray();
                    _changed.Clear();
                    Write(changed);
                }
            }
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
        foreach (var raise in events)
            raise();
        return Task.FromResult(result);
    }

    /// <summary>Runs a call for the holder of a current access token; anyone else is refused with 401.</summary>
    internal Task<ApiResult<T>> Authorized<T>(string? accessToken, Func<UserEntity, ApiResult<T>> call) =>
        Run(() => Authenticate(accessToken) is { } caller
            ? call(caller)
            : Reply.Refuse<T>(Header(null), ResponseCodeTypes.Authorization));

    internal Task<ApiResult> Authorized(string? accessToken, Func<UserEntity, ApiResult> call) =>
        Run(() => Authenticate(accessToken) is { } caller
            ? call(caller)
            : Reply.Refuse(Header(null), ResponseCodeTypes.Authorization));

    private void Write(IReadOnlyCollection<IRepository> repositories)
    {
        if (_options.StateDirectory is null) return;
        var failures = VirtualServerUtility.FinalizeRepositories(repositories);
        foreach (var repository in repositories)
        {
            bool failed = failures.Any(f => f.Repository == repository);
            if (!failed) _saveFailureReported.Remove(repository);
        }
        foreach (var (repository, error) in failures)
        {
            // Kept in memory and tried again with the next change; said once until a write succeeds.
            _changed.Add(repository);
            if (_saveFailureReported.Add(repository))
                _options.Report($"{repository.Name}{VirtualServerUtility.FileExtension} could not be written: {error.Message}");
        }
    }
}
