using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// Sound out: the audio device's own thread asks one stream for samples as it needs them, in blocks of
/// about 10 ms, and a <see cref="MixRenderer"/> makes them there. The game's frame only posts what
/// changed (through an <see cref="AudioMixer"/>), so a long frame or a level load leaves the sounds
/// playing on as they were told, with no gap. Without an audio device nothing is mixed or played.
/// </summary>
sealed unsafe class AudioPlayer : IDisposable
{
    // raylib pans a stream at its centre to 0.6875 of its level on each side: this brings it back to 1.
    const float CentrePanLoss = 0.6875f;
    const int Scratch = 8192;

    // The device's thread reaches the mix through these: one player is open at a time.
    static MixRenderer? _live;
    static readonly float[] _scratch = new float[Scratch];
    static int _failures;
    // What the device's thread did: the longest wait between its calls, the longest call, block sizes.
    static long _firstCall, _lastCall, _longestWait, _longestCall;
    static uint _fewest = uint.MaxValue, _most;
    static readonly (double At, double Ms)[] _slow = new (double, double)[32];
    static int _slowCount;

    readonly Stopwatch _clock = Stopwatch.StartNew();
    AudioStream _stream;
    AudioMixer? _mixer;
    Runtime? _rt;
    bool _device;
    readonly Action<string>? _log;

    public AudioPlayer(Action<string>? log)
    {
        _log = log;
        InitAudioDevice();
        Ready = _device = IsAudioDeviceReady();
        if (!Ready) { log?.Invoke("No audio device; the game runs silent"); return; }
        Renderer = new MixRenderer(AudioMixer.DefaultRate, () => _clock.ElapsedTicks / (double)Stopwatch.Frequency);
        // Small blocks: the device's thread asks as often as it plays.
        SetAudioStreamBufferSizeDefault(441);
        _stream = LoadAudioStream(AudioMixer.DefaultRate, 32, 1);
        if (!IsAudioStreamValid(_stream)) { log?.Invoke("Could not open an audio stream; the game runs silent"); Ready = false; return; }
        _live = Renderer;
        SetAudioStreamCallback(_stream, &Fill);
        SetAudioStreamVolume(_stream, 1 / CentrePanLoss);
        PlayAudioStream(_stream);
    }

    public bool Ready { get; private set; }
    /// <summary>The live mix, for measurements.</summary>
    public MixRenderer? Renderer { get; }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var out_ = new Span<float>(buffer, (int)frames);
        long began = Stopwatch.GetTimestamp();
        if (_firstCall == 0)
        {
            _firstCall = began;
            Prioritise();
        }
        if (_lastCall != 0)
        {
            long wait = began - _lastCall;
            _longestWait = Math.Max(wait, _longestWait);
            if (wait > Stopwatch.Frequency / 40 && _slowCount < _slow.Length) _slow[_slowCount++] = ((began - _firstCall) / (double)Stopwatch.Frequency, wait * 1000.0 / Stopwatch.Frequency);
        }
        _lastCall = began;
        _fewest = Math.Min(_fewest, frames);
        _most = Math.Max(_most, frames);
        try
        {
            var mix = _live;
            if (mix == null) { out_.Clear(); return; }
            for (int done = 0; done < out_.Length;)
            {
                int n = Math.Min(Scratch, out_.Length - done);
                var block = _scratch.AsSpan(0, n);
                mix.Render(block);
                block.CopyTo(out_[done..]);
                done += n;
            }
            long took = Stopwatch.GetTimestamp() - began;
            _longestCall = Math.Max(_longestCall, took);
            if (took > Stopwatch.Frequency / 200 && _slowCount < _slow.Length)
                _slow[_slowCount++] = ((began - _firstCall) / (double)Stopwatch.Frequency, -took * 1000.0 / Stopwatch.Frequency);
        }
        catch (Exception)
        {
            // Nothing may leave the device's thread: this block is silent instead.
            out_.Clear();
            _failures++;
        }
    }

    // The device's thread is woken every block and must not wait behind the renderer's threads, which
    // keep every core busy on a machine without a graphics card: where the system allows, it runs at a
    // higher priority than the rest of the game.
    static void Prioritise()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // A real-time class first (a sound server's own threads run so), else a better nice level.
            int tid = gettid();
            int priority = 10;
            if (sched_setscheduler(tid, SchedFifo, &priority) == 0) _priority = "real-time";
            else if (setpriority(0, tid, -11) == 0) _priority = "raised";
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _priority = null;
        }
    }

    const int SchedFifo = 1;
    static string? _priority;

    [DllImport("libc", SetLastError = true)]
    static extern int sched_setscheduler(int pid, int policy, int* param);

    [DllImport("libc", SetLastError = true)]
    static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    static extern int gettid();

    /// <summary>Posts what the frame just run changed; the device's thread plays it.</summary>
    public void Update(Runtime rt)
    {
        if (!Ready) return;
        if (!ReferenceEquals(rt, _rt))
        {
            _mixer?.Dispose();
            if (_rt != null) _rt.Scenes.SceneLoaded -= OnLoaded;
            _mixer = new AudioMixer(rt, output: Renderer);
            _rt = rt;
            if (_reportEvery > 0) rt.Scenes.SceneLoaded += OnLoaded;
        }
        _mixer!.Update(rt.Time.UnscaledDeltaTime);
        if (_reportEvery > 0 && _clock.Elapsed.TotalSeconds >= _nextReport)
        {
            _nextReport += _reportEvery;
            _log?.Invoke(Report());
        }
    }

    // FARERUSH_SOUND_REPORT=SECONDS logs the report that often (the live sound check reads it).
    readonly double _reportEvery = double.TryParse(Environment.GetEnvironmentVariable("FARERUSH_SOUND_REPORT"), System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0;
    double _nextReport = 5;

    readonly List<string> _loads = new();

    // Which scenes loaded when, by the mix's clock: the live check reads that a load was heard across.
    void OnLoaded(string scene)
    {
        if (_loads.Count < 16 && Renderer is { } r) _loads.Add($"{scene} at {r.Rendered / (double)r.SampleRate:0.0} s");
    }

    /// <summary>One line on how the live mix has run: for the live sound check.</summary>
    public string Report()
    {
        if (!Ready || Renderer is not { } r) return "Sound: no device";
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return $"Sound: {r.Rendered / (double)r.SampleRate:0.0} s played{(_priority != null ? $" ({_priority} priority)" : "")}; scenes loaded: {(_loads.Count == 0 ? "none" : string.Join(", ", _loads))}; {r.Late} commands late, {r.Dropped} dropped, {r.Refused} voices refused, {_failures} blocks failed; " +
            $"blocks of {_fewest}-{_most} frames, longest wait between them {Ms(_longestWait):0.0} ms, longest block {Ms(_longestCall):0.00} ms; " +
            $"a command is due {r.MeanWait * 1000:0.0} ms on average, {r.LongestWait * 1000:0.0} ms at most, past the samples already handed to the sound server; " +
            $"waits over 25 ms (and blocks over 5 ms, negative): {string.Join(" ", _slow.Take(_slowCount).Select(w => $"{w.At:0.00}:{w.Ms:0}"))}; " +
            $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} pausing {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all";
    }

    public void Dispose()
    {
        if (Ready && _reportEvery > 0) _log?.Invoke(Report());
        _mixer?.Dispose();
        _mixer = null;
        if (Ready)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
        }
        _live = null;
        if (_device) CloseAudioDevice();
        Ready = _device = false;
    }
}
