/*
 * Takes a snapshot of device and graphics facts in one immutable record. Read gathers the device
 * half from DeviceFacts, which works without an engine, and the graphics half from
 * GraphicsInfo.Current. Later changes on the device do not reach a record already made.
 */
using Veluna.Platform.Device;

namespace Veluna.AppCore;

/// <summary>The device facts the device report prints; enumeration-valued facts are given by name.</summary>
public sealed record DeviceSummary(
    string UniqueIdentifier, string Model, string Name, string OperatingSystemFamily, string OperatingSystem,
    int SystemMemoryMegabytes, bool SupportsAudio, bool SupportsVibration,
    int GraphicsDeviceId, string GraphicsDeviceName, string GraphicsDeviceType, string GraphicsDeviceVersion,
    int GraphicsShaderLevel, int GraphicsMemoryMegabytes, bool GraphicsMultiThreaded,
    bool SupportsComputeShaders, bool SupportsGeometryShaders, bool SupportsTessellationShaders,
    int SupportedRenderTargetCount)
{
    /// <summary>The facts of the running device and of what the drawing layer supports.</summary>
    public static DeviceSummary Read()
    {
        var graphics = GraphicsInfo.Current;
        // Arguments are matched by position, and many neighbours share a type, so two swapped
        // strings or flags would still compile. Keep this order in step with the record's
        // parameter list when adding a fact.
        return new(
            DeviceFacts.DeviceUniqueIdentifier, DeviceFacts.DeviceModel, DeviceFacts.DeviceName,
            DeviceFacts.OperatingSystemFamily, DeviceFacts.OperatingSystem, (int)DeviceFacts.SystemMemoryMegabytes,
            DeviceFacts.SupportsAudio, DeviceFacts.SupportsVibration,
            graphics.DeviceId, graphics.DeviceName, graphics.DeviceType, graphics.DeviceVersion,
            graphics.ShaderLevel, graphics.MemoryMegabytes, graphics.SupportsMultiThreaded,
            graphics.SupportsComputeShaders, graphics.SupportsGeometryShaders, graphics.SupportsTessellationShaders,
            graphics.RenderTargetCount);
    }
}
