using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The car's sounds, made in code: an engine hum whose pitch follows the speed, and a thud on
/// collisions, louder the harder the knock.
/// </summary>
public sealed class CarAudio : Component
{
    public AudioSource? engine;
    public AudioSource? impacts;
    public float IdlePitch = 0.55f;
    public float TopPitch = 1.9f;
    /// <summary>Closing speed (m/s) below which a touch makes no thud.</summary>
    public float ThudThreshold = 1f;

    VehicleController? _car;

    public override void Awake()
    {
        _car = GetComponent<VehicleController>();
        engine ??= Object.AddComponent(new AudioSource { Clip = SynthClips.EngineHum, Loop = true, Volume = 0.35f, PlayOnAwake = true });
        impacts ??= Object.AddComponent(new AudioSource { Volume = 0.9f });
    }

    public override void Update()
    {
        if (engine == null || _car == null) return;
        if (!_car.EngineRunning) { if (engine.IsPlaying) engine.Stop(); return; }
        if (!engine.IsPlaying) engine.Play();
        float share = Math.Clamp(_car.Speed / Math.Max(1f, _car.Handling.TopSpeed), 0, 1);
        float target = IdlePitch + (TopPitch - IdlePitch) * share + Math.Abs(_car.Throttle) * 0.12f;
        engine.Pitch += (target - engine.Pitch) * Math.Min(1f, Time.DeltaTime * 6f);
        engine.Volume = 0.25f + 0.2f * share;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (impacts == null || collision.ImpactSpeed < ThudThreshold) return;
        impacts.PlayOneShot(SynthClips.Thud, Math.Clamp(collision.ImpactSpeed / 12f, 0.2f, 1f));
    }
}

/// <summary>Sounds synthesised once at start-up: no audio files.</summary>
public static class SynthClips
{
    const int Rate = 22050;

    static AudioClip? _engine, _thud;

    /// <summary>A one-second loop of a low four-stroke hum: a few harmonics with a slight rumble.</summary>
    public static AudioClip EngineHum => _engine ??= MakeEngine();

    /// <summary>A short, dull knock.</summary>
    public static AudioClip Thud => _thud ??= MakeThud();

    static AudioClip MakeEngine()
    {
        var s = new float[Rate];
        var rnd = new Random(7);
        float noise = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            // 55 Hz fundamental: whole cycles per second, so the loop joins without a click.
            double v = 0.5 * Math.Sin(2 * Math.PI * 55 * t) + 0.25 * Math.Sin(2 * Math.PI * 110 * t)
                     + 0.12 * Math.Sin(2 * Math.PI * 165 * t) + 0.08 * Math.Sin(2 * Math.PI * 27.5 * 2 * t + Math.Sin(2 * Math.PI * 5 * t));
            noise = noise * 0.97f + (float)(rnd.NextDouble() * 2 - 1) * 0.03f;
            double pulse = 0.75 + 0.25 * Math.Sin(2 * Math.PI * 13 * t);
            s[i] = (float)Math.Clamp((v * pulse + noise * 0.6) * 0.6, -1, 1);
        }
        return new AudioClip("engine", s, Rate);
    }

    static AudioClip MakeThud()
    {
        int n = Rate / 4;
        var s = new float[n];
        var rnd = new Random(11);
        float noise = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double env = Math.Exp(-t * 22);
            double freq = 90 - 50 * t * 4;
            noise = noise * 0.8f + (float)(rnd.NextDouble() * 2 - 1) * 0.2f;
            s[i] = (float)Math.Clamp((Math.Sin(2 * Math.PI * freq * t) * 0.8 + noise * 0.5 * Math.Exp(-t * 60)) * env, -1, 1);
        }
        return new AudioClip("thud", s, Rate);
    }
}
