/*
 * Drives a dynamic car into a wall that has no rigidbody and compares the Collision each side's
 * log received. The car's front must cover 11.5 m to the wall's near face less its own 2 m, so at
 * 0.2 m a step the hit comes after about 48 of the 60 steps.
 */
using System.Numerics;

namespace FareRush.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void Driving_into_a_wall_reports_its_tag_and_the_impact_speed_to_both_sides()
    {
        var s = new PhysicsScene();
        var wall = s.Box("Barrier", new Vector3(0, 0, 12), new Vector3(10, 2, 1), tag: "DestroyingObjects");
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 4));
        var rb = s.Body(car);
        var carLog = PhysicsScene.Log(car);
        var wallLog = PhysicsScene.Log(wall);
        s.Steps(1);
        rb.Velocity = new Vector3(0, 0, 10);
        s.Steps(60);

        var hit = Assert.Single(carLog.Collisions);
        Assert.Equal("DestroyingObjects", hit.OtherTag);
        Assert.InRange(hit.ImpactSpeed, 9.5f, 10.5f);
        Assert.InRange(hit.RelativeVelocity.Z, 9.5f, 10.5f);
        Assert.InRange(hit.Point.Z, 11f, 11.8f);
        // The car's own speed from before the wall stopped it, not the rest it has when told.
        Assert.InRange(hit.VelocityBefore.Z, 9.5f, 10.5f);
        // Shows that the body has already lost speed, so VelocityBefore cannot simply be its
        // present velocity.
        Assert.True(rb.Velocity.Length() < 9f);
        var back = Assert.Single(wallLog.Collisions);
        Assert.Equal(car, back.Other);
        Assert.InRange(back.ImpactSpeed, 9.5f, 10.5f);
        Assert.Equal(Vector3.Zero, back.VelocityBefore);
        Assert.True(car.Transform.Position.Z < 10f, "the wall stops the car");
    }
}
