using System.Numerics;

namespace FareRush.Engine;

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Color Tint { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }

    /// <summary>Lit by the sun and fogged; off for icons and sky-like things.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Static geometry never moves, so the backend may keep its world matrix.</summary>
    public bool Static { get; set; }

    /// <summary>Drawn into the sun's shadow map; flat ground that can only receive shadows turns it off.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// A decal lying on another surface (window bands over a wall): its texture is laid over its own vertex
    /// colour, which matches the surface beneath where the texture is clear, and it stays opaque.
    /// </summary>
    public bool Cutout { get; set; }

    /// <summary>Layers a camera can choose to see (the mini-map draws only its icons, say).</summary>
    public int Layer { get; set; } = Layers.Default;
}

public static class Layers
{
    public const int Default = 1;
    public const int MapIcons = 2;
    public const int MapOnly = 4;
    public const int All = ~0;
}

/// <summary>A view into the world: perspective or orthographic, onto the screen or into a texture.</summary>
public sealed class Camera : Component
{
    public bool Orthographic { get; set; }
    /// <summary>Half the height of the view in world units, as orthographic cameras measure it.</summary>
    public float OrthographicSize { get; set; } = 50f;
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public Color ClearColor { get; set; } = Color.FromHex(0x9FC9E8);
    public RenderTexture? TargetTexture { get; set; }
    public int CullingMask { get; set; } = Layers.Default | Layers.MapIcons;
    /// <summary>Cameras draw from low depth to high; the highest screen camera is "the" main camera.</summary>
    public float Depth { get; set; }
    /// <summary>
    /// A camera drawing into a texture redraws it on every this many frames and the picture stays as it
    /// was between (a small map need not keep up with the main view); 1 redraws every frame.
    /// </summary>
    public int RedrawEvery { get; set; } = 1;

    /// <summary>
    /// Where a world point shows on a screen of this size, in pixels (y down), as the backend draws
    /// through this camera; z is the distance in front of the camera (not above 0: behind it).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, Vector2 screen)
    {
        var rot = Transform.Rotation;
        var d = world - Transform.Position;
        float x = Vector3.Dot(MathX.Right(rot), d), y = Vector3.Dot(MathX.Up(rot), d), z = Vector3.Dot(MathX.Forward(rot), d);
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 1f;
        float halfH = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathX.Deg2Rad / 2) * Math.Max(z, 1e-4f);
        float nx = x / (halfH * aspect), ny = y / halfH;
        return new Vector3((1 + nx) * screen.X / 2, (1 - ny) * screen.Y / 2, z);
    }

    public static Camera? Main(Runtime rt) =>
        rt.Components.OfType<Camera>().Where(c => c.IsActiveAndEnabled && c.TargetTexture == null)
            .OrderByDescending(c => c.Depth).FirstOrDefault();
}

/// <summary>Light and air of the scene: a sun, ambient light and distance fog.</summary>
public sealed class RenderSettings
{
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color FogColor { get; set; } = Color.FromHex(0xB8D4E8);
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 420f;
    /// <summary>Ambient light from below (the ground's bounce): faces turned down get this, faces turned up <see cref="Ambient"/>.</summary>
    public Color? GroundAmbient { get; set; }
    /// <summary>The sky at the zenith; with it set the screen camera draws a gradient down to the fog colour and a sun.</summary>
    public Color? SkyTop { get; set; }
    /// <summary>Whether the sun casts shadows in this scene (a dark showroom has no sun to speak of).</summary>
    public bool CastShadows { get; set; } = true;
    /// <summary>How much the shadow map's reach is scaled for this scene: a close-up scene trades reach for sharper shadows.</summary>
    public float ShadowReach { get; set; } = 1f;
}

public enum ShadowQuality { Low, Medium, High }

public enum Antialiasing { Off, Fxaa, Msaa4x }

/// <summary>
/// What the player chose for the picture, whatever the scene: sun shadows and their quality, and how
/// edges are smoothed. Multisampling is chosen when the window opens; the rest applies on the next frame.
/// </summary>
public sealed record RenderQuality
{
    public bool Shadows { get; init; } = true;
    public ShadowQuality ShadowQuality { get; init; } = ShadowQuality.Medium;
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Fxaa;

    /// <summary>Side of the square shadow map in texels.</summary>
    public int ShadowMapSize => ShadowQuality switch { ShadowQuality.Low => 1024, ShadowQuality.High => 2048, _ => 1536 };
    /// <summary>Half the width of the ground the shadow map covers around the view, in metres.</summary>
    public float ShadowRange => ShadowQuality switch { ShadowQuality.Low => 55f, ShadowQuality.High => 90f, _ => 70f };
}

/// <summary>Animation parameters; the backend (or a simple pose script) reads them.</summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, float> _floats = new();

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
}
