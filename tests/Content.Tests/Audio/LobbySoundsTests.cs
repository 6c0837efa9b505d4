/*
 * Measures the built lobby sounds as decoded samples rather than comparing them with stored files.
 * Load takes a path from the shared content build and hands the bytes to Wav.Read, which fails the
 * test itself if the file is malformed. The music loop is checked for length, seam and silence,
 * the effects for length and quiet edges, and the whole set for format, loudness and duplicates.
 */
using System.Security.Cryptography;

namespace Content.Tests.Audio;

[Collection(BuiltContentCollection.Name)]
public class LobbySoundsTests(BuiltContent built)
{
    private const string Loop = "Sounds/MainSoundLoop";

    private static readonly string[] Effects =
    [
        "Sounds/Message", "Sounds/ArrowsButton", "Sounds/AutoPlay", "Sounds/Bet", "Sounds/BonusButton",
        "Sounds/BottomButtonClick", "Sounds/Close", "Sounds/Help", "Sounds/Home", "Sounds/Line",
        "Sounds/PagesButtonClick", "Sounds/Risk", "Sounds/Start", "Sounds/Deny",
    ];

    /// <summary>
    /// Must stay below Effects: static fields are initialised in textual order, and spreading a
    /// null array would throw.
    /// </summary>
    private static readonly string[] All = [Loop, .. Effects];

    public static TheoryData<string> AllPaths() => [.. All];

    private Wav Load(string path) => Wav.Read(File.ReadAllBytes(built.File(path, ".wav")));

    /// <summary>
    /// Widens to int before Abs, because Math.Abs on the short -32768 throws. A peak of 16384 gives
    /// about 0.5.
    /// </summary>
    private static double Peak(Wav w) => w.Samples.Max(s => Math.Abs((int)s)) / 32767.0;

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Each_sound_is_audible_16_bit_pcm_at_44100_hz(string path)
    {
        var wav = Load(path);
        // Format 1 is uncompressed PCM in the WAVE header.
        Assert.Equal(1, wav.Format);
        Assert.Equal(16, wav.Bits);
        Assert.Equal(44100, wav.SampleRate);
        Assert.InRange(wav.Channels, 1, 2);
        Assert.InRange(Peak(wav), 0.2, 0.99); // audible, and never clipped at full scale
    }

    [Fact]
    public void Music_loop_lasts_20_to_40_s_and_its_end_joins_its_start()
    {
        var wav = Load(Loop);
        Assert.InRange(wav.Seconds, 20, 40);
        int last = wav.Frames - 1;
        for (int ch = 0; ch < wav.Channels; ch++)
        {
            // The seam step must look like any other step of the waveform: small, and no larger
            // than the biggest step inside the loop.
            int seam = Math.Abs(wav.At(last, ch) - wav.At(0, ch));
            // The first limit is 0.03 * 32767, so a seam of 983 passes and 984 fails, even if the
            // loop has larger steps inside.
            int maxStep = 0;
            for (int i = 1; i <= last; i++)
                maxStep = Math.Max(maxStep, Math.Abs(wav.At(i, ch) - wav.At(i - 1, ch)));
            Assert.True(seam <= 0.03 * 32767 && seam <= maxStep, $"channel {ch}: seam step {seam}, largest inner step {maxStep}");
        }
    }

    [Fact]
    public void Music_loop_keeps_sounding_through_its_whole_length()
    {
        // Catches a loop whose music stops early and leaves silence before the seam.
        var wav = Load(Loop);
        // Half a second, 22050 frames at 44100 Hz. A remainder shorter than a window at the end is
        // not measured.
        int window = wav.SampleRate / 2;
        for (int start = 0; start + window <= wav.Frames; start += window)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++) sum += (double)wav.At(i, 0) * wav.At(i, 0);
            // Root mean square of the first channel as a share of full scale; the 0.02 limit is
            // about 655 in sample units.
            double rms = Math.Sqrt(sum / window) / 32767.0;
            Assert.True(rms > 0.02, $"near silence at {start / (double)wav.SampleRate:0.0} s (rms {rms:0.000})");
        }
    }

    [Theory]
    [MemberData(nameof(EffectPaths))]
    public void Effects_are_short_and_start_and_end_without_a_click(string path)
    {
        var wav = Load(path);
        Assert.InRange(wav.Seconds, 0.03, 1.5);
        // 300 is about 0.9% of full scale. Samples are interleaved, so in a stereo file this reads
        // the first channel and the end check reads the second.
        Assert.True(Math.Abs((int)wav.Samples[0]) < 300, "starts with a jump");
        Assert.True(Math.Abs((int)wav.Samples[^1]) < 300, "ends with a jump");
    }

    public static TheoryData<string> EffectPaths() => [.. Effects];

    [Fact]
    public void Every_sound_is_different_from_every_other()
    {
        // Hashes the decoded samples, not the file, so two sounds that differ just in their
        // headers still count as equal. Groups of two or more become joined path lists, which the
        // failed assertion then shows.
        var byHash = All
            .GroupBy(p => Convert.ToHexString(SHA256.HashData(Load(p).Samples.SelectMany(BitConverter.GetBytes).ToArray())))
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(", ", g));
        Assert.Empty(byHash);
    }
}
