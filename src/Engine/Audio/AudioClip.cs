using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// A decoded sound: interleaved signed 16-bit samples with a channel count and a sample rate.
/// Loaded from WAV (PCM 8/16/24/32-bit, float 32/64, extensible headers) or Ogg Vorbis bytes.
/// </summary>
/// <remarks>Decoding happens once, when the clip is made (cost: the whole file); playing never decodes.
/// A backend keeps its own copy (device buffer) in <see cref="BackendHandle"/>.</remarks>
public sealed class AudioClip : IDisposable
{
    private AudioClip(string name, int channels, int frequency, short[] samples, float? declaredLength)
    {
        Name = name; Channels = channels; Frequency = frequency; Data = samples;
        Samples = samples.Length / channels;
        Length = declaredLength ?? (float)Samples / frequency;
    }

    public string Name { get; }
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one per channel group).</summary>
    public int Samples { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    /// <summary>Interleaved 16-bit samples, <see cref="Samples"/> * <see cref="Channels"/> long.</summary>
    public short[] Data { get; }

    /// <summary>The audio backend's object for this clip; null until first played on a device.</summary>
    public IDisposable? BackendHandle { get; set; }

    /// <summary>Decodes WAV, Ogg Vorbis or MP3 bytes, told apart by their header.</summary>
    /// <exception cref="InvalidDataException">None of these formats, or damaged; the message names the clip.</exception>
    public static AudioClip Load(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length >= 4 && data[..4].SequenceEqual("RIFF"u8)) return FromWav(data, name);
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return FromOgg(data.ToArray(), name);
        if (LooksLikeMp3(data)) return FromMp3(data.ToArray(), name);
        throw new InvalidDataException($"audio clip \"{name}\": not a WAV, Ogg Vorbis or MP3 file");
    }

    /// <summary>An ID3v2 tag or an MPEG audio frame header (11 sync bits, a layer, a valid bit-rate and rate) at the start.</summary>
    public static bool LooksLikeMp3(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8)) return true;
        if (data.Length < 4 || data[0] != 0xFF || (data[1] & 0xE0) != 0xE0) return false;
        int version = (data[1] >> 3) & 3, layer = (data[1] >> 1) & 3, bitrate = data[2] >> 4, rate = (data[2] >> 2) & 3;
        return version != 1 && layer != 0 && bitrate is not (0 or 15) && rate != 3;
    }

    /// <summary>Longest MP3 decoded, in samples over all channels (10 minutes of 48 kHz stereo).</summary>
    public const int MaxMp3Samples = 48000 * 2 * 600;

    /// <summary>Decodes an MPEG audio stream (layers 1-3) with the managed decoder.</summary>
    public static AudioClip FromMp3(byte[] mp3, string name)
    {
        try
        {
            using var file = new NLayer.MpegFile(new MemoryStream(mp3, writable: false));
            int ch = file.Channels, rate = file.SampleRate;
            if (ch < 1 || ch > 2 || rate < 1000) throw new InvalidDataException("no audio stream");
            var samples = new List<short>(1 << 16);
            var buf = new float[4096 * ch];
            int n;
            while ((n = file.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                if (samples.Count + n > MaxMp3Samples) throw new InvalidDataException("longer than the clip limit");
                for (int i = 0; i < n; i++) samples.Add(ToShort(buf[i]));
            }
            if (samples.Count == 0) throw new InvalidDataException("no audio frames");
            var data = samples.ToArray();
            if (data.Length % ch != 0) Array.Resize(ref data, data.Length - data.Length % ch);
            return new AudioClip(name, ch, rate, data, null);
        }
        catch (Exception ex) when (ex is not InvalidDataException || !ex.Message.StartsWith("audio clip"))
        {
            throw new InvalidDataException($"audio clip \"{name}\": MP3 data is damaged ({ex.Message})", ex);
        }
    }

    /// <summary>Wraps samples made in code. The array is kept, not copied.</summary>
    public static AudioClip FromSamples(string name, int channels, int frequency, short[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (frequency is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a multiple of the channel count", nameof(samples));
        return new AudioClip(name, channels, frequency, samples, null);
    }

    /// <summary>A silent clip of a given duration, for tests that need sounds to end on time without data.</summary>
    public static AudioClip Silent(string name, float seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds));
        return new AudioClip(name, 1, 8000, new short[1], seconds);
    }

    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name)
    {
        try { return DecodeWav(wav, name); }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"audio clip \"{name}\": WAV data is truncated", ex);
        }
    }

    public static AudioClip FromOgg(byte[] ogg, string name)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(ogg, writable: false), closeOnDispose: true);
            int ch = reader.Channels, rate = reader.SampleRate;
            if (ch < 1 || rate < 1) throw new InvalidDataException("no audio stream");
            var outList = new List<short>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * ch, 1 << 26) : 1 << 16);
            var buf = new float[4096 * ch];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
                for (int i = 0; i < n; i++) outList.Add(ToShort(buf[i]));
            var samples = outList.ToArray();
            if (samples.Length % ch != 0) Array.Resize(ref samples, samples.Length - samples.Length % ch);
            return new AudioClip(name, ch, rate, samples, null);
        }
        catch (Exception ex) when (ex is not InvalidDataException || !ex.Message.StartsWith("audio clip"))
        {
            throw new InvalidDataException($"audio clip \"{name}\": Ogg Vorbis data is damaged ({ex.Message})", ex);
        }
    }

    private static AudioClip DecodeWav(ReadOnlySpan<byte> wav, string name)
    {
        string Fail(string why) => $"audio clip \"{name}\": {why}";
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException(Fail("not a WAV file"));
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(wav[(pos + 4)..]);
            var body = wav.Slice(pos + 8, (int)Math.Min(size, (uint)(wav.Length - pos - 8)));
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16) throw new InvalidDataException(Fail("WAV format chunk is too short"));
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streaming writer may leave the size at 0 or 0xFFFFFFFF; take what is there.
                data = size == 0 || size == uint.MaxValue ? wav[(pos + 8)..] : body;
                haveData = true;
                if (haveFmt) break;
            }
            pos += 8 + (int)Math.Min(size + (size & 1), (uint)(wav.Length - pos - 8));
        }
        if (!haveFmt) throw new InvalidDataException(Fail("WAV has no format chunk"));
        if (!haveData) throw new InvalidDataException(Fail("WAV has no data chunk"));
        if (channels is < 1 or > 8 || rate is < 1000 or > 384000) throw new InvalidDataException(Fail($"WAV has {channels} channels at {rate} Hz"));
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
            throw new InvalidDataException(Fail($"WAV encoding {format} with {bits} bits is not supported (PCM or float only)"));
        int bytesPer = bits / 8, frame = bytesPer * channels;
        int frames = data.Length / frame;
        var samples = new short[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            samples[i] = (isFloat, bits) switch
            {
                (false, 8) => (short)((s[0] - 128) << 8),
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (false, 24) => (short)((s[1]) | (s[2] << 8)),
                (false, _) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                (true, 32) => ToShort(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => ToShort((float)BinaryPrimitives.ReadDoubleLittleEndian(s)),
            };
        }
        return new AudioClip(name, channels, rate, samples, null);
    }

    private static short ToShort(float f) => float.IsNaN(f) ? (short)0 : (short)Math.Clamp(MathF.Round(f * 32767f), -32768f, 32767f);

    /// <summary>Writes 16-bit PCM WAV bytes (used by content generation and tests).</summary>
    public static byte[] EncodeWav(int channels, int frequency, ReadOnlySpan<short> samples)
    {
        var o = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(o);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), o.Length - 8);
        "WAVEfmt "u8.CopyTo(o.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(34), 16);
        "data"u8.CopyTo(o.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(44 + i * 2), samples[i]);
        return o;
    }

    public void Dispose()
    {
        BackendHandle?.Dispose();
        BackendHandle = null;
    }

    public override string ToString() => $"AudioClip \"{Name}\" {Length:0.###}s {Channels}ch {Frequency}Hz";
}
