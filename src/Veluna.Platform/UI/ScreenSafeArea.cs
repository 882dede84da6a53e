using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>The screen region not covered by notches and system bars, in screen pixels (y up). A desktop window has none.</summary>
public static class ScreenSafeArea
{
    internal static readonly EngineKey<Holder> Key = new("the host, when it makes the engine");
    private static readonly Holder Detached = new(null);

    public static Rect Get(float screenWidth, float screenHeight) => Get(Engine.Current, screenWidth, screenHeight);

    /// <summary>The safe rect of <paramref name="engine"/>'s device.</summary>
    public static Rect Get(Engine? engine, float screenWidth, float screenHeight) =>
        Of(engine).Provider?.Invoke(screenWidth, screenHeight) ?? new Rect(0, 0, screenWidth, screenHeight);

    private static Holder Of(Engine? engine) => engine is null ? Detached : engine.Registry.Get(Key);

    // The insets of the engine's device, given by the host that knows them: (screen width, screen height) to the safe rect.
    internal sealed class Holder(Func<float, float, Rect>? provider)
    {
        public Func<float, float, Rect>? Provider { get; } = provider;
    }
}
