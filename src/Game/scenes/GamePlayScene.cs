using FareRush.Engine;

namespace FareRush;

/// <summary>The gameplay scene: the city, the levels, the mission components and the gameplay panels.</summary>
public static class GamePlayScene
{
    public static void Build(Runtime rt)
    {
        var city = CityScene.BuildWorld(rt);
    }
}
