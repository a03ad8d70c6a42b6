/*
 * Checks the game's sound by rendering it into sample arrays and measuring level, peak, steps
 * between samples and silence. The first class tests the synthesised clips, one loop at a time
 * through an AudioMixer, and the pure formulas behind the engine's voice and revs. The second
 * plays missions and menus on a headless host, where Ears steps the frames and records the mix,
 * with named parts such as engine or music kept apart. Its Last call reads the newest stretch of a
 * recording, so a test has to step long enough first and take a measurement before changing the
 * state it describes.
 */
using FareRush.Engine;
using FareRush.Tests.Flow;
using FareRush.Tests.Missions;

namespace FareRush.Tests.Sound;

public class ClipTests
{
    /// <summary>
    /// Cases are named by clip so that a failure names its clip; Clip then looks the name up with
    /// Single, which also fails if two clips share a name.
    /// </summary>
    public static TheoryData<string> Clips() => new(SynthClips.All.Select(c => c.Name));
    static AudioClip Clip(string name) => SynthClips.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_is_clean_and_every_loop_joins_smoothly(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        Assert.NotEmpty(s);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1f));
        // The floor catches a clip too faint to hear, the ceiling one that leaves no headroom
        // below full scale.
        Assert.InRange(SoundMeasure.Peak(s), 0.2f, 0.95f);
        // A mean away from zero is a constant offset, which would thump whenever the clip starts
        // or stops.
        Assert.InRange(SoundMeasure.Mean(s), -0.002, 0.002);
        if (clip.Loops)
        {
            // The step is the jump from one sample to the next, the bend the change in that jump.
            // The wrap from last sample to first may be no rougher than the clip's own roughest
            // place, so the limit adapts to each waveform.
            var (seamStep, insideStep, seamBend, insideBend) = SoundMeasure.Seam(s);
            Assert.True(seamStep <= insideStep, $"the wrap jumps {seamStep}, the inside at most {insideStep}");
            Assert.True(seamBend <= insideBend, $"the wrap bends {seamBend}, the inside at most {insideBend}");
        }
        else
        {
            // A one-time clip starts and ends at rest: no click as it begins or stops.
            Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name} starts at {s[0]} and ends at {s[^1]}");
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(13)] // a slow machine
    public void Loops_wrap_without_a_gap_at_any_frame_rate(int fps)
    {
        foreach (var clip in SynthClips.All.Where(c => c.Loops))
        {
            var rt = new Runtime();
            // The two engine loops run off their natural pitch: at 2.3 a one-second clip wraps
            // about every 0.43 s, and wraps need not fall on a whole sample.
            float pitch = clip == SynthClips.EngineIdle ? 2.3f : clip == SynthClips.EngineLoad ? 0.9f : 1f;
            // Quiet enough that the limiter at the end of the mix never acts.
            const float volume = 0.25f;
            rt.CreateObject("loop").AddComponent(new AudioSource { Clip = clip, Loop = true, Pitch = pitch, PlayOnAwake = true, Volume = volume });
            using var mixer = new AudioMixer(rt);
            var tape = new List<float>();
            // Runs for 2.1 played lengths plus 0.1 s, so at least two wraps are on the tape. A
            // clip of 2 s at pitch 1 and 60 fps takes about 4.3 s, or 258 frames.
            for (int f = 0; f < (clip.Length / pitch * 2.1 + 0.1) * fps; f++)
            {
                rt.Frame(1f / fps);
                mixer.Record(tape);
            }
            // Drops the first 50 ms, since a soft or late start would otherwise count as a gap in
            // the loop.
            var played = tape.Skip(mixer.SampleRate / 20).ToArray();
            Assert.True(SoundMeasure.LongestQuiet(played, mixer.SampleRate, 1e-3f) < 0.002, $"{clip.Name} falls silent at {fps} fps");
            double step = Enumerable.Range(1, played.Length - 1).Max(i => Math.Abs(played[i] - played[i - 1]));
            // The largest step allowed in the output is the clip's own largest step, scaled by how
            // many clip samples pass per output sample, then by volume and mix gain. At equal
            // rates pitch 2.3 allows 2.3 times the step; at 0.9 the Max keeps it at the full
            // single step.
            double inside = SoundMeasure.Seam(clip.Samples).InsideStep * Math.Max(1, pitch * clip.SampleRate / mixer.SampleRate) * volume * mixer.Output.MixGain;
            // Read between its samples through a band-limited filter, a wave may step a little past its own samples, never by a click.
            Assert.True(step <= inside * 1.05 + 1e-4, $"{clip.Name} at {fps} fps jumps {step}, the clip itself at most {inside}");
        }
    }

    [Fact]
    public void Each_car_has_a_voice_of_its_own()
    {
        var cars = CarTable.Load(Path.Combine(AppContext.BaseDirectory, "content"));
        var voices = cars.Select(EngineVoice.Of).ToList();
        // Starting b after a compares each pair of cars once and never a car with itself.
        for (int a = 0; a < voices.Count; a++)
            for (int b = a + 1; b < voices.Count; b++)
            {
                // Adds the relative difference in pitch to the plain differences in Bright and
                // Breath, so several small differences can pass together. Pitches of 1.02 and 1.00
                // with Bright 0.02 apart give 0.04, above the 0.03 needed.
                float apart = Math.Abs(voices[a].Pitch / voices[b].Pitch - 1) + Math.Abs(voices[a].Bright - voices[b].Bright) + Math.Abs(voices[a].Breath - voices[b].Breath);
                Assert.True(apart > 0.03f, $"{cars[a].Name} and {cars[b].Name} sound alike");
            }
    }

    [Fact]
    public void Revs_climb_through_the_gears_and_rise_on_the_throttle_when_pulling_away()
    {
        Assert.Equal(0, CarAudio.TargetRpm(0, 0));
        Assert.True(CarAudio.TargetRpm(0, 1) >= 0.5f, "no rev on pulling away");
        // Within a gear the revs rise with speed; at a change they drop.
        float top = CarAudio.GearTops[1];
        Assert.True(CarAudio.TargetRpm(top - 0.01f, 0) > CarAudio.TargetRpm(top - 0.1f, 0));
        // The two speeds lie 0.01 either side of the gear's top, so the drop can only come from
        // the gear change.
        Assert.True(CarAudio.TargetRpm(top + 0.01f, 0) < CarAudio.TargetRpm(top - 0.01f, 0));
        Assert.InRange(CarAudio.TargetRpm(1, 1), 0.95f, 1f);
    }
}

