/*
 * Exercises the main menu: what it writes and shows on loading, the sound switch, the exit prompt,
 * the control scheme and the music. Most tests seed a store, load the menu and press buttons by
 * name, while a few call MainMenuManager directly to pass arguments that are out of range or
 * unknown. Sound has two independent silencers, the stored mute that sets Audio.Pause and the
 * prompt that sets Audio.Volume, and several checks guard that one does not disturb the other.
 * Loads run on game time, so whatever stops time would also stop a load.
 */
using FareRush.Engine;

namespace FareRush.Tests.Flow;

public class MainMenuTests
{
    [Fact]
    public void An_empty_store_shows_no_money_writes_car_1_and_plays_sound()
    {
        var game = new FlowGame(scene: SceneNames.MainMenu);

        Assert.Equal("0 $", game.TextOf("MoneyText"));
        // The store began empty and a missing key reads as -1, so the menu itself must have
        // written car 1.
        Assert.Equal(1, game.Saved(PrefKeys.CarNo));
        Assert.False(game.Rt.Audio.Pause);
        Assert.True(game.Shown("MuteButton"));
        Assert.False(game.Shown("UnmuteButton"));
        Assert.False(game.Shown("ExitPanel"));
        Assert.False(game.Shown("LoadingPanel"));
    }

    [Fact]
    public void A_chosen_car_is_left_as_it_is()
    {
        // The default of 1 may be written only where no car is stored; a chosen car 4 has to
        // survive the load.
        var game = FlowGame.With((PrefKeys.CarNo, 4), (PrefKeys.TotalMoneySaved, 12345));
        game.Load(SceneNames.MainMenu);

        Assert.Equal(4, game.Saved(PrefKeys.CarNo));
        Assert.Equal("12345 $", game.TextOf("MoneyText"));
    }

    [Fact]
    public void Mute_is_remembered_across_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "farerush-mute-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both games open the same folder with their own FilePreferences, so the second can
            // learn of the mute only from what the first one put on disk.
            var first = new FlowGame(new FilePreferences(folder, new DebugLog()), SceneNames.MainMenu);
            first.Press("MuteButton");
            Assert.True(first.Rt.Audio.Pause);
            Assert.True(first.Shown("UnmuteButton"));

            var second = new FlowGame(new FilePreferences(folder, new DebugLog()), SceneNames.MainMenu);
            Assert.True(second.Rt.Audio.Pause);
            Assert.True(second.Shown("UnmuteButton"));
            Assert.False(second.Shown("MuteButton"));

            second.Press("UnmuteButton");
            Assert.False(second.Rt.Audio.Pause);
            // Unmuting stores a 0 rather than removing the key, which would read as -1.
            Assert.Equal(0, second.Saved(PrefKeys.Mute));
            // The menu's volume restore on its first frame does not undo a stored mute, and unmuting leaves the volume alone.
            Assert.Equal(1f, second.Rt.Audio.Volume);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_back_key_prompt_freezes_time_and_volume_and_no_restores_them()
    {
        // Starts muted so the test can show that closing the prompt restores the volume without
        // lifting the mute.
        var game = FlowGame.With((PrefKeys.Mute, 1));
        game.Load(SceneNames.MainMenu);

        game.Host.TapKey(Key.Escape);
        game.Host.Step();
        Assert.True(game.Shown("ExitPanel"));
        Assert.Equal(0f, game.Rt.Time.TimeScale);
        Assert.Equal(0f, game.Rt.Audio.Volume);

        game.Press("NoButton");
        Assert.False(game.Shown("ExitPanel"));
        Assert.Equal(1f, game.Rt.Time.TimeScale);
        Assert.Equal(1f, game.Rt.Audio.Volume);
        Assert.True(game.Rt.Audio.Pause); // the sound switch is a separate silencer

        game.Host.TapKey(Key.Escape);
        game.Host.Step();
        // Rating starts time again although the prompt stays open, unlike No, which closes it.
        game.Press("RateButton");
        Assert.True(game.Shown("ExitPanel"));
        Assert.Equal(1f, game.Rt.Time.TimeScale);
        var rate = Assert.Single(game.Rt.Device.OpenedUrls);
        Assert.StartsWith("https://", rate);
        // The address must end with the bundle id, so the store opens on this game's own entry.
        Assert.EndsWith("id=" + StoreLinks.BundleId, rate);

        game.Press("YesButton");
        Assert.True(game.Rt.Device.QuitRequested);
    }

