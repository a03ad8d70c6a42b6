using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// Turns audio sources into sound. Clips are generated samples, converted to 16-bit sounds once per
/// clip; each playing source gets its own alias so volumes stay apart. Without an audio device every
/// call is skipped and the game runs silent.
/// </summary>
sealed unsafe class AudioPlayer : IDisposable
{
    sealed class Voice
    {
        public Sound Alias;
        public AudioClip Clip = null!;
        public int PlayCount;
        public bool Seen;
    }

    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<Sound> _oneShots = new();
    readonly List<AudioSource> _gone = new();
    readonly AudioClip _click = MakeClick();
    AudioListener? _listener;
    bool _pendingClick;

    public AudioPlayer(Action<string>? log)
    {
        InitAudioDevice();
        Ready = IsAudioDeviceReady();
        if (!Ready) log?.Invoke("No audio device; the game runs silent");
        Button.AnyClicked += OnAnyClick;
    }

    public bool Ready { get; }

    void OnAnyClick(Button _) => _pendingClick = true;

    public void Update(Runtime rt)
    {
        _listener = rt.Audio;
        if (!Ready)
        {
            // Still drain requests so the lists do not keep growing.
            var all0 = rt.AllComponents;
            for (int i = 0; i < all0.Count; i++)
                if (all0[i] is AudioSource s0) s0.PendingOneShots.Clear();
            _pendingClick = false;
            return;
        }

        foreach (var v in _voices.Values) v.Seen = false;
        var all = rt.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not AudioSource src) continue;
            foreach (var (clip, vol) in src.PendingOneShots) PlayOneShot(clip, rt.Audio.Effective(vol * src.Volume), src.Pitch);
            src.PendingOneShots.Clear();
            UpdateSource(src, rt.Audio);
        }

        _gone.Clear();
        foreach (var (src, v) in _voices)
            if (!v.Seen) _gone.Add(src);
        foreach (var src in _gone)
        {
            StopSound(_voices[src].Alias);
            UnloadSoundAlias(_voices[src].Alias);
            _voices.Remove(src);
        }

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (IsSoundPlaying(_oneShots[i])) continue;
            UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }

        if (_pendingClick) PlayOneShot(_click, rt.Audio.Effective(0.45f), 1f);
        _pendingClick = false;
    }

    void UpdateSource(AudioSource src, AudioListener listener)
    {
        bool wantPlay = src.IsPlaying && src.Clip != null && src.IsActiveAndEnabled;
        _voices.TryGetValue(src, out var v);
        if (!wantPlay)
        {
            if (v != null) { v.Seen = true; StopSound(v.Alias); v.PlayCount = src.PlayCount; }
            return;
        }
        if (v == null || !ReferenceEquals(v.Clip, src.Clip))
        {
            if (v != null) { StopSound(v.Alias); UnloadSoundAlias(v.Alias); }
            v = new Voice { Alias = LoadSoundAlias(SoundOf(src.Clip!)), Clip = src.Clip!, PlayCount = src.PlayCount - 1 };
            _voices[src] = v;
        }
        v.Seen = true;
        SetSoundVolume(v.Alias, listener.Effective(src.Volume));
        SetSoundPitch(v.Alias, Math.Clamp(src.Pitch, 0.1f, 4f));
        bool restart = v.PlayCount != src.PlayCount;
        v.PlayCount = src.PlayCount;
        // Loops restart when they end; a one-time clip plays once per Play call.
        if (restart || (src.Loop && !IsSoundPlaying(v.Alias))) PlaySound(v.Alias);
    }

    void PlayOneShot(AudioClip clip, float volume, float pitch)
    {
        if (volume <= 0 || _oneShots.Count >= 24) return;
        var alias = LoadSoundAlias(SoundOf(clip));
        SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
        SetSoundPitch(alias, Math.Clamp(pitch, 0.1f, 4f));
        PlaySound(alias);
        _oneShots.Add(alias);
    }

    Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        int n = Math.Max(1, clip.Samples.Length);
        var data = (short*)NativeMemory.Alloc((nuint)n, sizeof(short));
        try
        {
            for (int i = 0; i < n; i++)
            {
                float f = i < clip.Samples.Length ? clip.Samples[i] : 0f;
                data[i] = (short)(Math.Clamp(float.IsFinite(f) ? f : 0f, -1f, 1f) * short.MaxValue);
            }
            var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)Math.Clamp(clip.SampleRate, 4000, 96000), SampleSize = 16, Channels = 1, Data = data };
            s = LoadSoundFromWave(wave);
        }
        finally { NativeMemory.Free(data); }
        _sounds[clip] = s;
        return s;
    }

    static AudioClip MakeClick()
    {
        const int rate = 22050;
        var samples = new float[rate / 25];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Exp(-t * 90f);
            samples[i] = env * 0.6f * MathF.Sin(2 * MathF.PI * 1400f * t);
        }
        return new AudioClip("ui-click", samples, rate);
    }

    public void Dispose()
    {
        Button.AnyClicked -= OnAnyClick;
        if (Ready)
        {
            foreach (var v in _voices.Values) { StopSound(v.Alias); UnloadSoundAlias(v.Alias); }
            foreach (var a in _oneShots) { StopSound(a); UnloadSoundAlias(a); }
            foreach (var s in _sounds.Values) UnloadSound(s);
            CloseAudioDevice();
        }
        _voices.Clear();
        _oneShots.Clear();
        _sounds.Clear();
    }
}
