namespace FareRush.Engine;

/// <summary>
/// Makes the samples of the mix, on whichever thread asks for them (the audio device's, live), from the
/// voices the game starts, changes and lets go through a lock-free queue of <see cref="MixCommand"/>s.
/// It reads nothing of the game: each command carries all it needs and the sample it is due at, so a
/// sound begins at that sample whatever the size of the block being made, and a game frame of any
/// length only leaves the voices playing as they were told. The end of the mix passes a look-ahead
/// limiter, so no number of sounds at once goes over <see cref="Ceiling"/>.
/// </summary>
public sealed class MixRenderer
{
    public const int MaxVoices = 64;
    /// <summary>Samples the limiter looks ahead, and so delays the whole mix by (about 2 ms).</summary>
    public const int LookAhead = 96;

    sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public float[] Data = [];
        public double Position;
        public bool Loop, Releasing;
        public float Gain, Target;
        public float PitchFrom, PitchTo;
        public int Ramp, RampDone;
    }

    readonly SpscQueue<MixCommand> _commands = new(4096);
    readonly SpscQueue<int> _finished = new(1024);
    readonly Voice[] _pool = new Voice[MaxVoices];
    readonly Voice?[] _active = new Voice?[MaxVoices];
    int _activeCount;
    readonly Func<double>? _wallSeconds;
    readonly float _glide;
    readonly Limiter _limiter;
    long _rendered, _ahead;
    bool _aheadKnown;
    int _nextId;

    /// <param name="sampleRate">The output's rate.</param>
    /// <param name="wallSeconds">
    /// Live play: a steady clock in seconds. Commands are then due a little after the samples being
    /// made when they are posted; without it (a recording or a test) they are due at once, at the next
    /// sample made.
    /// </param>
    public MixRenderer(int sampleRate, Func<double>? wallSeconds = null)
    {
        SampleRate = sampleRate;
        _wallSeconds = wallSeconds;
        _glide = 1f / Math.Max(1f, 0.015f * sampleRate);
        for (int i = 0; i < MaxVoices; i++) _pool[i] = new Voice();
        _limiter = new Limiter(sampleRate, LookAhead);
    }

    public int SampleRate { get; }
    /// <summary>The gain the whole mix takes before the limiter: where the loudness target is set.</summary>
    public float MixGain { get; set; } = DefaultMixGain;
    /// <summary>The mix's gain that puts a level's mix at its loudness target.</summary>
    public const float DefaultMixGain = 3f;
    /// <summary>The limiter's ceiling: no sample of the output goes beyond it.</summary>
    public float Ceiling { get => _limiter.Ceiling; set => _limiter.Ceiling = value; }
    /// <summary>The limiter at the end of the mix.</summary>
    public Limiter Limiter => _limiter;
    /// <summary>Samples made so far.</summary>
    public long Rendered => Volatile.Read(ref _rendered);
    /// <summary>Commands that arrived after the sample they were due at, so they began at the start of a block.</summary>
    public int Late { get; private set; }
    /// <summary>Commands the queue had no room for.</summary>
    public int Dropped { get; private set; }
    /// <summary>Voices asked for with all of them in use.</summary>
    public int Refused { get; private set; }
    /// <summary>How far the blocks made run ahead of the wall clock, live: what a command's due time allows for.</summary>
    public double AheadSeconds => Volatile.Read(ref _ahead) / (double)SampleRate;
    /// <summary>Live: samples added to a command's due time beyond the block being made (about 1.5 ms).</summary>
    public int Margin { get; set; } = 64;

    /// <summary>Live: a fixed number of samples from posting to due, instead of following the device's blocks.</summary>
    public long? FixedLead { get; set; }

    /// <summary>A fresh voice number, for the game side (one thread).</summary>
    public int NewVoiceId() => ++_nextId;

    /// <summary>
    /// The sample a command posted now is due at. Live: the wall clock as samples, plus how far the
    /// device's blocks run ahead of it, plus a margin; recorded: the next sample to be made.
    /// </summary>
    public long DueNow()
    {
        if (_wallSeconds == null) return Rendered;
        long wall = (long)Math.Round(_wallSeconds() * SampleRate);
        long due = wall + (FixedLead ?? Volatile.Read(ref _ahead) + Margin);
        // Counted once the device has played a second: before that its first blocks are still settling.
        long made = Rendered;
        if (made > SampleRate)
        {
            double wait = Math.Max(0, due - made) / (double)SampleRate;
            _waitSum += wait;
            _waitCount++;
            LongestWait = Math.Max(LongestWait, wait);
        }
        return due;
    }

    /// <summary>Game side: posts a command; false (and counted) if the queue is full.</summary>
    public bool Post(in MixCommand c)
    {
        if (_commands.TryEnqueue(c)) return true;
        Dropped++;
        return false;
    }

    /// <summary>Game side: a voice that reached the end of its clip, if any.</summary>
    public bool TryTakeFinished(out int voice) => _finished.TryDequeue(out voice);

    /// <summary>Makes the next samples of the mix into <paramref name="output"/> (overwriting it).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int n = output.Length;
        if (n == 0) return;
        long start = _rendered;
        if (_wallSeconds != null) Track(start + n);
        int done = 0;
        while (done < n)
        {
            long now = start + done;
            while (_commands.TryPeek(out var c) && c.At <= now)
            {
                if (c.At < start && _wallSeconds != null) Late++;
                Apply(c);
                _commands.TryDequeue(out _);
            }
            int end = n;
            if (_commands.TryPeek(out var next)) end = (int)Math.Min(n, next.At - start);
            MixVoices(output[done..end]);
            done = end;
        }
        _limiter.Process(output, MixGain);
        Volatile.Write(ref _rendered, start + n);
    }

    // Live: keeps the largest lead of the blocks made over the wall clock, falling back by a millisecond
    // a second so it follows the device's clock as it drifts from the wall clock.
    void Track(long blockEnd)
    {
        long wall = (long)Math.Round(_wallSeconds!() * SampleRate);
        long ahead = blockEnd - wall;
        long was = _ahead;
        if (!_aheadKnown) { was = ahead; _aheadKnown = true; }
        long fall = Math.Max(0, (blockEnd - _lastTracked) / 1000);
        _lastTracked = blockEnd;
        Volatile.Write(ref _ahead, Math.Max(ahead, was - fall));
    }

    double _waitSum;
    long _waitCount;
    /// <summary>
    /// Live: how far past the samples already made (and handed to the device) a command posted now is
    /// due, on average and at most, in seconds. The latency from the frame to the speaker is this plus
    /// what the device and the sound server hold.
    /// </summary>
    public double MeanWait => _waitCount == 0 ? 0 : _waitSum / _waitCount;
    public double LongestWait { get; private set; }

    long _lastTracked;

    void Apply(in MixCommand c)
    {
        switch (c.Kind)
        {
            case MixCommandKind.Start:
                {
                    if (c.Clip == null || c.Clip.Samples.Length == 0) { _finished.TryEnqueue(c.Voice); return; }
                    if (_activeCount >= MaxVoices) { Refused++; _finished.TryEnqueue(c.Voice); return; }
                    var v = Free();
                    v.Id = c.Voice;
                    v.Clip = c.Clip;
                    v.Data = c.Clip.Samples;
                    v.Position = 0;
                    v.Loop = c.Loop;
                    v.Releasing = false;
                    v.Target = c.Gain;
                    v.Gain = c.FadeIn ? 0 : c.Gain;
                    v.PitchFrom = v.PitchTo = c.Pitch;
                    v.Ramp = v.RampDone = 0;
                    _active[_activeCount++] = v;
                    break;
                }
            case MixCommandKind.Set:
                {
                    var v = Find(c.Voice);
                    if (v == null) return;
                    v.Target = c.Gain;
                    v.Loop = c.Loop;
                    v.PitchFrom = PitchOf(v);
                    v.PitchTo = c.Pitch;
                    v.Ramp = c.Ramp;
                    v.RampDone = 0;
                    break;
                }
            case MixCommandKind.Release:
                {
                    var v = Find(c.Voice);
                    if (v != null) v.Releasing = true;
                    break;
                }
        }
    }

    Voice Free()
    {
        foreach (var v in _pool)
        {
            bool used = false;
            for (int i = 0; i < _activeCount; i++) if (ReferenceEquals(_active[i], v)) { used = true; break; }
            if (!used) return v;
        }
        throw new InvalidOperationException("no free voice");
    }

    Voice? Find(int id)
    {
        for (int i = 0; i < _activeCount; i++) if (_active[i]!.Id == id) return _active[i];
        return null;
    }

    static float PitchOf(Voice v) =>
        v.Ramp <= 0 || v.RampDone >= v.Ramp ? v.PitchTo : v.PitchFrom + (v.PitchTo - v.PitchFrom) * v.RampDone / v.Ramp;

    void MixVoices(Span<float> output)
    {
        if (output.Length == 0) return;
        for (int k = 0; k < _activeCount; k++)
        {
            var v = _active[k]!;
            if (!MixVoice(v, output))
            {
                if (!v.Releasing) _finished.TryEnqueue(v.Id);
                _active[k] = _active[--_activeCount];
                _active[_activeCount] = null;
                k--;
            }
        }
    }

    // False once the voice is over: its clip ended, or it faded out after its release.
    bool MixVoice(Voice v, Span<float> output)
    {
        var data = v.Data;
        int len = data.Length;
        double rateRatio = v.Clip.SampleRate / (double)SampleRate;
        float target = v.Releasing ? 0 : v.Target;
        double pos = v.Position;
        float gain = v.Gain;
        float pitch = PitchOf(v);
        for (int i = 0; i < output.Length; i++)
        {
            if (gain < target) gain = Math.Min(target, gain + _glide);
            else if (gain > target) gain = Math.Max(target, gain - _glide);
            if (v.RampDone < v.Ramp)
            {
                pitch = v.PitchFrom + (v.PitchTo - v.PitchFrom) * v.RampDone / v.Ramp;
                v.RampDone++;
            }
            else pitch = v.PitchTo;
            if (gain != 0) output[i] += Resampler.Read(data, pos, pitch > 1 ? 1 / pitch : 1, v.Loop) * gain;
            pos += pitch * rateRatio;
            if (pos >= len)
            {
                if (v.Loop) pos %= len;
                else { v.Position = pos; return false; }
            }
            if (v.Releasing && gain <= 0) return false;
        }
        v.Position = pos;
        v.Gain = gain;
        return true;
    }
}

