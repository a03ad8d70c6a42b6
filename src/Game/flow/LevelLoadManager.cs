using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// In the gameplay scene: switches on the one level object named after the saved "LevelNo" and serves
/// the next-level, restart and fuel-refill buttons.
/// </summary>
public sealed class LevelLoadManager : Component
{
    public SceneObject[] Level = [];
    public int LevelSelected;
    public SceneObject? Loadingg;
    public TimerReduce? timerScript;

    /// <summary>After the last level the next-level button starts again at level 1; the scene sets it from the level table.</summary>
    public int LastLevel;

    public override void Awake()
    {
        LevelSelected = Prefs.GetInt(PrefKeys.LevelNo, 0);
        ActivateLevel();
    }

    public void ActivateLevel()
    {
        string name = LevelNames.Of(LevelSelected);
        foreach (var level in Level) level.SetActive(level.Name == name);
    }

    public override void Start()
    {
        Time.TimeScale = 1;
        Loadingg?.SetActive(false);
        timerScript = FindWithTag(MissionTags.Level)?.GetComponent<TimerReduce>();
    }

    public void NextLevel()
    {
        Time.TimeScale = 1;
        LevelSelected = After(LevelSelected);
        Prefs.SetInt(PrefKeys.LevelNo, LevelSelected);
        Scenes.Load(Scenes.ActiveSceneName);
        StartSequence(Wait());
    }

    /// <summary>The level that follows <paramref name="level"/>: the next one, and level 1 after the last and beyond it.</summary>
    public int After(int level) => level < LastLevel ? level + 1 : 1;

    // The reload asked for above replaces the scene first; this only keeps the loading panel up meanwhile.
    IEnumerator Wait()
    {
        Loadingg?.SetActive(true);
        yield return Engine.Wait.Seconds(3);
        Scenes.Load(Scenes.ActiveSceneName);
    }

    public void RestartLevel()
    {
        AdOrFallback.Show(Runtime);
        Scenes.Load(Scenes.ActiveBuildIndex);
        Time.TimeScale = 1;
        Audio.Volume = 1;
    }

    public void RefillFuell()
    {
        timerScript?.Refill();
        Log.Info("Refill butoonnnnnnnnnn presssssssssssssss");
    }
}
