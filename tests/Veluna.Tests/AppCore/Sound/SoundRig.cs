using Veluna.AppCore;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.Config;
using Veluna.Platform.Audio;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Tests.AppCore;
using Veluna.AppCore.Startup;

namespace Veluna.Tests.AppCore.Sound;

/// <summary>A sound manager on the null output, stepped by a virtual clock.</summary>
internal sealed class SoundRig : IDisposable
{
    public const int Rate = AudioSystem.DefaultSampleRate;

    private readonly List<Action<float>> _tick = [];
    private readonly HeadlessHost? _host;

    /// <summary>
    /// On the current engine, or on an engine of its own when none is current, so the manager and the logger it
    /// installs belong to this rig alone.
    /// </summary>
    public SoundRig(Dictionary<string, AudioClip[]>? labels = null, bool withConfig = true, int seLines = 32)
    {
        if (Engine.Current is null) _host = TestApp.Host(outside: new AppOverrides { Logger = Logger });
        Labels = labels ?? new Dictionary<string, AudioClip[]>
        {
            [SoundManager.TitleLabel] = [Clip("startup", 1), Clip("title", 10), Clip("normal_tap", 0.2)],
            [SoundManager.CubeLabel] = [Clip("cube_candy", 20), Clip("walk_1", 0.3)],
        };
        Config = new AddressedSoundConfig((label, _) =>
        {
            LoadedLabels.Add(label);
            return Task.FromResult<IReadOnlyList<AudioClip>?>(Labels.GetValueOrDefault(label));
        });
        Manager = SoundManager.Create(Audio, withConfig ? Config : null, () => FrameTime, Subscribe, seLines);
    }

    public AudioSystem Audio { get; } = new();

    public SoundManager Manager { get; }

    public AddressedSoundConfig Config { get; }

    public Dictionary<string, AudioClip[]> Labels { get; }

    public List<string> LoadedLabels { get; } = [];

    /// <summary>The engine's logger while the rig lives.</summary>
    public RecordingLogger Logger { get; } = new();

    public List<string> Errors => Logger.Messages;

    // A power of two keeps fade timers exact: 64 frames make one second.
    public float FrameTime { get; set; } = 1f / 64f;

    public int Subscribers => _tick.Count;

    public static AudioClip Clip(string name, double seconds, int rate = Rate, float value = 0.5f) =>
        new(name, rate, 1, Enumerable.Repeat(value, (int)Math.Round(seconds * rate)).ToArray());

    public SoundRig Initialized()
    {
        Manager.Initialize(CancellationToken.None).GetAwaiter().GetResult();
        return this;
    }

    /// <summary>One frame: the tick, then the audio output catches up with the frame time.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            foreach (var tick in _tick.ToArray()) tick(FrameTime);
            Audio.Update(FrameTime);
        }
    }

    private IDisposable Subscribe(Action<float> onUpdate)
    {
        _tick.Add(onUpdate);
        return new Unsubscriber(() => _tick.Remove(onUpdate));
    }

    private sealed class Unsubscriber(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }

    public void Dispose()
    {
        Manager.Dispose();
        _host?.Dispose();
    }
}
