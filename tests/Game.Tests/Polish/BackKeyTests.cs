/*
 * Opens a menu scene in a headless host, taps Escape and expects the main menu within two frames.
 * A fresh GUID in the cache folder's name keeps runs from sharing cached files.
 */
using FareRush.Engine;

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
        GameSetup.Register(host.Runtime, new GameSettings { ContentDir = content, CacheDir = Path.Combine(Path.GetTempPath(), "fr-backkey-" + Guid.NewGuid().ToString("N")) });
        host.Load(scene);
        host.Step(5);

        host.TapKey(Key.Escape);
        host.Step(2);

        Assert.Equal(SceneNames.MainMenu, host.Runtime.Scenes.ActiveSceneName);
    }
}
