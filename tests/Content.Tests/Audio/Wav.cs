/*
 * Turns the bytes of a WAV file into interleaved samples that the audio tests can measure. Read
 * asserts the structure as it goes, so a malformed file fails the calling test at the point of the
 * fault. Frames, Seconds and At rely on the channel count being above zero, which Read checks
 * before it builds the record.
 */
using System.Buffers.Binary;
using System.Text;

namespace Content.Tests.Audio;

/// <summary>A minimal RIFF/WAVE reader for the tests: walks the chunks and decodes 16-bit PCM.</summary>
public sealed record Wav(int Format, int Channels, int SampleRate, int Bits, short[] Samples)
{
    public int Frames => Samples.Length / Channels;

    public double Seconds => Frames / (double)SampleRate;

    /// <summary>
    /// In stereo, frame 3 of channel 1 is sample 3 * 2 + 1 = 7. A channel number that is too high
    /// reads from a later frame.
    /// </summary>
    public short At(int frame, int channel) => Samples[frame * Channels + channel];

    public static Wav Read(byte[] b)
    {
        Assert.True(b.Length >= 44, "file too short for a WAV header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own field and the tag before it, 8 bytes together.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        int format = 0, channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at + 4));
            Assert.True(at + 8 + size <= b.Length, $"chunk '{id}' runs past the end of the file");
            var body = b.AsSpan(at + 8, size);
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                // Byte rate and frame size are checked for two bytes per sample; format and bits
                // are returned for the caller to judge.
                Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(body[8..]));
                Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(body[12..]));
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
            }
            // Chunks are padded to an even length that the size field does not count: a size of 5
            // advances 8 + 5 + 1 = 14 bytes.
            at += 8 + size + (size & 1);
        }
        Assert.NotNull(samples);
        // A file without a fmt chunk ends here with zero channels; testing that first also avoids
        // a division by zero.
        Assert.True(channels > 0 && samples.Length % channels == 0, "data is not a whole number of frames");
        return new Wav(format, channels, rate, bits, samples);
    }
}
