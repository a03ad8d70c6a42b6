using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using CircleShape = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace FareRush.Engine;

/// <summary>
/// Keeps Aether's bodies and fixtures in step with the registered rigidbodies and colliders: changes are
/// queued as they happen and applied by <see cref="Flush"/> between steps, never while Aether is stepping.
/// Holds the proxy table (indexed by id; freed ids are reused).
/// </summary>
internal sealed class ColliderPlacement
{
    readonly PhysicsWorld _physics;
    readonly World _world;
    readonly Body _sharedStatic;

    readonly List<ColliderProxy?> _byId = new();
    readonly Stack<int> _freeIds = new();

    readonly List<Rigidbody> _dirtyBodies = new();
    readonly List<Collider> _dirtyColliders = new();
    readonly HashSet<object> _dirtySet = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Rigidbody> _massDirty = new();

    ContactDispatch _contacts = null!;
    TriggerPairs _triggers = null!;
    StaticProxyIndex _index = null!;

    internal ColliderPlacement(PhysicsWorld physics, World world)
    {
        _physics = physics;
        _world = world;
        _sharedStatic = _world.CreateBody(AVec.Zero, 0, BodyType.Static);
    }

    /// <summary>The parts it hands changes to, made after it.</summary>
    internal void Connect(ContactDispatch contacts, TriggerPairs triggers, StaticProxyIndex index)
    {
        _contacts = contacts;
        _triggers = triggers;
        _index = index;
    }

    /// <summary>True while we add or remove fixtures ourselves: Aether's end-of-contact calls are not exits.</summary>
    internal bool Mutating { get; private set; }

    internal List<ColliderProxy?> ProxiesById => _byId;

    internal void MarkDirty(Collider c)
    {
        if (_dirtySet.Add(c)) _dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody b)
    {
        if (_dirtySet.Add(b)) _dirtyBodies.Add(b);
    }

    /// <summary>Applies queued registrations, freezes and shape changes. Never while callbacks run.</summary>
    internal void Flush()
    {
        if (_contacts.Dispatching || _world.IsLocked) return;
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0) return;
        Mutating = true;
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
            Mutating = false;
        }
    }

    /// <summary>A static collider's first move: it leaves the shared static body for one of its own, which moves cheaply.</summary>
    internal void Rehost(ColliderProxy p)
    {
        p.Mobile = true;
        Mutating = true;
        try { RemoveFixture(p); Place(p, null); }
        finally { Mutating = false; }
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
            var body = _world.CreateBody(PhysicsWorld.Ground(t.Position), PhysicsWorld.AngleOf(t), type);
            body.Tag = rb;
            body.SleepingAllowed = false;
            body.LinearDamping = rb.LinearDamping;
            body.AngularDamping = rb.AngularDamping;
            rb.Body = body;
            rb.SyncedVersion = t.Version;
            if (type == BodyType.Dynamic)
            {
                body.LinearVelocity = PhysicsWorld.Ground(v);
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
        var wc = PhysicsWorld.Flat(t.TransformPoint(c.Center));
        float wa = PhysicsWorld.AngleOf(t);
        p.Owner = owner;
        p.IsTrigger = c.IsTrigger;
        Body host;
        if (owner != null)
        {
            // Offset from the body's transform, which the body is synced to before the step.
            var bt = owner.Transform;
            float ba = PhysicsWorld.AngleOf(bt);
            var (s, co) = MathF.SinCos(-ba);
            var d = wc - PhysicsWorld.Flat(bt.Position);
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
        var shape = PhysicsWorld.ShapeOf(c, Vector2.Zero, 0);
        Fixture f;
        if (shape.IsCircle)
            f = host.CreateFixture(new CircleShape(shape.Half.X, density) { Position = lc });
        else
            f = host.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(shape.Half.X, shape.Half.Y, lc, p.LocalAngle), density));
        f.IsSensor = c.IsTrigger;
        f.Tag = p;
        p.Host = host;
        p.Fixture = f;
        p.World = PhysicsWorld.ShapeOf(c, wc, wa);
        p.Version = t.Version;
        _index.Changed();
        if (owner == null)
        {
            _index.MarkMoved(p);
            t.MoveWatcher = _physics;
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
        _index.Changed();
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
    static void ApplyMass(Rigidbody rb)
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
}
