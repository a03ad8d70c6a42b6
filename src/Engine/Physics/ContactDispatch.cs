using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FareRush.Engine;

/// <summary>
/// Dispatch names only the collision kinds and treats the rest as triggers, so a new kind would
/// arrive as OnTriggerExit unless it gets its own case.
/// </summary>
internal enum PhysicsEventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

/// <summary>
/// Only CollisionEnter fills in the speed, velocities and point; for the other kinds they stay
/// zero.
/// </summary>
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

/// <summary>
/// Collects a step's events (solid contacts as Aether reports them, trigger pairs as they are found)
/// and, once Aether has finished, sends them to the components of the colliders' objects.
/// </summary>
internal sealed class ContactDispatch
{
    readonly Runtime _rt;
    readonly PhysicsWorld _physics;
    readonly List<PhysicsEvent> _events = new();
    /// <summary>
    /// Scratch copy of the components being called, so a callback can add or remove components
    /// without disturbing the loop. Both Send methods share it, so sends must not nest.
    /// </summary>
    readonly List<Component> _receivers = new();

    internal ContactDispatch(Runtime rt, PhysicsWorld physics)
    {
        _rt = rt;
        _physics = physics;
    }

    /// <summary>This step's events, in the order they came.</summary>
    internal List<PhysicsEvent> Events => _events;

    /// <summary>True while callbacks run: structural changes wait for the next flush.</summary>
    internal bool Dispatching { get; private set; }

    // ---------------------------------------------------------------- solid contacts

    internal bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (_physics.Mutating || fa.IsSensor || fb.IsSensor) return true; // sensors: always keep the contact
        if (fa.Tag is not ColliderProxy a || fb.Tag is not ColliderProxy b) return true;

        contact.GetWorldManifold(out var normal, out var points);
        int n = contact.Manifold.PointCount;
        // With no manifold points, the midpoint between the two bodies stands in; with two, their
        // average is used.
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
        // Impact speed is the relative velocity along the normal only: (3, 4) against normal (0,
        // 1) gives 4, so a glancing scrape counts as weak. Ground Y becomes world Z, and the
        // height comes from A's transform. The relative velocity includes spin at the contact
        // point, while VelocityA and VelocityB are linear only.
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

    internal void OnEndContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        // Our own fixture removals and body switches are not separations.
        if (_physics.Mutating || fa.IsSensor || fb.IsSensor) return;
        if (fa.Tag is not ColliderProxy a || fb.Tag is not ColliderProxy b) return;
        _events.Add(new PhysicsEvent { Kind = PhysicsEventKind.CollisionExit, A = a, B = b });
    }

    // ---------------------------------------------------------------- callbacks

    internal void Clear() => _events.Clear();

    internal void Dispatch()
    {
        if (_events.Count == 0) return;
        Dispatching = true;
        try
        {
            // Count is read again on each turn, so an event added by a callback is still delivered
            // in this pass.
            for (int i = 0; i < _events.Count; i++) Dispatch(_events[i]);
        }
        finally
        {
            // Runs even when a ComponentException escapes; the undelivered events are then dropped
            // rather than replayed next step.
            Dispatching = false;
            _events.Clear();
        }
    }

    void Dispatch(in PhysicsEvent e)
    {
        var a = e.A.Collider;
        var b = e.B.Collider;
        // Checked at delivery, since an earlier callback may have ended either collider. Exit
        // events are dropped too, so receivers can't count on an exit for every enter.
        if (!a.Alive || !b.Alive) return;
        switch (e.Kind)
        {
            case PhysicsEventKind.CollisionEnter:
            case PhysicsEventKind.CollisionExit:
                bool enter = e.Kind == PhysicsEventKind.CollisionEnter;
                SendCollision(e.A, new Collision { Collider = b, ImpactSpeed = e.ImpactSpeed, RelativeVelocity = e.RelativeVelocity, VelocityBefore = e.VelocityA, Point = e.Point }, enter);
                // A's callbacks may have ended either collider, hence the second check. B gets the
                // relative velocity negated: if A sees 3 along X, B sees -3.
                if (a.Alive && b.Alive)
                    SendCollision(e.B, new Collision { Collider = a, ImpactSpeed = e.ImpactSpeed, RelativeVelocity = -e.RelativeVelocity, VelocityBefore = e.VelocityB, Point = e.Point }, enter);
                break;
            default:
                SendTrigger(e.A, b, e.Kind);
                if (a.Alive && b.Alive) SendTrigger(e.B, a, e.Kind);
                break;
        }
    }

    // A collider's messages go to its own object and to the object of the body it belongs to.
    void SendTrigger(ColliderProxy self, Collider other, PhysicsEventKind kind)
    {
        var hears = kind == PhysicsEventKind.TriggerEnter ? Callbacks.TriggerEnter
            : kind == PhysicsEventKind.TriggerStay ? Callbacks.TriggerStay : Callbacks.TriggerExit;
        CollectReceivers(self);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!Hears(c, hears) || !c.IsActiveAndEnabled) continue;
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
        var hears = enter ? Callbacks.CollisionEnter : Callbacks.CollisionExit;
        CollectReceivers(self);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!Hears(c, hears) || !c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnCollisionEnter(collision);
                else c.OnCollisionExit(collision);
            }
            catch (Exception ex) when (ex is not ComponentException) { Report(c, ex); }
        }
        _receivers.Clear();
    }

    // Most of an object's components (its renderer, its collider, its wheels) have nothing to say about a
    // contact: their empty callbacks are not called. One the runtime has not taken in yet is asked anyway.
    static bool Hears(Component c, Callbacks which) => c.StepOrder == 0 || (c.Steps & which) != 0;

    void CollectReceivers(ColliderProxy self)
    {
        // Clears leftovers from a send that an exception cut short.
        _receivers.Clear();
        var own = self.Collider.Object;
        _receivers.AddRange(own.Components);
        var bodyObject = self.Owner?.Object;
        // Skipped when the collider sits on the body's own object, which would otherwise hear each
        // event twice.
        if (bodyObject != null && bodyObject != own) _receivers.AddRange(bodyObject.Components);
    }

    void Report(Component c, Exception e)
    {
        _rt.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' threw: {e}");
        _rt.ReportException(e);
    }
}