public class GameSoundTests
{
    /// <summary>Level 1 on the small mission city, the car with its sounds.</summary>
    static (MissionGame Game, Ears Ears, CarAudio Car) Level1(params (string, Func<AudioSource, bool>?)[] parts)
    {
        var g = new MissionGame(1);
        var audio = g.Car.AddComponent(new CarAudio());
        g.Rt.Audio.ClickClip = SynthClips.Click;
        // Engine and music are recorded apart in every test; a caller adds further parts as a name
        // with a filter that picks their sources.
        var ears = new Ears(g.Host, [("engine", Ears.IsEngine), ("music", Ears.IsMusic), .. parts]);
        // One frame is run before the level is handed back, so the added CarAudio has been through
        // a step when the test reads its fields.
        ears.Step();
        return (g, ears, audio);
    }

    static double Db(float[] s) => SoundMeasure.Db(SoundMeasure.Rms(s));
    /// <summary>
    /// The filter needs the sample rate of the recording, taken here to be the mixer's default
    /// rate.
    /// </summary>
    static double DbAbove300(float[] s) => SoundMeasure.Db(SoundMeasure.RmsAbove(s, AudioMixer.DefaultRate, 300));

    [Fact]
    public void The_engine_is_heard_over_the_music_and_brightens_and_swells_with_the_throttle()
    {
        var (g, ears, car) = Level1();
        using var _ = ears;
        g.Accept();
        ears.StepFor(1);
        // Read before the driver takes over, because Last only reaches back from the present
        // moment.
        double idle = DbAbove300(ears.Last(0.5, "engine"));

        var foot = new Foot(1);
        g.Vehicle.Driver = foot;
        ears.StepFor(0.3);
        // High revs at under 12% of top speed show that the throttle lifts them, not the speed of
        // the car.
        Assert.True(car.Rpm > 0.3f && g.Vehicle.Speed / g.Vehicle.Handling.TopSpeed < 0.12f, $"revs {car.Rpm} on pulling away");
        // Makes five seconds of pulling in all; the last three are measured, which leaves the
        // first two seconds of pulling away out of the comparison.
        ears.StepFor(4.7);
        var pulling = ears.Last(3, "engine");
        var music = ears.Last(3, "music");
        foot.Throttle = 0;
        // The last second of these 1.5 is measured, so the first half second after the foot lifts
        // does not blur the result.
        ears.StepFor(1.5);
        var coasting = ears.Last(1, "engine");

        // Small speakers play little below 300 Hz: that is where the engine must hold its own.
        double engineHf = DbAbove300(pulling), musicHf = DbAbove300(music);
        Assert.True(Math.Abs(engineHf - musicHf) <= 10, $"engine {engineHf:0.0} dB, music {musicHf:0.0} dB above 300 Hz");
        Assert.True(DbAbove300(pulling) > DbAbove300(coasting) + 3, $"the throttle does not swell the engine: {DbAbove300(pulling):0.0} against {DbAbove300(coasting):0.0} dB");
        // Brightness is the level above 1000 Hz relative to the whole sound, so a plain rise in
        // volume cancels out: 6 dB more in both leaves the difference as it was.
        double Bright(float[] s) => SoundMeasure.Db(SoundMeasure.RmsAbove(s, AudioMixer.DefaultRate, 1000)) - Db(s);
        Assert.True(Bright(pulling) > Bright(coasting) + 2, $"the throttle does not brighten the tone: {Bright(pulling):0.0} against {Bright(coasting):0.0} dB");
        // The throttle is closed in both recordings, so what lifts the coasting engine over the
        // idling one is its revs.
        Assert.True(DbAbove300(coasting) > idle, "the revs do not carry the engine up");
    }

