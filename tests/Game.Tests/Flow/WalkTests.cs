/*
 * Strings the menu, board and garage together in one game, so values written by one scene are read
 * by the next. It checks the hand-overs that tests of a single scene miss: money shown alike in
 * menu and garage, the chosen car kept through later menu loads, and LevelNo going from 0 on
 * backing out to 3 on choosing.
 */
namespace FareRush.Tests.Flow;

/// <summary>A player's road through the real menus, by button names only.</summary>
public class WalkTests
{
    [Fact]
    public void Menu_to_the_board_and_back_then_a_car_bought_and_chosen_then_into_level_3()
    {
        // 5000 is exactly the price of car 2, and completed levels 1 and 2 open level 3 but not
        // level 4.
        var game = FlowGame.With((PrefKeys.TotalMoneySaved, 5000), (PrefKeys.SavedLevel(1), 1), (PrefKeys.SavedLevel(2), 1));
        game.Load(SceneNames.MainMenu);
        Assert.Equal("5000 $", game.TextOf("MoneyText"));

        // Play leads through the level selection, the road that sets "LevelNo".
        game.Press("PlayButton");
        Assert.True(game.Shown("LoadingPanel"));
        game.StepUntilScene(SceneNames.Gameplay, 3);
        Assert.True(game.Shown("Level3Unlocked"));
        Assert.False(game.Shown("Level4Unlocked"));
        game.Press("BackButton");
        Assert.Equal(SceneNames.MainMenu, game.Scene);
        Assert.Equal(0, game.Saved(PrefKeys.LevelNo));

        game.Press("GarageButton");
        game.StepUntilScene(SceneNames.Garage, 4);
        Assert.Equal(" $5000", game.TextOf("MoneyText"));
        game.Press("NextButton");
        game.Press("BuyButton1");
        game.Press("SelectButton");
        Assert.Equal(0, game.Saved(PrefKeys.TotalMoneySaved));
        Assert.Equal(2, game.Saved(PrefKeys.CarNo));
        game.Press("BackButton");
        Assert.Equal("0 $", game.TextOf("MoneyText"));
        // The menu writes car 1 only for a missing record, so returning to it must not undo the
        // choice of car 2.
        Assert.Equal(2, game.Saved(PrefKeys.CarNo));

        game.Press("PlayButton");
        game.StepUntilScene(SceneNames.Gameplay, 3);
        game.Press("Level3Unlocked");
        game.StepUntilGamePlay(4);
        Assert.Equal(3, game.Saved(PrefKeys.LevelNo));
        Assert.Equal(2, game.Saved(PrefKeys.CarNo));
    }
}
