/*
 * Turns a configuration name into a checked GameConfig, or into one message that says what is
 * wrong. Load picks the folder, checks the name, reads the file and hands its text to Parse. Parse
 * deserialises into the private, all-nullable ConfigFile and ApiSection, gathers what is wrong
 * with the fields in one list, and builds the GameConfig only when that list stays empty. The
 * reading steps stop at the first failure, while the field checks carry on so that a person can
 * mend several fields in one go. The JSON names on the private classes, the names in Parse's
 * messages and the lookup in FieldProblem have to agree.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veluna.AppCore;

/// <summary>The outcome of reading a configuration: the configuration, or a message fit to show a person.</summary>
public readonly record struct GameConfigLoadResult(GameConfig? Config, string? Error)
{
    /// <summary>
    /// Tests Config rather than Error: a success carries a null Error and Fail carries a null
    /// Config, so exactly one of the two is set in the results made here.
    /// </summary>
    public bool IsSuccess => Config is not null;
}

/// <summary>Reads config/NAME.json. Every failure comes back as a message, never as an exception.</summary>
public static class GameConfigLoader
{
    /// <summary>
    /// Taken when the caller passes a null or empty name, so the file read is then
    /// development.json.
    /// </summary>
    public const string DefaultName = "development";
    /// <summary>
    /// Joined to the executable's folder and to the working directory, and quoted in the message
    /// when no folder is found.
    /// </summary>
    public const string DirectoryName = "config";

    /// <summary>
    /// Comments and trailing commas are accepted because people edit these files by hand. The enum
    /// converter reads names but also plain numbers, even ones without a matching member, which is
    /// why Parse checks both enums with Enum.IsDefined.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Names a config folder to read instead of the shipped one (a run against a test's own servers).</summary>
    public const string DirectoryVariable = "VELUNA_CONFIG_DIR";

    /// <summary>
    /// The folder the build copied the configurations from, when it still exists: a program run from a build of its
    /// source tree reads, and names in its messages, the files a person edits rather than the build's copies.
    /// </summary>
    public static string? SourceConfigDirectory()
    {
        // The path is stored in the assembly as metadata; an assembly without that entry gives
        // null here.
        string? source = typeof(GameConfigLoader).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ConfigSourceDirectory")?.Value;
        // A build moved away from its source tree still carries the old path, so the folder must
        // exist too; otherwise FindConfigDirectory goes on to its next candidate.
        return !string.IsNullOrEmpty(source) && Directory.Exists(source) ? source : null;
    }

    /// <summary>
    /// The folder named by $VELUNA_CONFIG_DIR, else the source folder the build copied from (see
    /// <see cref="SourceConfigDirectory"/>), else the config folder beside the executable, else one in the working
    /// directory; null when none exists.
    /// </summary>
    public static string? FindConfigDirectory()
    {
        // The order is the precedence, and the first folder that exists wins. Moving an entry
        // changes which files a run reads.
        string?[] candidates =
        [
            Environment.GetEnvironmentVariable(DirectoryVariable),
            SourceConfigDirectory(),
            Path.Combine(AppContext.BaseDirectory, DirectoryName),
            Path.Combine(Directory.GetCurrentDirectory(), DirectoryName),
        ];
        // An unset variable or an absent source folder is null here and passed over, and so is a
        // path whose folder does not exist.
        return candidates.FirstOrDefault(static d => !string.IsNullOrEmpty(d) && Directory.Exists(d));
    }

    /// <summary>
    /// Only chooses the folder; the overload below does the rest. With no folder at all there is
    /// nothing to list, so the message names the places instead.
    /// </summary>
    public static GameConfigLoadResult Load(string? name) =>
        FindConfigDirectory() is { } dir
            ? Load(dir, name)
            : Fail($"No \"{DirectoryName}\" folder beside the program ({AppContext.BaseDirectory}) or in the working directory.");

    /// <summary>
    /// For a caller that already knows the folder; the environment variable and the other
    /// candidates play no part here.
    /// </summary>
    public static GameConfigLoadResult Load(string configDirectory, string? name)
    {
        name = string.IsNullOrEmpty(name) ? DefaultName : name;
        // The name comes from the command line: keep it a plain file name inside the folder.
        if (!IsPlainName(name))
        {
            return Fail($"Configuration name \"{name}\" is not valid: use letters, digits, '-' and '_' only.");
        }
        // Has to follow the name check: Path.Combine drops the folder when its second part is
        // rooted and keeps any ".." in it.
        string path = Path.Combine(configDirectory, name + ".json");
        // Tested apart from the read so that a mistyped name gets a message listing the names that
        // do exist.
        if (!File.Exists(path))
        {
            return Fail($"Configuration \"{name}\" not found: {Shown(path)} does not exist.{Available(configDirectory)}");
        }

        string text;
        // The file can still vanish or be locked after the test above. UnauthorizedAccessException
        // does not derive from IOException, so it is named separately.
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail($"Configuration file {Shown(path)} could not be read: {e.Message}");
        }
        return Parse(text, Shown(path));
    }

    // A path as a person would type it from where they stand: relative to the working directory when inside it.
    private static string Shown(string path)
    {
        // With /work as the working directory, /work/config/a.json shows as config/a.json. For
        // /other/a.json the relative form starts with "..", so the full path is shown. On Windows
        // a path on another drive has no relative form and comes back rooted, which the last test
        // catches.
        string full = Path.GetFullPath(path);
        string relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative;
    }

    /// <summary>Parses configuration text; <paramref name="source"/> names it in messages.</summary>
    public static GameConfigLoadResult Parse(string text, string source)
    {
        ConfigFile? file;
        // Covers malformed JSON as well as a value of the wrong type, such as a number where text
        // is expected.
        try
        {
            file = JsonSerializer.Deserialize<ConfigFile>(text, Options);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? $" at line {line + 1}, position {e.BytePositionInLine + 1}" : "";
            return Fail($"Configuration file {source} is not valid{where}: {FieldProblem(e.Path) ?? FirstSentence(e.Message)}");
        }
        // The text null is valid JSON and deserialises to no object without an exception.
        if (file is null) return Fail($"Configuration file {source} holds no configuration object.");

        // From here on problems are collected, not returned. Each text has no closing full stop,
        // because they are joined with "; " and the message adds its own.
        var problems = new List<string>();
        // Null means the member was absent or null. A number such as 9 deserialises without
        // complaint into a value with no name, so the second test refuses it and the cast shows
        // the number as written.
        if (file.Platform is null) problems.Add($"\"_platform\" is missing; use one of {Choices(typeof(PlatformTypes))}");
        else if (!Enum.IsDefined(file.Platform.Value)) problems.Add($"\"_platform\" {(int)file.Platform.Value} is not a known platform; use one of {Choices(typeof(PlatformTypes))}");
        if (file.Environment is null) problems.Add($"\"_environment\" is missing; use one of {Choices(typeof(EnvironmentTypes))}");
        else if (!Enum.IsDefined(file.Environment.Value)) problems.Add($"\"_environment\" {(int)file.Environment.Value} is not a known environment; use one of {Choices(typeof(EnvironmentTypes))}");

        ApiSection? api = file.ApiConfig;
        // A missing section gives one problem instead of six, and the checks below can rely on api
        // not being null.
        if (api is null) problems.Add("\"_apiConfig\" is missing");
        else
        {
            // The dotted name leads a person to the member inside its section. These texts are not
            // tied to the JsonPropertyName values by the compiler, so a renamed member must be
            // changed in both places.
            Address(problems, "_apiConfig._authHealthCheckServerAddress", api.AuthHealthCheck);
            Address(problems, "_apiConfig._authServerAddress", api.Auth);
            Address(problems, "_apiConfig._apiHealthCheckServerAddress", api.ApiHealthCheck);
            Address(problems, "_apiConfig._apiServerAddress", api.Api);
            Address(problems, "_apiConfig._chatHealthCheckServerAddress", api.ChatHealthCheck);
            Address(problems, "_apiConfig._chatServerAddress", api.Chat);
        }
        // Goes through the same check as the REST addresses, so a ws or wss address is refused
        // here.
        Address(problems, "_realtimeServerAddress", file.Realtime);
        Address(problems, "_contentDelivery", file.ContentDelivery);
        Required(problems, "_identifier", file.Identifier);
        Required(problems, "_masterSaveFileNae", file.MasterSaveFileName);
        Required(problems, "_loginCacheSaveFileName", file.LoginCacheSaveFileName);
        Required(problems, "_userSaveFileName", file.UserSaveFileName);
        // Required comes first so that an empty value is reported once, and so that Contains is
        // not called on null.
        if (Required(problems, "_contentDeliveryCredential", file.ContentDeliveryCredential)
            && !file.ContentDeliveryCredential!.Contains(':'))
        {
            problems.Add("\"_contentDeliveryCredential\" must be \"user:password\"");
        }
        Required(problems, "_saveDataKey", file.SaveDataKey);
        Required(problems, "_saveDataSalt", file.SaveDataSalt);
        // Counts encoded bytes, not characters: 16 ASCII letters pass, 16 letters of two bytes
        // each make 32 and fail.
        if (Required(problems, "_saveDataIv", file.SaveDataIv) && Encoding.UTF8.GetByteCount(file.SaveDataIv!) != 16)
        {
            problems.Add("\"_saveDataIv\" must be 16 bytes of UTF-8 text");
        }

        // Optional: without it, links to applications that are not installed open nothing.
        if (!string.IsNullOrEmpty(file.StoreDetailsAddress)
            && (!Uri.TryCreate(file.StoreDetailsAddress, UriKind.Absolute, out Uri? store) || store.Scheme != Uri.UriSchemeHttps))
        {
            problems.Add("\"_storeDetailsAddress\" must be an absolute https address");
        }
        // Optional as well: null or empty passes and becomes an empty text below. A given one must
        // be https, but unlike the addresses above it may end with '/'.
        if (!string.IsNullOrEmpty(file.ProductPageAddress)
            && (!Uri.TryCreate(file.ProductPageAddress, UriKind.Absolute, out Uri? page) || page.Scheme != Uri.UriSchemeHttps))
        {
            problems.Add("\"_productPageAddress\" must be an absolute https address");
        }

        // The null-forgiving marks below rest on this return: a required value that is null has
        // added a problem by now.
        if (problems.Count > 0)
        {
            return Fail($"Configuration file {source} is incomplete: {string.Join("; ", problems)}.");
        }

        // The arguments are matched by position and nearly all are strings, so two swapped ones
        // would still compile; keep them in the constructor's order. The optional members fall
        // back to empty text and false.
        var config = new GameConfig(file.Platform!.Value, file.Environment!.Value,
            new ApiConfig(api!.AuthHealthCheck!, api.Auth!, api.ApiHealthCheck!, api.Api!, api.ChatHealthCheck!, api.Chat!),
            file.Realtime!, file.ContentDelivery!, file.Identifier!,
            file.MasterSaveFileName!, file.LoginCacheSaveFileName!, file.UserSaveFileName!,
            file.ContentDeliveryCredential!, file.SaveDataKey!, file.SaveDataSalt!, file.SaveDataIv!,
            file.StoreDetailsAddress ?? "", file.ProductPageAddress ?? "", file.OfflineStub ?? false);
        return new GameConfigLoadResult(config, null);
    }

    private static GameConfigLoadResult Fail(string message) => new(null, message);

    /// <summary>
    /// An empty name would pass this test, but Load has already replaced it with the default. Dots
    /// and separators are refused, so the ".json" added later is the only extension.
    /// </summary>
    private static bool IsPlainName(string name) =>
        name.Length <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Text to append to the not-found message, with its own leading space: for a.json and b.json
    /// it is " Available: a, b.". It is empty when there is nothing to list.
    /// </summary>
    private static string Available(string dir)
    {
        try
        {
            string[] names = Directory.Exists(dir)
                ? Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>().Order().ToArray()
                : [];
            return names.Length == 0 ? "" : $" Available: {string.Join(", ", names)}.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list is only a help; failing to read the folder must not replace the message
            // about the missing file.
            return "";
        }
    }

    /// <summary>What a field at a JSON path (such as "$._apiConfig._apiServerAddress") must hold; null when the path names no field.</summary>
    private static string? FieldProblem(string? jsonPath)
    {
        // A path of just "$" points at the whole document and names no field, so the caller uses
        // the exception's own message.
        if (string.IsNullOrEmpty(jsonPath) || !jsonPath.StartsWith("$.", StringComparison.Ordinal)) return null;
        string[] names = jsonPath[2..].Split('.');
        // Follows the path through the declared types: for "$._apiConfig._apiServerAddress" it
        // goes from ConfigFile to ApiSection to string, and the last type decides the advice.
        System.Type type = typeof(ConfigFile);
        foreach (string name in names)
        {
            // Compares the JSON name, since the C# property names differ from what the file holds.
            PropertyInfo? property = type.GetProperties().FirstOrDefault(p => p.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name == name);
            if (property is null) return null;
            // Takes PlatformTypes out of its nullable wrapper, without which the IsEnum test below
            // would fail.
            type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
        }
        string field = $"\"{string.Join('.', names)}\"";
        if (type.IsEnum) return $"{field} must be one of {Choices(type)}.";
        if (type == typeof(string)) return $"{field} must be text in double quotes.";
        return $"{field} must be an object {{ ... }} of its own fields.";
    }

    // The names a person may write for an enum field, without the unset value.
    private static string Choices(System.Type enumType) =>
        string.Join(", ", Enum.GetNames(enumType).Where(n => n != "Undefined").Select(n => $"\"{n}\""));

    /// <summary>
    /// The serialiser adds the path and line to its message after " Path:"; they are cut because
    /// Parse already gives the place in its own words.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// Text of spaces alone counts as missing. The result tells the caller whether a further check
    /// on the value makes sense.
    /// </summary>
    private static bool Required(List<string> problems, string field, string? value)
    {
        if (!string.IsNullOrWhiteSpace(value)) return true;
        problems.Add($"\"{field}\" is missing or empty");
        return false;
    }

    /// <summary>
    /// Reports at most one problem for each address, testing in turn for presence, for an absolute
    /// http or https form and for a closing slash.
    /// </summary>
    private static void Address(List<string> problems, string field, string? value)
    {
        if (!Required(problems, field, value)) return;
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problems.Add($"\"{field}\" must be an absolute http or https address");
        }
        else if (value!.EndsWith('/'))
        {
            problems.Add($"\"{field}\" must not end with '/'");
        }
    }

    /// <summary>
    /// The file's shape before any check. All members are nullable so that an absent one can be
    /// told from a given one; an absent platform is null, not Undefined. A new member needs its
    /// JSON name here, and a check and an argument in Parse.
    /// </summary>
    private sealed class ConfigFile
    {
        [JsonPropertyName("_platform")] public PlatformTypes? Platform { get; set; }
        [JsonPropertyName("_environment")] public EnvironmentTypes? Environment { get; set; }
        [JsonPropertyName("_apiConfig")] public ApiSection? ApiConfig { get; set; }
        [JsonPropertyName("_realtimeServerAddress")] public string? Realtime { get; set; }
        [JsonPropertyName("_contentDelivery")] public string? ContentDelivery { get; set; }
        [JsonPropertyName("_identifier")] public string? Identifier { get; set; }
        /// <summary>
        /// The JSON name must match the file letter for letter: a member spelled otherwise is
        /// ignored as unknown, and this one is then reported as missing.
        /// </summary>
        [JsonPropertyName("_masterSaveFileNae")] public string? MasterSaveFileName { get; set; }
        [JsonPropertyName("_loginCacheSaveFileName")] public string? LoginCacheSaveFileName { get; set; }
        [JsonPropertyName("_userSaveFileName")] public string? UserSaveFileName { get; set; }
        [JsonPropertyName("_contentDeliveryCredential")] public string? ContentDeliveryCredential { get; set; }
        [JsonPropertyName("_saveDataKey")] public string? SaveDataKey { get; set; }
        [JsonPropertyName("_saveDataSalt")] public string? SaveDataSalt { get; set; }
        [JsonPropertyName("_saveDataIv")] public string? SaveDataIv { get; set; }
        [JsonPropertyName("_storeDetailsAddress")] public string? StoreDetailsAddress { get; set; }
        [JsonPropertyName("_productPageAddress")] public string? ProductPageAddress { get; set; }
        /// <summary>
        /// Not checked in Parse: absent or null counts as false.
        /// </summary>
        [JsonPropertyName("_offlineStub")] public bool? OfflineStub { get; set; }
    }

    /// <summary>
    /// The nested object under "_apiConfig"; FieldProblem reaches these properties through the type
    /// of ConfigFile.ApiConfig.
    /// </summary>
    private sealed class ApiSection
    {
        [JsonPropertyName("_authHealthCheckServerAddress")] public string? AuthHealthCheck { get; set; }
        [JsonPropertyName("_authServerAddress")] public string? Auth { get; set; }
        [JsonPropertyName("_apiHealthCheckServerAddress")] public string? ApiHealthCheck { get; set; }
        [JsonPropertyName("_apiServerAddress")] public string? Api { get; set; }
        [JsonPropertyName("_chatHealthCheckServerAddress")] public string? ChatHealthCheck { get; set; }
        [JsonPropertyName("_chatServerAddress")] public string? Chat { get; set; }
    }
}
