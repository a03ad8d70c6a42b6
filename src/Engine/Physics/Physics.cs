using System.Numerics;

namespace FareRush.Engine;

/// <summary>A shape on the ground plane. Triggers report overlaps; solid colliders collide.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    /// <summary>Offset of the shape's centre from its object, in the object's local space.</summary>
    public Vector3 Center { get; set; }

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

    public override void OnEnable() => Runtime.Physics.Register(this);
    public override void OnDisable() => Runtime.Physics.Unregister(this);
}

/// <summary>A box: <see cref="Size"/> x by z is the footprint on the ground; y is kept for drawing and gizmos.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A circle on the ground plane.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A moving body. Velocity is in metres per second with y = 0; kinematic bodies stand still.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public float LinearDamping { get; set; } = 0.05f;
    public float AngularDamping { get; set; } = 0.5f;
    public Vector3 Velocity { get; set; }
    /// <summary>Spin about the vertical axis, in radians per second.</summary>
    public float AngularVelocity { get; set; }
    public bool IsKinematic { get; set; }

    // Forces collected this step, read and cleared by the physics world.
    public Vector3 PendingForce { get; set; }
    public Vector3 PendingImpulse { get; set; }
    public float PendingTorque { get; set; }

    public void AddForce(Vector3 f) => PendingForce += f;
    public void AddImpulse(Vector3 i) => PendingImpulse += i;
    public void AddTorque(float t) => PendingTorque += t;

    public override void OnEnable() => Runtime.Physics.Register(this);
    public override void OnDisable() => Runtime.Physics.Unregister(this);
}

/// <summary>What a collision tells each side: the other object, its tag and how hard they met.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public SceneObject Other => Collider.Object;
    public string OtherTag => Collider.Object.Tag;
    /// <summary>Closing speed along the contact normal at impact, in metres per second.</summary>
    public float ImpactSpeed { get; init; }
    public Vector3 RelativeVelocity { get; init; }
    public Vector3 Point { get; init; }
}

/// <summary>
/// The physics world on the ground plane. The runtime calls <see cref="Step"/> once per fixed step;
/// it moves bodies, writes their transforms and dispatches trigger and collision callbacks.
/// </summary>
public partial class PhysicsWorld
{
    readonly Runtime _rt;
    readonly HashSet<Collider> _colliders = new();
    readonly HashSet<Rigidbody> _bodies = new();

    internal PhysicsWorld(Runtime rt) => _rt = rt;

    public IReadOnlyCollection<Collider> Colliders => _colliders;
    public IReadOnlyCollection<Rigidbody> Bodies => _bodies;

    internal void Register(Collider c) => _colliders.Add(c);
    internal void Unregister(Collider c) => _colliders.Remove(c);
    internal void Register(Rigidbody b) => _bodies.Add(b);
    internal void Unregister(Rigidbody b) => _bodies.Remove(b);

    public virtual void Step(float dt) { }
}
