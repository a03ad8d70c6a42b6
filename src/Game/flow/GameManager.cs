/*
 * Pauses, restarts and leaves the gameplay scene by way of two global settings, time scale and
 * audio volume, which change together: both 0 in a pause, both 1 otherwise. Restarting and leaving
 * set both back to 1. Exits with a wait run as sequences that show the loading panel first and
 * load the scene last.
 */
using System.Collections;
using FareRush.Engine;

namespace FareRush;

/// <summary>The gameplay scene's pause, restart and leave buttons.</summary>
public sealed class GameManager : Component
{
    /// <summary>Real seconds before "Selection" and "Main" load; game seconds before "MainMenuWithAdd" does.</summary>
    public const float LeaveSeconds = 2f, LeaveWithAdSeconds = 3f;

    public SceneObject? Loading;

    public override void Start()
    {
        Time.TimeScale = 1;
        Audio.Volume = 1;
        Loading?.SetActive(false);
    }

    public void Pause(bool state)
    {
        Time.TimeScale = state ? 0 : 1;
        Audio.Volume = state ? 0 : 1;
    }

    /// <summary>Leaves by exit name: "Selection", "Play", "Main" or "MainMenuWithAdd"; any other name only unpauses.</summary>
    public void MainMenuButton(string btnName)
    {
        // Must precede the switch: LeaveWithAd waits in game seconds, which do not pass while a
        // pause holds the time scale at 0.
        Time.TimeScale = 1;
        Audio.Volume = 1;
        switch (btnName)
        {
            case "Selection": StartSequence(LeaveAfterRealWait(SceneNames.Selection)); break;
            case "Play": Scenes.Load(SceneNames.GamePlay); break;
            case "Main": StartSequence(LeaveAfterRealWait(SceneNames.MainMenu)); break;
            case "MainMenuWithAdd": StartSequence(LeaveWithAd()); break;
        }
    }

    IEnumerator LeaveAfterRealWait(string scene)
    {
        Loading?.SetActive(true);
        // Real time runs on at time scale 0, so pausing during this wait does not delay the load.
        yield return Wait.RealSeconds(LeaveSeconds);
        Scenes.Load(scene);
    }

    IEnumerator LeaveWithAd()
    {
        Loading?.SetActive(true);
        AdOrFallback.Show(Runtime);
        Log.Info("Ad Showwwwwwwwwwwwwwwwwwwwwwwwwwwww MainMenu buttonnnnn refillll");
        yield return Wait.Seconds(LeaveWithAdSeconds);
        Scenes.Load(SceneNames.MainMenu);
    }

    public void RestartLevel()
    {
        Scenes.Load(Scenes.ActiveBuildIndex);
        Time.TimeScale = 1;
        Audio.Volume = 1;
    }
}
