using System.Numerics;
using FareRush.Engine;

namespace FareRush;

public enum CrateLook { Wood, Hazard }

/// <summary>
/// A box for the city's work zones and pavements: a unit cube remapped by <see cref="UvMapping"/> so its
/// texture, drawn here in code, shows once on every face.
/// </summary>
public static class TexturedCrate
{
    const int TexSize = 64;

    static readonly Mesh SourceCube = Primitives.Cube();
    static readonly Lazy<Texture2D> WoodTex = new(() => Wood(TexSize));
    static readonly Lazy<Texture2D> HazardTex = new(() => Hazard(TexSize));

    public static Texture2D TextureFor(CrateLook look) => look == CrateLook.Hazard ? HazardTex.Value : WoodTex.Value;

    /// <summary>
    /// A crate standing on <paramref name="pos"/> (the centre of its bottom face), <paramref name="size"/>
    /// on each side. Solid crates carry a box collider the car bumps into.
    /// </summary>
    public static SceneObject Create(Runtime rt, Vector3 pos, float size, CrateLook look = CrateLook.Wood, bool solid = true)
    {
        if (!(size > 0)) throw new ArgumentOutOfRangeException(nameof(size), "a crate needs a positive size");
        var root = rt.CreateObject(look == CrateLook.Hazard ? "HazardCrate" : "Crate", pos);
        // The remapped cube spans 0..1, so the body is shifted to stand centred on the root.
        var body = root.CreateChild("Body", new Vector3(-size / 2, 0, -size / 2));
        body.Transform.LocalScale = new Vector3(size);
        body.AddComponent(new MeshRenderer { Mesh = SourceCube, Texture = TextureFor(look), Static = true });
        body.AddComponent<UvMapping>();
        if (solid) root.AddComponent(new BoxCollider { Size = new Vector3(size), Center = new Vector3(0, size / 2, 0) });
        return root;
    }

    // Boards across the face inside a darker frame, with a diagonal brace and a little grain.
    static Texture2D Wood(int n)
    {
        var t = new Texture2D(n, n) { Name = "crate-wood" };
        var light = Color.FromHex(0xC8955A);
        var dark = Color.FromHex(0x9A6B3A);
        var gap = Color.FromHex(0x4A3220);
        var frame = Color.FromHex(0x7A5230);
        int border = n / 8, boards = 4;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                Color c;
                bool inFrame = x < border || y < border || x >= n - border || y >= n - border;
                int inner = n - 2 * border;
                bool brace = Math.Abs(x - y) < border / 2 + 1;
                if (x == 0 || y == 0 || x == n - 1 || y == n - 1) c = gap;
                else if (inFrame) c = frame;
                else if (brace) c = frame.Scaled(1.1f);
                else
                {
                    int row = (y - border) * boards / inner;
                    int inRow = (y - border) - row * inner / boards;
                    c = inRow == 0 ? gap : row % 2 == 0 ? light : dark;
                    // Grain: a faint wave along the board.
                    float grain = 0.94f + 0.06f * MathF.Sin(x * 0.7f + row * 2.1f + MathF.Sin(x * 0.13f) * 3f);
                    c = c.Scaled(grain);
                }
                t.SetPixel(x, y, c);
            }
        return t;
    }

    // Yellow and black diagonal bands in a dark rim: the same seen either way up, so every face reads alike.
    static Texture2D Hazard(int n)
    {
        var t = new Texture2D(n, n) { Name = "crate-hazard" };
        var yellow = Theme.Taxi;
        var black = Color.FromHex(0x1B1B1B);
        int band = n / 8, rim = n / 16;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool edge = x < rim || y < rim || x >= n - rim || y >= n - rim;
                t.SetPixel(x, y, edge ? black : (x + y) / band % 2 == 0 ? yellow : black);
            }
        return t;
    }
}
