using BenchmarkDotNet.Attributes;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.Config;
using Veluna.Platform.Audio;

namespace Veluna.Bench.Sound;

/// <summary>One frame of the sound system with 32 effect lines and both music lines busy.</summary>
[MemoryDiagnoser]
public class SoundUpdateBench
{
    private const float Frame = 1f / 60f;

    private AudioSystem _audio = null!;
    private SoundManager _manager = null!;
    private float[] _mixBuffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _audio = new HeadlessAudio();
        var rate = AudioSystem.DefaultSampleRate;
        AudioClip Clip(string name, double seconds) =>
            new(name, rate, 1, Enumerable.Range(0, (int)(seconds * rate)).Select(i => MathF.Sin(i * 0.05f) * 0.3f).ToArray());
        AudioClip[] clips = [Clip("a", 10), Clip("b", 10), .. Enumerable.Range(0, 32).Select(i => Clip($"e{i}", 10))];
        var config = new AddressedSoundConfig((_, _) => Task.FromResult<IReadOnlyList<AudioClip>?>(clips));
        _manager = SoundManager.Create(_audio, config, () => Frame, _ => new Noop());
        _manager.Initialize(CancellationToken.None).GetAwaiter().GetResult();
        // Looping clips, and a cross-fade of an hour, keep every line busy for the whole run.
        _manager.BGM.Play("a", 0.5f, 0)!.SetLoop(true);
        _manager.BGM.Play("b", 0.5f, 3600)!.SetLoop(true);
        for (var i = 0; i < 32; i++)
            _manager.SE.Play3D($"e{i}", 0.8f, 3600)!.SetLoop(true).SetPosition(new(i, 0, 0));
        _mixBuffer = new float[800 * AudioSystem.Channels];
        for (var i = 0; i < 10; i++) Step();
    }

    private void Step()
    {
        _manager.DoUpdate(Frame);
        _audio.Update(Frame);
    }

    /// <summary>The players' per-frame update alone.</summary>
    [Benchmark]
    public void SoundUpdate() => _manager.DoUpdate(Frame);

    /// <summary>Update plus mixing one frame (800 stereo samples at 60 fps) of the 34 sources.</summary>
    [Benchmark]
    public void SoundUpdateAndMix()
    {
        _manager.DoUpdate(Frame);
        _audio.Render(_mixBuffer);
    }

    private sealed class Noop : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
