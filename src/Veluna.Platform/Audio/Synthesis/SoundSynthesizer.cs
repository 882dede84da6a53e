/*
 * Turns a sound key into audio by running the recipe stored for it, a function that renders mono
 * float samples at 44100 a second. Recipes allocate a buffer, mix tones and noise into it by
 * addition through AddNote and AddNoise, then fade, window or normalise the result in place.
 * One-shot sounds cut whatever runs past the buffer, while the loops wrap it round to the start.
 * Nothing is cached, and noise comes from fixed seeds, so repeating a key does the work again and
 * gives the same samples.
 */
namespace Veluna.Platform.Audio.Synthesis;

/// <summary>
/// Makes the shipped sounds from code: short mono tones, noise and small looping tunes, as 16-bit WAV.
/// Loops are rendered into a ring, so notes ringing past the end come back at the start and the seam is silent.
/// </summary>
public sealed class SoundSynthesizer
{
    public const int SampleRate = 44100;

    private delegate float[] Recipe();

    private readonly Dictionary<string, Recipe> _recipes;

    public SoundSynthesizer()
    {
        // Keys match exactly, case included. The entries are functions, so building the table
        // renders nothing. In the note tuples start and length are in seconds and frequency is in
        // hertz.
        _recipes = new Dictionary<string, Recipe>(StringComparer.Ordinal)
        {
            ["startup"] = Startup,
            ["title"] = TitleLoop,
            ["cube_candy_intro"] = CandyIntro,
            ["cube_candy"] = CandyLoop,
            ["normal_tap"] = () => Notes(0.12, [(0, 1320, 0.06, Wave.Sine)], 0.5),
            ["cube_tap"] = () => Notes(0.22, [(0, 660, 0.08, Wave.Triangle), (0.06, 990, 0.12, Wave.Triangle)], 0.5),
            ["auth_success"] = () => Notes(0.9, [(0, 523.25, 0.5, Wave.Bell), (0.08, 659.25, 0.5, Wave.Bell), (0.16, 783.99, 0.5, Wave.Bell), (0.24, 1046.5, 0.6, Wave.Bell)], 0.35),
            ["positive"] = () => Notes(0.5, [(0, 1046.5, 0.2, Wave.Bell), (0.1, 1567.98, 0.35, Wave.Bell)], 0.4),
            ["negative"] = () => Notes(0.45, [(0, 329.63, 0.18, Wave.Square), (0.16, 261.63, 0.25, Wave.Square)], 0.25),
            ["login"] = () => Notes(0.8, [(0, 783.99, 0.5, Wave.Sine), (0.12, 987.77, 0.5, Wave.Sine), (0.24, 1174.66, 0.55, Wave.Sine)], 0.35),
            ["receive_message"] = () => Notes(0.7, [(0, 880, 0.4, Wave.Bell), (0.15, 659.25, 0.5, Wave.Bell)], 0.4),
            ["send_message"] = SendMessage,
            ["page_turn"] = PageTurn,
            ["walk_1"] = () => Footstep(90, 11),
            ["walk_2"] = () => Footstep(112, 23),
        };
    }

    public IReadOnlyCollection<string> Keys => _recipes.Keys;

    /// <summary>Keys whose sound is meant to repeat without a gap.</summary>
    public static IReadOnlyList<string> LoopKeys { get; } = ["title", "cube_candy"];

    public bool Has(string key) => _recipes.ContainsKey(key);

    /// <summary>
    /// Renders on each call and hands over a new array, so a caller may change it; one that plays a
    /// sound often should keep the result.
    /// </summary>
    public float[] Samples(string key) =>
        _recipes.TryGetValue(key, out var recipe) ? recipe() : throw new KeyNotFoundException($"no sound is made for {key}");

    public byte[] Wav(string key) => WavEncoder.Encode16(Samples(key), SampleRate, 1);

    private enum Wave { Sine, Triangle, Square, Bell }

