/*
 * Stateless math on floats, vectors and quaternions, taking and returning angles in degrees and
 * converting to radians inside. The rotation helpers share one convention, +Z forward, +X right
 * and +Y up, so Forward undoes LookRotation and Yaw reads 0 along +Z.
 */
using System.Numerics;

namespace FareRush.Engine;

/// <summary>Small vector and angle helpers the game code reaches for often.</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    /// <summary>
    /// The clamp on t rules out overshoot: Lerp(10, 20, 1.5) gives 20, not 25.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>
    /// Lands exactly on the target once within maxDelta: from 0 to 10 in steps of 3 gives 3, 6, 9,
    /// 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll), applied in the order z, x, y.</summary>
    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Deg2Rad, deg.X * Deg2Rad, deg.Z * Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y-X-Z order), each angle in [0, 360).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinp just past 1, where Asin returns NaN, so pitch is pinned to 90
        // degrees up or down.
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 below,
        // while 725 becomes 5.
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // Adding 360 to a tiny negative such as -0.00001 rounds to 360 itself, which would break
        // the [0, 360) range.
        return deg >= 359.9999f ? 0f : deg;
    }

    /// <summary>Rotation whose forward (+Z) looks along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Looking straight along up leaves no sideways direction, so the X axis stands in: with
        // forward and up both +Y, right becomes +Z.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // System.Numerics transforms row vectors, so the rows are where X, Y and Z end up.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The axis may have any length except zero, which normalizes to NaN.
    /// </summary>
    public static Quaternion AngleAxis(float deg, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), deg * Deg2Rad);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    /// <summary>Yaw in degrees of a direction on the ground plane (0 = +Z, 90 = +X).</summary>
    public static float Yaw(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * Rad2Deg;
}