    [Fact]
    public void At_a_steady_cruise_the_note_wanders_and_the_exhaust_rushes_with_the_load()
    {
        // The conditional access lets the filter run on sources whose object has no CarAudio: the
        // right side is then null and matches no source.
        var (g, ears, car) = Level1(("breath", s => s == s.Object.GetComponent<CarAudio>()?.breath));
        using var _ = ears;
        g.Accept();
        var foot = new Foot(0.6f);
        g.Vehicle.Driver = foot;
        ears.StepFor(3);
        // A steady throttle: the revs hold, the note does not.
        var pitches = new List<float>();
        // The host runs 64 frames to the second, so this gathers three seconds of pitch, one value
        // a frame.
        for (int f = 0; f < 64 * 3; f++)
        {
            ears.Step();
            // Dividing by the car's own pitch leaves the part that revs and wander add.
            pitches.Add(car.engine!.Pitch / car.Voice.Pitch);
        }
        for (int second = 0; second < 3; second++)
        {
            // Each second must move by more than 0.3% on its own, for example from 1.000 to 1.004,
            // so a single wobble early on is not enough.
            var window = pitches.GetRange(second * 64, 64);
            Assert.True(window.Max() / window.Min() - 1 > 0.003f, $"the note holds still within {window.Min()}..{window.Max()} in second {second}");
        }
        double pulling = Db(ears.Last(1, "breath"));
        foot.Throttle = 0;
        ears.StepFor(1.5);
        double coasting = Db(ears.Last(1, "breath"));
        Assert.True(pulling > coasting + 6, $"the exhaust rushes no more under load: {pulling:0.0} against {coasting:0.0} dB");
        Assert.True(pulling - Db(ears.Last(1, "engine")) > -20, "the exhaust is lost under the engine's note");
    }

    [Fact]
    public void The_starter_is_on_the_engine_s_level()
    {
        var (g, ears, car) = Level1();
        using var _ = ears;
        g.Accept();
        ears.StepFor(0.5);
        g.Vehicle.FuelLevel = 0;
        // Gives the empty tank time to stop the engine and bring up the fuel can button that is
        // pressed next.
        ears.StepFor(1.2);
        g.Host.Press("FuelCanButton");
        g.Host.Press("RefillButton");
        // Only one step, so the short starter clip is still among the playing voices when they are
        // searched.
        ears.Step();
        var start = Assert.Single(ears.Mixer().Playing, v => v.Clip == SynthClips.EngineStart);
        Assert.Equal(AudioChannel.Engine, start.Source!.Channel);
    }

