/*
 * Start copies the saved results of levels 1 to 14 into the LevelReached fields and lines up the
 * buttons' open and locked forms in two arrays. Update then redraws the board from those fields,
 * showing one form of a level and hiding the other. The records are read in Start alone, so a
 * result saved later does not show until Start runs again on a new board. Levels, the fields, both
 * arrays and Reached have to agree, so a new level means extending each of them.
 */
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The level board: shows each of the fifteen level buttons open or locked. Level 1 is always open;
/// level N+1 opens once "SavedLevel" N holds 1. Values other than 0 and 1 leave a level as the scene set it.
/// </summary>
public sealed class LevelUnlocker : Component
{
    public const int Levels = LevelTable.LevelCount;

    public SceneObject? Level1Unlocked, Level1Locked;
    public SceneObject? Level2Unlocked, Level2Locked;
    public SceneObject? Level3Unlocked, Level3Locked;
    public SceneObject? Level4Unlocked, Level4locked;
    public SceneObject? Level5Unlocked, Level5locked;
    public SceneObject? Level6Unlocked, Level6Locked;
    public SceneObject? Level7Unlocked, Level7Locked;
    public SceneObject? Level8Unlocked, Level8Locked;
    public SceneObject? Level9Unlocked, Level9locked;
    public SceneObject? Level10Unlocked, Level10locked;
    public SceneObject? Level11Unlocked, Level11locked;
    public SceneObject? Level12Unlocked, Level12locked;
    public SceneObject? Level13Unlocked, Level13locked;
    public SceneObject? Level14Unlocked, Level14locked;
    public SceneObject? Level15Unlocked, Level15locked;
    /// <summary>
    /// LevelReachedN decides level N + 1, which is why the last level has no field.
    /// </summary>
    public int LevelReached1, LevelReached2, LevelReached3, LevelReached4, LevelReached5, LevelReached6,
        LevelReached7, LevelReached8, LevelReached9, LevelReached10, LevelReached11, LevelReached12,
        LevelReached13, LevelReached14;

    // The forms in level order, gathered once from the fields the scene set.
    SceneObject?[] _open = new SceneObject?[Levels], _locked = new SceneObject?[Levels];

    public override void Start()
    {
        // A form's index is its level number less one, so level 10 sits at index 9; both lists
        // must stay in level order.
        _open = [Level1Unlocked, Level2Unlocked, Level3Unlocked, Level4Unlocked, Level5Unlocked,
            Level6Unlocked, Level7Unlocked, Level8Unlocked, Level9Unlocked, Level10Unlocked, Level11Unlocked,
            Level12Unlocked, Level13Unlocked, Level14Unlocked, Level15Unlocked];
        _locked = [Level1Locked, Level2Locked, Level3Locked, Level4locked, Level5locked, Level6Locked,
            Level7Locked, Level8Locked, Level9locked, Level10locked, Level11locked, Level12locked,
            Level13locked, Level14locked, Level15locked];
        LevelReached1 = Prefs.GetInt(PrefKeys.SavedLevel(1), 0);
        LevelReached2 = Prefs.GetInt(PrefKeys.SavedLevel(2), 0);
        LevelReached3 = Prefs.GetInt(PrefKeys.SavedLevel(3), 0);
        LevelReached4 = Prefs.GetInt(PrefKeys.SavedLevel(4), 0);
        LevelReached5 = Prefs.GetInt(PrefKeys.SavedLevel(5), 0);
        LevelReached6 = Prefs.GetInt(PrefKeys.SavedLevel(6), 0);
        LevelReached7 = Prefs.GetInt(PrefKeys.SavedLevel(7), 0);
        LevelReached8 = Prefs.GetInt(PrefKeys.SavedLevel(8), 0);
        LevelReached9 = Prefs.GetInt(PrefKeys.SavedLevel(9), 0);
        LevelReached10 = Prefs.GetInt(PrefKeys.SavedLevel(10), 0);
        LevelReached11 = Prefs.GetInt(PrefKeys.SavedLevel(11), 0);
        LevelReached12 = Prefs.GetInt(PrefKeys.SavedLevel(12), 0);
        LevelReached13 = Prefs.GetInt(PrefKeys.SavedLevel(13), 0);
        LevelReached14 = Prefs.GetInt(PrefKeys.SavedLevel(14), 0);
    }

    public override void Update()
    {
        // Record 1 settles two levels at once, since level 1 has no earlier record to wait on: 0
        // opens level 1 and locks level 2, 1 opens both.
        switch (LevelReached1)
        {
            case 0: Open(1); Lock(2); break;
            case 1: Open(1); Open(2); break;
        }
        // Starts at 2 because record 1 is dealt with above, and stops one short of Levels because
        // the last level unlocks nothing: with fifteen levels, Reached(14) settles level 15 and
        // the loop ends. Each record is judged alone, so level 5 can be open while level 4 is
        // locked.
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

    /// <summary>
    /// Keeps the two forms opposite; a form the scene left unset is skipped.
    /// </summary>
    void Show(int level, bool open)
    {
        OpenForm(level)?.SetActive(open);
        LockedForm(level)?.SetActive(!open);
    }

    /// <summary>
    /// The -1 for a level without a field matches neither case in Update, so nothing is redrawn for
    /// it.
    /// </summary>
    int Reached(int level) => level switch
    {
        1 => LevelReached1,
        2 => LevelReached2,
        3 => LevelReached3,
        4 => LevelReached4,
        5 => LevelReached5,
        6 => LevelReached6,
        7 => LevelReached7,
        8 => LevelReached8,
        9 => LevelReached9,
        10 => LevelReached10,
        11 => LevelReached11,
        12 => LevelReached12,
        13 => LevelReached13,
        14 => LevelReached14,
        _ => -1,
    };

    /// <summary>
    /// Takes 1 to Levels; any other number falls outside the array and throws.
    /// </summary>
    SceneObject? OpenForm(int level) => _open[level - 1];
    SceneObject? LockedForm(int level) => _locked[level - 1];
}
