/*
 * Renders the game's sound into sample lists and measures them: timing, peaks, unwanted high
 * frequencies and loudness. Most tests run a frame of the runtime and then let a mixer record that
 * frame's samples, so the frame must come first. The two live tests instead post commands with
 * Update to a MixRenderer and pull blocks from it with Render, which is how they can check the
 * timing of sounds against the size of the blocks.
 */
using FareRush.Engine;
using FareRush.Tests.Missions;

namespace FareRush.Tests.Sound;

public class MixTests
{
    const int Rate = AudioMixer.DefaultRate;

    /// <summary>A scene that keeps the mix busy: a loop whose pitch and level move every frame, knocks now and then, a clip started and stopped.</summary>
    static (Runtime Rt, Action<int> Play) Busy()
    {
        // The sounds depend only on the frame number, so a run repeats exactly. Pitch swings
        // between 0.2 and 1.8 and volume between 0.05 and 0.25; a crash falls on frames 2, 12, 22
        // and a thud on 7, 17, 27; the bell starts on frames 0, 9, 18 and is stopped four frames
        // later.
        var rt = new Runtime();
        var engine = rt.CreateObject("engine").AddComponent(new AudioSource { Clip = SynthClips.EngineIdle, Loop = true, PlayOnAwake = true, Volume = 0.2f });
        var knocks = rt.CreateObject("knocks").AddComponent(new AudioSource { Volume = 0.5f });
        var bell = rt.CreateObject("bell").AddComponent(new AudioSource { Clip = SynthClips.Ring, Volume = 0.2f });
        return (rt, frame =>
        {
            engine.Pitch = 1 + 0.8f * MathF.Sin(frame * 0.3f);
            engine.Volume = 0.15f + 0.1f * MathF.Cos(frame * 0.7f);
            if (frame % 5 == 2) knocks.PlayOneShot(frame % 10 == 2 ? SynthClips.Crash : SynthClips.Thud, 0.8f);
            if (frame % 9 == 0) bell.Play();
            if (frame % 9 == 4) bell.Stop();
        }
        );
    }

    [Fact]
    public void Blocks_pulled_on_another_thread_while_frames_of_16_to_400_ms_run_equal_the_offline_render()
    {
        var (rt, play) = Busy();
        // Both mixers read the same runtime, so a difference between their samples can only come
        // from the way they are rendered.
        using var offline = new AudioMixer(rt, clicks: false);
        // The live side: its clock is the frames' own, so a command is due exactly a lead after its frame.
        long wall = 0;
        // A command posted at sample w is due at w + lead. The device thread renders no further
        // than wall + lead, so a command cannot arrive after its sample has been made.
        const long lead = Rate / 2;
        var live = new MixRenderer(Rate, () => Interlocked.Read(ref wall) / (double)Rate) { FixedLead = lead };
        using var poster = new AudioMixer(rt, clicks: false, output: live);

        var heard = new List<float>();
        bool done = false;
        var device = new Thread(() =>
        {
            // The device's thread: blocks of 10 ms, made as soon as every command due in them is posted.
            var block = new float[441];
            // After done is set, the thread still makes the whole blocks that fit before wall +
            // lead, then stops.
            while (!Volatile.Read(ref done) || live.Rendered + block.Length <= Interlocked.Read(ref wall) + lead)
            {
                // Rendering past this point could cover samples for which the next frame has yet
                // to post its commands.
                if (live.Rendered + block.Length > Interlocked.Read(ref wall) + lead) { Thread.Yield(); continue; }
                live.Render(block);
                heard.AddRange(block);
            }
        });
        device.Start();

        var frames = new Random(7);
        var tape = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            // Frame times run from 16 ms to just under 400 ms, with a fixed random seed so a
            // failure can be repeated.
            double dt = 0.016 + frames.NextDouble() * 0.384;
            play(f);
            rt.Frame((float)dt);
            int before = tape.Count;
            offline.Record(tape);
            // The live side is moved on by the exact count of samples the offline side recorded,
            // so rounding of frame times cannot pull the two apart. Update must post before the
            // wall clock moves, or the frame's commands would be due later than on the tape.
            int n = tape.Count - before;
            poster.Update(n / (double)Rate);
            // The frame's time passes in small steps, as a wall clock's does, while the device keeps pulling.
            for (int step = 0; step < n; step += 220) Interlocked.Add(ref wall, Math.Min(220, n - step));
        }
        Volatile.Write(ref done, true);
        // From here on only this thread touches heard and the renderer, so the rest can be
        // rendered without a lock.
        device.Join();
        var rest = new float[441];
        // The live sound runs a lead behind the tape, so it needs that many more samples to cover
        // the tape's end.
        while (heard.Count < tape.Count + lead)
        {
            live.Render(rest);
            heard.AddRange(rest);
        }

