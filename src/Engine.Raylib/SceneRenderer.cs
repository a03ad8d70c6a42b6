using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ETexture = FareRush.Engine.Texture2D;
using RColor = Raylib_cs.Color;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// Draws the scene's meshes through its cameras: the sun's shadow map first, then every camera that draws
/// into a texture, then the main camera onto the screen with the sky behind and the edge smoothing after.
/// Meshes and textures are uploaded once and again only when their version changes (<see cref="MeshUploads"/>,
/// <see cref="TextureUploads"/>); world matrices and bounds are kept until the transform changes.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>
    /// An upload may go once more than 600 frames have passed since its last use, but Evict runs
    /// only every 120 frames: last used at frame 100 it goes at 720, last used at 120 it stays
    /// until 840.
    /// </summary>
    const int EvictAfterFrames = 600;

    readonly MeshUploads _meshes = new();
    readonly TextureUploads _textures = new();
    readonly DrawCaches _caches;
    readonly FaceCulling _culling = new();
    readonly ShadowMap _shadow;
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<MeshRenderer> _transparent = new();
    readonly List<(float Key, int Index, MeshRenderer Renderer)> _opaque = new();

    readonly LitShaders _lit = new(ShadowCompare.Available);
    Material _material;
    readonly Material _depthMaterial;
    readonly Raylib_cs.Texture2D _white;
    bool _shadowsDrawn;
    // The shadow setting the view being drawn uses: the map's cameras never read the shadow map.
    LitShader.Shadows _litView;
    RenderTexture2D? _sceneTarget;
    RenderQuality _quality = new();
    RenderSettings _settings = new();
    long _frame;

    public SceneRenderer()
    {
        _material = LoadMaterialDefault();
        _litView = LitShader.Shadows.Off;
        _material.Shader = _lit.LitOff.Shader;
        _white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _depthMaterial = LoadMaterialDefault();
        _depthMaterial.Shader = _lit.Depth;
        _caches = new DrawCaches(_meshes);
        _shadow = new ShadowMap(_caches, _culling, _depthMaterial, _lit.Compare);
    }

    /// <summary>Mesh parts drawn since the last <see cref="RenderTargets"/> began: shadow map, render targets and screen.</summary>
    public int DrawCalls => _drawn + _shadow.DrawCalls;

    int _drawn;

    /// <summary>The screen camera found by the last <see cref="RenderTargets"/> call.</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>Collects cameras and renderers and draws every texture-target camera. Call before BeginDrawing's screen pass.</summary>
    public void RenderTargets(Runtime rt)
    {
        _frame++;
        _drawn = 0;
        _shadow.DrawCalls = 0;
        _cameras.Clear();
        _renderers.Clear();
        MainCamera = null;
        var all = rt.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is MeshRenderer mr) { if (mr.Mesh != null && mr.IsActiveAndEnabled) _renderers.Add(mr); }
            else if (c is Camera cam && cam.IsActiveAndEnabled)
            {
                if (cam.TargetTexture != null) _cameras.Add(cam);
                else if (MainCamera == null || cam.Depth > MainCamera.Depth) MainCamera = cam;
            }
        }
        _cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        _quality = rt.RenderQuality;
        _settings = rt.RenderSettings;
        SetFrameUniforms(rt.RenderSettings);
        bool shadows = _quality.Shadows && _settings.CastShadows && MainCamera != null && !MainCamera.Orthographic;
        if (_frame == 1) StartupTimes.Mark("frame 1: gathered");
        _shadowsDrawn = shadows && ShadowPass(MainCamera!);
        if (_frame == 1) StartupTimes.MarkDrawn("frame 1: shadow pass");
        // Map cameras look straight down from far away: no shadows there, and none of their cost.
        _litView = LitShader.Shadows.Off;
        foreach (var cam in _cameras)
        {
            var rtex = cam.TargetTexture!;
            // A camera that redraws at a lower rate keeps its last picture; a new target is drawn at once.
            bool redraw = _textures.RedrawNow(rtex, Math.Max(1, cam.RedrawEvery), _frame);
            var target = _textures.TargetFor(rtex, _frame);
            if (!redraw) continue;
            BeginTextureMode(target);
            ClearBackground(ToColor(cam.ClearColor));
            DrawThrough(cam, target.Texture.Width / (float)target.Texture.Height);
            EndTextureMode();
        }
        if (_frame % 120 == 0)
        {
            _meshes.Evict(_frame, EvictAfterFrames);
            _textures.Evict(_frame, EvictAfterFrames);
        }
    }

    /// <summary>Draws the main camera's view onto the screen (inside BeginDrawing).</summary>
    public void RenderScreen(int width, int height)
    {
        if (MainCamera == null) { ClearBackground(new RColor(24, 30, 38, 255)); return; }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        bool fxaa = _quality.Antialiasing == Antialiasing.Fxaa;
        if (fxaa)
        {
            if (_sceneTarget is not { } t || t.Texture.Width != width || t.Texture.Height != height)
            {
                if (_sceneTarget is { } old) UnloadRenderTexture(old);
                _sceneTarget = t = LoadRenderTexture(width, height);
                SetTextureFilter(t.Texture, TextureFilter.Bilinear);
                SetTextureWrap(t.Texture, TextureWrap.Clamp);
            }
            BeginTextureMode(t);
        }
        if (_frame == 1) StartupTimes.Mark("frame 1: smoothing target");
        // Below the horizon the sky is the haze the fog fades to: the clear lays that down at no cost.
        bool sky = _settings.SkyTop != null && !MainCamera.Orthographic;
        ClearBackground(sky ? ToColor(_settings.FogColor) : ToColor(MainCamera.ClearColor));
        if (sky) SkyPainter.Draw(MainCamera, _settings, width, height);
        if (_frame == 1) StartupTimes.MarkDrawn("frame 1: sky");
        _litView = _shadowsDrawn ? _quality.ShadowQuality == ShadowQuality.High ? LitShader.Shadows.Soft : LitShader.Shadows.Hard : LitShader.Shadows.Off;
        DrawThrough(MainCamera, width / (float)height);
        if (_frame == 1) StartupTimes.MarkDrawn("frame 1: scene drawn");
        if (fxaa)
        {
            EndTextureMode();
            var tex = _sceneTarget!.Value.Texture;
            BeginShaderMode(_lit.Fxaa);
            SetShaderValue(_lit.Fxaa, _lit.Texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
            DrawTextureRec(tex, new Rectangle(0, 0, width, -height), Vector2.Zero, RColor.White);
            EndShaderMode();
        }
    }

    /// <summary>Draws the shadow map for the main camera's view and hands it to the lit shaders that read it.</summary>
    bool ShadowPass(Camera cam)
    {
        if (!_shadow.Render(cam, _renderers, _quality, _settings, _frame, out var lightVP, out var shadowParams)) return false;
        // The map rides in the material's second map, which the draw call binds to unit 1.
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadow.Texture;
        foreach (var s in _lit.Lit)
        {
            if (s.LightVP < 0) continue;
            SetShaderValueMatrix(s.Shader, s.LightVP, lightVP);
            SetShaderValue(s.Shader, s.ShadowParams, shadowParams, ShaderUniformDataType.Vec4);
        }
        return true;
    }

    /// <summary>Live GPU objects: uploaded textures, render targets, mesh parts, shaders.</summary>
    public (int Textures, int Targets, int Meshes, int Shaders) LiveCounts() =>
        (_textures.TextureCount, _textures.TargetCount, _meshes.PartCount, _lit.Count);

    /// <summary>What a camera last drew into its texture, or null if nothing has yet.</summary>
    public Raylib_cs.Texture2D? TextureOf(RenderTexture target) => _textures.TextureOf(target, _frame);

    public Raylib_cs.Texture2D TextureOf(ETexture tex) => _textures.TextureOf(tex, _frame);

    void SetFrameUniforms(RenderSettings s)
    {
        var sun = s.SunDirection.LengthSquared() > 1e-9f ? Vector3.Normalize(s.SunDirection) : -Vector3.UnitY;
        foreach (var l in _lit.Lit)
        {
            SetShaderValue(l.Shader, l.SunDir, sun, ShaderUniformDataType.Vec3);
            SetShaderValue(l.Shader, l.SunColor, Rgb(s.SunColor), ShaderUniformDataType.Vec3);
            SetShaderValue(l.Shader, l.Ambient, Rgb(s.Ambient), ShaderUniformDataType.Vec3);
            SetShaderValue(l.Shader, l.GroundAmbient, Rgb(s.GroundAmbient ?? s.Ambient.Scaled(0.6f)), ShaderUniformDataType.Vec3);
            SetShaderValue(l.Shader, l.FogColor, Rgb(s.FogColor), ShaderUniformDataType.Vec3);
            SetShaderValue(l.Shader, l.FogRange, new Vector2(s.FogStart, s.FogEnd), ShaderUniformDataType.Vec2);
        }
    }

    // Opaque draws go nearest first, so what lies behind fails the depth test before it is shaded.
    // Within a band of distance, decals go before the surfaces they lie on, for the same reason.
    const float SortBand = 40f;

    static float SortKey(float z, bool decal) => MathF.Floor(Math.Max(z, 0) / SortBand) * 2 * SortBand + (decal ? 0 : SortBand) + Math.Max(z, 0) % SortBand;

    void DrawThrough(Camera cam, float aspect)
    {
        var tf = cam.Transform;
        var eye = tf.Position;
        var rot = tf.Rotation;
        var f = MathX.Forward(rot);
        var r = MathX.Right(rot);
        var u = MathX.Up(rot);
        var view = new ViewFrustum(eye, f, r, u, cam.Orthographic, cam.OrthographicSize, cam.FieldOfView, cam.Near, cam.Far, aspect);
        view.Load();
        _culling.Reset();
        foreach (bool textured in (ReadOnlySpan<bool>)[true, false])
        {
            var lit = _lit.LitFor(_litView, textured);
            SetShaderValue(lit.Shader, lit.ViewPos, eye, ShaderUniformDataType.Vec3);
        }

        _transparent.Clear();
        _opaque.Clear();
        foreach (var mr in _renderers)
        {
            if ((mr.Layer & cam.CullingMask) == 0) continue;
            var dc = _caches.Prepare(mr, _frame);
            if (dc == null) continue;
            if (!view.Sees(dc.Center, dc.Radius, out float z)) continue;

            if (mr.Tint.A < 0.999f) { _transparent.Add(mr); continue; }
            _opaque.Add((SortKey(cam.Orthographic ? 0 : z - dc.Radius, mr.Cutout), _opaque.Count, mr));
        }
        // The index keeps equal keys in the order found, so coplanar surfaces settle the same way each frame.
        _opaque.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Index.CompareTo(b.Index));
        // Only the lit meshes of a view in perspective are culled: the map's icons and other flat unlit marks
        // are seen from whichever side they were made, and cost little to draw whole.
        bool cull = !cam.Orthographic;
        foreach (var (_, _, mr) in _opaque)
        {
            var dc = _caches.Prepare(mr, _frame)!;
            if (cull && mr.Lit) _culling.For(dc);
            else _culling.Set(0);
            Draw(mr, dc);
        }
        _culling.Set(0);
        foreach (var mr in _transparent) Draw(mr, _caches.Prepare(mr, _frame)!);
        EndMode3D();
    }

    void Draw(MeshRenderer mr, DrawCache dc)
    {
        var gpu = dc.Gpu!;
        // A decal lays its texture over its colour, so it always reads one; anything else without a texture reads none.
        bool textured = mr.Texture != null || mr.Cutout;
        var shader = mr.Lit ? _lit.LitFor(_litView, textured) : _lit.UnlitFor(textured);
        shader.SetDecal(mr.Cutout);
        _material.Shader = shader.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(mr.Tint);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = mr.Texture != null ? _textures.TextureOf(mr.Texture, _frame) : _white;
        foreach (var part in gpu.Parts) { DrawMesh(part, _material, dc.Model); _drawn++; }
    }

    /// <summary>
    /// Clamps each channel and rounds to the nearest byte: 0.5 gives 128, and 1.4 gives 255.
    /// </summary>
    public static RColor ToColor(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255 + 0.5f));

    /// <summary>
    /// Not clamped, unlike ToColor, so a light colour above 1 reaches the shader as given.
    /// </summary>
    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        if (_sceneTarget is { } st) UnloadRenderTexture(st);
        _sceneTarget = null;
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _shadow.Dispose();
        _lit.Unload();
    }
}
