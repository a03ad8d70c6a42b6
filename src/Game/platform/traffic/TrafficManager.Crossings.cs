using System.Numerics;
using FareRush.Engine;

namespace FareRush;

// The safety net for cars that stand too long, what the player's camera could show, and the people's
// questions at the crossings.
public sealed partial class TrafficManager
{
    GameRandom _respawn = new(1);

    internal static float DistanceToBox(in Mover m, Vector3 p)
    {
        var rel = p - m.Position;
        float dz = MathF.Max(0, MathF.Abs(rel.X * m.Forward.X + rel.Z * m.Forward.Z) - m.Ext.HalfLength);
        float dx = MathF.Max(0, MathF.Abs(rel.X * m.Right.X + rel.Z * m.Right.Z) - m.Ext.HalfWidth);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ------------------------------------------------------------------ the safety net

    void Unstick()
    {
        foreach (var c in Cars)
        {
            if (c.WaitingSeconds < Settings.StuckSeconds || !c.Object.ActiveInHierarchy) continue;
            if (Seen(c.Transform.Position)) continue;
            for (int attempt = 0; attempt < 40; attempt++)
            {
                var edge = Roads.Edges[_respawn.Range(0, Roads.Edges.Count)];
                var lane = edge.LaneFrom(_respawn.Range(0, 2) == 0 ? edge.A : edge.B);
                float lo = RoadNode.CrossingDepth + c.HalfLength + 2f, hi = lane.Length - RoadNode.CrossingDepth - c.HalfLength - 10f;
                if (hi <= lo) continue;
                var p = lane.PointAt(_respawn.Range(lo, hi));
                if (Seen(p) || Crowded(c.Object, p)) continue;
                c.Place(lane, lane.Project(p), new GameRandom(_respawn.Range(1, int.MaxValue)));
                c.speed = 0;
                break;
            }
        }
    }

    // A plain loop: a lambda here would capture the car and cost an allocation per car every step.
    bool Crowded(SceneObject self, Vector3 p)
    {
        float r = Settings.CrowdedRadius;
        _grid.Query(p.X - r, p.Z - r, p.X + r, p.Z + r, _near);
        foreach (int i in _near)
            if (_snapshot[i] is var m && m.Object != self && Vector3.DistanceSquared(m.Position with { Y = 0 }, p) < r * r) return true;
        return false;
    }

    /// <summary>Whether the player camera could show a car at this point (near it, or ahead of it within the fog).</summary>
    public bool Seen(Vector3 p)
    {
        if (PlayerCamera == null || !PlayerCamera.Object.ActiveInHierarchy) return false;
        var cam = PlayerCamera.Transform;
        var fwd = cam.Forward with { Y = 0 };
        return SeenFrom(cam.Position, fwd.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(fwd), p);
    }

    // Near the camera, or ahead of it within the fog; a camera looking straight down sees all round it.
    bool SeenFrom(Vector3 eye, Vector3 look, Vector3 p)
    {
        var rel = (p - eye) with { Y = 0 };
        float d = rel.Length();
        if (d < Settings.NearCamera) return true;
        if (d > Settings.FogDistance) return false;
        if (look == Vector3.Zero) return true;
        return Vector3.Dot(rel, look) > Settings.ViewCone * d;
    }

    // ------------------------------------------------------------------ crossings, for the people

    /// <summary>
    /// True while a car stands on the crossing, is coming towards it within the next seconds, or holds the
    /// junction on a way over it: a person waits at the kerb.
    /// </summary>
    public bool CrossingBusy(SidewalkGraph.Link crossing)
    {
        if (_movers.Count == 0) FixedUpdate();
        var a = crossing.A.Position with { Y = 0 };
        var b = crossing.B.Position with { Y = 0 };
        var mid = (a + b) / 2;
        float reachOut = Settings.CrossingCheck + 2f;
        float around = MathF.Sqrt(reachOut * reachOut + 400f);
        _grid.Query(mid.X - around, mid.Z - around, mid.X + around, mid.Z + around, _near);
        foreach (int i in _near)
        {
            var m = _snapshot[i];
            if (m.Ext.HalfLength < 1f) continue; // people and small things
            var pos = m.Position with { Y = 0 };
            if (Vector3.DistanceSquared(pos, mid) > reachOut * reachOut + 400f) continue;
            // Standing on it, or over its edge.
            if (DistanceToBox(m, ClosestOn(a, b, pos)) < Settings.CrossingMargin) return true;
            Vector3 v = m.Ext.Traffic is { } t ? m.Forward * t.speed : m.Body.IsKinematic ? Vector3.Zero : m.Body.Velocity with { Y = 0 };
            if (v.LengthSquared() < 0.25f) continue;
            for (float s = 0.25f; s <= Settings.CrossingSeconds; s += 0.25f)
            {
                var q = pos + v * s;
                if (Vector3.DistanceSquared(q, mid) > reachOut * reachOut) break;
                if (RoutePlanner.DistanceToSegment(q, a, b, out _) < m.Reach + Settings.CrossingMargin) return true;
            }
        }
        return Junctions.HeldOver(crossing, mid);
    }

    static Vector3 ClosestOn(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return a + ab * t;
    }

    /// <summary>The nearest solid thing that is not a person within <paramref name="range"/> ahead of a walker, or null.</summary>
    public Rigidbody? BodyAhead(SceneObject walker, Vector3 pos, Vector3 dir, float range)
    {
        if (_movers.Count == 0) FixedUpdate();
        var (_, body) = ClearDistance(walker, pos, dir, range, 0.3f, ignoreCrossTraffic: false, ignorePeople: true);
        return body;
    }
}
