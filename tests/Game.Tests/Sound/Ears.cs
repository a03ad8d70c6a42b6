using FareRush.Engine;

namespace FareRush.Tests.Sound;

/// <summary>
/// Listens to a headless game: after each frame it steps, every mixer (the whole mix, or one part of it)
/// reads the scene and records that frame's real time of samples.
/// </summary>
sealed class Ears : IDisposable
{
    readonly HeadlessHost _host;
    readonly Dictionary<string, (AudioMixer Mixer, List<float> Tape)> _parts = new();

    public Ears(HeadlessHost host, params (string Name, Func<AudioSource, bool>? Only)[] parts)
    {
        _host = host;
        _parts["all"] = (new AudioMixer(host.Runtime), new List<float>());
        foreach (var (name, only) in parts) _parts[name] = (new AudioMixer(host.Runtime, only: only), new List<float>());
    }

    public static bool IsEngine(AudioSource s) => s.Object.GetComponent<CarAudio>() is { } c && (s == c.engine || s == c.engineLoad || s == c.breath);
    public static bool IsMusic(AudioSource s) => s.Object.Name == Music.HolderName;

    public int Rate => AudioMixer.DefaultRate;
    public AudioMixer Mixer(string part = "all") => _parts[part].Mixer;
    public List<float> Tape(string part = "all") => _parts[part].Tape;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            foreach (var (mixer, tape) in _parts.Values) mixer.Record(tape);
        }
    }

    public void StepFor(double realSeconds)
    {
        double end = _host.Runtime.Time.RealTime + realSeconds - 1e-6;
        while (_host.Runtime.Time.RealTime < end) Step();
    }

    /// <summary>The last <paramref name="seconds"/> recorded of a part.</summary>
    public float[] Last(double seconds, string part = "all")
    {
        var tape = Tape(part);
        int n = Math.Min(tape.Count, (int)(seconds * Rate));
        return tape.GetRange(tape.Count - n, n).ToArray();
    }

    /// <summary>A stretch of a part, by seconds from the start of the recording.</summary>
    public float[] Span(double from, double to, string part = "all")
    {
        var tape = Tape(part);
        int a = Math.Clamp((int)(from * Rate), 0, tape.Count), b = Math.Clamp((int)(to * Rate), a, tape.Count);
        return tape.GetRange(a, b - a).ToArray();
    }

    public void Dispose()
    {
        foreach (var (mixer, _) in _parts.Values) mixer.Dispose();
    }
}

/// <summary>Holds the throttle as a driver's foot would.</summary>
sealed class Foot(float throttle) : IDriver
{
    public float Throttle = throttle;

    public void Drive(VehicleController car)
    {
        car.Throttle = Throttle;
        car.Brake = 0;
        car.Steer = 0;
    }
}
