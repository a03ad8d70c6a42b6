/*
 * Snapshots what the game showed in a frame, so that the same picture can be drawn again without
 * the game. After a frame, Record walks the runtime's components, turns shown meshes into
 * DrawItems in one shared list and stores a RecordedFrame that points at its slice of that list,
 * with its cameras and light. A mesh or texture met for the first time is uploaded on the spot, so
 * recording needs an open window. Items refer to these copies by index, and the copies outlive
 * Clear and last until Dispose.
 */
using System.Numerics;
using FareRush.Engine;
using FareRush.Engine.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = FareRush.Engine.Mesh;
using ETexture = FareRush.Engine.Texture2D;
using RColor = Raylib_cs.Color;

namespace FareRush.Bench;

/// <summary>A camera as one frame saw it: where it stood, its axes and its lens.</summary>
struct View
{
    public Vector3 Eye, Forward, Right, Up;
    public float Fov, Near, Far, HalfHeight;
    public bool Ortho;
    public int Mask;
    public RColor Clear;
}

/// <summary>One mesh drawn as the frame had it: its GPU copy, texture, tint, place and bounds.</summary>
struct DrawItem
{
    /// <summary>
    /// Index into FrameRecorder.Meshes, where one entry can hold several GPU meshes if the source
    /// was split.
    /// </summary>
    public int Mesh;
    public int Texture; // -1: none
    public RColor Tint;
    public Matrix4x4 Model; // column-vector convention, as Raylib takes it
    /// <summary>
    /// Bounding sphere in world space, already moved and scaled by the model's matrix.
    /// </summary>
    public Vector3 Center;
    public float Radius;
    public int Layer;
    public bool Lit, Cutout, CastShadows, Transparent;
}

/// <summary>The light of a frame and what the player chose for the picture.</summary>
struct Light
{
    public Vector3 SunDir, SunColor, Ambient, GroundAmbient, FogColor;
    public Vector2 FogRange;
    /// <summary>
    /// Null when the scene sets no separate colour for the top of the sky.
    /// </summary>
    public RColor? SkyTop;
    public bool Shadows, SoftShadows, Fxaa;
    public int ShadowMapSize;
    public float ShadowRange;
}

struct RecordedFrame
{
    public View Main;
    public bool HasMain;
    public View Map;
    public bool HasMap;
    public int MapWidth, MapHeight, MapEvery;
    public Rectangle MapRect; // where the map's picture shows on screen
    public Light Light;
    /// <summary>
    /// The frame's slice of FrameRecorder.Items: if the first frame adds 40 items, it holds 0 and
    /// 40, and the next one starts at 40.
    /// </summary>
    public int First, Count;
}

/// <summary>
/// Reads what the game drew after each of its frames (cameras, light, every shown mesh renderer) into
/// plain records, and keeps GPU copies of the meshes and textures of its own, so the bare loop can
/// draw the very same frames without any of the game.
/// </summary>
sealed class FrameRecorder : IDisposable
{
    /// <summary>
    /// Keyed by version as well as object, so a mesh changed in play gets a new copy while frames
    /// recorded earlier keep pointing at the old shape.
    /// </summary>
    readonly Dictionary<(EMesh, int), int> _meshIds = new();
    readonly Dictionary<(ETexture, int), int> _textureIds = new();
    readonly List<Raylib_cs.Mesh[]> _meshes = new();
    readonly List<bool> _oneSided = new();
    readonly List<Raylib_cs.Texture2D> _textures = new();
    readonly List<Camera> _targets = new();

    public List<RecordedFrame> Frames { get; } = new();
    public List<DrawItem> Items { get; } = new();
    public IReadOnlyList<Raylib_cs.Mesh[]> Meshes => _meshes;
    /// <summary>Per mesh: wound about its normals, so the game's renderer culls its faces turned away.</summary>
    public IReadOnlyList<bool> OneSided => _oneSided;
    public IReadOnlyList<Raylib_cs.Texture2D> Textures => _textures;
    /// <summary>
    /// The highest number seen in any frame, which Clear does not reset.
    /// </summary>
    public int ExtraMapCameras { get; private set; }

