/*
 * Lays the city's grass, then its street surfaces with all that stands or is painted along them.
 * Roads first covers the junction squares and their pavement corners from the plan's grid, then
 * walks the road graph's edges and fills the stretches between. Each edge is worked in its own
 * frame, metres along it from node A and metres across to its right, which local helpers turn into
 * world rectangles. Street furniture goes down before parking is worked out, because the bus stops
 * it returns keep bays clear. Geometry, colliders and lists of placed objects all go into the
 * shared CityWork.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The city's ground, its streets with their pavements and markings, and the cars parked at the kerbs.</summary>
sealed class CityRoads(CityWork w, CityFurniture furniture)
{
    readonly CityWork _w = w;
    readonly CityFurniture _furniture = furniture;

    internal void Ground()
    {
        const float extent = 450f;
        // Tiles start at the quay edge, so no grass covers the harbour. Z runs -272, -122, 28,
        // 178, 328, and the last tile is clipped from 478 to 450.
        for (float x = -extent; x < extent; x += CityPlan.ChunkSize)
            for (float z = CityPlan.QuayEdgeZ; z < extent; z += CityPlan.ChunkSize)
                _w.Ground.Flat(x, z, Math.Min(x + CityPlan.ChunkSize, extent), Math.Min(z + CityPlan.ChunkSize, extent), 0, CityPalette.Grass);
    }

    internal void Roads()
    {
        // Grass is at 0, road at 0.02 and paint at 0.035; the small steps keep stacked flat
        // surfaces from flickering through each other.
        const float y = 0.02f, my = 0.035f;
        int cols = CityPlan.ColumnX.Length, rows = CityPlan.RowZ.Length;
        float pw = CityPlan.PavementWidth, kh = CityPlan.KerbHeight;

        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var n = CityPlan.NodePosition(c, r);
                // hx comes from the row's street and is measured along Z; hz comes from the
                // column's street and is measured along X.
                float hx = CityWork.HalfX(r), hz = CityWork.HalfZ(c);
                _w.Ground.Flat(n.X - hz, n.Z - hx, n.X + hz, n.Z + hx, y, CityPalette.Junction);
                // Pavement corners, and pavement across the mouth of an arm the border lacks.
                foreach (var sx in new[] { -1, 1 })
                    foreach (var sz in new[] { -1, 1 })
                        _w.Pavement(n.X + sx * (hz + pw / 2), n.Z + sz * (hx + pw / 2), pw, pw);
                // On the grid's border no street leaves on this side, so a slab closes the gap
                // between the two corner squares.
                if (c == 0) _w.Pavement(n.X - hz - pw / 2, n.Z, pw, 2 * hx);
                if (c == cols - 1) _w.Pavement(n.X + hz + pw / 2, n.Z, pw, 2 * hx);
                if (r == rows - 1) _w.Pavement(n.X, n.Z + hx + pw / 2, 2 * hz, pw);
                if (r == 0) _w.Pavement(n.X, n.Z - hx - pw / 2, 2 * hz, pw);
            }

        foreach (var e in _w.Roads.Edges)
        {
            var a = e.A.Position; var b = e.B.Position;
            bool eastWest = MathF.Abs(b.X - a.X) > MathF.Abs(b.Z - a.Z);
            float hw = e.Width / 2;
            // Exact float lookup works because the graph's nodes take their positions from these
            // same arrays; any other coordinate would give -1.
            int ca = Array.IndexOf(CityPlan.ColumnX, a.X), ra = Array.IndexOf(CityPlan.RowZ, a.Z);
            int cb = Array.IndexOf(CityPlan.ColumnX, b.X), rb = Array.IndexOf(CityPlan.RowZ, b.Z);
            // Distance from each end's node to where this road's own surface starts.
            float startA = eastWest ? CityWork.HalfZ(ca) : CityWork.HalfX(ra);
            float startB = eastWest ? CityWork.HalfZ(cb) : CityWork.HalfX(rb);
            var dir = e.Direction;
            var side = Lane.RightOf(dir);
            float len = e.Length;

            Vector3 P(float along, float across, float yy) => a + dir * along + side * across + new Vector3(0, yy, 0);
            void Strip(float a0, float a1, float c0, float c1, float yy, Color col)
            {
                var p0 = P(a0, c0, yy); var p1 = P(a1, c1, yy);
                // Flat gets its lower corner first whichever way the road or the across values
                // run. This holds only for roads along X or Z; a slanted one would be drawn as its
                // bounding rectangle.
                _w.Ground.Flat(MathF.Min(p0.X, p1.X), MathF.Min(p0.Z, p1.Z), MathF.Max(p0.X, p1.X), MathF.Max(p0.Z, p1.Z), yy, col);
            }

            // Junction squares lie at this same height, so the road stops at their edges instead
            // of overlapping them.
            Strip(startA, len - startB, -hw, hw, y, CityPalette.Road);
            // Pavements both sides, with a darker kerb line at the road edge.
            foreach (var s in new[] { -1f, 1f })
            {
                var mid = P((startA + pw + len - startB - pw) / 2, s * (hw + pw / 2), 0);
                // One pavement width is left off each end, where the junction's corner squares
                // already lie.
                float alongLen = len - startA - startB - 2 * pw;
                _w.Pavement(mid.X, mid.Z, eastWest ? alongLen : pw, eastWest ? pw : alongLen);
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
                // The line covers only the half used by cars arriving at this junction: at A they
                // drive against dir, so their right-hand lane has negative across values.
                Strip(at + inward * 4.0f, at + inward * 4.4f, inward > 0 ? -hw + 0.5f : 0.1f, inward > 0 ? -0.1f : hw - 0.5f, my, CityPalette.Marking);
            }

            // Lamp posts along both pavements.
            int lamps = (int)((len - startA - startB) / 32f);
            for (int i = 0; i < lamps; i++)
            {
                // Lamps sit at the middle of equal shares: 113 m of clear road gives 3, at 1/6,
                // 1/2 and 5/6 of it, on alternating sides.
                float along = startA + (i + 0.5f) * (len - startA - startB) / lamps;
                float s = i % 2 == 0 ? 1 : -1;
                _furniture.LampPost(P(along, s * (hw + 0.6f), kh), -s * side);
            }
            var busStops = _furniture.StreetLife(e, startA, len - startB, hw, P, side);
            // The city-wide clear places are joined by this road's own bus stops only.
            var keep = _w.KeepParkingClear.Concat(busStops.Select(stop => new BayKeepClear(stop, KerbParking.BusStopClear))).ToList();
            var (bays, parked) = KerbParking.Along(e, startA, len - startB, keep, _w.Parking);

            // Edge lines; along a run of bays the line steps in to the bays' inner edge, with a tick between bays.
            foreach (var s in new[] { -1f, 1f })
            {
                // at marks how far the edge line has been drawn, so runs must come in order of
                // From. With no bays the line goes straight from m0 to m1.
                float at = m0, edge = hw - 0.6f, inner = hw - KerbParking.BayDepth - 0.1f;
                foreach (var run in bays.Where(r => r.Side == s).OrderBy(r => r.From))
                {
                    Strip(at, run.From, s * (edge - 0.1f), s * (edge + 0.1f), my, CityPalette.Marking);
                    Strip(run.From, run.To, s * (inner - 0.1f), s * (inner + 0.1f), my, CityPalette.Marking);
                    // The 0.01 allows for rounding in the repeated addition, so the tick closing
                    // the last bay is still drawn.
                    for (float tick = run.From; tick <= run.To + 0.01f; tick += KerbParking.BayLength)
                        Strip(tick - 0.08f, tick + 0.08f, s * inner, s * (hw - 0.05f), my, CityPalette.Marking);
                    at = run.To;
                }
                Strip(at, m1, s * (edge - 0.1f), s * (edge + 0.1f), my, CityPalette.Marking);
            }
            foreach (var car in parked) ParkedCar(car);
        }
    }

    /// <summary>A car in a kerb-side bay: the traffic car's body in its paint, merged into the city's blocks, and a solid box.</summary>
    void ParkedCar(ParkedCar car)
    {
        // Turn first, then move: the reverse order would swing the car round the world's origin.
        var m = Matrix4x4.CreateRotationY(car.Yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(car.Position);
        var body = _w.Meshes.ParkedBody(car.Shape);
        _w.Solid.Merge(body, m, car.Paint);
        _w.Solid.Merge(_w.Meshes.ParkedWheels(car.Shape), m, Color.White);
        // The size stays in the car's own axes and the yaw is passed beside it; only the centre is
        // moved into the world.
        _w.Out.CameraObstacles.Add("ParkedCar", Vector3.Transform((body.BoundsMin + body.BoundsMax) / 2, m), body.BoundsMax - body.BoundsMin, car.Yaw);
        var o = _w.StaticBox("ParkedCar", car.Position, new Vector3(car.Width, 1.5f, car.Length));
        o.Transform.Rotation = MathX.FromEuler(new Vector3(0, car.Yaw, 0));
        _w.Out.ParkedCars.Add(o);
    }
}
