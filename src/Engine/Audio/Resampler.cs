namespace FareRush.Engine;

/// <summary>
/// Reads a clip between its samples through a windowed-sinc filter, so a clip played at another rate
/// or pitch brings no mirror images of its band into the output. The filter passes the clip's band up
/// to 82 % of its Nyquist frequency and stops everything from its Nyquist frequency on (about 68 dB
/// down); played at a higher pitch, the band narrows by the pitch, so what a clip holds lands no higher
/// than it does at pitch 1 and nothing folds over the output's Nyquist frequency.
/// </summary>
public static class Resampler
{
    /// <summary>Half the filter's length, in clip samples at a speed of one or less.</summary>
    public const int HalfTaps = 24;
    const int PerSample = 256;
    const double PassEdge = 0.41, StopEdge = 0.5, Beta = 6.6;

    // One side of the symmetric kernel, sampled PerSample times per clip sample, with a zero beyond its end.
    static readonly float[] Kernel = MakeKernel();

    static float[] MakeKernel()
    {
        var k = new float[HalfTaps * PerSample + 2];
        double fc = (PassEdge + StopEdge) / 2, i0Beta = BesselI0(Beta);
        for (int i = 0; i <= HalfTaps * PerSample; i++)
        {
            double u = i / (double)PerSample;
            double x = 2 * fc * u;
            double sinc = u == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
            double r = u / HalfTaps;
            double window = BesselI0(Beta * Math.Sqrt(Math.Max(0, 1 - r * r))) / i0Beta;
            k[i] = (float)(2 * fc * sinc * window);
        }
        return k;
    }

    static double BesselI0(double x)
    {
        double sum = 1, term = 1;
        for (int k = 1; k < 40; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
            if (term < 1e-12 * sum) break;
        }
        return sum;
    }

    /// <summary>
    /// The clip's value at <paramref name="pos"/> (in clip samples), its band narrowed to
    /// <paramref name="scale"/> (at most 1) of its own: a clip played at pitch p takes 1/p, so what it
    /// holds lands no higher than it would at pitch 1. A loop is read round its end; a one-time clip is
    /// silent outside itself.
    /// </summary>
    public static float Read(float[] x, double pos, float scale, bool loop)
    {
        int len = x.Length;
        int centre = (int)Math.Floor(pos);
        float frac = (float)(pos - centre);
        int half = (int)Math.Ceiling(HalfTaps / scale);
        int from = centre - half + 1, to = centre + half;
        float perU = scale * PerSample;
        float sum = 0;
        // u runs from (from - pos) * scale upwards in steps of scale; the table is read at |u|.
        float u = (from - centre - frac) * perU;
        if (from >= 0 && to < len)
        {
            for (int j = from; j <= to; j++, u += perU) sum += x[j] * Tap(u);
        }
        else
        {
            for (int j = from; j <= to; j++, u += perU)
            {
                int idx = j;
                if (idx < 0 || idx >= len)
                {
                    if (!loop) continue;
                    idx %= len;
                    if (idx < 0) idx += len;
                }
                sum += x[idx] * Tap(u);
            }
        }
        return sum * scale;
    }

    static float Tap(float at)
    {
        float a = Math.Abs(at);
        int i = (int)a;
        if (i >= HalfTaps * PerSample) return 0;
        float w = a - i;
        return Kernel[i] + (Kernel[i + 1] - Kernel[i]) * w;
    }
}
