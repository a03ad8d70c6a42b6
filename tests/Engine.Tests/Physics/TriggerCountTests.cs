using System.Numerics;

namespace FareRush.Tests.Physics;

public class TriggerCountTests
{
    // Moving colliders are tested against a few standing zones one by one, and looked up in the
    // physics tree when the zones are many: every car must hear every zone the same way in both cases.
    [Theory]
    [InlineData(1, 4)]
    [InlineData(6, 1)] // a city: many cars, few zones
    [InlineData(2, 30)] // zones enough for the tree
    public void Every_car_through_every_zone_enters_stays_and_exits_alike(int cars, int zones)
    {
        var s = new PhysicsScene();
        float span = cars * 4f;
        var zoneObjects = Enumerable.Range(0, zones)
            .Select(j => s.Box($"Zone{j}", new Vector3(span / 2, 0, 12 + 9 * j), new Vector3(span + 4, 1, 2), trigger: true))
            .ToList();
        var carObjects = Enumerable.Range(0, cars).Select(i =>
        {
            var car = s.Box($"Car{i}", new Vector3(4 * i, 0, 0), new Vector3(2, 1, 4));
            s.Body(car, kinematic: true);
            return car;
        }).ToList();
        // A kerb that never moves, touching the first zone: a static pair, reported from the start and kept.
        s.Box("Kerb", new Vector3(-1, 0, 12), new Vector3(1, 1, 1));
        var carLogs = carObjects.Select(PhysicsScene.Log).ToList();
        var zoneLogs = zoneObjects.Select(PhysicsScene.Log).ToList();

        int steps = (int)((12 + 9 * zones + 6) / 0.5f);
        for (int n = 0; n < steps; n++)
        {
            foreach (var car in carObjects) car.Transform.Position += new Vector3(0, 0, 0.5f);
            s.Steps(1);
        }

        int stays = carLogs[0].Count("Stay:Zone0");
        Assert.InRange(stays, 10, 13); // 6 m of overlap at 0.5 m a step
        foreach (var log in carLogs)
            for (int j = 0; j < zones; j++)
            {
                Assert.Equal(1, log.Count($"Enter:Zone{j}"));
                Assert.Equal(stays, log.Count($"Stay:Zone{j}"));
                Assert.Equal(1, log.Count($"Exit:Zone{j}"));
            }
        foreach (var log in zoneLogs)
            for (int i = 0; i < cars; i++)
                Assert.Equal(1, log.Count($"Enter:Car{i}"));
        Assert.Equal(1, zoneLogs[0].Count("Enter:Kerb"));
        Assert.Equal(steps - 1, zoneLogs[0].Count("Stay:Kerb"));
    }
}

public class MovedZoneTests
{
    // A zone with no body, moved by code (itself, or the object it hangs from) onto a standing box and
    // off it again, after steps in which nothing in the scene moved at all.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_zone_moved_by_code_finds_what_it_lands_on_and_leaves_it(bool throughParent)
    {
        var s = new PhysicsScene();
        var holder = s.Rt.CreateObject("Holder", Vector3.Zero);
        var zone = s.Box("Zone", new Vector3(0, 0, 0), new Vector3(3, 1, 3), trigger: true, parent: holder);
        s.Box("Kerb", new Vector3(20, 0, 0), new Vector3(1, 1, 1));
        var parked = s.Box("Parked", new Vector3(0, 0, 40), new Vector3(2, 1, 4));
        s.Body(parked, kinematic: true);
        var log = PhysicsScene.Log(zone);
        var moved = throughParent ? holder.Transform : zone.Transform;

        s.Steps(5);
        moved.Position = new Vector3(20, 0, 0);
        s.Steps(3);
        moved.Position = new Vector3(0, 0, 40);
        s.Steps(3);
        moved.Position = new Vector3(-30, 0, 0);
        s.Steps(3);

        // In a step, what is entered or stayed in is told before what was left.
        Assert.Equal(["Enter:Kerb", "Stay:Kerb", "Stay:Kerb", "Enter:Parked", "Exit:Kerb", "Stay:Parked", "Stay:Parked", "Exit:Parked"], log.Lines);
    }
}
