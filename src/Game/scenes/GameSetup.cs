using FareRush.Engine;

namespace FareRush;

/// <summary>Registers the game's scenes in build order and its settings with a runtime.</summary>
public static class GameSetup
{
    public static void Register(Runtime rt, GameSettings settings)
    {
        rt.Services[nameof(GameSettings)] = settings;
        rt.Scenes.Register(SceneNames.First, FirstScene.Build);
    }
}
