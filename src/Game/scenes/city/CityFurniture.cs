using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The street furniture: trees, benches, bus stops, lamp posts and the avenue's signal heads. Most of it
/// is scenery the camera keeps out of; the lamp posts stand solid.
/// </summary>
sealed class CityFurniture(CityWork w)
{
    readonly CityWork _w = w;

    /// <summary>
    /// Trees, benches and a bus stop along the back of a street's pavements, away from the kerb. They are
    /// scenery only: no colliders, so nothing in the way of cars, people or the levels.
    /// </summary>
    /// <returns>Where the bus stops stand.</returns>
    internal List<Vector3> StreetLife(RoadEdge e, float from, float to, float hw, Func<float, float, float, Vector3> at, Vector3 side)
    {
        var stops = new List<Vector3>();
        float kh = CityPlan.KerbHeight, back = hw + CityPlan.PavementWidth - 0.75f;
        bool harbourSide(float s) => e.A.Position.Z == CityPlan.RowZ[0] && e.B.Position.Z == CityPlan.RowZ[0] && Vector3.Dot(side * s, -Vector3.UnitZ) > 0.5f;
        foreach (var s in new[] { -1f, 1f })
        {
            float treeStep = _w.Looks.Range(0, 3) switch { 0 => 0f, 1 => 16f, _ => 22f };
            var facing = -s * side; // towards the road
            if (treeStep > 0 && !harbourSide(s))
                for (float d = from + 14; d < to - 14; d += treeStep)
                    Tree(at(d, s * back, kh), _w.Looks.Range(0, 4), _w.Looks.Range(0.75f, 1.05f));
            // A bench or two between the trees, facing the road.
            if (_w.Looks.Value < 0.45f)
                for (float d = from + 25; d < to - 25; d += 45)
                    Bench(at(d + 8, s * (back + 0.1f), kh), facing);
            // A bus stop halfway along some streets.
            if (_w.Looks.Value < 0.3f)
            {
                var stop = at((from + to) / 2 + 4, s * (back - 0.2f), kh);
                BusStop(stop, facing, e.Direction);
                stops.Add(stop with { Y = 0 });
            }
        }
        return stops;
    }

