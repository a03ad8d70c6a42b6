using FareRush.Engine;

namespace FareRush;

/// <summary>Every sound of the game, synthesised once when first asked for: the game ships no audio files.</summary>
public static class SynthClips
{
    const int Rate = Synth.Rate;
    const double Tau = Math.PI * 2;

    /// <summary>The engine loops' firing note at pitch 1: a four-stroke's firing rate, in whole cycles per loop.</summary>
    public const double EngineHz = 90;

    // Made once for the whole process by whichever game asks first (several run side by side in the
    // tests), and never changed: a clip is its samples.
    static readonly Lazy<AudioClip> _idle = new(() => MakeEngine("engine idle", bright: 0, seed: 3));
    static readonly Lazy<AudioClip> _load = new(() => MakeEngine("engine load", bright: 1, seed: 5));
    static readonly Lazy<AudioClip> _breath = new(MakeBreath), _start = new(MakeStart), _thud = new(MakeThud),
        _crash = new(MakeCrash), _ring = new(MakeRing), _click = new(MakeClick);

    /// <summary>The engine off the throttle: a mellow, round tone with a soft breath of exhaust.</summary>
    public static AudioClip EngineIdle => _idle.Value;
    /// <summary>The engine pulling: the same note, brighter and rasping; played in step with the idle loop and mixed by throttle.</summary>
    public static AudioClip EngineLoad => _load.Value;
    /// <summary>
    /// The exhaust's and the intake's rush: noise that puffs with each firing, played in step with the
    /// engine loops and swelled by the load on the engine.
    /// </summary>
    public static AudioClip EngineBreath => _breath.Value;
    /// <summary>The starter turning the engine over until it catches.</summary>
    public static AudioClip EngineStart => _start.Value;
    /// <summary>A knock: a dull body with a short crunch.</summary>
    public static AudioClip Thud => _thud.Value;
    /// <summary>A hard hit: the knock with bent metal ringing after it.</summary>
    public static AudioClip Crash => _crash.Value;
    /// <summary>One burst of the phone's ring, as long as the handset's shake.</summary>
    public static AudioClip Ring => _ring.Value;
    /// <summary>A button's tick.</summary>
    public static AudioClip Click => _click.Value;

    /// <summary>All of them, music included, for tests and the sound renderer.</summary>
    public static IReadOnlyList<AudioClip> All =>
        [EngineIdle, EngineLoad, EngineBreath, EngineStart, Thud, Crash, Ring, Click, Tunes.Menu, Tunes.Driving];

    /// <summary>Firings in one second of the loops: each has a strength of its own, the same in every loop.</summary>
    const int Firings = (int)EngineHz;

    // How hard each firing of the loop second goes, eased from one to the next: no two cycles quite alike,
    // so the note is a running engine rather than a held organ pipe.
    static double[] FiringStrength(int seed, double spread)
    {
        var rnd = new Random(seed);
        var k = new double[Firings];
        for (int i = 0; i < Firings; i++) k[i] = 1 + spread * (rnd.NextDouble() * 2 - 1);
        return k;
    }

    static double Eased(double[] k, double cycle)
    {
        int a = (int)Math.Floor(cycle);
        double w = cycle - a;
        w = w * w * (3 - 2 * w);
        return k[((a % k.Length) + k.Length) % k.Length] * (1 - w) + k[(a + 1) % k.Length] * w;
    }

    static AudioClip MakeEngine(string name, double bright, int seed)
    {
        int n = Rate; // one second: every partial below is a whole number of cycles in it
        var s = new float[n];
        var rnd = new Random(seed);
        // Half orders (45 Hz steps) give the uneven beat of the cylinders; whole orders carry the note.
        for (int k = 1; k <= 60; k++)
        {
            double f = EngineHz / 2 * k;
            if (f > 4200) break;
            bool half = k % 2 == 1;
            double tilt = 1 / Math.Pow(1 + f / (bright > 0 ? 900 : 320), bright > 0 ? 1.1 : 1.6);
            double formant = 1 + (0.8 + 1.6 * bright) * Math.Exp(-Math.Pow((f - 650) / 220, 2))
                               + (0.3 + 1.4 * bright) * Math.Exp(-Math.Pow((f - 1500) / 400, 2));
            double amp = tilt * formant * (half ? 0.18 + 0.17 * bright : 1) * (k == 2 ? 0.8 : 1);
            double phase = rnd.NextDouble();
            for (int i = 0; i < n; i++) s[i] += (float)(amp * Math.Sin(Tau * (f * i / Rate + phase)));
        }
        // Each firing a little stronger or weaker than the last (the same pattern in both loops, so they
        // stay in step), then a rasp that pulses with each firing.
        var strength = FiringStrength(41, 0.22);
        for (int i = 0; i < n; i++) s[i] *= (float)Eased(strength, EngineHz * i / Rate);
        var noise = Synth.LoopNoise(n, seed + 100, 400, bright > 0 ? 3000 : 1200);
        Synth.Normalize(s, 1f);
        for (int i = 0; i < n; i++)
        {
            double firing = Math.Pow(0.5 + 0.5 * Math.Cos(Tau * EngineHz * i / Rate), 3);
            s[i] += (float)(noise[i] * (0.12 + bright * 0.35 * firing));
        }
        Synth.Normalize(s, 0.8f);
        return new AudioClip(name, s, Rate, loops: true);
    }

