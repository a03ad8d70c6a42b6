using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>What a car wrecks itself on (the work zones, the barriers, the crates) and the walls at the city's limits.</summary>
sealed class CityObstacles(CityWork w)
{
    readonly CityWork _w = w;

    internal void Obstacles()
    {
        // A work zone on Oak Street between Park Street and North Street, along the east kerb.
        float ox = CityPlan.ColumnX[3] + CityWork.HalfZ(3) - 0.9f;
        for (float z = 160; z <= 205; z += 3.2f)
            Obstacle("WorkBarrier", new Vector3(ox, 0, z), new Vector3(0.5f, 1.0f, 2.8f), CityPalette.Barrier, striped: true);
        Obstacle("WorkPit", new Vector3(ox + 1.8f, 0, 182), new Vector3(2.4f, 0.5f, 16), CityPalette.Crate);
        for (float z = 150; z < 160; z += 2.5f)
            Obstacle("Cone", new Vector3(ox - 0.6f + (z - 150) * 0.06f, 0, z), new Vector3(0.5f, 0.8f, 0.5f), CityPalette.Cone);

        // Crates stacked on the quay by the fish market.
        float qz = CityPlan.QuayEdgeZ + 4;
        for (int i = 0; i < 6; i++)
            Crate(new Vector3(170 + i * 2.2f, CityPlan.KerbHeight, qz + (i % 2) * 1.5f), 1.6f + (i % 3) * 0.3f, CrateLook.Wood);
        for (int i = 0; i < 4; i++)
            Crate(new Vector3(-60 + i * 2.4f, CityPlan.KerbHeight, qz), 2f, CrateLook.Wood);
        // Hazard crates fence the open end of the work pit.
        Crate(new Vector3(ox + 1.8f, 0, 172.5f), 1.4f, CrateLook.Hazard);
        Crate(new Vector3(ox + 1.8f, 0, 191.5f), 1.4f, CrateLook.Hazard);

        // Grand Avenue runs on past East Street into a closed stub: barriers across its end.
        float ax = CityPlan.ColumnX[^1] + CityWork.HalfZ(4);
        float hw = CityWork.HalfX(CityPlan.AvenueRow);
        _w.Ground.Flat(ax, -hw, ax + 40, hw, 0.02f, CityPalette.Road);
        for (float z = -hw + 1.4f; z < hw; z += 2.8f)
            Obstacle("RoadBarrier", new Vector3(ax + 38, 0, z), new Vector3(0.5f, 1.1f, 2.6f), CityPalette.Barrier, striped: true);
        // And barriers round a dug-up corner on Mill Street.
        for (float x = -40; x <= -28; x += 3f)
            Obstacle("WorkBarrier", new Vector3(x, 0, CityPlan.RowZ[1] - CityWork.HalfX(1) + 0.8f), new Vector3(2.8f, 1.0f, 0.5f), CityPalette.Barrier, striped: true);
    }

    void Obstacle(string name, Vector3 foot, Vector3 size, Color color, bool striped = false)
    {
        _w.Solid.Box(foot + new Vector3(0, size.Y / 2, 0), size, color);
        if (striped)
            _w.Solid.Box(foot + new Vector3(0, size.Y * 0.7f, 0), size * new Vector3(1.04f, 0.18f, 1.04f), CityPalette.BarrierStripe);
        var o = _w.StaticBox(name, foot, size);
        o.Tag = MissionTags.DestroyingObjects;
        _w.Out.Obstacles.Add(o);
    }

    // A textured crate the car wrecks itself on, drawn on its own so its texture covers every face.
    void Crate(Vector3 foot, float size, CrateLook look)
    {
        var o = TexturedCrate.Create(_w.Rt, foot, size, look);
        o.Name = look == CrateLook.Hazard ? "HazardCrate" : "Crate";
        o.Tag = MissionTags.DestroyingObjects;
        o.Transform.SetParent(_w.Colliders.Transform);
        _w.Out.Obstacles.Add(o);
    }

    internal void Edges()
    {
        float e = CityPlan.CityEdge + 8;
        _w.StaticBox("EdgeNorth", new Vector3(0, 0, e), new Vector3(2 * e, 4, 4));
        _w.StaticBox("EdgeWest", new Vector3(-e, 0, 0), new Vector3(4, 4, 2 * e));
        _w.StaticBox("EdgeEast", new Vector3(e, 0, 0), new Vector3(4, 4, 2 * e));
        _w.StaticBox("EdgeSouth", new Vector3(0, 0, CityPlan.QuayEdgeZ - 90), new Vector3(2 * e, 4, 4));
    }
}
