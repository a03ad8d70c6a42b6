namespace FareRush.Engine;

/// <summary>What one voice of the mixer plays, for tests and measurements.</summary>
public readonly record struct VoiceInfo(AudioSource? Source, AudioClip Clip, float Gain, float Pitch, bool OneShot);

/// <summary>
/// Turns every audio source of a runtime into sound: once a frame <see cref="Update"/> reads the scene
/// (sources, the listener, button presses) and posts what changed to a <see cref="MixRenderer"/> as
/// commands, each due at the sample of the frame that asked for it. The renderer makes the samples on
/// its own thread when live, or here through <see cref="Render"/> for tests and tools; the two give the
/// same samples. Loops wrap inside a block with no gap; volume changes (a source's own, the master
/// volume, the sound switch) glide over a few milliseconds instead of clicking, and reach sounds already
/// playing; a frame's change of pitch glides over the frame.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const int DefaultRate = 44100;
    const int MaxOneShots = 32;

    sealed class Voice
    {
        public int Id;
        public AudioSource? Source;
        public required AudioClip Clip;
        public float Target, Pitch;
        public float OwnVolume;
        public AudioChannel Channel;
        public int PlayCount;
        public bool OneShot, Click, Loop;
    }

    readonly Runtime _rt;
    readonly MixRenderer _out;
    readonly Func<AudioSource, bool>? _only;
    readonly bool _clicks;
    readonly List<Voice> _voices = new();
    readonly Dictionary<AudioSource, Voice> _bySource = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioSource, long> _heard = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);
    readonly List<float> _clickLevels = new();
    readonly List<AudioSource> _gone = new();
    double _carry;
    long _due;
    int _ramp;

    /// <param name="only">Plays only the sources this accepts (a measurement of one part of the mix).</param>
    /// <param name="clicks">Plays the listener's click for button presses.</param>
    /// <param name="output">Where the commands go: the live output's renderer; by default one of its own, read through <see cref="Render"/>.</param>
    public AudioMixer(Runtime rt, int sampleRate = DefaultRate, Func<AudioSource, bool>? only = null, bool clicks = true, MixRenderer? output = null)
    {
        _rt = rt;
        _out = output ?? new MixRenderer(sampleRate);
        SampleRate = _out.SampleRate;
        _only = only;
        _clicks = clicks && only == null;
        if (_clicks) rt.Ui.ButtonClicked += OnClicked;
    }

    public int SampleRate { get; }
    /// <summary>The renderer the commands go to.</summary>
    public MixRenderer Output => _out;

    /// <summary>What is playing now, with the gain each voice is heading for.</summary>
    public IReadOnlyList<VoiceInfo> Playing =>
        _voices.Select(v => new VoiceInfo(v.Source, v.Clip, v.Target, v.Pitch, v.OneShot)).ToList();

    // A press is heard at the louder of the levels before and after it: the button that pauses or mutes
    // still clicks, and so does the one that brings the sound back.
    void OnClicked(Button b) => _clickLevels.Add(_rt.Audio.Effective(1f));

    /// <summary>
    /// Reads the sources, the listener and the presses of the frame just run and posts what changed.
    /// A change of pitch glides over <paramref name="frameSeconds"/>, the frame's length.
    /// </summary>
    public void Update(double frameSeconds = 0)
    {
        TakeFinished();
        _due = Math.Max(_due, _out.DueNow());
        _ramp = (int)Math.Round(Math.Min(int.MaxValue / 2, Math.Max(0, frameSeconds) * SampleRate));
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
        foreach (var src in _gone) Release(_bySource[src]);
        _gone.Clear();
        foreach (var src in _heard.Keys)
            if (!_seen.Contains(src)) _gone.Add(src);
        foreach (var src in _gone) _heard.Remove(src);

        foreach (var v in _voices)
        {
            if (v.Click || !v.OneShot) continue;
            float target = listener.Effective(v.OwnVolume, v.Channel);
            if (target == v.Target) continue;
            v.Target = target;
            Set(v);
        }

        if (listener.ClickClip is { } click)
            foreach (var before in _clickLevels)
            {
                float gain = Math.Max(before, listener.Effective(1f)) * listener.ClickVolume;
                Start(new Voice { Clip = click, OneShot = true, Click = true, Pitch = 1, Target = gain }, fadeIn: false);
            }
        _clickLevels.Clear();
    }

    void TakeFinished()
    {
        while (_out.TryTakeFinished(out int id))
        {
            int at = _voices.FindIndex(v => v.Id == id);
            if (at < 0) continue;
            var v = _voices[at];
            _voices.RemoveAt(at);
            if (v.Source != null && !v.OneShot)
            {
                if (_bySource.TryGetValue(v.Source, out var mine) && ReferenceEquals(mine, v)) _bySource.Remove(v.Source);
                v.Source.Finished(v.PlayCount);
            }
        }
    }

    void Start(Voice v, bool fadeIn)
    {
        // A clip still being made is waited for here, on the game's side: the thread that plays must never wait.
        _ = v.Clip.Samples;
        v.Id = _out.NewVoiceId();
        if (!_out.Post(new MixCommand(MixCommandKind.Start, v.Id, _due, v.Clip, v.Target, v.Pitch, Loop: v.Loop, FadeIn: fadeIn))) return;
        _voices.Add(v);
    }

    void Set(Voice v) => _out.Post(new MixCommand(MixCommandKind.Set, v.Id, _due, Gain: v.Target, Pitch: v.Pitch, Ramp: _ramp, Loop: v.Loop));

    void Release(Voice v)
    {
        _out.Post(new MixCommand(MixCommandKind.Release, v.Id, _due));
        _voices.Remove(v);
        if (v.Source != null && _bySource.TryGetValue(v.Source, out var mine) && ReferenceEquals(mine, v)) _bySource.Remove(v.Source);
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
            Start(new Voice { Source = src, Clip = shot.Clip, OneShot = true, OwnVolume = own, Channel = src.Channel, Target = gain, Pitch = pitch }, fadeIn: false);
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
        if (v != null && (!want || !ReferenceEquals(v.Clip, src.Clip) || v.PlayCount != src.PlayCount))
        {
            Release(v);
            v = null;
        }
        if (!want) return;
        float pitch = Math.Clamp(src.Pitch, 0.1f, 4f);
        float target = listener.Effective(src.Volume, src.Channel);
        if (v == null)
        {
            // A loop may begin anywhere in its wave: it fades in. A one-time clip begins at its own start.
            v = new Voice { Source = src, Clip = src.Clip!, PlayCount = src.PlayCount, Pitch = pitch, Loop = src.Loop, Target = target };
            _bySource[src] = v;
            Start(v, fadeIn: src.Loop);
            return;
        }
        if (v.Loop == src.Loop && v.Target == target && v.Pitch == pitch) return;
        v.Loop = src.Loop;
        v.Target = target;
        v.Pitch = pitch;
        Set(v);
    }

    /// <summary>Makes the next samples of this mixer's own renderer into <paramref name="output"/> (overwriting it).</summary>
    public void Render(Span<float> output) => _out.Render(output);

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
        int n = SamplesFor(_rt.Time.UnscaledDeltaTime);
        Update(n / (double)SampleRate);
        var block = new float[n];
        Render(block);
        tape.AddRange(block);
    }

    /// <summary>Lets every voice of this mixer go (they fade out) and stops listening for clicks.</summary>
    public void Dispose()
    {
        foreach (var v in _voices.ToList()) Release(v);
        if (_clicks) _rt.Ui.ButtonClicked -= OnClicked;
    }
}
