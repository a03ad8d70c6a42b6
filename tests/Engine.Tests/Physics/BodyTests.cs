/*
 * Checks that a rigidbody and its object's transform agree when the body is frozen and released,
 * driven along a heading, spun, or moved by code. Each test builds its own PhysicsScene, runs at
 * least one step before the change it is about, and then reads the outcome from the transform, the
 * body or a contact log. Steps last 0.02 s and linear damping is off, so an expected distance is
 * speed times steps times 0.02.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Kinematic_body_stays_put_with_no_velocity_and_moves_again_once_dynamic()
    {
        var s = new PhysicsScene();
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 4));
        var rb = s.Body(car, mass: 1200);
        var pusher = s.Box("Pusher", new Vector3(0, 0, -6), new Vector3(2, 1, 2));
        var push = s.Body(pusher, mass: 5000);
        s.Steps(1);
        rb.Velocity = new Vector3(3, 0, 0);
        s.Steps(5);

        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var frozenAt = car.Transform.Position;
        // The pusher's front starts 3 m behind the car's rear (z -5 against -2), and 40 steps at 8
        // m/s would carry it 6.4 m, so the shove does reach the car.
        push.Velocity = new Vector3(0, 0, 8); // a heavy body shoves it
        // In a single step this force would give a free 1200 kg body about 16.7 m/s.
        rb.AddForce(new Vector3(1e6f, 0, 0));
        s.Steps(40);
        Assert.Equal(frozenAt, car.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(0f, rb.AngularVelocity);

        push.Velocity = Vector3.Zero;
        // Taken out of reach, so that whatever moves the car after the release is the impulse
        // below.
        pusher.Transform.Position = new Vector3(0, 0, -20);
        rb.IsKinematic = false;
        s.Steps(1);
        Assert.Equal(Vector3.Zero, rb.Velocity); // no speed kept from before the freeze
        rb.AddImpulse(new Vector3(2400, 0, 0)); // 2 m/s if the 1200 kg came back
        s.Steps(1);
        Assert.Equal(2f, rb.Velocity.X, 2);
        // Ten steps at 2 m/s cover 0.4 m, enough for the 0.3 m asked for next.
        s.Steps(10);
        Assert.True(car.Transform.Position.X > frozenAt.X + 0.3f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-30f)]
    [InlineData(135f)]
    public void Turned_body_keeps_its_heading_and_carries_its_child_colliders_turned(float yaw)
    {
        var s = new PhysicsScene();
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 4));
        car.Transform.Rotation = MathX.AngleAxis(yaw, Vector3.UnitY);
        // Spans local z 2.75 to 3.25, ahead of the car's own front at 2, so the probe meets the
        // nose before the car's box does.
        s.Box("Nose", new Vector3(0, 0, 3), new Vector3(0.5f, 1, 0.5f), trigger: true, parent: car);
        var rb = s.Body(car);
        var noseAt = car.Transform.TransformPoint(new Vector3(0, 0, 3));
        var probe = s.Box("Probe", noseAt, new Vector3(0.2f, 1, 0.2f), trigger: true);
        var probeLog = PhysicsScene.Log(probe);
        s.Steps(1);
        rb.Velocity = car.Transform.Forward * 4;
        s.Steps(50);

        // Both sides are wrapped, so a yaw of -30 and a heading of 330 count as the same.
        Assert.Equal(MathX.Wrap360(yaw), MathX.Wrap360(MathX.Yaw(car.Transform.Forward)), 2);
        var expected = Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(yaw, Vector3.UnitY)) * 4f; // 4 m along the heading
        Assert.Equal(expected.X, car.Transform.Position.X, 1);
        Assert.Equal(expected.Z, car.Transform.Position.Z, 1);
        Assert.Equal("Enter:Nose", probeLog.Lines[0]); // the nose was where the turned transform put it
        Assert.Contains("Exit:Nose", probeLog.Lines);
    }

    [Fact]
    public void Positive_angular_velocity_turns_the_heading_to_the_right()
    {
        var s = new PhysicsScene();
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 4));
        var rb = s.Body(car);
        rb.AngularDamping = 0;
        s.Steps(1);
        rb.AngularVelocity = 1f;
        s.Steps(25); // 0.5 s
        // Half a second at 1 rad/s is 0.5 rad, about 28.6 degrees; precision 0 compares in whole
        // degrees. Damping is zeroed above because it would slow the turn.
        Assert.Equal(0.5f * MathX.Rad2Deg, MathX.Yaw(car.Transform.Forward), 0);
        Assert.Equal(1f, rb.AngularVelocity, 2);
    }

    [Fact]
    public void Dynamic_body_moved_by_code_is_teleported_out_of_its_zone()
    {
        var s = new PhysicsScene();
        var bay = s.Box("Bay", Vector3.Zero, new Vector3(6, 1, 6), trigger: true, tag: "Park");
        bay.SetActive(false);
        var car = s.Box("Car", new Vector3(30, 0, 0), new Vector3(2, 1, 4));
        var rb = s.Body(car);
        var carLog = PhysicsScene.Log(car);
        s.Steps(2);
        bay.SetActive(true);
        car.Transform.Position = Vector3.Zero; // parked by code in a bay just shown
        s.Steps(3);
        car.Transform.Position = new Vector3(40, 1, -7);
        s.Steps(1);
        Assert.Equal(new Vector3(40, 1, -7), car.Transform.Position);
        Assert.Equal(40f, rb.AetherBody!.Position.X);
        // The three steps in the bay give one enter and two stays, and the single step after the
        // second move gives the exit.
        Assert.Equal(new[] { "Enter:Bay", "Stay:Bay", "Stay:Bay", "Exit:Bay" }, carLog.Lines);
    }
}
