/*
 * Checks how game configurations are found, read and validated, and that failures come back as
 * readable messages in the result rather than as exceptions. Load picks a file by folder and name,
 * while Parse takes text directly, so many tests edit the text of the shipped development file and
 * parse that. Broken files and folder listings use a temporary folder, which Dispose deletes.
 */
using Veluna.AppCore;
using Veluna.TestSupport;

namespace Veluna.Tests.AppCore;

public sealed class GameConfigLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees files another one
    /// wrote here.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("veluna-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The copies next to the test binaries, not the folder in the source tree that the loader
    /// finds by itself.
    /// </summary>
    private static string ShippedDir => Path.Combine(AppContext.BaseDirectory, GameConfigLoader.DirectoryName);

    /// <summary>
    /// The name's ending matters: "-ios" and "-android" decide the platform the test below expects,
    /// and a name with neither must be Desktop. A new configuration has to be added here to be
    /// covered.
    /// </summary>
    public static TheoryData<string> ShippedNames => new()
    {
        "development", "offline", "feature-android", "feature-ios", "develop-android", "develop-ios",
        "staging-android", "staging-ios", "production-android", "production-ios",
    };

    [Theory]
    [MemberData(nameof(ShippedNames))]
    public void EveryShippedConfigurationLoadsAndSharesTheCredentials(string name)
    {
        GameConfigLoadResult result = GameConfigLoader.Load(ShippedDir, name);
        Assert.True(result.IsSuccess, result.Error);
        GameConfig dev = GameConfigLoader.Load(ShippedDir, "development").Config!;
        GameConfig c = result.Config!;
        // The credential and the three save-data values must equal those of development in each
        // listed file, so changing one means changing them all.
        Assert.Equal(dev.ContentDeliveryCredential, c.ContentDeliveryCredential);
        Assert.Equal(dev.SaveDataKey, c.SaveDataKey);
        Assert.Equal(dev.SaveDataSalt, c.SaveDataSalt);
        Assert.Equal(dev.SaveDataIv, c.SaveDataIv);
        Assert.Equal(name.EndsWith("-ios") ? PlatformTypes.iOS : name.EndsWith("-android") ? PlatformTypes.Android : PlatformTypes.Desktop,
            c.Platform);
    }

    [Fact]
    public void DevelopmentPointsAtTheLocalPeer()
    {
        // A null name selects the development configuration, and no folder is given, so the loader
        // has to find it.
        GameConfigLoadResult result = GameConfigLoader.Load(null);
        Assert.True(result.IsSuccess, result.Error);
        GameConfig c = result.Config!;
        Assert.Equal(EnvironmentTypes.Local, c.Environment);
        Assert.Equal("http://127.0.0.1:5080/auth", c.ApiConfig!.AuthServerAddress);
        Assert.Equal("http://127.0.0.1:5080/api", c.ApiConfig.ApiServerAddress);
        Assert.Equal("http://127.0.0.1:5080/chat", c.ApiConfig.ChatHealthCheckServerAddress);
        Assert.Equal("http://127.0.0.1:5081", c.RealtimeServerAddress);
        Assert.Equal("http://127.0.0.1:5082", c.ContentDelivery);
        Assert.Equal("master", c.MasterSaveFileName);
    }

    // A build run inside its source tree reads the files a person edits, and its messages name them, not the copies.
    [Fact]
    public void ABuildInItsSourceTreeReadsAndNamesTheConfigFolderAPersonEdits()
    {
        string source = Path.Combine(DesktopProgram.RepositoryRoot(), GameConfigLoader.DirectoryName);
        Assert.Equal(source, GameConfigLoader.FindConfigDirectory());
        // The name is valid but has no file, which makes the loader put the path it tried into the
        // message.
        GameConfigLoadResult missing = GameConfigLoader.Load("nope");
        Assert.Contains(Path.Combine(source, "nope.json"), missing.Error);
        Assert.DoesNotContain($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", missing.Error);
    }

    /// <summary>
    /// Puts an array where the API address should be text. The search text includes the line feed
    /// and the start of the next key, so it matches that one value only, and depends on the file's
    /// line endings and indentation.
    /// </summary>
    [Fact]
    public void ANestedFieldOfTheWrongKindIsNamedByItsWholePath()
    {
        string text = File.ReadAllText(Path.Combine(ShippedDir, "development.json"))
            .Replace("\"http://127.0.0.1:5080/api\",\n    \"_chat", "[1],\n    \"_chat");
        GameConfigLoadResult result = GameConfigLoader.Parse(text, "config/t.json");
        Assert.Contains("\"_apiConfig._apiServerAddress\" must be text in double quotes", result.Error);
    }

    [Fact]
    public void MissingFileNamesTheFileAndTheAvailableOnes()
    {
        // An empty object is enough, because only the file's name is used: it is listed without
        // its extension.
        File.WriteAllText(Path.Combine(_dir, "other.json"), "{}");
        GameConfigLoadResult result = GameConfigLoader.Load(_dir, "nope");
        Assert.False(result.IsSuccess);
        Assert.Contains("nope.json", result.Error);
        Assert.Contains("Available: other", result.Error);
    }

    /// <summary>
    /// The name is joined to the folder, so separators are refused before any file is looked for.
    /// "x.json" is refused too, since the loader adds the extension itself.
    /// </summary>
    [Theory]
    [InlineData("../development")]
    [InlineData("a/b")]
    [InlineData("x.json")]
    public void NamesThatLeaveTheFolderAreRefused(string name)
    {
        GameConfigLoadResult result = GameConfigLoader.Load(ShippedDir, name);
        Assert.False(result.IsSuccess);
        Assert.Contains("not valid", result.Error);
    }

    /// <summary>
    /// The rows are text cut off in the middle, an unquoted word on the second line, a root that is
    /// not an object, and well-formed JSON with an unknown platform. The last shows that a bad
    /// value read from a file is reported with its line too.
    /// </summary>
    [Theory]
    [InlineData("{ \"_platform\": \"Desktop\", ", "line 1")]
    [InlineData("{\n  \"_platform\": Desktop\n}", "line 2")]
    [InlineData("[1, 2]", "line 1")]
    [InlineData("{ \"_platform\": \"Phone\" }", "line 1")]
    public void MalformedJsonGivesTheLine(string text, string where)
    {
        File.WriteAllText(Path.Combine(_dir, "bad.json"), text);
        GameConfigLoadResult result = GameConfigLoader.Load(_dir, "bad");
        Assert.False(result.IsSuccess);
        Assert.Contains("bad.json is not valid at " + where, result.Error);
        Assert.DoesNotContain("   at ", result.Error); // no stack trace
    }

    /// <summary>
    /// Four faults go into one text, and all four must appear in one message, so validation may not
    /// stop at the first. Renaming a key makes the expected one missing.
    /// </summary>
    [Fact]
    public void MissingAndBadFieldsAreAllListed()
    {
        string text = File.ReadAllText(Path.Combine(ShippedDir, "development.json"))
            .Replace("\"_saveDataKey\"", "\"_unused\"")
            .Replace("\"http://127.0.0.1:5081\"", "\"ftp://x\"")
            .Replace("\"http://127.0.0.1:5082\"", "\"http://127.0.0.1:5082/\"")
            .Replace("\"_apiConfig\"", "\"_apiConfigX\"");
        GameConfigLoadResult result = GameConfigLoader.Parse(text, "test.json");
        Assert.False(result.IsSuccess);
        Assert.Contains("\"_saveDataKey\" is missing", result.Error);
        Assert.Contains("\"_apiConfig\" is missing", result.Error);
        Assert.Contains("\"_realtimeServerAddress\" must be an absolute http or https address", result.Error);
        Assert.Contains("\"_contentDelivery\" must not end with '/'", result.Error);
    }

    /// <summary>
    /// Each row replaces one field, and the message must name it and say what it may hold. The two
    /// "_platform" rows differ: unknown text lists the names, while a number is read first and then
    /// found to match no platform.
    /// </summary>
    [Theory]
    [InlineData("\"_saveDataIv\": \"short\"", "16 bytes")]
    [InlineData("\"_contentDeliveryCredential\": \"nocolon\"", "user:password")]
    [InlineData("\"_platform\": \"Phone\"", "\"_platform\" must be one of \"iOS\", \"Android\", \"Desktop\"")]
    [InlineData("\"_environment\": \"Live\"", "\"_environment\" must be one of \"Local\", \"Feature\", \"Develop\", \"Staging\", \"Review\", \"Production\"")]
    [InlineData("\"_identifier\": 5", "\"_identifier\" must be text in double quotes")]
    [InlineData("\"_apiConfig\": \"x\"", "\"_apiConfig\" must be an object")]
    [InlineData("\"_platform\": 9", "\"_platform\" 9 is not a known platform; use one of \"iOS\", \"Android\", \"Desktop\"")]
    public void FieldFormsAreCheckedAndNamedWithWhatTheyMayHold(string replacement, string expected)
    {
        // Everything before the first colon, quotes included, so "_platform" cannot match a longer
        // key that begins the same way.
        string key = replacement[..replacement.IndexOf(':')];
        // A line that starts with the key is replaced whole, and the others pass unchanged.
        string text = string.Join('\n', File.ReadAllLines(Path.Combine(ShippedDir, "development.json"))
            .Select(l => l.TrimStart().StartsWith(key) ? "  " + replacement + "," : l));
        GameConfigLoadResult result = GameConfigLoader.Parse(text, "t");
        Assert.False(result.IsSuccess);
        Assert.Contains(expected, result.Error);
        // Named as the file names them, not as .NET types.
        Assert.DoesNotContain("System.", result.Error);
        Assert.DoesNotContain("Veluna.", result.Error);
    }

    /// <summary>
    /// A configuration without a store page still loads and gives an empty string, not null.
    /// </summary>
    [Theory]
    [InlineData("production-android", "https://store.veluna.example/apps/details?id=")]
    [InlineData("production-ios", "")]
    [InlineData("development", "")]
    public void TheStorePageIsAnOptionalSetting(string name, string expected) =>
        Assert.Equal(expected, GameConfigLoader.Load(ShippedDir, name).Config!.StoreDetailsAddress);

    /// <summary>
    /// The rows are plain http, an address with no scheme, which is therefore not absolute, and a
    /// scheme that is not for the web.
    /// </summary>
    [Theory]
    [InlineData("http://store.example/details?id=")]
    [InlineData("store.example/details?id=")]
    [InlineData("javascript:alert(1)")]
    public void AStorePageThatIsNotHttpsIsRefused(string address)
    {
        // Inserts the setting in front of an existing key, which keeps the JSON valid.
        string text = File.ReadAllText(Path.Combine(ShippedDir, "development.json"))
            .Replace("\"_saveDataIv\"", $"\"_storeDetailsAddress\": \"{address}\", \"_saveDataIv\"");
        GameConfigLoadResult result = GameConfigLoader.Parse(text, "t");
        Assert.False(result.IsSuccess);
        Assert.Contains("\"_storeDetailsAddress\" must be an absolute https address", result.Error);
    }

    /// <summary>
    /// These are the values before any file is read. They differ from the development file, which
    /// says Desktop and Local, and ApiConfig is null until it is loaded.
    /// </summary>
    [Fact]
    public void UneditedConfiguration()
    {
        var c = new GameConfig();
        Assert.Equal(PlatformTypes.Android, c.Platform);
        Assert.Equal(EnvironmentTypes.Develop, c.Environment);
        Assert.Null(c.ApiConfig);
        Assert.Equal("", c.Identifier);
        Assert.Equal("", c.MasterSaveFileName);
        Assert.Equal("", c.SaveDataIv);
    }
}
