using System.Reflection;
using System.Runtime.InteropServices;
using Veluna.Platform.Windowing;

namespace Veluna.Platform.Device;

/// <summary>Facts about the device and the installation: data directory, device id, versions, screen size.</summary>
public sealed class DeviceInfo
{
    private const string DeviceIdFile = "device-id";
    private IWindowBackend? _window;

    private DeviceInfo(string dataPath, string deviceId, string appVersion)
    {
        PersistentDataPath = dataPath;
        DeviceId = deviceId;
        AppVersion = appVersion;
    }

    /// <summary>The directory where the application keeps its files; created on first use.</summary>
    public string PersistentDataPath { get; }

    /// <summary>A random id made once per installation and kept in the data directory.</summary>
    public string DeviceId { get; }

    public string AppVersion { get; }

    public string OperatingSystem { get; } = RuntimeInformation.OSDescription;

    public string DeviceModel { get; } = $"{RuntimeInformation.OSArchitecture} {RuntimeInformation.FrameworkDescription}";

    public string DeviceName { get; } = Environment.MachineName;

    public int ProcessorCount { get; } = Environment.ProcessorCount;

    public long SystemMemoryBytes { get; } = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;

    public int ScreenWidth => _window?.Width ?? 0;

    public int ScreenHeight => _window?.Height ?? 0;

    internal void AttachWindow(IWindowBackend window) => _window = window;

    /// <summary>
    /// The default data directory for <paramref name="applicationName"/>: $XDG_DATA_HOME/name, else ~/.local/share/name
    /// (on Windows and macOS the platform's local application data folder).
    /// </summary>
    public static string DefaultDataDirectory(string applicationName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, applicationName);
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Linux))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", applicationName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), applicationName);
    }

    /// <param name="dataDirectory">The data directory; <see cref="DefaultDataDirectory"/> of <paramref name="applicationName"/> when null.</param>
    /// <param name="applicationName">Directory name under the user's data home.</param>
    /// <param name="appVersion">The application version; the entry assembly's version when null.</param>
    public static DeviceInfo Create(string? dataDirectory, string applicationName, string? appVersion = null)
    {
        var dir = Path.GetFullPath(dataDirectory ?? DefaultDataDirectory(applicationName));
        Directory.CreateDirectory(dir);
        return new DeviceInfo(dir, LoadOrCreateDeviceId(dir), appVersion ?? EntryVersion());
    }

    private static string LoadOrCreateDeviceId(string dir)
    {
        var path = Path.Combine(dir, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "D", out _)) return text;
            }
        }
        catch (IOException)
        {
        }
        var id = Guid.NewGuid().ToString("D");
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, id);
        File.Move(tmp, path, overwrite: true);
        return id;
    }

    private static string EntryVersion() => VersionOf(Assembly.GetEntryAssembly());

    /// <summary>The assembly's informational version without its build metadata, else its three-part version.</summary>
    public static string VersionOf(Assembly? asm)
    {
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return asm?.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
