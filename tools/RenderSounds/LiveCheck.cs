/*
 * Judges a WAV recording by measuring it between its first and last audible sample. Measure reads
 * the channels, trims the silence at both ends, then works through gaps, bends, peaks, loudness
 * and high frequencies, printing a line for each. Gaps and samples at full scale decide the exit
 * code; the other figures are there for a person to read.
 */
using System.Globalization;
using FareRush.Engine;

/// <summary>
/// Reads a recording of what the game played (its output as the sound server received it) and prints
/// what a listener would notice: gaps, jumps, peaks, loudness and anything above 11 kHz.
/// </summary>
static class LiveCheck
{
    const double GapSeconds = 0.001;
    const float Silent = 1e-6f;

    /// <summary>
    /// Returns 0 for a recording without gaps or full-scale samples, 2 if it has either, and 1 if
    /// it is silent throughout.
    /// </summary>
    public static int Measure(string path)
    {
        var inv = CultureInfo.InvariantCulture;
        string F(double v, string f = "0.0") => v.ToString(f, inv);
        var (channels, rate) = Wav.Read(path);
        int n = channels[0].Length;
        Console.WriteLine($"{path}: {F(n / (double)rate, "0.00")} s, {rate} Hz, {channels.Length} channel(s)");

        // A moment is quiet only when all channels are, so sound on one side alone doesn't count
        // as a gap.
        bool Quiet(int i)
        {
            foreach (var c in channels) if (Math.Abs(c[i]) > Silent) return false;
            return true;
        }
        int first = 0, last = n - 1;
        while (first < n && Quiet(first)) first++;
        while (last > first && Quiet(last)) last--;
        if (first >= n) { Console.WriteLine("  silent throughout"); return 1; }
        Console.WriteLine($"  sound from {F(first / (double)rate, "0.000")} s to {F(last / (double)rate, "0.000")} s");

        // Gaps: every channel at rest for a millisecond or more between the first sound and the last.
        int minGap = (int)(GapSeconds * rate), gaps = 0, longest = 0, run = 0;
        var where = new List<string>();
        for (int i = first; i <= last + 1; i++)
        {
            if (i <= last && Quiet(i)) { run++; continue; }
            if (run >= minGap)
            {
                gaps++;
                longest = Math.Max(longest, run);
                // The gap began run samples before this one. The first eight are listed, while the
                // count and the longest cover them all.
                if (where.Count < 8) where.Add($"{F((i - run) / (double)rate, "0.000")} s ({F(run * 1000.0 / rate)} ms)");
            }
            run = 0;
        }
        Console.WriteLine($"  gaps of 1 ms or more: {gaps}, longest {F(longest * 1000.0 / rate)} ms{(where.Count > 0 ? ": " + string.Join(", ", where) : "")}");

        // Jumps: a sample far from both its neighbours' line is a click.
        double worstBend = 0;
        int bendAt = 0;
        foreach (var c in channels)
            for (int i = first + 2; i <= last; i++)
            {
                // Zero when three samples lie on a line: 0.1, 0.2, 0.3 gives 0, while 0, 0, 0.5
                // gives 0.5.
                double bend = Math.Abs(c[i] - 2 * c[i - 1] + c[i - 2]);
                if (bend > worstBend) { worstBend = bend; bendAt = i; }
            }
        Console.WriteLine($"  largest bend (second difference): {F(worstBend, "0.0000")} at {F(bendAt / (double)rate, "0.000")} s");

        float peak = 0;
        int full = 0;
        foreach (var c in channels)
            for (int i = first; i <= last; i++)
            {
                float a = Math.Abs(c[i]);
                peak = Math.Max(peak, a);
                if (a >= 0.999f) full++;
            }
        Console.WriteLine($"  peak {F(peak, "0.000")} ({F(SoundMeasure.Db(peak))} dBFS), samples at full scale: {full}");

        var played = channels.Select(c => c[first..(last + 1)]).ToArray();
        Console.WriteLine($"  loudness {F(Loudness.Integrated(played, rate))} LUFS integrated");
        // The average of the channels, so the mix can't exceed the loudest of them.
        var mono = new float[played[0].Length];
        foreach (var c in played)
            for (int i = 0; i < mono.Length; i++) mono[i] += c[i] / played.Length;
        Console.WriteLine($"  above 11 kHz: {F(Spectrum.ShareAbove(mono, rate, 11025))} dB against the whole");
        return gaps == 0 && full == 0 ? 0 : 2;
    }
}
