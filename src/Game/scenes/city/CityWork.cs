using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A city build in progress, shared by the parts that build it: the merged chunk meshes everything goes
/// into, the random streams, the colliders' parent and what the build made.
/// </summary>
sealed class CityWork
{
    public CityWork(Runtime rt, RoadGraph roads, int seed)
    {
        Rt = rt;
        Roads = roads;
        Meshes = AssetCache.Of(rt);
        Windows = new("Windows", CityPlan.ChunkSize, castShadows: false, texture: Meshes.Facades, cutout: true);
        Layout = new GameRandom(seed);
        Looks = new GameRandom(seed ^ 0x5EED);
        Parking = new GameRandom(seed ^ 0xCA25);
        KeepParkingClear = CitySpots.Build(roads).Select(spot => new BayKeepClear(spot.Position, KerbParking.SpotClear, spot.Forward, KerbParking.SpotLeave)).ToList();
    }

    public Runtime Rt { get; }
    public RoadGraph Roads { get; }
    public AssetCache Meshes { get; }
    /// <summary>The layout's stream: where the buildings stand and how big they are, the park's trees.</summary>
    public GameRandom Layout { get; }
    // Street furniture and facade details draw from a stream of their own, so the layout (and every
    // collider in it) stays as it was whatever is added to the looks.
    public GameRandom Looks { get; }
    // So do the parked cars: which kerbs, which bays, which cars.
    public GameRandom Parking { get; }
    public List<BayKeepClear> KeepParkingClear { get; }
    public ChunkedMeshes Ground { get; } = new("Ground", CityPlan.ChunkSize, castShadows: false);
    public ChunkedMeshes Solid { get; } = new("Blocks", CityPlan.ChunkSize);
    // Window bands over the walls: textured, with holes where the wall shows; too thin to cast shadows.
    public ChunkedMeshes Windows { get; }
    public CityStatics Out { get; } = new();
    public SceneObject Colliders { get; set; } = null!;

    internal static float HalfX(int row) => CityPlan.RowWidth(row) / 2;     // half-width of the east-west street at a row
    internal static float HalfZ(int col) => CityPlan.ColumnWidth(col) / 2;  // half-width of the north-south street at a column

    // Scenery drawn without a collider: the camera keeps out of it all the same.
    internal void Scenery(string kind, Vector3 center, Vector3 size, Color color, float yaw = 0)
    {
        Solid.Box(center, size, color, yaw);
        Out.CameraObstacles.Add(kind, center, size, yaw);
    }

    internal void Pavement(float cx, float cz, float sx, float sz)
    {
        if (sx <= 0 || sz <= 0) return;
        Ground.Box(new Vector3(cx, CityPlan.KerbHeight / 2, cz), new Vector3(sx, CityPlan.KerbHeight, sz), CityPalette.Pavement);
    }

    internal SceneObject StaticBox(string name, Vector3 foot, Vector3 size, bool solid = true)
    {
        var o = Colliders.CreateChild(name, foot);
        if (solid) o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        return o;
    }
}
