/*
 * Synthesises the lobby's music loop and button effects and pairs them with their resource paths.
 * All holds delegates, so nothing is rendered until one is invoked, and a second call renders
 * again. Apart from Swoosh, which filters a plain noise array, an effect gets a one-shot bus from
 * Make, mixes Synth voices into it and has its peak set by Done; Mono then fades the edges and
 * wraps the samples. The music loop bypasses Mono, because faded edges would leave a dip at its
 * seam.
 */
namespace Content.Audio;

/// <summary>A rendered sound: one channel, or two when <see cref="Right"/> is set.</summary>
public sealed record RenderedSound(double[] Left, double[]? Right)
{
    public int Channels => Right is null ? 1 : 2;

    /// <summary>
    /// Measured on Left alone; the cast keeps the division from truncating to whole seconds.
    /// </summary>
    public double Seconds => Left.Length / (double)WavFile.SampleRate;

    public byte[] ToWav() => Right is null ? WavFile.EncodeMono(Left) : WavFile.EncodeStereo(Left, Right);
}

/// <summary>The lobby's music loop and button effects, by resource path (without extension).</summary>
public static class LobbySounds
{
    public const string MainLoop = "Sounds/MainSoundLoop";

    /// <summary>Every lobby sound: resource path and its renderer.</summary>
    public static readonly IReadOnlyList<(string Path, Func<RenderedSound> Render)> All =
    [
        (MainLoop, () => { var (l, r) = MusicLoop.Render(); return new RenderedSound(l, r); }),
        ("Sounds/Message", Mono(Message)),
        ("Sounds/ArrowsButton", Mono(Click)),
        ("Sounds/AutoPlay", Mono(AutoPlay)),
        ("Sounds/Bet", Mono(Bet)),
        ("Sounds/BonusButton", Mono(Bonus)),
        ("Sounds/BottomButtonClick", Mono(WoodTock)),
        ("Sounds/Close", Mono(Close)),
        ("Sounds/Help", Mono(Help)),
        ("Sounds/Home", Mono(Home)),
        ("Sounds/Line", Mono(Line)),
        ("Sounds/PagesButtonClick", Mono(Swoosh)),
        ("Sounds/Risk", Mono(Risk)),
        ("Sounds/Start", Mono(Start)),
        ("Sounds/Deny", Mono(Deny)),
    ];

    /// <summary>
    /// Wraps a renderer without running it. The fades (2 ms in, 10 ms out) change the array in
    /// place after its level was set, so an effect that peaks in its first 2 ms ends up below the
    /// peak it asked for.
    /// </summary>
    private static Func<RenderedSound> Mono(Func<double[]> render) => () =>
    {
        var x = render();
        Synth.FadeEdges(x);
        return new RenderedSound(x, null);
    };

    /// <summary>
    /// The bus is not circular: samples past its end are dropped before the voice is even called.
    /// Callers can therefore pass b.Length as the count for a delayed note too.
    /// </summary>
    private static Bus Make(double seconds) => new(Synth.Samples(seconds), false);

    /// <summary>
    /// Scales the bus's own array and returns it, not a copy, so mix in every voice before calling
    /// this.
    /// </summary>
    private static double[] Done(Bus bus, double peak)
    {
        Synth.Normalize(bus.Data, peak);
        return bus.Data;
    }

    /// <summary>
    /// The modulation index decays twice as fast as the volume, so a note starts bright and ends
    /// close to a pure sine. With tau 0.4 the index falls with a time constant of 0.2 s.
    /// </summary>
    private static Func<double, double> Bell(double freq, double tau, double ratio = 3.5, double index = 1.0) =>
        t => Synth.Perc(t, 0.002, tau) * Synth.Fm(freq, t, ratio, index * Math.Exp(-t / (tau * 0.5)));

    /// <summary>
    /// The overtone two octaves up gives the mallet knock: it has its own 30 ms decay, so only the
    /// fundamental is left to ring.
    /// </summary>
    private static Func<double, double> Marimba(double freq, double tau) =>
        t => Synth.Perc(t, 0.001, tau) * (Synth.Sine(freq, t) + 0.35 * Math.Exp(-t / 0.03) * Synth.Sine(freq * 4, t));

    /// <summary>The message dialog appearing: a two-note glass chime.</summary>
    private static double[] Message()
    {
        var b = Make(1.0);
        b.Add(0, b.Length, 0.8, Bell(Synth.Midi(79), 0.35));
        b.Add(Synth.Samples(0.12), b.Length, 1.0, Bell(Synth.Midi(84), 0.4));
        return Done(b, 0.7);
    }

