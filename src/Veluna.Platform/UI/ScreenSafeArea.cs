using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>The screen region not covered by notches and system bars, in screen pixels (y up). A desktop window has none.</summary>
public static class ScreenSafeArea
{
    internal static readonly EngineKey<Holder> Key = new("the host, when it makes the engine");
    private static readonly Holder Detached = new();

    /// <summary>
    /// Set by a host that knows the device's insets: (screen width, screen height) to the safe rect. Held per engine
    /// (the current one's), since each engine has its own device.
    /// </summary>
    public static Func<float, float, Rect>? Provider
    {
        get => Of(Engine.Current).Provider;
        set => Of(Engine.Current).Provider = value;
    }

    public static Rect Get(float screenWidth, float screenHeight) => Get(Engine.Current, screenWidth, screenHeight);

    /// <summary>The safe rect of <paramref name="engine"/>'s device.</summary>
    public static Rect Get(Engine? engine, float screenWidth, float screenHeight) =>
        Of(engine).Provider?.Invoke(screenWidth, screenHeight) ?? new Rect(0, 0, screenWidth, screenHeight);

    private static Holder Of(Engine? engine) => engine is null ? Detached : engine.Registry.Get(Key);

    internal sealed class Holder
    {
        public Func<float, float, Rect>? Provider;
    }
}
