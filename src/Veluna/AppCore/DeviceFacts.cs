/*
 * Answers questions about the device and application from the current engine's DeviceInfo, falling
 * back to .NET runtime values or zero when there is no engine. The engine is looked up again on
 * each read, so an answer can change once an engine starts. Three members bypass it: the system
 * family and the two support flags.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Veluna.Platform.Core;
using Veluna.Platform.Device;

namespace Veluna.AppCore;

/// <summary>
/// Device and application facts of the running engine; without one (tools, tests) they come from the .NET
/// runtime, with an id made once per process.
/// </summary>
public static class DeviceFacts
{
    /// <summary>
    /// Lazy runs the factory once even when threads race, so the id stays the same within the
    /// process but differs in the next one.
    /// </summary>
    private static readonly Lazy<string> FallbackDeviceId = new(() => Guid.NewGuid().ToString("D"));
    private static readonly Lazy<string> FallbackAppVersion =
        new(() => DeviceInfo.VersionOf(Assembly.GetEntryAssembly() ?? typeof(DeviceFacts).Assembly));

    private static DeviceInfo? Device => Engine.Current?.Device;

    public static string DeviceUniqueIdentifier => Device?.DeviceId ?? FallbackDeviceId.Value;

    public static string OperatingSystem => Device?.OperatingSystem ?? RuntimeInformation.OSDescription;

    public static string AppVersion => Device?.AppVersion ?? FallbackAppVersion.Value;

    public static string DeviceName => Device?.DeviceName ?? Environment.MachineName;

    public static string DeviceModel => Device?.DeviceModel ?? RuntimeInformation.OSArchitecture.ToString();

    public static long SystemMemoryBytes => Device?.SystemMemoryBytes ?? GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;

    /// <summary>
    /// Whole division drops the remainder: 8,589,934,592 bytes give 8192.
    /// </summary>
    public static long SystemMemoryMegabytes => SystemMemoryBytes / (1024 * 1024);

    public static string OperatingSystemFamily => Environment.OSVersion.Platform.ToString();

    public static bool SupportsAudio => true;

    public static bool SupportsVibration => false;

    /// <summary>
    /// Zero means that no engine is running, so check before dividing by it.
    /// </summary>
    public static int ScreenWidth => Device?.ScreenWidth ?? 0;

    public static int ScreenHeight => Device?.ScreenHeight ?? 0;
}
