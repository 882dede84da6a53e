/*
 * Builds a complete WAV file in one array: a fixed 44-byte header, then each float sample as a
 * little-endian 16-bit integer. Samples are written in the order given, so multichannel input must
 * already be interleaved.
 */
using System.Buffers.Binary;

namespace Veluna.Platform.Audio;

/// <summary>Writes 16-bit PCM RIFF/WAVE data.</summary>
public static class WavEncoder
{
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        var dataLength = interleaved.Length * 2;
        var wav = new byte[44 + dataLength];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[40..], dataLength);
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Clamping keeps the cast to short from overflowing, and non-finite samples become
            // silence. Scaling by 32767 maps 1 and -1 to 32767 and -32767.
            var v = float.IsFinite(interleaved[i]) ? Math.Clamp(interleaved[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return wav;
    }
}
