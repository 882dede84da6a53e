using R3;
using Veluna.Platform.Core;
using Veluna.Platform.Input;

namespace Veluna.Service.App;

/// <summary>Keyboard height, the back key and read-only device facts.</summary>
public static class DeviceService
{
    /// <summary>Desktop keyboards do not cover the window.</summary>
    public static int GetMobileKeyboardHeight() => 0;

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
        public static string OSFamily => Environment.OSVersion.Platform.ToString();
        public static long MemorySize => DeviceFacts.SystemMemoryBytes / (1024 * 1024);
        // A desktop reports no battery: always full and plugged in.
        public static float BatteryLevel => 1f;
        public static string BatteryStatus => "NotCharging";
        public static bool SupportAudio => true;
        public static bool SupportVibration => false;
    }
}
