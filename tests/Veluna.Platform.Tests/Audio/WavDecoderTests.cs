/*
 * Feeds WavDecoder with hand-built WAV files, good and broken, and compares the floats or the
 * refusal that comes back. Wav assembles a file byte by byte and lets a test choose odd header
 * values or slip in another chunk. Broken files are made by such values or by cutting the array
 * short.
 */
using System.Buffers.Binary;
using Veluna.Platform.Audio;

namespace Veluna.Platform.Tests.Audio;

public class WavDecoderTests
{
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, ushort? blockAlign = null, byte[]? extraChunk = null)
    {
        var extra = extraChunk ?? [];
        // RIFF header 12, format chunk 24, the optional chunk, then 8 bytes of data header before
        // the samples.
        var wav = new byte[12 + 24 + extra.Length + 8 + data.Length];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out the tag and the size field itself, 8 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(w[4..], wav.Length - 8);
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], blockAlign ?? (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], bits);
        extra.CopyTo(w[36..]);
        var d = 36 + extra.Length;
        "data"u8.CopyTo(w[d..]);
        BinaryPrimitives.WriteInt32LittleEndian(w[(d + 4)..], data.Length);
        data.CopyTo(w[(d + 8)..]);
        return wav;
    }

    /// <summary>
    /// Integers are little-endian and scaled by their negative limit: 00 40 is 16384 / 32768 = 0.5.
    /// Only 8-bit is unsigned, with silence at 128, so 255 gives 127 / 128. A NaN float must come
    /// out as 0.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> Encodings => new()
    {
        { 1, 8, [0, 128, 255], [-1f, 0f, 127 / 128f] },
        { 1, 16, [0x00, 0x80, 0x00, 0x40], [-1f, 0.5f] },
        { 1, 24, [0x00, 0x00, 0xC0, 0xFF, 0xFF, 0x7F], [-0.5f, 8388607 / 8388608f] },
        { 1, 32, [0x00, 0x00, 0x00, 0xC0], [-0.5f] },
        { 3, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(float.NaN)).ToArray(), [0.25f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Decodes_each_encoding_to_floats(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var clip = WavDecoder.Decode("k", Wav(format, 1, 22050, bits, data));
        Assert.Equal("k", clip.Name);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(expected.Length, clip.SampleCount);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.Samples[i], 1e-6f);
    }

    [Fact]
    public void Round_trips_the_encoder_and_skips_odd_sized_chunks()
    {
        float[] samples = [0f, 0.5f, -0.5f, 0.25f, 1f, -1f];
        var encoded = WavEncoder.Encode16(samples, 44100, 2);
        var clip = WavDecoder.Decode("s", encoded);
        Assert.Equal(2, clip.Channels);
        // SampleCount counts frames, so six interleaved values in two channels make 3, while
        // Samples holds all six.
        Assert.Equal(3, clip.SampleCount);
        for (var i = 0; i < samples.Length; i++) Assert.Equal(samples[i], clip.Samples[i], 1e-3f);

        // A LIST chunk of odd size is padded by one byte before the next chunk.
        var list = new byte[8 + 3 + 1];
        "LIST"u8.CopyTo(list);
        // The stated size is 3 without the pad byte; a decoder that ignored the pad would look for
        // the data chunk one byte too early.
        BinaryPrimitives.WriteInt32LittleEndian(list.AsSpan(4), 3);
        var padded = WavDecoder.Decode("p", Wav(1, 1, 8000, 16, [0x00, 0x40], extraChunk: list));
        Assert.Equal(0.5f, padded.Samples[0], 1e-6f);
    }

    /// <summary>
    /// Besides the bad tag and header values, the last two rows are cut: at 30 bytes inside the
    /// format chunk, at 36 just after it, so no data chunk follows.
    /// </summary>
    public static TheoryData<byte[]> Malformed => new()
    {
        { [] },
        { "RIFF\0\0\0\0WAVX"u8.ToArray() },
        { Wav(1, 0, 8000, 16, [0, 0]) },
        { Wav(1, 1, 0, 16, [0, 0]) },
        { Wav(2, 1, 8000, 16, [0, 0]) },
        { Wav(1, 1, 8000, 12, [0, 0]) },
        { Wav(1, 2, 8000, 16, [0, 0, 0, 0], blockAlign: 0) },
        { Wav(1, 1, 8000, 16, [0, 0])[..30] },
        { Wav(1, 1, 8000, 16, [0, 0])[..36] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_is_refused_without_throwing(byte[] wav)
    {
        // Both ways in must agree: TryDecode returns false with a null clip and a message, Decode
        // throws.
        Assert.False(WavDecoder.TryDecode("bad", wav, out var clip, out var error));
        Assert.Null(clip);
        Assert.NotEmpty(error);
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("bad", wav));
    }

    [Fact]
    public void Truncated_data_chunk_keeps_the_whole_frames_present()
    {
        var wav = Wav(1, 2, 8000, 16, [0, 0x40, 0, 0x40, 0, 0x40]);
        // The header still promises 6 bytes but 5 remain; a stereo 16-bit frame takes 4, so one
        // whole frame is kept and the rest dropped.
        var clip = WavDecoder.Decode("t", wav[..^1]);
        Assert.Equal(1, clip.SampleCount);
    }
}
