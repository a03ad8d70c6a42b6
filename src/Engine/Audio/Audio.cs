namespace FareRush.Engine;

/// <summary>A sound as samples, generated in code (mono, floats from -1 to 1).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050, bool loops = false)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Loops = loops;
    }

    /// <summary>A clip whose samples are still being made: reading <see cref="Samples"/> waits for them.</summary>
    public AudioClip(string name, Task<float[]> making, int sampleRate = 22050, bool loops = false)
    {
        Name = name;
        _making = making;
        SampleRate = sampleRate;
        Loops = loops;
    }

    float[]? _samples;
    readonly Task<float[]>? _making;

    public string Name { get; }
    public float[] Samples => _samples ??= _making!.GetAwaiter().GetResult();
    public int SampleRate { get; }
    /// <summary>Made to repeat: its last sample runs on into its first.</summary>
    public bool Loops { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>The player's own level each sound belongs to.</summary>
public enum AudioChannel { Effects, Music, Engine }

/// <summary>
/// The listener: master volume (pause, prompts, game over), the pause flag (the sound switch), the quiet
/// flag (the window is in the background) and a level per channel (the sound settings). Each is a
/// silencer of its own: none undoes another.
/// </summary>
public sealed class AudioListener
{
    float _volume = 1f;
    readonly float[] _channels = [1f, 1f, 1f];

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public bool Pause { get; set; }
    /// <summary>True while the game should not be heard (its window lost the focus).</summary>
    public bool Quiet { get; set; }

    public float ChannelVolume(AudioChannel c) => _channels[(int)c];
    public void SetChannelVolume(AudioChannel c, float v) => _channels[(int)c] = Math.Clamp(v, 0f, 1f);

    /// <summary>The sound every accepted button press makes; none when unset.</summary>
    public AudioClip? ClickClip { get; set; }
    public float ClickVolume { get; set; } = 0.45f;

    /// <summary>Loudness a source is heard at, after both silencers.</summary>
    public float Effective(float sourceVolume, AudioChannel channel = AudioChannel.Effects) =>
        Pause || Quiet ? 0f : _volume * sourceVolume * _channels[(int)channel];
}

/// <summary>A one-shot clip asked of a source; the serial tells each listener of the source which it has heard.</summary>
public readonly record struct OneShot(long Serial, AudioClip Clip, float Volume);

/// <summary>Plays clips from an object. The mixer turns these requests into sound.</summary>
public sealed class AudioSource : Component
{
    const int KeptOneShots = 16;
    readonly List<OneShot> _oneShots = new();
    long _serial;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>Whose level the player's sound settings set for this source.</summary>
    public AudioChannel Channel { get; set; }
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }

    /// <summary>The latest one-shots asked for, oldest first; a mixer plays those newer than the last it saw.</summary>
    public IReadOnlyList<OneShot> RecentOneShots => _oneShots;
    /// <summary>Counts <see cref="Play"/> calls: each one starts the clip again from its beginning.</summary>
    public int PlayCount { get; private set; }

    public override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public override void OnDisable() => IsPlaying = false;

    public void Play()
    {
        IsPlaying = Clip != null;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    public void PlayOneShot(AudioClip clip, float volume = 1f)
    {
        _oneShots.Add(new OneShot(++_serial, clip, volume));
        if (_oneShots.Count > KeptOneShots) _oneShots.RemoveAt(0);
    }

    /// <summary>The mixer reached the end of a clip that does not loop.</summary>
    internal void Finished(int playCount)
    {
        if (playCount == PlayCount && !Loop) IsPlaying = false;
    }
}
