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
        }
        catch (Exception)
        {
            // Nothing may leave the device's thread: this block is silent instead.
            out_.Clear();
            _failures++;
        }
    }

    /// <summary>Posts what the frame just run changed; the device's thread plays it.</summary>
    public void Update(Runtime rt)
    {
        if (!Ready) return;
        if (!ReferenceEquals(rt, _rt))
        {
            _mixer?.Dispose();
            _mixer = new AudioMixer(rt, output: Renderer);
            _rt = rt;
        }
        _mixer!.Update(rt.Time.UnscaledDeltaTime);
    }

    public void Dispose()
    {
        if (Ready && Renderer is { } r)
            _log?.Invoke($"Sound: {r.Rendered / (double)r.SampleRate:0.0} s played, {r.Late} commands late, {r.Dropped} dropped, {r.Refused} voices refused, {_failures} blocks failed, blocks {r.AheadSeconds * 1000:0.0} ms ahead");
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
