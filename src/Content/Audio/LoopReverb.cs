namespace Content.Audio;

/// <summary>
/// A small stereo room (parallel damped combs into series all-passes) for a looping signal. The
/// loop is fed through twice and only the second pass is kept: by then the filters hold the
/// tail of the loop's own end, so the wet signal is periodic too and the seam stays clean.
/// </summary>
public static class LoopReverb
{
    private static readonly int[] Combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllPasses = [556, 441, 341, 225];
    private const int StereoSpread = 23;

    /// <summary>The wet left and right signals for a mono send; costs two passes over the input.</summary>
    public static (double[] Left, double[] Right) Process(double[] send, double feedback = 0.86, double damping = 0.25)
    {
        var left = Channel(send, 0, feedback, damping);
        var right = Channel(send, StereoSpread, feedback, damping);
        return (left, right);
    }

    private static double[] Channel(double[] input, int spread, double feedback, double damping)
    {
        int n = input.Length;
        var combs = Combs.Select(len => new double[len + spread]).ToArray();
        var combIndex = new int[combs.Length];
        var combLow = new double[combs.Length];
        var passes = AllPasses.Select(len => new double[len + spread]).ToArray();
        var passIndex = new int[passes.Length];
        var output = new double[n];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double x = input[i] * 0.015;
                double y = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var buf = combs[c];
                    double delayed = buf[combIndex[c]];
                    combLow[c] = delayed * (1 - damping) + combLow[c] * damping;
                    buf[combIndex[c]] = x + combLow[c] * feedback;
                    combIndex[c] = (combIndex[c] + 1) % buf.Length;
                    y += delayed;
                }
                for (int a = 0; a < passes.Length; a++)
                {
                    var buf = passes[a];
                    double delayed = buf[passIndex[a]];
                    buf[passIndex[a]] = y + delayed * 0.5;
                    passIndex[a] = (passIndex[a] + 1) % buf.Length;
                    y = delayed - y;
                }
                if (pass == 1) output[i] = y;
            }
        }
        return output;
    }
}
