using FareRush.Engine;

namespace FareRush;

/// <summary>Places the background music's holder "MainSound", with the menus' tune and the level's.</summary>
public static class MenuMusic
{
    /// <summary>The menus play at the level's music volume, so the music keeps one level throughout.</summary>
    public const float MenuVolume = Music.DefaultGameplayVolume;

    /// <summary>
    /// Places a music holder; the first of the run stays, a later one removes itself. A holder first
    /// placed by the level starts at the level's music volume.
    /// </summary>
    public static void Place(Runtime rt, bool inPlay = false)
    {
        var o = rt.CreateObject(Music.HolderName);
        var clip = inPlay ? Tunes.Driving : Tunes.Menu;
        o.AddComponent(new AudioSource { Clip = clip, Loop = true, Volume = inPlay ? Music.DefaultGameplayVolume : MenuVolume, PlayOnAwake = true, Channel = AudioChannel.Music });
        o.AddComponent(new Music { menuClip = Tunes.Menu, playClip = Tunes.Driving });
    }
}
