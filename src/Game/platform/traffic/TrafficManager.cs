using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The city traffic's manager: holds the player camera, the settings, the roads and pavements and every
/// traffic car and person, and once a step, before any of them moves, has its parts take stock: what
/// stands where (<see cref="Clearance"/>), what the camera shows (<see cref="Sight"/>), who may go into
/// the junctions (<see cref="Junctions"/>), the places to keep clear (<see cref="KeepClear"/>) and the
/// cars stood too long (<see cref="Unsticker"/>). Building the traffic is <see cref="TrafficSpawner"/>'s.
/// </summary>
public sealed class TrafficManager : Component
{
    /// <summary>A runtime's traffic manager (<c>Instance.In(runtime)</c>), or null while its scene holds none.</summary>
    public static readonly SingleInstance<TrafficManager> Instance = new("TrafficManager.Instance");

    public Camera? PlayerCamera;
    public required TrafficSettings Settings;
    public RoadGraph Roads = new();
    public SidewalkGraph? Sidewalks;

    public readonly List<TrafficCar> Cars = new();
    public readonly List<Pedestrian> Pedestrians = new();

    /// <summary>What stands where this step, and the look-aheads and sweeps asked over it.</summary>
    public TrafficClearance Clearance { get; }
    /// <summary>What the player's camera could show, and who may look about them less often.</summary>
    public TrafficSight Sight { get; }
    /// <summary>Who goes into which junction when: asked by the traffic cars and the autopilot.</summary>
    public JunctionArbiter Junctions { get; }
    /// <summary>The shown mission zones and the rooms of cars getting round: no car comes to rest in them.</summary>
    public KeepClearZones KeepClear { get; }
    /// <summary>Moves cars that stood too long to where nobody sees it happen.</summary>
    public TrafficUnsticker Unsticker { get; }

    public TrafficManager()
    {
        Clearance = new TrafficClearance(this);
        Sight = new TrafficSight(this);
        Junctions = new JunctionArbiter(this);
        KeepClear = new KeepClearZones(this);
        Unsticker = new TrafficUnsticker(this);
    }

    public override void Awake() => Instance.Set(Runtime, this);
    public override void OnDestroy() => Instance.Remove(Runtime, this);

    /// <summary>Fixed steps taken so far: what is worked out at most once a step is stamped with it.</summary>
    internal long Steps { get; private set; }

    // Runs before the cars' and people's steps (it is created first): one list of movers per step.
    public override void FixedUpdate()
    {
        Steps++;
        Clearance.Take(Runtime.Physics.Bodies);
        Sight.Take(Clearance.Snapshot);
        Junctions.FindPriorityWalkers();
        Junctions.Fronts.Find();
        Junctions.ExpireClaims();
        KeepClear.Find();
        Unsticker.Step();
    }

    // ------------------------------------------------------------------ asked by the cars, the people and the game

    /// <inheritdoc cref="TrafficSight.MayCoast"/>
    public bool MayCoast(int turnNumber, Vector3 at) => Sight.MayCoast(turnNumber, at);

    /// <inheritdoc cref="TrafficSight.Seen"/>
    public bool Seen(Vector3 p) => Sight.Seen(p);

    /// <inheritdoc cref="TrafficClearance.ClearDistance(TrafficCar?, Vector3, Vector3, float, float, bool)"/>
    public (float Gap, Rigidbody? Body) ClearDistance(TrafficCar? self, Vector3 pos, Vector3 fwd, float range, float halfWidth, bool ignoreCrossTraffic = false) =>
        Clearance.ClearDistance(self, pos, fwd, range, halfWidth, ignoreCrossTraffic);

    /// <inheritdoc cref="TrafficClearance.ClearDistance(SceneObject?, Vector3, Vector3, float, float, bool, bool, float)"/>
    public (float Gap, Rigidbody? Body) ClearDistance(SceneObject? own, Vector3 pos, Vector3 fwd, float range, float halfWidth, bool ignoreCrossTraffic, bool ignorePeople) =>
        Clearance.ClearDistance(own, pos, fwd, range, halfWidth, ignoreCrossTraffic, ignorePeople);

    /// <inheritdoc cref="TrafficClearance.CarNear"/>
    public bool CarNear(Vector3 point, float distance) => Clearance.CarNear(point, distance);

    /// <inheritdoc cref="TrafficClearance.CrossingBusy"/>
    public bool CrossingBusy(SidewalkGraph.Link crossing) => Clearance.CrossingBusy(crossing);

    /// <inheritdoc cref="TrafficClearance.BodyAhead"/>
    public Rigidbody? BodyAhead(SceneObject walker, Vector3 pos, Vector3 dir, float range) => Clearance.BodyAhead(walker, pos, dir, range);

    /// <inheritdoc cref="KeepClearZones.Areas"/>
    public IReadOnlyList<KeepClear> KeepClearAreas => KeepClear.Areas;

    /// <inheritdoc cref="KeepClearZones.SpanOn"/>
    public static bool SpanOn(in KeepClear area, in Lane lane, float halfWidth, out float from, out float to) =>
        KeepClearZones.SpanOn(area, lane, halfWidth, out from, out to);

    // ------------------------------------------------------------------ building the traffic

    /// <inheritdoc cref="TrafficSpawner.Create"/>
    public static TrafficManager Create(Runtime rt, RoadGraph roads, Camera? playerCamera, GameSettings settings,
        IReadOnlyList<Vector3>? keepClear = null, float pavementWidth = 4f, float pavementHeight = 0.12f) =>
        TrafficSpawner.Create(rt, roads, playerCamera, settings, keepClear, pavementWidth, pavementHeight);

    /// <inheritdoc cref="TrafficSpawner.CreateCar"/>
    public static TrafficCar CreateCar(Runtime rt, string name, Mesh mesh, Color paint, Vector3 size) => TrafficSpawner.CreateCar(rt, name, mesh, paint, size);

    /// <inheritdoc cref="TrafficSpawner.CreatePerson"/>
    public static Pedestrian CreatePerson(Runtime rt, string name, PersonMeshes parts, Color shirt, Color trousers, Color skin) =>
        TrafficSpawner.CreatePerson(rt, name, parts, shirt, trousers, skin);
}
