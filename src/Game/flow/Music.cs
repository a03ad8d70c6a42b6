using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Keeps the background music alive through scene loads, once: the first holder of the run stays and
/// every later copy (a menu loaded again) removes its own object at once. The menus and the level each
/// have a tune of their own; the holder changes tune when the scene changes.
/// </summary>
public sealed class Music : Component
{
    public const string HolderName = "MainSound";
    public const float DefaultGameplayVolume = 0.3f;

    /// <summary>
    /// The music's level from the first level on, in play and back in the menus: the level the sound
    /// settings choose under the menus' full level.
    /// </summary>
    public float GameplayVolume = DefaultGameplayVolume;
    public AudioClip? menuClip;
    public AudioClip? playClip;

    AudioSource? _source;

    /// <summary>The run's music holder, if a scene has placed one.</summary>
    public static Music? Of(Runtime rt) => rt.FindComponents<Music>().FirstOrDefault(m => !m.IsDestroyed);

    public override void Awake()
    {
        Runtime.DontDestroyOnLoad(Object);
        if (Runtime.FindComponents<Music>().Any(m => m != this && !m.IsDestroyed)) Runtime.Destroy(Object);
    }

    public override void Start() => _source = GetComponent<AudioSource>();

    public override void Update()
    {
        if (_source == null) return;
        var wanted = Scenes.ActiveSceneName == SceneNames.GamePlay ? playClip ?? menuClip : menuClip ?? playClip;
        if (wanted == null || ReferenceEquals(_source.Clip, wanted)) return;
        _source.Clip = wanted;
        if (_source.IsPlaying || _source.PlayOnAwake) _source.Play();
    }
}