        // The first frame posts at wall 0 and its sound is due at the lead, so everything before
        // that is silence.
        Assert.All(heard.Take((int)lead), v => Assert.Equal(0f, v));
        var played = heard.Skip((int)lead).Take(tape.Count).ToArray();
        float worst = 0;
        for (int i = 0; i < tape.Count; i++) worst = Math.Max(worst, Math.Abs(played[i] - tape[i]));
        // The same samples, but for the last bit of rounding in the limiter's running sum (it starts the
        // lead earlier live), a hundred and twenty decibels down.
        Assert.True(worst < 1e-6f, $"live and offline differ by {worst}");
        // The loop never stops: no gap anywhere once it has faded in.
        Assert.True(SoundMeasure.LongestQuiet(played.AsSpan(Rate / 20), Rate, 1e-4f) < 0.001, "the mix falls silent");
        Assert.Equal(0, live.Dropped);
    }

    [Fact]
    public void A_one_shot_starts_at_the_sample_its_frame_asked_for_whatever_the_block()
    {
        var rt = new Runtime();
        var knocks = rt.CreateObject("knocks").AddComponent(new AudioSource());
        var live = new MixRenderer(Rate);
        using var mixer = new AudioMixer(rt, clicks: false, output: live);
        var heard = new List<float>();
        var block = new float[1000];
        // An odd first block of 333 samples puts the request off any multiple of the 1000-sample
        // blocks that follow. A start rounded to a block's edge would then miss the range checked
        // below.
        live.Render(block.AsSpan(0, 333));
        heard.AddRange(block.Take(333));
        knocks.PlayOneShot(SynthClips.Thud);
        mixer.Update();
        for (int i = 0; i < 5; i++)
        {
            live.Render(block);
            heard.AddRange(block);
        }
        int first = heard.FindIndex(v => v != 0);
        // The thud starts soft; its first sound is within the filter's reach before the sample it is due at.
        Assert.InRange(first, 333 + MixRenderer.LookAhead - Resampler.HalfTaps, 333 + MixRenderer.LookAhead + 2);
    }

    [Theory]
    [InlineData(1, 0.1f)]   // a quiet sound: passed untouched
    [InlineData(12, 1f)]    // a dozen crashes at full level in one frame
    public void The_limiter_holds_every_sample_under_its_ceiling_and_leaves_quiet_sound_alone(int crashes, float volume)
    {
        var rt = new Runtime();
        var knocks = rt.CreateObject("knocks").AddComponent(new AudioSource { Volume = volume });
        using var mixer = new AudioMixer(rt, clicks: false);
        // The crashes are asked for before the first frame, so they start together and their
        // samples line up.
        for (int i = 0; i < crashes; i++) knocks.PlayOneShot(SynthClips.Crash);
        var tape = new List<float>();
        for (int f = 0; f < 30; f++)
        {
            rt.Frame(1f / 30);
            mixer.Record(tape);
        }
        var heard = tape.ToArray();
        float ceiling = mixer.Output.Ceiling;
        Assert.True(SoundMeasure.Peak(heard) <= ceiling + 1e-6f, $"peak {SoundMeasure.Peak(heard)}");
        var crash = SynthClips.Crash.Samples;
        // Identical clips starting together add up sample by sample, so twelve crashes at volume 1
        // would reach twelve times the clip's peak, times the mix gain. This sum, not the test's
        // row, decides which check applies: within 3 % of it when it is under the ceiling,
        // otherwise above 90 % of the ceiling.
        float expected = SoundMeasure.Peak(crash) * volume * crashes * mixer.Output.MixGain;
        if (expected < ceiling)
            Assert.InRange(SoundMeasure.Peak(heard), expected * 0.97f, expected * 1.03f);
        else
            Assert.True(SoundMeasure.Peak(heard) > ceiling * 0.9f, "the limiter pulled a loud mix far below its ceiling");
    }

    public static TheoryData<float> KnockSpeeds() => new() { 5, 8, 10, 12, 15, 20 };

    [Theory]
    [MemberData(nameof(KnockSpeeds))]
    public void No_knock_however_hard_or_however_many_at_once_goes_over_full_scale(float speed)
    {
        var g = new MissionGame(1);
        var car = g.Car.AddComponent(new CarAudio());
        using var ears = new Ears(g.Host);
        g.Accept();
        ears.StepFor(0.5);
        // The knock is handed straight to CarAudio, so the collider only has to exist; the car
        // need not hit it.
        var wall = g.Rt.FindComponent<Collider>()!;
        // One knock, then three in one frame (a car bouncing between two others).
        car.OnCollisionEnter(new Collision { Collider = wall, ImpactSpeed = speed });
        ears.StepFor(0.3);
        // No step comes between these calls, so the three knocks fall in the same frame.
        for (int i = 0; i < 3; i++) car.OnCollisionEnter(new Collision { Collider = wall, ImpactSpeed = speed });
        ears.StepFor(1);
        var heard = ears.Tape().ToArray();
        Assert.True(SoundMeasure.Peak(heard) <= ears.Mixer().Output.Ceiling + 1e-6f, $"a {speed} m/s knock peaks at {SoundMeasure.Peak(heard)}");
        // About 1.3 s have passed since the first knock, so the last 1.2 s hold its tail and the
        // three together.
        Assert.True(SoundMeasure.Peak(ears.Last(1.2)) > 0.3f, $"a {speed} m/s knock is hardly heard");
    }

    public static TheoryData<string, float> ClipsAtPitches()
    {
        var data = new TheoryData<string, float>();
        // Each clip is tried at its own pitch, then the engine loops at lower and higher ones. The
        // noise is no SynthClips entry; the test builds it when it meets that name.
        foreach (var clip in SynthClips.All) data.Add(clip.Name, 1);
        foreach (var pitch in new[] { 0.8f, 1.7f, 3f })
        {
            data.Add(SynthClips.EngineIdle.Name, pitch);
            data.Add(SynthClips.EngineLoad.Name, pitch);
            data.Add(SynthClips.EngineBreath.Name, pitch);
        }
        data.Add("full-band noise", 1);
        data.Add("full-band noise", 1.5f);
        return data;
    }

    [Theory]
    [MemberData(nameof(ClipsAtPitches))]
    public void A_clip_played_at_the_output_rate_brings_nothing_above_11_kHz(string name, float pitch)
    {
        AudioClip clip;
        if (name == "full-band noise")
        {
            // The hardest case: noise filling the clip's whole band, right up to its Nyquist frequency.
            var rnd = new Random(3);
            var noise = new float[22050 * 2];
            for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rnd.NextDouble() - 0.5);
            clip = new AudioClip(name, noise, 22050, loops: true);
        }
        else clip = SynthClips.All.Single(c => c.Name == name);
        var rt = new Runtime();
        rt.CreateObject("clip").AddComponent(new AudioSource { Clip = clip, Loop = clip.Loops, Pitch = pitch, PlayOnAwake = true, Volume = 0.2f });
        using var mixer = new AudioMixer(rt, clicks: false);
        var tape = new List<float>();
        // A higher pitch ends a clip sooner: the 2 s of noise at pitch 1.5 last 1.33 s, and 0.1 s
        // more is recorded for the tail. Longer clips are cut at 3 s.
        double seconds = Math.Min(3, clip.Length / pitch) + 0.1;
        for (int f = 0; f < seconds * 30; f++)
        {
            rt.Frame(1f / 30);
            mixer.Record(tape);
        }
        // 11025 Hz is half of the noise clip's 22050 Hz rate, so at pitch 1 anything above it was
        // added by the resampling. At pitch 1.5 the noise itself would reach about 16.5 kHz, and
        // that part must be filtered out as well.
        double images = Spectrum.ShareAbove(tape.ToArray(), Rate, 11025);
        Assert.True(images <= -60, $"{name} at pitch {pitch}: {images:0.0} dB above 11 kHz");
    }

    [Fact]
    public void A_level_s_mix_sits_at_its_loudness_target_with_the_engine_the_music_and_the_ring_balanced()
    {
        var rt = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferences(), Seed = 1 });
        GameSetup.Register(rt, new GameSettings { Autopilot = true, Headless = true, Levels = [1] });
        rt.Prefs.SetInt(PrefKeys.LevelNo, 1);
        var run = AutopilotRun.Install(rt, [1]);
        rt.Scenes.LoadNow(SceneNames.GamePlay);
        // Four mixers record the same frames, one whole and three filtered to a part, so their
        // tapes stay aligned.
        using var all = new AudioMixer(rt);
        using var engine = new AudioMixer(rt, only: Ears.IsEngine);
        using var music = new AudioMixer(rt, only: Ears.IsMusic);
        using var ring = new AudioMixer(rt, only: s => s.Object.GetComponent<RingSound>() != null);
        List<float> mix = new(), eng = new(), mus = new(), rin = new();
        // Stops when the autopilot has finished the level, or after 40 s of game time at 60 frames
        // a second.
        for (int f = 0; f < 60 * 40 && !run.Finished; f++)
        {
            rt.Input.BeginFrame();
            rt.Frame(1f / 60);
            all.Record(mix); engine.Record(eng); music.Record(mus); ring.Record(rin);
        }
        double Lufs(List<float> s) => Loudness.OfMono(s.ToArray(), Rate);
        double whole = Lufs(mix), engineLufs = Lufs(eng), musicLufs = Lufs(mus);
        // The call: the stretch where the ring sounds.
        var ringing = Enumerable.Range(0, rin.Count / 4410).Where(b => SoundMeasure.Peak(rin.GetRange(b * 4410, 4410).ToArray()) > 0.01f).ToList();
        // Without a ring there would be no samples to measure, so this fails first and plainly.
        Assert.NotEmpty(ringing);
        // Only the tenths of a second (4410 samples) whose peak is over 0.01 are joined, so the
        // silence around the call does not enter the ring's loudness.
        var during = ringing.SelectMany(b => rin.GetRange(b * 4410, 4410)).ToList();
        double ringLufs = Lufs(during);

        Assert.InRange(whole, -20, -15);
        Assert.True(Math.Abs(engineLufs - musicLufs) <= 5, $"engine {engineLufs:0.0}, music {musicLufs:0.0} LUFS");
        // The ring must be as loud as the whole mix or up to 6 above it: with a mix at -17, from
        // -17 to -11.
        Assert.InRange(ringLufs - whole, 0, 6);
        Assert.True(SoundMeasure.Peak(mix.ToArray()) <= all.Output.Ceiling + 1e-6f);
    }
}
