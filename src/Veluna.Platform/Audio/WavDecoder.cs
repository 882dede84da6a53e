/*
 * Parses a WAV file held in memory into an AudioClip of interleaved float samples. TryDecode walks
 * the chunks until it has both a format and a data chunk, checks the format fields, and only then
 * converts the samples; Decode wraps it and turns a failure into an exception. The checks come
 * before the conversion because its divisions, slices and catch-all switch arms depend on them.
 */
using System.Buffers.Binary;

namespace Veluna.Platform.Audio;

/// <summary>Reads RIFF/WAVE data: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit float.</summary>
public static class WavDecoder
{
    public const int MaxChannels = 8;

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(string name, ReadOnlySpan<byte> wav) =>
        TryDecode(name, wav, out var clip, out var error) ? clip : throw new InvalidDataException($"{name}: {error}");

    /// <summary>Never throws on malformed input; the error names what was wrong.</summary>
    public static bool TryDecode(string name, ReadOnlySpan<byte> wav, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AudioClip? clip, out string error)
    {
        clip = null;
        // The length test must come first, as the slices after it need 12 bytes. The size stored
        // in bytes 4 to 7 is not read; the span's own length sets the limit.
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint sampleRate = 0;
        var haveFormat = false;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var offset = 12;
        while (offset + 8 <= wav.Length)
        {
            var id = wav.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(offset + 4, 4));
            // The comparison is made unsigned, so a declared size above int.MaxValue is cut to the
            // bytes left and the cast to int cannot overflow.
            var bodyStart = offset + 8;
            // A truncated last chunk is read as far as it goes.
            var bodyLength = (int)Math.Min(size, (uint)(wav.Length - bodyStart));
            var body = wav.Slice(bodyStart, bodyLength);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    error = "format chunk too short";
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible form keeps the actual encoding in the first two bytes of its
                // subformat field, at offset 24, hence the minimum of 26 bytes.
                if (format == FormatExtensible)
                {
                    if (body.Length < 26)
                    {
                        error = "extensible format chunk too short";
                        return false;
                    }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                haveData = true;
            }
            // The two chunks may come in either order, and others are skipped. Anything after the
            // second of them is not looked at.
            if (haveFormat && haveData) break;
            // Chunks are padded to an even length.
            var next = (long)bodyStart + size + (size & 1);
            // The sum is a long because a declared size can be near 4294967295. Past this test it
            // fits an int again, and since it grows by at least 8 each time the loop ends.
            if (next > wav.Length) break;
            offset = (int)next;
        }

        if (!haveFormat)
        {
            error = "no format chunk";
            return false;
        }
        if (!haveData)
        {
            error = "no data chunk";
            return false;
        }
        if (channels is 0 or > MaxChannels)
        {
            error = $"unsupported channel count {channels}";
            return false;
        }
        // The upper bound also keeps the later cast of the rate to int exact.
        if (sampleRate is 0 or > 768000)
        {
            error = $"unsupported sample rate {sampleRate}";
            return false;
        }
        var valid = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => false,
        };
        if (!valid)
        {
            error = $"unsupported encoding {format} with {bits} bits";
            return false;
        }
        var bytesPerSample = bits / 8;
        // With channels and bits already checked, a match means blockAlign is not zero and can be
        // divided by below. 16-bit stereo must give 2 * 2 = 4.
        if (blockAlign != bytesPerSample * channels)
        {
            error = "block alignment does not match the format";
            return false;
        }

        // Division drops an incomplete last frame: 10 bytes at 4 a frame give 2 frames. An empty
        // data chunk gives a clip with no samples, not an error.
        var frames = data.Length / blockAlign;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, so the lowest value is exactly -1 and the
            // highest just under 1. 8-bit data is unsigned with silence at 128. For 24 bits,
            // shifting left then right by 8 copies the sign bit down: FF FF FF becomes -1, not
            // 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                (FormatPcm, _) => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                (_, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => Sanitize((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        clip = new AudioClip(name, (int)sampleRate, channels, samples);
        error = "";
        return true;
    }

    /// <summary>
    /// NaN and infinities become silence, including a double too large for a float; finite values
    /// are limited, so 1.5 becomes 1.
    /// </summary>
    private static float Sanitize(float value) => float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
}
