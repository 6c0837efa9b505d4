/*
 * Renders the lobby music as two sample arrays of equal length that repeat without a seam. Render
 * lets the parts fill circular buses in parallel, then adds an echo to the bells, sends pads and
 * bells through LoopReverb, mixes everything and sets the peak. The seam holds because each stage
 * wraps around the loop: notes through the buses, echo taps through a modulo, and the reverb
 * through its second pass. Random choices come from seeded generators, so a seed gives the same
 * music again.
 */
namespace Content.Audio;

/// <summary>
/// The lobby's background music: a 32 s stereo loop (16 bars at 120 beats a minute) of soft pads,
/// FM bells, a plucked bass and light percussion. Every voice is mixed into circular buses, so
/// the tails of the last bars continue at the start and the file loops sample-exactly.
/// </summary>
public static class MusicLoop
{
    public const int BeatsPerMinute = 120;
    public const int Bars = 16;
    /// <summary>
    /// Kept whole so that beats land on exact samples; a tempo that does not divide evenly would be
    /// truncated here.
    /// </summary>
    public const int BeatSamples = WavFile.SampleRate * 60 / BeatsPerMinute; // 22050, an integer
    /// <summary>
    /// 16 bars of 4 beats at 22050 samples make 1,411,200 samples, or 32 s.
    /// </summary>
    public const int LengthSamples = Bars * 4 * BeatSamples;

    /// <summary>One chord for two bars: bass root and the pad voicing (MIDI note numbers).</summary>
    private readonly record struct Chord(int Bass, int[] Pad);

    /// <summary>
    /// Eight chords of 8 beats fill the 64 beats of the loop, so the number of chords has to change
    /// together with Bars. Each pad is listed from low to high, which RenderBells relies on for its
    /// melody.
    /// </summary>
    private static readonly Chord[] Progression =
    [
        new(36, [60, 64, 67, 71]), // C maj7
        new(33, [60, 64, 67, 69]), // A m7
        new(41, [60, 64, 65, 69]), // F maj7
        new(43, [59, 62, 65, 67]), // G 7
        new(36, [60, 64, 67, 71]), // C maj7
        new(40, [59, 62, 64, 67]), // E m7
        new(38, [60, 62, 65, 69]), // D m7
        new(43, [59, 62, 65, 67]), // G 7, leading back to the first bar
    ];

    private const double WetGain = 0.7;

    /// <summary>
    /// The tables are only read after construction, so the two parallel pad tasks can share this
    /// one.
    /// </summary>
    private static readonly Wavetable PadWave = new([1.0, 0.35, 0.18, 0.08, 0.04]);
    private static readonly Wavetable BassWave = new([1.0, 0.3, 0.1]);

