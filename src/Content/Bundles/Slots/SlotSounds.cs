/*
 * Synthesizes the sound effects of one slot game and hands them out as pairs of asset name and
 * render function. All lists the sounds for the given bonus kind; samples are computed when a
 * Render is called, and again on each call. Apart from Whoosh, the builders mix layers into a Bus
 * and level it through Done; Wav or Loop then encodes the samples. Spin, Stop, Whoosh and Ratchet
 * use fixed pitches, while the others take theirs from Note, which adds the game's transposition.
 */
using Content.Audio;

namespace Content.Bundles.Slots;

/// <summary>
/// The sounds of one game, synthesized like the lobby's (44.1 kHz mono WAV, soft edges, peaks below
/// -1 dBFS). Each game is transposed by a few semitones of its own so neighbours do not sound alike.
/// Asset names end in ".wav": the game asks for ".mp3" first and falls back to the ".wav" name.
/// </summary>
internal sealed class SlotSounds(SlotPalette palette)
{
    /// <summary>
    /// Bits 8-10 of the seed give 0 to 7, so the shift is -3 to +4 semitones. With 5 in those bits
    /// it is +2, and Note(0) becomes MIDI note 74.
    /// </summary>
    private readonly int _transpose = (int)(palette.Seed >> 8 & 7) - 3;

    /// <summary>Every sound of a game with the given features: asset name and its WAV bytes.</summary>
    public IEnumerable<(string Name, Func<byte[]> Render)> All(SlotBonusKind bonus)
    {
        yield return ("spin.wav", () => Wav(Spin()));
        yield return ("stopSpin.wav", () => Wav(Stop()));
        yield return ("win.wav", () => Wav(Arpeggio([0, 4, 7, 12], 0.075, 0.3, 0.62)));
        yield return ("wins.wav", () => Loop(WinsLoop()));
        for (int id = 0; id < SymbolPainter.Count; id++)
        {
            // The lambdas of a for loop share one id variable, and Render runs later. Without this
            // copy, a Render called after the loop would see id as 10 and give the sweep for each
            // symbol.
            int k = id;
            yield return ($"s{k + 1}win.wav", () => Wav(SymbolWin(k)));
        }
        yield return ("doubleChoose.wav", () => Loop(Tension()));
        yield return ("doubleWin.wav", () => Wav(Arpeggio([0, 7, 12, 16, 19], 0.06, 0.35, 0.64)));
        yield return ("doubleFail.wav", () => Wav(Falling()));
        // Line and gamble sounds belong to every game; without a bonus game the list ends here.
        if (bonus == SlotBonusKind.None) yield break;
        yield return ("bonusInit.wav", () => Loop(Shimmer(0.8, 0x1A1)));
        yield return ("bonusLoop.wav", () => Loop(BonusLoop()));
        yield return ("bonusWin.wav", () => Wav(Arpeggio([0, 4, 7, 12, 16, 19, 24], 0.06, 0.3, 0.64)));
        yield return ("bonusFail.wav", () => Wav(Falling()));
        if (bonus == SlotBonusKind.Wheel)
        {
            yield return ("bonusWheelStartSpin.wav", () => Wav(Whoosh()));
            yield return ("bonusWheelLoop.wav", () => Loop(Ratchet(1.0, 14)));
            yield return ("bonusWheelStop.wav", () => Wav(Stop()));
        }
        else
        {
            yield return ("bonusWinAnim.wav", () => Wav(Arpeggio([7, 12], 0.05, 0.14, 0.58)));
            yield return ("bonusFailAnim.wav", () => Wav(Stop()));
        }
    }

    private static byte[] Wav(double[] x)
    {
        // Ramps both ends of x in place, so a one-shot cut off while still ringing does not click.
        Synth.FadeEdges(x, 0.005, 0.008);
        return WavFile.EncodeMono(x);
    }

    /// <summary>A loop: no edge fades (it joins sample-exactly), only silence-free content of whole cycles.</summary>
    private static byte[] Loop(double[] x) => WavFile.EncodeMono(x);

