/*
 * Turns floating-point samples into the bytes of a complete WAV file held in memory: a 44-byte
 * header, then little-endian 16-bit samples. EncodeMono and EncodeStereo both end in Encode, which
 * checks its input, allocates one array of the exact size and fills it by absolute offset through
 * the small write helpers. Samples become integers in ToPcm16, and no state is kept between calls.
 */
namespace Content.Audio;

/// <summary>Writes 16-bit PCM RIFF/WAVE files.</summary>
public static class WavFile
{
    public const int SampleRate = 44100;

    /// <summary>
    /// Encodes interleaved samples in [-1, 1] (values outside are clamped) as a 16-bit PCM WAV.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<double> interleaved, int channels, int sampleRate = SampleRate)
    {
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException("sample count is not a whole number of frames", nameof(interleaved));

        int dataBytes = interleaved.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        WriteAscii(span, 0, "RIFF");
        // The RIFF size leaves out the first 8 bytes, hence 36 and not 44. 100 stereo frames are
        // 200 samples, 400 data bytes and a value of 436.
        WriteInt32(span, 4, 36 + dataBytes);
        WriteAscii(span, 8, "WAVE");
        WriteAscii(span, 12, "fmt ");
        WriteInt32(span, 16, 16);
        WriteInt16(span, 20, 1); // PCM
        WriteInt16(span, 22, (short)channels);
        WriteInt32(span, 24, sampleRate);
        // Bytes per second: 44100 Hz stereo gives 176400, and the frame size written next is 4.
        WriteInt32(span, 28, sampleRate * channels * 2);
        WriteInt16(span, 32, (short)(channels * 2));
        WriteInt16(span, 34, 16);
        WriteAscii(span, 36, "data");
        WriteInt32(span, 40, dataBytes);
        for (int i = 0; i < interleaved.Length; i++)
            WriteInt16(span, 44 + i * 2, ToPcm16(interleaved[i]));
        return bytes;
    }

    /// <summary>Encodes one channel.</summary>
    public static byte[] EncodeMono(ReadOnlySpan<double> samples) => Encode(samples, 1);

    /// <summary>Encodes two equally long channels, interleaving them.</summary>
    public static byte[] EncodeStereo(ReadOnlySpan<double> left, ReadOnlySpan<double> right)
    {
        if (left.Length != right.Length)
            throw new ArgumentException("channels differ in length");
        var inter = new double[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            inter[2 * i] = left[i];
            inter[2 * i + 1] = right[i];
        }
        return Encode(inter, 2);
    }

    public static short ToPcm16(double x)
    {
        // Math.Clamp passes NaN through, so it is turned into silence before the cast.
        if (double.IsNaN(x)) return 0;
        x = Math.Clamp(x, -1.0, 1.0);
        // Scaling by 32767 keeps both ends symmetric, so -32768 is never produced; 0.5 gives
        // 16383.5 and rounds to 16384.
        return (short)Math.Round(x * 32767.0, MidpointRounding.AwayFromZero);
    }

    private static void WriteAscii(Span<byte> s, int at, string text)
    {
        for (int i = 0; i < text.Length; i++) s[at + i] = (byte)text[i];
    }

    private static void WriteInt32(Span<byte> s, int at, int v) =>
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[at..], v);

    private static void WriteInt16(Span<byte> s, int at, short v) =>
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[at..], v);
}
