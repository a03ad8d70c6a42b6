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
}

/// <summary>
/// Builds the city's static geometry from <see cref="CityPlan"/>: ground, roads with their markings,
/// pavements, buildings, lamp posts, the park, the harbour and the obstacles, merged into chunk meshes,
/// with static colliders for what a car can hit and trigger volumes for the water.
/// </summary>
public sealed class CityBuilder
{
    readonly Runtime _rt;
    readonly RoadGraph _roads;
    readonly GameRandom _rnd;
    readonly ChunkedMeshes _ground = new("Ground", CityPlan.ChunkSize, castShadows: false);
    readonly ChunkedMeshes _solid = new("Blocks", CityPlan.ChunkSize);
    readonly CityStatics _out = new();
    SceneObject _colliders = null!;

    public CityBuilder(Runtime rt, RoadGraph roads, int seed)
    {
        _rt = rt;
        _roads = roads;
        _rnd = new GameRandom(seed);
    }

    public CityStatics Build()
    {
        var root = _rt.CreateObject("City");
        _colliders = root.CreateChild("CityColliders");
        Ground();
        Roads();
        Blocks();
        Harbour();
        Obstacles();
        Edges();
        _out.Meshes.AddRange(_ground.Emit(root.CreateChild("CityGround")));
        _out.Meshes.AddRange(_solid.Emit(root.CreateChild("CityBlocks")));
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
            // Edge lines
            Strip(m0, m1, -hw + 0.5f, -hw + 0.7f, my, CityPalette.Marking);
            Strip(m0, m1, hw - 0.7f, hw - 0.5f, my, CityPalette.Marking);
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
        }
    }

    void Pavement(float cx, float cz, float sx, float sz)
    {
        if (sx <= 0 || sz <= 0) return;
        _ground.Box(new Vector3(cx, CityPlan.KerbHeight / 2, cz), new Vector3(sx, CityPlan.KerbHeight, sz), CityPalette.Pavement);
    }

    void LampPost(Vector3 foot, Vector3 toRoad)
    {
        _solid.Box(foot + new Vector3(0, 3, 0), new Vector3(0.18f, 6, 0.18f), CityPalette.Pole);
        _solid.Box(foot + new Vector3(0, 6, 0) + toRoad * 0.7f, new Vector3(toRoad.X != 0 ? 1.5f : 0.14f, 0.14f, toRoad.Z != 0 ? 1.5f : 0.14f), CityPalette.Pole);
        _solid.Box(foot + new Vector3(0, 5.85f, 0) + toRoad * 1.3f, new Vector3(0.5f, 0.2f, 0.5f), CityPalette.Lamp);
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
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                bool inner = i > 0 && i < nx - 1 && j > 0 && j < nz - 1;
                if (inner) continue; // a courtyard
                float gx = _rnd.Range(1.0f, 3.5f), gz = _rnd.Range(1.0f, 3.5f);
                float bx0 = x0 + i * lw + gx, bx1 = x0 + (i + 1) * lw - gx;
                float bz0 = z0 + j * ld + gz, bz1 = z0 + (j + 1) * ld - gz;
                float h = _rnd.Range(9f, 20f) + centre * _rnd.Range(10f, 45f);
                var color = CityPalette.Buildings[_rnd.Range(0, CityPalette.Buildings.Length)];
                Building(new Vector3((bx0 + bx1) / 2, 0, (bz0 + bz1) / 2), new Vector3(bx1 - bx0, h, bz1 - bz0), color);
            }
    }

    void Building(Vector3 foot, Vector3 size, Color color)
    {
        var center = foot + new Vector3(0, size.Y / 2, 0);
        _solid.Box(center, size, color);
        // A darker parapet and a roof box.
        _solid.Box(foot + new Vector3(0, size.Y + 0.4f, 0), new Vector3(size.X + 0.4f, 0.8f, size.Z + 0.4f), color.Scaled(0.78f));
        _solid.Box(foot + new Vector3(size.X * 0.15f, size.Y + 1.5f, -size.Z * 0.1f), new Vector3(size.X * 0.3f, 2.2f, size.Z * 0.25f), CityPalette.Pole);
        // Window bands, one per floor on each face.
        var b = _solid.At(center);
        float hx = size.X / 2 + 0.04f, hz = size.Z / 2 + 0.04f;
        var glass = _rnd.Value < 0.3f ? CityPalette.WindowLit : CityPalette.Window;
        for (float y = 3.2f; y + 1.4f < size.Y - 0.8f; y += 3.4f)
        {
            float y0 = y + 0.2f, y1 = y + 1.4f;
            float ix = hx - 1.2f, iz = hz - 1.2f;
            b.AddQuad(new(foot.X - ix, y0, foot.Z + hz), new(foot.X - ix, y1, foot.Z + hz), new(foot.X + ix, y1, foot.Z + hz), new(foot.X + ix, y0, foot.Z + hz), glass);
            b.AddQuad(new(foot.X + ix, y0, foot.Z - hz), new(foot.X + ix, y1, foot.Z - hz), new(foot.X - ix, y1, foot.Z - hz), new(foot.X - ix, y0, foot.Z - hz), glass);
            b.AddQuad(new(foot.X + hx, y0, foot.Z + iz), new(foot.X + hx, y1, foot.Z + iz), new(foot.X + hx, y1, foot.Z - iz), new(foot.X + hx, y0, foot.Z - iz), glass);
            b.AddQuad(new(foot.X - hx, y0, foot.Z - iz), new(foot.X - hx, y1, foot.Z - iz), new(foot.X - hx, y1, foot.Z + iz), new(foot.X - hx, y0, foot.Z + iz), glass);
        }
        var o = StaticBox("Building", foot, size);
        _out.Buildings.Add(o);
    }

    void Park(float x0, float z0, float x1, float z1)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        _ground.Flat(x0, z0, x1, z1, 0.01f, CityPalette.ParkGrass);
        // Cross paths and a fountain in the middle.
        _ground.Flat(cx - 2, z0, cx + 2, z1, 0.03f, CityPalette.Pavement);
        _ground.Flat(x0, cz - 2, x1, cz + 2, 0.03f, CityPalette.Pavement);
        _solid.Box(new Vector3(cx, 0.3f, cz), new Vector3(12, 0.6f, 12), CityPalette.Quay);
        _solid.Box(new Vector3(cx, 0.55f, cz), new Vector3(10.5f, 0.1f, 10.5f), CityPalette.Water);
        _solid.Box(new Vector3(cx, 1.5f, cz), new Vector3(1.2f, 3f, 1.2f), CityPalette.Quay);
        StaticBox("Fountain", new Vector3(cx, 0, cz), new Vector3(12, 1, 12));
        for (int i = 0; i < 34; i++)
        {
            float tx = _rnd.Range(x0 + 4, x1 - 4), tz = _rnd.Range(z0 + 4, z1 - 4);
            if (MathF.Abs(tx - cx) < 5 || MathF.Abs(tz - cz) < 5) continue; // keep the paths clear
            float h = _rnd.Range(3.5f, 6.5f);
            _solid.Box(new Vector3(tx, h / 2, tz), new Vector3(0.5f, h, 0.5f), CityPalette.Trunk);
            var leaves = i % 2 == 0 ? CityPalette.Leaves : CityPalette.LeavesLight;
            float s = _rnd.Range(2.8f, 4.2f);
            _solid.Box(new Vector3(tx, h + s / 2 - 0.6f, tz), new Vector3(s, s, s), leaves, _rnd.Range(0f, 90f));
            _solid.Box(new Vector3(tx, h + s - 0.2f, tz), new Vector3(s * 0.6f, s * 0.6f, s * 0.6f), leaves.Scaled(1.1f), _rnd.Range(0f, 90f));
            StaticBox("Tree", new Vector3(tx, 0, tz), new Vector3(0.6f, h, 0.6f));
        }
        for (int i = 0; i < 6; i++)
        {
            var p = new Vector3(cx - 3.2f, 0.25f, z0 + 12 + i * 16);
            _solid.Box(p, new Vector3(0.6f, 0.5f, 2f), CityPalette.Trunk);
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
            o.Tag = "Water";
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
        o.Tag = "DestroyingObjects";
        _out.Obstacles.Add(o);
    }

    // A textured crate the car wrecks itself on, drawn on its own so its texture covers every face.
    void Crate(Vector3 foot, float size, CrateLook look)
    {
        var o = TexturedCrate.Create(_rt, foot, size, look);
        o.Name = look == CrateLook.Hazard ? "HazardCrate" : "Crate";
        o.Tag = "DestroyingObjects";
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
