using System.Numerics;

namespace FareRush.Tests.Physics;

public class FarBodyTests
{
    // A kinematic body driven by code from far off, through a zone and into a parked dynamic body:
    // what rays, the zone and the parked body see, step by step.
    static List<string> DriveIn(float nearDistance)
    {
        var s = new PhysicsScene();
        s.Rt.Physics.NearDynamicDistance = nearDistance;
        var parked = s.Box("Parked", Vector3.Zero, new Vector3(2, 1, 4));
        s.Body(parked, mass: 1000);
        var zone = s.Box("Zone", new Vector3(120, 0, 0), new Vector3(6, 1, 6), trigger: true);
        var zoneLog = PhysicsScene.Log(zone);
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
            foreach (var line in parkedLog.Lines) seen.Add($"{step} parked {line}");
            zoneLog.Lines.Clear();
            parkedLog.Lines.Clear();
        }
        seen.Add($"parked pushed to {parked.Transform.Position.X:F1}");
        return seen;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(15)] // the world's own, for a mover a metre a step
    public void A_far_body_moved_by_code_is_met_where_it_stands_as_if_every_move_were_handed_over(float nearDistance)
    {
        var everyStep = DriveIn(0);
        var sparing = DriveIn(nearDistance);
        Assert.Equal(everyStep, sparing);
        // It was there to meet: a ray on its way, the zone on the steps it crossed, the parked body shoved.
        Assert.Contains("25 ray Mover 9.00", sparing);
        Assert.Contains(sparing, l => l.EndsWith("zone Enter:Mover"));
        Assert.Contains(sparing, l => l.EndsWith("zone Exit:Mover"));
        Assert.Contains(sparing, l => l.EndsWith("parked Hit:Mover"));
        Assert.True(float.Parse(sparing[^1].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture) < -1f, sparing[^1]);
    }
}
