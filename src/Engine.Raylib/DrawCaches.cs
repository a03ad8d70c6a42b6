using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EMesh = FareRush.Engine.Mesh;

namespace FareRush.Engine.RaylibBackend;

/// <summary>What a renderer is drawn with: its mesh on the GPU, its world matrix and its bounds in the world.</summary>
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

/// <summary>
/// Each renderer's <see cref="DrawCache"/>, kept until its transform or mesh changes, so a still scene
/// works out no matrix or bounds twice.
/// </summary>
sealed class DrawCaches(MeshUploads meshes)
{
    readonly ConditionalWeakTable<MeshRenderer, DrawCache> _cache = new();

    /// <summary>The renderer's draw as it stands this frame, or null when its mesh has nothing to draw.</summary>
    public DrawCache? Prepare(MeshRenderer mr, long frame)
    {
        var mesh = mr.Mesh!;
        var gpu = meshes.Upload(mesh, frame);
        if (gpu.Parts.Length == 0) return null;
        var dc = _cache.GetOrCreateValue(mr);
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
}

/// <summary>Which faces GL culls, changed only when a draw asks for other than the last one did.</summary>
sealed class FaceCulling
{
    int _mode; // 0: off, 1: the faces turned away culled, -1: the same for a mirrored transform

    /// <summary>Culling off, whatever state GL was left in.</summary>
    public void Reset()
    {
        _mode = 1;
        Set(0);
    }

    // The world is left-handed and the views mirror it onto the screen, so a face whose corners run
    // counter-clockwise about its normal shows clockwise: the faces culled are GL's front ones.
    public void For(DrawCache dc) => Set(!dc.Gpu!.OneSided ? 0 : dc.Mirrored ? -1 : 1);

    public void Set(int mode)
    {
        if (mode == _mode) return;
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
        _mode = mode;
    }
}