    static AudioClip MakeBreath()
    {
        int n = Rate;
        var s = new float[n];
        var strength = FiringStrength(41, 0.22);
        // The exhaust: a low, throaty rush; the intake: a thinner hiss above it. Both puff with each firing.
        var exhaust = Synth.LoopNoise(n, 61, 120, 900);
        var intake = Synth.LoopNoise(n, 67, 1200, 4500);
        for (int i = 0; i < n; i++)
        {
            double cycle = EngineHz * i / Rate;
            double puff = Math.Pow(0.5 + 0.5 * Math.Cos(Tau * (cycle - 0.1)), 2);
            double k = Eased(strength, cycle);
            s[i] = (float)(k * (exhaust[i] * (0.35 + 0.65 * puff) + 0.35 * intake[i] * (0.6 + 0.4 * puff)));
        }
        Synth.Normalize(s, 0.8f);
        return new AudioClip("engine breath", s, Rate, loops: true);
    }

    static AudioClip MakeStart()
    {
        int n = (int)(0.95 * Rate);
        var s = new float[n];
        var noise = Synth.LoopNoise(n, 21, 150, 2500);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // The starter: compressions at ten a second for 0.6 s, a whine under them, then the catch.
            double crank = t < 0.62 ? Math.Pow(0.5 + 0.5 * Math.Sin(Tau * 10 * t - 1.5), 4) : 0;
            double whine = t < 0.62 ? 0.12 * Math.Sin(Tau * (420 + 40 * t) * t) : 0;
            double caught = t > 0.55 ? Math.Min(1, (t - 0.55) / 0.05) * Math.Exp(-(t - 0.6) * 6) : 0;
            double f0 = 60 + 80 * Math.Min(1, Math.Max(0, t - 0.55) / 0.2);
            double voice = Math.Sin(Tau * f0 * t) * 0.5 + Math.Sin(Tau * 2 * f0 * t) * 0.35 + Math.Sin(Tau * 4 * f0 * t) * 0.2;
            s[i] = (float)(crank * (0.5 * noise[i] + 0.4 * Math.Sin(Tau * 140 * t)) + whine + caught * (voice + 0.3 * noise[i]));
        }
        return Synth.Shot("engine start", s, 0.75f);
    }

    static float[] Knock(double seconds, int seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var crunch = Synth.LoopNoise(n, seed, 250, 2500);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // The body's note falls from 170 Hz to settle on 75 Hz, with overtones small speakers can play.
            double f = 75 + 95 * Math.Exp(-t * 18);
            phase += f / Rate;
            double body = (Math.Sin(Tau * phase) + 0.55 * Math.Sin(Tau * 2 * phase) + 0.3 * Math.Sin(Tau * 3.1 * phase)) * Math.Exp(-t * 14);
            double hit = crunch[i] * Math.Exp(-t * 45) * 0.9;
            s[i] = (float)(body * Math.Min(1, t / 0.002) + hit);
        }
        return s;
    }

    static AudioClip MakeThud() => Synth.Shot("thud", Knock(0.4, 11), 0.8f);

    static AudioClip MakeCrash()
    {
        var s = Knock(0.8, 13);
        var rattle = Synth.LoopNoise(s.Length, 17, 800, 6000);
        double[] partials = [523, 811, 1277, 1913, 2671];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double metal = 0;
            for (int p = 0; p < partials.Length; p++) metal += Math.Sin(Tau * partials[p] * t + p) * Math.Exp(-t * (6 + p * 2)) / (p + 1.5);
            s[i] = (float)(s[i] * 1.1 + metal * 0.9 * Math.Min(1, t / 0.004) + rattle[i] * 0.35 * Math.Exp(-t * 9));
        }
        return Synth.Shot("crash", s, 0.85f);
    }

    static AudioClip MakeRing()
    {
        int n = (int)(PhoneRing.BurstSeconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // The bell's clapper: two tones trading at 20 a second, bright enough for a phone speaker.
            double trill = 0.5 + 0.5 * Math.Cos(Tau * 20 * t);
            double a = Math.Sin(Tau * 1046 * t) + 0.35 * Math.Sin(Tau * 2092 * t) + 0.15 * Math.Sin(Tau * 3138 * t);
            double b = Math.Sin(Tau * 1318 * t) + 0.35 * Math.Sin(Tau * 2636 * t);
            double env = Math.Min(1, t / 0.01) * Math.Min(1, (n - i) / (0.06 * Rate));
            s[i] = (float)(env * (a * trill + b * (1 - trill)));
        }
        return Synth.Shot("ring", s, 0.7f);
    }

    static AudioClip MakeClick()
    {
        var s = new float[Rate / 25];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            s[i] = (float)(Math.Exp(-t * 90) * (Math.Sin(Tau * 1400 * t) + 0.3 * Math.Sin(Tau * 2900 * t)));
        }
        return Synth.Shot("click", s, 0.6f);
    }
}
