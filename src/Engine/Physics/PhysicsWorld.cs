using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace FareRush.Engine;

/// <summary>
/// The physics world on the ground plane (world X/Z is Aether's x/y; a yaw of +a degrees is an Aether
/// angle of -a). The runtime calls <see cref="Step"/> once per fixed step; it moves bodies, writes their
/// transforms and then dispatches trigger and collision callbacks, after Aether has finished, so
/// callbacks may freeze bodies, move or destroy objects: such changes reach Aether before the next step.
/// </summary>
public class PhysicsWorld
{
    readonly HashSet<Collider> _colliders = new();
    readonly HashSet<Rigidbody> _bodies = new();
    // The same bodies in the order they came, walked every step (a list walks faster than a set).
    readonly List<Rigidbody> _bodyList = new();
    readonly World _world = new(AVec.Zero);
    readonly Body _sharedStatic;

    // Proxy table indexed by id; freed ids are reused.
    readonly List<ColliderProxy?> _byId = new();
    readonly Stack<int> _freeIds = new();

    // Changes collected between steps and applied by Flush, never while Aether is stepping.
    readonly List<Rigidbody> _dirtyBodies = new();
    readonly List<Collider> _dirtyColliders = new();
    readonly HashSet<object> _dirtySet = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Rigidbody> _massDirty = new();

    readonly ContactDispatch _contacts;
    readonly PhysicsQueries _queries;

    bool _mutating;
    /// <summary>True while we add or remove fixtures ourselves: Aether's end-of-contact calls are not exits.</summary>
    internal bool Mutating => _mutating;

    internal PhysicsWorld(Runtime rt)
    {
        _sharedStatic = _world.CreateBody(AVec.Zero, 0, BodyType.Static);
        _contacts = new ContactDispatch(rt, this);
        _world.ContactManager.BeginContact = _contacts.OnBeginContact;
        _world.ContactManager.EndContact = _contacts.OnEndContact;
        _triggers = new TriggerPairs(this);
        _sync = new BodySync();
        _queries = new PhysicsQueries(this, _world, _sync);
    }

    public IReadOnlyCollection<Collider> Colliders => _colliders;
    /// <summary>The registered bodies; a foreach over them allocates nothing.</summary>
    public BodySet Bodies => new(_bodies, _bodyList);

    /// <summary>The Aether world underneath, for benchmarks and diagnostics.</summary>
    public World AetherWorld => _world;

    /// <summary>Called with everything handed to Aether, just before its step: benchmarks copy what it was given.</summary>
    public Action? BeforeAetherStep { get; set; }

    internal void Register(Collider c)
    {
        _colliders.Add(c);
        c.Registered = true;
        MarkDirty(c);
    }

    internal void Unregister(Collider c)
    {
        _colliders.Remove(c);
        c.Registered = false;
        MarkDirty(c);
    }

    internal void Register(Rigidbody b)
    {
        if (_bodies.Add(b)) _bodyList.Add(b);
        b.Registered = true;
        MarkDirty(b);
    }

    internal void Unregister(Rigidbody b)
    {
        if (_bodies.Remove(b)) _bodyList.Remove(b);
        b.Registered = false;
        MarkDirty(b);
    }

    internal void MarkDirty(Collider c)
    {
        if (_dirtySet.Add(c)) _dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody b)
    {
        if (_dirtySet.Add(b)) _dirtyBodies.Add(b);
    }

    // ---------------------------------------------------------------- the step

    readonly BodySync _sync;

    /// <inheritdoc cref="BodySync.NearDynamicDistance"/>
    public float NearDynamicDistance { get => _sync.NearDynamicDistance; set => _sync.NearDynamicDistance = value; }
    /// <inheritdoc cref="BodySync.FarSyncSteps"/>
    public int FarSyncSteps { get => _sync.FarSyncSteps; set => _sync.FarSyncSteps = value; }

    public virtual void Step(float dt)
    {
        if (dt <= 0) return;
        Flush();
        _contacts.Clear();
        IndexProxies();
        _sync.Push(_bodyList);
        PushMovedStatics();

        BeforeAetherStep?.Invoke();
        _world.Step(dt);

        _sync.Pull(_bodyList);
        _triggers.Find(_contacts.Events);
        _contacts.Dispatch();
    }

    // ---------------------------------------------------------------- queries

    /// <inheritdoc cref="PhysicsQueries.Raycast"/>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        bool includeTriggers = false, Rigidbody? ignore = null) =>
        _queries.Raycast(origin, direction, maxDistance, out hit, includeTriggers, ignore);

