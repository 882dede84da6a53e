/*
 * Converts between WAV bytes and interleaved float samples. Decode walks the RIFF chunks from byte
 * 12, keeps the fields of the fmt chunk and returns at the first data chunk, so fmt has to come
 * before data; chunks with other ids are skipped. Samples turns the data bytes into floats, and
 * Encode goes the other way with a fixed 44-byte header. Input that Decode refuses ends in a
 * ContentException built by Corrupt.
 */
using System.Buffers.Binary;

namespace Veluna.Platform.Content;

/// <summary>Reads RIFF WAVE (integer PCM of 8, 16, 24 or 32 bits, or 32-bit float) and writes 16-bit PCM.</summary>
public static class WavCodec
{
    public static AudioClipAsset Decode(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw Corrupt("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            // The size is read as signed, so 2 GB or more turns negative and is refused; 8L makes
            // the sum 64-bit so it cannot wrap.
            if (size < 0 || pos + 8L + size > wav.Length) throw Corrupt("chunk runs past the end");
            var body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Corrupt("short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE is the extensible layout, whose real format code is the first two bytes
                // of the sub-format GUID at offset 24, hence the minimum of 26.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Without an earlier fmt chunk channels and rate are still 0 and fail here.
                if (channels is < 1 or > 8 || rate is < 1000 or > 384000) throw Corrupt("bad fmt chunk or data before fmt");
                return new AudioClipAsset(name, rate, channels, Samples(body, format, bits, channels));
            }
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw Corrupt("no data chunk");
    }

    private static float[] Samples(ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        var width = bits / 8;
        // Refusing width 0 here also keeps the division below from failing.
        if (bits % 8 != 0 || width is < 1 or > 4 || (format == 3 && bits != 32) || (format != 1 && format != 3))
            throw Corrupt($"unsupported sample format {format}/{bits}");
        // Drops an incomplete last frame: 11 bytes of 16-bit stereo give 5 samples, 2 frames, so
        // count is 4.
        var count = data.Length / width / channels * channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128. The 24-bit case shifts up and back to copy
            // the sign bit: FF FF FF becomes -1, not 16777215.
            samples[i] = format == 3
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : width switch
                {
                    1 => (s[0] - 128) / 128f,
                    2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    3 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return samples;
    }

    /// <summary>16-bit PCM; samples are clamped to [-1, 1].</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int sampleRate, int channels)
    {
        var dataSize = interleaved.Length * 2;
        var bytes = new byte[44 + dataSize];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the first 8 bytes of the file.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        for (var i = 0; i < interleaved.Length; i++)
        {
            // Scaling by 32767 keeps +1 within a short; Decode divides by 32768, so 1 comes back
            // as about 0.99997.
            var v = (short)Math.Round(Math.Clamp(interleaved[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return bytes;
    }

    private static ContentException Corrupt(string message) => new(new ContentError(ContentErrorKind.Decode, "wav: " + message));
}
