using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FareRush.Engine;

/// <summary>
/// Ray casts and overlap queries on the ground plane. They see bodies where the last physics step left
/// them, plus colliders added since (queued changes are flushed first), and hand over any kinematic
/// move held back that could meet the query.
/// </summary>
internal sealed class PhysicsQueries
{
    const float LongestRay = 100_000f;

    readonly PhysicsWorld _physics;
    readonly World _world;
    readonly BodySync _sync;
    readonly RayCastReportFixtureDelegate _rayCallback;
    readonly QueryReportFixtureDelegate _queryShape;
    ColliderProxy? _rayBest;
    float _rayFraction;
    AVec _rayPoint, _rayNormal;
    bool _queryTriggers;
    Rigidbody? _queryIgnore;
    GroundShape _queryArea;
    List<Collider>? _queryResults;

    internal PhysicsQueries(PhysicsWorld physics, World world, BodySync sync)
    {
        _physics = physics;
        _world = world;
        _sync = sync;
        _queryShape = QueryShapeCallback;
        _rayCallback = RayCallback;
    }

    /// <summary>
    /// The nearest collider along a ray on the ground plane (the direction's height is ignored).
    /// Triggers are skipped unless asked for, and so is the collider the ray starts inside;
    /// <paramref name="ignore"/> skips one body's colliders (the caster's own car, say).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        bool includeTriggers = false, Rigidbody? ignore = null)
    {
        hit = default;
        var d = new Vector2(direction.X, direction.Z);
        float len = d.Length();
        if (len < 1e-6f || !(maxDistance > 0) || float.IsNaN(origin.X) || float.IsNaN(origin.Z)) return false;
        _physics.Flush();
        d /= len;
        float dist = MathF.Min(maxDistance, LongestRay);
        var p1 = new AVec(origin.X, origin.Z);
        var p2 = new AVec(origin.X + d.X * dist, origin.Z + d.Y * dist);
        if (_sync.HasDeferred)
            _sync.HandDeferred(Vector2.Min(new Vector2(p1.X, p1.Y), new Vector2(p2.X, p2.Y)), Vector2.Max(new Vector2(p1.X, p1.Y), new Vector2(p2.X, p2.Y)));
        _rayBest = null;
        _rayFraction = 1f;
        _queryTriggers = includeTriggers;
        _queryIgnore = ignore;
        _world.RayCast(_rayCallback, p1, p2);
        _queryIgnore = null;
        if (_rayBest == null) return false;
        hit.Collider = _rayBest.Collider;
        hit.Point = new Vector3(_rayPoint.X, origin.Y, _rayPoint.Y);
        hit.Normal = new Vector3(_rayNormal.X, 0, _rayNormal.Y);
        hit.Distance = _rayFraction * dist;
        _rayBest = null;
        return true;
    }

    float RayCallback(Fixture f, AVec point, AVec normal, float fraction)
    {
        // Aether reports hits in no particular order: keep the nearest, clip the ray to it.
        if (f.Tag is not ColliderProxy p || !p.Collider.Alive) return -1;
        if (f.IsSensor && !_queryTriggers) return -1;
        if (_queryIgnore != null && p.Owner == _queryIgnore) return -1;
        if (fraction < _rayFraction || _rayBest == null)
        {
            _rayBest = p;
            _rayFraction = fraction;
            _rayPoint = point;
            _rayNormal = normal;
        }
        return fraction;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders overlapping a box footprint
    /// (size x by z, turned by a yaw in degrees) and returns how many were found.
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 size, float yawDegrees, List<Collider> results, bool includeTriggers)
    {
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Z)) / 2;
        return Overlap(GroundShape.Box(new Vector2(center.X, center.Z), -yawDegrees * MathX.Deg2Rad, half), results, includeTriggers);
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping a circle and returns how many were found.</summary>
    public int OverlapCircle(Vector3 center, float radius, List<Collider> results, bool includeTriggers) =>
        Overlap(GroundShape.Circle(new Vector2(center.X, center.Z), MathF.Abs(radius)), results, includeTriggers);

    int Overlap(in GroundShape area, List<Collider> results, bool includeTriggers)
    {
        results.Clear();
        _physics.Flush();
        _queryArea = area;
        _queryResults = results;
        _queryTriggers = includeTriggers;
        area.Bounds(out var min, out var max);
        if (_sync.HasDeferred) _sync.HandDeferred(min, max);
        var aabb = new AABB(new AVec(min.X, min.Y), new AVec(max.X, max.Y));
        _world.QueryAABB(_queryShape, ref aabb);
        _queryResults = null;
        return results.Count;
    }

    bool QueryShapeCallback(Fixture f)
    {
        if (f.Tag is not ColliderProxy p || !p.Collider.Alive) return true;
        if (p.IsTrigger && !_queryTriggers) return true;
        if (GroundShape.Overlap(_queryArea, p.World) && !_queryResults!.Contains(p.Collider)) _queryResults.Add(p.Collider);
        return true;
    }
}
