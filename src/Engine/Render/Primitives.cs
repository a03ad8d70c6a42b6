using System.Numerics;

namespace FareRush.Engine;

/// <summary>Simple meshes built in code.</summary>
public static class Primitives
{
    /// <summary>A unit cube centred on the origin: 24 vertices, each face with its own normals and UVs.</summary>
    public static Mesh Cube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color.White);
        return b.Build("cube");
    }

    public static Mesh Plane(float width, float depth, Color color)
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-width / 2, 0, -depth / 2), new Vector3(-width / 2, 0, depth / 2),
                  new Vector3(width / 2, 0, depth / 2), new Vector3(width / 2, 0, -depth / 2), color);
        return b.Build("plane");
    }
}

/// <summary>Collects coloured boxes and quads into one mesh, so static geometry draws in few calls.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _v = new();
    readonly List<Vector3> _n = new();
    readonly List<Vector2> _uv = new();
    readonly List<Color> _c = new();
    readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    /// <summary>Keeps nothing: every call returns at once. For a build that walks a layout whose meshes are made already.</summary>
    public bool Discards { get; init; }

    /// <summary>A quad from four corners in counter-clockwise order seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (Discards) return;
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
        _n.Add(n); _n.Add(n); _n.Add(n); _n.Add(n);
        _uv.Add(new(0, 1)); _uv.Add(new(0, 0)); _uv.Add(new(1, 0)); _uv.Add(new(1, 1));
        _c.Add(color); _c.Add(color); _c.Add(color); _c.Add(color);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2); _t.Add(i); _t.Add(i + 2); _t.Add(i + 3);
    }

    /// <summary>A quad whose texture runs from <paramref name="uv0"/> at the top left (corner b) to <paramref name="uv1"/> at the bottom right (corner d).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uv0, Vector2 uv1)
    {
        if (Discards) return;
        AddQuad(a, b, c, d, color);
        int i = _uv.Count - 4;
        _uv[i] = new(uv0.X, uv1.Y);
        _uv[i + 1] = uv0;
        _uv[i + 2] = new(uv1.X, uv0.Y);
        _uv[i + 3] = uv1;
    }

    /// <summary>A quad with a colour at each corner, blended across it (soft darkening at a wall's foot).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        if (Discards) return;
        AddQuad(a, b, c, d, ca);
        int i = _c.Count - 4;
        _c[i + 1] = cb;
        _c[i + 2] = cc;
        _c[i + 3] = cd;
    }

    /// <summary>Gives the last quad added a colour at each corner, in the order its corners were given.</summary>
    public void ShadeLastQuad(Color ca, Color cb, Color cc, Color cd)
    {
        if (Discards || _c.Count < 4) return;
        int i = _c.Count - 4;
        _c[i] = ca;
        _c[i + 1] = cb;
        _c[i + 2] = cc;
        _c[i + 3] = cd;
    }

    /// <summary>
    /// Like <see cref="AddBox"/>, with the side faces darkened towards the bottom to <paramref name="footShade"/>
    /// of the colour: light the ground round a wall's foot does not reach, baked into the mesh.
    /// </summary>
    public void AddShadedBox(Vector3 center, Vector3 size, Color color, float footShade, float yawDeg = 0f, bool bottom = true)
    {
        if (Discards) return;
        int i0 = _v.Count;
        AddBox(center, size, color, yawDeg, bottom);
        float foot = center.Y - size.Y / 2 + 1e-4f;
        for (int i = i0; i < _v.Count; i++)
            if (_v[i].Y <= foot && MathF.Abs(_n[i].Y) < 0.5f) _c[i] = color.Scaled(footShade);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        if (Discards) return;
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = _v.Count;
        _v.AddRange([a, b, c]);
        _n.AddRange([n, n, n]);
        _uv.AddRange([new(0, 0), new(1, 0), new(0, 1)]);
        _c.AddRange([color, color, color]);
        _t.AddRange([i, i + 1, i + 2]);
    }

    /// <summary>An axis-aligned box, optionally turned about Y by <paramref name="yawDeg"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, float yawDeg = 0f, bool bottom = true)
    {
        if (Discards) return;
        var h = size / 2;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathX.Deg2Rad);
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        // Each face's corners run counter-clockwise seen from outside, so normals point outward.
        Face(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), color);     // +Z
        Face(P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, -1), color); // -Z
        Face(P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), P(1, -1, -1), color);     // +X
        Face(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), color); // -X
        Face(P(-1, 1, 1), P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), color);     // +Y
        if (bottom) Face(P(-1, -1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), color); // -Y
    }

    void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => AddQuad(a, d, c, b, color);

    /// <summary>Adds another mesh, moved by <paramref name="m"/> and tinted by <paramref name="tint"/>.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 m, Color tint)
    {
        if (Discards) return;
        int i0 = _v.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[i], m));
            _n.Add(mesh.Normals != null ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], m)) : Vector3.UnitY);
            _uv.Add(mesh.UV != null ? mesh.UV[i] : Vector2.Zero);
            var c = mesh.Colors != null ? mesh.Colors[i] : Color.White;
            _c.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
        }
        foreach (var t in mesh.Triangles) _t.Add(i0 + t);
    }

    public Mesh Build(string name)
    {
        var m = new Mesh
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            UV = _uv.ToArray(),
            Colors = _c.ToArray(),
            Triangles = _t.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}