    [Theory]
    [InlineData("PlayButton", SceneNames.Gameplay)]
    [InlineData("GarageButton", SceneNames.Garage)]
    public void The_back_key_during_a_load_leaves_the_load_running(string button, string scene)
    {
        var game = new FlowGame(scene: SceneNames.MainMenu);
        // Half a second into the load is well before its end, so the back key arrives while the
        // bar is still filling.
        game.Press(button);
        game.Host.StepGameTime(0.5f);
        Assert.True(game.Shown("LoadingPanel"));

        game.Host.TapKey(Key.Escape);
        game.Host.Step();
        // Opening the prompt here would set the time scale to 0 and the bar, which counts game
        // time, would never finish. The key must therefore do nothing.
        Assert.False(game.Shown("ExitPanel"));
        Assert.Equal(1f, game.Rt.Time.TimeScale);
        Assert.Equal(1f, game.Rt.Audio.Volume);

        game.Host.StepGameTime(1.2f);
        Assert.NotEqual("0%", game.TextOf("LoadingPercent"));
        game.StepUntilScene(scene, 3);
    }

    [Fact]
    public void More_games_opens_the_makers_page_and_unknown_names_do_nothing()
    {
        var game = new FlowGame(scene: SceneNames.MainMenu);
        var menu = game.Get<MainMenuManager>();

        // A name the menu does not know, or null, must neither start a load nor open an address.
        // The four seconds that follow give a wrongly started load time to change the scene.
        menu.MainMenuButton("Settings");
        menu.MainMenuButton(null);
        game.Host.StepGameTime(4);
        Assert.Equal(SceneNames.MainMenu, game.Scene);
        Assert.Empty(game.Rt.Device.OpenedUrls);

        game.Press("MoreGamesButton");
        var url = Assert.Single(game.Rt.Device.OpenedUrls);
        Assert.True(Device.IsWebAddress(url));
        Assert.Equal(SceneNames.MainMenu, game.Scene);
    }

    [Theory]
    [InlineData("ControlButtons", 0)]
    [InlineData("ControlWheel", 1)]
    [InlineData("ControlTilt", 2)]
    public void The_control_panel_stores_the_scheme(string button, int stored)
    {
        // 7 is not a valid scheme, so finding 0, 1 or 2 afterwards proves that the button wrote
        // it.
        var game = FlowGame.With((PrefKeys.Controlvalue, 7));
        game.Load(SceneNames.MainMenu);
        Assert.False(game.Shown("ControlPanel"));

        game.Press("ControlsButton");
        Assert.True(game.Shown("ControlPanel"));
        game.Press(button);
        Assert.Equal(stored, game.Saved(PrefKeys.Controlvalue));

        // 3 and -1 lie just outside the range 0 to 2 and must leave the stored scheme unchanged.
        game.Get<MainMenuManager>().Controlvalue(3);
        game.Get<MainMenuManager>().Controlvalue(-1);
        Assert.Equal(stored, game.Saved(PrefKeys.Controlvalue));
        game.Press("ControlDone");
        Assert.False(game.Shown("ControlPanel"));
    }

    [Fact]
    public void One_music_object_outlives_menu_loads()
    {
        var game = new FlowGame(scene: SceneNames.MainMenu);
        var music = game.Rt.Find(Music.HolderName);
        Assert.NotNull(music);
        var source = music!.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        // Playing alone would also hold for an empty clip, so the length and a sample louder than
        // 0.1 show that there is something to hear.
        Assert.True(source.Clip!.Length > 2f);
        Assert.Contains(source.Clip.Samples, s => Math.Abs(s) > 0.1f);

        game.Load(SceneNames.MainMenu);
        game.Load(SceneNames.Garage);
        game.Load(SceneNames.MainMenu);

        // Searches by name after two more menu loads and a garage visit. A menu that made its own
        // holder each time would leave several here, and one that was rebuilt would not be the
        // same object.
        var holders = game.Rt.Objects.Where(o => o.Name == Music.HolderName).ToList();
        Assert.Same(music, Assert.Single(holders));
        Assert.Single(game.Rt.FindComponents<Music>());
        Assert.True(source.IsPlaying);
    }
}
