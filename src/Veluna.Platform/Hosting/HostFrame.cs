using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.Hosting;

/// <summary>One frame as every host runs it, whatever its clock: window state in, the frame, then the audio for it.</summary>
internal static class HostFrame
{
    public static void Run(Engine engine, double seconds, FrameLog? log = null)
    {
        engine.Loop.SetFocus(engine.Window.IsFocused);
        engine.Loop.SetPaused(engine.Window.IsMinimized);
        engine.Loop.RunFrame(seconds);
        var audioStart = FrameStats.Now();
        engine.Audio.Update(seconds);
        log?.Write(engine.Loop.Stats, audioStart, FrameStats.Now());
    }
}
