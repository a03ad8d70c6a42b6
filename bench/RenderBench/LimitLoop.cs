/*
 * Draw replays a recorded frame as a cost floor: light uniforms if lit, the map texture when due,
 * the main view, then smoothing and the map rectangle. DrawView sorts the visible items and hands
 * each to DrawItem, which picks the shader variant and asks Cull for the face state. The sorting
 * lists, the material and the remembered cull state are shared by both views, so each DrawView
 * clears the lists and leaves culling off. It needs an open Raylib window from construction until
 * Dispose.
 */
using System.Numerics;
using FareRush.Engine.RaylibBackend;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace FareRush.Bench;

/// <summary>
/// The least drawing that shows the recorded frames' scene: the main view and the map (on the frames the
/// game redraws it) with the same triangles, culled from behind, nearest first, through one shader with
/// nothing but what is asked of it, and the edge smoothing where the frame has it. No sky, no shadow map:
/// <see cref="Lit"/> false draws every mesh unlit (texture times colour), true lights them without shadows.
/// </summary>
sealed unsafe class LimitLoop(FrameRecorder rec, bool lit) : IDisposable
{
    readonly LitShaders _shaders = new();
    Material _material = LoadMaterialDefault();
    readonly Raylib_cs.Texture2D _white = new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    /// <summary>
    /// Cleared and refilled for each view, which spares an allocation per frame.
    /// </summary>
    readonly List<(float Key, int Item)> _opaque = new();
    readonly List<int> _transparent = new();
    RenderTexture2D _screen, _map;
    long _mapDrawn;
    /// <summary>
    /// Mirrors the culling state this class last set, so Cull can skip changes that would do
    /// nothing.
    /// </summary>
    bool _culling;

    public bool Lit => lit;

    MeshShader Shader(bool textured) => lit ? _shaders.LitFor(LitShader.Shadows.Off, textured) : _shaders.UnlitFor(textured);

    public void Draw(in RecordedFrame f)
    {
        // Textured and untextured are separate programs with their own uniforms, so both need the
        // light. Unlit drawing takes none, and the loop is empty.
        foreach (bool textured in lit ? (ReadOnlySpan<bool>)[true, false] : [])
        {
            var s = Shader(textured);
            var light = f.Light;
            SetShaderValue(s.Shader, s.SunDir, light.SunDir, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.SunColor, light.SunColor, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.Ambient, light.Ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.GroundAmbient, light.GroundAmbient, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.FogColor, light.FogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(s.Shader, s.FogRange, light.FogRange, ShaderUniformDataType.Vec2);
        }
        // The count moves on only in frames with a map; with MapEvery 4 the redraws fall on counts
        // 0, 4 and 8.
        if (f.HasMap && (_mapDrawn++ % Math.Max(1, f.MapEvery) == 0 || _map.Id == 0))
        {
            if (_map.Id == 0 || _map.Texture.Width != f.MapWidth || _map.Texture.Height != f.MapHeight)
            {
                if (_map.Id != 0) UnloadRenderTexture(_map);
                _map = LoadRenderTexture(f.MapWidth, f.MapHeight);
            }
            BeginTextureMode(_map);
            ClearBackground(f.Map.Clear);
            DrawView(f, f.Map, f.MapWidth / (float)f.MapHeight);
            EndTextureMode();
        }
        BeginDrawing();
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (f.HasMain)
        {
            if (f.Light.Fxaa)
            {
                if (_screen.Id == 0 || _screen.Texture.Width != w || _screen.Texture.Height != h)
                {
                    if (_screen.Id != 0) UnloadRenderTexture(_screen);
                    _screen = LoadRenderTexture(w, h);
                    SetTextureWrap(_screen.Texture, TextureWrap.Clamp);
                }
                BeginTextureMode(_screen);
            }
            ClearBackground(f.Main.Clear);
            DrawView(f, f.Main, w / (float)h);
            if (f.Light.Fxaa)
            {
                EndTextureMode();
                BeginShaderMode(_shaders.Fxaa);
                SetShaderValue(_shaders.Fxaa, _shaders.Texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
                DrawTextureRec(_screen.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, RColor.White);
                EndShaderMode();
            }
        }
        else ClearBackground(new RColor(24, 30, 38, 255));
        if (f.HasMap && f.MapRect.Width > 0)
            DrawTexturePro(_map.Texture, new Rectangle(0, 0, _map.Texture.Width, -_map.Texture.Height), f.MapRect, Vector2.Zero, 0, RColor.White);
        EndDrawing();
    }

    void DrawView(in RecordedFrame fr, in View v, float aspect)
    {
        var view = ViewSetup.Frustum(v, aspect);
        view.Load();
        var eye = v.Eye;
        // The eye differs between the map and the main view, so it is set per view, on both
        // variants.
        if (lit)
        {
            SetShaderValue(Shader(true).Shader, Shader(true).ViewPos, eye, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader(false).Shader, Shader(false).ViewPos, eye, ShaderUniformDataType.Vec3);
        }

        var items = rec.Items;
        _opaque.Clear();
        _transparent.Clear();
        for (int i = fr.First; i < fr.First + fr.Count; i++)
        {
            var it = items[i];
            if ((it.Layer & v.Mask) == 0) continue;
            if (!view.Sees(it.Center, it.Radius, out float z)) continue;
            if (it.Transparent) _transparent.Add(i);
            else _opaque.Add((v.Ortho ? 0 : z - it.Radius - (it.Cutout ? 1 : 0), i));
        }
        // List.Sort is not stable, so the item index settles ties and equal keys keep their
        // recorded order.
        _opaque.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Item.CompareTo(b.Item));
        // A mirroring model matrix has a negative determinant and reverses the winding, so culling
        // would drop the wrong faces; such items are drawn from both sides.
        foreach (var (_, i) in _opaque) DrawItem(items[i], rec.OneSided[items[i].Mesh] && items[i].Model.GetDeterminant() > 0);
        // See-through items come last, in recorded order, because they blend with what is already
        // drawn.
        foreach (int i in _transparent) DrawItem(items[i], false);
        // Later 2D draws and the next view start with culling off.
        Cull(false);
        EndMode3D();
    }

    void DrawItem(in DrawItem it, bool cull)
    {
        Cull(cull);
        // Only what has a texture (a decal always has) reads one.
        var shader = Shader(it.Texture >= 0 || it.Cutout);
        _material.Shader = shader.Shader;
        // Set on every draw, because decals and ordinary textured meshes share a shader variant.
        shader.SetDecal(it.Cutout);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Tint;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.Texture >= 0 ? rec.Textures[it.Texture] : _white;
        foreach (var part in rec.Meshes[it.Mesh]) DrawMesh(part, _material, it.Model);
    }

    void Cull(bool on)
    {
        if (on == _culling) return;
        // Batched draws still waiting were meant for the old state, so they are flushed before it
        // changes. The early return above spares this flush when nothing changes.
        Rlgl.DrawRenderBatchActive();
        if (on) { Rlgl.SetCullFace(0); Rlgl.EnableBackfaceCulling(); }
        else { Rlgl.DisableBackfaceCulling(); Rlgl.SetCullFace(1); }
        _culling = on;
    }

    public void Dispose()
    {
        if (_screen.Id != 0) UnloadRenderTexture(_screen);
        if (_map.Id != 0) UnloadRenderTexture(_map);
        _shaders.Unload();
    }
}
