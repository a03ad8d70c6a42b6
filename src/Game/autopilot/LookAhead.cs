using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>What stands in the car's way: how far along the route, how fast it moves our way, and what it is.</summary>
public readonly record struct Sighting(float Distance, float Speed, Collider? Collider);

/// <summary>
/// The autopilot's eyes: boxes laid along the route ahead (an overlap query per box) for anything solid
/// on the way, short rays from the nose, and, for traffic and people on the move, where they will be in
/// the next seconds, so the car waits for cross traffic and people on a crossing instead of meeting them.
/// </summary>
public sealed class LookAhead
{
    readonly AutopilotFigures _figures;
    readonly Runtime _rt;
    readonly Rigidbody _self;
    readonly List<Collider> _found = new();

    public LookAhead(Runtime rt, Rigidbody self)
    {
        _figures = AutopilotFigures.Of(rt);
        _rt = rt;
        _self = self;
    }

    public Sighting Scan(Route route, int piece, float along, float v, float halfLength, float halfWidth)
    {
        float speed = MathF.Max(v, 0);
        float range = halfLength + _figures.StopGap + 5f + speed * speed / (2 * _figures.ObstacleBraking) + speed * 0.8f;
        // A junction that starts within sight is looked through to its far side before the car goes in.
        if (route.JunctionOverlapping(along, along + range) is { } box && box.Start > along + halfLength)
            range = Math.Max(range, box.End - along + halfLength + _figures.StopGap);
        var best = new Sighting(float.PositiveInfinity, 0, null);
        Boxes(route, piece, along, range, halfLength, halfWidth, ref best);
        Noses(halfLength, halfWidth, speed, ref best);
        Movers(route, piece, along, range, speed, halfLength, halfWidth, ref best);
        return best;
    }

    void Boxes(Route route, int piece, float along, float range, float halfLength, float halfWidth, ref Sighting best)
    {
        var size = new Vector3(2 * (halfWidth + _figures.SideMargin), 2, _figures.BoxLength);
        for (float s = halfLength - 0.4f; s < range && s < best.Distance; s += _figures.BoxLength)
        {
            float at = along + s;
            if (at > route.Length + 1f) break;
            var (centre, dir) = route.At(at + _figures.BoxLength / 2, piece);
            _rt.Physics.OverlapBox(centre, size, MathX.Yaw(dir), _found, includeTriggers: false);
            foreach (var c in _found)
            {
                if (Own(c)) continue;
                best = new Sighting(s, SpeedAlong(c, dir), c);
                break;
            }
        }
    }

    // The nose's own short rays, for whatever the car meets while off its line.
    void Noses(float halfLength, float halfWidth, float speed, ref Sighting best)
    {
        var t = _self.Transform;
        var fwd = Vector3.Normalize(t.Forward with { Y = 0 });
        var right = Lane.RightOf(fwd);
        float reach = 1.5f + _figures.StopGap + speed * speed / (2 * _figures.ObstacleBraking);
        var nose = t.Position with { Y = 0.5f };
        nose += fwd * (halfLength - 0.05f);
        for (int i = 0; i < 3; i++)
        {
            float side = i == 0 ? 0f : i == 1 ? -halfWidth + 0.1f : halfWidth - 0.1f;
            if (!_rt.Physics.Raycast(nose + right * side, fwd, reach, out var hit, ignore: _self) || Own(hit.Collider)) continue;
            float d = halfLength + hit.Distance;
            if (d < best.Distance) best = new Sighting(d, SpeedAlong(hit.Collider, fwd), hit.Collider);
        }
    }

    void Movers(Route route, int piece, float along, float range, float speed, float halfLength, float halfWidth, ref Sighting best)
    {
        var traffic = TrafficManager.Instance.In(_rt);
        if (traffic == null) return;
        var me = _self.Transform.Position;
        var fwd = Vector3.Normalize(_self.Transform.Forward with { Y = 0 });
        if (!Window(route, piece, along, range)) return;
        foreach (var car in traffic.Cars)
        {
            if (!car.Object.ActiveInHierarchy || car.speed < 0.3f) continue;
            var heading = car.Heading;
            if (heading.LengthSquared() < 1e-6f) continue;
            heading = Vector3.Normalize(heading);
            // Traffic behind, going our way, is its own business: it stops for us.
            if (Vector3.Dot(car.Transform.Position - me, fwd) < 0 && Vector3.Dot(heading, fwd) > 0.3f) continue;
            if (!MayMeet(car.Transform.Position, heading, car.speed, _figures.CarHorizon, halfWidth + car.HalfLength + car.HalfWidth + 0.5f)) continue;
            Follow(route, piece, along, range, speed, halfLength, halfWidth, car.Transform.Position, heading, car.speed,
                car.HalfLength, car.HalfWidth, _figures.CarHorizon, 0.5f, car.Object, ref best);
        }
        foreach (var person in traffic.Pedestrians)
        {
            // One waiting at a crossing may step off at any moment: counted as walking.
            if (!person.Object.ActiveInHierarchy) continue;
            var heading = Vector3.Normalize(person.Transform.Forward with { Y = 0 });
            if (!MayMeet(person.Transform.Position, heading, person.walkSpeed, _figures.PersonHorizon, halfWidth + 0.35f + 0.35f + 0.9f)) continue;
            Follow(route, piece, along, range, speed, halfLength, halfWidth, person.Transform.Position, heading, person.walkSpeed,
                0.35f, 0.35f, _figures.PersonHorizon, 0.9f, person.Object, ref best);
        }
    }

