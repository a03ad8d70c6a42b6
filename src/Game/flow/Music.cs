using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Keeps the background music alive through scene loads, once: the first holder of the run stays and
/// every later copy (a menu loaded again) removes its own object at once.
/// </summary>
public sealed class Music : Component
{
    public const string HolderName = "MainSound";

    public override void Awake()
    {
        Runtime.DontDestroyOnLoad(Object);
        if (Runtime.FindComponents<Music>().Any(m => m != this && !m.IsDestroyed)) Runtime.Destroy(Object);
    }
}