    void Bench(Vector3 foot, Vector3 facing)
    {
        var across = new Vector3(facing.Z, 0, -facing.X);
        float yaw = MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI;
        _w.Scenery("Bench", foot + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), CityPalette.Bench, yaw);
        _w.Scenery("Bench", foot - facing * 0.25f + new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.4f, 0.06f), CityPalette.Bench, yaw);
        foreach (var k in new[] { -0.75f, 0.75f })
            _w.Scenery("Bench", foot + across * k + new Vector3(0, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.45f), CityPalette.Pole, yaw);
    }

    void BusStop(Vector3 foot, Vector3 facing, Vector3 along)
    {
        float yaw = MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI;
        // A glass back panel, a roof on four posts, a bench inside and a sign on a pole beside it.
        _w.Scenery("Shelter", foot - facing * 0.6f + new Vector3(0, 1.25f, 0), new Vector3(3.6f, 2.1f, 0.06f), CityPalette.Shelter, yaw);
        _w.Scenery("Shelter", foot + new Vector3(0, 2.45f, 0), new Vector3(3.9f, 0.12f, 1.6f), CityPalette.Pole, yaw);
        foreach (var a in new[] { -1.8f, 1.8f })
            foreach (var f in new[] { -0.6f, 0.6f })
                _w.Scenery("Shelter", foot + along * a + facing * f + new Vector3(0, 1.2f, 0), new Vector3(0.08f, 2.4f, 0.08f), CityPalette.Pole);
        Bench(foot - facing * 0.25f, facing);
        var pole = foot + along * 2.6f + facing * 0.5f;
        _w.Scenery("Shelter", pole + new Vector3(0, 1.4f, 0), new Vector3(0.08f, 2.8f, 0.08f), CityPalette.Pole);
        _w.Scenery("Shelter", pole + new Vector3(0, 2.6f, 0), new Vector3(0.55f, 0.55f, 0.06f), CityPalette.Signs[0], yaw);
    }

    /// <summary>
    /// Trees of four kinds: a broad one, a dark conifer, a round one and a slender poplar. Scenery only;
    /// the park gives its own a collider.
    /// </summary>
    internal void Tree(Vector3 foot, int kind, float scale, float height = 0)
    {
        float h = (height > 0 ? height : 4.2f) * scale, yaw = _w.Looks.Range(0f, 90f);
        var leaves = _w.Looks.Value < 0.5f ? CityPalette.Leaves : CityPalette.LeavesLight;
        switch (kind)
        {
            case 1:
                _w.Scenery("Tree", foot + new Vector3(0, h * 0.3f, 0), new Vector3(0.35f, h * 0.6f, 0.35f), CityPalette.Trunk);
                for (int k = 0; k < 3; k++)
                {
                    float w = (2.8f - k * 0.8f) * scale;
                    _w.Scenery("Tree", foot + new Vector3(0, h * 0.45f + k * 1.3f * scale, 0), new Vector3(w, 1.5f * scale, w), CityPalette.Conifer.Scaled(1 + k * 0.06f), yaw + k * 20);
                }
                break;
            case 2:
                _w.Scenery("Tree", foot + new Vector3(0, h * 0.4f, 0), new Vector3(0.4f, h * 0.8f, 0.4f), CityPalette.Trunk);
                for (int k = 0; k < 3; k++)
                {
                    float ang = (k * 120 + yaw) * MathF.PI / 180f, r = 0.7f * scale;
                    float w = _w.Looks.Range(1.9f, 2.5f) * scale;
                    _w.Scenery("Tree", foot + new Vector3(MathF.Cos(ang) * r, h + 0.4f * k * scale, MathF.Sin(ang) * r), new Vector3(w, w * 0.9f, w), CityPalette.Blossom.Scaled(0.9f + 0.08f * k), yaw + k * 30);
                }
                break;
            case 3:
                _w.Scenery("Tree", foot + new Vector3(0, h * 0.25f, 0), new Vector3(0.3f, h * 0.5f, 0.3f), CityPalette.Trunk);
                _w.Scenery("Tree", foot + new Vector3(0, h * 0.95f, 0), new Vector3(1.4f * scale, h * 1.1f, 1.4f * scale), leaves, yaw);
                break;
            default:
                _w.Scenery("Tree", foot + new Vector3(0, h / 2, 0), new Vector3(0.45f, h, 0.45f), CityPalette.Trunk);
                float sz = 3.2f * scale;
                _w.Scenery("Tree", foot + new Vector3(0, h + sz / 2 - 0.6f, 0), new Vector3(sz, sz * 0.85f, sz), leaves, yaw);
                _w.Scenery("Tree", foot + new Vector3(0, h + sz - 0.3f, 0), new Vector3(sz * 0.6f, sz * 0.55f, sz * 0.6f), leaves.Scaled(1.1f), yaw + 30);
                break;
        }
    }

    /// <summary>
    /// Signal heads at the corners of the avenue's junctions, blinking amber: the junctions run on give
    /// way, so the heads say "take care" rather than show a red or green nobody obeys.
    /// </summary>
    internal void Signals(SceneObject root)
    {
        var lamps = new MeshBuilder();
        int r = CityPlan.AvenueRow;
        for (int c = 0; c < CityPlan.ColumnX.Length; c++)
        {
            var n = CityPlan.NodePosition(c, r);
            float hx = CityWork.HalfX(r), hz = CityWork.HalfZ(c);
            foreach (var sx in new[] { -1, 1 })
                foreach (var sz in new[] { -1, 1 })
                {
                    var foot = new Vector3(n.X + sx * (hz + 0.9f), CityPlan.KerbHeight, n.Z + sz * (hx + 0.9f));
                    _w.Scenery("Signal", foot + new Vector3(0, 1.7f, 0), new Vector3(0.14f, 3.4f, 0.14f), CityPalette.SignalBox);
                    // One head facing the traffic along each road meeting at this corner.
                    foreach (var face in new[] { new Vector3(0, 0, -sz), new Vector3(-sx, 0, 0) })
                    {
                        var head = foot + new Vector3(0, 3.0f, 0) + face * 0.25f;
                        _w.Scenery("Signal", head, new Vector3(face.X != 0 ? 0.2f : 0.36f, 1.0f, face.Z != 0 ? 0.2f : 0.36f), CityPalette.SignalBox);
                        for (int k = -1; k <= 1; k++)
                        {
                            var lamp = head + new Vector3(0, k * 0.3f, 0) + face * 0.11f;
                            var size = new Vector3(face.X != 0 ? 0.03f : 0.2f, 0.2f, face.Z != 0 ? 0.03f : 0.2f);
                            if (k == 0) lamps.AddBox(lamp, size, CityPalette.Amber);
                            else _w.Scenery("Signal", lamp, size, CityPalette.SignalBox.Scaled(1.6f));
                        }
                    }
                }
        }
        var o = root.CreateChild("SignalLamps");
        o.AddComponent(new MeshRenderer { Mesh = lamps.Build("signal lamps"), Static = true, Lit = false, CastShadows = false });
        o.AddComponent(new FlashingLamps());
    }

    internal void LampPost(Vector3 foot, Vector3 toRoad)
    {
        _w.Scenery("Lamp", foot + new Vector3(0, 3, 0), new Vector3(0.18f, 6, 0.18f), CityPalette.Pole);
        _w.Scenery("Lamp", foot + new Vector3(0, 6, 0) + toRoad * 0.7f, new Vector3(toRoad.X != 0 ? 1.5f : 0.14f, 0.14f, toRoad.Z != 0 ? 1.5f : 0.14f), CityPalette.Pole);
        _w.Scenery("Lamp", foot + new Vector3(0, 5.85f, 0) + toRoad * 1.3f, new Vector3(0.5f, 0.2f, 0.5f), CityPalette.Lamp);
        _w.StaticBox("LampPost", foot, new Vector3(0.3f, 6, 0.3f));
    }
}

/// <summary>Blinks the signal heads' amber lamps about once a second, paused game or not.</summary>
public sealed class FlashingLamps : Component
{
    static readonly Color Dim = new(0.3f, 0.26f, 0.2f);

    public bool On { get; private set; } = true;

    public override void Update()
    {
        On = Time.RealTime % 1.1 < 0.6;
        var mr = GetComponent<MeshRenderer>();
        if (mr != null) mr.Tint = On ? Color.White : Dim;
    }
}
