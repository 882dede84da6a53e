namespace Veluna.AppCore;

public enum PlatformTypes
{
    Undefined = 0,
    iOS = 1,
    Android = 2,
    // Its own value: the platform name picks the content catalog folder, and desktop bundles are not phone bundles.
    Desktop = 3,
}

public enum EnvironmentTypes
{
    Undefined = 0,
    Local = 1,
    Feature = 2,
    Develop = 3,
    Staging = 4,
    Review = 5,
    Production = 6,
}

/// <summary>REST base addresses by role, each with its health-check address; no trailing slash.</summary>
public sealed class ApiConfig
{
    private readonly string _authHealthCheckServerAddress;
    private readonly string _authServerAddress;
    private readonly string _apiHealthCheckServerAddress;
    private readonly string _apiServerAddress;
    private readonly string _chatHealthCheckServerAddress;
    private readonly string _chatServerAddress;

    public ApiConfig() : this("", "", "", "", "", "")
    {
    }

    public ApiConfig(string authHealthCheckServerAddress, string authServerAddress,
        string apiHealthCheckServerAddress, string apiServerAddress,
        string chatHealthCheckServerAddress, string chatServerAddress)
    {
        _authHealthCheckServerAddress = authHealthCheckServerAddress;
        _authServerAddress = authServerAddress;
        _apiHealthCheckServerAddress = apiHealthCheckServerAddress;
        _apiServerAddress = apiServerAddress;
        _chatHealthCheckServerAddress = chatHealthCheckServerAddress;
        _chatServerAddress = chatServerAddress;
    }

    public string AuthHealthCheckServerAddress => _authHealthCheckServerAddress;
    public string AuthServerAddress => _authServerAddress;
    public string ApiHealthCheckServerAddress => _apiHealthCheckServerAddress;
    public string ApiServerAddress => _apiServerAddress;
    public string ChatHealthCheckServerAddress => _chatHealthCheckServerAddress;
    public string ChatServerAddress => _chatServerAddress;
}

/// <summary>
/// One build configuration: addresses, identifier, save-file base names and credentials.
/// Read from config/NAME.json by <see cref="GameConfigLoader"/>.
/// </summary>
public sealed class GameConfig
{
    private readonly PlatformTypes _platform;
    private readonly EnvironmentTypes _environment;
    private readonly ApiConfig? _apiConfig;
    private readonly string _realtimeServerAddress;
    private readonly string _contentDelivery;
    private readonly string _identifier;
    private readonly string _masterSaveFileNae;
    private readonly string _loginCacheSaveFileName;
    private readonly string _userSaveFileName;
    private readonly string _contentDeliveryCredential;
    private readonly string _saveDataKey;
    private readonly string _saveDataSalt;
    private readonly string _saveDataIv;
    private readonly string _storeDetailsAddress;
    private readonly string _productPageAddress;
    private readonly bool _offlineStub;

    /// <summary>An unedited configuration: Android, Develop, no API addresses, empty texts.</summary>
    public GameConfig()
    {
        _platform = PlatformTypes.Android;
        _environment = EnvironmentTypes.Develop;
        _realtimeServerAddress = _contentDelivery = _identifier = "";
        _masterSaveFileNae = _loginCacheSaveFileName = _userSaveFileName = "";
        _contentDeliveryCredential = _saveDataKey = _saveDataSalt = _saveDataIv = "";
        _storeDetailsAddress = "";
        _productPageAddress = "";
    }

    public GameConfig(PlatformTypes platform, EnvironmentTypes environment, ApiConfig? apiConfig,
        string realtimeServerAddress, string contentDelivery, string identifier,
        string masterSaveFileName, string loginCacheSaveFileName, string userSaveFileName,
        string contentDeliveryCredential, string saveDataKey, string saveDataSalt, string saveDataIv,
        string storeDetailsAddress = "", string productPageAddress = "", bool offlineStub = false)
    {
        _platform = platform;
        _environment = environment;
        _apiConfig = apiConfig;
        _realtimeServerAddress = realtimeServerAddress;
        _contentDelivery = contentDelivery;
        _identifier = identifier;
        _masterSaveFileNae = masterSaveFileName;
        _loginCacheSaveFileName = loginCacheSaveFileName;
        _userSaveFileName = userSaveFileName;
        _contentDeliveryCredential = contentDeliveryCredential;
        _saveDataKey = saveDataKey;
        _saveDataSalt = saveDataSalt;
        _saveDataIv = saveDataIv;
        _storeDetailsAddress = storeDetailsAddress;
        _productPageAddress = productPageAddress;
        _offlineStub = offlineStub;
    }

    public PlatformTypes Platform => _platform;
    public EnvironmentTypes Environment => _environment;
    public ApiConfig? ApiConfig => _apiConfig;
    public string RealtimeServerAddress => _realtimeServerAddress;
    public string ContentDelivery => _contentDelivery;
    public string Identifier => _identifier;
    public string MasterSaveFileName => _masterSaveFileNae;
    public string LoginCacheSaveFileName => _loginCacheSaveFileName;
    public string UserSaveFileName => _userSaveFileName;

    /// <summary>"user:password" for Basic authorisation towards the content host only.</summary>
    public string ContentDeliveryCredential => _contentDeliveryCredential;
    public string SaveDataKey => _saveDataKey;
    public string SaveDataSalt => _saveDataSalt;
    public string SaveDataIv => _saveDataIv;

    /// <summary>The store's details page of another application, without its package id; empty when there is none.</summary>
    public string StoreDetailsAddress => _storeDetailsAddress;

    /// <summary>The product's own web page, offered when this version may no longer be used; empty when there is none.</summary>
    public string ProductPageAddress => _productPageAddress;

    /// <summary>The REST calls are answered by the in-process offline server instead of the addresses above.</summary>
    public bool OfflineStub => _offlineStub;
}

/// <summary>Holder of the configuration in force, in the current engine's root.</summary>
public static class GameCoreConfig
{
    internal static readonly OptionalPart<GameConfig> Part = new("GameCoreConfig.Current (the build configuration)",
        "the configuration the executable read, given to the composition; null in a program composed without one (tools, tests)");

    public static GameConfig? Current => AppRoot.Current.Find(Part);

    /// <summary>Makes the configuration current; another one than the one in force throws.</summary>
    public static void SetConfig(GameConfig config) => AppRoot.Current.Set(Part, config);
}
