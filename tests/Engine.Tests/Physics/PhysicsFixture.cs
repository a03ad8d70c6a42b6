/*
 * Gives the physics tests a scene to fill and a recorder for what its objects hear. PhysicsScene
 * holds a headless host; Box and Body put colliders and rigidbodies into its runtime, and Steps
 * moves it on. A ContactLog hears callbacks only once it is attached, so call Log before the steps
 * whose contacts matter.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Physics;

/// <summary>Writes every contact callback it hears as "Enter:Other", "Stay:Other", ... in order.</summary>
public sealed class ContactLog : Component
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Collisions = new();
    public Action<Collider>? OnEnter;
    public Action<Collision>? OnHit;

    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>
    /// The line is written before the hook runs, so it stays in the log even if the hook destroys
    /// objects or throws.
    /// </summary>
    public override void OnTriggerEnter(Collider other) { Lines.Add($"Enter:{other.Object.Name}"); OnEnter?.Invoke(other); }
    public override void OnTriggerStay(Collider other) => Lines.Add($"Stay:{other.Object.Name}");
    public override void OnTriggerExit(Collider other) => Lines.Add($"Exit:{other.Object.Name}");
    public override void OnCollisionEnter(Collision c) { Lines.Add($"Hit:{c.Other.Name}"); Collisions.Add(c); OnHit?.Invoke(c); }
    public override void OnCollisionExit(Collision c) => Lines.Add($"Apart:{c.Other.Name}");
}

/// <summary>Small scenes built in code on a headless host; one physics step is 0.02 s, a frame 1/50 s.</summary>
public sealed class PhysicsScene
{
    public readonly HeadlessHost Host = new() { FrameStep = 0.02f };
    public Runtime Rt => Host.Runtime;

    /// <summary>One frame, which runs exactly one physics step.</summary>
    public void Steps(int n) => Host.Step(n);

    /// <summary>
    /// With a parent, the position is local to it, so a child of a turned or scaled object lands
    /// turned or scaled with it.
    /// </summary>
    public SceneObject Box(string name, Vector3 at, Vector3 size, bool trigger = false, string tag = "Untagged", SceneObject? parent = null)
    {
        var o = parent == null ? Rt.CreateObject(name, at) : parent.CreateChild(name, at);
        o.Tag = tag;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public Rigidbody Body(SceneObject o, float mass = 1000f, bool kinematic = false)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        // Without damping a velocity set by a test lasts until something acts on the body: 10 m/s
        // stays 0.2 m a step.
        rb.LinearDamping = 0;
        rb.IsKinematic = kinematic;
        return rb;
    }

    /// <summary>
    /// Returns the log already on the object, if there is one, so repeated calls read the same
    /// lines and hooks.
    /// </summary>
    public static ContactLog Log(SceneObject o) => o.GetComponent<ContactLog>() ?? o.AddComponent<ContactLog>();
}
