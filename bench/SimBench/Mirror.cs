using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace FareRush.Bench;

/// <summary>
/// The mirror baseline for a fixed step: a second Aether world holding copies of the scene's bodies and
/// fixtures (no game callbacks), given only what the game gave its own world. Just before each of the
/// scene's physics steps it records every moving body as Aether then has it (its place, whether it is
/// awake, a dynamic body's velocity); a step of the mirror sets the copies to the next recorded state,
/// moving only those whose place changed, and steps. That is Aether's own share of the game's step.
/// </summary>
sealed class Mirror
{
    readonly World _copy = new(AVec.Zero);
    readonly List<Body> _from = new(), _to = new();
    // The scene's body behind each copy: a body switched off and on again (a car or person taken out of
    // play and put back) gets a new Aether body, which the copy follows.
    readonly List<FareRush.Engine.Rigidbody?> _owners = new();
    readonly State[][] _states;
    int _recorded, _next;

    struct State
    {
        public AVec At, Velocity;
        public float Angle, Spin;
        public bool Awake;
    }

    public Mirror(World source, int keep)
    {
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
            _owners.Add(b.Tag as FareRush.Engine.Rigidbody);
        }
        _states = new State[keep][];
        for (int i = 0; i < keep; i++) _states[i] = new State[_from.Count];
    }

    public int Moving => _from.Count;
    /// <summary>Of the moving bodies, how many were awake and how many were moved by the game, a step on average.</summary>
    public double Awake => _steps > 0 ? (double)_awake / _steps : 0;
    public double Moved => _steps > 0 ? (double)_moved / _steps : 0;
    long _awake, _moved, _steps;
    public bool Ready => _recorded > 0;

    /// <summary>What the scene's world holds just before its step. Bodies gone since keep their last state.</summary>
    public void Record()
    {
        var slot = _states[_recorded % _states.Length];
        var last = _recorded > 0 ? _states[(_recorded - 1) % _states.Length] : null;
        for (int i = 0; i < _from.Count; i++)
        {
            var b = _owners[i]?.AetherBody ?? _from[i];
            if (b.World == null)
            {
                slot[i] = last?[i] ?? new State { At = _to[i].Position, Angle = _to[i].Rotation };
                continue;
            }
            slot[i] = new State
            {
                At = b.Position,
                Angle = b.Rotation,
                Awake = b.Awake,
                Velocity = b.BodyType == BodyType.Dynamic ? b.LinearVelocity : AVec.Zero,
                Spin = b.BodyType == BodyType.Dynamic ? b.AngularVelocity : 0,
            };
        }
        _recorded++;
    }

    /// <summary>One step of the copy: the next recorded state set where it differs from the copy's, then Aether's step.</summary>
    public void Step(float dt)
    {
        int count = Math.Min(_recorded, _states.Length);
        var states = _states[_next++ % count];
        for (int i = 0; i < _to.Count; i++)
        {
            var c = _to[i];
            ref var s = ref states[i];
            if (c.BodyType == BodyType.Dynamic)
            {
                // Contacts may have taken it elsewhere: the state the game's world had, as a whole.
                c.SetTransform(s.At, s.Angle);
                c.LinearVelocity = s.Velocity;
                c.AngularVelocity = s.Spin;
            }
            else if (c.Position != s.At || c.Rotation != s.Angle)
            {
                c.SetTransform(s.At, s.Angle);
                _moved++;
            }
            if (c.Awake != s.Awake) c.Awake = s.Awake;
            if (s.Awake) _awake++;
        }
        _steps++;
        _copy.Step(dt);
    }
}
