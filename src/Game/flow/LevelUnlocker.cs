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

    // The first fifteen levels' forms and values by the names the rest of the game has always used for them;
    // they read and write the same slots as the lists above.
    public SceneObject? Level1Unlocked { get => Slot(Unlocked, 1); set => Unlocked = Fill(Unlocked, 1, value); }
    public SceneObject? Level2Unlocked { get => Slot(Unlocked, 2); set => Unlocked = Fill(Unlocked, 2, value); }
    public SceneObject? Level3Unlocked { get => Slot(Unlocked, 3); set => Unlocked = Fill(Unlocked, 3, value); }
    public SceneObject? Level4Unlocked { get => Slot(Unlocked, 4); set => Unlocked = Fill(Unlocked, 4, value); }
    public SceneObject? Level5Unlocked { get => Slot(Unlocked, 5); set => Unlocked = Fill(Unlocked, 5, value); }
    public SceneObject? Level6Unlocked { get => Slot(Unlocked, 6); set => Unlocked = Fill(Unlocked, 6, value); }
    public SceneObject? Level7Unlocked { get => Slot(Unlocked, 7); set => Unlocked = Fill(Unlocked, 7, value); }
    public SceneObject? Level8Unlocked { get => Slot(Unlocked, 8); set => Unlocked = Fill(Unlocked, 8, value); }
    public SceneObject? Level9Unlocked { get => Slot(Unlocked, 9); set => Unlocked = Fill(Unlocked, 9, value); }
    public SceneObject? Level10Unlocked { get => Slot(Unlocked, 10); set => Unlocked = Fill(Unlocked, 10, value); }
    public SceneObject? Level11Unlocked { get => Slot(Unlocked, 11); set => Unlocked = Fill(Unlocked, 11, value); }
    public SceneObject? Level12Unlocked { get => Slot(Unlocked, 12); set => Unlocked = Fill(Unlocked, 12, value); }
    public SceneObject? Level13Unlocked { get => Slot(Unlocked, 13); set => Unlocked = Fill(Unlocked, 13, value); }
    public SceneObject? Level14Unlocked { get => Slot(Unlocked, 14); set => Unlocked = Fill(Unlocked, 14, value); }
    public SceneObject? Level15Unlocked { get => Slot(Unlocked, 15); set => Unlocked = Fill(Unlocked, 15, value); }
    public SceneObject? Level1Locked { get => Slot(Locked, 1); set => Locked = Fill(Locked, 1, value); }
    public SceneObject? Level2Locked { get => Slot(Locked, 2); set => Locked = Fill(Locked, 2, value); }
    public SceneObject? Level3Locked { get => Slot(Locked, 3); set => Locked = Fill(Locked, 3, value); }
    public SceneObject? Level4locked { get => Slot(Locked, 4); set => Locked = Fill(Locked, 4, value); }
    public SceneObject? Level5locked { get => Slot(Locked, 5); set => Locked = Fill(Locked, 5, value); }
    public SceneObject? Level6Locked { get => Slot(Locked, 6); set => Locked = Fill(Locked, 6, value); }
    public SceneObject? Level7Locked { get => Slot(Locked, 7); set => Locked = Fill(Locked, 7, value); }
    public SceneObject? Level8Locked { get => Slot(Locked, 8); set => Locked = Fill(Locked, 8, value); }
    public SceneObject? Level9locked { get => Slot(Locked, 9); set => Locked = Fill(Locked, 9, value); }
    public SceneObject? Level10locked { get => Slot(Locked, 10); set => Locked = Fill(Locked, 10, value); }
    public SceneObject? Level11locked { get => Slot(Locked, 11); set => Locked = Fill(Locked, 11, value); }
    public SceneObject? Level12locked { get => Slot(Locked, 12); set => Locked = Fill(Locked, 12, value); }
    public SceneObject? Level13locked { get => Slot(Locked, 13); set => Locked = Fill(Locked, 13, value); }
    public SceneObject? Level14locked { get => Slot(Locked, 14); set => Locked = Fill(Locked, 14, value); }
    public SceneObject? Level15locked { get => Slot(Locked, 15); set => Locked = Fill(Locked, 15, value); }
    public int LevelReached1 => Slot(LevelReached, 1);
    public int LevelReached2 => Slot(LevelReached, 2);
    public int LevelReached3 => Slot(LevelReached, 3);
    public int LevelReached4 => Slot(LevelReached, 4);
    public int LevelReached5 => Slot(LevelReached, 5);
    public int LevelReached6 => Slot(LevelReached, 6);
    public int LevelReached7 => Slot(LevelReached, 7);
    public int LevelReached8 => Slot(LevelReached, 8);
    public int LevelReached9 => Slot(LevelReached, 9);
    public int LevelReached10 => Slot(LevelReached, 10);
    public int LevelReached11 => Slot(LevelReached, 11);
    public int LevelReached12 => Slot(LevelReached, 12);
    public int LevelReached13 => Slot(LevelReached, 13);
    public int LevelReached14 => Slot(LevelReached, 14);

    static T? Slot<T>(T[] slots, int level) => level <= slots.Length ? slots[level - 1] : default;

    static SceneObject?[] Fill(SceneObject?[] slots, int level, SceneObject? value)
    {
        if (slots.Length < level) Array.Resize(ref slots, level);
        slots[level - 1] = value;
        return slots;
    }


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
