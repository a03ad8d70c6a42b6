using FareRush.Engine;

namespace FareRush;

/// <summary>What the city's static build made, for the scene and its tests.</summary>
public sealed class CityStatics
{
    public List<Mesh> Meshes { get; } = new();
    public List<SceneObject> Water { get; } = new();
    public List<SceneObject> Obstacles { get; } = new();
    public List<SceneObject> Buildings { get; } = new();
    /// <summary>The solid boxes of the cars parked at the kerbs.</summary>
    public List<SceneObject> ParkedCars { get; } = new();
    /// <summary>Drawn scenery with no collider of its own (trees, awnings, shelters, parked cars' bodies) that the camera keeps out of.</summary>
    public CameraObstacles CameraObstacles { get; } = new();
}

/// <summary>
/// Builds the city's static geometry from <see cref="CityPlan"/>: ground, roads with their markings,
/// pavements, buildings, lamp posts, cars parked at the kerbs, the park, the harbour and the obstacles, merged into chunk meshes,
/// with static colliders for what a car can hit and trigger volumes for the water.
/// </summary>
public sealed class CityBuilder
{
    readonly CityWork _w;
    readonly int _seed;

    public CityBuilder(Runtime rt, RoadGraph roads, int seed)
    {
        _w = new CityWork(rt, roads, seed);
        _seed = seed;
    }

    public CityStatics Build()
    {
        // The city's meshes depend on nothing but the plan and the seed, so every later load of the same
        // city places the meshes the first one built (the renderer keeps them uploaded, too).
        var built = _w.Meshes.City(_seed);
        if (built != null)
        {
            _w.Ground.Reuse(built[0]);
            _w.Solid.Reuse(built[1]);
            _w.Windows.Reuse(built[2]);
        }
        var root = _w.Rt.CreateObject("City");
        _w.Colliders = root.CreateChild("CityColliders");
        var furniture = new CityFurniture(_w);
        var roads = new CityRoads(_w, furniture);
        var obstacles = new CityObstacles(_w);
        roads.Ground();
        roads.Roads();
        new CityBlocks(_w, furniture).Blocks();
        new CityHarbour(_w).Harbour();
        obstacles.Obstacles();
        obstacles.Edges();
        furniture.Signals(root);
        var ground = _w.Ground.Emit(root.CreateChild("CityGround"));
        var solid = _w.Solid.Emit(root.CreateChild("CityBlocks"));
        var windows = _w.Windows.Emit(root.CreateChild("CityWindows"));
        _w.Meshes.KeepCity(_seed, [ground, solid, windows]);
        var statics = _w.Out;
        statics.Meshes.AddRange(ground);
        statics.Meshes.AddRange(solid);
        statics.Meshes.AddRange(windows);
        return statics;
    }
}
