using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The autopilot's turn at the junctions: it asks the traffic manager for each junction on the route
/// before the nose reaches its crossings, as the city's cars do, and waits at the line until let in.
/// Once in, traffic on crossing ways waits for it; the claim is given up once the car is out.
/// </summary>
public sealed class JunctionPass(AutopilotFigures figures)
{
    public readonly JunctionClaim Claim = new();
    int _pathId;
    RoadNode? _asked;
    readonly List<Vector3> _path = new();

    /// <summary>What the car waits for at the line, when it waits.</summary>
    public Rigidbody? WaitingFor { get; private set; }

    /// <summary>A new route: its junctions are asked for afresh.</summary>
    public void NewRoute() => _asked = null;

    public void Release(TrafficManager? traffic)
    {
        traffic?.Junctions.Leave(Claim);
        _asked = null;
    }

    /// <summary>
    /// The distance along the route where the car's centre must stop, or null when it may go on.
    /// </summary>
    public float? StopAt(Route route, RoadGraph roads, TrafficManager traffic, Rigidbody body, float along, float v, float halfLength, float halfWidth)
    {
        Claim.Body = body;
        Claim.HalfLength = halfLength;
        Claim.HalfWidth = halfWidth;
        WaitingFor = null;
        var pos = body.Transform.Position;
        // Out of the junction held: let it go.
        if (Claim.At is { } held && !Inside(held, pos, halfLength + 0.5f))
        {
            bool ahead = false;
            var junctions = route.Junctions;
            for (int i = 0; i < junctions.Count; i++)
                if (junctions[i] is var j && j.End > along - halfLength && NodeOf(route, roads, j) == held) { ahead = true; break; }
            if (!ahead) traffic.Junctions.Leave(Claim);
        }
        (float Start, float End)? next = null;
        for (int i = 0; i < route.Junctions.Count; i++)
            if (route.Junctions[i] is var j && j.End > along - halfLength) { next = j; break; }
        if (next is not { } box) { if (Claim.At == null) traffic.Junctions.Leave(Claim); return null; }
        var node = NodeOf(route, roads, box);
        if (Claim.At == node) return null;
        float toLine = box.Start - (along + halfLength);
        float ask = v * v / (2 * figures.ObstacleBraking) + 10f;
        if (toLine > ask) return null;
        // Behind another car: that one asks first; queued behind it, the two would wait on each other.
        if (toLine > -0.5f && traffic.Junctions.Fronts.CarAheadOnLane(pos, body.Transform.Forward with { Y = 0 }, body.Object))
        {
            traffic.Junctions.Leave(Claim);
            return null;
        }
        if (_asked != node)
        {
            _asked = node;
            _pathId++;
            _path.Clear();
            for (float s = box.Start; s <= box.End + 2.5f; s += 0.5f) _path.Add(route.At(s).Point);
        }
        var (after, dir) = route.At(Math.Min(box.End + 3f, route.Length));
        Lane? exit = box.End + 1f < route.Length ? roads.NearestLane(after, dir) : null;
        // Already over the line (it came in on a new route, say): in it is, and traffic waits.
        bool force = toLine < -0.5f;
        if (traffic.Junctions.Request(Claim, node, _pathId, _path, exit, force, out var waitFor)) return null;
        WaitingFor = waitFor;
        return box.Start - halfLength - 0.5f;
    }

    static bool Inside(RoadNode n, Vector3 p, float margin)
    {
        float r = n.KeepClearRadius + margin;
        return MathF.Abs(p.X - n.Position.X) <= r && MathF.Abs(p.Z - n.Position.Z) <= r;
    }

    static RoadNode NodeOf(Route route, RoadGraph roads, (float Start, float End) box) =>
        roads.NearestNode(route.At((box.Start + box.End) / 2).Point);
}
