/*
 * Plays the menus by keys and clicks and compares the name of the focused control before a panel
 * opens, while it is up and after it closes. Open loads a scene with 300 in savings and a prepared
 * video, FocusOn walks the focus to a button with arrow taps, and Key sends a tap and lets two
 * frames pass. The tests then cover panels opened by key, by click and by the back key, and where
 * focus starts.
 */
using System.Numerics;
using FareRush.Engine;
using FareRush.Tests.Flow;
using K = FareRush.Engine.Key;

namespace FareRush.Tests.Polish;

/// <summary>
/// A panel opened from a button and closed again gives the focus back to that button, whichever way the
/// panel was opened and closed, so a player on the keys carries on where they were.
/// </summary>
public class FocusMemoryTests
{
    static string? Focused(FlowGame game) => game.Rt.Ui.Focused?.Object.Name;

    /// <summary>
    /// This method hides the enum of the same name in expressions, so key values are written
    /// through the alias K.
    /// </summary>
    static void Key(FlowGame game, Key key)
    {
        game.Host.TapKey(key);
        game.Host.Step(2);
    }

    /// <summary>Presses the arrows towards the named control until the focus ring is on it, as a player would.</summary>
    static void FocusOn(FlowGame game, string name)
    {
        var target = game.Rt.Find(name)!;
        // Twenty taps at most, so a control the arrows cannot reach ends in the failed assert
        // below instead of an endless loop. Something must hold the focus already unless the
        // target does, as the loop measures from it.
        for (int i = 0; i < 20 && Focused(game) != name; i++)
        {
            // The larger offset picks the axis, and a tie goes to the vertical. Y grows downwards:
            // an offset of (-30, 10) taps Left, (10, -30) taps Up.
            var d = Centre(target) - Centre(game.Rt.Ui.Focused!.Object);
            Key(game, MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X < 0 ? K.Left : K.Right)
                : d.Y < 0 ? K.Up : K.Down);
        }
        Assert.Equal(name, Focused(game));
    }

    static Vector2 Centre(SceneObject o)
    {
        var (x, y, w, h) = o.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(x + w / 2, y + h / 2);
    }

    static FlowGame Open(string scene)
    {
        var game = FlowGame.With((PrefKeys.TotalMoneySaved, 300));
        game.Load(scene);
        // The money video has to be ready before the garage's offer can play it.
        game.Host.StepFor(RewardedVideoService.Of(game.Rt).PrepareSeconds + 0.1f);
        return game;
    }

    [Theory]
    [InlineData(SceneNames.Garage, "FreeMoneyButton", "VideoPanel", "escape")]
    [InlineData(SceneNames.Garage, "FreeMoneyButton", "VideoPanel", "watch the video")]
    [InlineData(SceneNames.MainMenu, "ControlsButton", "ControlPanel", "escape")]
    [InlineData(SceneNames.MainMenu, "ControlsButton", "ControlPanel", "enter")]
    [InlineData(SceneNames.MainMenu, "SettingsButton", SettingsPanel.PanelName, "escape")]
    public void A_panel_opened_by_key_gives_the_focus_back_to_its_button_when_it_closes(string scene, string opener, string panel, string close)
    {
        var game = Open(scene);
        FocusOn(game, opener);

        Key(game, K.Enter);
        Assert.True(game.Shown(panel), $"'{panel}' did not open");
        // The focus must have moved into the panel, or the last assert would pass without anything
        // being given back.
        Assert.NotEqual(opener, Focused(game));

        switch (close)
        {
            case "escape": Key(game, K.Escape); break;
            case "enter": Key(game, K.Enter); break;
            default:
                Key(game, K.Enter);
                Assert.True(game.Shown(RewardedVideoService.OverlayName), "the video did not start");
                game.Host.StepFor(RewardedVideoService.Of(game.Rt).VideoSeconds + 0.2f);
                // The 300 that Open saved plus 1000 for the watched video.
                Assert.Equal(1300, game.Saved(PrefKeys.TotalMoneySaved));
                break;
        }
        game.Host.Step(2);

        Assert.False(game.Shown(panel), $"'{panel}' did not close");
        Assert.Equal(opener, Focused(game));
    }

    [Fact]
    public void A_panel_opened_by_a_click_gives_the_focus_to_the_clicked_button_when_it_closes()
    {
        var game = Open(SceneNames.MainMenu);
        // The focus starts on another button, so ending on ControlsButton shows that the click was
        // remembered.
        Assert.Equal("PlayButton", Focused(game));

        game.Host.ClickAt("ControlsButton");
        Assert.True(game.Shown("ControlPanel"));
        Key(game, K.Escape);

        Assert.False(game.Shown("ControlPanel"));
        Assert.Equal("ControlsButton", Focused(game));
    }

    [Fact]
    public void A_panel_that_came_up_by_itself_leaves_the_focus_where_it_was()
    {
        var game = Open(SceneNames.MainMenu);
        // Moved off PlayButton, where this scene starts the focus, so a mere reset to the default
        // would fail the test.
        FocusOn(game, "GarageButton");

        // The back key brings up the exit prompt; keeping on driving closes it.
        Key(game, K.Escape);
        Assert.True(game.Shown("ExitPanel"));
        Key(game, K.Enter);

        Assert.False(game.Shown("ExitPanel"));
        Assert.Equal("GarageButton", Focused(game));
    }

    [Fact]
    public void The_garage_starts_the_focus_on_the_cards_action_and_keeps_it_there_from_car_to_car()
    {
        var game = Open(SceneNames.Garage);
        Assert.Equal("SelectButton", Focused(game));
        game.Press("NextButton");
        Assert.Equal("BuyButton1", Focused(game));
    }

    [Fact]
    public void A_panel_opened_afresh_starts_on_its_own_default()
    {
        var game = Open(SceneNames.Garage);
        FocusOn(game, "FreeMoneyButton");
        Key(game, K.Enter);
        Assert.Equal("WatchButton", Focused(game));
        // Leaving by CancelButton makes it the panel's last focused control; the second opening
        // must still start on WatchButton.
        FocusOn(game, "CancelButton");
        Key(game, K.Enter);
        Assert.Equal("FreeMoneyButton", Focused(game));

        Key(game, K.Enter);
        Assert.Equal("WatchButton", Focused(game));
    }
}