    /// <summary>A short bright tick for dialog and arrow buttons.</summary>
    private static double[] Click()
    {
        var b = Make(0.06);
        // The noise must be as long as the bus, because the voice below reads it by sample number:
        // Samples(t) turns the time back into the index, 0 to b.Length - 1.
        var noise = Synth.Noise(b.Length, 0xC11C);
        Synth.HighPass(noise, 3000);
        b.Add(0, b.Length, 1.0, t => Synth.Perc(t, 0.0005, 0.008) * Synth.Sine(1800, t));
        b.Add(0, b.Length, 0.6, t => Synth.Perc(t, 0.0003, 0.004) * noise[Synth.Samples(t)]);
        return Done(b, 0.6);
    }

    /// <summary>Auto play: three quick rising blips.</summary>
    private static double[] AutoPlay()
    {
        var b = Make(0.4);
        int[] notes = [76, 80, 83];
        for (int i = 0; i < notes.Length; i++)
        {
            // Declared inside the loop so that each voice captures its own pitch.
            double f = Synth.Midi(notes[i]);
            b.Add(Synth.Samples(0.06 * i), b.Length, 1.0, t => Synth.Perc(t, 0.002, 0.05) * Synth.SoftSquare(f, t, 5));
        }
        var x = Done(b, 0.6);
        // Filtering after Done rounds off the upper harmonics and can only lower the peak, so 0.6
        // is an upper limit here.
        Synth.LowPass(x, 5000);
        return x;
    }

    /// <summary>A bet placed: two coin clinks.</summary>
    private static double[] Bet()
    {
        var b = Make(0.4);
        // The partials at 1.49 and 1.98 times the pitch are not whole multiples, which makes the
        // tone metallic: 2637 Hz sounds with about 3929 and 5221 Hz.
        static Func<double, double> Clink(double f) => t => Synth.Perc(t, 0.0008, 0.08)
            * (Synth.Sine(f, t) + 0.6 * Synth.Sine(f * 1.49, t) + 0.35 * Synth.Sine(f * 1.98, t));
        b.Add(0, b.Length, 1.0, Clink(2637));
        b.Add(Synth.Samples(0.07), b.Length, 0.7, Clink(2490));
        return Done(b, 0.65);
    }

    /// <summary>The bonus button: a sparkling glissando of bells over a shimmer.</summary>
    private static double[] Bonus()
    {
        var b = Make(1.0);
        int[] notes = [72, 76, 79, 84, 88, 91];
        // Notes enter 50 ms apart and grow louder, from gain 0.6 for the first to 1.0 for the
        // sixth.
        for (int i = 0; i < notes.Length; i++)
            b.Add(Synth.Samples(0.05 * i), b.Length, 0.6 + 0.08 * i, Bell(Synth.Midi(notes[i]), 0.28, 2.0, 0.8));
        var shimmer = Synth.Noise(b.Length, 0x5A1C);
        Synth.HighPass(shimmer, 7000);
        // The shimmer rises for 0.15 s, holds until 0.35 s and is silent from 0.8 s, well inside
        // the one-second bus.
        b.Add(0, b.Length, 0.25, t => Synth.Swell(t, 0.15, 0.35, 0.45) * shimmer[Synth.Samples(t)]);
        return Done(b, 0.7);
    }

    /// <summary>The lower menu buttons: a soft wooden tock.</summary>
    private static double[] WoodTock()
    {
        var b = Make(0.15);
        var noise = Synth.Noise(b.Length, 0x70C);
        Synth.LowPass(noise, 1800);
        // GlidePhase returns the accumulated phase, so the pitch falls from 520 to 380 Hz in 30 ms
        // and stays there without a jump in the waveform.
        b.Add(0, b.Length, 1.0, t => Synth.Perc(t, 0.001, 0.03) * Math.Sin(Synth.GlidePhase(520, 380, 0.03, t)));
        b.Add(0, b.Length, 0.5, t => Synth.Perc(t, 0.0005, 0.006) * noise[Synth.Samples(t)]);
        return Done(b, 0.65);
    }

    /// <summary>Closing: two falling blips.</summary>
    private static double[] Close()
    {
        var b = Make(0.25);
        // The zero skips the second harmonic, leaving the fundamental and a quieter third.
        b.Add(0, b.Length, 1.0, t => Synth.Perc(t, 0.002, 0.04) * Synth.Additive(988, t, [1.0, 0, 0.25]));
        b.Add(Synth.Samples(0.07), b.Length, 1.0, t => Synth.Perc(t, 0.002, 0.05) * Synth.Additive(740, t, [1.0, 0, 0.25]));
        return Done(b, 0.6);
    }

