namespace FareRush.Engine;

/// <summary>What one voice of the mixer plays, for tests and measurements.</summary>
public readonly record struct VoiceInfo(AudioSource? Source, AudioClip Clip, float Gain, float Pitch, bool OneShot);

/// <summary>
/// Mixes every audio source of a runtime into one stream of samples, sample by sample: loops wrap
/// inside a block with no gap, however long the frames are; volume changes (a source's own, the master
/// volume, the sound switch) glide over a few milliseconds instead of clicking, and reach sounds already
/// playing. A backend feeds the samples to the speakers; tests and tools keep them.
/// <see cref="Update"/> reads the scene once per frame, <see cref="Render"/> makes as many samples as asked.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const int DefaultRate = 44100;
    const int MaxOneShots = 32;

    sealed class Voice
    {
        public AudioSource? Source;
        public required AudioClip Clip;
        public double Position;
        public bool Loop;
        public float Gain, Target;
        public float Pitch, TargetPitch;
        public float OwnVolume;
        public AudioChannel Channel;
        public int PlayCount;
        public bool OneShot, Click, Releasing, Done;
    }

    readonly Runtime _rt;
    readonly Func<AudioSource, bool>? _only;
    readonly bool _clicks;
    readonly List<Voice> _voices = new();
    readonly Dictionary<AudioSource, Voice> _bySource = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, long> _heard = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    readonly List<float> _clickLevels = new();
    readonly List<AudioSource> _gone = new();
    double _carry;

    /// <param name="only">Plays only the sources this accepts (a measurement of one part of the mix).</param>
    /// <param name="clicks">Plays the listener's click for button presses.</param>
    public AudioMixer(Runtime rt, int sampleRate = DefaultRate, Func<AudioSource, bool>? only = null, bool clicks = true)
    {
        _rt = rt;
        SampleRate = sampleRate;
        _only = only;
        _clicks = clicks && only == null;
        if (_clicks) Button.AnyClicked += OnClicked;
    }

    public int SampleRate { get; }
    /// <summary>Seconds a volume change from silence to full takes.</summary>
    public float GlideSeconds { get; set; } = 0.015f;

    /// <summary>What is playing now, with the gain each voice is heading for.</summary>
    public IReadOnlyList<VoiceInfo> Playing =>
        _voices.Where(v => !v.Releasing && !v.Done).Select(v => new VoiceInfo(v.Source, v.Clip, v.Target, v.TargetPitch, v.OneShot)).ToList();

    // A press is heard at the louder of the levels before and after it: the button that pauses or mutes
    // still clicks, and so does the one that brings the sound back.
    void OnClicked(Button b)
    {
        if (ReferenceEquals(b.Runtime, _rt)) _clickLevels.Add(_rt.Audio.Effective(1f));
    }

    /// <summary>Reads the sources, the listener and the presses of the frame just run.</summary>
    public void Update()
    {
        var listener = _rt.Audio;
        _seen.Clear();
        var all = _rt.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not AudioSource src || src.IsDestroyed) continue;
            if (_only != null && !_only(src)) continue;
            _seen.Add(src);
            TakeOneShots(src);
            UpdateSource(src, listener);
        }

        _gone.Clear();
        foreach (var src in _bySource.Keys)
            if (!_seen.Contains(src)) _gone.Add(src);
        foreach (var src in _gone)
        {
            _bySource[src].Releasing = true;
            _bySource.Remove(src);
        }
        _gone.Clear();
        foreach (var src in _heard.Keys)
            if (!_seen.Contains(src)) _gone.Add(src);
        foreach (var src in _gone) _heard.Remove(src);

        foreach (var v in _voices)
        {
            if (v.Click || v.Releasing) continue;
            if (v.OneShot) v.Target = listener.Effective(v.OwnVolume, v.Channel);
        }

        if (listener.ClickClip is { } click)
            foreach (var before in _clickLevels)
                _voices.Add(new Voice
                {
                    Clip = click, OneShot = true, Click = true, Pitch = 1, TargetPitch = 1,
                    Gain = Math.Max(before, listener.Effective(1f)) * listener.ClickVolume,
                    Target = Math.Max(before, listener.Effective(1f)) * listener.ClickVolume,
                });
        _clickLevels.Clear();
    }

    void TakeOneShots(AudioSource src)
    {
        _heard.TryGetValue(src, out long heard);
        foreach (var shot in src.RecentOneShots)
        {
            if (shot.Serial <= heard) continue;
            heard = shot.Serial;
            if (!src.IsActiveAndEnabled || OneShotCount() >= MaxOneShots) continue;
            float own = shot.Volume * src.Volume;
            float gain = _rt.Audio.Effective(own, src.Channel);
            float pitch = Math.Clamp(src.Pitch, 0.1f, 4f);
            _voices.Add(new Voice { Source = src, Clip = shot.Clip, OneShot = true, OwnVolume = own, Channel = src.Channel, Gain = gain, Target = gain, Pitch = pitch, TargetPitch = pitch });
        }
        _heard[src] = heard;
    }

    int OneShotCount()
    {
        int n = 0;
        foreach (var v in _voices) if (v.OneShot) n++;
        return n;
    }

    void UpdateSource(AudioSource src, AudioListener listener)
    {
        bool want = src.IsPlaying && src.Clip != null && src.IsActiveAndEnabled;
        _bySource.TryGetValue(src, out var v);
        if (v != null && (!want || !ReferenceEquals(v.Clip, src.Clip) || v.PlayCount != src.PlayCount || v.Done))
        {
            v.Releasing = true;
            _bySource.Remove(src);
            v = null;
        }
        if (!want) return;
        float pitch = Math.Clamp(src.Pitch, 0.1f, 4f);
        if (v == null)
        {
            // A loop may begin anywhere in its wave: it fades in. A one-time clip begins at its own start.
            v = new Voice { Source = src, Clip = src.Clip!, PlayCount = src.PlayCount, Pitch = pitch, Loop = src.Loop };
            v.Gain = src.Loop ? 0 : listener.Effective(src.Volume, src.Channel);
            _bySource[src] = v;
            _voices.Add(v);
        }
        v.Loop = src.Loop;
        v.Target = listener.Effective(src.Volume, src.Channel);
        v.TargetPitch = pitch;
    }

    /// <summary>Mixes the next samples into <paramref name="output"/> (overwriting it).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        if (output.Length == 0) return;
        float glide = 1f / Math.Max(1f, GlideSeconds * SampleRate);
        foreach (var v in _voices)
        {
            var data = v.Clip.Samples;
            int len = data.Length;
            if (len == 0) { v.Done = true; continue; }
            double rateRatio = v.Clip.SampleRate / (double)SampleRate;
            double step0 = v.Pitch * rateRatio, step1 = v.TargetPitch * rateRatio;
            float target = v.Releasing ? 0 : v.Target;
            double pos = v.Position;
            float gain = v.Gain;
            for (int i = 0; i < output.Length; i++)
            {
                if (gain < target) gain = Math.Min(target, gain + glide);
                else if (gain > target) gain = Math.Max(target, gain - glide);
                int at = (int)pos;
                float frac = (float)(pos - at);
                float a = data[at];
                float b = at + 1 < len ? data[at + 1] : v.Loop ? data[0] : 0f;
                output[i] += (a + (b - a) * frac) * gain;
                pos += step0 + (step1 - step0) * i / output.Length;
                if (pos >= len)
                {
                    if (v.Loop) pos %= len;
                    else { v.Done = true; break; }
                }
                if (v.Releasing && gain <= 0) { v.Done = true; break; }
            }
            v.Position = pos;
            v.Gain = gain;
            v.Pitch = v.TargetPitch;
            if (v.Done && !v.Releasing && !v.OneShot) v.Source?.Finished(v.PlayCount);
        }
        _voices.RemoveAll(v => v.Done);
    }

    /// <summary>How many samples <paramref name="realSeconds"/> of play make, carrying the fraction to the next call.</summary>
    public int SamplesFor(double realSeconds)
    {
        _carry += realSeconds * SampleRate;
        int n = (int)_carry;
        _carry -= n;
        return n;
    }

    /// <summary>Reads the frame just run and appends the samples of its real time to <paramref name="tape"/>.</summary>
    public void Record(List<float> tape)
    {
        Update();
        int n = SamplesFor(_rt.Time.UnscaledDeltaTime);
        var block = new float[n];
        Render(block);
        tape.AddRange(block);
    }

    public void Dispose()
    {
        if (_clicks) Button.AnyClicked -= OnClicked;
    }
}
