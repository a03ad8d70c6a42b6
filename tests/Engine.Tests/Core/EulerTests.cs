/*
 * Pins down the Euler convention of MathX: degrees in, angles within [0, 360) out, with roll
 * applied before pitch and pitch before yaw. One test makes a round trip through a quaternion; the
 * other compares FromEuler with a product of single-axis turns.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Core;

public class EulerTests
{
    // Degrees in, and the angles read back: each within [0, 360).
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(0, 90, 0, 0, 90, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(30, 0, 0, 30, 0, 0)]
    [InlineData(-30, 200, 10, 330, 200, 10)]
    [InlineData(20, 135, -45, 20, 135, 315)]
    [InlineData(0, 359.99999f, 0, 0, 0, 0)]
    public void Angles_set_are_the_angles_read(float x, float y, float z, float ex, float ey, float ez)
    {
        // The 359.99999 row expects 0, so a yaw within rounding of a full turn must not read back
        // as 360.
        var back = MathX.ToEuler(MathX.FromEuler(new Vector3(x, y, z)));
        Assert.Equal(ex, back.X, 2);
        Assert.Equal(ey, back.Y, 2);
        Assert.Equal(ez, back.Z, 2);
    }

    [Fact]
    public void Roll_goes_first_then_pitch_then_yaw()
    {
        var q = MathX.FromEuler(new Vector3(30, 60, 45));
        // The right-hand factor of a quaternion product acts first, so roll stands last.
        var inTurn = MathX.AngleAxis(60, Vector3.UnitY) * MathX.AngleAxis(30, Vector3.UnitX) * MathX.AngleAxis(45, Vector3.UnitZ);
        // q and -q are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, inTurn)) > 0.99999f, $"{q} vs {inTurn}");

        // A yaw of 90 turns forward (+Z) to +X; a pitch of 90 turns it down.
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(new Vector3(0, 90, 0))));
        AssertNear(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(new Vector3(90, 0, 0))));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{expected} vs {actual}");
}
