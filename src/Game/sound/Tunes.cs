using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The two pieces of music, written note by note: a calm one for the menus and a driving one for play.
/// Each is sixteen bars in two sections; notes that ring on past the last bar are written round into the
/// first, so the loop point is just another bar line.
/// </summary>
public static class Tunes
{
    // Each tune is written out on a worker thread from the moment it is first named (the scene placing the
    // music names both, so they are made side by side); the clip's samples wait for it only when something
    // first plays or reads them, and a scene's load not at all.
    static readonly Lazy<AudioClip> _menu = new(() => new AudioClip("menu music", Task.Run(MakeMenu), Synth.Rate, loops: true));
    static readonly Lazy<AudioClip> _driving = new(() => new AudioClip("driving music", Task.Run(MakeDriving), Synth.Rate, loops: true));

    public static AudioClip Menu => _menu.Value;
    public static AudioClip Driving => _driving.Value;

    // Chords as semitones from A4; a bar each.
    static readonly int[] C = [-9, -5, -2], Am = [-12, -9, -5], F = [-16, -12, -9], G = [-14, -10, -7],
        Dm = [-19, -16, -12], Em = [-17, -14, -10], G7 = [-14, -10, -7, -4];

    static float[] MakeMenu()
    {
        const double bpm = 92, beat = 60 / bpm, bar = beat * 4;
        int[][] chords = [C, Am, F, G, C, Am, Dm, G, F, G, Em, Am, F, G, C, G7];
        var s = new float[(int)Math.Round(bar * chords.Length * Synth.Rate)];
        // The tune of the second half, as (beat in the section, semitone, beats long).
        (double At, int Note, double Len)[] tune =
        [
            (0, 3, 1.5), (1.5, 5, 0.5), (2, 7, 2), (4, 7, 1), (5, 5, 1), (6, 3, 2),
            (8, 2, 1.5), (9.5, 3, 0.5), (10, 5, 1), (11, 2, 1), (12, 0, 4),
            (16, 3, 1.5), (17.5, 5, 0.5), (18, 7, 2), (20, 8, 1), (21, 7, 1), (22, 5, 2),
            (24, 3, 1), (25, 2, 1), (26, -2, 2), (28, 3, 4),
        ];
        for (int b = 0; b < chords.Length; b++)
        {
            double t0 = b * bar;
            var ch = chords[b];
            // Pad: held through the bar and a little past it, so bars join.
            foreach (var note in ch)
                Synth.Note(s, t0, Synth.Hz(note), 0.06, attack: 0.3, hold: bar - 0.2, decay: 0.35, (p, _) => Synth.SoftSaw(p, 5), vibrato: 0.002);
            // Bass on the beats: root, fifth.
            for (int k = 0; k < 4; k++)
            {
                int root = ch[0] - 24;
                int n = k % 2 == 0 ? root : root + 7;
                Synth.Note(s, t0 + k * beat, Synth.Hz(n), 0.2, attack: 0.008, hold: beat * 0.6, decay: 0.18,
                    (p, t) => Synth.Sine(p) + 0.25 * Synth.Sine(2 * p) * Math.Exp(-t * 6));
            }
            // A plucked arpeggio in eighths; in the second half it leaves room for the tune.
            bool second = b >= 8;
            for (int e = 0; e < 8; e++)
            {
                if (second && e % 2 == 1) continue;
                int n = ch[e % ch.Length] + 12;
                Synth.Note(s, t0 + e * beat / 2, Synth.Hz(n), second ? 0.05 : 0.07, attack: 0.003, hold: 0, decay: 0.25,
                    (p, t) => Math.Sin(Math.PI * 2 * p + 1.2 * Math.Exp(-t * 8) * Math.Sin(Math.PI * 4 * p)));
            }
        }
        foreach (var (at, note, len) in tune)
            Synth.Note(s, 8 * bar + at * beat, Synth.Hz(note), 0.11, attack: 0.03, hold: len * beat * 0.8, decay: 0.3,
                (p, _) => Synth.Sine(p) + 0.3 * Synth.Sine(2 * p) + 0.12 * Synth.Sine(3 * p), vibrato: 0.004);
        Synth.Normalize(s, 0.6f);
        return s;
    }

    static float[] MakeDriving()
    {
        const double bpm = 116, beat = 60 / bpm, bar = beat * 4;
        int[][] chords = [Am, F, C, G, Am, F, C, G, Dm, Am, F, G, Dm, F, G, G];
        var s = new float[(int)Math.Round(bar * chords.Length * Synth.Rate)];
        var hat = Synth.LoopNoise(Synth.Rate / 8, 31, 5000, 10000);
        var snare = Synth.LoopNoise(Synth.Rate / 4, 37, 300, 5000);
        (double At, int Note, double Len)[] riff = [(0, 0, 0.75), (0.75, 3, 0.75), (1.5, 7, 0.5), (2, 5, 1), (3, 3, 0.5), (3.5, 2, 0.5)];
        for (int b = 0; b < chords.Length; b++)
        {
            double t0 = b * bar;
            var ch = chords[b];
            bool second = b >= 8;
            foreach (var note in ch)
                Synth.Note(s, t0, Synth.Hz(note), second ? 0.07 : 0.05, attack: 0.05, hold: bar - 0.1, decay: 0.25, (p, _) => Synth.SoftSaw(p, 7));
            // Driving bass in eighths, octave jumps on the offbeats.
            for (int e = 0; e < 8; e++)
            {
                int n = ch[0] - 24 + (e % 2 == 1 ? 12 : 0);
                Synth.Note(s, t0 + e * beat / 2, Synth.Hz(n), 0.16, attack: 0.004, hold: beat * 0.3, decay: 0.07,
                    (p, t) => Synth.SoftSaw(p, 4) * (0.6 + 0.4 * Math.Exp(-t * 20)));
            }
            for (int k = 0; k < 4; k++)
            {
                double at = t0 + k * beat;
                Synth.Note(s, at, 55, 0.32, attack: 0.002, hold: 0, decay: 0.09, (p, t) => Math.Sin(Math.PI * 2 * (p + 18 * (1 - Math.Exp(-t * 30)) / 30)));
                if (k % 2 == 1) Drum(s, at, snare, 0.28, 18);
                Drum(s, at + beat / 2, hat, 0.18, 60);
                if (second) Drum(s, at, hat, 0.05, 80);
            }
            // The riff: first half in the low register, second half an octave up and answered.
            double lift = second ? 12 : 0;
            foreach (var (at, note, len) in riff)
            {
                if (b % 2 == 1 && at > 2) continue;
                int root = ch[0] + 12 - (ch[0] > -10 ? 12 : 0);
                Synth.Note(s, t0 + at * beat, Synth.Hz(root + note + lift), 0.11, attack: 0.004, hold: len * beat * 0.6, decay: 0.12,
                    (p, t) => Synth.SoftSaw(p, 5) * (0.7 + 0.3 * Math.Exp(-t * 10)));
            }
        }
        Synth.Normalize(s, 0.6f);
        return s;
    }

    static void Drum(float[] s, double at, float[] noise, double gain, double fall)
    {
        int start = (int)Math.Round(at * Synth.Rate);
        for (int i = 0; i < noise.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double ease = Math.Min(1, t / 0.001) * Math.Min(1, (noise.Length - i) / (0.01 * Synth.Rate));
            s[(start + i) % s.Length] += (float)(gain * noise[i] * Math.Exp(-t * fall) * ease);
        }
    }
}
