using System.Numerics;
using Body = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace FareRush.Engine;

/// <summary>The physics world's record of one registered collider: its fixture and where it is.</summary>
internal sealed class ColliderProxy(Collider collider, int id)
{
    public readonly Collider Collider = collider;
    /// <summary>Index in the world's table; pair keys are built from it.</summary>
    public readonly int Id = id;

    /// <summary>The body it moves with, or null for a static collider.</summary>
    public Rigidbody? Owner;
    /// <summary>The Aether body holding the fixture: the owner's, the shared static one, or a private static one.</summary>
    public Body? Host;
    public Fixture? Fixture;
    public bool IsTrigger;

    /// <summary>A static collider that code has moved: it lives on a body of its own from then on.</summary>
    public bool Mobile;
    /// <summary>The collider's transform version when last placed, to notice code moving it.</summary>
    public int Version;
    /// <summary>Placed or moved this step: its overlaps are looked up afresh instead of carried over.</summary>
    public bool Moved;

    // Shape on the host body (for an owned collider) and in the world.
    public Vector2 LocalCenter;
    public float LocalAngle;
    public GroundShape World;

    public bool OwnedByBody => Owner != null;
}