    /// <summary>
    /// Frames and items must go together, since frames hold positions in Items. The GPU copies
    /// stay, so the next block uploads only what is new.
    /// </summary>
    public void Clear()
    {
        Frames.Clear();
        Items.Clear();
    }

    public void Record(Runtime rt)
    {
        var frame = new RecordedFrame { First = Items.Count };
        Camera? main = null;
        _targets.Clear();
        var all = rt.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is MeshRenderer mr) { if (mr.Mesh != null && mr.IsActiveAndEnabled) Add(mr); }
            else if (c is Camera cam && cam.IsActiveAndEnabled)
            {
                // Cameras with a target texture are set aside as map candidates. Of the rest the
                // greatest depth wins, and on a tie the one met first stays.
                if (cam.TargetTexture != null) _targets.Add(cam);
                else if (main == null || cam.Depth > main.Depth) main = cam;
            }
        }
        frame.Count = Items.Count - frame.First;
        if (main != null) { frame.Main = ViewOf(main); frame.HasMain = true; }
        if (_targets.Count > 0)
        {
            // Lowest depth first: that camera becomes the frame's map, and the others are merely
            // counted.
            _targets.Sort((a, b) => a.Depth.CompareTo(b.Depth));
            if (_targets.Count > 1) ExtraMapCameras = Math.Max(ExtraMapCameras, _targets.Count - 1);
            var map = _targets[0];
            frame.Map = ViewOf(map);
            frame.HasMap = true;
            frame.MapWidth = map.TargetTexture!.Width;
            frame.MapHeight = map.TargetTexture.Height;
            // A setting of zero or less counts as redrawing every frame, which keeps the interval
            // at 1 or more.
            frame.MapEvery = Math.Max(1, map.RedrawEvery);
            frame.MapRect = ShownAt(rt, map.TargetTexture);
        }
        frame.Light = LightOf(rt, main);
        Frames.Add(frame);
    }

    void Add(MeshRenderer mr)
    {
        var mesh = mr.Mesh!;
        // Nothing to draw without vertices or at least one whole triangle, so no id is given out.
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return;
        if (!_meshIds.TryGetValue((mesh, mesh.Version), out int id))
        {
            _meshIds[(mesh, mesh.Version)] = id = _meshes.Count;
            _meshes.Add(Upload(mesh));
            _oneSided.Add(MeshUploads.WoundByNormals(mesh));
        }
        // Stays -1 without a texture, because the lookup is then skipped. A failed lookup sets it
        // to 0, which the new id replaces at once.
        int tex = -1;
        if (mr.Texture is { } t && !_textureIds.TryGetValue((t, t.Version), out tex))
        {
            _textureIds[(t, t.Version)] = tex = _textures.Count;
            _textures.Add(Upload(t));
        }
        var world = mr.Transform.WorldMatrix;
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        // Equal corners are taken as bounds not yet worked out. This updates the game's own mesh,
        // not a copy.
        if (min == max) { mesh.RecalculateBounds(); min = mesh.BoundsMin; max = mesh.BoundsMax; }
        // The longest axis of the matrix, so the sphere still covers an unevenly scaled mesh:
        // scales of 1, 2 and 1 give 2, and a half diagonal of 3 becomes (3 + 0.01) * 2 = 6.02.
        float scale = Math.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            Math.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        Items.Add(new DrawItem
        {
            Mesh = id,
            Texture = tex,
            Tint = SceneRenderer.ToColor(mr.Tint),
            Model = Matrix4x4.Transpose(world),
            Center = Vector3.Transform((min + max) / 2, world),
            Radius = ((max - min).Length() / 2 + 0.01f) * scale,
            Layer = mr.Layer,
            Lit = mr.Lit,
            Cutout = mr.Cutout,
            CastShadows = mr.CastShadows,
            Transparent = mr.Tint.A < 0.999f,
        });
    }

    static View ViewOf(Camera cam)
    {
        var rot = cam.Transform.Rotation;
        return new View
        {
            Eye = cam.Transform.Position,
            Forward = MathX.Forward(rot),
            Right = MathX.Right(rot),
            Up = MathX.Up(rot),
            Fov = cam.FieldOfView,
            Near = cam.Near,
            Far = cam.Far,
            HalfHeight = cam.OrthographicSize,
            Ortho = cam.Orthographic,
            Mask = cam.CullingMask,
            Clear = SceneRenderer.ToColor(cam.ClearColor),
        };
    }

    /// <summary>
    /// Finds the first active UI image showing this texture. If there is none, the rectangle is
    /// empty, with zero width and height.
    /// </summary>
    static Rectangle ShownAt(Runtime rt, RenderTexture target)
    {
        var all = rt.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is RawImage raw && ReferenceEquals(raw.RenderTexture, target) && raw.IsActiveAndEnabled
                && raw.GetComponent<RectTransform>() is { } rect)
            {
                var (x, y, w, h) = rect.ScreenRect;
                return new Rectangle(x, y, w, h);
            }
        return default;
    }

    /// <summary>
    /// Shadows need the player's setting, the scene's setting and a perspective main camera; with
    /// no main camera the pattern fails and they are off. A sun direction of nearly zero length
    /// can't be normalized, so it becomes straight down. The scene's shadow reach is held between
    /// 0.1 and 4, so a reach of 10 only quadruples the range.
    /// </summary>
    static Light LightOf(Runtime rt, Camera? main)
    {
        var s = rt.RenderSettings;
        var q = rt.RenderQuality;
        static Vector3 Rgb(FareRush.Engine.Color c) => new(c.R, c.G, c.B);
        return new Light
        {
            SunDir = s.SunDirection.LengthSquared() > 1e-9f ? Vector3.Normalize(s.SunDirection) : -Vector3.UnitY,
            SunColor = Rgb(s.SunColor),
            Ambient = Rgb(s.Ambient),
            GroundAmbient = Rgb(s.GroundAmbient ?? s.Ambient.Scaled(0.6f)),
            FogColor = Rgb(s.FogColor),
            FogRange = new Vector2(s.FogStart, s.FogEnd),
            SkyTop = s.SkyTop is { } top ? SceneRenderer.ToColor(top) : null,
            Shadows = q.Shadows && s.CastShadows && main is { Orthographic: false },
            SoftShadows = q.ShadowQuality == ShadowQuality.High,
            Fxaa = q.Antialiasing == Antialiasing.Fxaa,
            ShadowMapSize = q.ShadowMapSize,
            ShadowRange = q.ShadowRange * Math.Clamp(s.ShadowReach, 0.1f, 4f),
        };
    }

    // The bare loop's own copies of the meshes, split and uploaded as the game's renderer does it.
    static Raylib_cs.Mesh[] Upload(EMesh src)
    {
        // Raylib's mesh indices are 16-bit, so a larger mesh has to be cut into parts.
        var parts = MeshUploads.Split(src.Vertices.Length, src.Triangles, 65535);
        var result = new Raylib_cs.Mesh[parts.Count];
        for (int p = 0; p < parts.Count; p++) result[p] = MeshUploads.Make(src, parts[p].VertexIds, parts[p].Indices);
        return result;
    }

    static Raylib_cs.Texture2D Upload(ETexture src)
    {
        // The blank image only gives the texture its size, and its memory is freed once the GPU
        // has it. The real pixels must arrive before the mipmaps are generated, or the smaller
        // levels would be made from the blank picture.
        var img = GenImageColor(src.Width, src.Height, RColor.Blank);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        UpdateTexture(tex, src.Pixels);
        if (src.Mipmaps) GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, !src.Smooth ? TextureFilter.Point : src.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>
    /// Must run while the window is still open, as unloading needs its graphics context. The
    /// benchmark declares the recorder after the window's backend, so it is disposed first.
    /// </summary>
    public void Dispose()
    {
        foreach (var parts in _meshes) foreach (var m in parts) UnloadMesh(m);
        foreach (var t in _textures) UnloadTexture(t);
        _meshes.Clear();
        _textures.Clear();
    }
}
