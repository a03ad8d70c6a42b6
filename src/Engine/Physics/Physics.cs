using System.Numerics;
using Body = nkast.Aether.Physics2D.Dynamics.Body;

namespace FareRush.Engine;

/// <summary>A shape on the ground plane. Triggers report overlaps; solid colliders collide.</summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector3 _center;

    // The world's record of this collider while it is registered (fixture, cached world shape).
    internal ColliderProxy? Proxy;
    internal bool Registered;
    /// <summary>Registered and active: it gets messages and queries see it.</summary>
    internal bool Alive => Registered && IsActiveAndEnabled;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>Offset of the shape's centre from its object, in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }

    /// <summary>The body this collider moves with: its own object's, or the nearest ancestor's.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Object.GetComponent<Rigidbody>() is { } rb) return rb;
            return null;
        }
    }

    /// <summary>The collider's footprint centre in world space (y from the object).</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    // The fixture is rebuilt at the next step (or query) so sizes set right after AddComponent count.
    protected void ShapeChanged()
    {
        if (Registered) Runtime.Physics.MarkDirty(this);
    }

    public override void OnEnable() => Runtime.Physics.Register(this);
    public override void OnDisable() => Runtime.Physics.Unregister(this);

    // A template copy starts with no fixture of its own.
    protected override void OnCloned()
    {
        Proxy = null;
        Registered = false;
    }
}

/// <summary>A box: <see cref="Size"/> x by z is the footprint on the ground; y is kept for drawing and gizmos.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }
}

/// <summary>A circle on the ground plane.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
}

/// <summary>A moving body. Velocity is in metres per second with y = 0; kinematic bodies stand still.</summary>
public sealed class Rigidbody : Component
{
    float _mass = 1f;
    float _linearDamping = 0.05f;
    float _angularDamping = 0.5f;
    Vector3 _velocity;
    float _angularVelocity;
    bool _isKinematic;

    // Set by the physics world once the body exists; values above are mirrored into it.
    internal Body? Body;
    internal int SyncedVersion = -1;
    internal bool Registered;
    /// <summary>Moved by code but not yet handed to Aether (far from anything it could touch).</summary>
    internal bool Deferred;
    internal int PushedStep;
    /// <summary>One of its colliders is a trigger (kept by the world's index of colliders).</summary>
    internal bool CarriesTrigger;

    /// <summary>The Aether body once the first step (or query) has made it; for diagnostics and benchmarks.</summary>
    public Body? AetherBody => Body;

    public float Mass
    {
        get => _mass;
        set { _mass = value > 1e-4f ? value : 1e-4f; Changed(); }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = value; if (Body != null) Body.LinearDamping = value; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = value; if (Body != null) Body.AngularDamping = value; }
    }

    /// <summary>Metres per second on the ground plane; always zero while kinematic.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_isKinematic) return Vector3.Zero;
            if (Body == null) return _velocity;
            var v = Body.LinearVelocity;
            return new Vector3(v.X, 0, v.Y);
        }
        set
        {
            if (_isKinematic) return;
            _velocity = new Vector3(value.X, 0, value.Z);
            if (Body != null) Body.LinearVelocity = new(value.X, value.Z);
        }
    }

    /// <summary>Spin about the vertical axis, in radians per second (positive turns the heading to the right).</summary>
    public float AngularVelocity
    {
        get
        {
            if (_isKinematic) return 0f;
            // Aether turns counter-clockwise seen from above with x = X, y = Z; yaw grows the other way.
            return Body == null ? _angularVelocity : -Body.AngularVelocity;
        }
        set
        {
            if (_isKinematic) return;
            _angularVelocity = value;
            if (Body != null) Body.AngularVelocity = -value;
        }
    }

    /// <summary>A kinematic body is frozen: it keeps its place and no velocity until made dynamic again.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value)
            {
                _velocity = Vector3.Zero;
                _angularVelocity = 0;
                PendingForce = PendingImpulse = Vector3.Zero;
                PendingTorque = 0;
            }
            Changed(); // the body type switches between steps, never inside one
        }
    }

    // Forces collected this step, read and cleared by the physics world.
    public Vector3 PendingForce { get; set; }
    public Vector3 PendingImpulse { get; set; }
    public float PendingTorque { get; set; }

    public void AddForce(Vector3 f) { if (!_isKinematic) PendingForce += f; }
    public void AddImpulse(Vector3 i) { if (!_isKinematic) PendingImpulse += i; }
    public void AddTorque(float t) { if (!_isKinematic) PendingTorque += t; }

    /// <summary>Speed in metres per second (the length of <see cref="Velocity"/>).</summary>
    public float Speed => Velocity.Length();

    void Changed()
    {
        if (Registered) Runtime.Physics.MarkDirty(this);
    }

    public override void OnEnable() => Runtime.Physics.Register(this);
    public override void OnDisable() => Runtime.Physics.Unregister(this);

    protected override void OnCloned()
    {
        Body = null;
        Registered = false;
        SyncedVersion = -1;
    }
}

/// <summary>What a collision tells each side: the other object, its tag and how hard they met.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public SceneObject Other => Collider.Object;
    public string OtherTag => Collider.Object.Tag;
    /// <summary>Closing speed along the contact normal at impact, in metres per second.</summary>
    public float ImpactSpeed { get; init; }
    /// <summary>This side's velocity minus the other's at the contact point, at impact.</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>
    /// This side's own body velocity just before the impact, in metres per second: by the time the
    /// contact is reported the solver has already stopped a car that ran into a wall.
    /// </summary>
    public Vector3 VelocityBefore { get; init; }
    public Vector3 Point { get; init; }
    /// <summary>The other side's body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}

/// <summary>The nearest solid shape a ray met.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal on the ground plane at the hit point (y = 0).</summary>
    public Vector3 Normal;
    public float Distance;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
