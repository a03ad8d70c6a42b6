using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The city's blocks: buildings with their shop fronts, windows and roofs, and the park.</summary>
sealed class CityBlocks(CityWork w, CityFurniture furniture)
{
    readonly CityWork _w = w;
    readonly CityFurniture _furniture = furniture;

    internal void Blocks()
    {
        var xs = CityPlan.ColumnX; var zs = CityPlan.RowZ;
        float pw = CityPlan.PavementWidth;
        // Column and row edges of every block, including the outer strips on the west, east and north.
        var xEdges = new List<(float, float, int)>();
        xEdges.Add((-CityPlan.CityEdge, xs[0] - CityWork.HalfZ(0) - pw, -1));
        for (int c = 0; c + 1 < xs.Length; c++) xEdges.Add((xs[c] + CityWork.HalfZ(c) + pw, xs[c + 1] - CityWork.HalfZ(c + 1) - pw, c));
        xEdges.Add((xs[^1] + CityWork.HalfZ(xs.Length - 1) + pw, CityPlan.CityEdge, xs.Length));
        var zEdges = new List<(float, float, int)>();
        for (int r = 0; r + 1 < zs.Length; r++) zEdges.Add((zs[r] + CityWork.HalfX(r) + pw, zs[r + 1] - CityWork.HalfX(r + 1) - pw, r));
        zEdges.Add((zs[^1] + CityWork.HalfX(zs.Length - 1) + pw, CityPlan.CityEdge, zs.Length));

        foreach (var (x0, x1, c) in xEdges)
            foreach (var (z0, z1, r) in zEdges)
            {
                if (CityPlan.IsPark(c, r)) Park(x0, z0, x1, z1);
                else BuildingsIn(x0, z0, x1, z1, c, r);
            }
        // The strip between the harbour road and the quay is a promenade: pavement the whole way.
        float hx = CityWork.HalfX(0);
        _w.Ground.Box(new Vector3(0, CityPlan.KerbHeight / 2, (zs[0] - hx - pw + CityPlan.QuayEdgeZ) / 2),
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
                float gx = _w.Layout.Range(1.0f, 3.5f), gz = _w.Layout.Range(1.0f, 3.5f);
                float bx0 = x0 + i * lw + gx, bx1 = x0 + (i + 1) * lw - gx;
                float bz0 = z0 + j * ld + gz, bz1 = z0 + (j + 1) * ld - gz;
                float h = _w.Layout.Range(9f, 20f) + centre * _w.Layout.Range(10f, 45f);
                int pick = _w.Layout.Range(0, CityPalette.Buildings.Length);
                // Never the same colour as the neighbour just built or the one beside it in the last column.
                while (pick == before || pick == below[j % nx] || (j > 0 && pick == below[(j - 1) % nx]))
                    pick = _w.Looks.Range(0, CityPalette.Buildings.Length);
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
        var b = _w.Solid.At(center);
        const float footShade = 0.6f;
        b.AddShadedBox(center, size, color, footShade, bottom: false);
        // The wall's colour at a height, darkened towards the foot as the box's sides are: the window bands carry it.
        Color Wall(float y) => color.Scaled(footShade + (1 - footShade) * Math.Clamp((y - foot.Y) / size.Y, 0f, 1f));
        ContactShade(foot, size, CityPalette.Grass);
        // A parapet and, by the building's style, ledges: one over the ground floor, then every few floors.
        b.AddBox(foot + new Vector3(0, size.Y + 0.4f, 0), new Vector3(size.X + 0.5f, 0.8f, size.Z + 0.5f), color.Scaled(0.8f)); // closed below: it overhangs the wall
        var trim = color.Scaled(0.86f);
        int floors = (int)((size.Y - 0.8f) / Facades.FloorHeight);
        int ledgeEvery = _w.Looks.Range(0, 3) switch { 0 => 1, 1 => 3, _ => 0 };
        b.AddBox(foot + new Vector3(0, Facades.FloorHeight, 0), new Vector3(size.X + 0.5f, 0.3f, size.Z + 0.5f), trim);
        if (ledgeEvery > 0)
            for (int f = 1 + ledgeEvery; f < floors; f += ledgeEvery)
                b.AddBox(foot + new Vector3(0, f * Facades.FloorHeight, 0), new Vector3(size.X + 0.28f, 0.16f, size.Z + 0.28f), trim);
        Roof(b, foot, size);

        // Window bands, one per floor on each face, a few floors with their lights on.
        var w = _w.Windows.At(center);
        float hx = size.X / 2 + 0.03f, hz = size.Z / 2 + 0.03f;
        for (int f = 1; f < floors; f++)
        {
            float y0 = foot.Y + f * Facades.FloorHeight, y1 = y0 + Facades.FloorHeight;
            for (int face = 0; face < 4; face++)
                Band(w, foot, face, hx, hz, y0, y1, _w.Looks.Value < 0.12f, Wall(y0), Wall(y1));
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
        var o = _w.StaticBox("Building", foot, size);
        _w.Out.Buildings.Add(o);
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
            var doorAt = _w.Looks.Value < 0.5f ? 0.1f : 0.7f;
            var d0 = s0 + along * (len * doorAt);
            var d1 = d0 + along * 1.3f;
            // Glass either side of the door, the door itself, a dark frame round both.
            Outward(s0 + up * 0.25f + outward * 0.02f, s0 + up * 2.6f + outward * 0.02f, s1 + up * 2.6f + outward * 0.02f, s1 + up * 0.25f + outward * 0.02f, CityPalette.ShopFrame);
            Outward(s0 + along * 0.15f + up * 0.4f + outward * 0.04f, s0 + along * 0.15f + up * 2.45f + outward * 0.04f,
                s1 - along * 0.15f + up * 2.45f + outward * 0.04f, s1 - along * 0.15f + up * 0.4f + outward * 0.04f, CityPalette.ShopGlass);
            Outward(d0 + up * 0.02f + outward * 0.06f, d0 + up * 2.3f + outward * 0.06f, d1 + up * 2.3f + outward * 0.06f, d1 + up * 0.02f + outward * 0.06f, CityPalette.ShopDoor);
            // The awning slopes out and down from the wall, with a hanging edge in a second colour.
            var (canvas, edge) = CityPalette.Awnings[_w.Looks.Range(0, CityPalette.Awnings.Length)];
            var o = outward * 1.3f;
            TwoSided(s0 + up * 2.75f, s0 + up * 2.35f + o, s1 + up * 2.35f + o, s1 + up * 2.75f, canvas);
            TwoSided(s0 + up * 2.1f + o, s0 + up * 2.35f + o, s1 + up * 2.35f + o, s1 + up * 2.1f + o, edge);
            _w.Out.CameraObstacles.Add("Awning", (s0 + s1) / 2 + o / 2 + up * 2.425f, AlongSize(along, len, 0.65f, 1.3f));
            // The sign: a board over the awning with a line of pale marks for its lettering.
            var signColor = CityPalette.Signs[_w.Looks.Range(0, CityPalette.Signs.Length)];
            var mid = (s0 + s1) / 2;
            float signLen = Math.Min(len * 0.8f, 5f);
            b.AddBox(mid + up * 3.02f + outward * 0.08f, AlongSize(along, signLen, 0.5f, 0.16f), signColor, bottom: false);
            int letters = _w.Looks.Range(3, 7);
            float lw = signLen * 0.8f / letters;
            for (int n = 0; n < letters; n++)
            {
                var lc = mid + along * (-signLen * 0.4f + (n + 0.5f) * lw) + up * 3.02f + outward * 0.17f;
                float lh = _w.Looks.Value < 0.3f ? 0.34f : 0.26f;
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
        float pick = _w.Looks.Value;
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
            int units = _w.Looks.Range(2, 5);
            for (int k = 0; k < units; k++)
                b.AddBox(new Vector3(foot.X - size.X * 0.3f + k * 2.2f, top + 0.5f, foot.Z + size.Z * 0.25f), new Vector3(1.6f, 1f, 1.2f), CityPalette.RoofUnit, bottom: false);
        }
        if (size.Y > 40 && _w.Looks.Value < 0.6f)
            b.AddBox(new Vector3(foot.X + size.X * 0.15f, top + 2.2f + 4f, foot.Z - size.Z * 0.1f), new Vector3(0.2f, 8f, 0.2f), CityPalette.Pole, bottom: false);
    }

    /// <summary>
    /// Darkens the ground round a footprint, fading out over a metre and a half: the shade where wall
    /// meets ground, baked into the ground's vertex colours.
    /// </summary>
    void ContactShade(Vector3 foot, Vector3 size, Color ground, float width = 1.5f)
    {
        var g = _w.Ground.At(foot);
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
        _w.Ground.Flat(x0, z0, x1, z1, 0.01f, CityPalette.ParkGrass);
        // Cross paths and a fountain in the middle.
        _w.Ground.Flat(cx - 2, z0, cx + 2, z1, 0.03f, CityPalette.Pavement);
        _w.Ground.Flat(x0, cz - 2, x1, cz + 2, 0.03f, CityPalette.Pavement);
        _w.Scenery("Fountain", new Vector3(cx, 0.3f, cz), new Vector3(12, 0.6f, 12), CityPalette.Quay);
        _w.Solid.Box(new Vector3(cx, 0.55f, cz), new Vector3(10.5f, 0.1f, 10.5f), CityPalette.Water);
        _w.Scenery("Fountain", new Vector3(cx, 1.5f, cz), new Vector3(1.2f, 3f, 1.2f), CityPalette.Quay);
        _w.StaticBox("Fountain", new Vector3(cx, 0, cz), new Vector3(12, 1, 12));
        for (int i = 0; i < 34; i++)
        {
            float tx = _w.Layout.Range(x0 + 4, x1 - 4), tz = _w.Layout.Range(z0 + 4, z1 - 4);
            if (MathF.Abs(tx - cx) < 5 || MathF.Abs(tz - cz) < 5) continue; // keep the paths clear
            float h = _w.Layout.Range(3.5f, 6.5f);
            float s = _w.Layout.Range(2.8f, 4.2f);
            _w.Layout.Range(0f, 90f); _w.Layout.Range(0f, 90f); // the layout's stream stays as it was
            _furniture.Tree(new Vector3(tx, 0, tz), _w.Looks.Range(0, 4), s / 3.2f, h / (s / 3.2f));
            _w.StaticBox("Tree", new Vector3(tx, 0, tz), new Vector3(0.6f, h, 0.6f));
        }
        for (int i = 0; i < 6; i++)
        {
            var p = new Vector3(cx - 3.2f, 0.25f, z0 + 12 + i * 16);
            _w.Scenery("Log", p, new Vector3(0.6f, 0.5f, 2f), CityPalette.Trunk);
        }
    }
}
