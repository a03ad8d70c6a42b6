/*
 * Draw turns one recorded frame into a presented picture in a fixed order: light uniforms, shadow
 * map, map texture, main view, edge smoothing, then the map rectangle on top. ShadowPass and
 * DrawView walk the frame's slice of the recorder's item list, and DrawItem draws through one lit
 * material whose uniforms and shadow texture carry over between passes, so the shadow switch is
 * set again before each view. Render targets are made on first use, remade when their size changes
 * and freed in Dispose. A Raylib window must be open before construction, because shaders and
 * materials load there.
 */
using System.Numerics;
using FareRush.Engine.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace FareRush.Bench;

/// <summary>
/// The game's picture drawn by a plain Raylib program the way the renderer drew it before: the recorded
/// frames replayed with the same meshes, textures, one lit shader choosing by uniforms, sun shadow map,
/// sky, no face culling, draws in the order found, window bands blended over the walls after everything
/// opaque, the map camera into a render texture on the frames the game redraws it and edge smoothing,
/// and nothing of the game around them (no components, no UI, no simulation).
/// </summary>
sealed unsafe class BareLoop : IDisposable
{
    readonly FrameRecorder _rec;
    readonly OldShaders _lit = new();
    Material _material, _depthMaterial;
    /// <summary>
    /// Wraps Raylib's own default white texture, so an item without a texture shows its tint alone.
    /// Raylib owns it, and Dispose leaves it be.
    /// </summary>
    readonly Raylib_cs.Texture2D _white;
    readonly List<int> _cutouts = new(), _transparent = new();
    uint _shadowFbo, _shadowTex;
    int _shadowSize;
    /// <summary>
    /// Filled by ShadowPass, except X, which Draw sets to 1 or 0 for the main view. With X at 0 the
    /// shader ignores the rest, so values left from an earlier frame do no harm.
    /// </summary>
    Vector4 _shadowParams;
    RenderTexture2D _screen, _map;
    /// <summary>
    /// Counts frames that have a map, not redraws.
    /// </summary>
    long _mapDrawn;

    public BareLoop(FrameRecorder rec)
    {
        _rec = rec;
        _material = LoadMaterialDefault();
        _material.Shader = _lit.Lit;
        _white = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _depthMaterial = LoadMaterialDefault();
        _depthMaterial.Shader = _lit.Depth;
    }

