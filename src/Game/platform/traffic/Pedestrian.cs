using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A person walking the pavements from corner to corner. At a crossing they wait while a car is
/// coming close, then cross. Tagged "Human"; a kinematic body with a solid collider the car hits.
/// </summary>
public sealed class Pedestrian : Component
{
    public TrafficManager? manager;
    public float walkSpeed = 1.3f;
    /// <summary>Keeps people off one single line: a sideways offset on the pavement.</summary>
    public float sideOffset;
    public Animator? animator;

    SidewalkGraph.Corner _from = null!;
    SidewalkGraph.Link _link = null!;
    float _done;
    float _waited;
    GameRandom? _rnd;

    public bool OnCrossing => _link.Crossing && _done > 0.01f;
    public bool Waiting { get; private set; }

    public void Place(SidewalkGraph.Link link, SidewalkGraph.Corner from, float share, GameRandom rnd)
    {
        _rnd = rnd;
        _link = link;
        _from = from;
        _done = Length * Math.Clamp(share, 0, 1);
        Pose();
    }

    float Length => Vector3.Distance(_link.A.Position, _link.B.Position);

    public override void FixedUpdate()
    {
        if (manager == null || _link == null) return;
        float dt = Time.DeltaTime;
        float v = walkSpeed;
        Waiting = false;
        if (_link.Crossing && _done <= 0.01f && _waited < 8f && manager.CarNear(_link.Middle, manager.Settings.CrossingCheck))
        {
            Waiting = true;
            _waited += dt;
            v = 0;
        }
        _done += v * dt;
        if (_done >= Length)
        {
            var at = _link.Other(_from);
            var options = at.Links.Where(l => l != _link).ToList();
            var next = options.Count == 0 ? _link : options[(_rnd ?? Random).Range(0, options.Count)];
            _done -= Length;
            _from = at;
            _link = next;
            _waited = 0;
        }
        Pose();
        animator?.SetFloat("Forward", walkSpeed > 0 ? v / walkSpeed : 0);
    }

    void Pose()
    {
        var to = _link.Other(_from);
        var dir = to.Position - _from.Position;
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        var side = Lane.RightOf(dir) * (_link.Crossing ? sideOffset * 0.6f : sideOffset);
        Transform.Position = _from.Position + dir * _done + side;
        Transform.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }
}

/// <summary>Swings a walker's arms and legs by the Animator's "Forward" parameter.</summary>
public sealed class WalkPose : Component
{
    public Animator? animator;
    public Transform? legL, legR, armL, armR;
    public float StrideHz = 1.8f;
    public float SwingDegrees = 32f;
    float _phase;

    public override void Update()
    {
        float f = animator?.GetFloat("Forward") ?? 0;
        _phase += Time.DeltaTime * StrideHz * MathF.PI * 2 * f;
        float a = MathF.Sin(_phase) * SwingDegrees * Math.Clamp(f, 0, 1);
        Set(legL, a); Set(legR, -a); Set(armL, -a * 0.8f); Set(armR, a * 0.8f);
    }

    static void Set(Transform? t, float deg)
    {
        if (t != null) t.LocalRotation = MathX.FromEuler(new Vector3(deg, 0, 0));
    }
}
