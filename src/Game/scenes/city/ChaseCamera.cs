using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Follows the active car from behind and above. It swings round with the car's heading quickly
/// enough that the new road is in view soon after a turn, looks into turns and pulls back as speed
/// grows. When a building or another tall solid stands between the car and where the camera wants
/// to be, it pulls in along its boom at once, short of the solid, and eases back out once the view
/// is clear, so it never ends up inside a wall. Finds the car by the "Player" tag, again whenever
/// the followed car is hidden.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    public float Distance = 9f;
    public float Height = 4.2f;
    /// <summary>Extra distance per metre per second of speed.</summary>
    public float PullBack = 0.14f;
    /// <summary>How fast the camera swings round to the car's heading (per second).</summary>
    public float FollowRate = 7f;
    public float TurnLookAhead = 5f;
    public float LookAhead = 6f;
    /// <summary>How fast the boom grows back once the view is clear again (metres per second).</summary>
    public float EaseOutRate = 6f;
    /// <summary>How far the camera keeps from a solid it pulled in for.</summary>
    public float WallMargin = 0.8f;
    /// <summary>The shortest boom it pulls in to, however close the solid.</summary>
    public float MinimumBoom = 1.2f;

    /// <summary>Height above the car's base of the point the boom turns about (about the roof).</summary>
    const float PivotHeight = 1.4f;
    // Rays either side of the boom's middle, so the near plane's edges keep out of walls too.
    static readonly float[] BoomRays = [0f, -0.55f, 0.55f];

    Vector3 _heading = Vector3.UnitZ;
    Vector3 _lookAt;
    float _boom;
    bool _placed;

    /// <summary>The boom's length now: shorter than the wanted distance while a solid is in the way.</summary>
    public float Boom => _boom;

    public override void LateUpdate()
    {
        if (target == null || !target.Object.ActiveInHierarchy)
        {
            target = FindWithTag("Player")?.Transform;
            _placed = false;
            if (target == null) return;
        }
        float dt = Time.UnscaledDeltaTime > 0 ? Math.Min(Time.DeltaTime, 0.1f) : 0f;
        var body = target.Object.GetComponent<Rigidbody>();
        var v = body?.Velocity ?? Vector3.Zero;
        float speed = v.Length();
        float spin = body?.AngularVelocity ?? 0f;

        var fwd = target.Forward with { Y = 0 };
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : _heading;
        // The player's comfort settings scale the distance and how closely the camera follows.
        var comfort = PlayerSettings.Of(Runtime);
        float followRate = FollowRate * comfort.CameraFollow / 100f;
        float k = _placed ? 1f - MathF.Exp(-followRate * dt) : 1f;
        _heading = Vector3.Lerp(_heading, fwd, k);
        _heading = _heading.LengthSquared() > 1e-6f ? Vector3.Normalize(_heading) : fwd;

        var right = Lane.RightOf(_heading);
        var carPos = target.Position;
        float reach = comfort.CameraDistance / 100f;
        float dist = (Distance + speed * PullBack) * reach;
        float height = (Height + speed * 0.05f) * reach;

        float clear = ClearBoom(carPos, -_heading, dist, height, body);
        if (!_placed || clear < _boom) _boom = clear;
        else _boom = MathF.Min(clear, _boom + EaseOutRate * dt);

        // Pulled in close, the camera also comes down a little so it does not look straight down on the roof.
        float drop = 1f - 0.25f * (1f - _boom / dist);
        var pos = carPos - _heading * _boom + new Vector3(0, height * drop, 0);
        var look = carPos + fwd * (LookAhead + speed * 0.25f) + right * Math.Clamp(spin, -1.5f, 1.5f) * TurnLookAhead + new Vector3(0, 1.2f, 0);

        if (!_placed)
        {
            _lookAt = look;
            _placed = true;
        }
        else _lookAt = Vector3.Lerp(_lookAt, look, 1f - MathF.Exp(-followRate * 1.5f * dt));
        Transform.Position = pos;
        Transform.LookAt(_lookAt);
    }

    /// <summary>
    /// How long the boom may be, from the car backwards along <paramref name="back"/>, before a solid
    /// rises above the line from the car's roof to the camera: the wanted length when nothing does.
    /// Moving bodies (traffic, people) are low and pass; only the city's standing solids count.
    /// </summary>
    float ClearBoom(Vector3 carPos, Vector3 back, float want, float height, Rigidbody? own)
    {
        float best = want;
        var side = Lane.RightOf(back);
        var physics = Runtime.Physics;
        foreach (float offset in BoomRays)
        {
            var origin = carPos + side * offset;
            float travelled = 0;
            // A few casts: a low solid (a bollard, a kerb-side bench) is passed to look further on.
            for (int cast = 0; cast < 4 && travelled < best; cast++)
            {
                if (!physics.Raycast(origin, back, best - travelled, out var hit, includeTriggers: false, ignore: own)) break;
                float at = travelled + hit.Distance;
                if (hit.Collider.AttachedRigidbody == null && TopOf(hit.Collider) > SightHeight(at, want, height))
                {
                    best = MathF.Min(best, at - WallMargin);
                    break;
                }
                float step = hit.Distance + 0.05f;
                origin += back * step;
                travelled += step;
            }
        }
        return MathF.Max(MinimumBoom, best);
    }

    // The line of sight from the car's roof up to the camera, at a distance back along the boom.
    static float SightHeight(float at, float boom, float height) =>
        PivotHeight + (height - PivotHeight) * Math.Clamp(at / boom, 0f, 1f);

    /// <summary>World height of a collider's top.</summary>
    public static float TopOf(Collider c) => c switch
    {
        BoxCollider b => c.Transform.TransformPoint(b.Center + new Vector3(0, b.Size.Y / 2, 0)).Y,
        SphereCollider s => c.WorldCenter.Y + s.Radius,
        _ => c.WorldCenter.Y,
    };
}
