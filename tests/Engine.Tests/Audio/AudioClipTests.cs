/*
 * Checks that encoded audio becomes interleaved 16-bit samples with the right channel count, rate
 * and length, and that unreadable input fails with a message naming the clip. WAV input is
 * assembled in memory by Wav and Floats, so expected samples can be worked out by hand. The Ogg
 * and MP3 clips come from fixtures in the test output folder; for them the tests compare loudness
 * and a length range instead of exact samples.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    // A WAV with one fmt chunk and one data chunk; an odd-sized "LIST" chunk before them checks chunk padding.
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extensible = false)
    {
        using var o = new MemoryStream();
        var w = new BinaryWriter(o);
        // The RIFF size stays 0, so these clips load only if the reader does not rely on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The chunk declares 3 bytes and occupies 4; a reader that skipped just 3 would look for
        // the next chunk id one byte early.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format); w.Write(channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        // The extension adds 2 + 2 + 4 + 2 + 14 = 24 bytes to the basic 16, which gives the 40
        // declared above. The real format code opens the sub-format field, because the main format
        // field holds 0xFFFE.
        if (extensible) { w.Write((ushort)22); w.Write((ushort)bits); w.Write(0); w.Write(format); w.Write(new byte[14]); }
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return o.ToArray();
    }

    private static byte[] Floats(params float[] f)
    {
        var b = new byte[f.Length * 4];
        for (int i = 0; i < f.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), f[i]);
        return b;
    }

    /// <summary>
    /// Expected values follow from scaling to 16 bits: 8-bit 255 gives (255 - 128) * 256 = 32512,
    /// 24-bit 0x123400 keeps its upper bits 0x1234, and float 0.5 gives 0.5 * 32767 rounded to
    /// 16384, while 2 is clamped to 32767.
    /// </summary>
    public static TheoryData<string, byte[], short[]> Encodings => new()
    {
        { "pcm8", Wav(1, 1, 8000, 8, [0, 128, 255]), [-32768, 0, 32512] },
        { "pcm16", Wav(1, 2, 8000, 16, [0x01, 0x80, 0xFF, 0x7F]), [-32767, 32767] },
        { "pcm24", Wav(1, 1, 8000, 24, [0x00, 0x34, 0x12, 0xFF, 0xFF, 0xFF]), [0x1234, -1] },
        { "float32", Wav(3, 1, 8000, 32, Floats(0.5f, -1f, 2f)), [16384, -32767, 32767] },
        { "extensible16", Wav(1, 1, 8000, 16, [0x10, 0x00], extensible: true), [16] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Wav_encodings_decode_to_16_bit_samples(string name, byte[] wav, short[] expected)
    {
        var clip = AudioClip.Load(wav, name);
        Assert.Equal(expected, clip.Data);
        Assert.Equal(8000, clip.Frequency);
        // The integer division runs first and gives samples per channel: the stereo pcm16 row has
        // 2 / 2 = 1, so its length is 1 / 8000 s.
        Assert.Equal(expected.Length / clip.Channels / 8000f, clip.Length);
    }

    [Fact]
    public void Written_wav_reads_back_with_its_length()
    {
        // 4410 stereo frames at 44100 Hz last 0.1 s. The product i * 7 reaches 61733, past the
        // short range, so the cast wraps and negative samples are covered too.
        var samples = Enumerable.Range(0, 2 * 4410).Select(i => (short)(i * 7)).ToArray();
        var clip = AudioClip.Load(AudioClip.EncodeWav(2, 44100, samples), "loop");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(0.1f, clip.Length, 5);
        Assert.Equal(samples, clip.Data);
    }

    [Fact]
    public void Ogg_vorbis_decodes_with_channels_rate_and_content()
    {
        var clip = AudioClip.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg")), "tone.ogg");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.InRange(clip.Length, 0.09f, 0.11f);
        // The fixture is a 440 Hz tone on the left channel and silence on the right.
        double left = 0, right = 0;
        // Left and right samples alternate in Data. Widening to int matters because Math.Abs
        // throws for the short value -32768.
        for (int i = 0; i < clip.Samples; i++) { left += Math.Abs((int)clip.Data[i * 2]); right += Math.Abs((int)clip.Data[i * 2 + 1]); }
        Assert.True(left / clip.Samples > 3000, $"left mean {left / clip.Samples}");
        Assert.True(right < left / 10, $"right {right} left {left}");
    }

    [Fact]
    public void Mp3_decodes_through_the_managed_decoder()
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.mp3"));
        Assert.True(AudioClip.LooksLikeMp3(bytes));
        var clip = AudioClip.Load(bytes, "tone.mp3");
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // The fixture is half a second of a 660 Hz tone; the encoder pads a frame or two.
        Assert.InRange(clip.Length, 0.45f, 0.62f);
        Assert.True(clip.Data.Take(4000).Select(s => Math.Abs((int)s)).Average() > 1000);
    }

    [Theory]
    [InlineData("short", new byte[] { 0x49, 0x44, 0x33, 3, 0, 0 }, "not a WAV, Ogg Vorbis or MP3")]
    [InlineData("badmp3", new byte[] { 0x49, 0x44, 0x33, 3, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8 }, "MP3 data is damaged")]
    [InlineData("badframes", new byte[] { 0xFF, 0xFB, 0x90, 0x64, 0, 0, 0, 0, 9, 9, 9, 9 }, "MP3 data is damaged")]
    [InlineData("adpcm", null, "not supported")]
    [InlineData("nodata", new byte[] { 0x52, 0x49, 0x46, 0x46, 0, 0, 0, 0, 0x57, 0x41, 0x56, 0x45 }, "no format chunk")]
    [InlineData("badogg", new byte[] { 0x4F, 0x67, 0x67, 0x53, 0, 2, 0, 0 }, "Ogg Vorbis data is damaged")]
    public void Unreadable_audio_fails_with_the_clip_name(string name, byte[]? data, string reason)
    {
        // An attribute argument cannot call Wav, so the adpcm row passes null and gets its data
        // here: format code 2 with 4 bits per sample.
        data ??= Wav(2, 1, 8000, 4, [0, 0]);
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Load(data, name));
        Assert.Contains(name, ex.Message);
        Assert.Contains(reason, ex.Message);
    }
}
