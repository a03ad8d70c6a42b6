namespace FareRush.Engine;

/// <summary>A sound as samples, generated in code (mono, floats from -1 to 1).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>The listener: master volume (pause, prompts, game over) and the pause flag (the sound switch).</summary>
public sealed class AudioListener
{
    float _volume = 1f;

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public bool Pause { get; set; }

    /// <summary>Loudness a source is heard at, after both silencers.</summary>
    public float Effective(float sourceVolume) => Pause ? 0f : _volume * sourceVolume;
}

/// <summary>Plays clips from an object. The backend turns these requests into sound.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }

    /// <summary>One-shot clips asked for since the backend last looked; it drains this list.</summary>
    public List<(AudioClip Clip, float Volume)> PendingOneShots { get; } = new();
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
        PendingOneShots.Add((clip, volume));
        PlayCount++;
        if (PendingOneShots.Count > 16) PendingOneShots.RemoveAt(0);
    }
}
