using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The harbour: the quay wall, the water and its trigger volumes, the bollards and the piers.</summary>
sealed class CityHarbour(CityWork w)
{
    readonly CityWork _w = w;

    internal void Harbour()
    {
        float q = CityPlan.QuayEdgeZ;
        const float extent = 450f;
        // Quay wall face and the water below it.
        var b = _w.Ground.At(new Vector3(0, 0, q));
        b.AddQuad(new(-extent, -1.2f, q), new(-extent, CityPlan.KerbHeight, q), new(extent, CityPlan.KerbHeight, q), new(extent, -1.2f, q), CityPalette.Kerb);
        for (float x = -extent; x < extent; x += CityPlan.ChunkSize)
        {
            _w.Ground.Flat(x, q - 60, x + CityPlan.ChunkSize, q, -0.9f, CityPalette.Water);
            _w.Ground.Flat(x, q - 220, x + CityPlan.ChunkSize, q - 60, -0.9f, CityPalette.DeepWater);
        }
        // Three volumes along the waterfront: driving off the quay ends in one of them.
        float[] splits = [-extent, -150, 150, extent];
        for (int i = 0; i < 3; i++)
        {
            var o = _w.Rt.CreateObject($"Water{i + 1}", new Vector3((splits[i] + splits[i + 1]) / 2, 0, q - 1.2f - 40));
            o.Tag = MissionTags.Water;
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(splits[i + 1] - splits[i], 3, 80) });
            _w.Out.Water.Add(o);
        }
        // Bollards along the edge, with gaps a careless driver finds.
        for (float x = -CityPlan.CityEdge; x <= CityPlan.CityEdge; x += 9f)
        {
            if (((int)(x / 9f) & 3) == 0) continue;
            var p = new Vector3(x, CityPlan.KerbHeight, q + 0.8f);
            _w.Solid.Box(p + new Vector3(0, 0.45f, 0), new Vector3(0.4f, 0.9f, 0.4f), CityPalette.Bollard);
            _w.StaticBox("Bollard", p, new Vector3(0.4f, 0.9f, 0.4f));
        }
        // Piers reaching out over the water.
        foreach (var px in new[] { -110f, 90f })
        {
            _w.Solid.Box(new Vector3(px, -0.1f, q - 20), new Vector3(8, 0.4f, 40), CityPalette.Trunk);
            _w.StaticBox("Pier", new Vector3(px, 0, q - 20), new Vector3(8, 0.6f, 40));
        }
    }
}
