// Stand-ins for the configuration, databases and clock until the core and data branches land; removed on merge.
using Veluna.Domain.Core;

namespace Veluna.AppCore
{
    public enum PlatformTypes { Undefined = 0, iOS = 1, Android = 2, Desktop = 3 }

    public enum EnvironmentTypes { Undefined = 0, Local = 1, Feature = 2, Develop = 3, Staging = 4, Review = 5, Production = 6 }

    public sealed class ApiConfig
    {
        /// <summary>
        /// All six parameters are strings, so swapped arguments still compile; each service takes
        /// its health check address before its server address.
        /// </summary>
        public ApiConfig(string authHealthCheckServerAddress, string authServerAddress, string apiHealthCheckServerAddress, string apiServerAddress, string chatHealthCheckServerAddress, string chatServerAddress)
        {
            AuthHealthCheckServerAddress = authHealthCheckServerAddress;
            AuthServerAddress = authServerAddress;
            ApiHealthCheckServerAddress = apiHealthCheckServerAddress;
            ApiServerAddress = apiServerAddress;
            ChatHealthCheckServerAddress = chatHealthCheckServerAddress;
            ChatServerAddress = chatServerAddress;
        }

        public string AuthHealthCheckServerAddress { get; }
        public string AuthServerAddress { get; }
        public string ApiHealthCheckServerAddress { get; }
        public string ApiServerAddress { get; }
        public string ChatHealthCheckServerAddress { get; }
        public string ChatServerAddress { get; }
    }

    /// <summary>
    /// The properties are init-only, so changing a setting means building a new config and passing
    /// it to GameCoreConfig.SetConfig. Unset, the platform is Android, the environment Develop and
    /// ApiConfig null.
    /// </summary>
    public sealed class GameConfig
    {
        public PlatformTypes Platform { get; init; } = PlatformTypes.Android;
        public EnvironmentTypes Environment { get; init; } = EnvironmentTypes.Develop;
        public ApiConfig? ApiConfig { get; init; }
        public string RealtimeServerAddress { get; init; } = "";
        public string ContentDelivery { get; init; } = "";
        public string Identifier { get; init; } = "";
    }

    public static class GameCoreConfig
    {
        /// <summary>
        /// Null until SetConfig first runs; each later call replaces the whole config.
        /// </summary>
        public static GameConfig? Current { get; private set; }

        public static void SetConfig(GameConfig config) => Current = config;
    }
}

namespace Veluna.Domain.Data
{
    public sealed class AppDatabase
    {
        public const string EmptyPageId = "empty";
        public long ServerTime { get; set; }
        public long ServerMasterDataUpdatedAt { get; set; }
        public long ServerUserDataUpdatedAt { get; set; }
        public string PageId { get; set; } = EmptyPageId;
        public UUIDV4 PreviousNonce { get; set; }
    }

    public sealed class MasterDatabase
    {
        /// <summary>
        /// Starts at -1, below any Unix time since 1970 and different from the 0 that
        /// AppDatabase.ServerMasterDataUpdatedAt starts at.
        /// </summary>
        public long UpdatedAt { get; set; } = -1;
    }

    public sealed class SessionDatabase
    {
        public string? AccessToken { get; set; }
    }

    public sealed class UserDatabase
    {
        public SessionDatabase Session { get; } = new();
        public long UpdateAt { get; set; } = -1;
    }

    public sealed class DatabaseManager
    {
        /// <summary>
        /// One instance for the whole process; its databases have no setters, so state changes
        /// inside them and references to them stay valid.
        /// </summary>
        public static DatabaseManager Instance { get; } = new();
        public AppDatabase AppDatabase { get; } = new();
        public MasterDatabase MasterDatabase { get; } = new();
        public UserDatabase UserDatabase { get; } = new();
    }
}

namespace Veluna.Service.App
{
    public static class DateTimeService
    {
        /// <summary>
        /// Device clock minus server clock; zero until CalcServerTimeDiff runs, so GetUnixTime then
        /// returns the device's own time.
        /// </summary>
        private static TimeSpan _timeDiff;

        /// <summary>
        /// Takes Unix milliseconds; a value outside DateTimeOffset's range throws and leaves the
        /// previous difference in place. With the device at 10,000 and the server at 7,000, the
        /// difference is +3 seconds.
        /// </summary>
        public static void CalcServerTimeDiff(long serverTime) =>
            _timeDiff = DateTimeOffset.UtcNow - DateTimeOffset.FromUnixTimeMilliseconds(serverTime);

        /// <summary>
        /// Subtracting the stored difference turns device time into server time: with +3 seconds
        /// stored, a device reading of 12,000 gives 9,000.
        /// </summary>
        public static long GetUnixTime() => (DateTimeOffset.UtcNow - _timeDiff).ToUnixTimeMilliseconds();
    }
}