    [Fact]
    public void The_engine_stops_on_an_empty_tank_and_starts_again_on_a_refill()
    {
        var (g, ears, car) = Level1();
        using var _ = ears;
        g.Accept();
        ears.StepFor(1);
        Assert.True(Db(ears.Last(0.5, "engine")) > -50);

        g.Vehicle.FuelLevel = 0;
        ears.StepFor(1.2);
        Assert.False(g.Vehicle.EngineRunning);
        Assert.True(g.Shown("FuelCanButton"));
        // Reads the last 0.4 s of the 1.2, which leaves the engine 0.8 s to die away. After that
        // the peak must be exactly zero, not just low.
        Assert.Equal(0f, SoundMeasure.Peak(ears.Last(0.4, "engine")));
        // Silence alone could be a voice still running at zero volume; this asks that no engine
        // voice is left. Voices without a source are passed over.
        Assert.DoesNotContain(ears.Mixer().Playing, v => v.Source != null && Ears.IsEngine(v.Source));

        g.Host.Press("FuelCanButton");
        g.Host.Press("RefillButton");
        ears.Step();
        Assert.True(g.Vehicle.EngineRunning);
        Assert.Contains(ears.Mixer().Playing, v => v.Clip == SynthClips.EngineStart);
        ears.StepFor(1);
        Assert.True(Db(ears.Last(0.5, "engine")) > -50, "the engine did not start again");
        Assert.True(car.Heard == 1);
    }

