using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FareRush.Engine;

// Trigger pairs are found here for every kind of body, not taken from Aether's sensor contacts:
// Aether sees nothing between two non-dynamic bodies (a frozen car's door zone and a passenger
// walked by code), and one set of pairs avoids a false exit when a body switches kind.
internal sealed class TriggerPairs
{
    HashSet<long> _pairs = new();   // overlapping trigger pairs after the last step
    HashSet<long> _found = new();   // pairs found this step
    ColliderProxy? _querying;
    readonly List<ColliderProxy> _movingTriggers = new(), _standingTriggers = new(), _movingSolids = new();
    /// <summary>Up to this many standing triggers, moving solids are tested against each of them without the tree.</summary>
    const int DirectTriggerTests = 24;
    // The standing triggers' bounds, worked out once a step rather than once per solid.
    (Vector2 Min, Vector2 Max)[] _zoneBounds = new (Vector2, Vector2)[DirectTriggerTests];
    int _removingId;
    readonly QueryReportFixtureDelegate _queryPairs;
    readonly Predicate<long> _dropPairsOf;
    readonly PhysicsWorld _physics;

    internal TriggerPairs(PhysicsWorld physics)
    {
        _physics = physics;
        _queryPairs = QueryPairsCallback;
        _dropPairsOf = DropPairsOf;
    }

    /// <summary>Forgets every pair of a collider that went away: no exit is sent for it.</summary>
    internal void Forget(int id)
    {
        _removingId = id;
        _pairs.RemoveWhere(_dropPairsOf);
    }

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    static int KeyLow(long k) => (int)(k >> 32);
    static int KeyHigh(long k) => (int)(k & 0xffffffff);

    bool DropPairsOf(long k) => KeyLow(k) == _removingId || KeyHigh(k) == _removingId;

