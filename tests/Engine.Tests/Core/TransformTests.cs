using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Core;

public class TransformTests
{
    // A wheel under a body under a car: its world pose read once (and kept), then something above it
    // changes, and it must be read as if worked out afresh from the local poses.
    public static TheoryData<string> Changes => new() { "car moves", "car turns", "body scales", "wheel moves", "body gets a new parent", "body is destroyed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_world_pose_read_before_a_change_above_is_read_anew_after_it(string change)
    {
        var rt = new HeadlessHost().Runtime;
        var car = rt.CreateObject("Car", new Vector3(10, 0, 5));
        var body = car.CreateChild("Body", new Vector3(0, 1, 0));
        var wheel = body.CreateChild("Wheel", new Vector3(1, -0.5f, 2));
        var other = rt.CreateObject("Trailer", new Vector3(-20, 0, 0));
        other.Transform.Rotation = MathX.AngleAxis(90, Vector3.UnitY);
        _ = wheel.Transform.Position;
        _ = wheel.Transform.Rotation;
        _ = wheel.Transform.WorldMatrix;

        switch (change)
        {
            case "car moves": car.Transform.Position = new Vector3(-3, 0, 7); break;
            case "car turns": car.Transform.Rotation = MathX.AngleAxis(40, Vector3.UnitY); break;
            case "body scales": body.Transform.LocalScale = new Vector3(2, 2, 2); break;
            case "wheel moves": wheel.Transform.LocalPosition = new Vector3(-1, -0.5f, -2); break;
            case "body gets a new parent": body.Transform.SetParent(other.Transform, keepWorld: false); break;
            case "body is destroyed": rt.Destroy(body); rt.Frame(0.02f); break;
        }

        // Worked out afresh, from the local poses up the chain as they stand now.
        var t = wheel.Transform;
        var m = t.LocalMatrix;
        var q = t.LocalRotation;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            m *= p.LocalMatrix;
            q = Quaternion.Normalize(p.LocalRotation * q);
        }
        Assert.Equal(m, t.WorldMatrix);
        Assert.Equal(Vector3.Transform(Vector3.Zero, m), t.Position, new PoseComparer());
        Assert.True(MathF.Abs(Quaternion.Dot(q, t.Rotation)) > 0.99999f, $"{q} vs {t.Rotation}");
    }

    sealed class PoseComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
