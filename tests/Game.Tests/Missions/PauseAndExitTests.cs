
/*
 * Drives a mission's pause and game-over panels by button presses and direct calls, then checks
 * time scale, volume, the loading panel and the active scene. Each test builds its own MissionGame
 * for a level number and steps its host by hand, so a scene change shows only once enough frames
 * have run. Building the game already counts as one completed load, so a reload brings
 * LoadsCompleted to 2.
 */
namespace FareRush.Tests.Missions;

public class PauseAndExitTests
{
    [Theory]
    [InlineData("PauseMenuButton", SceneNames.MainMenu)]
    [InlineData("LevelSelectButton", SceneNames.Selection)]
    public void Pause_freezes_time_and_sound_and_a_way_out_of_pause_loads_after_two_real_seconds(string button, string scene)
    {
        var g = new MissionGame(3);
        g.Host.Press("PauseButton");
        Assert.True(g.Shown("PausePanel"));
        Assert.Equal(0f, g.Rt.Time.TimeScale);
        Assert.Equal(0f, g.Rt.Audio.Volume);
        double game = g.Now;
        // Frames still run while paused, yet game time must not move, because the time scale is 0.
        g.Host.Step(10);
        Assert.Equal(game, g.Now);

        g.Host.Press(button);
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        Assert.True(g.Shown("LoadingPanel"));
        // The bar fills over the same two seconds.
        g.Host.StepFor(1f);
        Assert.InRange(Percent(g), 45, 55);
        // Now 1.9 of the 2 seconds are gone, about 95 percent, and the old scene must still be
        // active. The next 0.2 seconds cross the mark.
        g.Host.StepFor(0.9f);
        Assert.InRange(Percent(g), 93, 100);
        Assert.Equal(SceneNames.GamePlay, g.Rt.Scenes.ActiveSceneName);
        g.Host.StepFor(0.2f);
        Assert.Equal(scene, g.Rt.Scenes.ActiveSceneName);
        Assert.Equal(3, g.Saved(PrefKeys.LevelNo));
    }

    static int Percent(MissionGame g) => int.Parse(g.Host.TextOf("LoadingPercent")!.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Exit_names_play_reloads_at_once_and_unknown_names_only_unpause()
    {
        var g = new MissionGame(2);
        g.Scene.Manager.Pause(true);
        g.Scene.Manager.MainMenuButton("Nowhere");
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        Assert.Equal(1f, g.Rt.Audio.Volume);
        // Three seconds outlast the two-second loading bar, so a load wrongly begun would have
        // finished and raised the count.
        g.Host.StepFor(3);
        Assert.Equal(1, g.Rt.Scenes.LoadsCompleted);

        g.Scene.Manager.MainMenuButton("Play");
        Assert.False(g.Shown("LoadingPanel"));
        g.Host.Step();
        Assert.Equal(2, g.Rt.Scenes.LoadsCompleted);
        Assert.Equal(SceneNames.GamePlay, g.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Game_over_buttons_restart_the_same_level_or_leave_for_the_main_menu_behind_an_ad()
    {
        var g = new MissionGame(5);
        g.Pick.StartSequence(g.Pick.GameOverAdd());
        g.StepUntil(() => g.Shown("GameOverPanel"), 10);
        g.Host.Press("GameOverRestartButton");
        g.Host.Step();
        Assert.Equal(2, g.Rt.Scenes.LoadsCompleted);
        Assert.Equal(5, g.Saved(PrefKeys.LevelNo));
        Assert.Equal(1f, g.Rt.Audio.Volume);

        g.Pick.StartSequence(g.Pick.GameOverAdd());
        g.StepUntil(() => g.Shown("GameOverPanel"), 10);
        g.Host.Press("GameOverMenuButton");
        Assert.Contains("Ad Showwwwwwwwwwwwwwwwwwwwwwwwwwwww MainMenu buttonnnnn refillll", g.Rt.Log.Texts);
        // The two steps bracket the delay: the menu must load later than 2.9 and no later than
        // about 3.1 game seconds after the press.
        g.StepGame(2.9f);
        Assert.Equal(SceneNames.GamePlay, g.Rt.Scenes.ActiveSceneName);
        g.StepGame(0.2f);
        Assert.Equal(SceneNames.MainMenu, g.Rt.Scenes.ActiveSceneName);
    }
}
