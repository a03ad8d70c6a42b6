/*
 * Follows a player who has already passed the age gate through pausing, leaving a fare and the
 * back key. Returning prepares the saved age and brings the game to the main menu, and IntoLevel1
 * goes on from there to an accepted call, so each test begins at the wheel. Panels are checked
 * together with the time scale, because pausing works by stopping game time while real time runs
 * on.
 */
using FareRush.Engine;

namespace FareRush.Tests.EndToEnd;

/// <summary>A returning player pausing, leaving a fare and using the back key.</summary>
public sealed class PauseAndBackTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "farerush-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    Player Returning()
    {
        var p = new Player(_folder);
        // The age has to be saved before Start opens the first scene, or the age gate would stop
        // the way to the menu.
        p.Prefs.SetInt(PrefKeys.AgedSaved, 1);
        p.Prefs.SetInt(PrefKeys.SavedAge, 30);
        p.Start();
        p.UntilScene(SceneNames.MainMenu, 8);
        p.Host.Step();
        p.ClearAds();
        return p;
    }

    static void IntoLevel1(Player p)
    {
        p.Click("PlayButton");
        p.UntilScene(SceneNames.Gameplay, 4);
        p.Host.Step();
        p.Click("Level1Unlocked");
        p.UntilScene(SceneNames.GamePlay, 8);
        p.Host.Step();
        p.ClearAds();
        // Until the call is accepted its panel lies over the game, so the fare has not begun.
        p.Click("AcceptButton");
    }

    [Fact]
    public void Pause_resume_leave_to_the_board_then_the_menu_and_its_exit_prompt()
    {
        var p = Returning();
        IntoLevel1(p);

        p.Click("PauseButton");
        Assert.True(p.Shown("PausePanel"));
        Assert.Equal(0f, p.Rt.Time.TimeScale);
        Assert.Equal(0f, p.Rt.Audio.Volume);
        double frozen = p.Rt.Time.GameTime;
        // Wait counts real seconds, so a whole second passes here while game time must not move at
        // all.
        p.Wait(1);
        Assert.Equal(frozen, p.Rt.Time.GameTime);
        p.Click("ResumeButton");
        Assert.False(p.Shown("PausePanel"));
        Assert.Equal(1f, p.Rt.Time.TimeScale);
        Assert.Equal(1f, p.Rt.Audio.Volume);

        // Leaving from a paused game still gets there (the wait is in real time).
        p.Click("PauseButton");
        p.Click("LevelSelectButton");
        Assert.True(p.Shown("LoadingPanel"));
        p.UntilScene(SceneNames.Selection, 4);
        p.Host.Step();
        Assert.True(p.Shown("Level1Unlocked"));
        Assert.False(p.Shown("LoadingPanel"));
        p.Click("BackButton");
        p.UntilScene(SceneNames.MainMenu, 1);
        p.Host.Step();

        p.Key(Key.Escape);
        Assert.True(p.Shown("ExitPanel"));
        // The exit prompt freezes the game just as the pause panel does, so closing it must set
        // the time scale back to 1.
        Assert.Equal(0f, p.Rt.Time.TimeScale);
        p.Click("NoButton");
        Assert.False(p.Shown("ExitPanel"));
        Assert.Equal(1f, p.Rt.Time.TimeScale);
        Assert.False(p.Rt.Device.QuitRequested);
        // The menu still answers after the prompt.
        p.Click("PlayButton");
        p.UntilScene(SceneNames.Gameplay, 4);
    }

    [Fact]
    public void Escape_while_driving_pauses_and_again_resumes_but_leaves_a_finished_fare_alone()
    {
        var p = Returning();
        IntoLevel1(p);

        p.Key(Key.Escape);
        Assert.True(p.Shown("PausePanel"));
        Assert.Equal(0f, p.Rt.Time.TimeScale);
        p.Key(Key.Escape);
        Assert.False(p.Shown("PausePanel"));
        Assert.Equal(1f, p.Rt.Time.TimeScale);
        Assert.False(p.Rt.Device.QuitRequested);

        p.CarryPassenger(0);
        p.Until(() => p.Shown("LevelCompletePanel") && !p.AdShown, 15, "the level-complete panel");
        p.Key(Key.Escape);
        Assert.False(p.Shown("PausePanel"));
        // Here the zero comes from the finished fare and not from a pause, so the key must neither
        // open the pause panel nor set time running again.
        Assert.Equal(0f, p.Rt.Time.TimeScale);
        Assert.True(p.Shown("LevelCompletePanel"));
    }
}
