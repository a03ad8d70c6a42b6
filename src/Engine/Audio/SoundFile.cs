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

    /// <summary>
    /// Reads a WAV file of 16-bit or 32-bit float samples, one array per channel. A recording stopped
    /// before its header was finished is read to the end of the file.
    /// </summary>
    public static (float[][] Channels, int Rate) Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Encoding.ASCII.GetString(bytes, 0, 4) != "RIFF" || Encoding.ASCII.GetString(bytes, 8, 4) != "WAVE")
            throw new InvalidDataException($"{path} is not a WAV file");
        int at = 12, channels = 0, rate = 0, bits = 0, format = 0;
        while (at + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, at, 4);
            long size = BitConverter.ToUInt32(bytes, at + 4);
            at += 8;
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(bytes, at);
                channels = BitConverter.ToUInt16(bytes, at + 2);
                rate = BitConverter.ToInt32(bytes, at + 4);
                bits = BitConverter.ToUInt16(bytes, at + 14);
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(bytes, at + 24);
            }
            else if (id == "data")
            {
                if (channels == 0) break;
                long end = size == 0 || at + size > bytes.Length ? bytes.Length : at + size;
                int width = bits / 8, frames = (int)((end - at) / (width * channels));
                var data = new float[channels][];
                for (int c = 0; c < channels; c++) data[c] = new float[frames];
                for (int f = 0; f < frames; f++)
                    for (int c = 0; c < channels; c++)
                    {
                        int o = at + (f * channels + c) * width;
                        data[c][f] = format == 3 && bits == 32 ? BitConverter.ToSingle(bytes, o)
                            : bits == 16 ? BitConverter.ToInt16(bytes, o) / 32768f
                            : throw new InvalidDataException($"{path}: {bits}-bit samples of format {format} are not read");
                    }
                return (data, rate);
            }
            at += (int)(size + (size & 1));
        }
        throw new InvalidDataException($"{path} has no samples");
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

/// <summary>Loudness as a listener's meter reads it: K-weighted, in 400 ms blocks, gated (LUFS).</summary>
public static class Loudness
{
    /// <summary>Integrated loudness of the channels given (each heard on a speaker of its own), in LUFS.</summary>
    public static double Integrated(IReadOnlyList<float[]> channels, int rate)
    {
        var weighted = channels.Select(c => KWeighted(c, rate)).ToArray();
        int n = weighted.Min(c => c.Length);
        int block = (int)(0.4 * rate), hop = (int)(0.1 * rate);
        var powers = new List<double>();
        for (int at = 0; at + block <= n; at += hop)
        {
            double sum = 0;
            foreach (var c in weighted)
                for (int i = at; i < at + block; i++) sum += c[i] * c[i];
            powers.Add(sum / block);
        }
        static double Lufs(double p) => -0.691 + 10 * Math.Log10(Math.Max(p, 1e-20));
        var loud = powers.Where(p => Lufs(p) > -70).ToList();
        if (loud.Count == 0) return -70;
        double gate = Lufs(loud.Average()) - 10;
        var kept = loud.Where(p => Lufs(p) > gate).ToList();
        return Lufs(kept.Average());
    }

    /// <summary>A mono mix as heard from two speakers (the same on both), as the game plays it.</summary>
    public static double OfMono(float[] mono, int rate) => Integrated([mono, mono], rate);

    static double[] KWeighted(float[] x, int rate)
    {
        // The head's high shelf, then the low cut, each a biquad made for this rate.
        double k = Math.Tan(Math.PI * 1681.974450955533 / rate), q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var lowCut = (1.0, -2.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i];
        Biquad(y, shelf);
        Biquad(y, lowCut);
        return y;
    }

    static void Biquad(double[] x, (double B0, double B1, double B2, double A1, double A2) f)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = f.B0 * x[i] + f.B1 * x1 + f.B2 * x2 - f.A1 * y1 - f.A2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = y;
            x[i] = y;
        }
    }
}

/// <summary>Power by frequency, from windowed FFT frames averaged over a sound.</summary>
public static class Spectrum
{
    /// <summary>Power above <paramref name="hz"/> against the whole sound's, in dB (-200 for none).</summary>
    public static double ShareAbove(ReadOnlySpan<float> s, int rate, double hz, int size = 4096)
    {
        var power = Average(s, size);
        double above = 0, total = 0;
        for (int b = 0; b < power.Length; b++)
        {
            total += power[b];
            if (b * (double)rate / size >= hz) above += power[b];
        }
        return total <= 0 || above <= 0 ? -200 : 10 * Math.Log10(above / total);
    }

    /// <summary>Mean power of each frequency bin (size / 2 + 1 of them) over half-overlapping Hann-windowed frames.</summary>
    public static double[] Average(ReadOnlySpan<float> s, int size)
    {
        var power = new double[size / 2 + 1];
        var re = new double[size];
        var im = new double[size];
        int frames = 0;
        for (int at = 0; at + size <= s.Length; at += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                // A Blackman-Harris window: its side lobes lie 92 dB down, below any image worth finding.
                double t = 2 * Math.PI * i / size;
                double w = 0.35875 - 0.48829 * Math.Cos(t) + 0.14128 * Math.Cos(2 * t) - 0.01168 * Math.Cos(3 * t);
                re[i] = s[at + i] * w;
                im[i] = 0;
            }
            Fft(re, im);
            for (int b = 0; b < power.Length; b++) power[b] += re[b] * re[b] + im[b] * im[b];
            frames++;
        }
        if (frames > 0) for (int b = 0; b < power.Length; b++) power[b] /= frames;
        return power;
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }
}