    /// <summary>
    /// Frequency of a step in semitones from the game's key note; -12 is an octave below it.
    /// </summary>
    private double Note(int semitones) => Synth.Midi(72 + _transpose + semitones);

    /// <summary>
    /// An FM tone under a percussive envelope. The modulation index decays with half of tau, so a
    /// note starts bright and turns purer: at t = tau the index is down to about 0.14 of its start.
    /// </summary>
    private static Func<double, double> Bell(double f, double tau, double ratio = 3.5, double index = 1.0) =>
        t => Synth.Perc(t, 0.002, tau) * Synth.Fm(f, t, ratio, index * Math.Exp(-t / (tau * 0.5)));

    /// <summary>
    /// Levels the mix in place and returns the bus's own array, so callers can filter the result
    /// further.
    /// </summary>
    private static double[] Done(Bus b, double peak)
    {
        Synth.Normalize(b.Data, peak);
        return b.Data;
    }

    /// <summary>The reels turning: a ratchet whose clicks speed up, over a low hum, fading out after ~3 s.</summary>
    private static double[] Spin()
    {
        var b = new Bus(Synth.Samples(2.9), false);
        var noise = Synth.Noise(b.Length, 0x5B1);
        Synth.LowPass(noise, 2500);
        double t = 0.0;
        int i = 0;
        while (t < 2.8)
        {
            // Clicks per second rise from 9 to 18 over the first 0.6 s and then hold, so the gaps
            // shrink from 111 ms to 56 ms.
            double rate = 9 + 9 * Math.Min(1, t / 0.6);
            int start = Synth.Samples(t);
            int n = Math.Min(Synth.Samples(0.02), b.Length - start);
            if (n <= 0) break;
            double gain = (0.55 + 0.15 * (i % 2)) * Math.Min(1, (2.8 - t) / 0.6);
            // x counts from the click's start; adding start gives each click its own stretch of
            // noise, and Min stops the index at the last sample.
            b.Add(start, n, gain, x => Synth.Perc(x, 0.0005, 0.004) * (noise[Math.Min(noise.Length - 1, start + Synth.Samples(x))] + 0.6 * Synth.Sine(1400, x)));
            t += 1 / rate;
            i++;
        }
        b.Add(0, b.Length, 0.18, x => Synth.Swell(x, 0.25, 2.1, 0.6) * (Synth.Sine(92, x) + 0.4 * Synth.Sine(138, x)));
        return Done(b, 0.5);
    }

    /// <summary>A reel stopping: a low thump with a short wooden click.</summary>
    private static double[] Stop()
    {
        var b = new Bus(Synth.Samples(0.22), false);
        var noise = Synth.Noise(b.Length, 0x570);
        Synth.LowPass(noise, 1200);
        b.Add(0, b.Length, 1.0, t => Synth.Perc(t, 0.001, 0.05) * Math.Sin(Synth.GlidePhase(150, 70, 0.06, t)));
        b.Add(0, b.Length, 0.5, t => Synth.Perc(t, 0.0005, 0.008) * noise[Synth.Samples(t)]);
        return Done(b, 0.7);
    }

    /// <summary>Bell notes rising from the game's key; a longer list makes a longer, bigger win.</summary>
    private double[] Arpeggio(int[] steps, double gap, double tau, double peak)
    {
        // Room for all steps plus 2.2 tau of ringing: win.wav takes 4 x 0.075 + 2.2 x 0.3 = 0.96
        // s. The notes all ring to the end of the buffer, each 0.05 louder than the last.
        var b = new Bus(Synth.Samples(gap * steps.Length + tau * 2.2), false);
        for (int i = 0; i < steps.Length; i++)
            b.Add(Synth.Samples(gap * i), b.Length - Synth.Samples(gap * i), 0.7 + 0.05 * i, Bell(Note(steps[i]), tau, 2.0, 0.9));
        b.Add(0, b.Length, 0.25, t => Synth.Perc(t, 0.01, tau * 2) * Synth.Additive(Note(steps[0] - 12), t, [1.0, 0.5, 0.25]));
        return Done(b, peak);
    }

