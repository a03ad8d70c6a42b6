/*
 * Drives boxes through trigger zones and into a wall, and checks which contact calls each object's
 * components hear, how often and in what order. Each test builds a PhysicsScene, attaches logs,
 * moves things by velocity or by changing positions, steps the scene and then reads the logged
 * lines. The first tests cover zone pairs: dynamic, kinematic and bodiless objects, child triggers
 * and hidden colliders. The small log components near the end override different sets of contact
 * calls, so the last test can tell which overrides are found, inherited ones included.
 */
using FareRush.Engine;
using System.Numerics;

namespace FareRush.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Dynamic_body_through_a_static_zone_enters_stays_once_per_step_and_exits_on_both_sides()
    {
        var s = new PhysicsScene();
        var zone = s.Box("Zone", new Vector3(0, 0, 10), new Vector3(4, 1, 2), trigger: true, tag: "Pick");
        var car = s.Box("Car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4));
        var rb = s.Body(car);
        var zoneLog = PhysicsScene.Log(zone);
        var carLog = PhysicsScene.Log(car);
        s.Steps(1);
        // The car is 4 m long and the zone 2 m, so they overlap while the car's centre runs from z
        // 7 to z 13. The 150 steps carry it 15 m, well past the far side.
        rb.Velocity = new Vector3(0, 0, 5); // 0.1 m a step: the 6 m of overlap take 60 steps
        s.Steps(150);

        Assert.Equal(1, carLog.Count("Enter:Zone"));
        Assert.Equal(1, carLog.Count("Exit:Zone"));
        int stays = carLog.Count("Stay:Zone");
        // The range leaves room for the steps at either border, where the enter or the exit takes
        // the place of a stay.
        Assert.InRange(stays, 55, 62);
        var enter = carLog.Lines.IndexOf("Enter:Zone");
        var exit = carLog.Lines.IndexOf("Exit:Zone");
        Assert.All(carLog.Lines.Skip(enter + 1).Take(exit - enter - 1), l => Assert.Equal("Stay:Zone", l));
        // The zone's whole log must mirror the car's: one enter, the same number of stays, one
        // exit and nothing else.
        Assert.Equal(new[] { "Enter:Car" }.Concat(Enumerable.Repeat("Stay:Car", stays)).Append("Exit:Car"), zoneLog.Lines);
        Assert.Equal(0.5f, car.Transform.Position.Y); // height is kept
    }

    [Fact]
    public void Body_object_hears_the_zones_its_child_trigger_enters()
    {
        var s = new PhysicsScene();
        var water = s.Box("Water", new Vector3(0, 0, 6), new Vector3(10, 1, 2), trigger: true, tag: "Water");
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 4));
        s.Box("DoorZone", new Vector3(1.5f, 0, 0), new Vector3(1, 1, 1), trigger: true, tag: "Door", parent: car);
        var rb = s.Body(car);
        var carLog = PhysicsScene.Log(car);
        s.Steps(1);
        rb.Velocity = new Vector3(0, 0, 10);
        // At 0.2 m a step this is 5 m. The car's front reaches the water after 3 m and the shorter
        // door zone after 4.5 m, so both pairs have begun by the end.
        s.Steps(25);
        // The car's own box and its door zone each meet the water: one enter per pair.
        Assert.Equal(2, carLog.Count("Enter:Water"));
        // The door zone touches the car's own box at x 1, yet colliders of one body must not
        // report each other.
        Assert.DoesNotContain(carLog.Lines, l => l.Contains("DoorZone"));
    }

    [Fact]
    public void Pairs_where_neither_body_is_dynamic_are_reported()
    {
        var s = new PhysicsScene();
        // A frozen car's door zone and a passenger walked there by code (no body at all).
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 4));
        s.Box("DoorZone", new Vector3(1.5f, 0, 0), new Vector3(1, 1, 1), trigger: true, tag: "Door", parent: car);
        s.Body(car, kinematic: true);
        var passenger = s.Box("Passenger", new Vector3(8, 0, 0), new Vector3(0.5f, 2, 0.5f), trigger: true, tag: "Human");
        // Kinematic traffic driven by code past a static zone.
        var zone = s.Box("Drop", new Vector3(50, 0, 0), new Vector3(4, 1, 4), trigger: true, tag: "Drop");
        var traffic = s.Box("Traffic", new Vector3(50, 0, -10), new Vector3(2, 1, 4));
        s.Body(traffic, kinematic: true);
        var passengerLog = PhysicsScene.Log(passenger);
        var carLog = PhysicsScene.Log(car);
        var zoneLog = PhysicsScene.Log(zone);
        s.Steps(2);
        Assert.Empty(passengerLog.Lines);

        // The passenger walks 6 m, from x 8 to x 2, where its near side at 1.75 is inside the door
        // zone (1 to 2) but clear of the car's box, which ends at 1. The traffic goes from z -10
        // to z 5 and leaves the zone behind at z 4, so its exit falls within the loop too.
        for (int i = 0; i < 30; i++) // the passenger stops in the door zone, short of the car's box
        {
            passenger.Transform.Position += new Vector3(-0.2f, 0, 0);
            traffic.Transform.Position += new Vector3(0, 0, 0.5f);
            s.Steps(1);
        }
        Assert.Equal(1, passengerLog.Count("Enter:DoorZone"));
        Assert.Equal(1, carLog.Count("Enter:Passenger")); // heard by the car through its door zone
        Assert.Equal(1, zoneLog.Count("Enter:Traffic"));
        Assert.Equal(1, zoneLog.Count("Exit:Traffic"));

        // Both standing still: the pair is still reported every step.
        int before = passengerLog.Lines.Count;
        s.Steps(5);
        Assert.Equal(Enumerable.Repeat("Stay:DoorZone", 5), passengerLog.Lines.Skip(before));
    }

    [Fact]
    public void Hiding_an_overlapping_collider_drops_the_pair_without_an_exit()
    {
        var s = new PhysicsScene();
        var zone = s.Box("Zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 2));
        s.Body(car);
        var zoneLog = PhysicsScene.Log(zone);
        s.Steps(3);
        // Hiding the car makes the scene forget the pair. The zone hears no exit, so a component
        // that counts enters against exits cannot rely on one here.
        car.SetActive(false);
        s.Steps(3);
        Assert.DoesNotContain("Exit:Car", zoneLog.Lines);
        int n = zoneLog.Lines.Count;
        car.SetActive(true);
        s.Steps(1);
        // The first line after the car is shown again is a fresh enter and not a stay, though
        // nothing has moved.
        Assert.Equal("Enter:Car", zoneLog.Lines[n]);
    }
}

