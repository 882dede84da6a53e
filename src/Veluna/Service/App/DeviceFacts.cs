using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Veluna.Service.App;

/// <summary>What the platform tells about the device and the running application.</summary>
public interface IDeviceFactsSource
{
    string DeviceUniqueIdentifier { get; }
    string OperatingSystem { get; }
    string AppVersion { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}

/// <summary>The device facts in force; the platform layer installs its own source at start-up.</summary>
public static class DeviceFacts
{
    private static IDeviceFactsSource _source = new RuntimeDeviceFacts();

    public static IDeviceFactsSource Source => _source;

    public static void SetSource(IDeviceFactsSource source) => _source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>Facts read from the .NET runtime, for hosts that install nothing else.</summary>
    private sealed class RuntimeDeviceFacts : IDeviceFactsSource
    {
        private readonly Lazy<string> _deviceId = new(ReadDeviceId);
        private readonly Lazy<string> _appVersion = new(ReadAppVersion);

        public string DeviceUniqueIdentifier => _deviceId.Value;
        public string OperatingSystem => RuntimeInformation.OSDescription;
        public string AppVersion => _appVersion.Value;
        public int ScreenWidth => 0;
        public int ScreenHeight => 0;

        // A one-way hash, so the machine id itself never leaves the device.
        private static string ReadDeviceId()
        {
            string seed = Environment.MachineName;
            try
            {
                if (File.Exists("/etc/machine-id"))
                    seed = File.ReadAllText("/etc/machine-id").Trim();
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
            return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("veluna-device:" + seed)));
        }

        private static string ReadAppVersion()
        {
            Assembly assembly = Assembly.GetEntryAssembly() ?? typeof(DeviceFacts).Assembly;
            string? version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (string.IsNullOrEmpty(version))
                return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            int plus = version.IndexOf('+');
            return plus < 0 ? version : version[..plus];
        }
    }
}