    /// <summary>Renders the loop; deterministic for a given seed.</summary>
    public static (double[] Left, double[] Right) Render(ulong seed = 0x10BB1E5EEDUL)
    {
        int n = LengthSamples;
        var padL = new Bus(n, true);
        var padR = new Bus(n, true);
        var bellL = new Bus(n, true);
        var bellR = new Bus(n, true);
        var bass = new Bus(n, true);
        var drums = new Bus(n, true);
        var hats = new Bus(n, true);
        const int chordBeats = 8;
        double beat = 60.0 / BeatsPerMinute;
        // The parts write to their own buses and draw from their own generators, so they can be
        // rendered side by side without changing a sample.
        Parallel.Invoke(
            () =>
            {
                // This task writes only padL and the next one only padR, so they never add to the
                // same array at once.
                for (int c = 0; c < Progression.Length; c++)
                    RenderPad(padL, padR, c * chordBeats * BeatSamples, chordBeats * beat, Progression[c].Pad, left: true);
            },
            () =>
            {
                for (int c = 0; c < Progression.Length; c++)
                    RenderPad(padL, padR, c * chordBeats * BeatSamples, chordBeats * beat, Progression[c].Pad, left: false);
            },
            () =>
            {
                for (int c = 0; c < Progression.Length; c++)
                    RenderBass(bass, c * chordBeats * BeatSamples, Progression[c].Bass);
            },
            () =>
            {
                // One generator serves all eight chords in order, so an extra draw in one chord
                // changes the bells of those after it. From the fifth chord on, the other rhythm
                // is used.
                var rng = new Rng(seed);
                for (int c = 0; c < Progression.Length; c++)
                    RenderBells(bellL, bellR, c * chordBeats * BeatSamples, Progression[c].Pad, rng, variation: c >= 4);
            },
            () => RenderDrums(drums, hats, new Rng(seed + 1)));

        // Ping-pong echo on the bells: taps read backwards around the loop, so it stays periodic.
        int d = BeatSamples * 3 / 4;
        // The echo needs its own arrays: written in place, it would read samples that already
        // carry echoes.
        var bellsL = new double[n];
        var bellsR = new double[n];
        var send = new double[n];
        for (int i = 0; i < n; i++)
        {
            // Adding n and 2 * n keeps the remainder from going negative near the start. With d =
            // 16537, sample 0 reads samples 1394663 and 1378126, near the loop's end.
            int i1 = (i - d + n) % n, i2 = (i - 2 * d + 2 * n) % n;
            // The first echo, about 0.375 s late, comes from the opposite channel, the second from
            // the same one.
            bellsL[i] = bellL.Data[i] + 0.30 * bellR.Data[i1] + 0.10 * bellL.Data[i2];
            bellsR[i] = bellR.Data[i] + 0.30 * bellL.Data[i1] + 0.10 * bellR.Data[i2];
            // The reverb gets pads and bells without their echo; bass and drums stay dry, which
            // keeps the low end clear.
            send[i] = 0.5 * (padL.Data[i] + padR.Data[i]) + bellL.Data[i] + bellR.Data[i];
        }
        var (wetL, wetR) = LoopReverb.Process(send);

        var left = new double[n];
        var right = new double[n];
        for (int i = 0; i < n; i++)
        {
            double centre = 0.9 * bass.Data[i] + drums.Data[i];
            left[i] = padL.Data[i] + bellsL[i] + centre + 0.8 * hats.Data[i] + WetGain * wetL[i];
            right[i] = padR.Data[i] + bellsR[i] + centre + 1.0 * hats.Data[i] + WetGain * wetR[i];
        }
        // One gain for both channels, taken from the louder peak, keeps the stereo balance.
        Synth.Normalize(left, right, 0.8);
        return (left, right);
    }

    private static void RenderPad(Bus l, Bus r, int start, double seconds, int[] notes, bool left)
    {
        const double attack = 0.9, release = 1.3;
        // A 4 s chord sounds for 5.3 s, so its release overlaps the next chord's attack, and the
        // last chord's release wraps into the first. The extra 0.05 s lets the envelope reach
        // zero.
        int len = Synth.Samples(seconds + release + 0.05);
        foreach (var note in notes)
        {
            double f = Synth.Midi(note);
            // Left is 4 cents flat and right 4 cents sharp, which widens the pad: 440 Hz becomes
            // about 439 and 441 Hz.
            double fl = f * Math.Pow(2, -4 / 1200.0), fr = f * Math.Pow(2, 4 / 1200.0);
            // Gives the notes of a chord different wobble rates between 0.17 and 0.25 Hz, so they
            // do not pulse together: note 60 gets 0.17 and note 64 gets 0.25.
            double lfo = 0.17 + 0.02 * (note % 5);
            if (left)
                l.Add(start, len, 0.05, t => Synth.Swell(t, attack, seconds, release)
                * (1 + 0.08 * Math.Sin(Synth.TwoPi * lfo * t)) * PadWave.At(fl * t));
            else
                r.Add(start, len, 0.05, t => Synth.Swell(t, attack, seconds, release)
                * (1 + 0.08 * Math.Cos(Synth.TwoPi * lfo * t)) * PadWave.At(fr * t));
        }
    }

    private static void RenderBass(Bus bus, int start, int root)
    {
        // Per bar: root, a soft repeat, the fifth, and an octave pickup.
        (double Beat, int Interval, double Beats, double Gain)[] pattern =
            [(0, 0, 1.25, 1.0), (1.5, 0, 0.5, 0.55), (2, 7, 1.0, 0.8), (3.5, 12, 0.5, 0.5)];
        for (int bar = 0; bar < 2; bar++)
        {
            foreach (var (b, interval, beats, gain) in pattern)
            {
                double f = Synth.Midi(root + interval);
                // Converts beats to seconds, less 8 percent so that repeated notes stay apart:
                // 1.25 beats hold for 0.575 s. The 0.5 is a beat at 120 a minute and is tied to
                // that tempo.
                double hold = beats * 0.5 * 0.92;
                int at = start + (int)Math.Round((bar * 4 + b) * BeatSamples);
                bus.Add(at, Synth.Samples(hold + 0.12), 0.24 * gain, t =>
                    Synth.Swell(t, 0.006, hold, 0.1) * Math.Exp(-t / 0.6)
                    * BassWave.At(f * t));
            }
        }
    }

