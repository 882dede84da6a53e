using Veluna.Platform.Core;

namespace Veluna.Platform.Hosting;

/// <summary>One frame as every host runs it, whatever its clock: window state in, the frame, then the audio for it.</summary>
internal static class HostFrame
{
    public static void Run(Engine engine, double seconds)
    {
        engine.Loop.SetFocus(engine.Window.IsFocused);
        engine.Loop.SetPaused(engine.Window.IsMinimized);
        engine.Loop.RunFrame(seconds);
        engine.Audio.Update(seconds);
    }
}
