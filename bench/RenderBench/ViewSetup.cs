using FareRush.Engine.RaylibBackend;

namespace FareRush.Bench;

/// <summary>A recorded view as the renderer's own frustum, so every replay loads and culls it as the game does.</summary>
static class ViewSetup
{
    public static ViewFrustum Frustum(in View v, float aspect) =>
        new(v.Eye, v.Forward, v.Right, v.Up, v.Ortho, v.HalfHeight, v.Fov, v.Near, v.Far, aspect);
}