    private static void RenderBells(Bus l, Bus r, int start, int[] pad, Rng rng, bool variation)
    {
        // Steps count eighth notes across the chord's two bars, 0 to 15.
        int[] steps = variation ? [0, 2, 3, 6, 8, 10, 11, 14] : [0, 3, 4, 6, 8, 11, 12, 14];
        // Six tones in rising order: the pad an octave up, then its two lowest notes two octaves
        // up. C maj7 gives 72, 76, 79, 83, 84, 88.
        int[] tones = [.. pad.Select(p => p + 12), pad[0] + 24, pad[1] + 24];
        int index = rng.Next(3);
        bool pan = false;
        foreach (var step in steps)
        {
            // A random walk of -1 to +1 tones, with an extra leap of 2 a quarter of the time, so
            // it tends upwards. The clamp keeps it on the list: from 4, a step of +3 stops at 5.
            index = Math.Clamp(index + rng.Next(3) - 1 + (rng.NextDouble() < 0.25 ? 2 : 0), 0, tones.Length - 1);
            double f = Synth.Midi(tones[index]);
            double velocity = 0.7 + 0.3 * rng.NextDouble();
            int at = start + step * BeatSamples / 2;
            double pl = pan ? 0.35 : 0.65, pr = 1 - pl;
            pan = !pan;
            // Rendered once and mixed into both channels at different gains, which avoids
            // computing the FM voice twice.
            var bell = Synth.Render(Synth.Samples(1.8), t => Synth.Perc(t, 0.003, 0.55)
                * Synth.Fm(f, t, 3.5, 1.1 * Math.Exp(-t / 0.25)));
            l.Add(at, bell, 0.07 * velocity * pl);
            r.Add(at, bell, 0.07 * velocity * pr);
        }
    }

    private static void RenderDrums(Bus drums, Bus hats, Rng rng)
    {
        var hatNoise = Synth.Noise(WavFile.SampleRate, 0xC0FFEE);
        Synth.HighPass(hatNoise, 6000);
        // The second pass steepens the filter's slope, removing more of the noise below 6 kHz.
        Synth.HighPass(hatNoise, 6000);
        var rimNoise = Synth.Noise(WavFile.SampleRate / 4, 0xBEEF);
        Synth.LowPass(rimNoise, 2500);

        for (int bar = 0; bar < Bars; bar++)
        {
            int barStart = bar * 4 * BeatSamples;
            foreach (var b in new[] { 0, 2 })
            {
                // A drum hit on the first and third beats, its pitch dropping from 120 to 48 Hz in
                // 90 ms.
                drums.Add(barStart + b * BeatSamples, Synth.Samples(0.5), 0.42, t =>
                    Synth.Perc(t, 0.002, 0.16) * Math.Sin(Synth.GlidePhase(120, 48, 0.09, t)));
            }
            foreach (var b in new[] { 1, 3 })
            {
                // The 0.2 s hit fits in the 0.25 s of noise; the modulo guards the index should
                // the hit be made longer.
                drums.Add(barStart + b * BeatSamples, Synth.Samples(0.2), 0.09, t =>
                    Synth.Perc(t, 0.001, 0.02) * Synth.Sine(820, t)
                    + 0.8 * Synth.Perc(t, 0.001, 0.045) * rimNoise[Synth.Samples(t) % rimNoise.Length]);
            }
            // Odd eighths only, so the hats fall between the beats.
            for (int e = 1; e < 8; e += 2)
            {
                // A random offset gives the hats varying slices of noise. Staying in the first
                // half leaves at least 0.5 s to read, more than the 0.15 s a hat needs.
                int offset = rng.Next(hatNoise.Length / 2);
                double velocity = 0.75 + 0.25 * rng.NextDouble();
                hats.Add(barStart + e * BeatSamples / 2, Synth.Samples(0.15), 0.07 * velocity, t =>
                    Synth.Perc(t, 0.001, 0.03) * hatNoise[offset + Synth.Samples(t)]);
            }
        }
    }
}