    public static TheoryData<string> Endings() => new() { "LevelCompletePanel", "GameOverPanel" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_engine_fades_under_the_end_panels(string panel)
    {
        var (g, ears, _) = Level1();
        using var e = ears;
        g.Accept();
        if (panel == "GameOverPanel")
        {
            // The game is lost by standing the car inside a water trigger, placed 100 units out
            // along x.
            var water = g.Rt.CreateObject("Water", new System.Numerics.Vector3(-100, 0, 0));
            water.Tag = MissionTags.Water;
            water.AddComponent(new BoxCollider { IsTrigger = true, Size = new System.Numerics.Vector3(10, 2, 10) });
            g.PlaceAtRest(new System.Numerics.Vector3(-100, 0, 0));
        }
        else
        {
            // The level is won by picking up the first passenger and resting in the matching drop
            // zone.
            g.PickUp(0);
            g.PlaceAtRest(g.Zone(MissionTags.Drop, 0));
        }
        ears.StepFor(0.5);
        // Without this check the silence measured under the panel could come from an engine that
        // never ran.
        Assert.True(Db(ears.Last(0.3, "engine")) > -60, "the engine was silent before the end");
        while (!g.Shown(panel)) ears.Step();
        ears.StepFor(0.5);
        Assert.Equal(0f, SoundMeasure.Peak(ears.Last(0.3, "engine")));
        if (panel == "LevelCompletePanel") Assert.Equal(1f, g.Rt.Audio.Volume); // only the engine went, not the sound
    }

    [Fact]
    public void The_incoming_call_rings_in_the_bursts_of_the_shake_and_stops_when_accepted()
    {
        var (g, ears, _) = Level1(("ring", s => s.Object.GetComponent<RingSound>() != null));
        using var _e = ears;
        var shake = g.Rt.FindComponent<PhoneRing>()!;
        var ringing = new List<(bool Shaking, double Db)>();
        for (int f = 0; f < 64 * 3.2; f++)
        {
            ears.Step();
            // Reads one frame's length of sound, so each level pairs with the shake state of the
            // same frame.
            ringing.Add((shake.Ringing, Db(ears.Last(1 / 64.0, "ring"))));
        }
        // Allow a frame at each edge of a burst for the glide.
        var inside = ringing.Where((r, i) => i > 1 && r.Shaking && ringing[i - 2].Shaking).ToList();
        // A frame counts as quiet only if the one three before it was still too: if frame 20 is
        // the first after a burst, frame 23 is the first judged. Shaking frames look back two in
        // the same way.
        var quiet = ringing.Where((r, i) => i > 3 && !r.Shaking && !ringing[i - 3].Shaking).ToList();
        // Assert.All passes on an empty list, so both lists must be shown to hold something first.
        Assert.NotEmpty(inside);
        Assert.NotEmpty(quiet);
        Assert.All(inside, r => Assert.True(r.Db > -30, $"a shake with the ring at {r.Db:0} dB"));
        Assert.All(quiet, r => Assert.True(r.Db < -80, $"a quiet spell with the ring at {r.Db:0} dB"));

        g.Accept();
        ears.StepFor(0.1);
        Assert.Equal(0f, SoundMeasure.Peak(ears.Last(0.05, "ring")));
    }

    [Fact]
    public void Pause_silences_sounds_already_playing_and_its_own_click_is_heard()
    {
        var (g, ears, car) = Level1(("click", null));
        using var _ = ears;
        g.Accept();
        ears.StepFor(0.5);
        // Puts a crash in the air just before the pause, so that there is a sound under way to be
        // cut off.
        car.impacts!.PlayOneShot(SynthClips.Crash);
        ears.Step();

        g.Host.Press("PauseButton");
        ears.StepFor(0.03);
        // The global volume is already zero while the click is still heard, so the click must not
        // depend on it.
        Assert.Equal(0f, g.Rt.Audio.Volume);
        Assert.Contains(ears.Mixer().Playing, v => v.Clip == SynthClips.Click);
        Assert.True(Db(ears.Last(0.03)) > -30, "the pause button made no click");
        ears.StepFor(0.1);
        // With no part named, Last reads the whole mix: crash, engine, music and the click itself
        // must all be gone.
        Assert.Equal(0f, SoundMeasure.Peak(ears.Last(0.05)));

        g.Host.Press("ResumeButton");
        ears.StepFor(0.03);
        Assert.True(Db(ears.Last(0.03)) > -30, "the resume button made no click");
    }

    [Fact]
    public void The_sound_switch_clicks_both_ways_and_silences_everything_between()
    {
        var game = new FlowGame(scene: SceneNames.MainMenu);
        using var ears = new Ears(game.Host);
        ears.StepFor(0.5);
        Assert.True(Db(ears.Last(0.3)) > -40, "no menu music");

        game.Press("MuteButton");
        ears.StepFor(0.03);
        // The switch sets the global Pause flag, whereas the pause button in the test above takes
        // the global volume to zero.
        Assert.True(game.Rt.Audio.Pause);
        Assert.Contains(ears.Mixer().Playing, v => v.Clip == SynthClips.Click);
        ears.StepFor(0.2);
        Assert.Equal(0f, SoundMeasure.Peak(ears.Last(0.1)));

        game.Press("UnmuteButton");
        ears.Step();
        Assert.Contains(ears.Mixer().Playing, v => v.Clip == SynthClips.Click);
    }

    [Fact]
    public void The_menus_and_the_level_have_tunes_of_their_own_and_the_menus_keep_the_level_s_volume()
    {
        // Before any level the menus already play at the level's music volume.
        var menus = new FlowGame(scene: SceneNames.MainMenu);
        menus.Host.Step();
        Assert.Equal(Music.DefaultGameplayVolume, menus.Rt.Find(Music.HolderName)!.GetComponent<AudioSource>()!.Volume);

        var g = new MissionGame(1);
        var music = g.Rt.Find(Music.HolderName)!;
        var source = music.GetComponent<AudioSource>()!;
        Assert.Same(Tunes.Driving, source.Clip);
        Assert.Equal(Music.DefaultGameplayVolume, source.Volume);
        Assert.True(source.IsPlaying);

        g.Rt.Scenes.LoadNow(SceneNames.MainMenu);
        g.Host.Step();
        // The holder survives the scene change as the same object, and its source only swaps the
        // clip, so the volume carries over.
        Assert.Same(music, g.Rt.Find(Music.HolderName));
        Assert.Same(Tunes.Menu, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(Music.DefaultGameplayVolume, source.Volume);
    }

    [Fact]
    public void The_level_s_music_volume_is_one_value_a_setting_can_change()
    {
        var game = FlowGame.With((PrefKeys.AgedSaved, 0));
        game.Load(SceneNames.Selection);
        // Set before the level is loaded, so the level has to take up this value in place of the
        // default.
        Music.Of(game.Rt)!.GameplayVolume = 0.15f;
        game.Host.Press("Level1Unlocked");
        game.StepUntilGamePlay(4);
        Assert.Equal(0.15f, game.Rt.Find(Music.HolderName)!.GetComponent<AudioSource>()!.Volume);
    }
}
