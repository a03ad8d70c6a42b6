using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The level board: shows each level button open or locked, one pair of forms per level the content
/// holds. Level 1 is always open; level N+1 opens once "SavedLevel" N holds 1. Values other than 0 and 1
/// leave a level as the scene set it.
/// </summary>
public sealed class LevelUnlocker : Component
{
    /// <summary>The open form of level N at index N-1, set by the scene.</summary>
    public SceneObject?[] Unlocked = [];
    /// <summary>The locked form of level N at index N-1, set by the scene.</summary>
    public SceneObject?[] Locked = [];
    /// <summary>The saved completion value of level N at index N-1, for every level but the last.</summary>
    public int[] LevelReached = [];

    public int Levels => Unlocked.Length;

    public override void Start()
    {
        LevelReached = new int[Math.Max(0, Levels - 1)];
        for (int n = 1; n <= LevelReached.Length; n++) LevelReached[n - 1] = Prefs.GetInt(PrefKeys.SavedLevel(n), 0);
    }

    public override void Update()
    {
        if (Levels == 0) return;
        switch (Reached(1))
        {
            case 0: Open(1); Lock(2); break;
            case 1: Open(1); Open(2); break;
        }
        for (int n = 2; n <= Levels - 1; n++)
        {
            switch (Reached(n))
            {
                case 0: Lock(n + 1); break;
                case 1: Open(n + 1); break;
            }
        }
    }

    void Open(int level) => Show(level, true);
    void Lock(int level) => Show(level, false);

    void Show(int level, bool open)
    {
        if (level > Levels) return;
        Unlocked[level - 1]?.SetActive(open);
        Locked[level - 1]?.SetActive(!open);
    }

    // A one-level board has no predecessor values: it keeps level 1 open.
    int Reached(int level) => level <= LevelReached.Length ? LevelReached[level - 1] : 0;
}
