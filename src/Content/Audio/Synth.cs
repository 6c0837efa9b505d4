namespace Content.Audio;

/// <summary>Deterministic pseudo-random numbers (xorshift64*), so every build writes the same bytes.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public ulong NextUInt64()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => NextDouble() * 2.0 - 1.0;

    /// <summary>Uniform integer in [0, n).</summary>
    public int Next(int n) => (int)(NextDouble() * n);
}

/// <summary>
/// A mono sample buffer that notes are mixed into. A circular bus wraps writes past its end back
/// to the start, which makes anything rendered into it loop without a seam.
/// </summary>
public sealed class Bus(int length, bool circular)
{
    public double[] Data { get; } = new double[length];

    public bool Circular { get; } = circular;

    public int Length => Data.Length;

    /// <summary>
    /// Mixes <paramref name="samples"/> samples of <paramref name="voice"/> (called with the time in
    /// seconds since the note start) in at <paramref name="start"/>, scaled by <paramref name="gain"/>.
    /// </summary>
    public void Add(int start, int samples, double gain, Func<double, double> voice)
    {
        for (int i = 0; i < samples; i++)
        {
            int at = start + i;
            if (Circular)
                at = ((at % Length) + Length) % Length;
            else if (at < 0 || at >= Length)
                continue;
            Data[at] += gain * voice(i / (double)WavFile.SampleRate);
        }
    }

    /// <summary>Mixes already rendered samples in at <paramref name="start"/>, scaled by <paramref name="gain"/>.</summary>
    public void Add(int start, double[] samples, double gain)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            int at = start + i;
            if (Circular)
                at = ((at % Length) + Length) % Length;
            else if (at < 0 || at >= Length)
                continue;
            Data[at] += gain * samples[i];
        }
    }
}

/// <summary>
/// One cycle of a harmonic mix in a table, read with linear interpolation: much cheaper than
/// summing sines per sample for the long pad and bass notes.
/// </summary>
public sealed class Wavetable
{
    private const int Size = 4096;
    private readonly double[] _table = new double[Size + 1];

    public Wavetable(ReadOnlySpan<double> harmonics)
    {
        for (int i = 0; i <= Size; i++)
        {
            double t = i / (double)Size;
            double s = 0;
            for (int k = 0; k < harmonics.Length; k++)
                s += harmonics[k] * Math.Sin(Synth.TwoPi * (k + 1) * t);
            _table[i] = s;
        }
    }

    /// <summary>The waveform at <paramref name="cycles"/> periods from its start (frequency times time).</summary>
    public double At(double cycles)
    {
        double frac = cycles - Math.Floor(cycles);
        double x = frac * Size;
        int i = (int)x;
        double w = x - i;
        return _table[i] + w * (_table[i + 1] - _table[i]);
    }
}

/// <summary>Oscillators, envelopes and filters shared by the lobby sounds and the music loop.</summary>
public static class Synth
{
    public const double TwoPi = 2.0 * Math.PI;

    /// <summary>Renders <paramref name="samples"/> samples of a voice into a new array.</summary>
    public static double[] Render(int samples, Func<double, double> voice)
    {
        var x = new double[samples];
        for (int i = 0; i < samples; i++) x[i] = voice(i / (double)WavFile.SampleRate);
        return x;
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * WavFile.SampleRate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static double Sine(double freq, double t) => Math.Sin(TwoPi * freq * t);

    /// <summary>Soft organ/pad tone: a few harmonics falling off with their number.</summary>
    public static double Additive(double freq, double t, ReadOnlySpan<double> harmonics)
    {
        double s = 0;
        for (int k = 0; k < harmonics.Length; k++)
            s += harmonics[k] * Math.Sin(TwoPi * freq * (k + 1) * t);
        return s;
    }

    /// <summary>Two-operator FM; an inharmonic ratio gives bell and glass timbres.</summary>
    public static double Fm(double freq, double t, double ratio, double index) =>
        Math.Sin(TwoPi * freq * t + index * Math.Sin(TwoPi * freq * ratio * t));

    /// <summary>Band-limited-ish square: odd harmonics up to the given count.</summary>
    public static double SoftSquare(double freq, double t, int harmonics = 7)
    {
        double s = 0;
        for (int k = 1; k <= harmonics; k += 2)
            s += Math.Sin(TwoPi * freq * k * t) / k;
        return s * (4.0 / Math.PI) * 0.8;
    }

    /// <summary>Linear attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Smooth attack, hold until <paramref name="hold"/>, then a smooth release.</summary>
    public static double Swell(double t, double attack, double hold, double release)
    {
        if (t < 0) return 0;
        if (t < attack) return SmoothStep(t / attack);
        if (t < hold) return 1;
        if (t < hold + release) return 1 - SmoothStep((t - hold) / release);
        return 0;
    }

    public static double SmoothStep(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>Phase of a tone whose frequency glides exponentially from f0 to f1 over <paramref name="glide"/> s.</summary>
    public static double GlidePhase(double f0, double f1, double glide, double t)
    {
        if (f0 == f1 || glide <= 0) return TwoPi * f0 * t;
        double k = Math.Log(f1 / f0) / glide;
        if (t <= glide)
            return TwoPi * f0 * (Math.Exp(k * t) - 1) / k;
        double atEnd = TwoPi * f0 * (Math.Exp(k * glide) - 1) / k;
        return atEnd + TwoPi * f1 * (t - glide);
    }

    /// <summary>White noise of a given length from a seeded generator.</summary>
    public static double[] Noise(int samples, ulong seed)
    {
        var rng = new Rng(seed);
        var n = new double[samples];
        for (int i = 0; i < samples; i++) n[i] = rng.NextSigned();
        return n;
    }

    /// <summary>One-pole low-pass in place; <paramref name="cutoff"/> in Hz.</summary>
    public static void LowPass(double[] x, double cutoff)
    {
        double a = 1 - Math.Exp(-TwoPi * cutoff / WavFile.SampleRate);
        double y = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            x[i] = y;
        }
    }

    /// <summary>One-pole high-pass in place (input minus its low-passed copy).</summary>
    public static void HighPass(double[] x, double cutoff)
    {
        double a = 1 - Math.Exp(-TwoPi * cutoff / WavFile.SampleRate);
        double y = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            x[i] -= y;
        }
    }

    /// <summary>Short linear fades at both ends, so a one-shot never starts or stops with a click.</summary>
    public static void FadeEdges(double[] x, double fadeIn = 0.002, double fadeOut = 0.01)
    {
        int fi = Math.Min(Samples(fadeIn), x.Length);
        int fo = Math.Min(Samples(fadeOut), x.Length);
        for (int i = 0; i < fi; i++) x[i] *= i / (double)fi;
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= i / (double)fo;
    }

    /// <summary>Scales so that the loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(double[] x, double peak)
    {
        double max = 0;
        foreach (var v in x) max = Math.Max(max, Math.Abs(v));
        if (max < 1e-12) return;
        double g = peak / max;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static void Normalize(double[] left, double[] right, double peak)
    {
        double max = 0;
        foreach (var v in left) max = Math.Max(max, Math.Abs(v));
        foreach (var v in right) max = Math.Max(max, Math.Abs(v));
        if (max < 1e-12) return;
        double g = peak / max;
        for (int i = 0; i < left.Length; i++) left[i] *= g;
        for (int i = 0; i < right.Length; i++) right[i] *= g;
    }
}
