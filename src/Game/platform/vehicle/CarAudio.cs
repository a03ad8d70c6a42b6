using FareRush.Engine;

namespace FareRush;

/// <summary>
/// How one car's engine sounds beside the others: its pitch, its brightness under load, its loudness, how
/// much its exhaust and intake rush (<see cref="Breath"/>) and how far its note wanders (<see cref="Wander"/>).
/// </summary>
public readonly record struct EngineVoice(float Pitch, float Bright, float Loudness, float Breath = 0.5f, float Wander = 0.006f)
{
    /// <summary>From the car's stats: light, powerful cars sing higher, heavy ones growl lower; torque adds bite.</summary>
    public static EngineVoice Of(CarHandling car)
    {
        float hp = Math.Max(50, car.PowerHp > 0 ? car.PowerHp : 230), kg = Math.Max(50, car.WeightKg > 0 ? car.WeightKg : 200);
        float nm = Math.Max(50, car.TorqueNm > 0 ? car.TorqueNm : 400);
        float pitch = Math.Clamp(MathF.Pow(hp / 250f, 0.35f) * MathF.Pow(200f / kg, 0.3f), 0.75f, 1.3f);
        float bright = Math.Clamp((nm / 400f - 0.9f) * 0.5f + (hp - 230) / 600f, -0.2f, 0.3f);
        float loud = Math.Clamp(0.9f + (hp - 230) / 800f + (kg - 200) / 1000f, 0.8f, 1.1f);
        // Torque for its weight makes a throaty, rushing engine; a light, revvy one is smoother and wanders more.
        float breath = Math.Clamp(0.35f + (nm / kg - 2f) * 0.12f + (hp - 230) / 900f, 0.2f, 0.9f);
        float wander = Math.Clamp(0.004f + (hp / kg) * 0.0015f, 0.004f, 0.012f);
        return new EngineVoice(pitch, bright, loud, breath, wander);
    }
}

/// <summary>
/// The car's sounds, made in code: an engine whose note follows the revs through the gears and whose tone
/// brightens and swells with the throttle, a rev as the car pulls away, the starter when it starts again
/// and a wind-down when it stops (an empty tank); under the level's end panels it fades away. Under load the
/// exhaust and the intake rush and the revs climb a little; at a steady cruise the note still wanders, as a
/// real engine's does. Knocks thud, hard ones crash, louder the harder they are.
/// </summary>
public sealed class CarAudio : Component
{
    /// <summary>The engine off the throttle; <see cref="engineLoad"/> plays the pulling tone in step with it.</summary>
    public AudioSource? engine;
    public AudioSource? engineLoad;
    /// <summary>The exhaust's and intake's rush, in step with the engine loops.</summary>
    public AudioSource? breath;
    /// <summary>The starter: on the engine's level, like the engine.</summary>
    public AudioSource? starter;
    public AudioSource? impacts;
    /// <summary>Pitch of the loops at idle and at the top of a gear (the loops' note is <see cref="SynthClips.EngineHz"/>).</summary>
    public float IdlePitch = 0.9f;
    public float RedlinePitch = 2.3f;
    /// <summary>Closing speed (m/s) below which a touch makes no sound, and above which a knock is a crash.</summary>
    public float ThudThreshold = 1f;
    public float CrashSpeed = 7f;
    /// <summary>The engine's loudness at full revs and throttle, set against the music's.</summary>
    public float Level = 0.22f;
    /// <summary>Knocks' loudness; a crash carries its own knock, so the two never stack.</summary>
    public float KnockLevel = 0.4f;
    /// <summary>Shares of top speed where the gears change.</summary>
    public static readonly float[] GearTops = [0.14f, 0.32f, 0.52f, 0.76f, 1.01f];

    VehicleController? _car;
    PessengerPick? _mission;
    float _rpm, _load, _heard, _wanderTime;
    bool _wasRunning = true;

    public EngineVoice Voice { get; private set; }
    /// <summary>Revs from 0 (idle) to 1 (the top of a gear), as the sound follows them.</summary>
    public float Rpm => _rpm;
    /// <summary>How much of the engine is heard, 0 to 1: it falls when the engine stops or the level ends.</summary>
    public float Heard => _heard;
    /// <summary>The load on the engine as the sound follows it, 0 to 1.</summary>
    public float Load => _load;

    public override void Awake()
    {
        _car = GetComponent<VehicleController>();
        engine ??= Object.AddComponent(new AudioSource { Clip = SynthClips.EngineIdle, Loop = true, Volume = 0, Channel = AudioChannel.Engine });
        engineLoad ??= Object.AddComponent(new AudioSource { Clip = SynthClips.EngineLoad, Loop = true, Volume = 0, Channel = AudioChannel.Engine });
        breath ??= Object.AddComponent(new AudioSource { Clip = SynthClips.EngineBreath, Loop = true, Volume = 0, Channel = AudioChannel.Engine });
        starter ??= Object.AddComponent(new AudioSource { Volume = 1, Channel = AudioChannel.Engine });
        impacts ??= Object.AddComponent(new AudioSource { Volume = KnockLevel });
        // Made now, with the scene: synthesised at the first knock they held up that frame.
        _ = SynthClips.EngineStart;
        _ = SynthClips.Thud;
        _ = SynthClips.Crash;
    }

