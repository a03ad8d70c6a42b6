using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Follows the active car from behind and above: it lags a little, looks into turns and pulls back
/// as speed grows. Finds the car by the "Player" tag, again whenever the followed car is hidden.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    public float Distance = 9f;
    public float Height = 4.2f;
    /// <summary>Extra distance per metre per second of speed.</summary>
    public float PullBack = 0.14f;
    public float FollowRate = 5f;
    public float TurnLookAhead = 5f;
    public float LookAhead = 6f;

    Vector3 _heading = Vector3.UnitZ;
    Vector3 _lookAt;
    bool _placed;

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
        if (fwd.LengthSquared() > 1e-6f) fwd = Vector3.Normalize(fwd);
        float k = _placed ? 1f - MathF.Exp(-FollowRate * dt) : 1f;
        _heading = Vector3.Normalize(Vector3.Lerp(_heading, fwd, k) + new Vector3(1e-5f, 0, 0));

        var right = Lane.RightOf(_heading);
        var carPos = target.Position;
        float dist = Distance + speed * PullBack;
        var want = carPos - _heading * dist + new Vector3(0, Height + speed * 0.05f, 0);
        var look = carPos + fwd * (LookAhead + speed * 0.25f) + right * Math.Clamp(spin, -1.5f, 1.5f) * TurnLookAhead + new Vector3(0, 1.2f, 0);

        if (!_placed)
        {
            Transform.Position = want;
            _lookAt = look;
            _placed = true;
        }
        else
        {
            Transform.Position = Vector3.Lerp(Transform.Position, want, k);
            _lookAt = Vector3.Lerp(_lookAt, look, 1f - MathF.Exp(-FollowRate * 1.5f * dt));
        }
        Transform.LookAt(_lookAt);
    }
}
