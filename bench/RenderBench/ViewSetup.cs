using System.Numerics;
using Raylib_cs;

namespace FareRush.Bench;

/// <summary>What every replay of a recorded view does alike: load its camera into the matrices, and keep only what its frustum can see.</summary>
static class ViewSetup
{
    /// <summary>Pushes the view's projection and loads its camera, with the depth test on; answers its near and far planes.</summary>
    public static (float Near, float Far) Load(in View v, float aspect)
    {
        float near = Math.Max(0.01f, v.Near), far = Math.Max(near + 0.01f, v.Far);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float halfH = v.HalfHeight;
        Rlgl.MultMatrixf(v.Ortho
            ? Raymath.MatrixOrtho(-halfH * aspect, halfH * aspect, -halfH, halfH, near, far)
            : Raymath.MatrixPerspective(v.Fov * MathF.PI / 180, aspect, near, far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Vector3 f = v.Forward, r = v.Right, u = v.Up, eye = v.Eye;
        Rlgl.MultMatrixf(new Matrix4x4(
            r.X, r.Y, r.Z, -Vector3.Dot(r, eye),
            u.X, u.Y, u.Z, -Vector3.Dot(u, eye),
            -f.X, -f.Y, -f.Z, Vector3.Dot(f, eye),
            0, 0, 0, 1));
        Rlgl.EnableDepthTest();
        return (near, far);
    }

    /// <summary>True when a bounding sphere lies at least partly inside the view; <paramref name="depth"/> is its centre's distance along the view.</summary>
    public static bool Sees(in View v, float aspect, float near, float far, Vector3 center, float radius, out float depth)
    {
        var d = center - v.Eye;
        float z = Vector3.Dot(d, v.Forward), x = Vector3.Dot(d, v.Right), y = Vector3.Dot(d, v.Up);
        depth = z;
        if (z + radius < near || z - radius > far) return false;
        float halfH = v.HalfHeight;
        if (v.Ortho) return MathF.Abs(x) <= halfH * aspect + radius && MathF.Abs(y) <= halfH + radius;
        float tanV = MathF.Tan(v.Fov * MathF.PI / 360), tanH = tanV * aspect;
        float secV = MathF.Sqrt(1 + tanV * tanV), secH = MathF.Sqrt(1 + tanH * tanH);
        return MathF.Abs(x) - z * tanH <= radius * secH && MathF.Abs(y) - z * tanV <= radius * secV;
    }
}
