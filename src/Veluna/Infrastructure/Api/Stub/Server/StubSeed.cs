using Veluna.AppCore.Json;
using Veluna.Infrastructure.Api.Stub.Server.Repository;
using Veluna.Infrastructure.Api.Type;
using Veluna.Infrastructure.Realtime.Server.Stub;

namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>
/// The offline server's seed: its settings, the named users added after the generated ones, the master data
/// and the notices. Both the in-process front and the local peer read the same seed.
/// </summary>
public sealed class StubSeed
{
    private const string ResourceName = "Veluna.StubSeed.json";

    private StubSettings _settings = new();
    private SeedUser[] _users = [];
    private StrollGround[] _strollGrounds = [];
    private GetMaster200Response _master = new();
    private long _masterUpdatedAt = 0;
    private GetSystemMessage200Response.MessagesArrayElement[] _systemMessages = [];
    private GetSystemMaintenance200Response.MaintenancesArrayElement[] _maintenances = [];

    public StubSettings Settings => _settings;
    public IReadOnlyList<SeedUser> Users => _users;
    public GetMaster200Response Master => _master;

    /// <summary>Per cube, the free ground where its simulated players stand and walk about.</summary>
    public IReadOnlyList<StrollGround> StrollGrounds => _strollGrounds;

    /// <summary>The master-data stamp of the seed's master record, Unix ms.</summary>
    public long MasterUpdatedAt => _masterUpdatedAt;
    public IReadOnlyList<GetSystemMessage200Response.MessagesArrayElement> SystemMessages => _systemMessages;
    public IReadOnlyList<GetSystemMaintenance200Response.MaintenancesArrayElement> Maintenances => _maintenances;

    /// <summary>The seed shipped with the application.</summary>
    public static StubSeed Shipped => _shipped.Value;

    private static readonly Lazy<StubSeed> _shipped = new(LoadShipped);

    public static string ShippedText()
    {
        using var stream = typeof(StubSeed).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The resource {ResourceName} is missing.");
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Reads a seed text; throws when it is not a seed.</summary>
    public static StubSeed Parse(string json)
    {
        var seed = RecordJson.Deserialize<StubSeed>(json) ?? throw new FormatException("The seed text holds no seed.");
        seed._settings ??= new StubSettings();
        seed._users ??= [];
        seed._strollGrounds ??= [];
        seed._master ??= new GetMaster200Response();
        seed._systemMessages ??= [];
        seed._maintenances ??= [];
        return seed;
    }

    private static StubSeed LoadShipped() => Parse(ShippedText());

    internal SystemSeed SystemSeed() => new()
    {
        Messages = [.. _systemMessages.Select(RecordCopy.Of)],
        Maintenances = [.. _maintenances.Select(RecordCopy.Of)],
    };
}

/// <summary>Settings of the offline server. Passwords and the mail domain live here, never in code.</summary>
public sealed class StubSettings
{
    private string _seedPassword = "";
    private string _mailDomain = "";
    private int _passwordIterations = PasswordHash.DefaultIterations;

    /// <summary>The password of every generated user.</summary>
    public string SeedPassword => _seedPassword;

    /// <summary>The domain of the generated users' mail addresses.</summary>
    public string MailDomain => _mailDomain;

    public int PasswordIterations => _passwordIterations > 0 ? _passwordIterations : PasswordHash.DefaultIterations;
}

/// <summary>A user the seed names, with a known login id and password.</summary>
public sealed class SeedUser
{
    private string _velunaId = "";
    private string _name = "";
    private string _email = "";
    private string _password = "";
    private string _birthday = "";
    private string _phoneNumber = "";
    private long _activeAvatarId = 0;
    private long[] _avatars = [];
    private long[] _cubes = [];
    private string[] _friends = [];

    public string VelunaId => _velunaId;
    public string Name => _name;
    public string Email => _email;
    public string Password => _password;
    public string Birthday => _birthday;
    public string PhoneNumber => _phoneNumber;

    /// <summary>0 for none.</summary>
    public long ActiveAvatarId => _activeAvatarId;
    public IReadOnlyList<long> Avatars => _avatars ?? [];
    public IReadOnlyList<long> Cubes => _cubes ?? [];

    /// <summary>Login ids of seed users this user is friends with, on both sides.</summary>
    public IReadOnlyList<string> Friends => _friends ?? [];
}

/// <summary>What the user repository's seeding needs from its server.</summary>
internal sealed class UserSeedContext
{
    public static readonly UserSeedContext Default = new(StubSeed.Shipped, TimeProvider.System, Random.Shared);

    private readonly StubSeed _seed;
    private readonly TimeProvider _clock;

    public UserSeedContext(StubSeed seed, TimeProvider clock, Random random)
    {
        _seed = seed;
        _clock = clock;
        Random = random;
    }

    public Random Random { get; }

    public string MailDomain => _seed.Settings.MailDomain;

    public long Now() => VirtualServerUtility.GetServerTime(_clock);

    public string NewUuid() => VirtualServerUtility.CreateNewUUID();

    // Every generated user has the same password, so they share one salted hash.
    public string HashSeedPassword() => PasswordHash.Create(_seed.Settings.SeedPassword, _seed.Settings.PasswordIterations);

    /// <summary>Adds the seed's named users after the generated ones, with their friendships on both sides.</summary>
    public void AddNamedUsers(List<UserEntity> users, long now)
    {
        var added = new List<(SeedUser Seed, UserEntity User)>();
        foreach (var named in _seed.Users)
        {
            var avatars = named.Avatars.Count > 0 ? named.Avatars : [1, 2, 3, 4, 5];
            var user = new UserEntity
            {
                UUID = NewUuid(),
                Registration = new RegistrationEntity
                {
                    Email = named.Email,
                    Password = PasswordHash.Create(named.Password, _seed.Settings.PasswordIterations),
                    VelunaId = named.VelunaId,
                    Name = named.Name,
                    Birthday = named.Birthday,
                    PhoneNumber = named.PhoneNumber,
                },
                Avatars = [.. avatars.Select(id => new AvatarEntity(id, id == named.ActiveAvatarId))],
                Cubes = [.. (named.Cubes.Count > 0 ? named.Cubes : [1]).Select(id => new CubeEntity(id))],
                CreatedAt = 0,
                UpdatedAt = now,
            };
            users.Add(user);
            added.Add((named, user));
        }
        foreach (var (named, user) in added)
        {
            foreach (var friendId in named.Friends)
            {
                var friend = added.FirstOrDefault(a => a.Seed.VelunaId == friendId).User;
                if (friend is null || friend == user) continue;
                user.AddFriend(friend);
                friend.AddFriend(user);
            }
        }
    }
}

/// <summary>Deep copies of records through their JSON form, so seeds and answers never share objects.</summary>
internal static class RecordCopy
{
    public static T Of<T>(T record) => RecordJson.Deserialize<T>(RecordJson.Serialize(record))!;
}
