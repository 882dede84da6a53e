using R3;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.Device;
using Veluna.Platform.Input;

namespace Veluna.Service.App;

/// <summary>Keyboard height, the back key and read-only device facts.</summary>
public static class DeviceService
{
    internal static readonly RequiredPart<Func<int>> KeyboardPart = new("DeviceService's keyboard (the on-screen keyboard's height)",
        "RuntimeInitializer.Compose");

    /// <summary>The height in pixels of the on-screen keyboard over the window, 0 while none shows.</summary>
    public static int GetMobileKeyboardHeight() => AppRoot.Current.Get(KeyboardPart)();

    /// <summary>A desktop's keyboard does not cover the window.</summary>
    internal static int NoKeyboard() => 0;

    public static long GetStorageFreeSpace() => 1024;

    /// <summary>Calls <paramref name="callback"/> in each frame the back key (Escape) went down, until the target is destroyed.</summary>
    public static IDisposable SubscribeAndroidBackKey(EngineObject target, Action callback)
    {
        Engine engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        IDisposable subscription = engine.Loop.OnUpdate.Subscribe(_ =>
        {
            if (!target.IsDestroyed && engine.Input.WasKeyPressed(Key.Escape))
                callback();
        });
        target.DestroyCancellationToken.Register(subscription.Dispose);
        return subscription;
    }

    public static class Device
    {
        public static string ApproximateUniqueIdentifier => DeviceFacts.DeviceUniqueIdentifier;
        public static string Name => DeviceFacts.DeviceName;
        public static string Model => DeviceFacts.DeviceModel;
        public static string OS => DeviceFacts.OperatingSystem;
        public static string OSFamily => DeviceFacts.OperatingSystemFamily;
        public static long MemorySize => DeviceFacts.SystemMemoryMegabytes;
        // A desktop reports no battery: always full and plugged in.
        public static float BatteryLevel => 1f;
        public static string BatteryStatus => "NotCharging";
        public static bool SupportAudio => DeviceFacts.SupportsAudio;
        public static bool SupportVibration => DeviceFacts.SupportsVibration;
    }

    /// <summary>What the drawing layer supports, as its build reports it; no GPU is queried.</summary>
    public static class Graphics
    {
        private static GraphicsInfo Info => GraphicsInfo.Current;

        public static int DeviceId => Info.DeviceId;
        public static string DeviceName => Info.DeviceName;
        public static string DeviceType => Info.DeviceType;
        public static string DeviceVersion => Info.DeviceVersion;
        public static int SupportShaderLevel => Info.ShaderLevel;
        public static int MemorySize => Info.MemoryMegabytes;
        public static bool UVStartAtTop => Info.UVStartsAtTop;
        public static bool SupportMultiThreaded => Info.SupportsMultiThreaded;
        public static string RenderingThreadingMode => Info.ThreadingMode;
        public static bool FoveatedRenderingCaps => Info.RemovesHiddenSurfaces;
        public static bool SupportShadows => Info.SupportsShadows;
        public static bool SupportComputeShaders => Info.SupportsComputeShaders;
        public static bool SupportGeometryShaders => Info.SupportsGeometryShaders;
        public static bool SupportTessellationShaders => Info.SupportsTessellationShaders;
        public static int SupportRenderTargetCount => Info.RenderTargetCount;
    }
}