    // The box round the stretch of route the movers are followed along (as Near walks it), or false when there is none.
    float _minX, _minZ, _maxX, _maxZ;

    bool Window(Route route, int piece, float along, float range)
    {
        var pts = route.Points;
        if (piece < 0 || piece >= pts.Count - 1) return false;
        _minX = _minZ = float.MaxValue;
        _maxX = _maxZ = float.MinValue;
        for (int i = piece; i < pts.Count; i++)
        {
            var p = pts[i];
            _minX = MathF.Min(_minX, p.X); _maxX = MathF.Max(_maxX, p.X);
            _minZ = MathF.Min(_minZ, p.Z); _maxZ = MathF.Max(_maxZ, p.Z);
            // The last segment Near looks at starts within range; its end point is the last one in the box.
            if (i > piece && route.DistanceAt(i - 1) > along + range) break;
        }
        return true;
    }

    // Whether a mover's way over the horizon comes within reach of the route's stretch: one that stays
    // farther than that from every point of it can never be close enough to count.
    bool MayMeet(Vector3 at, Vector3 heading, float moverSpeed, float horizon, float reach)
    {
        var end = at + heading * moverSpeed * (horizon + 1e-3f);
        float pad = reach + 0.01f;
        return MathF.Max(at.X, end.X) >= _minX - pad && MathF.Min(at.X, end.X) <= _maxX + pad
            && MathF.Max(at.Z, end.Z) >= _minZ - pad && MathF.Min(at.Z, end.Z) <= _maxZ + pad;
    }

    void Follow(Route route, int piece, float along, float range, float speed, float halfLength, float halfWidth,
        Vector3 at, Vector3 heading, float moverSpeed, float moverHalfLength, float moverHalfWidth, float horizon, float margin,
        SceneObject mover, ref Sighting best)
    {
        for (float t = 0.5f; t <= horizon + 1e-3f; t += 0.5f)
        {
            var p = at + heading * moverSpeed * t;
            if (!Near(route, piece, along, range, p, out float pAlong, out float lateral, out var dir)) continue;
            float cross = MathF.Abs(Vector3.Dot(heading, Lane.RightOf(dir)));
            float inLine = MathF.Abs(Vector3.Dot(heading, dir));
            float sideReach = cross * moverHalfLength + inLine * moverHalfWidth;
            float alongReach = inLine * moverHalfLength + cross * moverHalfWidth;
            if (lateral > halfWidth + sideReach + margin) continue;
            float d = pAlong - along - alongReach;
            if (d < halfLength - 1f || d >= best.Distance) continue;
            // Gone by the time the car gets there.
            float arrive = (d - halfLength) / MathF.Max(speed, 2f);
            if (arrive > t + _figures.PassedSlack) continue;
            var collider = mover.GetComponent<Collider>();
            float ours = Math.Max(0, moverSpeed * Vector3.Dot(heading, dir));
            best = new Sighting(d, inLine > 0.9f ? ours : 0, collider);
            return;
        }
    }

    // The nearest point of the route ahead (up to range) to p.
    static bool Near(Route route, int piece, float along, float range, Vector3 p, out float pAlong, out float lateral, out Vector3 dir)
    {
        pAlong = 0;
        lateral = float.MaxValue;
        dir = Vector3.UnitZ;
        var pts = route.Points;
        for (int i = piece; i < pts.Count - 1; i++)
        {
            float start = route.DistanceAt(i);
            if (start > along + range) break;
            float d = RoutePlanner.DistanceToSegment(p, pts[i], pts[i + 1], out float t);
            float a = start + t * (route.DistanceAt(i + 1) - start);
            if (d < lateral && a >= along)
            {
                lateral = d;
                pAlong = a;
                var seg = pts[i + 1] - pts[i];
                dir = seg.LengthSquared() > 1e-8f ? Vector3.Normalize(seg) : Vector3.UnitZ;
            }
        }
        return lateral < float.MaxValue;
    }

    bool Own(Collider c)
    {
        if (c.AttachedRigidbody == _self) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t == _self.Transform) return true;
        return false;
    }

    static float SpeedAlong(Collider c, Vector3 dir)
    {
        if (c.Object.GetComponent<TrafficCar>() is not { } car) return 0;
        float dot = Vector3.Dot(Vector3.Normalize(car.Heading), dir);
        return dot > 0.9f ? Math.Max(0, car.speed * dot) : 0;
    }
}
