using System.Numerics;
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
    readonly Runtime _rt;
    readonly RoadGraph _roads;
    readonly GameRandom _rnd;
    readonly ChunkedMeshes _ground = new("Ground", CityPlan.ChunkSize, castShadows: false);
    readonly ChunkedMeshes _solid = new("Blocks", CityPlan.ChunkSize);
    // Window bands over the walls: textured, with holes where the wall shows; too thin to cast shadows.
    readonly ChunkedMeshes _windows = new("Windows", CityPlan.ChunkSize, castShadows: false, texture: Facades.Texture, cutout: true);
    // Street furniture and facade details draw from a stream of their own, so the layout (and every
    // collider in it) stays as it was whatever is added to the looks.
    readonly GameRandom _looks;
    // So do the parked cars: which kerbs, which bays, which cars.
    readonly GameRandom _parking;
    readonly List<BayKeepClear> _keepParkingClear;
    readonly CityStatics _out = new();
    SceneObject _colliders = null!;

    public CityBuilder(Runtime rt, RoadGraph roads, int seed)
    {
        _rt = rt;
        _roads = roads;
        _rnd = new GameRandom(seed);
        _looks = new GameRandom(seed ^ 0x5EED);
        _parking = new GameRandom(seed ^ 0xCA25);
        _keepParkingClear = CitySpots.Build(roads).Select(spot => new BayKeepClear(spot.Position, KerbParking.SpotClear, spot.Forward, KerbParking.SpotLeave)).ToList();
    }

    // The city's meshes depend on nothing but the plan and the seed, so every later load of the same
    // city places the meshes the first one built (the renderer keeps them uploaded, too).
    static readonly Dictionary<int, List<Mesh>[]> Built = new();

    /// <summary>Forgets the meshes kept for later loads, so the next load builds them afresh.</summary>
    public static void ForgetBuiltMeshes()
    {
        lock (Built) Built.Clear();
    }

    public CityStatics Build()
    {
        List<Mesh>[]? built;
        lock (Built) Built.TryGetValue(_rnd.Seed, out built);
        if (built != null)
        {
            _ground.Reuse(built[0]);
            _solid.Reuse(built[1]);
            _windows.Reuse(built[2]);
        }
        var root = _rt.CreateObject("City");
        _colliders = root.CreateChild("CityColliders");
        Ground();
        Roads();
        Blocks();
        Harbour();
        Obstacles();
        Edges();
        Signals(root);
        var ground = _ground.Emit(root.CreateChild("CityGround"));
        var solid = _solid.Emit(root.CreateChild("CityBlocks"));
        var windows = _windows.Emit(root.CreateChild("CityWindows"));
        lock (Built) Built.TryAdd(_rnd.Seed, [ground, solid, windows]);
        _out.Meshes.AddRange(ground);
        _out.Meshes.AddRange(solid);
        _out.Meshes.AddRange(windows);
        return _out;
    }

    // ------------------------------------------------------------------ ground and roads

    void Ground()
    {
        const float extent = 450f;
        for (float x = -extent; x < extent; x += CityPlan.ChunkSize)
            for (float z = CityPlan.QuayEdgeZ; z < extent; z += CityPlan.ChunkSize)
                _ground.Flat(x, z, Math.Min(x + CityPlan.ChunkSize, extent), Math.Min(z + CityPlan.ChunkSize, extent), 0, CityPalette.Grass);
    }

    static float HalfX(int row) => CityPlan.RowWidth(row) / 2;     // half-width of the east-west street at a row
    static float HalfZ(int col) => CityPlan.ColumnWidth(col) / 2;  // half-width of the north-south street at a column

    void Roads()
    {
        const float y = 0.02f, my = 0.035f;
        int cols = CityPlan.ColumnX.Length, rows = CityPlan.RowZ.Length;
        float pw = CityPlan.PavementWidth, kh = CityPlan.KerbHeight;

        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var n = CityPlan.NodePosition(c, r);
                float hx = HalfX(r), hz = HalfZ(c);
                _ground.Flat(n.X - hz, n.Z - hx, n.X + hz, n.Z + hx, y, CityPalette.Junction);
                // Pavement corners, and pavement across the mouth of an arm the border lacks.
                foreach (var sx in new[] { -1, 1 })
                    foreach (var sz in new[] { -1, 1 })
                        Pavement(n.X + sx * (hz + pw / 2), n.Z + sz * (hx + pw / 2), pw, pw);
                if (c == 0) Pavement(n.X - hz - pw / 2, n.Z, pw, 2 * hx);
                if (c == cols - 1) Pavement(n.X + hz + pw / 2, n.Z, pw, 2 * hx);
                if (r == rows - 1) Pavement(n.X, n.Z + hx + pw / 2, 2 * hz, pw);
                if (r == 0) Pavement(n.X, n.Z - hx - pw / 2, 2 * hz, pw);
            }

        foreach (var e in _roads.Edges)
        {
            var a = e.A.Position; var b = e.B.Position;
            bool eastWest = MathF.Abs(b.X - a.X) > MathF.Abs(b.Z - a.Z);
            float hw = e.Width / 2;
            int ca = Array.IndexOf(CityPlan.ColumnX, a.X), ra = Array.IndexOf(CityPlan.RowZ, a.Z);
            int cb = Array.IndexOf(CityPlan.ColumnX, b.X), rb = Array.IndexOf(CityPlan.RowZ, b.Z);
            // Distance from each end's node to where this road's own surface starts.
            float startA = eastWest ? HalfZ(ca) : HalfX(ra);
            float startB = eastWest ? HalfZ(cb) : HalfX(rb);
            var dir = e.Direction;
            var side = Lane.RightOf(dir);
            float len = e.Length;

            Vector3 P(float along, float across, float yy) => a + dir * along + side * across + new Vector3(0, yy, 0);
            void Strip(float a0, float a1, float c0, float c1, float yy, Color col)
            {
                var p0 = P(a0, c0, yy); var p1 = P(a1, c1, yy);
                _ground.Flat(MathF.Min(p0.X, p1.X), MathF.Min(p0.Z, p1.Z), MathF.Max(p0.X, p1.X), MathF.Max(p0.Z, p1.Z), yy, col);
            }

            Strip(startA, len - startB, -hw, hw, y, CityPalette.Road);
            // Pavements both sides, with a darker kerb line at the road edge.
            foreach (var s in new[] { -1f, 1f })
            {
                var mid = P((startA + pw + len - startB - pw) / 2, s * (hw + pw / 2), 0);
                float alongLen = len - startA - startB - 2 * pw;
                Pavement(mid.X, mid.Z, eastWest ? alongLen : pw, eastWest ? pw : alongLen);
                Strip(startA + pw, len - startB - pw, s * hw, s * (hw + 0.25f), kh + 0.005f, CityPalette.Kerb);
            }

            // Lane markings: a dashed centre line (solid yellow pair on the avenue), crossings at both ends.
            float m0 = startA + 4.5f, m1 = len - startB - 4.5f;
            if (e.Width >= CityPlan.AvenueWidth)
            {
                Strip(m0, m1, -0.35f, -0.15f, my, CityPalette.CentreLine);
                Strip(m0, m1, 0.15f, 0.35f, my, CityPalette.CentreLine);
            }
            else
                for (float d = m0; d + 3 < m1; d += 7) Strip(d, d + 3.2f, -0.12f, 0.12f, my, CityPalette.Marking);
            // Zebra crossings and stop lines
            foreach (var (at, inward) in new[] { (startA, 1f), (len - startB, -1f) })
            {
                for (float x = -hw + 0.6f; x < hw - 0.6f; x += 1.2f)
                    Strip(at + inward * 0.6f, at + inward * 3.4f, x, x + 0.6f, my, CityPalette.Marking);
                Strip(at + inward * 4.0f, at + inward * 4.4f, inward > 0 ? -hw + 0.5f : 0.1f, inward > 0 ? -0.1f : hw - 0.5f, my, CityPalette.Marking);
            }

            // Lamp posts along both pavements.
            int lamps = (int)((len - startA - startB) / 32f);
            for (int i = 0; i < lamps; i++)
            {
                float along = startA + (i + 0.5f) * (len - startA - startB) / lamps;
                float s = i % 2 == 0 ? 1 : -1;
                LampPost(P(along, s * (hw + 0.6f), kh), -s * side);
            }
            var busStops = StreetLife(e, startA, len - startB, hw, P, side);
            var keep = _keepParkingClear.Concat(busStops.Select(stop => new BayKeepClear(stop, KerbParking.BusStopClear))).ToList();
            var (bays, parked) = KerbParking.Along(e, startA, len - startB, keep, _parking);

            // Edge lines; along a run of bays the line steps in to the bays' inner edge, with a tick between bays.
            foreach (var s in new[] { -1f, 1f })
            {
                float at = m0, edge = hw - 0.6f, inner = hw - KerbParking.BayDepth - 0.1f;
                foreach (var run in bays.Where(r => r.Side == s).OrderBy(r => r.From))
                {
                    Strip(at, run.From, s * (edge - 0.1f), s * (edge + 0.1f), my, CityPalette.Marking);
                    Strip(run.From, run.To, s * (inner - 0.1f), s * (inner + 0.1f), my, CityPalette.Marking);
                    for (float tick = run.From; tick <= run.To + 0.01f; tick += KerbParking.BayLength)
                        Strip(tick - 0.08f, tick + 0.08f, s * inner, s * (hw - 0.05f), my, CityPalette.Marking);
                    at = run.To;
                }
                Strip(at, m1, s * (edge - 0.1f), s * (edge + 0.1f), my, CityPalette.Marking);
            }
            foreach (var car in parked) ParkedCar(car);
        }
    }

    static readonly Mesh[] ParkedBodies = [CarModels.Traffic(0), CarModels.Traffic(1), CarModels.Traffic(2)];

    /// <summary>A car in a kerb-side bay: the traffic car's body in its paint, merged into the city's blocks, and a solid box.</summary>
    void ParkedCar(ParkedCar car)
    {
        var m = Matrix4x4.CreateRotationY(car.Yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(car.Position);
        _solid.Merge(ParkedBodies[car.Shape], m, car.Paint);
        _solid.Merge(CarModels.ParkedWheels(car.Shape), m, Color.White);
        var body = ParkedBodies[car.Shape];
        _out.CameraObstacles.Add("ParkedCar", Vector3.Transform((body.BoundsMin + body.BoundsMax) / 2, m), body.BoundsMax - body.BoundsMin, car.Yaw);
        var o = StaticBox("ParkedCar", car.Position, new Vector3(car.Width, 1.5f, car.Length));
        o.Transform.Rotation = MathX.FromEuler(new Vector3(0, car.Yaw, 0));
        _out.ParkedCars.Add(o);
    }

    /// <summary>
    /// Trees, benches and a bus stop along the back of a street's pavements, away from the kerb. They are
    /// scenery only: no colliders, so nothing in the way of cars, people or the levels.
    /// </summary>
    /// <returns>Where the bus stops stand.</returns>
    List<Vector3> StreetLife(RoadEdge e, float from, float to, float hw, Func<float, float, float, Vector3> at, Vector3 side)
    {
        var stops = new List<Vector3>();
        float kh = CityPlan.KerbHeight, back = hw + CityPlan.PavementWidth - 0.75f;
        bool harbourSide(float s) => e.A.Position.Z == CityPlan.RowZ[0] && e.B.Position.Z == CityPlan.RowZ[0] && Vector3.Dot(side * s, -Vector3.UnitZ) > 0.5f;
        foreach (var s in new[] { -1f, 1f })
        {
            float treeStep = _looks.Range(0, 3) switch { 0 => 0f, 1 => 16f, _ => 22f };
            var facing = -s * side; // towards the road
            if (treeStep > 0 && !harbourSide(s))
                for (float d = from + 14; d < to - 14; d += treeStep)
                    Tree(at(d, s * back, kh), _looks.Range(0, 4), _looks.Range(0.75f, 1.05f));
            // A bench or two between the trees, facing the road.
            if (_looks.Value < 0.45f)
                for (float d = from + 25; d < to - 25; d += 45)
                    Bench(at(d + 8, s * (back + 0.1f), kh), facing);
            // A bus stop halfway along some streets.
            if (_looks.Value < 0.3f)
            {
                var stop = at((from + to) / 2 + 4, s * (back - 0.2f), kh);
                BusStop(stop, facing, e.Direction);
                stops.Add(stop with { Y = 0 });
            }
        }
        return stops;
    }

    // Scenery drawn without a collider: the camera keeps out of it all the same.
    void Scenery(string kind, Vector3 center, Vector3 size, Color color, float yaw = 0)
    {
        _solid.Box(center, size, color, yaw);
        _out.CameraObstacles.Add(kind, center, size, yaw);
    }

    void Bench(Vector3 foot, Vector3 facing)
    {
        var across = new Vector3(facing.Z, 0, -facing.X);
        float yaw = MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI;
        Scenery("Bench", foot + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.5f), CityPalette.Bench, yaw);
        Scenery("Bench", foot - facing * 0.25f + new Vector3(0, 0.75f, 0), new Vector3(1.8f, 0.4f, 0.06f), CityPalette.Bench, yaw);
        foreach (var k in new[] { -0.75f, 0.75f })
            Scenery("Bench", foot + across * k + new Vector3(0, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.45f), CityPalette.Pole, yaw);
    }

    void BusStop(Vector3 foot, Vector3 facing, Vector3 along)
    {
        float yaw = MathF.Atan2(facing.X, facing.Z) * 180f / MathF.PI;
        // A glass back panel, a roof on four posts, a bench inside and a sign on a pole beside it.
        Scenery("Shelter", foot - facing * 0.6f + new Vector3(0, 1.25f, 0), new Vector3(3.6f, 2.1f, 0.06f), CityPalette.Shelter, yaw);
        Scenery("Shelter", foot + new Vector3(0, 2.45f, 0), new Vector3(3.9f, 0.12f, 1.6f), CityPalette.Pole, yaw);
        foreach (var a in new[] { -1.8f, 1.8f })
            foreach (var f in new[] { -0.6f, 0.6f })
                Scenery("Shelter", foot + along * a + facing * f + new Vector3(0, 1.2f, 0), new Vector3(0.08f, 2.4f, 0.08f), CityPalette.Pole);
        Bench(foot - facing * 0.25f, facing);
        var pole = foot + along * 2.6f + facing * 0.5f;
        Scenery("Shelter", pole + new Vector3(0, 1.4f, 0), new Vector3(0.08f, 2.8f, 0.08f), CityPalette.Pole);
        Scenery("Shelter", pole + new Vector3(0, 2.6f, 0), new Vector3(0.55f, 0.55f, 0.06f), CityPalette.Signs[0], yaw);
    }

    /// <summary>
    /// Trees of four kinds: a broad one, a dark conifer, a round one and a slender poplar. Scenery only;
    /// the park gives its own a collider.
    /// </summary>
    void Tree(Vector3 foot, int kind, float scale, float height = 0)
    {
        float h = (height > 0 ? height : 4.2f) * scale, yaw = _looks.Range(0f, 90f);
        var leaves = _looks.Value < 0.5f ? CityPalette.Leaves : CityPalette.LeavesLight;
        switch (kind)
        {
            case 1:
                Scenery("Tree", foot + new Vector3(0, h * 0.3f, 0), new Vector3(0.35f, h * 0.6f, 0.35f), CityPalette.Trunk);
                for (int k = 0; k < 3; k++)
                {
                    float w = (2.8f - k * 0.8f) * scale;
                    Scenery("Tree", foot + new Vector3(0, h * 0.45f + k * 1.3f * scale, 0), new Vector3(w, 1.5f * scale, w), CityPalette.Conifer.Scaled(1 + k * 0.06f), yaw + k * 20);
                }
                break;
            case 2:
                Scenery("Tree", foot + new Vector3(0, h * 0.4f, 0), new Vector3(0.4f, h * 0.8f, 0.4f), CityPalette.Trunk);
                for (int k = 0; k < 3; k++)
                {
                    float ang = (k * 120 + yaw) * MathF.PI / 180f, r = 0.7f * scale;
                    float w = _looks.Range(1.9f, 2.5f) * scale;
                    Scenery("Tree", foot + new Vector3(MathF.Cos(ang) * r, h + 0.4f * k * scale, MathF.Sin(ang) * r), new Vector3(w, w * 0.9f, w), CityPalette.Blossom.Scaled(0.9f + 0.08f * k), yaw + k * 30);
                }
                break;
            case 3:
                Scenery("Tree", foot + new Vector3(0, h * 0.25f, 0), new Vector3(0.3f, h * 0.5f, 0.3f), CityPalette.Trunk);
                Scenery("Tree", foot + new Vector3(0, h * 0.95f, 0), new Vector3(1.4f * scale, h * 1.1f, 1.4f * scale), leaves, yaw);
                break;
            default:
                Scenery("Tree", foot + new Vector3(0, h / 2, 0), new Vector3(0.45f, h, 0.45f), CityPalette.Trunk);
                float sz = 3.2f * scale;
                Scenery("Tree", foot + new Vector3(0, h + sz / 2 - 0.6f, 0), new Vector3(sz, sz * 0.85f, sz), leaves, yaw);
                Scenery("Tree", foot + new Vector3(0, h + sz - 0.3f, 0), new Vector3(sz * 0.6f, sz * 0.55f, sz * 0.6f), leaves.Scaled(1.1f), yaw + 30);
                break;
        }
    }

    /// <summary>
    /// Signal heads at the corners of the avenue's junctions, blinking amber: the junctions run on give
    /// way, so the heads say "take care" rather than show a red or green nobody obeys.
    /// </summary>
    void Signals(SceneObject root)
    {
        var lamps = new MeshBuilder();
        int r = CityPlan.AvenueRow;
        for (int c = 0; c < CityPlan.ColumnX.Length; c++)
        {
            var n = CityPlan.NodePosition(c, r);
            float hx = HalfX(r), hz = HalfZ(c);
            foreach (var sx in new[] { -1, 1 })
                foreach (var sz in new[] { -1, 1 })
                {
                    var foot = new Vector3(n.X + sx * (hz + 0.9f), CityPlan.KerbHeight, n.Z + sz * (hx + 0.9f));
                    Scenery("Signal", foot + new Vector3(0, 1.7f, 0), new Vector3(0.14f, 3.4f, 0.14f), CityPalette.SignalBox);
                    // One head facing the traffic along each road meeting at this corner.
                    foreach (var face in new[] { new Vector3(0, 0, -sz), new Vector3(-sx, 0, 0) })
                    {
                        var head = foot + new Vector3(0, 3.0f, 0) + face * 0.25f;
                        Scenery("Signal", head, new Vector3(face.X != 0 ? 0.2f : 0.36f, 1.0f, face.Z != 0 ? 0.2f : 0.36f), CityPalette.SignalBox);
                        for (int k = -1; k <= 1; k++)
                        {
                            var lamp = head + new Vector3(0, k * 0.3f, 0) + face * 0.11f;
                            var size = new Vector3(face.X != 0 ? 0.03f : 0.2f, 0.2f, face.Z != 0 ? 0.03f : 0.2f);
                            if (k == 0) lamps.AddBox(lamp, size, CityPalette.Amber);
                            else Scenery("Signal", lamp, size, CityPalette.SignalBox.Scaled(1.6f));
                        }
                    }
                }
        }
        var o = root.CreateChild("SignalLamps");
        o.AddComponent(new MeshRenderer { Mesh = lamps.Build("signal lamps"), Static = true, Lit = false, CastShadows = false });
        o.AddComponent(new FlashingLamps());
    }

    void Pavement(float cx, float cz, float sx, float sz)
    {
        if (sx <= 0 || sz <= 0) return;
        _ground.Box(new Vector3(cx, CityPlan.KerbHeight / 2, cz), new Vector3(sx, CityPlan.KerbHeight, sz), CityPalette.Pavement);
    }

    void LampPost(Vector3 foot, Vector3 toRoad)
    {
        Scenery("Lamp", foot + new Vector3(0, 3, 0), new Vector3(0.18f, 6, 0.18f), CityPalette.Pole);
        Scenery("Lamp", foot + new Vector3(0, 6, 0) + toRoad * 0.7f, new Vector3(toRoad.X != 0 ? 1.5f : 0.14f, 0.14f, toRoad.Z != 0 ? 1.5f : 0.14f), CityPalette.Pole);
        Scenery("Lamp", foot + new Vector3(0, 5.85f, 0) + toRoad * 1.3f, new Vector3(0.5f, 0.2f, 0.5f), CityPalette.Lamp);
        StaticBox("LampPost", foot, new Vector3(0.3f, 6, 0.3f));
    }

    // ------------------------------------------------------------------ blocks: buildings and the park

    void Blocks()
    {
        var xs = CityPlan.ColumnX; var zs = CityPlan.RowZ;
        float pw = CityPlan.PavementWidth;
        // Column and row edges of every block, including the outer strips on the west, east and north.
        var xEdges = new List<(float, float, int)>();
        xEdges.Add((-CityPlan.CityEdge, xs[0] - HalfZ(0) - pw, -1));
        for (int c = 0; c + 1 < xs.Length; c++) xEdges.Add((xs[c] + HalfZ(c) + pw, xs[c + 1] - HalfZ(c + 1) - pw, c));
        xEdges.Add((xs[^1] + HalfZ(xs.Length - 1) + pw, CityPlan.CityEdge, xs.Length));
        var zEdges = new List<(float, float, int)>();
        for (int r = 0; r + 1 < zs.Length; r++) zEdges.Add((zs[r] + HalfX(r) + pw, zs[r + 1] - HalfX(r + 1) - pw, r));
        zEdges.Add((zs[^1] + HalfX(zs.Length - 1) + pw, CityPlan.CityEdge, zs.Length));

        foreach (var (x0, x1, c) in xEdges)
            foreach (var (z0, z1, r) in zEdges)
            {
                if (CityPlan.IsPark(c, r)) Park(x0, z0, x1, z1);
                else BuildingsIn(x0, z0, x1, z1, c, r);
            }
        // The strip between the harbour road and the quay is a promenade: pavement the whole way.
        float hx = HalfX(0);
        _ground.Box(new Vector3(0, CityPlan.KerbHeight / 2, (zs[0] - hx - pw + CityPlan.QuayEdgeZ) / 2),
            new Vector3(2 * CityPlan.CityEdge, CityPlan.KerbHeight, zs[0] - hx - pw - CityPlan.QuayEdgeZ), CityPalette.Quay);
    }

    void BuildingsIn(float x0, float z0, float x1, float z1, int col, int row)
    {
        float w = x1 - x0, d = z1 - z0;
        int nx = Math.Max(1, (int)MathF.Round(w / 34f)), nz = Math.Max(1, (int)MathF.Round(d / 34f));
        float lw = w / nx, ld = d / nz;
        // Taller towers near the centre of town.
        float centre = 1f - Math.Clamp(new Vector2((x0 + x1) / 2, (z0 + z1) / 2).Length() / 380f, 0, 1);
        var below = new int[nx];
        Array.Fill(below, -1);
        int before = -1;
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                bool inner = i > 0 && i < nx - 1 && j > 0 && j < nz - 1;
                if (inner) continue; // a courtyard
                float gx = _rnd.Range(1.0f, 3.5f), gz = _rnd.Range(1.0f, 3.5f);
                float bx0 = x0 + i * lw + gx, bx1 = x0 + (i + 1) * lw - gx;
                float bz0 = z0 + j * ld + gz, bz1 = z0 + (j + 1) * ld - gz;
                float h = _rnd.Range(9f, 20f) + centre * _rnd.Range(10f, 45f);
                int pick = _rnd.Range(0, CityPalette.Buildings.Length);
                // Never the same colour as the neighbour just built or the one beside it in the last column.
                while (pick == before || pick == below[j % nx] || (j > 0 && pick == below[(j - 1) % nx]))
                    pick = _looks.Range(0, CityPalette.Buildings.Length);
                before = pick;
                below[j % nx] = pick;
                var streets = new Streets(
                    West: i == 0 && col >= 0, East: i == nx - 1 && col < CityPlan.ColumnX.Length,
                    South: j == 0, North: j == nz - 1 && row < CityPlan.RowZ.Length);
                Building(new Vector3((bx0 + bx1) / 2, 0, (bz0 + bz1) / 2), new Vector3(bx1 - bx0, h, bz1 - bz0), CityPalette.Buildings[pick], streets);
            }
    }

    /// <summary>Which of a building's faces look onto a street (and get shop fronts).</summary>
    readonly record struct Streets(bool West, bool East, bool South, bool North);

    void Building(Vector3 foot, Vector3 size, Color color, Streets streets)
    {
        var center = foot + new Vector3(0, size.Y / 2, 0);
        var b = _solid.At(center);
        const float footShade = 0.6f;
        b.AddShadedBox(center, size, color, footShade, bottom: false);
        // The wall's colour at a height, darkened towards the foot as the box's sides are: the window bands carry it.
        Color Wall(float y) => color.Scaled(footShade + (1 - footShade) * Math.Clamp((y - foot.Y) / size.Y, 0f, 1f));
        ContactShade(foot, size, CityPalette.Grass);
        // A parapet and, by the building's style, ledges: one over the ground floor, then every few floors.
        b.AddBox(foot + new Vector3(0, size.Y + 0.4f, 0), new Vector3(size.X + 0.5f, 0.8f, size.Z + 0.5f), color.Scaled(0.8f)); // closed below: it overhangs the wall
        var trim = color.Scaled(0.86f);
        int floors = (int)((size.Y - 0.8f) / Facades.FloorHeight);
        int ledgeEvery = _looks.Range(0, 3) switch { 0 => 1, 1 => 3, _ => 0 };
        b.AddBox(foot + new Vector3(0, Facades.FloorHeight, 0), new Vector3(size.X + 0.5f, 0.3f, size.Z + 0.5f), trim);
        if (ledgeEvery > 0)
            for (int f = 1 + ledgeEvery; f < floors; f += ledgeEvery)
                b.AddBox(foot + new Vector3(0, f * Facades.FloorHeight, 0), new Vector3(size.X + 0.28f, 0.16f, size.Z + 0.28f), trim);
        Roof(b, foot, size);

        // Window bands, one per floor on each face, a few floors with their lights on.
        var w = _windows.At(center);
        float hx = size.X / 2 + 0.03f, hz = size.Z / 2 + 0.03f;
        for (int f = 1; f < floors; f++)
        {
            float y0 = foot.Y + f * Facades.FloorHeight, y1 = y0 + Facades.FloorHeight;
            for (int face = 0; face < 4; face++)
                Band(w, foot, face, hx, hz, y0, y1, _looks.Value < 0.12f, Wall(y0), Wall(y1));
        }
        // The ground floor: shops on the street, windows elsewhere.
        for (int face = 0; face < 4; face++)
        {
            bool street = face switch { 0 => streets.South, 1 => streets.North, 2 => streets.East, _ => streets.West };
            if (street) ShopFronts(b, foot, face, hx, hz);
            else
            {
                float y0 = foot.Y + 0.1f, y1 = y0 + Facades.FloorHeight * 0.9f;
                Band(w, foot, face, hx, hz, y0, y1, false, Wall(y0), Wall(y1));
            }
        }
        var o = StaticBox("Building", foot, size);
        _out.Buildings.Add(o);
    }

    /// <summary>A face's frame: where its left edge is seen from outside, the direction along it and the outward normal.</summary>
    static (Vector3 Left, Vector3 Along, Vector3 Out, float Width) Face(Vector3 foot, int face, float hx, float hz) => face switch
    {
        0 => (new Vector3(foot.X + hx, 0, foot.Z - hz), -Vector3.UnitX, -Vector3.UnitZ, 2 * hx), // south
        1 => (new Vector3(foot.X - hx, 0, foot.Z + hz), Vector3.UnitX, Vector3.UnitZ, 2 * hx),   // north
        2 => (new Vector3(foot.X + hx, 0, foot.Z + hz), -Vector3.UnitZ, Vector3.UnitX, 2 * hz),  // east
        _ => (new Vector3(foot.X - hx, 0, foot.Z - hz), Vector3.UnitZ, -Vector3.UnitX, 2 * hz),  // west
    };

    /// <summary>
    /// A floor's band of windows over a face, facing out, in the wall's colour from <paramref name="bottomColor"/>
    /// to <paramref name="topColor"/> where the texture is clear.
    /// </summary>
    static void Band(MeshBuilder w, Vector3 foot, int face, float hx, float hz, float y0, float y1, bool lit, Color bottomColor, Color topColor)
    {
        var (left, along, _, width) = Face(foot, face, hx, hz);
        float inset = 0.6f, span = width - 2 * inset;
        if (span < Facades.BayWidth * 0.8f) return;
        int bays = Math.Max(1, (int)MathF.Round(span / Facades.BayWidth));
        var a = left + along * inset;
        var d = left + along * (inset + span);
        var (top, bottom) = Facades.Rows(lit);
        // Corners counter-clockwise about the outward normal; the texture runs from a to d as before.
        w.AddQuad(d + Vector3.UnitY * y0, d + Vector3.UnitY * y1, a + Vector3.UnitY * y1, a + Vector3.UnitY * y0, Color.White,
            new System.Numerics.Vector2(bays, top), new System.Numerics.Vector2(0, bottom));
        w.ShadeLastQuad(bottomColor, topColor, topColor, bottomColor);
    }

    /// <summary>Shop fronts along a street face: a window and a door each, under an awning and a sign of the shop's colours.</summary>
    void ShopFronts(MeshBuilder b, Vector3 foot, int face, float hx, float hz)
    {
        var (left, along, outward, width) = Face(foot, face, hx, hz);
        int shops = Math.Max(1, (int)MathF.Round(width / 8f));
        float sw = width / shops;
        var up = Vector3.UnitY;
        // The corners below run left to right along the face, which winds a quad towards the wall: turn it out.
        void Outward(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c) => b.AddQuad(p3, p2, p1, p0, c);
        // The awning is seen from above and from below.
        void TwoSided(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c)
        {
            b.AddQuad(p0, p1, p2, p3, c);
            b.AddQuad(p3, p2, p1, p0, c);
        }
        for (int k = 0; k < shops; k++)
        {
            var s0 = left + along * (k * sw + 0.5f);
            var s1 = left + along * ((k + 1) * sw - 0.5f);
            float len = sw - 1f;
            var doorAt = _looks.Value < 0.5f ? 0.1f : 0.7f;
            var d0 = s0 + along * (len * doorAt);
            var d1 = d0 + along * 1.3f;
            // Glass either side of the door, the door itself, a dark frame round both.
            Outward(s0 + up * 0.25f + outward * 0.02f, s0 + up * 2.6f + outward * 0.02f, s1 + up * 2.6f + outward * 0.02f, s1 + up * 0.25f + outward * 0.02f, CityPalette.ShopFrame);
            Outward(s0 + along * 0.15f + up * 0.4f + outward * 0.04f, s0 + along * 0.15f + up * 2.45f + outward * 0.04f,
                s1 - along * 0.15f + up * 2.45f + outward * 0.04f, s1 - along * 0.15f + up * 0.4f + outward * 0.04f, CityPalette.ShopGlass);
            Outward(d0 + up * 0.02f + outward * 0.06f, d0 + up * 2.3f + outward * 0.06f, d1 + up * 2.3f + outward * 0.06f, d1 + up * 0.02f + outward * 0.06f, CityPalette.ShopDoor);
            // The awning slopes out and down from the wall, with a hanging edge in a second colour.
            var (canvas, edge) = CityPalette.Awnings[_looks.Range(0, CityPalette.Awnings.Length)];
            var o = outward * 1.3f;
            TwoSided(s0 + up * 2.75f, s0 + up * 2.35f + o, s1 + up * 2.35f + o, s1 + up * 2.75f, canvas);
            TwoSided(s0 + up * 2.1f + o, s0 + up * 2.35f + o, s1 + up * 2.35f + o, s1 + up * 2.1f + o, edge);
            _out.CameraObstacles.Add("Awning", (s0 + s1) / 2 + o / 2 + up * 2.425f, AlongSize(along, len, 0.65f, 1.3f));
            // The sign: a board over the awning with a line of pale marks for its lettering.
            var signColor = CityPalette.Signs[_looks.Range(0, CityPalette.Signs.Length)];
            var mid = (s0 + s1) / 2;
            float signLen = Math.Min(len * 0.8f, 5f);
            b.AddBox(mid + up * 3.02f + outward * 0.08f, AlongSize(along, signLen, 0.5f, 0.16f), signColor, bottom: false);
            int letters = _looks.Range(3, 7);
            float lw = signLen * 0.8f / letters;
            for (int n = 0; n < letters; n++)
            {
                var lc = mid + along * (-signLen * 0.4f + (n + 0.5f) * lw) + up * 3.02f + outward * 0.17f;
                float lh = _looks.Value < 0.3f ? 0.34f : 0.26f;
                Outward(lc - along * lw * 0.32f - up * lh / 2, lc - along * lw * 0.32f + up * lh / 2, lc + along * lw * 0.32f + up * lh / 2, lc + along * lw * 0.32f - up * lh / 2, CityPalette.SignLetters);
            }
        }
    }

    static Vector3 AlongSize(Vector3 along, float length, float height, float depth) =>
        MathF.Abs(along.X) > 0.5f ? new Vector3(length, height, depth) : new Vector3(depth, height, length);

    /// <summary>What stands on a roof: a plant room, and by chance a water tank, air handlers or a mast.</summary>
    void Roof(MeshBuilder b, Vector3 foot, Vector3 size)
    {
        float top = foot.Y + size.Y + 0.8f;
        b.AddBox(new Vector3(foot.X + size.X * 0.15f, top + 1.1f, foot.Z - size.Z * 0.1f), new Vector3(size.X * 0.3f, 2.2f, size.Z * 0.25f), CityPalette.Pole, bottom: false);
        float pick = _looks.Value;
        if (pick < 0.4f)
        {
            var at = new Vector3(foot.X - size.X * 0.22f, top, foot.Z + size.Z * 0.2f);
            for (int k = 0; k < 4; k++)
                b.AddBox(at + new Vector3(k % 2 == 0 ? -0.9f : 0.9f, 0.9f, k < 2 ? -0.9f : 0.9f), new Vector3(0.15f, 1.8f, 0.15f), CityPalette.Pole, bottom: false);
            b.AddBox(at + new Vector3(0, 2.9f, 0), new Vector3(2.4f, 2.2f, 2.4f), CityPalette.Tank, 45f);
            b.AddBox(at + new Vector3(0, 4.15f, 0), new Vector3(1.7f, 0.3f, 1.7f), CityPalette.Tank.Scaled(0.85f), 45f, bottom: false);
        }
        else if (pick < 0.8f)
        {
            int units = _looks.Range(2, 5);
            for (int k = 0; k < units; k++)
                b.AddBox(new Vector3(foot.X - size.X * 0.3f + k * 2.2f, top + 0.5f, foot.Z + size.Z * 0.25f), new Vector3(1.6f, 1f, 1.2f), CityPalette.RoofUnit, bottom: false);
        }
        if (size.Y > 40 && _looks.Value < 0.6f)
            b.AddBox(new Vector3(foot.X + size.X * 0.15f, top + 2.2f + 4f, foot.Z - size.Z * 0.1f), new Vector3(0.2f, 8f, 0.2f), CityPalette.Pole, bottom: false);
    }

    /// <summary>
    /// Darkens the ground round a footprint, fading out over a metre and a half: the shade where wall
    /// meets ground, baked into the ground's vertex colours.
    /// </summary>
    void ContactShade(Vector3 foot, Vector3 size, Color ground, float width = 1.5f)
    {
        var g = _ground.At(foot);
        float x0 = foot.X - size.X / 2, x1 = foot.X + size.X / 2, z0 = foot.Z - size.Z / 2, z1 = foot.Z + size.Z / 2;
        float y = foot.Y + 0.012f;
        var dark = ground.Scaled(0.62f);
        Vector3 V(float x, float z) => new(x, y, z);
        // Four trapezoids round the footprint, inner edge dark, outer edge the ground's own colour, facing up.
        g.AddQuad(V(x1, z0), V(x1 + width, z0 - width), V(x0 - width, z0 - width), V(x0, z0), dark, ground, ground, dark);
        g.AddQuad(V(x0, z1), V(x0 - width, z1 + width), V(x1 + width, z1 + width), V(x1, z1), dark, ground, ground, dark);
        g.AddQuad(V(x1, z1), V(x1 + width, z1 + width), V(x1 + width, z0 - width), V(x1, z0), dark, ground, ground, dark);
        g.AddQuad(V(x0, z0), V(x0 - width, z0 - width), V(x0 - width, z1 + width), V(x0, z1), dark, ground, ground, dark);
    }

    void Park(float x0, float z0, float x1, float z1)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        _ground.Flat(x0, z0, x1, z1, 0.01f, CityPalette.ParkGrass);
        // Cross paths and a fountain in the middle.
        _ground.Flat(cx - 2, z0, cx + 2, z1, 0.03f, CityPalette.Pavement);
        _ground.Flat(x0, cz - 2, x1, cz + 2, 0.03f, CityPalette.Pavement);
        Scenery("Fountain", new Vector3(cx, 0.3f, cz), new Vector3(12, 0.6f, 12), CityPalette.Quay);
        _solid.Box(new Vector3(cx, 0.55f, cz), new Vector3(10.5f, 0.1f, 10.5f), CityPalette.Water);
        Scenery("Fountain", new Vector3(cx, 1.5f, cz), new Vector3(1.2f, 3f, 1.2f), CityPalette.Quay);
        StaticBox("Fountain", new Vector3(cx, 0, cz), new Vector3(12, 1, 12));
        for (int i = 0; i < 34; i++)
        {
            float tx = _rnd.Range(x0 + 4, x1 - 4), tz = _rnd.Range(z0 + 4, z1 - 4);
            if (MathF.Abs(tx - cx) < 5 || MathF.Abs(tz - cz) < 5) continue; // keep the paths clear
            float h = _rnd.Range(3.5f, 6.5f);
            float s = _rnd.Range(2.8f, 4.2f);
            _rnd.Range(0f, 90f); _rnd.Range(0f, 90f); // the layout's stream stays as it was
            Tree(new Vector3(tx, 0, tz), _looks.Range(0, 4), s / 3.2f, h / (s / 3.2f));
            StaticBox("Tree", new Vector3(tx, 0, tz), new Vector3(0.6f, h, 0.6f));
        }
        for (int i = 0; i < 6; i++)
        {
            var p = new Vector3(cx - 3.2f, 0.25f, z0 + 12 + i * 16);
            Scenery("Log", p, new Vector3(0.6f, 0.5f, 2f), CityPalette.Trunk);
        }
    }

    // ------------------------------------------------------------------ harbour

    void Harbour()
    {
        float q = CityPlan.QuayEdgeZ;
        const float extent = 450f;
        // Quay wall face and the water below it.
        var b = _ground.At(new Vector3(0, 0, q));
        b.AddQuad(new(-extent, -1.2f, q), new(-extent, CityPlan.KerbHeight, q), new(extent, CityPlan.KerbHeight, q), new(extent, -1.2f, q), CityPalette.Kerb);
        for (float x = -extent; x < extent; x += CityPlan.ChunkSize)
        {
            _ground.Flat(x, q - 60, x + CityPlan.ChunkSize, q, -0.9f, CityPalette.Water);
            _ground.Flat(x, q - 220, x + CityPlan.ChunkSize, q - 60, -0.9f, CityPalette.DeepWater);
        }
        // Three volumes along the waterfront: driving off the quay ends in one of them.
        float[] splits = [-extent, -150, 150, extent];
        for (int i = 0; i < 3; i++)
        {
            var o = _rt.CreateObject($"Water{i + 1}", new Vector3((splits[i] + splits[i + 1]) / 2, 0, q - 1.2f - 40));
            o.Tag = MissionTags.Water;
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(splits[i + 1] - splits[i], 3, 80) });
            _out.Water.Add(o);
        }
        // Bollards along the edge, with gaps a careless driver finds.
        for (float x = -CityPlan.CityEdge; x <= CityPlan.CityEdge; x += 9f)
        {
            if (((int)(x / 9f) & 3) == 0) continue;
            var p = new Vector3(x, CityPlan.KerbHeight, q + 0.8f);
            _solid.Box(p + new Vector3(0, 0.45f, 0), new Vector3(0.4f, 0.9f, 0.4f), CityPalette.Bollard);
            StaticBox("Bollard", p, new Vector3(0.4f, 0.9f, 0.4f));
        }
        // Piers reaching out over the water.
        foreach (var px in new[] { -110f, 90f })
        {
            _solid.Box(new Vector3(px, -0.1f, q - 20), new Vector3(8, 0.4f, 40), CityPalette.Trunk);
            StaticBox("Pier", new Vector3(px, 0, q - 20), new Vector3(8, 0.6f, 40));
        }
    }

    // ------------------------------------------------------------------ obstacles

    void Obstacles()
    {
        // A work zone on Oak Street between Park Street and North Street, along the east kerb.
        float ox = CityPlan.ColumnX[3] + HalfZ(3) - 0.9f;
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
        float ax = CityPlan.ColumnX[^1] + HalfZ(4);
        float hw = HalfX(CityPlan.AvenueRow);
        _ground.Flat(ax, -hw, ax + 40, hw, 0.02f, CityPalette.Road);
        for (float z = -hw + 1.4f; z < hw; z += 2.8f)
            Obstacle("RoadBarrier", new Vector3(ax + 38, 0, z), new Vector3(0.5f, 1.1f, 2.6f), CityPalette.Barrier, striped: true);
        // And barriers round a dug-up corner on Mill Street.
        for (float x = -40; x <= -28; x += 3f)
            Obstacle("WorkBarrier", new Vector3(x, 0, CityPlan.RowZ[1] - HalfX(1) + 0.8f), new Vector3(2.8f, 1.0f, 0.5f), CityPalette.Barrier, striped: true);
    }

    void Obstacle(string name, Vector3 foot, Vector3 size, Color color, bool striped = false)
    {
        _solid.Box(foot + new Vector3(0, size.Y / 2, 0), size, color);
        if (striped)
            _solid.Box(foot + new Vector3(0, size.Y * 0.7f, 0), size * new Vector3(1.04f, 0.18f, 1.04f), CityPalette.BarrierStripe);
        var o = StaticBox(name, foot, size);
        o.Tag = MissionTags.DestroyingObjects;
        _out.Obstacles.Add(o);
    }

    // A textured crate the car wrecks itself on, drawn on its own so its texture covers every face.
    void Crate(Vector3 foot, float size, CrateLook look)
    {
        var o = TexturedCrate.Create(_rt, foot, size, look);
        o.Name = look == CrateLook.Hazard ? "HazardCrate" : "Crate";
        o.Tag = MissionTags.DestroyingObjects;
        o.Transform.SetParent(_colliders.Transform);
        _out.Obstacles.Add(o);
    }

    // ------------------------------------------------------------------ limits and colliders

    void Edges()
    {
        float e = CityPlan.CityEdge + 8;
        StaticBox("EdgeNorth", new Vector3(0, 0, e), new Vector3(2 * e, 4, 4));
        StaticBox("EdgeWest", new Vector3(-e, 0, 0), new Vector3(4, 4, 2 * e));
        StaticBox("EdgeEast", new Vector3(e, 0, 0), new Vector3(4, 4, 2 * e));
        StaticBox("EdgeSouth", new Vector3(0, 0, CityPlan.QuayEdgeZ - 90), new Vector3(2 * e, 4, 4));
    }

    SceneObject StaticBox(string name, Vector3 foot, Vector3 size, bool solid = true)
    {
        var o = _colliders.CreateChild(name, foot);
        if (solid) o.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
        return o;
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
