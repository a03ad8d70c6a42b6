using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The level selection: a level button names a level; a loading panel and an ad follow, then the
/// gameplay scene. The chosen number reaches the gameplay scene as "LevelNo", written when this scene ends.
/// </summary>
public sealed class LevelSelectionManager : Component
{
    /// <summary>Level names up to this number are taken even beyond the content's levels (no level object answers them).</summary>
    public const int HighestLevelAtLeast = 20;
    const float LoadingWait = 3f;

    public int Levelselected;
    public SceneObject? LoadingPanel;
    public AudioSource? MainSound;
    /// <summary>The highest level a name may choose; the scene raises it when the content holds more levels.</summary>
    public int HighestLevel = HighestLevelAtLeast;

    public override void Awake()
    {
        MainSound = Runtime.Find(Music.HolderName)?.GetComponent<AudioSource>();
        if (Prefs.GetInt(PrefKeys.AgedSaved, 0) > 0)
        {
            AdOrFallback.RequestInterstitial(Runtime);
            Log.Info("Ad Loadindedddddddddddddddddddd first sceneeeeeeeeeeee");
        }
    }

    public override void Start()
    {
        LoadingPanel?.SetActive(false);
        Levelselected = 0;
    }

    /// <summary>"Level1" to "Level20" (or to the content's last level, if higher) choose that level; any other text does nothing.</summary>
    public void selectLevel(string name)
    {
        int level = LevelNumber(name, HighestLevel);
        if (level == 0) return;
        Levelselected = level;
        StartSequence(WaitForLoading());
    }

    /// <summary>The number of a level name "Level1" to "Level" <paramref name="highest"/>, written exactly so; 0 for anything else.</summary>
    public static int LevelNumber(string? name, int highest = HighestLevelAtLeast)
    {
        for (int n = 1; n <= highest; n++)
            if (name == LevelNames.Of(n)) return n;
        return 0;
    }

    IEnumerator WaitForLoading()
    {
        LoadingPanel?.SetActive(true);
        AdOrFallback.Show(Runtime);
        Log.Info("Ad Showwwwwwwwwwwwwwwwwwwwwwwwwwwww First Scene");
        yield return Wait.Seconds(LoadingWait);
        if (MainSound != null) MainSound.Volume = Music.Of(Runtime)?.GameplayVolume ?? Music.DefaultGameplayVolume;
        Scenes.Load(SceneNames.GamePlay);
    }

    // Runs however the scene is left, so "LevelNo" always says what was chosen here (0 for nothing).
    public override void OnDisable() => Prefs.SetInt(PrefKeys.LevelNo, Levelselected);
}
