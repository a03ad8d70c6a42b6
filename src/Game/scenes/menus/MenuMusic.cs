using FareRush.Engine;

namespace FareRush;

/// <summary>The background music: a short, warm loop synthesised here, on the holder object "MainSound".</summary>
public static class MenuMusic
{
    const int Rate = 22050;
    const float Bpm = 96f;
    static AudioClip? _clip;

    /// <summary>Places a music holder; the first of the run stays, a later one removes itself.</summary>
    public static void Place(Runtime rt)
    {
        var o = rt.CreateObject(Music.HolderName);
        o.AddComponent(new AudioSource { Clip = Clip, Loop = true, Volume = 0.6f, PlayOnAwake = true });
        o.AddComponent<Music>();
    }

    /// <summary>Four bars over I-vi-IV-V: a soft pad, a walking bass and a plucked arpeggio.</summary>
    public static AudioClip Clip => _clip ??= Synthesize();

    static AudioClip Synthesize()
    {
        float beat = 60f / Bpm;
        int beatsPerBar = 4, bars = 4;
        int total = (int)(Rate * beat * beatsPerBar * bars);
        var s = new float[total];
        // Chords as semitones from A4 (440 Hz): C major, A minor, F major, G major.
        int[][] chords = [[-9, -5, -2], [-12, -9, -5], [-16, -12, -9], [-14, -10, -7]];
        int[] bass = [-33, -36, -40, -38];

        for (int bar = 0; bar < bars; bar++)
        {
            int barStart = (int)(bar * beatsPerBar * beat * Rate);
            int barLen = (int)(beatsPerBar * beat * Rate);
            foreach (var note in chords[bar])
                AddTone(s, barStart, barLen, Hz(note), 0.07f, attack: 0.25f, release: 0.5f, bright: 0.15f);
            for (int b = 0; b < beatsPerBar; b++)
            {
                int at = barStart + (int)(b * beat * Rate);
                int n = b % 2 == 0 ? bass[bar] : bass[bar] + 7;
                AddTone(s, at, (int)(beat * Rate * 0.9f), Hz(n), 0.16f, attack: 0.01f, release: 0.25f, bright: 0.3f);
            }
            for (int e = 0; e < beatsPerBar * 2; e++)
            {
                int at = barStart + (int)(e * beat / 2 * Rate);
                int[] arp = [chords[bar][0] + 12, chords[bar][1] + 12, chords[bar][2] + 12, chords[bar][1] + 12];
                AddPluck(s, at, (int)(beat * Rate), Hz(arp[e % 4]), 0.08f);
            }
        }

        float peak = 0;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        if (peak > 0) for (int i = 0; i < s.Length; i++) s[i] = s[i] / peak * 0.55f;
        return new AudioClip("menu loop", s, Rate);
    }

    static float Hz(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    static void AddTone(float[] s, int start, int length, float hz, float gain, float attack, float release, float bright)
    {
        int a = Math.Max(1, (int)(attack * Rate)), r = Math.Max(1, (int)(release * Rate));
        for (int i = 0; i < length && start + i < s.Length; i++)
        {
            float env = Math.Min(1f, i / (float)a) * Math.Min(1f, (length - i) / (float)r);
            float t = i / (float)Rate;
            float w = MathF.Sin(2 * MathF.PI * hz * t) + bright * MathF.Sin(4 * MathF.PI * hz * t);
            s[start + i] += w * env * gain;
        }
    }

    static void AddPluck(float[] s, int start, int length, float hz, float gain)
    {
        for (int i = 0; i < length && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 7f) * Math.Min(1f, i / 60f);
            s[start + i] += (MathF.Sin(2 * MathF.PI * hz * t) + 0.3f * MathF.Sin(6 * MathF.PI * hz * t)) * env * gain;
        }
    }
}
