using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The 3D arrow by the car that points at the goal the mission controller tracks (<c>loc</c>).</summary>
public sealed class directionalArrow : Component
{
    /// <summary>Written by the mission controller when the goal changes.</summary>
    public Transform? TrackingPickLocation;
    public Transform? TrackingDropLocation;
    public Transform? TrackingParkLocation;
    public Transform? center;
    public Transform? pivot;
    public Vector3 Adjustment;
    public PessengerPick? passengerPickScript;

    public override void Start()
    {
        passengerPickScript = FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>();
        center = FindWithTag(MissionTags.DirectionalArrow)?.Transform;
        if (pivot != null && center != null) pivot.Position = center.Position + Adjustment;
        if (pivot != null && pivot != Transform) Transform.SetParent(pivot, keepWorld: true);
    }

    public override void Update() => pointArrow();

    public void pointArrow()
    {
        if (passengerPickScript == null || pivot == null) return;
        var target = passengerPickScript.loc switch
        {
            PessengerPick.Locations.Pick => TrackingPickLocation,
            PessengerPick.Locations.Drop => TrackingDropLocation,
            _ => TrackingParkLocation,
        };
        if (target != null) pivot.LookAt(target.Position, Vector3.UnitY);
    }
}
