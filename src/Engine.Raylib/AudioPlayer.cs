using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// Sound out: the game's <see cref="AudioMixer"/> fills one audio stream, so loops wrap inside the mix
/// with no gap whatever the frame rate. The stream holds two blocks; each frame refills the ones
/// already played. Without an audio device nothing is mixed or played.
/// </summary>
sealed unsafe class AudioPlayer : IDisposable
{
    // Two blocks of 70 ms: a frame may take that long before the speakers run dry.
    const int BlockFrames = 3072;

    readonly float[] _block = new float[BlockFrames];
    AudioStream _stream;
    AudioMixer? _mixer;
    Runtime? _rt;
    bool _device;

    public AudioPlayer(Action<string>? log)
    {
        InitAudioDevice();
        Ready = _device = IsAudioDeviceReady();
        if (!Ready) { log?.Invoke("No audio device; the game runs silent"); return; }
        SetAudioStreamBufferSizeDefault(BlockFrames);
        _stream = LoadAudioStream(AudioMixer.DefaultRate, 32, 1);
        if (!IsAudioStreamValid(_stream)) { log?.Invoke("Could not open an audio stream; the game runs silent"); Ready = false; return; }
        PlayAudioStream(_stream);
    }

    public bool Ready { get; private set; }

    public void Update(Runtime rt)
    {
        if (!Ready) return;
        if (!ReferenceEquals(rt, _rt))
        {
            _mixer?.Dispose();
            _mixer = new AudioMixer(rt, AudioMixer.DefaultRate);
            _rt = rt;
        }
        _mixer!.Update();
        for (int i = 0; i < 2 && IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Render(_block);
            for (int k = 0; k < _block.Length; k++) _block[k] = Math.Clamp(float.IsFinite(_block[k]) ? _block[k] : 0f, -1f, 1f);
            fixed (float* p = _block) UpdateAudioStream(_stream, p, BlockFrames);
        }
    }

    public void Dispose()
    {
        _mixer?.Dispose();
        _mixer = null;
        if (Ready)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
        }
        if (_device) CloseAudioDevice();
        Ready = _device = false;
    }
}