    /// <summary>Help and about: a rising two-note marimba figure.</summary>
    private static double[] Help()
    {
        var b = Make(0.65);
        b.Add(0, b.Length, 0.8, Marimba(Synth.Midi(74), 0.18));
        b.Add(Synth.Samples(0.12), b.Length, 1.0, Marimba(Synth.Midi(81), 0.2));
        return Done(b, 0.65);
    }

    /// <summary>Home: a falling three-note marimba figure.</summary>
    private static double[] Home()
    {
        var b = Make(0.6);
        int[] notes = [84, 79, 72];
        for (int i = 0; i < notes.Length; i++)
            b.Add(Synth.Samples(0.08 * i), b.Length, 1.0 - 0.1 * i, Marimba(Synth.Midi(notes[i]), 0.15));
        return Done(b, 0.65);
    }

    /// <summary>Lines: a short upward chirp.</summary>
    private static double[] Line()
    {
        var b = Make(0.15);
        b.Add(0, b.Length, 1.0, t =>
        {
            // The phase is computed once and tripled for the overtone, so both glide together and
            // stay in tune.
            double p = Synth.GlidePhase(600, 1200, 0.06, t);
            return Synth.Perc(t, 0.002, 0.05) * (Math.Sin(p) + Math.Sin(3 * p) / 3);
        });
        return Done(b, 0.55);
    }

    /// <summary>Paging the game list: an airy swoosh.</summary>
    private static double[] Swoosh()
    {
        int n = Synth.Samples(0.3);
        var x = Synth.Noise(n, 0x5005);
        // A low-pass whose cut-off sweeps upwards, then a fixed high-pass: the swoosh rises.
        double y = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)WavFile.SampleRate;
            // The cut-off climbs from 700 Hz to 5700 Hz within 0.22 s and then stays there.
            double cutoff = 700 + 5000 * Synth.SmoothStep(t / 0.22);
            // The filter coefficient has to follow the cut-off sample by sample: about 0.09 at 700
            // Hz and 0.56 at 5700 Hz.
            double a = 1 - Math.Exp(-Synth.TwoPi * cutoff / WavFile.SampleRate);
            y += a * (x[i] - y);
            // Only the output gets the envelope; y keeps the unshaped filter state for the next
            // sample. The envelope reaches zero at 0.29 s, just before the array ends.
            x[i] = y * Synth.Swell(t, 0.07, 0.13, 0.16);
        }
        Synth.HighPass(x, 400);
        // Comes last because both filters and the envelope change the level.
        Synth.Normalize(x, 0.5);
        return x;
    }

    /// <summary>The gamble button: a tense minor-second tremolo.</summary>
    private static double[] Risk()
    {
        var b = Make(0.6);
        double f1 = Synth.Midi(76), f2 = Synth.Midi(77);
        // The tremolo swings the volume between 0.2 and 1.0 fourteen times a second, while the two
        // pitches, a semitone apart, beat against each other. The envelope is over at 0.56 s,
        // inside the 0.6 s bus.
        b.Add(0, b.Length, 1.0, t => Synth.Swell(t, 0.02, 0.38, 0.18)
            * (0.6 + 0.4 * Math.Sin(Synth.TwoPi * 14 * t))
            * (Synth.SoftSquare(f1, t, 5) + Synth.SoftSquare(f2, t, 5)));
        var x = Done(b, 0.55);
        Synth.LowPass(x, 3500);
        return x;
    }

    /// <summary>Starting a game or a spin: a bright rising chord with a coin on top.</summary>
    private static double[] Start()
    {
        var b = Make(0.95);
        int[] notes = [60, 64, 67, 72];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Synth.Midi(notes[i]);
            b.Add(Synth.Samples(0.03 * i), b.Length, 0.7, t => Synth.Perc(t, 0.01, 0.28)
                * Synth.Additive(f, t, [1.0, 0.6, 0.4, 0.25, 0.15]));
        }
        // The ratio 1.49 replaces the default 3.5 to give this bell a coin-like ring; it enters
        // after the last chord note, which starts at 0.09 s.
        b.Add(Synth.Samples(0.15), b.Length, 0.5, Bell(Synth.Midi(96), 0.2, 1.49, 0.6));
        return Done(b, 0.7);
    }

    /// <summary>A refused tap: two short low buzzes.</summary>
    private static double[] Deny()
    {
        // Each buzz fades out by 0.125 s of its 0.13 s slot, and the second starts at 0.18 s, so a
        // short silence separates them.
        var b = Make(0.4);
        for (int i = 0; i < 2; i++)
            b.Add(Synth.Samples(0.18 * i), Synth.Samples(0.13), 1.0, t => Synth.Swell(t, 0.005, 0.11, 0.015) * Synth.SoftSquare(155, t, 9));
        var x = Done(b, 0.55);
        Synth.LowPass(x, 1500);
        return x;
    }
}
