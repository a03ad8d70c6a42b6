using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FareRush.Bench;

/// <summary>
/// The fair baseline for a fixed step: a second Aether world holding copies of the scene's bodies and
/// fixtures (no game callbacks), whose moving bodies are set, step by step, to the places the scene's
/// had in play, recorded over the last steps, and then stepped. That is what Aether alone costs to move
/// the same bodies the same way.
/// </summary>
sealed class Baseline
{
    readonly World _source;
    readonly World _copy = new(AVec.Zero);
    readonly List<Body> _from = new(), _to = new();
    readonly (AVec At, float Angle)[][] _poses;
    int _recorded, _next;

    public Baseline(World source, int keep)
    {
        _source = source;
        foreach (var b in source.BodyList)
        {
            var c = _copy.CreateBody(b.Position, b.Rotation, b.BodyType);
            c.SleepingAllowed = b.SleepingAllowed;
            foreach (var f in b.FixtureList)
            {
                var cf = c.CreateFixture(f.Shape.Clone());
                cf.IsSensor = f.IsSensor;
                cf.Friction = f.Friction;
                cf.Restitution = f.Restitution;
            }
            if (b.BodyType == BodyType.Dynamic)
            {
                c.Mass = b.Mass;
                c.Inertia = b.Inertia;
                c.LinearDamping = b.LinearDamping;
                c.AngularDamping = b.AngularDamping;
            }
            if (b.BodyType == BodyType.Static) continue;
            _from.Add(b);
            _to.Add(c);
        }
        _poses = new (AVec, float)[keep][];
        for (int i = 0; i < keep; i++) _poses[i] = new (AVec, float)[_from.Count];
    }

    public World Source => _source;
    public int Moving => _from.Count;
    public int Bodies => _copy.BodyList.Count;
    public bool Ready => _recorded > 0;

    /// <summary>
    /// Keeps the places the scene's moving bodies have now, as their transforms give them (the engine may
    /// hand Aether a far body's move later; the baseline moves every body every step). Bodies gone since
    /// keep their last place.
    /// </summary>
    public void Record()
    {
        var slot = _poses[_recorded % _poses.Length];
        var last = _recorded > 0 ? _poses[(_recorded - 1) % _poses.Length] : null;
        for (int i = 0; i < _from.Count; i++)
        {
            var b = _from[i];
            if (b.World == null) slot[i] = last?[i] ?? (_to[i].Position, _to[i].Rotation);
            else if (b.Tag is FareRush.Engine.Rigidbody rb)
            {
                var t = rb.Transform;
                var at = t.Position;
                var f = t.Forward;
                slot[i] = (new AVec(at.X, at.Z), -MathF.Atan2(f.X, f.Z));
            }
            else slot[i] = (b.Position, b.Rotation);
        }
        _recorded++;
    }

    /// <summary>One step of the copy: the next recorded places set as the engine sets them, then Aether's step.</summary>
    public void Step(float dt)
    {
        int count = Math.Min(_recorded, _poses.Length);
        var pose = _poses[_next++ % count];
        for (int i = 0; i < _to.Count; i++) _to[i].SetTransform(pose[i].At, pose[i].Angle);
        _copy.Step(dt);
    }
}