    /// <summary>Colliders overlapping a box footprint (size x by z, turned by a yaw in degrees).</summary>
    public List<Collider> OverlapBox(Vector3 center, Vector3 size, float yawDegrees = 0, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        _queries.OverlapBox(center, size, yawDegrees, list, includeTriggers);
        return list;
    }

    /// <inheritdoc cref="PhysicsQueries.OverlapBox"/>
    public int OverlapBox(Vector3 center, Vector3 size, float yawDegrees, List<Collider> results, bool includeTriggers = true) =>
        _queries.OverlapBox(center, size, yawDegrees, results, includeTriggers);

    /// <summary>Colliders overlapping a circle on the ground plane.</summary>
    public List<Collider> OverlapCircle(Vector3 center, float radius, bool includeTriggers = true)
    {
        var list = new List<Collider>();
        _queries.OverlapCircle(center, radius, list, includeTriggers);
        return list;
    }

    /// <inheritdoc cref="PhysicsQueries.OverlapCircle"/>
    public int OverlapCircle(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true) =>
        _queries.OverlapCircle(center, radius, results, includeTriggers);

    // Proxies by kind, kept while none are placed or removed: those on bodies, the static ones, the
    // static triggers; and the static ones placed or moved this step.
    readonly List<ColliderProxy> _owned = new(), _statics = new(), _staticTriggers = new(), _movedStatics = new();
    bool _proxiesChanged = true;
    // Transforms carrying a static collider touched since the last look, and their colliders' proxies.
    readonly List<Transform> _touchedStatics = new();
    readonly List<ColliderProxy> _touchedProxies = new();
    static readonly Comparison<ColliderProxy> ById = (a, b) => a.Id.CompareTo(b.Id);
    readonly TriggerPairs _triggers;

    internal List<ColliderProxy> OwnedProxies => _owned;
    internal List<ColliderProxy> StaticTriggers => _staticTriggers;
    /// <summary>Static colliders placed or moved since the last step; the trigger pairs clear it once they have looked.</summary>
    internal List<ColliderProxy> MovedStatics => _movedStatics;
    internal List<ColliderProxy?> ProxiesById => _byId;

    /// <summary>A transform carrying a static collider (or one above it) moved: its colliders are looked at before the step.</summary>
    internal void StaticMoved(Transform t) => _touchedStatics.Add(t);

    internal void IndexProxies()
    {
        if (!_proxiesChanged) return;
        _proxiesChanged = false;
        for (int i = 0; i < _bodyList.Count; i++) _bodyList[i].CarriesTrigger = false;
        _owned.Clear();
        _statics.Clear();
        _staticTriggers.Clear();
        for (int i = 0; i < _byId.Count; i++)
        {
            var p = _byId[i];
            if (p?.Fixture == null) continue;
            if (p.OwnedByBody)
            {
                _owned.Add(p);
                // A trigger it carries looks for overlaps in Aether's tree: its body is always in place.
                if (p.IsTrigger) p.Owner!.CarriesTrigger = true;
            }
            else
            {
                _statics.Add(p);
                if (p.IsTrigger) _staticTriggers.Add(p);
            }
        }
    }

    void MarkMoved(ColliderProxy p)
    {
        if (p.Moved) return;
        p.Moved = true;
        _movedStatics.Add(p);
    }

    void PushMovedStatics()
    {
        IndexProxies();
        // Only the static colliders on transforms touched since the last look, in the order of their ids.
        if (_touchedStatics.Count == 0) return;
        var statics = _touchedProxies;
        statics.Clear();
        for (int i = 0; i < _touchedStatics.Count; i++)
        {
            var touched = _touchedStatics[i];
            touched.MoveTold = false;
            var parts = touched.Object.Components;
            for (int j = 0; j < parts.Count; j++)
                if (parts[j] is Collider { Proxy: { Fixture: not null, OwnedByBody: false } sp }) statics.Add(sp);
        }
        _touchedStatics.Clear();
        if (statics.Count > 1) statics.Sort(ById);
        for (int i = 0; i < statics.Count; i++)
        {
            var p = statics[i];
            if (p.OwnedByBody || p.Fixture == null) continue;
            var t = p.Collider.Transform;
            if (t.Version == p.Version) continue;
            if (!p.Mobile)
            {
                // First move: leave the shared static body for one of its own, which moves cheaply.
                p.Mobile = true;
                _mutating = true;
                try { RemoveFixture(p); Place(p, null); }
                finally { _mutating = false; }
                continue;
            }
            var wc = Flat(t.TransformPoint(p.Collider.Center));
            float wa = AngleOf(t);
            p.Host!.SetTransform(Ground(wc), wa);
            p.World = ShapeOf(p.Collider, wc, wa);
            p.Version = t.Version;
            MarkMoved(p);
        }
        IndexProxies();
    }

