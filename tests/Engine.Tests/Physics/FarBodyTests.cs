using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Physics;

public class FarBodyTests
{
    // A kinematic body driven by code from far off, through a zone, through a gate that a body of its own
    // carries (its trigger looks for what it meets in Aether's tree) and into a parked dynamic body:
    // what rays, the zone, the gate and the parked body see, step by step.
    static List<string> DriveIn(float nearDistance, int syncSteps = 64)
    {
        var s = new PhysicsScene();
        s.Rt.Physics.NearDynamicDistance = nearDistance;
        s.Rt.Physics.FarSyncSteps = syncSteps;
        var parked = s.Box("Parked", Vector3.Zero, new Vector3(2, 1, 4));
        s.Body(parked, mass: 1000);
        var zone = s.Box("Zone", new Vector3(120, 0, 0), new Vector3(6, 1, 6), trigger: true);
        var zoneLog = PhysicsScene.Log(zone);
        // Narrower than a step of the mover, so a tree still holding the mover a few steps back misses it.
        var gate = s.Box("Gate", new Vector3(80, 0, 0), new Vector3(0.5f, 1, 6), trigger: true);
        s.Body(gate, kinematic: true);
        var gateLog = PhysicsScene.Log(gate);
        var parkedLog = PhysicsScene.Log(parked);
        var mover = s.Box("Mover", new Vector3(200, 0, 0), new Vector3(4, 1, 2));
        s.Body(mover, kinematic: true);
        var seen = new List<string>();
        for (int step = 0; step < 210; step++)
        {
            mover.Transform.Position = new Vector3(200 - step, 0, 0);
            s.Steps(1);
            if (step % 10 == 5)
            {
                bool hit = s.Rt.Physics.Raycast(new Vector3(199 - step, 0, -10), Vector3.UnitZ, 20, out var h);
                seen.Add($"{step} ray {(hit ? $"{h.Collider.Object.Name} {h.Distance:F2}" : "-")}");
            }
            foreach (var line in zoneLog.Lines) seen.Add($"{step} zone {line}");
            foreach (var line in gateLog.Lines) seen.Add($"{step} gate {line}");
            foreach (var line in parkedLog.Lines) seen.Add($"{step} parked {line}");
            zoneLog.Lines.Clear();
            gateLog.Lines.Clear();
            parkedLog.Lines.Clear();
        }
        seen.Add($"parked pushed to {parked.Transform.Position.X:F1}");
        return seen;
    }

    [Theory]
    [InlineData(30, 16)]
    [InlineData(15, 64)]      // the world's own, for a mover a metre a step
    [InlineData(30, 100000)]  // never handed over for time held: only what could meet it hands it over
    public void A_far_body_moved_by_code_is_met_where_it_stands_as_if_every_move_were_handed_over(float nearDistance, int syncSteps)
    {
        var everyStep = DriveIn(0);
        var sparing = DriveIn(nearDistance, syncSteps);
        Assert.Equal(everyStep, sparing);
        // It was there to meet: a ray on its way, the zone and the gate on the steps it crossed, the parked body shoved.
        Assert.Contains("25 ray Mover 9.00", sparing);
        Assert.Contains(sparing, l => l.EndsWith("zone Enter:Mover"));
        Assert.Contains(sparing, l => l.EndsWith("zone Exit:Mover"));
        Assert.Contains(sparing, l => l.EndsWith("gate Enter:Mover"));
        Assert.Contains(sparing, l => l.EndsWith("gate Exit:Mover"));
        Assert.Contains(sparing, l => l.EndsWith("parked Hit:Mover"));
        Assert.True(float.Parse(sparing[^1].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture) < -1f, sparing[^1]);
    }

    [Theory]
    [InlineData(0f, 1)]       // across the road from one far body: that one alone is handed over
    [InlineData(7.5f, 2)]     // between two: both could be met
    [InlineData(-700f, 0)]    // far from all of them: none
    public void A_query_hands_over_only_the_held_back_moves_it_could_meet(float offset, int handed)
    {
        var s = new PhysicsScene();
        s.Rt.Physics.NearDynamicDistance = 30;
        s.Body(s.Box("Taxi", new Vector3(-1000, 0, 0), new Vector3(2, 1, 4)));
        var movers = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
            movers.Add(s.Body(s.Box($"Car{i}", new Vector3(i * 15, 0, 0), new Vector3(2, 1, 4)), kinematic: true));
        s.Steps(2);
        // Every car moves a little and is held back: far from the taxi, it can touch nothing.
        foreach (var rb in movers) rb.Transform.Position += new Vector3(0, 0, 0.5f);
        s.Steps(1);
        Assert.All(movers, rb => Assert.True(rb.Deferred, rb.Object.Name));

        float x = 300 + offset;
        bool hit = s.Rt.Physics.Raycast(new Vector3(x, 0, -30), Vector3.UnitZ, 40, out var h);

        var handedOver = movers.Where(rb => !rb.Deferred).Select(rb => rb.Object.Name).ToList();
        Assert.Equal(handed, handedOver.Count);
        Assert.All(handedOver, name => Assert.InRange(int.Parse(name[3..]) * 15f, x - 20, x + 20));
        // The one in the ray's way is met where its transform stands now, not where Aether had it.
        Assert.Equal(offset == 0, hit);
        if (hit) Assert.Equal(30 + 0.5f - 2, h.Distance, 3);
    }
}