    /// <summary>
    /// Phase counts cycles, not radians, and only its fraction matters. Triangle runs from 1 at
    /// phase 0 through -1 at 0.5, Square stays just under 0.8, and Bell adds a partial at 0.2 of
    /// the main tone, so it can reach about 1.2 before gain.
    /// </summary>
    private static float Oscillator(Wave wave, double phase)
    {
        var p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(2 * Math.PI * p),
            Wave.Triangle => (float)(4 * Math.Abs(p - 0.5) - 1),
            // A softened square: fewer harsh harmonics than a hard edge.
            Wave.Square => (float)Math.Tanh(4 * Math.Sin(2 * Math.PI * p)) * 0.8f,
            _ => (float)(Math.Sin(2 * Math.PI * p) + 0.4 * Math.Sin(2 * Math.PI * 2.76 * p) * 0.5),
        };
    }

    /// <summary>Adds one note with a quick attack and an exponential decay; wraps when a ring length is given.</summary>
    private static void AddNote(float[] buffer, double start, double frequency, double length, Wave wave, double gain, bool wrap)
    {
        var begin = (int)Math.Round(start * SampleRate);
        // The extra quarter second lets the decay ring on: the envelope is down to e^-3, about
        // 0.05, at the nominal length and keeps falling after it.
        var count = (int)((length + 0.25) * SampleRate);
        // About 176 samples of rise. It starts at zero, which also hides that Triangle begins at
        // its peak rather than at a crossing.
        var attack = 0.004 * SampleRate;
        var decay = length * SampleRate / 3.0;
        for (var i = 0; i < count; i++)
        {
            var index = begin + i;
            if (index >= buffer.Length)
            {
                if (!wrap) break;
                // In the title loop the last pad starts at 6 s and runs 2.25 s, so its final
                // quarter second is added to the first quarter second of the 8 s ring.
                index %= buffer.Length;
            }
            var envelope = Math.Min(1.0, i / attack) * Math.Exp(-i / decay);
            // Adding rather than assigning lets notes overlap. The sum is not limited here; values
            // past 1 stay until Normalise scales them or the WAV encoder clamps them.
            buffer[index] += (float)(gain * envelope * Oscillator(wave, frequency * i / SampleRate));
        }
    }

    /// <summary>
    /// Renders a one-shot: the buffer's length decides where the sound ends, even when a note would
    /// ring longer, and FadeTail softens that cut.
    /// </summary>
    private static float[] Notes(double seconds, (double Start, double Frequency, double Length, Wave Wave)[] notes, double gain)
    {
        var buffer = new float[(int)(seconds * SampleRate)];
        foreach (var n in notes) AddNote(buffer, n.Start, n.Frequency, n.Length, n.Wave, gain, wrap: false);
        return FadeTail(buffer);
    }

    private static float[] FadeTail(float[] buffer)
    {
        // Ten milliseconds, or the whole buffer if that is shorter. The last sample becomes
        // exactly zero, so playback does not end in a click.
        var fade = Math.Min(buffer.Length, SampleRate / 100);
        for (var i = 0; i < fade; i++) buffer[buffer.Length - 1 - i] *= (float)i / fade;
        return buffer;
    }

    private static float[] Startup()
    {
        double[] chord = [523.25, 659.25, 783.99, 1046.5];
        var buffer = new float[(int)(1.4 * SampleRate)];
        // The fourth note starts at 0.27 s and would ring until 1.42 s, so the 1.4 s buffer cuts
        // it and the fade is needed.
        for (var i = 0; i < chord.Length; i++) AddNote(buffer, i * 0.09, chord[i], 0.9, Wave.Bell, 0.3, wrap: false);
        return FadeTail(buffer);
    }

    private static readonly double[][] TitleChords =
    [
        [261.63, 329.63, 392.00], [220.00, 261.63, 329.63], [174.61, 220.00, 261.63], [196.00, 246.94, 293.66],
    ];

    /// <summary>Eight seconds at 120 beats a minute: slow pads and a gentle arpeggio.</summary>
    private static float[] TitleLoop()
    {
        const double beat = 0.5;
        // Whole bars only: 16 beats of 0.5 s. The loops skip FadeTail, since a fade at the end
        // would be heard as a dip at each repeat.
        var buffer = new float[(int)(16 * beat * SampleRate)];
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = TitleChords[bar];
            foreach (var f in chord) AddNote(buffer, bar * 4 * beat, f / 2, 4 * beat, Wave.Sine, 0.12, wrap: true);
            // Eight half-beat steps over three chord tones, an octave up. Bar 1, step 3 falls at
            // 11 * 0.25 = 2.75 s and plays 220 * 2 = 440 Hz.
            for (var step = 0; step < 8; step++)
                AddNote(buffer, (bar * 8 + step) * beat / 2, chord[step % 3] * 2, 0.35, Wave.Triangle, 0.12, wrap: true);
        }
        return Normalise(buffer, 0.7f);
    }

    private static readonly double[] CandyMelody = [659.25, 783.99, 880.00, 783.99, 659.25, 587.33, 523.25, 587.33];

    private static readonly double[] CandyBass = [130.81, 130.81, 174.61, 196.00];

    /// <summary>Four bars at 128 beats a minute: a bouncy bass, off-beat ticks and a melody.</summary>
    private static float[] CandyLoop()
    {
        var beat = 60.0 / 128;
        var buffer = new float[(int)Math.Round(16 * beat * SampleRate)];
        for (var b = 0; b < 16; b++)
        {
            // Integer division holds one bass note for each bar of four beats, while the melody's
            // eight notes run through twice in the 16 beats.
            AddNote(buffer, b * beat, CandyBass[b / 4], beat * 0.8, Wave.Square, 0.16, wrap: true);
            AddNoise(buffer, (b + 0.5) * beat, 0.03, 0.12, 0.7, seed: b, wrap: true);
            AddNote(buffer, b * beat, CandyMelody[b % CandyMelody.Length], beat * 0.7, Wave.Triangle, 0.16, wrap: true);
        }
        return Normalise(buffer, 0.7f);
    }

    /// <summary>One bar that climbs into the loop; exactly four beats long so the loop lands on its downbeat.</summary>
    private static float[] CandyIntro()
    {
        var beat = 60.0 / 128;
        var buffer = new float[(int)Math.Round(4 * beat * SampleRate)];
        double[] climb = [261.63, 329.63, 392.00, 523.25, 587.33, 659.25, 783.99, 880.00];
        for (var i = 0; i < climb.Length; i++)
        {
            AddNote(buffer, i * beat / 2, climb[i], beat * 0.45, Wave.Triangle, 0.18, wrap: false);
            AddNoise(buffer, i * beat / 2, 0.02, 0.1, 0.8, seed: 100 + i, wrap: false);
        }
        // Fading comes first so that the peak is measured on the final shape and matches the 0.7
        // of CandyLoop, which keeps the level even between the two.
        return Normalise(FadeTail(buffer), 0.7f);
    }

    private static float[] SendMessage()
    {
        var buffer = new float[(int)(0.18 * SampleRate)];
        double phase = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = (double)i / buffer.Length;
            // The pitch glides from 500 to 1400 Hz, so phase is summed step by step; multiplying
            // the current frequency by the elapsed time would sweep too far. The half-sine factor
            // below starts and ends near zero, which makes FadeTail unnecessary.
            phase += (500 + 900 * t) / SampleRate;
            buffer[i] = (float)(0.4 * Math.Sin(2 * Math.PI * phase) * Math.Sin(Math.PI * t));
        }
        return buffer;
    }

    private static float[] PageTurn()
    {
        var buffer = new float[(int)(0.25 * SampleRate)];
        AddNoise(buffer, 0, 0.25, 0.5, 0.15, seed: 7, wrap: false);
        // The half-sine swell times the noise's own decay puts the loudest point about a fifth of
        // the way in, not in the middle.
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= (float)Math.Sin(Math.PI * i / buffer.Length);
        return buffer;
    }

    private static float[] Footstep(double thump, int seed)
    {
        var buffer = new float[(int)(0.12 * SampleRate)];
        AddNote(buffer, 0, thump, 0.06, Wave.Sine, 0.6, wrap: false);
        AddNoise(buffer, 0, 0.05, 0.3, 0.3, seed, wrap: false);
        return FadeTail(buffer);
    }

    /// <summary>Noise through a one-pole low-pass (smaller smoothing is darker), decaying over its length.</summary>
    private static void AddNoise(float[] buffer, double start, double length, double gain, double smoothing, int seed, bool wrap)
    {
        var random = new Random(seed);
        var begin = (int)Math.Round(start * SampleRate);
        var count = (int)(length * SampleRate);
        double low = 0;
        for (var i = 0; i < count; i++)
        {
            var index = begin + i;
            if (index >= buffer.Length)
            {
                if (!wrap) break;
                index %= buffer.Length;
            }
            // Moves a fraction of the way towards a new random value in -1..1. With smoothing
            // between 0 and 1 the result stays in that range; at 1 it would be plain white noise.
            low += smoothing * (random.NextDouble() * 2 - 1 - low);
            // Falls to about e^-4, or 0.02, by the end of the length; unlike AddNote there is no
            // extra tail.
            buffer[index] += (float)(gain * low * Math.Exp(-4.0 * i / count));
        }
    }

    private static float[] Normalise(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer) max = Math.Max(max, Math.Abs(s));
        // A silent buffer is left as it is, which avoids dividing by zero. Otherwise quiet sounds
        // are raised as well as loud ones lowered: a maximum of 0.35 with a peak of 0.7 doubles
        // each sample.
        if (max > 0)
            for (var i = 0; i < buffer.Length; i++) buffer[i] *= peak / max;
        return buffer;
    }
}