/// <summary>
/// A look-ahead peak limiter: the gain for each sample is the least any sample within the look-ahead
/// asks for, smoothed over the look-ahead, so it is down before a peak arrives and no sample passes the
/// ceiling; it recovers over about a tenth of a second. The output is the input delayed by the look-ahead.
/// </summary>
public sealed class Limiter
{
    readonly int _window;
    readonly float[] _delay, _held, _minValue;
    readonly long[] _minAt;
    int _minHead, _minCount;
    long _t;
    double _heldSum;
    float _last = 1f;
    readonly float _release;

    public Limiter(int sampleRate, int lookAhead)
    {
        _window = lookAhead + 1;
        _delay = new float[lookAhead];
        _held = new float[_window];
        Array.Fill(_held, 1f);
        _heldSum = _window;
        _minValue = new float[_window];
        _minAt = new long[_window];
        _release = 1 - MathF.Exp(-1f / (0.1f * sampleRate));
    }

    public float Ceiling { get; set; } = 0.89f;
    /// <summary>The lowest gain applied so far: how hard it has worked.</summary>
    public float Deepest { get; private set; } = 1f;

    public void Process(Span<float> s, float gain)
    {
        float ceiling = Ceiling;
        for (int i = 0; i < s.Length; i++)
        {
            float x = s[i] * gain;
            if (!float.IsFinite(x)) x = 0;
            float a = Math.Abs(x);
            float want = a > ceiling ? ceiling / a : 1f;

            // The least wanted gain over the window, kept as a rising run of candidates.
            while (_minCount > 0 && _minValue[(_minHead + _minCount - 1) % _window] >= want) _minCount--;
            int slot = (_minHead + _minCount) % _window;
            _minValue[slot] = want;
            _minAt[slot] = _t;
            _minCount++;
            while (_minAt[_minHead] <= _t - _window) { _minHead = (_minHead + 1) % _window; _minCount--; }
            float least = _minValue[_minHead];

            float held = Math.Min(least, _last + (1 - _last) * _release);
            _last = held;
            int at = (int)(_t % _window);
            _heldSum += held - _held[at];
            _held[at] = held;
            float g = (float)Math.Min(1.0, _heldSum / _window);
            Deepest = Math.Min(Deepest, g);

            int d = (int)(_t % _delay.Length);
            float delayed = _delay[d];
            _delay[d] = x;
            s[i] = Math.Clamp(delayed * g, -ceiling, ceiling);
            _t++;
            // The running sum carries rounding from sample to sample: start it afresh now and then, at the
            // same samples however the stream is cut into blocks.
            if ((_t & 0xFFFF) == 0)
            {
                double sum = 0;
                foreach (var h in _held) sum += h;
                _heldSum = sum;
            }
        }
    }
}