    // ---------------------------------------------------------------- registration changes

    /// <summary>Applies queued registrations, freezes and shape changes. Never while callbacks run.</summary>
    internal void Flush()
    {
        if (_contacts.Dispatching || _world.IsLocked) return;
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0) return;
        _mutating = true;
        try
        {
            // Bodies first, so colliders find the body they belong to.
            for (int i = 0; i < _dirtyBodies.Count; i++) ApplyBody(_dirtyBodies[i]);
            for (int i = 0; i < _dirtyColliders.Count; i++) ApplyCollider(_dirtyColliders[i]);
            foreach (var rb in _massDirty) ApplyMass(rb);
        }
        finally
        {
            // Whatever failed is not retried every step.
            _dirtyBodies.Clear();
            _dirtyColliders.Clear();
            _dirtySet.Clear();
            _massDirty.Clear();
            _mutating = false;
        }
    }

    void ApplyBody(Rigidbody rb)
    {
        bool wanted = rb.Registered && !rb.IsDestroyed;
        if (!wanted)
        {
            if (rb.Body == null) return;
            // Its colliders become static (or go, if they were unregistered too).
            for (int i = 0; i < _byId.Count; i++)
                if (_byId[i] is { } p && p.Owner == rb) { RemoveFixture(p); MarkDirty(p.Collider); }
            _world.Remove(rb.Body);
            rb.Body = null;
            return;
        }

        var type = rb.IsKinematic ? BodyType.Kinematic : BodyType.Dynamic;
        if (rb.Body == null)
        {
            var t = rb.Transform;
            var v = rb.Velocity;
            float w = rb.AngularVelocity;
            var body = _world.CreateBody(Ground(t.Position), AngleOf(t), type);
            body.Tag = rb;
            body.SleepingAllowed = false;
            body.LinearDamping = rb.LinearDamping;
            body.AngularDamping = rb.AngularDamping;
            rb.Body = body;
            rb.SyncedVersion = t.Version;
            if (type == BodyType.Dynamic)
            {
                body.LinearVelocity = Ground(v);
                body.AngularVelocity = -w;
            }
            // Colliders already registered below this body move onto it.
            foreach (var c in rb.Object.GetComponentsInChildren<Collider>())
                if (c.Registered) MarkDirty(c);
        }
        else if (rb.Body.BodyType != type)
        {
            rb.Body.BodyType = type;
            if (type == BodyType.Kinematic)
            {
                rb.Body.ResetDynamics();
                rb.Body.LinearVelocity = AVec.Zero;
                rb.Body.AngularVelocity = 0;
            }
        }
        _massDirty.Add(rb);
    }

    void ApplyCollider(Collider c)
    {
        var p = c.Proxy;
        if (!c.Registered || c.IsDestroyed)
        {
            if (p != null) RemoveProxy(p);
            return;
        }
        var owner = c.AttachedRigidbody;
        if (owner != null && (!owner.Registered || owner.Body == null)) owner = null;
        if (p == null)
        {
            p = new ColliderProxy(c, NextId());
            _byId[p.Id] = p;
            c.Proxy = p;
        }
        else RemoveFixture(p);
        Place(p, owner);
    }

    /// <summary>Creates the proxy's fixture on its host body at the collider's current place.</summary>
    void Place(ColliderProxy p, Rigidbody? owner)
    {
        var c = p.Collider;
        var t = c.Transform;
        var wc = Flat(t.TransformPoint(c.Center));
        float wa = AngleOf(t);
        p.Owner = owner;
        p.IsTrigger = c.IsTrigger;
        Body host;
        if (owner != null)
        {
            // Offset from the body's transform, which the body is synced to before the step.
            var bt = owner.Transform;
            float ba = AngleOf(bt);
            var (s, co) = MathF.SinCos(-ba);
            var d = wc - Flat(bt.Position);
            p.LocalCenter = new Vector2(d.X * co - d.Y * s, d.X * s + d.Y * co);
            p.LocalAngle = wa - ba;
            host = owner.Body!;
            _massDirty.Add(owner);
        }
        else if (p.Mobile)
        {
            host = _world.CreateBody(new AVec(wc.X, wc.Y), wa, BodyType.Static);
            p.LocalCenter = Vector2.Zero;
            p.LocalAngle = 0;
        }
        else
        {
            host = _sharedStatic;
            p.LocalCenter = wc;
            p.LocalAngle = wa;
        }

        float density = c.IsTrigger ? 0f : 1f;
        var lc = new AVec(p.LocalCenter.X, p.LocalCenter.Y);
        var shape = ShapeOf(c, Vector2.Zero, 0);
        Fixture f;
        if (shape.IsCircle)
            f = host.CreateFixture(new CircleShape(shape.Half.X, density) { Position = lc });
        else
            f = host.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(shape.Half.X, shape.Half.Y, lc, p.LocalAngle), density));
        f.IsSensor = c.IsTrigger;
        f.Tag = p;
        p.Host = host;
        p.Fixture = f;
        p.World = ShapeOf(c, wc, wa);
        p.Version = t.Version;
        _proxiesChanged = true;
        if (owner == null)
        {
            MarkMoved(p);
            t.MoveWatcher = this;
        }
    }

    void RemoveFixture(ColliderProxy p)
    {
        if (p.Fixture == null) return;
        var host = p.Host!;
        if (host.World != null)
        {
            host.Remove(p.Fixture);
            if (!p.OwnedByBody && host != _sharedStatic) _world.Remove(host);
            else if (p.Owner != null) _massDirty.Add(p.Owner);
        }
        p.Fixture = null;
        p.Host = null;
        _proxiesChanged = true;
    }

    void RemoveProxy(ColliderProxy p)
    {
        RemoveFixture(p);
        // No exit for a collider that went away: its pairs are simply forgotten.
        _triggers.Forget(p.Id);
        _byId[p.Id] = null;
        _freeIds.Push(p.Id);
        p.Collider.Proxy = null;
    }

    int NextId()
    {
        if (_freeIds.Count > 0) return _freeIds.Pop();
        _byId.Add(null);
        return _byId.Count - 1;
    }

    /// <summary>Mass comes from the body's setting; fixtures only give its shape (and inertia).</summary>
    void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null || body.BodyType != BodyType.Dynamic) return;
        body.ResetMassData(); // solids have density 1: mass = area
        float area = body.Mass;
        float inertia = body.Inertia;
        bool solids = false;
        foreach (var f in body.FixtureList) if (!f.IsSensor) { solids = true; break; }
        body.Mass = rb.Mass;
        body.Inertia = solids && area > 1e-6f ? inertia * rb.Mass / area : rb.Mass * 0.5f;
    }

    // ---------------------------------------------------------------- helpers

    internal static AVec Ground(Vector3 v) => new(v.X, v.Z);
    static AVec Ground(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Aether angle of a transform's heading: minus its yaw, in radians.</summary>
    internal static float AngleOf(Transform t)
    {
        var f = t.Forward;
        return -MathF.Atan2(f.X, f.Z);
    }

    /// <summary>The cosine and sine of <see cref="AngleOf"/>, read off the heading without the angle.</summary>
    internal static (float Cos, float Sin) TurnOf(Transform t)
    {
        var f = t.Forward;
        float len = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        return len < 1e-12f ? (1f, 0f) : (f.Z / len, -f.X / len);
    }

    static GroundShape ShapeOf(Collider c, Vector2 center, float angle)
    {
        var s = c.Transform.LossyScale;
        switch (c)
        {
            case SphereCollider sc:
                float r = MathF.Abs(sc.Radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                return GroundShape.Circle(center, MathF.Max(r, 1e-3f));
            case BoxCollider bc:
                float hx = MathF.Max(MathF.Abs(bc.Size.X * s.X), 2e-3f) / 2;
                float hz = MathF.Max(MathF.Abs(bc.Size.Z * s.Z), 2e-3f) / 2;
                return GroundShape.Box(center, angle, new Vector2(hx, hz));
            default:
                throw new NotSupportedException($"{c.GetType().Name} has no ground shape");
        }
    }

}

/// <summary>The physics world's bodies, read-only, walked without a boxed enumerator.</summary>
public readonly struct BodySet : IReadOnlyList<Rigidbody>
{
    readonly HashSet<Rigidbody> _set;
    readonly List<Rigidbody> _list;

    internal BodySet(HashSet<Rigidbody> set, List<Rigidbody> list) => (_set, _list) = (set, list);

    public int Count => _list.Count;
    /// <summary>In the order the bodies came; stable while none come or go.</summary>
    public Rigidbody this[int index] => _list[index];
    public bool Contains(Rigidbody body) => _set.Contains(body);
    public List<Rigidbody>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Rigidbody> IEnumerable<Rigidbody>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