    /// <summary>Finds this step's overlapping pairs and adds their enter, stay and exit events.</summary>
    internal void Find(List<PhysicsEvent> events)
    {
        // Bodies' colliders follow their bodies; static ones were placed when registered or moved.
        // A pair worth a look holds a trigger and something that moves (or may have): a collider on a
        // body, or a static one placed or moved this step. Two static colliders that stayed put keep
        // the answer they had.
        _movingTriggers.Clear();
        _standingTriggers.Clear();
        _movingSolids.Clear();
        _physics.IndexProxies();
        var statics = _physics.StaticTriggers;
        for (int i = 0; i < statics.Count; i++)
        {
            var p = statics[i];
            if (p.Fixture != null) (p.Moved ? _movingTriggers : _standingTriggers).Add(p);
        }
        var moved = _physics.MovedStatics;
        for (int i = 0; i < moved.Count; i++)
        {
            var p = moved[i];
            if (p.Fixture != null && !p.OwnedByBody && !p.IsTrigger) _movingSolids.Add(p);
        }
        var owned = _physics.OwnedProxies;
        for (int i = 0; i < owned.Count; i++)
        {
            var p = owned[i];
            if (p.Fixture == null || !p.OwnedByBody) continue;
            (p.IsTrigger ? _movingTriggers : _movingSolids).Add(p);
            float c, s;
            Vector2 at;
            if (p.Owner is { Deferred: true } held)
            {
                // Not yet handed to Aether: where its transform stands.
                var ht = held.Transform;
                (c, s) = PhysicsWorld.TurnOf(ht);
                at = PhysicsWorld.Flat(ht.Position);
            }
            else
            {
                p.Host!.GetTransform(out var xf);
                // Aether keeps the body's turn as its cosine and sine: no angle to take apart again.
                (c, s) = (xf.q.R, xf.q.i);
                at = new Vector2(xf.p.X, xf.p.Y);
            }
            var lc = p.LocalCenter;
            var center = new Vector2(at.X + lc.X * c - lc.Y * s, at.Y + lc.X * s + lc.Y * c);
            var w = p.World;
            if (p.Collider is SphereCollider) p.World = GroundShape.Circle(center, w.Half.X);
            else
            {
                if (p.LocalAngle != 0)
                {
                    var (ls, lcos) = MathF.SinCos(p.LocalAngle);
                    (c, s) = (c * lcos - s * ls, s * lcos + c * ls);
                }
                p.World = GroundShape.Box(center, c, s, w.Half);
            }
        }

        _found.Clear();
        var byId = _physics.ProxiesById;
        // Moving triggers look up all they overlap in Aether's tree. Moving solids only meet standing
        // triggers: a city has a few zones (some of them the size of the harbour, whose tree lookups
        // wade through every street under them) and many cars and people, so each solid is tested
        // against each zone directly unless the zones are many.
        bool direct = _standingTriggers.Count <= DirectTriggerTests;
        for (int i = 0; i < _movingTriggers.Count; i++) Query(_movingTriggers[i]);
        if (!direct)
            for (int i = 0; i < _movingSolids.Count; i++) Query(_movingSolids[i]);
        else if (_standingTriggers.Count > 0)
        {
            int zones = _standingTriggers.Count;
            if (_zoneBounds.Length < zones) _zoneBounds = new (Vector2, Vector2)[Math.Max(zones, 2 * _zoneBounds.Length)];
            for (int j = 0; j < zones; j++)
            {
                _standingTriggers[j].World.Bounds(out var zmin, out var zmax);
                _zoneBounds[j] = (zmin, zmax);
            }
            for (int i = 0; i < _movingSolids.Count; i++)
            {
                var q = _movingSolids[i];
                q.World.Bounds(out var qmin, out var qmax);
                for (int j = 0; j < zones; j++)
                {
                    var (tmin, tmax) = _zoneBounds[j];
                    if (qmax.X < tmin.X || tmax.X < qmin.X || qmax.Y < tmin.Y || tmax.Y < qmin.Y) continue;
                    var t = _standingTriggers[j];
                    if (t.Owner != null && t.Owner == q.Owner) continue;
                    if (GroundShape.Overlap(q.World, t.World)) _found.Add(Key(q.Id, t.Id));
                }
            }
        }
        _querying = null;
        foreach (var k in _pairs)
        {
            var a = byId[KeyLow(k)];
            var b = byId[KeyHigh(k)];
            if (a == null || b == null) continue;
            if (a.OwnedByBody || a.Moved || b.OwnedByBody || b.Moved) continue;
            _found.Add(k);
        }
        for (int i = 0; i < moved.Count; i++) moved[i].Moved = false;
        moved.Clear();

        foreach (var k in _found)
            events.Add(new PhysicsEvent
            {
                Kind = _pairs.Contains(k) ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter,
                A = byId[KeyLow(k)]!,
                B = byId[KeyHigh(k)]!,
            });
        foreach (var k in _pairs)
            if (!_found.Contains(k))
                events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerExit, A = byId[KeyLow(k)]!, B = byId[KeyHigh(k)]! });
        (_pairs, _found) = (_found, _pairs);
    }

    void Query(ColliderProxy p)
    {
        _querying = p;
        p.World.Bounds(out var min, out var max);
        // Aether's tree still has a sleeping body where its last handed-over move left it.
        _physics.HandDeferred(min, max);
        var aabb = new AABB(new AVec(min.X, min.Y), new AVec(max.X, max.Y));
        _physics.AetherWorld.QueryAABB(_queryPairs, ref aabb);
    }

    bool QueryPairsCallback(Fixture f)
    {
        var p = _querying!;
        if (f.Tag is not ColliderProxy q || q == p) return true;
        if (!p.IsTrigger && !q.IsTrigger) return true;
        if (q.Owner != null && q.Owner == p.Owner) return true;
        if (GroundShape.Overlap(p.World, q.World)) _found.Add(Key(p.Id, q.Id));
        return true;
    }
}
