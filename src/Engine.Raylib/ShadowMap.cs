using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// The sun's shadow map: the depth of what casts shadows, seen from the sun over a square of ground ahead
/// of the camera. What stands still is kept in a map of its own, drawn again only when the square steps
/// or it changes; each frame starts from a copy of that and adds what moves.
/// </summary>
sealed unsafe class ShadowMap(DrawCaches caches, FaceCulling culling, Material depthMaterial, bool compare) : IDisposable
{
    readonly DrawCaches _caches = caches;
    readonly FaceCulling _culling = culling;
    readonly Material _depthMaterial = depthMaterial;
    // Whether the lit shaders read the map through the driver's comparing filter, which the map must then be set to.
    readonly bool _compare = compare;
    uint _shadowFbo, _shadowTex, _staticFbo, _staticTex;
    int _shadowSize;
    List<MeshRenderer> _renderers = [];
    long _frame;

    /// <summary>The map as the lit shaders read it (their material's second map); empty while there is none.</summary>
    public Raylib_cs.Texture2D Texture { get; private set; }

    /// <summary>Mesh parts drawn into the map since the count was last set to 0.</summary>
    public int DrawCalls { get; set; }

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
    /// <returns>
    /// Whether the map was drawn; if so <paramref name="lightVP"/> takes a world position into it and
    /// <paramref name="shadowParams"/> is what the lit shaders read it with (see <see cref="ShadowParams"/>).
    /// </returns>
    public bool Render(Camera cam, List<MeshRenderer> renderers, RenderQuality quality, RenderSettings settings, long frame,
        out Matrix4x4 lightVP, out Vector4 shadowParams)
    {
        lightVP = default;
        shadowParams = default;
        _renderers = renderers;
        _frame = frame;
        int size = quality.ShadowMapSize;
        if (size != _shadowSize) MakeShadowMap(size);
        // The kept map of what stands still comes from the second frame on: the first one draws every
        // caster into the live map, so the first picture waits for one map, not two (and no copy).
        else if (_staticPending) MakeStaticMap(size);
        if (frame == 1) StartupTimes.Mark("frame 1: shadow map made");
        if (_shadowFbo == 0) return false;
        float range = quality.ShadowRange * Math.Clamp(settings.ShadowReach, 0.1f, 4f);
        var sun = settings.SunDirection.LengthSquared() > 1e-9f ? Vector3.Normalize(settings.SunDirection) : -Vector3.UnitY;
        var (view, proj, eye, lx, ly) = ShadowFrame(sun, cam.Transform.Position, MathX.Forward(cam.Transform.Rotation), range, size, StaticStep);

        // What stands still is drawn into a map of its own only when the square moves or it changes; each
        // frame starts from a copy of that and adds what moves.
        long signature = size;
        foreach (var mr in _renderers)
        {
            if (!mr.Static || !CastsShadow(mr)) continue;
            var dc = _caches.Prepare(mr, _frame);
            if (dc == null || !InShadowSquare(dc, eye, lx, ly, range)) continue;
            signature = signature * 31 + (RuntimeHelpers.GetHashCode(mr) ^ dc.TransformVersion * 7919 ^ dc.MeshVersion * 104729);
        }
        // The same step of the square comes back a few millionths off by rounding: keep the frame the map was drawn in.
        bool again = _staticFbo == 0 || !_staticDrawn || signature != _staticSignature || Vector3.DistanceSquared(eye, _staticEye) > 1e-6f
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
        _culling.Reset();
        if (_staticFbo != 0)
        {
            if (again)
            {
                Rlgl.EnableFramebuffer(_staticFbo);
                Rlgl.ClearScreenBuffers();
                DrawCasters(eye, lx, ly, range, still: true);
                Rlgl.DrawRenderBatchActive();
                (_staticSignature, _staticEye, _staticSun, _staticRange) = (signature, eye, sun, range);
                _staticDrawn = true;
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
        _culling.Set(0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());

        shadowParams = ShadowParams(range, size);
        lightVP = Raymath.MatrixMultiply(view, proj);
        return true;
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
            var dc = _caches.Prepare(mr, _frame);
            if (dc == null || !InShadowSquare(dc, eye, lx, ly, range)) continue;
            _culling.For(dc);
            foreach (var part in dc.Gpu!.Parts) { DrawMesh(part, _depthMaterial, dc.Model); DrawCalls++; }
        }
    }

    void MakeShadowMap(int size)
    {
        FreeShadowMap();
        _shadowSize = size;
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) { FreeShadowMap(); _shadowSize = size; return; }
        if (_compare) ShadowCompare.Set(_shadowTex);
        _staticPending = true;
        Texture = new Raylib_cs.Texture2D
        {
            Id = _shadowTex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale,
        };
    }

    // Set while the live map has no kept map of what stands still beside it yet, and once that map holds a picture.
    bool _staticPending, _staticDrawn;

    void MakeStaticMap(int size)
    {
        _staticPending = false;
        _staticTex = Rlgl.LoadTextureDepth(size, size, false);
        _staticFbo = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(_staticFbo, _staticTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_staticFbo)) FreeStaticMap();
    }

    void FreeShadowMap()
    {
        Texture = default;
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        _shadowFbo = _shadowTex = 0;
        _shadowSize = 0;
        _staticPending = false;
        FreeStaticMap();
    }

    void FreeStaticMap()
    {
        _staticDrawn = false;
        if (_staticFbo != 0) Rlgl.UnloadFramebuffer(_staticFbo);
        if (_staticTex != 0) Rlgl.UnloadTexture(_staticTex);
        _staticFbo = _staticTex = 0;
    }

    public void Dispose() => FreeShadowMap();
}