/// <summary>Hears entries only; what it leaves out is never called on it.</summary>
public class EnterOnly : Component
{
    public readonly List<string> Lines = new();
    public override void OnTriggerEnter(Collider other) => Lines.Add($"Enter:{other.Object.Name}");
    public override void OnCollisionEnter(Collision c) => Lines.Add($"Hit:{c.Other.Name}");
}

/// <summary>Overrides nothing itself: it hears what the log it derives from hears.</summary>
public sealed class DerivedLog : ContactLogBase;

/// <summary>A log that other logs derive from.</summary>
public class ContactLogBase : Component
{
    public readonly List<string> Lines = new();
    public override void OnTriggerEnter(Collider other) => Lines.Add($"Enter:{other.Object.Name}");
    /// <summary>
    /// Stays are logged without a name, unlike the other calls, so tests look for the bare word.
    /// </summary>
    public override void OnTriggerStay(Collider other) => Lines.Add("Stay");
    public override void OnTriggerExit(Collider other) => Lines.Add($"Exit:{other.Object.Name}");
    public override void OnCollisionEnter(Collision c) => Lines.Add($"Hit:{c.Other.Name}");
    public override void OnCollisionExit(Collision c) => Lines.Add($"Apart:{c.Other.Name}");
}

public class ContactReceiverTests
{
    [Fact]
    public void Each_component_hears_the_contact_calls_its_type_or_a_base_overrides_and_one_added_mid_run_hears_too()
    {
        var s = new PhysicsScene();
        s.Box("Zone", new Vector3(0, 0, 10), new Vector3(4, 1, 2), trigger: true);
        s.Box("Wall", new Vector3(0, 0, 20), new Vector3(10, 1, 1));
        var car = s.Box("Car", Vector3.Zero, new Vector3(2, 1, 4));
        var rb = s.Body(car);
        var enterOnly = car.AddComponent<EnterOnly>();
        var derived = car.AddComponent<DerivedLog>();
        s.Steps(1);
        rb.Velocity = new Vector3(0, 0, 10);
        // 75 steps of 0.2 m bring the car to z 15, past z 13 where it leaves the zone. Its front
        // is then at 17, still short of the wall's face at 19.5.
        s.Steps(75); // through the zone
        // Added after the zone's exit and before the wall, so the wall is the only contact left
        // for it to hear.
        var late = car.AddComponent<DerivedLog>();
        s.Steps(50); // into the wall

        // The whole list is compared: a hit repeated while the car keeps pressing against the wall
        // would fail here.
        Assert.Equal(["Enter:Zone", "Hit:Wall"], enterOnly.Lines);
        Assert.Equal("Enter:Zone", derived.Lines[0]);
        Assert.Contains("Stay", derived.Lines);
        Assert.Contains("Exit:Zone", derived.Lines);
        Assert.Contains("Hit:Wall", derived.Lines);
        Assert.Equal(["Hit:Wall"], late.Lines);
    }
}
