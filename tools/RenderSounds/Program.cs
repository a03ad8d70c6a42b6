/*
 * Measures the game's synthesized sounds in three passes and writes WAV files to listen to beside
 * the figures. The first pass reads the clips directly, the second plays the looping ones through
 * a mixer at two frame rates, and the third runs level 1 under the autopilot with several mixers
 * listening to the same runtime. In both mixer passes a frame is run first and recorded after it,
 * so each tape grows in step with the game. Given "measure", it hands over to LiveCheck and
 * renders nothing.
 */
using System.Globalization;
using FareRush;
using FareRush.Engine;

// Renders every sound of the game to WAV files and prints what they measure: each clip alone, the loops
// played through the mixer at 30 and 60 frames a second, and a level driven by the autopilot, with the
// engine and the music measured apart.
// "measure FILE.wav" instead reads a recording of the game's real output (see the README's Sound section).
var inv = CultureInfo.InvariantCulture;
string F(double v, string f = "0.0") => v.ToString(f, inv);
if (args.Length >= 2 && args[0] == "measure") return LiveCheck.Measure(args[1]);
var outDir = args.Length > 0 ? args[0] : "sounds";
Directory.CreateDirectory(outDir);
string FileName(string name) => name.Replace(' ', '-') + ".wav";

Console.WriteLine($"Clips (written to {outDir}):");
Console.WriteLine("  clip               seconds  peak   rms dB  >300Hz dB  offset    seam step / inside   seam bend / inside");
foreach (var clip in SynthClips.All)
{
    var s = clip.Samples;
    // A loop is written twice in a row so that its seam can be heard in the middle of the file.
    // The measurements below use the single pass.
    var tape = clip.Loops ? s.Concat(s).ToArray() : s;
    Wav.Write(Path.Combine(outDir, FileName(clip.Name)), tape, clip.SampleRate);
    var seam = SoundMeasure.Seam(s);
    string seams = clip.Loops ? $"{F(seam.SeamStep, "0.0000")} / {F(seam.InsideStep, "0.0000")}    {F(seam.SeamBend, "0.0000")} / {F(seam.InsideBend, "0.0000")}" : "(plays once)";
    Console.WriteLine($"  {clip.Name,-18} {F(clip.Length, "0.00"),7}  {F(SoundMeasure.Peak(s), "0.00"),4}  {F(SoundMeasure.Db(SoundMeasure.Rms(s))),7}  {F(SoundMeasure.Db(SoundMeasure.RmsAbove(s, clip.SampleRate, 300))),9}  {F(SoundMeasure.Mean(s), "0.00000"),8}    {seams}");
}

Console.WriteLine();
Console.WriteLine("Loops through the mixer (longest stretch quieter than 0.001, over at least two wraps):");
foreach (int fps in new[] { 30, 60 })
    foreach (var clip in SynthClips.All.Where(c => c.Loops))
    {
        var rt = new Runtime();
        // Engine clips play at a raised pitch, so the mixer is also tested reading a clip faster
        // than it was made.
        var src = rt.CreateObject("loop").AddComponent(new AudioSource { Clip = clip, Loop = true, Pitch = clip.Name.StartsWith("engine", StringComparison.Ordinal) ? 2.1f : 1f, PlayOnAwake = true });
        using var mixer = new AudioMixer(rt);
        var tape = new List<float>();
        // One pass lasts the clip's length divided by the pitch. A 2.1 s clip at pitch 2.1 takes 1
        // s, so 2.4 s are recorded, and two wraps remain after the first tenth of a second is cut
        // off.
        double seconds = clip.Length / src.Pitch * 2.2 + 0.2;
        for (int f = 0; f < seconds * fps; f++)
        {
            rt.Frame(1f / fps);
            mixer.Record(tape);
        }
        // Leaves out the start, where quiet would say nothing about the seam.
        var settled = tape.Skip(mixer.SampleRate / 10).ToArray();
        Console.WriteLine($"  {fps} fps  {clip.Name,-14} pitch {F(src.Pitch, "0.0")}: {F(SoundMeasure.LongestQuiet(settled, mixer.SampleRate, 1e-3f) * 1000, "0.00")} ms");
        if (fps == 30) Wav.Write(Path.Combine(outDir, "mixed-30fps-" + FileName(clip.Name)), settled, mixer.SampleRate);
    }