    public override void Start()
    {
        _mission = GetComponent<PessengerPick>();
        if (_car != null) Voice = EngineVoice.Of(_car.Handling);
        _heard = _car?.EngineRunning == true ? 1 : 0;
        _wasRunning = _car?.EngineRunning ?? false;
    }

    /// <summary>The revs the engine heads for: through the gears with speed, and up on the throttle while the clutch slips.</summary>
    public static float TargetRpm(float speedShare, float throttle)
    {
        speedShare = Math.Clamp(speedShare, 0, 1);
        float low = 0;
        float inGear = 0;
        for (int g = 0; g < GearTops.Length; g++)
        {
            if (speedShare <= GearTops[g] || g == GearTops.Length - 1)
            {
                inGear = (speedShare - low) / (GearTops[g] - low);
                // First gear starts from idle; the others start where the last one left off, lower down.
                inGear = g == 0 ? inGear : 0.35f + 0.65f * inGear;
                break;
            }
            low = GearTops[g];
        }
        float pullAway = Math.Abs(throttle) * 0.6f * (1 - Math.Clamp(speedShare / 0.12f, 0, 1));
        return Math.Clamp(Math.Max(inGear, pullAway), 0, 1);
    }

    public override void Update()
    {
        if (engine == null || engineLoad == null || _car == null) return;
        float dt = Time.UnscaledDeltaTime;
        bool running = _car.EngineRunning;
        bool over = _mission?.finalSequenceBegun == true;

        if (running && !_wasRunning) starter?.PlayOneShot(SynthClips.EngineStart, 0.8f);
        _wasRunning = running;

        // Heard: falls over half a second when the engine stops, a second and a half when the level ends;
        // after a start it rises once the starter has caught.
        float want = running && !over ? 1 : 0;
        float rate = want > _heard ? 2.5f : over ? 0.7f : 2f;
        _heard = Math.Clamp(_heard + Math.Sign(want - _heard) * Math.Min(Math.Abs(want - _heard), rate * dt), 0, 1);

        if (_heard <= 0)
        {
            if (engine.IsPlaying) { engine.Stop(); engineLoad.Stop(); breath?.Stop(); }
            _rpm = 0;
            return;
        }
        if (!engine.IsPlaying || !engineLoad.IsPlaying || breath?.IsPlaying == false)
        {
            // The loops start together, so they stay in step at every pitch.
            engine.Play();
            engineLoad.Play();
            breath?.Play();
        }

        float share = _car.Speed / Math.Max(1f, _car.Handling.TopSpeed);
        float throttle = running && _car.CanDrive ? _car.Throttle : 0;
        float target = running ? TargetRpm(share, throttle) : 0;
        _rpm += (target - _rpm) * Math.Min(1f, dt * (target > _rpm ? 8f : 4f));
        float pulling = Math.Clamp(Math.Abs(throttle) - _car.Brake, 0, 1);
        _load += (pulling - _load) * Math.Min(1f, dt * 6f);

        // A stopping engine winds down in pitch as it fades. Load lifts the revs a little (the clutch and
        // the tyres give), and the note wanders slowly, never quite holding still.
        _wanderTime += dt;
        float t = _wanderTime;
        float wander = Voice.Wander * (0.55f * MathF.Sin(t * 2.3f) + 0.3f * MathF.Sin(t * 5.1f + 1.3f) + 0.15f * MathF.Sin(t * 11.7f + 0.4f));
        float pitch = Voice.Pitch * (IdlePitch + (RedlinePitch - IdlePitch) * _rpm) * (1 + 0.04f * _load + wander) * (running ? 1 : 0.55f + 0.45f * _heard);
        engine.Pitch = engineLoad.Pitch = pitch;
        if (breath != null) breath.Pitch = pitch;
        float bright = Math.Clamp(0.15f + 0.85f * _load * (0.7f + 0.3f * _rpm) + Voice.Bright, 0, 1);
        float loud = Level * Voice.Loudness * _heard * (0.35f + 0.25f * _rpm + 0.4f * _load);
        engine.Volume = loud * (1 - bright);
        engineLoad.Volume = loud * bright;
        if (breath != null) breath.Volume = Level * _heard * Voice.Breath * (0.12f + 0.2f * _rpm + 0.68f * _load);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (impacts == null || collision.ImpactSpeed < ThudThreshold) return;
        float v = collision.ImpactSpeed;
        if (v >= CrashSpeed) impacts.PlayOneShot(SynthClips.Crash, Math.Clamp(0.6f + (v - CrashSpeed) / 20f, 0.6f, 1f));
        else impacts.PlayOneShot(SynthClips.Thud, Math.Clamp(0.3f + v / 12f, 0.3f, 1f));
    }
}