    /// <summary>
    /// The line sound of symbol <paramref name="id"/>: low symbols a quick figure, high ones longer
    /// and brighter, the bonus chest a fanfare, the scatter a glittering sweep.
    /// </summary>
    private double[] SymbolWin(int id) => id switch
    {
        < 4 => Arpeggio(LowFigures[id], 0.07, 0.22, 0.58),
        < 8 => Arpeggio(HighFigures[id - 4], 0.065, 0.26, 0.62),
        SymbolPainter.BonusId => Fanfare(),
        _ => Sweep(),
    };

    /// <summary>
    /// Semitone steps, indexed by id for symbols 0-3; HighFigures is indexed by id - 4 for 4-7.
    /// Each table needs four rows to match the ranges in SymbolWin.
    /// </summary>
    private static readonly int[][] LowFigures = [[0, 4, 7], [2, 5, 9], [4, 7, 11], [5, 9, 12]];
    private static readonly int[][] HighFigures = [[0, 4, 7, 12], [0, 5, 9, 12, 17], [0, 4, 7, 11, 14], [0, 7, 12, 16, 19, 24]];

    private double[] Fanfare()
    {
        // The last note starts at 0.33 s and gets 0.36 + 0.15 s, so it ends at 0.84 s, just inside
        // the buffer.
        var b = new Bus(Synth.Samples(0.85), false);
        (double at, int step, double len)[] notes = [(0, 0, 0.12), (0.13, 0, 0.08), (0.23, 4, 0.08), (0.33, 7, 0.36)];
        foreach (var (at, step, len) in notes)
        {
            double f = Note(step - 12);
            b.Add(Synth.Samples(at), Synth.Samples(len + 0.15), 0.8, t => Synth.Swell(t, 0.01, len, 0.12)
                * Synth.Additive(f, t, [1.0, 0.7, 0.5, 0.35, 0.2, 0.12]));
        }
        var x = Done(b, 0.62);
        Synth.LowPass(x, 4500);
        return x;
    }

    private double[] Sweep()
    {
        var b = new Bus(Synth.Samples(0.85), false);
        // Ten bells 40 ms apart climb three semitones at a time, from step 0 to step 27, and
        // overlap into one sweep.
        for (int i = 0; i < 10; i++)
            b.Add(Synth.Samples(0.04 * i), b.Length - Synth.Samples(0.04 * i), 0.5, Bell(Note(i * 3), 0.18, 1.49, 0.7));
        var shimmer = Synth.Noise(b.Length, 0x5CA7);
        Synth.HighPass(shimmer, 6500);
        b.Add(0, b.Length, 0.2, t => Synth.Swell(t, 0.2, 0.25, 0.35) * shimmer[Synth.Samples(t)]);
        return Done(b, 0.62);
    }

    /// <summary>The win loop under the repeated line display: a soft two-chord bell pattern, 1.6 s, seamless.</summary>
    private double[] WinsLoop()
    {
        // Eight notes 0.15 s apart fill exactly 1.2 s, which keeps the beat across the seam. The
        // last starts at 1.05 s and lasts 0.6 s, so its tail runs past the end of the loop.
        var b = new Bus(Synth.Samples(1.2), true);
        int[] steps = [0, 7, 12, 7, 5, 9, 12, 9];
        for (int i = 0; i < steps.Length; i++)
            b.Add(Synth.Samples(0.15 * i), Synth.Samples(0.6), 0.6, Bell(Note(steps[i]), 0.2, 2.0, 0.6));
        return Done(b, 0.45);
    }

