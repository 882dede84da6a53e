/*
 * Computes short effects and a music loop as float samples and encodes them as WAV bytes. The
 * tonal sounds list their notes and let Sequence mix them into one buffer; PageTurn shapes noise
 * by itself, and TitleLoop adds bass pads to what Sequence returns. ToWav accepts any such buffer.
 * Nothing is shared but the sample rate, and a sound comes out the same on each call.
 */
using System.Buffers.Binary;

namespace Veluna.ContentBuild;

/// <summary>Synthesised sounds: soft sine and bell tones with short envelopes, mono at 44.1 kHz.</summary>
internal static class Sounds
{
    public const int Rate = 44100;

    /// <summary>A rising three-note chime.</summary>
    public static float[] Startup() => Sequence([(0.0, 523.25, 0.9), (0.12, 659.25, 0.9), (0.24, 783.99, 1.2)], 1.5, 0.5);

    public static float[] NormalTap() => Sequence([(0.0, 880.0, 0.09)], 0.12, 0.45);

    /// <summary>
    /// The second note starts while the first still sounds, and the two are summed.
    /// </summary>
    public static float[] CubeTap() => Sequence([(0.0, 659.25, 0.12), (0.05, 987.77, 0.16)], 0.24, 0.45);

    public static float[] AuthSuccess() => Sequence([(0.0, 587.33, 0.4), (0.1, 739.99, 0.4), (0.2, 880.0, 0.7)], 0.95, 0.45);

    /// <summary>A short filtered noise swish.</summary>
    public static float[] PageTurn()
    {
        var n = (int)(0.22 * Rate);
        var s = new float[n];
        // The fixed seed gives the same noise on each call.
        var rng = new Random(7);
        float low = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            // A simple low-pass filter: low moves 18 percent of the way to each new noise value,
            // so from 0 a noise of 0.5 gives 0.09. This dulls the hiss.
            low += 0.18f * ((float)rng.NextDouble() * 2 - 1 - low);
            s[i] = low * MathF.Sin(MathF.PI * t) * 0.6f;
        }
        return s;
    }

    /// <summary>A quiet eight-bar arpeggio over four chords that loops without a click.</summary>
    public static float[] TitleLoop()
    {
        double[][] chords =
        [
            [261.63, 329.63, 392.00, 493.88],
            [220.00, 261.63, 329.63, 392.00],
            [174.61, 220.00, 261.63, 329.63],
            [196.00, 246.94, 293.66, 392.00],
        ];
        // Eight steps of 0.25 s make a 2-second bar, so the eight bars last 16 s.
        const double step = 0.25;
        var notes = new List<(double, double, double)>();
        var at = 0.0;
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
            foreach (var o in order)
            {
                // Notes last 0.9 s, longer than a step, so neighbours overlap. The last one starts
                // at 15.75 s and runs 0.65 s past the end, which Sequence wraps to the beginning.
                notes.Add((at, chord[o], 0.9));
                at += step;
            }
        }
        var loop = Sequence(notes, at, 0.22, tail: false);
        // Pads under the arpeggio, one per bar.
        for (var bar = 0; bar < 8; bar++)
        {
            // Half the frequency of the chord's first tone, one octave lower.
            var root = chords[bar % 4][0] / 2;
            var start = (int)(bar * 8 * step * Rate);
            var len = (int)(8 * step * Rate);
            for (var i = 0; i < len && start + i < loop.Length; i++)
            {
                var t = (double)i / len;
                // The pads are added after Sequence has faded the edges, so this half sine must
                // bring each one to near zero at both ends of its bar, the loop point included.
                var env = Math.Sin(Math.PI * t);
                loop[start + i] += (float)(0.07 * env * Math.Sin(2 * Math.PI * root * i / Rate));
            }
        }
        return loop;
    }

    /// <summary>Mono 16-bit PCM WAV.</summary>
    public static byte[] ToWav(ReadOnlySpan<float> samples)
    {
        var wav = new byte[44 + samples.Length * 2];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(w[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], samples.Length * 2);
        // Clamping keeps loud sums from overflowing 16 bits. The range is symmetric: 1 gives 32767
        // and -1 gives -32767.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + 2 * i)..], (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return wav;
    }

    /// <param name="notes">Start second, frequency, length in seconds.</param>
    /// <param name="tail">When false, notes still sounding at the end are cut so the sound loops evenly.</param>
    private static float[] Sequence(IEnumerable<(double Start, double Freq, double Length)> notes, double seconds, double gain, bool tail = true)
    {
        var s = new float[(int)(seconds * Rate)];
        foreach (var (start, freq, length) in notes)
        {
            var first = (int)(start * Rate);
            var count = (int)(length * Rate);
            for (var i = 0; i < count; i++)
            {
                var k = first + i;
                if (k >= s.Length)
                {
                    // With tail set, a note is cut at the buffer's end. Otherwise its remainder is
                    // mixed into the start; the length is subtracted just once, so no note may
                    // reach past twice the buffer.
                    if (tail) break;
                    k -= s.Length;
                }
                var t = (double)i / Rate;
                // An 8 ms rise avoids a click at the onset. The decay scales with the note's
                // length and has fallen to about 0.018 when it ends.
                var attack = Math.Min(1.0, t / 0.008);
                var env = attack * Math.Exp(-4.0 * t / length);
                var phase = 2 * Math.PI * freq * t;
                var v = Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.08 * Math.Sin(3 * phase);
                // The partials' weights add up to 1.38, so dividing by it keeps one note within
                // gain. Overlapping notes can still sum to more.
                s[k] += (float)(gain * env * v / 1.38);
            }
        }
        // Fade the first and last milliseconds so nothing clicks.
        var edge = Math.Min(s.Length / 2, Rate / 200);
        // The ramp covers 220 samples, about 5 ms, or half of a shorter buffer so that the two
        // ends do not overlap. With fewer than two samples edge is 0 and the loop never divides by
        // it.
        for (var i = 0; i < edge; i++)
        {
            s[i] *= (float)i / edge;
            s[^(i + 1)] *= (float)i / edge;
        }
        return s;
    }
}
