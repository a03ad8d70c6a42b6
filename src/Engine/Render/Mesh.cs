using System.Numerics;

namespace FareRush.Engine;

/// <summary>Triangle mesh data. The backend uploads it and uploads again when <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[]? Normals { get; set; }
    public Vector2[]? UV { get; set; }
    public Color[]? Colors { get; set; }
    public int[] Triangles { get; set; } = [];
    public int Version { get; private set; }

    /// <summary>Local bounds, filled by <see cref="RecalculateBounds"/>.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Call after changing the arrays so the backend refreshes its copy.</summary>
    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min;
        BoundsMax = max;
    }

    public Mesh Clone() => new()
    {
        Name = Name,
        Vertices = (Vector3[])Vertices.Clone(),
        Normals = (Vector3[]?)Normals?.Clone(),
        UV = (Vector2[]?)UV?.Clone(),
        Colors = (Color[]?)Colors?.Clone(),
        Triangles = (int[])Triangles.Clone(),
    };
}

/// <summary>RGBA8 pixels, top row first. The backend uploads it and again when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
    }

    public string Name { get; set; } = "texture";
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public bool Smooth { get; set; } = true;
    /// <summary>Smaller copies for distant surfaces, so a repeating pattern does not shimmer far away.</summary>
    public bool Mipmaps { get; set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(Math.Clamp(c.R, 0, 1) * 255);
        Pixels[i + 1] = (byte)(Math.Clamp(c.G, 0, 1) * 255);
        Pixels[i + 2] = (byte)(Math.Clamp(c.B, 0, 1) * 255);
        Pixels[i + 3] = (byte)(Math.Clamp(c.A, 0, 1) * 255);
    }

    public static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        return t;
    }
}

/// <summary>A texture a camera draws into (the mini-map); shown through a raw image.</summary>
public sealed class RenderTexture(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
}
