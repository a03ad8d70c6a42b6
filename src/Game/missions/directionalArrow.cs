using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The 3D arrow by the car that points at the goal the mission controller tracks (<c>loc</c>). The
/// arrow's object hangs under <see cref="pivot"/>, which turns; the arrow itself only bobs a little.
/// Where the route shown on the map turns about close ahead, the arrow becomes a turn-about sign seen as
/// the car points, so a goal behind the car reads as "turn round" rather than as a way straight back.
/// </summary>
public sealed class directionalArrow : Component
{
    /// <summary>Written by the mission controller when the goal changes.</summary>
    public Transform? TrackingPickLocation;
    public Transform? TrackingDropLocation;
    public Transform? TrackingParkLocation;
    /// <summary>The anchor: the object tagged "DirectionalArrow".</summary>
    public Transform? center;
    public Transform? pivot;
    /// <summary>Offset of the pivot from the anchor.</summary>
    public Vector3 Adjustment;
    public PessengerPick? passengerPickScript;

    /// <summary>The route on the map, and the arrow's two looks; set by the navigation rig.</summary>
    public RouteLine? route;
    public Mesh? pointing;
    public Mesh? turnAbout;
    /// <summary>How far ahead along the route a turn about is shown, in metres.</summary>
    public float TurnAboutWithin = 30f;
    /// <summary>How far the turn-about sign's far end is tipped up, in degrees (negative pitches up).</summary>
    public float TurnAboutTilt = -60f;
    /// <summary>True while the arrow shows the turn-about sign.</summary>
    public bool ShowsTurnAbout { get; private set; }

    MeshRenderer? _look;

    /// <summary>How far the arrow floats up and down, in metres, and how many times a second.</summary>
    public float BobHeight = 0.12f;
    public float BobRate = 0.8f;

    /// <summary>
    /// Nearer the camera than <see cref="ShrinkWithin"/> metres (the camera pulled in over the car) the arrow
    /// shrinks, evenly, until at <see cref="GoneWithin"/> it is not drawn, so it never fills the view.
    /// </summary>
    public float ShrinkWithin = 5f;
    public float GoneWithin = 2f;

    Vector3 _restLocal;
    Vector3? _restScale;
    Camera? _camera;

    public override void Start()
    {
        passengerPickScript = FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>();
        center = FindWithTag(MissionTags.DirectionalArrow)?.Transform;
        if (pivot != null && center != null) pivot.Position = center.Position + Adjustment;
        if (pivot != null && pivot != Transform) Transform.SetParent(pivot, keepWorld: true);
        _restLocal = Transform.LocalPosition;
        _look = GetComponent<MeshRenderer>();
    }

    // Late, after the sequences of the frame have run: a goal changed by any of them is pointed at in
    // the frame it changed, before the frame is drawn.
    public override void LateUpdate()
    {
        pointArrow();
        ShowTurnAbout();
        if (pivot != null && pivot != Transform && BobHeight > 0)
            Transform.LocalPosition = _restLocal + new Vector3(0, BobHeight * MathF.Sin((float)(Time.GameTime * BobRate * MathF.Tau)), 0);
        KeepClearOfCamera();
    }

    void KeepClearOfCamera()
    {
        if (_camera is not { IsActiveAndEnabled: true }) _camera = Camera.Main(Runtime);
        if (_camera is not { } camera) return;
        // The size it was given, taken when first shown; the camera only ever scales it down from that.
        var rest = _restScale ??= Transform.LocalScale;
        float near = Vector3.Distance(camera.Transform.Position, Transform.Position);
        float share = Math.Clamp((near - GoneWithin) / MathF.Max(0.01f, ShrinkWithin - GoneWithin), 0f, 1f);
        var scale = rest * share;
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
        if (_look != null && _look.Enabled != share > 0) _look.Enabled = share > 0;
    }

    void ShowTurnAbout()
    {
        bool show = turnAbout != null && pivot != null && passengerPickScript != null
            && route?.TurnAboutAhead() is { } ahead && ahead <= TurnAboutWithin;
        if (show)
        {
            var forward = passengerPickScript!.Transform.Forward with { Y = 0 };
            // Tipped up towards the chase camera: lying flat, the sign is seen edge on.
            if (forward.LengthSquared() > 1e-6f) pivot!.Rotation = MathX.FromEuler(new Vector3(TurnAboutTilt, MathX.Yaw(forward), 0));
        }
        if (show == ShowsTurnAbout) return;
        ShowsTurnAbout = show;
        if (_look != null && (show ? turnAbout : pointing) is { } mesh) _look.Mesh = mesh;
    }

    /// <summary>Turns the pivot so its forward axis points at the tracked goal, world up as up.</summary>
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
