/*
 * Loads menu scenes without a display, taps Escape and checks which scene, page and focused button
 * result. Each tap is followed by two steps before the state is read, so the asserts see the
 * outcome rather than the frame of the key press.
 */
using FareRush.Engine;
using FareRush.Tests.Flow;

namespace FareRush.Tests.Polish;

public class BackKeyTests
{
    [Theory]
    [InlineData("Garage")]
    [InlineData("Selection")]
    public void The_back_key_leads_from_a_menu_screen_to_the_main_menu(string scene)
    {
        var host = new HeadlessHost();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // The random suffix gives each theory case a cache folder of its own, so neither finds
        // files left by another run.
        GameSetup.Register(host.Runtime, new GameSettings { ContentDir = content, CacheDir = Path.Combine(Path.GetTempPath(), "fr-backkey-" + Guid.NewGuid().ToString("N")) });
        host.Load(scene);
        host.Step(5);

        host.TapKey(Key.Escape);
        host.Step(2);

        Assert.Equal(SceneNames.MainMenu, host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_back_key_on_the_challenge_page_turns_back_to_the_career_page_and_then_leaves()
    {
        var game = FlowGame.With((PrefKeys.AgedSaved, 1));
        game.Load(SceneNames.Selection);
        game.Press("ChallengesButton");
        Assert.True(game.Shown("ChallengePage"));

        // The first Escape only turns the page, so the scene must still be Selection; the second,
        // from the career page, leaves it.
        game.Host.TapKey(Key.Escape);
        game.Host.Step(2);
        Assert.Equal(SceneNames.Selection, game.Scene);
        Assert.True(game.Shown("CareerPage"));
        Assert.False(game.Shown("ChallengePage"));
        // The focus came with the page, onto the button that turns to the challenges again.
        Assert.Equal("ChallengesButton", game.Rt.Ui.Focused?.Object.Name);

        game.Host.TapKey(Key.Escape);
        game.Host.Step(2);
        Assert.Equal(SceneNames.MainMenu, game.Scene);
    }
}
