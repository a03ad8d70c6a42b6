using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = FareRush.Engine.Mesh;
using ETexture = FareRush.Engine.Texture2D;
using RColor = Raylib_cs.Color;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// Draws the scene's meshes through its cameras. Meshes and textures are uploaded once and again only
/// when their version changes; world matrices and bounds are kept until the transform changes.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    const int MaxVerticesPerPart = 65535; // 16-bit indices
    const int EvictAfterFrames = 600;

    sealed class GpuMesh
    {
        public int Version;
        public Raylib_cs.Mesh[] Parts = [];
        public Vector3 Center;
        public float Radius;
        public long LastUsed;
        // Every triangle wound the way its normals face: drawn with the faces turned away culled.
        public bool OneSided;
    }

    sealed class GpuTexture
    {
        public int Version;
        public Raylib_cs.Texture2D Texture;
        public long LastUsed;
    }

    sealed class DrawCache
    {
        public int TransformVersion = -1;
        public EMesh? Mesh;
        public int MeshVersion = -1;
        public Matrix4x4 Model; // in Raylib's column-vector convention
        public Vector3 Center;
        public float Radius;
        public bool Mirrored; // a negative scale turns the winding over
        public GpuMesh? Gpu;
    }

    readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    readonly ConditionalWeakTable<MeshRenderer, DrawCache> _drawCache = new();
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<MeshRenderer> _transparent = new();
    readonly List<(float Key, int Index, MeshRenderer Renderer)> _opaque = new();
    readonly List<EMesh> _evictMeshes = new();
    readonly List<ETexture> _evictTextures = new();
    // A scene's cameras bring render targets of their own: let go of those no camera or picture used lately.
    readonly Dictionary<RenderTexture, long> _targetUsed = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTexture> _evictTargets = new();
    // When each target's camera last drew into it, for cameras that redraw at a lower rate.
    readonly Dictionary<RenderTexture, long> _targetDrawn = new(ReferenceEqualityComparer.Instance);

    readonly LitShaders _lit = new(ShadowCompare.Available);
    Material _material;
    Material _depthMaterial;
    readonly Raylib_cs.Texture2D _white;
    uint _shadowFbo, _shadowTex, _staticFbo, _staticTex;
    int _shadowSize;
    Vector4 _shadowParams;
    // The shadow setting the view being drawn uses: the map's cameras never read the shadow map.
    LitShader.Shadows _litView;
    int _culling; // 0: off, 1: the faces turned away culled, -1: the same for a mirrored transform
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
    }

    /// <summary>Mesh parts drawn since the last <see cref="RenderTargets"/> began: shadow map, render targets and screen.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The screen camera found by the last <see cref="RenderTargets"/> call.</summary>
    public Camera? MainCamera { get; private set; }

    /// <summary>Collects cameras and renderers and draws every texture-target camera. Call before BeginDrawing's screen pass.</summary>
    public void RenderTargets(Runtime rt)
    {
        _frame++;
        DrawCalls = 0;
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
        _shadowParams.X = 0;
        if (shadows) ShadowPass(MainCamera!);
        // Map cameras look straight down from far away: no shadows there, and none of their cost.
        _litView = LitShader.Shadows.Off;
        foreach (var cam in _cameras)
        {
            bool fresh = !_targets.ContainsKey(cam.TargetTexture!);
            var target = TargetFor(cam.TargetTexture!);
            // A camera that redraws at a lower rate keeps its last picture; a new target is drawn at once.
            int every = Math.Max(1, cam.RedrawEvery);
            if (!fresh && every > 1 && _targetDrawn.TryGetValue(cam.TargetTexture!, out long last) && _frame - last < every) continue;
            _targetDrawn[cam.TargetTexture!] = _frame;
            BeginTextureMode(target);
            ClearBackground(ToColor(cam.ClearColor));
            DrawThrough(cam, target.Texture.Width / (float)target.Texture.Height);
            EndTextureMode();
        }
        if (_frame % 120 == 0) Evict();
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
        // Below the horizon the sky is the haze the fog fades to: the clear lays that down at no cost.
        bool sky = _settings.SkyTop != null && !MainCamera.Orthographic;
        ClearBackground(sky ? ToColor(_settings.FogColor) : ToColor(MainCamera.ClearColor));
        if (sky) DrawSky(MainCamera, width, height);
        _litView = _shadowParams.X > 0.5f ? _quality.ShadowQuality == ShadowQuality.High ? LitShader.Shadows.Soft : LitShader.Shadows.Hard : LitShader.Shadows.Off;
        DrawThrough(MainCamera, width / (float)height);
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

    /// <summary>A sky fading from the zenith colour down to the haze at the horizon, and the sun where it stands; below the horizon it leaves the haze cleared before.</summary>
    void DrawSky(Camera cam, int w, int h)
    {
        if (_settings.SkyTop is not { } top) return;
        var rot = cam.Transform.Rotation;
        var f = MathX.Forward(rot);
        var r = MathX.Right(rot);
        var u = MathX.Up(rot);
        float tanV = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad / 2), tanH = tanV * w / h;
        float ScreenY(Vector3 d)
        {
            float z = Vector3.Dot(d, f), y = Vector3.Dot(d, u);
            if (z < 1e-3f) return y > 0 ? -1e4f : 1e4f;
            return Math.Clamp((1 - y / z / tanV) / 2 * h, -1e4f, 1e4f);
        }
        var flat = new Vector3(f.X, 0, f.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        int yHorizon = (int)ScreenY(flat);
        int yHigh = (int)ScreenY(Vector3.Normalize(flat * 0.8f + Vector3.UnitY * 0.6f));
        var zenith = ToColor(top);
        var haze = ToColor(_settings.FogColor);
        if (yHigh > 0) DrawRectangle(0, 0, w, yHigh, zenith);
        if (yHorizon > yHigh) DrawRectangleGradientV(0, yHigh, w, yHorizon - yHigh, zenith, haze);
        var toSun = _settings.SunDirection.LengthSquared() > 1e-9f ? -Vector3.Normalize(_settings.SunDirection) : Vector3.UnitY;
        float sz = Vector3.Dot(toSun, f);
        if (sz > 0.05f)
        {
            float sx = (1 + Vector3.Dot(toSun, r) / sz / tanH) / 2 * w, sy = ScreenY(toSun);
            DrawCircleGradient((int)sx, (int)sy, h * 0.16f, new RColor(255, 248, 220, 140), new RColor(255, 248, 220, 0));
            DrawCircleV(new Vector2(sx, sy), h * 0.03f, new RColor(255, 252, 236, 255));
        }
    }

    /// <summary>
    /// The sun's view for the shadow map: a square <paramref name="range"/> either side of a centre half the
    /// range ahead of the camera on the ground, moved in whole texels of the map so shadows do not crawl as
    /// the camera moves. <paramref name="sun"/> is the unit direction the light travels.
    /// </summary>
    internal static (Matrix4x4 View, Matrix4x4 Proj, Vector3 Eye, Vector3 Lx, Vector3 Ly) ShadowFrame(
        Vector3 sun, Vector3 cameraPosition, Vector3 cameraForward, float range, int size, int step = 1)
    {
        var lx = Vector3.Cross(Vector3.UnitY, sun);
        lx = lx.LengthSquared() > 1e-6f ? Vector3.Normalize(lx) : Vector3.UnitX;
        var ly = Vector3.Cross(sun, lx);
        var flat = new Vector3(cameraForward.X, 0, cameraForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var center = new Vector3(cameraPosition.X, 0, cameraPosition.Z) + flat * range * 0.5f;
        // The texel grid stays where it is in the world whatever the step: only the square's reach moves.
        float texel = 2 * range / size * Math.Max(1, step);
        float cx = Vector3.Dot(center, lx), cy = Vector3.Dot(center, ly);
        center += (MathF.Round(cx / texel) * texel - cx) * lx + (MathF.Round(cy / texel) * texel - cy) * ly;
        if (step > 1)
        {
            // Held along the sun's way too, so the whole frame stands still between steps (depths only shift).
            float cz = Vector3.Dot(center, sun);
            center += (MathF.Round(cz / texel) * texel - cz) * sun;
        }
        const float back = 250f;
        var eye = center - sun * back;
        var view = new Matrix4x4(
            lx.X, lx.Y, lx.Z, -Vector3.Dot(lx, eye),
            ly.X, ly.Y, ly.Z, -Vector3.Dot(ly, eye),
            -sun.X, -sun.Y, -sun.Z, Vector3.Dot(sun, eye),
            0, 0, 0, 1);
        return (view, Raymath.MatrixOrtho(-range, range, -range, range, 1, ShadowDepth), eye, lx, ly);
    }

    // The lit shader's shadow settings for a map of this range and size: on, the texel step, a bias in depth
    // units of about a texel and a half, and a normal offset that moves the lookup off the face.
    internal static Vector4 ShadowParams(float range, int size)
    {
        float texel = 2 * range / size;
        return new Vector4(1, 1f / size, 1.5f * texel / ShadowDepth, 1.2f * texel);
    }

    const float ShadowDepth = 500f;

    /// <summary>
    /// Draws what casts shadows into the depth map, seen from the sun: a square of ground around the
    /// view, ahead of the camera, snapped to whole texels so shadow edges do not crawl as it moves.
    /// </summary>
    void ShadowPass(Camera cam)
    {
        int size = _quality.ShadowMapSize;
        if (size != _shadowSize) MakeShadowMap(size);
        if (_shadowFbo == 0) return;
        float range = _quality.ShadowRange * Math.Clamp(_settings.ShadowReach, 0.1f, 4f);
        var sun = _settings.SunDirection.LengthSquared() > 1e-9f ? Vector3.Normalize(_settings.SunDirection) : -Vector3.UnitY;
        var (view, proj, eye, lx, ly) = ShadowFrame(sun, cam.Transform.Position, MathX.Forward(cam.Transform.Rotation), range, size, StaticStep);

        // What stands still is drawn into a map of its own only when the square moves or it changes; each
        // frame starts from a copy of that and adds what moves.
        long signature = size;
        foreach (var mr in _renderers)
        {
            if (!mr.Static || !CastsShadow(mr)) continue;
            var dc = Prepare(mr);
            if (dc == null || !InShadowSquare(dc, eye, lx, ly, range)) continue;
            signature = signature * 31 + (RuntimeHelpers.GetHashCode(mr) ^ dc.TransformVersion * 7919 ^ dc.MeshVersion * 104729);
        }
        // The same step of the square comes back a few millionths off by rounding: keep the frame the map was drawn in.
        bool again = _staticFbo == 0 || signature != _staticSignature || Vector3.DistanceSquared(eye, _staticEye) > 1e-6f
            || sun != _staticSun || range != _staticRange;
        if (!again) (view, proj, eye) = (_staticView, _staticProj, _staticEye);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        _culling = 0;
        Rlgl.DisableBackfaceCulling();
        if (_staticFbo != 0)
        {
            if (again)
            {
                Rlgl.EnableFramebuffer(_staticFbo);
                Rlgl.ClearScreenBuffers();
                DrawCasters(eye, lx, ly, range, still: true);
                Rlgl.DrawRenderBatchActive();
                (_staticSignature, _staticEye, _staticSun, _staticRange) = (signature, eye, sun, range);
                (_staticView, _staticProj) = (view, proj);
            }
            Rlgl.BindFramebuffer(ReadFramebuffer, _staticFbo);
            Rlgl.BindFramebuffer(DrawFramebuffer, _shadowFbo);
            BlitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit);
            Rlgl.EnableFramebuffer(_shadowFbo);
            DrawCasters(eye, lx, ly, range, still: false);
        }
        else
        {
            // No second map to keep: everything, every frame.
            Rlgl.EnableFramebuffer(_shadowFbo);
            Rlgl.ClearScreenBuffers();
            DrawCasters(eye, lx, ly, range, still: true);
            DrawCasters(eye, lx, ly, range, still: false);
        }
        Rlgl.DrawRenderBatchActive();
        Cull(0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());

        _shadowParams = ShadowParams(range, size);
        var lightVP = Raymath.MatrixMultiply(view, proj);
        foreach (var s in _lit.Lit)
        {
            if (s.LightVP < 0) continue;
            SetShaderValueMatrix(s.Shader, s.LightVP, lightVP);
            SetShaderValue(s.Shader, s.ShadowParams, _shadowParams, ShaderUniformDataType.Vec4);
        }
    }

    // raylib's own call, whose binding here takes no arguments: it copies between the bound read and draw framebuffers.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // The shadow square moves in steps of this many texels, so the map of what stands still is kept for a while.
    const int StaticStep = 64;
    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;
    long _staticSignature;
    Vector3 _staticEye, _staticSun;
    Matrix4x4 _staticView, _staticProj;
    float _staticRange;

    static bool CastsShadow(MeshRenderer mr) => mr.Lit && mr.CastShadows && mr.Tint.A >= 0.999f && (mr.Layer & Layers.Default) != 0;

    static bool InShadowSquare(DrawCache dc, Vector3 eye, Vector3 lx, Vector3 ly, float range)
    {
        var d = dc.Center - eye;
        return MathF.Abs(Vector3.Dot(d, lx)) <= range + dc.Radius && MathF.Abs(Vector3.Dot(d, ly)) <= range + dc.Radius;
    }

    void DrawCasters(Vector3 eye, Vector3 lx, Vector3 ly, float range, bool still)
    {
        foreach (var mr in _renderers)
        {
            if (mr.Static != still || !CastsShadow(mr)) continue;
            var dc = Prepare(mr);
            if (dc == null || !InShadowSquare(dc, eye, lx, ly, range)) continue;
            Cull(dc);
            foreach (var part in dc.Gpu!.Parts) { DrawMesh(part, _depthMaterial, dc.Model); DrawCalls++; }
        }
    }

    // The world is left-handed and the views mirror it onto the screen, so a face whose corners run
    // counter-clockwise about its normal shows clockwise: the faces culled are GL's front ones.
    void Cull(DrawCache dc) => Cull(!dc.Gpu!.OneSided ? 0 : dc.Mirrored ? -1 : 1);

    void Cull(int mode)
    {
        if (mode == _culling) return;
        Rlgl.DrawRenderBatchActive();
        if (mode == 0)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetCullFace(1);
        }
        else
        {
            Rlgl.SetCullFace(mode > 0 ? 0 : 1);
            Rlgl.EnableBackfaceCulling();
        }
        _culling = mode;
    }

    void MakeShadowMap(int size)
    {
        FreeShadowMap();
        _shadowSize = size;
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) { FreeShadowMap(); _shadowSize = size; return; }
        if (_lit.Compare) ShadowCompare.Set(_shadowTex);
        _staticTex = Rlgl.LoadTextureDepth(size, size, false);
        _staticFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_staticFbo, _staticTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_staticFbo)) FreeStaticMap();
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Raylib_cs.Texture2D
        {
            Id = _shadowTex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale,
        };
    }

    void FreeShadowMap()
    {
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        _shadowFbo = _shadowTex = 0;
        _shadowSize = 0;
        FreeStaticMap();
    }

    void FreeStaticMap()
    {
        if (_staticFbo != 0) Rlgl.UnloadFramebuffer(_staticFbo);
        if (_staticTex != 0) Rlgl.UnloadTexture(_staticTex);
        _staticFbo = _staticTex = 0;
    }

    /// <summary>Live GPU objects: uploaded textures, render targets, mesh parts, shaders.</summary>
    public (int Textures, int Targets, int Meshes, int Shaders) LiveCounts()
    {
        int parts = 0;
        foreach (var g in _meshes.Values) parts += g.Parts.Length;
        return (_textures.Count, _targets.Count, parts, _lit.Count);
    }

    public Raylib_cs.Texture2D? TextureOf(RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var t)) return null;
        _targetUsed[target] = _frame;
        return t.Texture;
    }

    public Raylib_cs.Texture2D TextureOf(ETexture tex)
    {
        if (!_textures.TryGetValue(tex, out var g))
        {
            var img = GenImageColor(tex.Width, tex.Height, RColor.Blank);
            g = new GpuTexture { Texture = LoadTextureFromImage(img), Version = int.MinValue };
            UnloadImage(img);
            _textures[tex] = g;
        }
        if (g.Version != tex.Version)
        {
            if (tex.Mipmaps)
            {
                UnloadTexture(g.Texture);
                g.Texture = Mipmaps.Load(tex.Pixels, tex.Width, tex.Height, 4);
            }
            else UpdateTexture(g.Texture, tex.Pixels);
            SetTextureFilter(g.Texture, !tex.Smooth ? TextureFilter.Point : tex.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            g.Version = tex.Version;
        }
        g.LastUsed = _frame;
        return g.Texture;
    }

    RenderTexture2D TargetFor(RenderTexture rtex)
    {
        if (!_targets.TryGetValue(rtex, out var t))
        {
            t = LoadRenderTexture(Math.Max(1, rtex.Width), Math.Max(1, rtex.Height));
            SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            _targets[rtex] = t;
        }
        _targetUsed[rtex] = _frame;
        return t;
    }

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
        _culling = 1;
        Cull(0);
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
            var dc = Prepare(mr);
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
            var dc = Prepare(mr)!;
            if (cull && mr.Lit) Cull(dc);
            else Cull(0);
            Draw(mr, dc);
        }
        Cull(0);
        foreach (var mr in _transparent) Draw(mr, Prepare(mr)!);
        EndMode3D();
    }

    DrawCache? Prepare(MeshRenderer mr)
    {
        var mesh = mr.Mesh!;
        var gpu = Upload(mesh);
        if (gpu.Parts.Length == 0) return null;
        var dc = _drawCache.GetOrCreateValue(mr);
        dc.Gpu = gpu;
        var t = mr.Transform;
        if (dc.TransformVersion != t.Version || !ReferenceEquals(dc.Mesh, mesh) || dc.MeshVersion != gpu.Version)
        {
            var world = t.WorldMatrix;
            dc.Model = Matrix4x4.Transpose(world);
            dc.Center = Vector3.Transform(gpu.Center, world);
            float sx = new Vector3(world.M11, world.M12, world.M13).Length();
            float sy = new Vector3(world.M21, world.M22, world.M23).Length();
            float sz = new Vector3(world.M31, world.M32, world.M33).Length();
            dc.Radius = gpu.Radius * Math.Max(sx, Math.Max(sy, sz));
            dc.Mirrored = world.GetDeterminant() < 0;
            dc.TransformVersion = t.Version;
            dc.Mesh = mesh;
            dc.MeshVersion = gpu.Version;
        }
        return dc;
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
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = mr.Texture != null ? TextureOf(mr.Texture) : _white;
        foreach (var part in gpu.Parts) { DrawMesh(part, _material, dc.Model); DrawCalls++; }
    }

    GpuMesh Upload(EMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Version = int.MinValue };
            _meshes[mesh] = gpu;
        }
        gpu.LastUsed = _frame;
        if (gpu.Version == mesh.Version) return gpu;
        // A mesh rewritten in place (the route line as the car drives it) keeps its buffers: no garbage per frame.
        if (gpu.Parts.Length != 1 || !Refill(mesh, gpu.Parts[0]))
        {
            foreach (var p in gpu.Parts) UnloadMesh(p);
            gpu.Parts = BuildParts(mesh);
        }
        gpu.OneSided = WoundByNormals(mesh);
        gpu.Version = mesh.Version;
        Bounds(mesh, out gpu.Center, out gpu.Radius);
        return gpu;
    }

    static void Bounds(EMesh mesh, out Vector3 center, out float radius)
    {
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        if (min == max && mesh.Vertices.Length > 0)
        {
            // Bounds are filled by MarkChanged; a mesh built by hand may not have called it.
            mesh.RecalculateBounds();
            min = mesh.BoundsMin;
            max = mesh.BoundsMax;
        }
        center = (min + max) / 2;
        radius = (max - min).Length() / 2 + 0.01f;
    }

    /// <summary>
    /// Whether every triangle's corners run counter-clockwise about its vertex normals, so the faces turned
    /// away from the camera can be culled; a mesh with normals missing or against its winding is drawn whole.
    /// </summary>
    internal static bool WoundByNormals(EMesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        if (n == null || n.Length != v.Length || t.Length < 3) return false;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) return false;
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (face.LengthSquared() < 1e-12f) continue; // no area, nothing to draw
            if (Vector3.Dot(face, n[a] + n[b] + n[c]) <= 0) return false;
        }
        return true;
    }

    static Raylib_cs.Mesh[] BuildParts(EMesh mesh)
    {
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3) return [];
        var parts = Split(mesh.Vertices.Length, mesh.Triangles, MaxVerticesPerPart);
        var result = new Raylib_cs.Mesh[parts.Count];
        for (int i = 0; i < parts.Count; i++) result[i] = Make(mesh, parts[i].VertexIds, parts[i].Indices);
        return result;
    }

    /// <summary>
    /// Splits triangles into parts of at most <paramref name="maxVertices"/> vertices, each with its own
    /// vertex list (source indices) and triangle indices into that list. Triangles naming a vertex that
    /// does not exist are dropped, as is a trailing partial triangle.
    /// </summary>
    internal static List<(int[] VertexIds, int[] Indices)> Split(int vertexCount, int[] tris, int maxVertices)
    {
        var parts = new List<(int[], int[])>();
        if (vertexCount <= maxVertices)
        {
            var ident = new int[vertexCount];
            for (int i = 0; i < ident.Length; i++) ident[i] = i;
            var kept = new List<int>(tris.Length);
            for (int t = 0; t + 2 < tris.Length; t += 3)
                if (Valid(tris[t]) && Valid(tris[t + 1]) && Valid(tris[t + 2])) kept.AddRange([tris[t], tris[t + 1], tris[t + 2]]);
            if (kept.Count > 0) parts.Add((ident, kept.ToArray()));
            return parts;
        }
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if (!Valid(tris[t]) || !Valid(tris[t + 1]) || !Valid(tris[t + 2])) continue;
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            int newCount = (remap.ContainsKey(a) ? 0 : 1)
                + (b != a && !remap.ContainsKey(b) ? 1 : 0)
                + (c != a && c != b && !remap.ContainsKey(c) ? 1 : 0);
            if (used.Count + newCount > maxVertices)
            {
                parts.Add((used.ToArray(), local.ToArray()));
                remap.Clear(); used.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (!remap.TryGetValue(v, out int li)) { li = used.Count; remap[v] = li; used.Add(v); }
                local.Add(li);
            }
        }
        if (local.Count > 0) parts.Add((used.ToArray(), local.ToArray()));
        return parts;

        bool Valid(int v) => v >= 0 && v < vertexCount;
    }

    /// <summary>One Raylib mesh from the listed source vertices and triangle indices into that list.</summary>
    internal static Raylib_cs.Mesh Make(EMesh src, int[] vertexIds, int[] indices)
    {
        int n = vertexIds.Length;
        var m = new Raylib_cs.Mesh(n, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<RColor>();
        var idx = m.IndicesAs<ushort>();
        var sv = src.Vertices;
        var sn = src.Normals is { } a && a.Length == sv.Length ? a : null;
        var suv = src.UV is { } b && b.Length == sv.Length ? b : null;
        var sc = src.Colors is { } c && c.Length == sv.Length ? c : null;
        for (int i = 0; i < n; i++)
        {
            int s = vertexIds[i];
            pos[i] = sv[s];
            nor[i] = sn != null ? sn[s] : Vector3.UnitY;
            uv[i] = suv != null ? suv[s] : Vector2.Zero;
            col[i] = sc != null ? ToColor(sc[s]) : RColor.White;
        }
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
        UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Writes a mesh's arrays into the one part uploaded for it before, when its vertices and triangles still
    /// fit that part one for one; false leaves the part as it was.
    /// </summary>
    static bool Refill(EMesh src, Raylib_cs.Mesh m)
    {
        var sv = src.Vertices;
        var tris = src.Triangles;
        if (sv.Length != m.VertexCount || tris.Length != m.TriangleCount * 3 || m.Vertices == null || m.Indices == null) return false;
        for (int i = 0; i < tris.Length; i++)
            if ((uint)tris[i] >= (uint)sv.Length) return false;
        int n = sv.Length;
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<RColor>();
        var idx = m.IndicesAs<ushort>();
        var sn = src.Normals is { } a && a.Length == n ? a : null;
        var suv = src.UV is { } b && b.Length == n ? b : null;
        var sc = src.Colors is { } c && c.Length == n ? c : null;
        for (int i = 0; i < n; i++)
        {
            pos[i] = sv[i];
            nor[i] = sn != null ? sn[i] : Vector3.UnitY;
            uv[i] = suv != null ? suv[i] : Vector2.Zero;
            col[i] = sc != null ? ToColor(sc[i]) : RColor.White;
        }
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
        // The buffers as raylib numbers them: positions, texture coordinates, normals, colours, and 6 the indices.
        UpdateMeshBuffer(m, 0, m.Vertices, n * sizeof(float) * 3, 0);
        UpdateMeshBuffer(m, 1, m.TexCoords, n * sizeof(float) * 2, 0);
        UpdateMeshBuffer(m, 2, m.Normals, n * sizeof(float) * 3, 0);
        UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
        UpdateMeshBuffer(m, 6, m.Indices, tris.Length * sizeof(ushort), 0);
        return true;
    }

    void Evict()
    {
        _evictMeshes.Clear();
        foreach (var (mesh, gpu) in _meshes)
            if (_frame - gpu.LastUsed > EvictAfterFrames) _evictMeshes.Add(mesh);
        foreach (var mesh in _evictMeshes)
        {
            foreach (var p in _meshes[mesh].Parts) UnloadMesh(p);
            _meshes.Remove(mesh);
        }
        _evictTextures.Clear();
        foreach (var (tex, gpu) in _textures)
            if (_frame - gpu.LastUsed > EvictAfterFrames) _evictTextures.Add(tex);
        foreach (var tex in _evictTextures)
        {
            UnloadTexture(_textures[tex].Texture);
            _textures.Remove(tex);
        }
        _evictTargets.Clear();
        foreach (var (target, used) in _targetUsed)
            if (_frame - used > EvictAfterFrames) _evictTargets.Add(target);
        foreach (var target in _evictTargets)
        {
            UnloadRenderTexture(_targets[target]);
            _targets.Remove(target);
            _targetUsed.Remove(target);
            _targetDrawn.Remove(target);
        }
    }

    public static RColor ToColor(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255 + 0.5f));

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        foreach (var g in _meshes.Values) foreach (var p in g.Parts) UnloadMesh(p);
        foreach (var g in _textures.Values) UnloadTexture(g.Texture);
        foreach (var t in _targets.Values) UnloadRenderTexture(t);
        if (_sceneTarget is { } st) UnloadRenderTexture(st);
        _sceneTarget = null;
        FreeShadowMap();
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _targetUsed.Clear();
        _targetDrawn.Clear();
        _lit.Unload();
    }
}
