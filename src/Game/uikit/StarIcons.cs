using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A row of three stars, lit in taxi yellow for those earned and dim for the rest: under a level on the board
/// and on the level-complete panel. The star is painted in code once per scene and tinted per icon.
/// </summary>
public static class StarIcons
{
    public static readonly Color Lit = Theme.Taxi, Dim = Theme.SlateLight;
    /// <summary>On a taxi-yellow button: dark for a star earned, a deeper yellow for one not yet.</summary>
    public static readonly Color LitOnTaxi = Theme.TextOnTaxi, DimOnTaxi = Theme.TaxiDark;
    const int Size = 64;

    /// <summary>Three star icons side by side, <paramref name="gap"/> apart, centred on <paramref name="pos"/>.</summary>
    public static RawImage[] Row(SceneObject parent, string name, Vector2 anchor, Vector2 pos, float size, float gap, Texture2D star)
    {
        var row = new RawImage[StarRule.Most];
        for (int i = 0; i < row.Length; i++)
        {
            var o = parent.CreateChild(name + (i + 1));
            o.AddComponent<RectTransform>().At(anchor, pos + new Vector2((i - 1) * (size + gap), 0), new Vector2(size, size));
            o.Rect().Pivot = new Vector2(0.5f, anchor.Y);
            row[i] = o.AddComponent(new RawImage { Texture = star, Color = Dim, RaycastTarget = false });
        }
        return row;
    }

    /// <summary>Lights the first <paramref name="stars"/> icons of a row on a taxi-yellow button.</summary>
    public static void ShowOnTaxi(IReadOnlyList<RawImage> row, int stars)
    {
        for (int i = 0; i < row.Count; i++) row[i].Color = i < stars ? LitOnTaxi : DimOnTaxi;
    }

    /// <summary>Lights the icons whose star was earned.</summary>
    public static void Show(IReadOnlyList<RawImage> row, IReadOnlyList<bool> earned)
    {
        for (int i = 0; i < row.Count; i++) row[i].Color = i < earned.Count && earned[i] ? Lit : Dim;
    }

    /// <summary>A white five-pointed star on a clear ground, its edge smoothed by four samples a pixel.</summary>
    public static Texture2D Paint()
    {
        var t = new Texture2D(Size, Size) { Name = "star" };
        Span<Vector2> points = stackalloc Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / 5, r = k % 2 == 0 ? 0.96f : 0.42f;
            points[k] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.06f);
        }
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int inside = 0;
                for (int s = 0; s < 4; s++)
                {
                    float u = (x + 0.25f + 0.5f * (s % 2)) / Size * 2 - 1, v = (y + 0.25f + 0.5f * (s / 2)) / Size * 2 - 1;
                    if (Inside(points, new Vector2(u, v))) inside++;
                }
                t.SetPixel(x, y, new Color(1, 1, 1, inside / 4f));
            }
        return t;
    }

    // Even-odd crossing test against the star's outline.
    static bool Inside(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
