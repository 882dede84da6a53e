/*
 * Runs the sound manager inside a headless engine host, to show that stepping the host's frames is
 * enough to move fades, completion callbacks and the audio clock. Clips come from a delegate, so
 * no content host is needed.
 */
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.Config;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Audio;
using Veluna.Platform.Hosting;

namespace Veluna.Tests.AppCore.Sound;

public class EngineSoundTests
{
    [Fact]
    public void The_frame_loop_drives_fades_and_the_audio_clock()
    {
        using var host = TestApp.Host(new HeadlessHostOptions { FrameSeconds = 1.0 / 64 });
        var config = new AddressedSoundConfig((_, _) =>
            Task.FromResult<IReadOnlyList<AudioClip>?>([SoundRig.Clip("startup", 0.5), SoundRig.Clip("title", 4)]));
        var manager = SoundManager.Create(host.Engine, config);
        try
        {
            host.RunUntil(manager.Initialize(CancellationToken.None));
            var completed = 0;
            var effect = (SELine)host.Run(() => manager.SE.Play2D("startup", 0.2f, -1)!.OnComplete(() => completed++));
            var music = (BGMLine)host.Run(() => manager.BGM.Play("title", 0.2f, 1)!);
            host.Step();
            Assert.Equal(0.2f, effect.Source.Volume);
            // With 64 frames a second, these 65 frames cover the one-second music fade and the
            // half-second effect, which ends after 32.
            host.Step(65);
            Assert.Equal(0.2f, music.IntroSource.Volume, 1e-4f);
            Assert.Equal(1, completed);
            // One frame is 48000 / 64 = 750 samples, and 1 + 65 frames were stepped. The clock
            // advances even though no audio device is available.
            Assert.Equal(66 * 750, host.Engine.Audio.System.SampleClock);
            Assert.False(host.Engine.Audio.IsAvailable);
        }
        finally
        {
            manager.Dispose();
        }
    }
}
