using System.Text;

namespace FareRush.Engine;

/// <summary>Writes samples as a 16-bit mono WAV file, for listening on a machine with speakers.</summary>
public static class Wav
{
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var f = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        f.Write(Encoding.ASCII.GetBytes("RIFF"));
        f.Write(36 + bytes);
        f.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        f.Write(16);
        f.Write((short)1);
        f.Write((short)1);
        f.Write(sampleRate);
        f.Write(sampleRate * 2);
        f.Write((short)2);
        f.Write((short)16);
        f.Write(Encoding.ASCII.GetBytes("data"));
        f.Write(bytes);
        foreach (var s in samples) f.Write((short)Math.Round(Math.Clamp(float.IsFinite(s) ? s : 0, -1f, 1f) * short.MaxValue));
    }
}

/// <summary>Measures of a sound: level, offset, loudness above a frequency, loop seams and silent gaps.</summary>
public static class SoundMeasure
{
    public static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    public static double Mean(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += v;
        return sum / s.Length;
    }

    public static double Db(double rms) => 20 * Math.Log10(Math.Max(rms, 1e-9));

    /// <summary>RMS of what lies above <paramref name="cutoffHz"/> (a fourth-order high-pass).</summary>
    public static double RmsAbove(ReadOnlySpan<float> s, int sampleRate, double cutoffHz)
    {
        var x = s.ToArray();
        // Two Butterworth sections (Q 0.54 and 1.31) make a fourth-order filter.
        foreach (var q in new[] { 0.5412, 1.3066 }) HighPass(x, sampleRate, cutoffHz, q);
        return Rms(x);
    }

    static void HighPass(float[] x, int rate, double f, double q)
    {
        double w = 2 * Math.PI * f / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        double b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = y;
            x[i] = (float)y;
        }
    }

    /// <summary>
    /// How a loop's wrap compares with its inside: the jump and the bend (first and second differences)
    /// across the wrap, and the largest of each anywhere inside the clip.
    /// </summary>
    public static (double SeamStep, double InsideStep, double SeamBend, double InsideBend) Seam(ReadOnlySpan<float> s)
    {
        int n = s.Length;
        if (n < 4) return (0, 0, 0, 0);
        double step = 0, bend = 0;
        for (int i = 1; i < n; i++) step = Math.Max(step, Math.Abs(s[i] - s[i - 1]));
        for (int i = 2; i < n; i++) bend = Math.Max(bend, Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
        double seamStep = Math.Abs(s[0] - s[n - 1]);
        double seamBend = Math.Max(Math.Abs(s[0] - 2 * s[n - 1] + s[n - 2]), Math.Abs(s[1] - 2 * s[0] + s[n - 1]));
        return (seamStep, step, seamBend, bend);
    }

    /// <summary>Seconds of the longest run of samples quieter than <paramref name="floor"/>.</summary>
    public static double LongestQuiet(ReadOnlySpan<float> s, int sampleRate, float floor = 1e-4f)
    {
        int run = 0, best = 0;
        foreach (var v in s)
        {
            run = Math.Abs(v) < floor ? run + 1 : 0;
            best = Math.Max(best, run);
        }
        return best / (double)sampleRate;
    }
}