    /// <summary>Mesh parts drawn in the last frame: shadow map, map and main view.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(in RecordedFrame f, Action? beforePresent = null)
    {
        DrawCalls = 0;
        var light = f.Light;
        SetShaderValue(_lit.Lit, _lit.SunDir, light.SunDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Lit, _lit.SunColor, light.SunColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Lit, _lit.Ambient, light.Ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Lit, _lit.GroundAmbient, light.GroundAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Lit, _lit.FogColor, light.FogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit.Lit, _lit.FogRange, light.FogRange, ShaderUniformDataType.Vec2);
        // The shadow map is framed around the main camera, so without a main view there is nothing
        // to place it by.
        bool shadows = light.Shadows && f.HasMain;
        // Must come before the other passes open their targets, since it ends by binding the
        // default framebuffer.
        if (shadows) ShadowPass(f);
        // With MapEvery 3 the map is redrawn at counts 0, 3, 6 and so on, and the frames between
        // show the old texture. Max keeps a MapEvery of 0 from dividing by zero, and a missing
        // texture forces a redraw.
        if (f.HasMap && (_mapDrawn++ % Math.Max(1, f.MapEvery) == 0 || _map.Id == 0))
        {
            if (_map.Id == 0 || _map.Texture.Width != f.MapWidth || _map.Texture.Height != f.MapHeight)
            {
                if (_map.Id != 0) UnloadRenderTexture(_map);
                _map = LoadRenderTexture(f.MapWidth, f.MapHeight);
                SetTextureFilter(_map.Texture, TextureFilter.Bilinear);
            }
            // All zeros switch shadows off for the map view; the main view puts its own values
            // back later.
            SetShaderValue(_lit.Lit, _lit.ShadowParams, Vector4.Zero, ShaderUniformDataType.Vec4);
            BeginTextureMode(_map);
            ClearBackground(f.Map.Clear);
            DrawView(f, f.Map, f.MapWidth / (float)f.MapHeight);
            EndTextureMode();
        }

        BeginDrawing();
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (!f.HasMain) ClearBackground(new RColor(24, 30, 38, 255));
        else
        {
            if (light.Fxaa)
            {
                if (_screen.Id == 0 || _screen.Texture.Width != w || _screen.Texture.Height != h)
                {
                    if (_screen.Id != 0) UnloadRenderTexture(_screen);
                    _screen = LoadRenderTexture(w, h);
                    SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
                    // The smoothing shader samples neighbours beyond the border, and clamping
                    // keeps the opposite edge from bleeding in.
                    SetTextureWrap(_screen.Texture, TextureWrap.Clamp);
                }
                BeginTextureMode(_screen);
            }
            ClearBackground(f.Main.Clear);
            // Drawn before the meshes so that they cover it. An orthographic view has no horizon
            // to project, so it gets none.
            if (light.SkyTop is { } top && !f.Main.Ortho) Sky(f.Main, light, top, w, h);
            _shadowParams.X = shadows ? 1 : 0;
            SetShaderValue(_lit.Lit, _lit.ShadowParams, _shadowParams, ShaderUniformDataType.Vec4);
            DrawView(f, f.Main, w / (float)h);
            if (light.Fxaa)
            {
                EndTextureMode();
                BeginShaderMode(_lit.Fxaa);
                SetShaderValue(_lit.Fxaa, _lit.Texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
                // The negative height flips the picture, because render textures are stored bottom
                // row first.
                DrawTextureRec(_screen.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RColor.White);
                EndShaderMode();
            }
        }
        if (f.HasMap && f.MapRect.Width > 0)
            DrawTexturePro(_map.Texture, new Rectangle(0, 0, _map.Texture.Width, -_map.Texture.Height), f.MapRect, Vector2.Zero, 0, RColor.White);
        // Runs after the last draw but before EndDrawing swaps the buffers.
        beforePresent?.Invoke();
        EndDrawing();
    }

    void DrawView(in RecordedFrame fr, in View v, float aspect)
    {
        var view = ViewSetup.Frustum(v, aspect);
        view.Load();
        var eye = v.Eye;
        Rlgl.DisableBackfaceCulling();
        SetShaderValue(_lit.Lit, _lit.ViewPos, eye, ShaderUniformDataType.Vec3);

        var items = _rec.Items;
        _cutouts.Clear();
        _transparent.Clear();
        // First and Count mark this frame's slice of a list shared by the recorded frames. Opaque
        // items draw at once, while the others are kept as indices, so both groups stay in
        // recorded order. An item both transparent and cutout counts as transparent.
        for (int i = fr.First; i < fr.First + fr.Count; i++)
        {
            var it = items[i];
            if ((it.Layer & v.Mask) == 0) continue;
            if (!view.Sees(it.Center, it.Radius, out float z)) continue;
            if (it.Transparent) { _transparent.Add(i); continue; }
            if (it.Cutout) { _cutouts.Add(i); continue; }
            DrawItem(it);
        }
        // Overlays, then see-through meshes, over everything opaque.
        foreach (int i in _cutouts) DrawItem(items[i]);
        foreach (int i in _transparent) DrawItem(items[i]);
        EndMode3D();
    }

    void DrawItem(in DrawItem it)
    {
        SetShaderValue(_lit.Lit, _lit.LitFlag, it.Lit ? 1f : 0f, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Tint;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.Texture >= 0 ? _rec.Textures[it.Texture] : _white;
        foreach (var part in _rec.Meshes[it.Mesh]) { DrawMesh(part, _material, it.Model); DrawCalls++; }
    }

    void Sky(in View v, in Light light, RColor zenith, int w, int h)
    {
        Vector3 f = v.Forward, r = v.Right, u = v.Up;
        // Fov is the full vertical angle in degrees, so dividing by 360 gives the half angle in
        // radians: 60 degrees gives tan 30, about 0.577.
        float tanV = MathF.Tan(v.Fov * MathF.PI / 360), tanH = tanV * w / h;
        // Projects a direction to a pixel row: level with the view axis gives h / 2, the top edge
        // 0, the bottom edge h. Directions beside or behind the camera go far off screen, and the
        // clamp keeps the later int casts in range.
        float ScreenY(Vector3 d)
        {
            float z = Vector3.Dot(d, f), y = Vector3.Dot(d, u);
            if (z < 1e-3f) return y > 0 ? -1e4f : 1e4f;
            return Math.Clamp((1 - y / z / tanV) / 2 * h, -1e4f, 1e4f);
        }
        var flat = new Vector3(f.X, 0, f.Z);
        // Looking straight up or down leaves nothing to normalise, so a fixed direction stands in.
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        int yHorizon = (int)ScreenY(flat);
        // 0.8 along and 0.6 up is a unit vector about 37 degrees above the horizon, where the
        // gradient starts. For a level 60 degree view 900 pixels high it lands at row -134 and the
        // horizon at 450, so only the lower part of the gradient shows.
        int yHigh = (int)ScreenY(Vector3.Normalize(flat * 0.8f + Vector3.UnitY * 0.6f));
        var haze = SceneRenderer.ToColor(new FareRush.Engine.Color(light.FogColor.X, light.FogColor.Y, light.FogColor.Z));
        if (yHigh > 0) DrawRectangle(0, 0, w, yHigh, zenith);
        if (yHorizon > yHigh) DrawRectangleGradientV(0, yHigh, w, yHorizon - yHigh, zenith, haze);
        if (yHorizon < h) DrawRectangle(0, Math.Max(0, yHorizon), w, h - Math.Max(0, yHorizon), haze);
        var toSun = -light.SunDir;
        float sz = Vector3.Dot(toSun, f);
        // A sun behind the camera would project to a mirrored spot, and one nearly edge-on would
        // divide by almost zero.
        if (sz > 0.05f)
        {
            float sx = (1 + Vector3.Dot(toSun, r) / sz / tanH) / 2 * w, sy = ScreenY(toSun);
            DrawCircleGradient((int)sx, (int)sy, h * 0.16f, new RColor(255, 248, 220, 140), new RColor(255, 248, 220, 0));
            DrawCircleV(new Vector2(sx, sy), h * 0.03f, new RColor(255, 252, 236, 255));
        }
    }

    void ShadowPass(in RecordedFrame fr)
    {
        var light = fr.Light;
        int size = light.ShadowMapSize;
        // The size starts at 0, so the first pass creates the target.
        if (size != _shadowSize)
        {
            if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
            if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
            _shadowSize = size;
            _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
            _shadowFbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            // OldShaders ties the metalness slot to its shadowMap sampler, so DrawMesh binds the
            // depth texture with every lit draw.
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Raylib_cs.Texture2D
            {
                Id = _shadowTex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale,
            };
        }
        float range = light.ShadowRange;
        var sun = light.SunDir;
        var (view, proj, eye, lx, ly) = ShadowMap.ShadowFrame(sun, fr.Main.Eye, fr.Main.Forward, range, size);

        // Queued 2D draws must reach their own target before the framebuffer changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var items = _rec.Items;
        for (int i = fr.First; i < fr.First + fr.Count; i++)
        {
            var it = items[i];
            if (!it.Lit || !it.CastShadows || it.Transparent || (it.Layer & 1) == 0) continue;
            var d = it.Center - eye;
            // Tests only the two axes across the sunlight: with range 60 and radius 5, an item is
            // skipped beyond 65. Distance along the light is not tested, so a caster far towards
            // the sun is kept.
            if (MathF.Abs(Vector3.Dot(d, lx)) > range + it.Radius || MathF.Abs(Vector3.Dot(d, ly)) > range + it.Radius) continue;
            foreach (var part in _rec.Meshes[it.Mesh]) { DrawMesh(part, _depthMaterial, it.Model); DrawCalls++; }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        // Raymath applies the left matrix first, so this takes world space to light view and then
        // to clip space.
        SetShaderValueMatrix(_lit.Lit, _lit.LightVP, Raymath.MatrixMultiply(view, proj));
        _shadowParams = ShadowMap.ShadowParams(range, size);
        SetShaderValue(_lit.Lit, _lit.ShadowSoft, light.SoftShadows ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (_screen.Id != 0) UnloadRenderTexture(_screen);
        if (_map.Id != 0) UnloadRenderTexture(_map);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        _lit.Unload();
    }
}
