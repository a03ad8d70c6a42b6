/*
 * Changes the scene from within ContactLog's OnEnter and OnHit hooks, which run in the middle of
 * contact reporting, and checks what is left once the steps are over. One test freezes the moving
 * body itself; the other destroys the object it hit, hides a third and shifts the car. Both read
 * Rt.Exceptions, so an error raised in a callback and collected there fails the test.
 */
using System.Numerics;

namespace FareRush.Tests.Physics;

/// <summary>Changes asked for inside contact callbacks take effect after the step, without throwing.</summary>
public class CallbackChangeTests
{
    [Fact]
    public void Freezing_the_car_inside_a_trigger_callback_stops_it_in_the_zone()
    {
        var s = new PhysicsScene();
        var zone = s.Box("Pick", new Vector3(0, 0, 5), new Vector3(6, 1, 6), trigger: true, tag: "Pick");
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 2));
        var rb = s.Body(car);
        PhysicsScene.Log(car).OnEnter = other => { if (other.CompareTag("Pick")) rb.IsKinematic = true; };
        s.Steps(1);
        rb.Velocity = new Vector3(0, 0, 10);
        s.Steps(20);

        Assert.Empty(s.Rt.Exceptions);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // The car's front meets the zone's near edge (z 2) when its centre is at 1. Unfrozen, 20
        // steps of 0.2 m would have taken it to 4, outside this range.
        Assert.InRange(car.Transform.Position.Z, 0.5f, 2.5f);
        Assert.DoesNotContain("Exit:Pick", PhysicsScene.Log(car).Lines); // still inside: stays go on
        Assert.Equal("Stay:Pick", PhysicsScene.Log(car).Lines[^1]);
    }

    [Fact]
    public void Destroying_and_hiding_objects_inside_a_collision_callback_is_safe()
    {
        var s = new PhysicsScene();
        var crate = s.Box("Crate", new Vector3(0, 0, 6), new Vector3(1, 1, 1), tag: "DestroyingObjects");
        var person = s.Box("Person", new Vector3(5, 0, 6), new Vector3(0.6f, 2, 0.6f), tag: "Human");
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 2));
        var rb = s.Body(car);
        var carLog = PhysicsScene.Log(car);
        carLog.OnHit = c =>
        {
            s.Rt.Destroy(c.Other);  // the crate goes
            person.SetActive(false); // and another object is hidden in the same callback
            car.Transform.Position += new Vector3(0, 0, -1);
        };
        var crateLog = PhysicsScene.Log(crate);
        s.Steps(1);
        rb.Velocity = new Vector3(0, 0, 10);
        s.Steps(30);

        Assert.Empty(s.Rt.Exceptions);
        Assert.True(crate.IsDestroyed);
        Assert.Equal(new[] { "Hit:Crate" }, carLog.Lines); // no separation from a destroyed crate
        Assert.DoesNotContain("Apart:Car", crateLog.Lines);
        // Speed is given again because the hit may have taken it; 60 steps of 0.2 m are 12 m, well
        // past where the crate stood.
        rb.Velocity = new Vector3(0, 0, 10);
        s.Steps(60);
        Assert.True(car.Transform.Position.Z > 8, "nothing is left in the way");
        // The ray runs along z 6 through the places of both crate and person. The car, centred
        // beyond 8 and 1 m deep behind that, is clear of it.
        Assert.False(s.Rt.Physics.Raycast(new Vector3(-5, 0, 6), Vector3.UnitX, 20, out _));
    }
}
