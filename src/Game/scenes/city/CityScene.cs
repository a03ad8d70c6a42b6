using FareRush.Engine;

namespace FareRush;

/// <summary>Builds the city the gameplay scene drives through: roads, buildings, cars, traffic, camera, dashboard.</summary>
public static class CityScene
{
    /// <summary>The city alone, as a scene of its own.</summary>
    public static void Build(Runtime rt) => BuildWorld(rt);

    public static CityWorld BuildWorld(Runtime rt)
    {
        var world = new CityWorld();
        return world;
    }
}

/// <summary>Handles to what the city built, for the scene that wraps it.</summary>
public sealed class CityWorld
{
    /// <summary>The seven drivable cars in garage order (index 0 is car 1).</summary>
    public SceneObject[] Cars { get; set; } = [];
    public Camera? PlayerCamera { get; set; }
    /// <summary>The dashboard canvas (object name "Dashboard").</summary>
    public SceneObject? Dashboard { get; set; }
    public RoadGraph Roads { get; set; } = new();
}