Console.WriteLine();
Console.WriteLine("Level 1 with the autopilot driving:");
{
    var rt = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferences(), Seed = 1 });
    GameSetup.Register(rt, new GameSettings { Autopilot = true, Headless = true, Levels = [1] });
    rt.Prefs.SetInt(PrefKeys.LevelNo, 1);
    var run = AutopilotRun.Install(rt, [1]);
    rt.Scenes.LoadNow(SceneNames.GamePlay);
    // Matches the three sources a CarAudio holds, compared by identity, so another source on the
    // same object is not counted as engine.
    static bool IsEngine(AudioSource s) => s.Object.GetComponent<CarAudio>() is { } car && (s == car.engine || s == car.engineLoad || s == car.breath);
    // One mixer takes everything and three take a filtered part. All four record each frame, so a
    // position on one tape is the same moment on the others.
    using var all = new AudioMixer(rt);
    using var engine = new AudioMixer(rt, only: IsEngine);
    using var music = new AudioMixer(rt, only: s => s.Object.Name == Music.HolderName);
    using var ring = new AudioMixer(rt, only: s => s.Object.GetComponent<RingSound>() != null);
    List<float> mix = new(), eng = new(), mus = new(), rin = new(), engDriving = new(), musDriving = new(), engIdle = new();
    VehicleController? Car() => rt.FindWithTag(MissionTags.Player)?.GetComponent<VehicleController>();
    double callSeconds = 0;
    // Stops when the autopilot is finished, or after 3600 frames, which is one minute of game
    // time.
    for (int f = 0; f < 60 * 60 && !run.Finished; f++)
    {
        rt.Input.BeginFrame();
        rt.Frame(1f / 60);
        // Taken before recording, so that skipping this many samples leaves just what the current
        // frame added.
        int at = eng.Count;
        all.Record(mix); engine.Record(eng); music.Record(mus); ring.Record(rin);
        if (rt.Find("CallPanel") != null) callSeconds += 1f / 60;
        // A missing car counts as standing still. Speeds from 0.2 to 4 go into neither group, and
        // standing is counted only after the first 120 frames, two seconds in.
        float speed = Car()?.Speed ?? 0;
        var e = eng.Skip(at); var m = mus.Skip(at);
        if (speed > 4) { engDriving.AddRange(e); musDriving.AddRange(m); }
        else if (speed < 0.2f && f > 120) engIdle.AddRange(e);
    }
    int rate = all.SampleRate;
    Wav.Write(Path.Combine(outDir, "level1-drive.wav"), mix.ToArray(), rate);
    double eHf = SoundMeasure.Db(SoundMeasure.RmsAbove(engDriving.ToArray(), rate, 300));
    double mHf = SoundMeasure.Db(SoundMeasure.RmsAbove(musDriving.ToArray(), rate, 300));
    // A positive difference means the engine is stronger than the music above 300 Hz.
    Console.WriteLine($"  driving (over 4 m/s) {F(engDriving.Count / (double)rate)} s: engine above 300 Hz {F(eHf)} dB, music above 300 Hz {F(mHf)} dB, difference {F(eHf - mHf)} dB");
    Console.WriteLine($"  standing {F(engIdle.Count / (double)rate)} s: engine above 300 Hz {F(SoundMeasure.Db(SoundMeasure.RmsAbove(engIdle.ToArray(), rate, 300)))} dB");
    // The call's length becomes a count of samples taken from the start of the ring's tape, which
    // relies on the call panel being up from the beginning of the level.
    int callSamples = (int)(callSeconds * rate);
    Console.WriteLine($"  incoming call {F(callSeconds)} s: ring {F(SoundMeasure.Db(SoundMeasure.Rms(rin.Take(callSamples).ToArray())))} dB RMS");
    Console.WriteLine($"  whole mix: peak {F(SoundMeasure.Peak(mix.ToArray()), "0.00")}, {F(mix.Count / (double)rate)} s written to level1-drive.wav");
    string Lufs(List<float> s) => F(Loudness.OfMono(s.ToArray(), rate));
    Console.WriteLine($"  loudness on two speakers (LUFS): whole mix {Lufs(mix)}, music {Lufs(mus)}, engine {Lufs(eng)}, engine while driving {Lufs(engDriving)}, ring during the call {Lufs(rin.Take(callSamples).ToList())}");
    Console.WriteLine($"  limiter: deepest gain {F(SoundMeasure.Db(all.Output.Limiter.Deepest))} dB; above 11 kHz {F(Spectrum.ShareAbove(mix.ToArray(), rate, 11025))} dB against the whole");
}
return 0;