    /// <summary>The gamble's waiting loop: a ticking clock over a low pulse, 1.2 s, seamless.</summary>
    private double[] Tension()
    {
        // Three ticks 0.3 s apart fill the 0.9 s loop; the first is higher and marks the repeat.
        var b = new Bus(Synth.Samples(0.9), true);
        for (int i = 0; i < 3; i++)
        {
            double f = i == 0 ? 2200 : 1800;
            b.Add(Synth.Samples(0.3 * i), Synth.Samples(0.05), 0.6, t => Synth.Perc(t, 0.0005, 0.01) * Synth.Sine(f, t));
        }
        double low = Note(-24);
        b.Add(0, Synth.Samples(0.5), 0.5, t => Synth.Swell(t, 0.02, 0.2, 0.25) * Synth.Sine(low, t));
        b.Add(Synth.Samples(0.45), Synth.Samples(0.4), 0.4, t => Synth.Swell(t, 0.02, 0.15, 0.2) * Synth.Sine(low * 1.06, t));
        return Done(b, 0.45);
    }

    private double[] Falling()
    {
        var b = new Bus(Synth.Samples(0.58), false);
        int[] steps = [7, 3, 0, -5];
        for (int i = 0; i < steps.Length; i++)
        {
            double f = Note(steps[i] - 12);
            b.Add(Synth.Samples(0.11 * i), Synth.Samples(0.2), 0.8, t => Synth.Swell(t, 0.005, 0.1, 0.08) * Synth.SoftSquare(f, t, 5));
        }
        var x = Done(b, 0.5);
        Synth.LowPass(x, 2500);
        return x;
    }

    private double[] Shimmer(double seconds, ulong seed)
    {
        var b = new Bus(Synth.Samples(seconds), true);
        var noise = Synth.Noise(b.Length, seed);
        Synth.HighPass(noise, 5000);
        b.Add(0, b.Length, 0.2, t => (0.6 + 0.4 * Math.Sin(Synth.TwoPi * 2 * t)) * noise[Synth.Samples(t) % noise.Length]);
        for (int i = 0; i < 4; i++)
            b.Add(Synth.Samples(0.2 * i), Synth.Samples(0.5), 0.5, Bell(Note(12 + 4 * i), 0.15, 2.0, 0.5));
        return Done(b, 0.4);
    }

    private double[] BonusLoop()
    {
        var b = new Bus(Synth.Samples(1.0), true);
        int[] bass = [0, 5];
        for (int i = 0; i < 4; i++)
        {
            // Integer division gives two beats per bass note: i = 0 and 1 use step 0, i = 2 and 3
            // use step 5.
            double f = Note(bass[i / 2] - 24);
            b.Add(Synth.Samples(0.25 * i), Synth.Samples(0.24), 0.7, t => Synth.Swell(t, 0.005, 0.12, 0.1) * Synth.Additive(f, t, [1.0, 0.5, 0.3]));
            b.Add(Synth.Samples(0.25 * i + 0.125), Synth.Samples(0.2), 0.35, Bell(Note(bass[i / 2] + 7), 0.08, 2.0, 0.5));
        }
        return Done(b, 0.4);
    }

    private static double[] Whoosh()
    {
        int n = Synth.Samples(0.5);
        var x = Synth.Noise(n, 0x3005);
        double y = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)WavFile.SampleRate;
            // A one-pole low pass whose cutoff opens from 500 to 4500 Hz in 0.35 s makes the rush.
            // y keeps the filter state without the envelope, so the fade never feeds back into the
            // filter.
            double cutoff = 500 + 4000 * Synth.SmoothStep(t / 0.35);
            double a = 1 - Math.Exp(-Synth.TwoPi * cutoff / WavFile.SampleRate);
            y += a * (x[i] - y);
            x[i] = y * Synth.Swell(t, 0.1, 0.2, 0.2);
        }
        Synth.Normalize(x, 0.5);
        return x;
    }

    private static double[] Ratchet(double seconds, int clicksPerSecond)
    {
        var b = new Bus(Synth.Samples(seconds), true);
        // Clicks stay even across the seam only if seconds x clicksPerSecond is whole: 1.0 x 14
        // puts the last click at 13/14 s, one gap before the restart.
        int count = (int)(seconds * clicksPerSecond);
        for (int i = 0; i < count; i++)
            b.Add(Synth.Samples(i / (double)clicksPerSecond), Synth.Samples(0.02), 0.7, t => Synth.Perc(t, 0.0005, 0.004) * Synth.Sine(1600, t));
        return Done(b, 0.45);
    }
}
