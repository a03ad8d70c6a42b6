using System.Numerics;

namespace FareRush;

/// <summary>
/// What the player's camera could show, taken once a step: near it, or ahead of it within the fog. Out of
/// its sight and far from the player's car, cars and people look about them only now and then.
/// </summary>
public sealed class TrafficSight
{
    readonly TrafficManager _traffic;

    internal TrafficSight(TrafficManager traffic) => _traffic = traffic;

    // Where the player's car and anything else physics drives stand this step: near them everyone looks every step.
    readonly List<Vector3> _awake = new();
    Vector3 _eye, _look;
    bool _eyeOpen;
    int _turn;

    /// <summary>Takes this step's camera and the places near which everyone stays awake.</summary>
    internal void Take(List<TrafficClearance.Mover> movers)
    {
        _awake.Clear();
        foreach (var m in movers)
            if (m.Ext.Traffic == null && (m.Ext.Driven || !m.Body.IsKinematic)) _awake.Add(m.Position);
        _turn++;
        var camera = _traffic.PlayerCamera;
        _eyeOpen = camera != null && camera.Object.ActiveInHierarchy;
        if (!_eyeOpen) return;
        var cam = camera!.Transform;
        _eye = cam.Position;
        var fwd = cam.Forward with { Y = 0 };
        _look = fwd.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(fwd);
    }

    /// <summary>
    /// True when the car or person of this turn number may carry on this step by what it saw last, without
    /// looking about it: the player's camera cannot show it, it is far from the player's car, and it is
    /// not its turn to look (one step in <see cref="TrafficSettings.OutOfSightThinkSteps"/>, staggered by
    /// the number so the looks spread over the steps).
    /// </summary>
    public bool MayCoast(int turnNumber, Vector3 at)
    {
        var settings = _traffic.Settings;
        int every = settings.OutOfSightThinkSteps;
        if (every <= 1 || (uint)(_turn + turnNumber) % (uint)every == 0) return false;
        float near = settings.AwakeDistance * settings.AwakeDistance;
        for (int i = 0; i < _awake.Count; i++)
        {
            var d = _awake[i] - at;
            if (d.X * d.X + d.Z * d.Z < near) return false;
        }
        return !(_eyeOpen && SeenFrom(_eye, _look, at));
    }

    /// <summary>Whether the player camera could show a car at this point (near it, or ahead of it within the fog).</summary>
    public bool Seen(Vector3 p)
    {
        var camera = _traffic.PlayerCamera;
        if (camera == null || !camera.Object.ActiveInHierarchy) return false;
        var cam = camera.Transform;
        var fwd = cam.Forward with { Y = 0 };
        return SeenFrom(cam.Position, fwd.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(fwd), p);
    }

    // Near the camera, or ahead of it within the fog; a camera looking straight down sees all round it.
    bool SeenFrom(Vector3 eye, Vector3 look, Vector3 p)
    {
        var settings = _traffic.Settings;
        var rel = (p - eye) with { Y = 0 };
        float d = rel.Length();
        if (d < settings.NearCamera) return true;
        if (d > settings.FogDistance) return false;
        if (look == Vector3.Zero) return true;
        return Vector3.Dot(rel, look) > settings.ViewCone * d;
    }
}
