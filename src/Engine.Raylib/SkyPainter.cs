using System.Numerics;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace FareRush.Engine.RaylibBackend;

/// <summary>The sky behind a perspective view, painted on the screen before the scene.</summary>
static class SkyPainter
{
    /// <summary>A sky fading from the zenith colour down to the haze at the horizon, and the sun where it stands; below the horizon it leaves the haze cleared before.</summary>
    public static void Draw(Camera cam, RenderSettings settings, int w, int h)
    {
        if (settings.SkyTop is not { } top) return;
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
        var zenith = SceneRenderer.ToColor(top);
        var haze = SceneRenderer.ToColor(settings.FogColor);
        if (yHigh > 0) DrawRectangle(0, 0, w, yHigh, zenith);
        if (yHorizon > yHigh) DrawRectangleGradientV(0, yHigh, w, yHorizon - yHigh, zenith, haze);
        var toSun = settings.SunDirection.LengthSquared() > 1e-9f ? -Vector3.Normalize(settings.SunDirection) : Vector3.UnitY;
        float sz = Vector3.Dot(toSun, f);
        if (sz > 0.05f)
        {
            float sx = (1 + Vector3.Dot(toSun, r) / sz / tanH) / 2 * w, sy = ScreenY(toSun);
            DrawCircleGradient((int)sx, (int)sy, h * 0.16f, new RColor(255, 248, 220, 140), new RColor(255, 248, 220, 0));
            DrawCircleV(new Vector2(sx, sy), h * 0.03f, new RColor(255, 252, 236, 255));
        }
    }
}
