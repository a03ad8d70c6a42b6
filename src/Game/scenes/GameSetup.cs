using FareRush.Engine;

namespace FareRush;

/// <summary>Registers the game's scenes in build order and its settings with a runtime.</summary>
public static class GameSetup
{
    public static void Register(Runtime rt, GameSettings settings)
    {
        rt.Registry.Set(settings);
        PlayerSettings.Load(rt.Prefs).Apply(rt);
        // The keeper outlives every scene; each load makes sure there is one.
        rt.Scenes.SceneLoaded += _ => SettingsKeeper.Place(rt);
        rt.Audio.ClickClip = SynthClips.Click;
        rt.RenderQuality = settings.Graphics;
        // Once per run, whichever scene starts: the first scene's loader asks again, which changes nothing.
        RewardedVideoService.Of(rt).Initialize(FirstScene.GameId);
        rt.Scenes.Register(SceneNames.First, FirstScene.Build);
        rt.Scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
        rt.Scenes.Register(SceneNames.Garage, GarageScene.Build);
        rt.Scenes.Register(SceneNames.Selection, SelectionScene.Build);
        rt.Scenes.Register(SceneNames.GamePlay, GamePlayScene.Build);
        // The main menu's play button asks for "Gameplay": it leads to the level selection.
        rt.Scenes.Register(SceneNames.Gameplay, SelectionScene.Build);
    }
}
