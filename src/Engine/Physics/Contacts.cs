using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FareRush.Engine;

internal enum PhysicsEventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public ColliderProxy A, B;
    public float ImpactSpeed;
    /// <summary>A's velocity minus B's at the contact point.</summary>
    public Vector3 RelativeVelocity;
    /// <summary>Each body's own velocity before the impact is solved.</summary>
    public Vector3 VelocityA, VelocityB;
    public Vector3 Point;
}

// Trigger pairs are found here for every kind of body, not taken from Aether's sensor contacts:
// Aether sees nothing between two non-dynamic bodies (a frozen car's door zone and a passenger
// walked by code), and one set of pairs avoids a false exit when a body switches kind.
public partial class PhysicsWorld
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

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
    static int KeyLow(long k) => (int)(k >> 32);
    static int KeyHigh(long k) => (int)(k & 0xffffffff);

    bool DropPairsOf(long k) => KeyLow(k) == _removingId || KeyHigh(k) == _removingId;

    void FindTriggerPairs()
    {
        // Bodies' colliders follow their bodies; static ones were placed when registered or moved.
        // A pair worth a look holds a trigger and something that moves (or may have): a collider on a
        // body, or a static one placed or moved this step. Two static colliders that stayed put keep
        // the answer they had.
        _movingTriggers.Clear();
        _standingTriggers.Clear();
        _movingSolids.Clear();
        IndexProxies();
        var statics = _staticTriggers;
        for (int i = 0; i < statics.Count; i++)
        {
            var p = statics[i];
            if (p.Fixture != null) (p.Moved ? _movingTriggers : _standingTriggers).Add(p);
        }
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var p = _movedStatics[i];
            if (p.Fixture != null && !p.OwnedByBody && !p.IsTrigger) _movingSolids.Add(p);
        }
        var owned = _owned;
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
                (c, s) = TurnOf(ht);
                at = Flat(ht.Position);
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
            var a = _byId[KeyLow(k)];
            var b = _byId[KeyHigh(k)];
            if (a == null || b == null) continue;
            if (a.OwnedByBody || a.Moved || b.OwnedByBody || b.Moved) continue;
            _found.Add(k);
        }
        for (int i = 0; i < _movedStatics.Count; i++) _movedStatics[i].Moved = false;
        _movedStatics.Clear();

        foreach (var k in _found)
            _events.Add(new PhysicsEvent
            {
                Kind = _pairs.Contains(k) ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter,
                A = _byId[KeyLow(k)]!,
                B = _byId[KeyHigh(k)]!,
            });
        foreach (var k in _pairs)
            if (!_found.Contains(k))
                _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.TriggerExit, A = _byId[KeyLow(k)]!, B = _byId[KeyHigh(k)]! });
        (_pairs, _found) = (_found, _pairs);
    }

    void Query(ColliderProxy p)
    {
        _querying = p;
        p.World.Bounds(out var min, out var max);
        var aabb = new AABB(new AVec(min.X, min.Y), new AVec(max.X, max.Y));
        _world.QueryAABB(_queryPairs, ref aabb);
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

    // ---------------------------------------------------------------- solid contacts

    bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (_mutating || fa.IsSensor || fb.IsSensor) return true; // sensors: always keep the contact
        if (fa.Tag is not ColliderProxy a || fb.Tag is not ColliderProxy b) return true;

        contact.GetWorldManifold(out var normal, out var points);
        int n = contact.Manifold.PointCount;
        AVec point = n switch
        {
            0 => (fa.Body.Position + fb.Body.Position) * 0.5f,
            1 => points[0],
            _ => (points[0] + points[1]) * 0.5f,
        };
        // Velocities here are those before the impact is solved.
        var va = fa.Body.GetLinearVelocityFromWorldPoint(point);
        var vb = fb.Body.GetLinearVelocityFromWorldPoint(point);
        var rel = va - vb;
        _events.Add(new PhysicsEvent
        {
            Kind = PhysicsEventKind.CollisionEnter,
            A = a,
            B = b,
            ImpactSpeed = MathF.Abs(rel.X * normal.X + rel.Y * normal.Y),
            RelativeVelocity = new Vector3(rel.X, 0, rel.Y),
            VelocityA = new Vector3(fa.Body.LinearVelocity.X, 0, fa.Body.LinearVelocity.Y),
            VelocityB = new Vector3(fb.Body.LinearVelocity.X, 0, fb.Body.LinearVelocity.Y),
            Point = new Vector3(point.X, a.Collider.Transform.Position.Y, point.Y),
        });
        return true;
    }

    void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        // Our own fixture removals and body switches are not separations.
        if (_mutating || fa.IsSensor || fb.IsSensor) return;
        if (fa.Tag is not ColliderProxy a || fb.Tag is not ColliderProxy b) return;
        _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.CollisionExit, A = a, B = b });
    }

    // ---------------------------------------------------------------- callbacks

    void DispatchEvents()
    {
        if (_events.Count == 0) return;
        _busy = true;
        try
        {
            for (int i = 0; i < _events.Count; i++) Dispatch(_events[i]);
        }
        finally
        {
            _busy = false;
            _events.Clear();
        }
    }

    static bool Alive(Collider c) => c.Registered && c.IsActiveAndEnabled;

    void Dispatch(in PhysicsEvent e)
    {
        var a = e.A.Collider;
        var b = e.B.Collider;
        if (!Alive(a) || !Alive(b)) return;
        switch (e.Kind)
        {
            case PhysicsEventKind.CollisionEnter:
            case PhysicsEventKind.CollisionExit:
                bool enter = e.Kind == PhysicsEventKind.CollisionEnter;
                SendCollision(e.A, new Collision { Collider = b, ImpactSpeed = e.ImpactSpeed, RelativeVelocity = e.RelativeVelocity, VelocityBefore = e.VelocityA, Point = e.Point }, enter);
                if (Alive(a) && Alive(b))
                    SendCollision(e.B, new Collision { Collider = a, ImpactSpeed = e.ImpactSpeed, RelativeVelocity = -e.RelativeVelocity, VelocityBefore = e.VelocityB, Point = e.Point }, enter);
                break;
            default:
                SendTrigger(e.A, b, e.Kind);
                if (Alive(a) && Alive(b)) SendTrigger(e.B, a, e.Kind);
                break;
        }
    }

    // A collider's messages go to its own object and to the object of the body it belongs to.
    void SendTrigger(ColliderProxy self, Collider other, PhysicsEventKind kind)
    {
        CollectReceivers(self);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (kind == PhysicsEventKind.TriggerEnter) c.OnTriggerEnter(other);
                else if (kind == PhysicsEventKind.TriggerStay) c.OnTriggerStay(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex) when (ex is not ComponentException) { Report(c, ex); }
        }
        _receivers.Clear();
    }

    void SendCollision(ColliderProxy self, Collision collision, bool enter)
    {
        CollectReceivers(self);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnCollisionEnter(collision);
                else c.OnCollisionExit(collision);
            }
            catch (Exception ex) when (ex is not ComponentException) { Report(c, ex); }
        }
        _receivers.Clear();
    }

    void CollectReceivers(ColliderProxy self)
    {
        _receivers.Clear();
        var own = self.Collider.Object;
        _receivers.AddRange(own.Components);
        var bodyObject = self.Owner?.Object;
        if (bodyObject != null && bodyObject != own) _receivers.AddRange(bodyObject.Components);
    }

    void Report(Component c, Exception e)
    {
        _rt.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' threw: {e}");
        _rt.ReportException(e);
    }
}
