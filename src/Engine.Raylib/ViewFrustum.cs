using System.Numerics;
using Raylib_cs;

namespace FareRush.Engine.RaylibBackend;

/// <summary>
/// One camera's view for a frame: it loads the view's projection and eye into the matrices, and tells
/// whether a bounding sphere lies at least partly inside it.
/// </summary>
readonly struct ViewFrustum
{
    public readonly Vector3 Eye, Forward, Right, Up;
    public readonly float Near, Far;
    readonly bool _ortho;
    readonly float _aspect, _fovDegrees, _halfHeight, _tanV, _tanH, _secV, _secH;

    public ViewFrustum(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, bool orthographic, float halfHeight,
        float fovDegrees, float near, float far, float aspect)
    {
        Eye = eye;
        Forward = forward;
        Right = right;
        Up = up;
        Near = Math.Max(0.01f, near);
        Far = Math.Max(Near + 0.01f, far);
        _ortho = orthographic;
        _aspect = aspect;
        _fovDegrees = fovDegrees;
        _halfHeight = halfHeight;
        _tanV = MathF.Tan(fovDegrees * MathX.Deg2Rad / 2);
        _tanH = _tanV * aspect;
        _secV = MathF.Sqrt(1 + _tanV * _tanV);
        _secH = MathF.Sqrt(1 + _tanH * _tanH);
    }

    /// <summary>Pushes the view's projection and loads its eye, with the depth test on.</summary>
    public void Load()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float h = _halfHeight;
        Rlgl.MultMatrixf(_ortho
            ? Raymath.MatrixOrtho(-h * _aspect, h * _aspect, -h, h, Near, Far)
            : Raymath.MatrixPerspective(_fovDegrees * MathX.Deg2Rad, _aspect, Near, Far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // The game's world has +X to the right of +Z (left-handed); OpenGL's eye space looks down -Z with
        // +X right, so the view maps right, up and forward onto x, y and -z.
        Vector3 f = Forward, r = Right, u = Up;
        Rlgl.MultMatrixf(new Matrix4x4(
            r.X, r.Y, r.Z, -Vector3.Dot(r, Eye),
            u.X, u.Y, u.Z, -Vector3.Dot(u, Eye),
            -f.X, -f.Y, -f.Z, Vector3.Dot(f, Eye),
            0, 0, 0, 1));
        Rlgl.EnableDepthTest();
    }

    /// <summary>True when the sphere lies at least partly inside the view; <paramref name="depth"/> is its centre's distance along the view.</summary>
    public bool Sees(Vector3 center, float radius, out float depth)
    {
        var d = center - Eye;
        float z = Vector3.Dot(d, Forward), x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up);
        depth = z;
        if (z + radius < Near || z - radius > Far) return false;
        if (_ortho) return MathF.Abs(x) <= _halfHeight * _aspect + radius && MathF.Abs(y) <= _halfHeight + radius;
        return MathF.Abs(x) - z * _tanH <= radius * _secH && MathF.Abs(y) - z * _tanV <= radius * _secV;
    }
}
