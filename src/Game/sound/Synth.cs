using FareRush.Engine;

namespace FareRush;

/// <summary>Small tools for making sounds in code: notes written round a loop, seamless noise, levels.</summary>
static class Synth
{
    public const int Rate = 22050;
    const double Tau = Math.PI * 2;

    public static double Hz(double semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12);

    /// <summary>
    /// Adds a note whose samples wrap round the end of a looping buffer, so a note that rings past the
    /// loop point carries on at its start. <paramref name="wave"/> takes the phase in cycles and the
    /// seconds since the note began; the envelope rises over <paramref name="attack"/>, holds for
    /// <paramref name="hold"/> and dies away exponentially with the time constant <paramref name="decay"/>.
    /// </summary>
    public static void Note(float[] s, double startSeconds, double hz, double gain, double attack, double hold, double decay,
        Func<double, double, double> wave, double vibrato = 0)
    {
        int start = (int)Math.Round(startSeconds * Rate);
        int length = (int)((attack + hold + decay * 5) * Rate);
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)Rate;
            double env = t < attack ? t / attack : t < attack + hold ? 1 : Math.Exp(-(t - attack - hold) / decay);
            // The last stretch eases to nothing so no note ends on a step.
            double tail = Math.Min(1, (length - i) / (0.02 * Rate));
            double f = vibrato == 0 ? hz : hz * (1 + vibrato * Math.Sin(Tau * 5.2 * t) * Math.Min(1, t / 0.4));
            phase += f / Rate;
            s[(start + i) % s.Length] += (float)(gain * env * tail * wave(phase, t));
        }
    }

    public static double Sine(double phase) => Math.Sin(Tau * phase);

    /// <summary>A soft, band-limited saw: the first few harmonics falling off gently.</summary>
    public static double SoftSaw(double phase, int harmonics = 6)
    {
        // The k-th harmonic from the two below it (sin kx = 2 cos x sin (k-1)x - sin (k-2)x): two
        // trigonometric calls a sample whatever the number of harmonics.
        double x = Tau * phase;
        double s1 = Math.Sin(x), c2 = 2 * Math.Cos(x);
        double prev = 0, cur = s1, v = 0;
        for (int k = 1; k <= harmonics; k++)
        {
            v += cur / (k * k * 0.6 + 0.4);
            (prev, cur) = (cur, c2 * cur - prev);
        }
        return v * 0.7;
    }

    /// <summary>Low-passed noise made to loop: its end runs into its start through a cross-fade.</summary>
    public static float[] LoopNoise(int length, int seed, double lowHz, double highHz)
    {
        int fade = Math.Min(length / 2, Rate / 20);
        var raw = new float[length + fade];
        var rnd = new Random(seed);
        double lo = 0, lo2 = 0, hp = 0;
        double aLow = 1 - Math.Exp(-Tau * highHz / Rate), aHigh = 1 - Math.Exp(-Tau * lowHz / Rate);
        for (int i = -Rate / 10; i < raw.Length; i++)
        {
            double white = rnd.NextDouble() * 2 - 1;
            lo += (white - lo) * aLow;
            lo2 += (lo - lo2) * aLow;
            hp += (lo2 - hp) * aHigh;
            if (i >= 0) raw[i] = (float)(lo2 - hp);
        }
        var s = new float[length];
        for (int i = 0; i < length; i++)
        {
            if (i < fade)
            {
                double w = 0.5 - 0.5 * Math.Cos(Math.PI * i / fade);
                s[i] = (float)(raw[i] * w + raw[length + i] * (1 - w));
            }
            else s[i] = raw[i];
        }
        Normalize(s, 1);
        return s;
    }

    /// <summary>Takes out any offset, then scales the peak to <paramref name="peak"/>.</summary>
    public static void Normalize(float[] s, float peak)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= Math.Max(1, s.Length);
        float top = 0;
        for (int i = 0; i < s.Length; i++) { s[i] -= (float)mean; top = Math.Max(top, Math.Abs(s[i])); }
        if (top > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / top;
    }

    /// <summary>A one-time clip: offset taken out only where it is loud, ends eased to silence, peak set.</summary>
    public static AudioClip Shot(string name, float[] s, float peak)
    {
        Normalize(s, peak);
        int edge = Math.Min(s.Length / 4, Rate / 200);
        for (int i = 0; i < edge; i++)
        {
            float w = i / (float)edge;
            s[i] *= w;
            s[^(i + 1)] *= w;
        }
        return new AudioClip(name, s, Rate);
    }
}
